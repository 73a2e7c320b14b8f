using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>An axis-aligned rectangle (origin bottom-left, y up).</summary>
public struct Rect
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => FormattableString.Invariant($"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})");
}

/// <summary>Placement of a UI element inside its parent: anchors, pivot, anchored position and size.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretches to fill the parent.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in canvas units (before the canvas scale), not counting transform scale.</summary>
    public Rect RectInParent(Rect parent)
    {
        float w = (anchorMax.X - anchorMin.X) * parent.width + sizeDelta.X;
        float h = (anchorMax.Y - anchorMin.Y) * parent.height + sizeDelta.Y;
        float ax = parent.x + (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X) * parent.width;
        float ay = parent.y + (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y) * parent.height;
        float px = ax + anchoredPosition.X;
        float py = ay + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    public Vector2 size => sizeDelta;
}

/// <summary>Root of a UI tree: scales its reference resolution to the screen.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;
    /// <summary>
    /// Lays out over the whole screen, the strip kept clear at its bottom included (the banner's own
    /// canvas); every other canvas lays out above that strip.
    /// </summary>
    public bool ignoresReservedArea;

    /// <summary>The part of the screen this canvas lays out in, in pixels (origin bottom-left).</summary>
    public Rect AreaFor(int screenW, int screenH)
    {
        float bottom = ignoresReservedArea ? 0 : gameObject.World?.UI.ReservedBottom ?? 0;
        bottom = Math.Clamp(bottom, 0, screenH * 0.5f);
        return new Rect(0, bottom, screenW, screenH - bottom);
    }

    /// <summary>Canvas units to pixels as this canvas is laid out (<see cref="AreaFor"/>).</summary>
    public float LayoutScale(int screenW, int screenH)
    {
        var a = AreaFor(screenW, screenH);
        return ScaleFor(screenW, (int)MathF.Round(a.height));
    }

    public float ScaleFor(int screenW, int screenH)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screenW / referenceResolution.X);
        float lh = MathF.Log2(screenH / referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }
}

/// <summary>Layout of UI elements on the screen.</summary>
public static class UiLayout
{
    /// <summary>The element's rectangle in screen pixels (origin bottom-left), with transform scale about the pivot.</summary>
    public static Rect ScreenRect(RectTransform rt, int screenW, int screenH)
    {
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        var area = canvas?.AreaFor(screenW, screenH) ?? new Rect(0, 0, screenW, screenH);
        float scale = canvas?.LayoutScale(screenW, screenH) ?? 1f;
        var r = CanvasRect(rt, area.width / scale, area.height / scale);
        return new Rect(area.x + r.x * scale, area.y + r.y * scale, r.width * scale, r.height * scale);
    }

    private static Rect CanvasRect(RectTransform rt, float canvasW, float canvasH)
    {
        var parentObj = rt.gameObject.Parent;
        var parentRt = parentObj?.GetComponent<RectTransform>();
        Rect parent = parentRt == null || rt.gameObject.GetComponent<Canvas>() != null
            ? new Rect(0, 0, canvasW, canvasH)
            : CanvasRect(parentRt, canvasW, canvasH);
        if (rt.gameObject.GetComponent<Canvas>() != null) return parent;
        var r = rt.RectInParent(parent);
        var s = rt.transform.localScale;
        if (s.X != 1 || s.Y != 1)
        {
            float px = r.x + rt.pivot.X * r.width, py = r.y + rt.pivot.Y * r.height;
            r = new Rect(px - (px - r.x) * s.X, py - (py - r.y) * s.Y, r.width * s.X, r.height * s.Y);
        }
        return r;
    }
}
