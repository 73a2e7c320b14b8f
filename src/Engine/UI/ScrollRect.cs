using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// A scroll view: a drag on it (or on anything inside it) moves its <see cref="content"/> along the
/// axes it scrolls. Its place is the normalised position, 0 at the start and 1 at the end of the
/// content along each axis; it may be dragged a little past either end against a growing pull, and
/// springs back once let go. <see cref="velocity"/> is how fast the content moved (canvas units per
/// second) while dragged; with <see cref="inertia"/> it keeps gliding after the release.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical;
    /// <summary>How fast the content springs back inside after an over-drag (seconds, roughly).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The part of the gliding speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    public Vector2 velocity;

    [NonSerialized] private bool _dragging;
    [NonSerialized] private Vector2 _lastContentPos;

    public bool IsDragging => _dragging;

    /// <summary>Normalised position along the horizontal axis (0 start, 1 end).</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        _dragging = true;
        velocity = Vector2.Zero;
        _lastContentPos = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null) return;
        float scale = Scale();
        var d = e.delta / scale;
        var p = content.anchoredPosition;
        if (horizontal) p.X = Pulled(p.X, d.X, 0);
        if (vertical) p.Y = Pulled(p.Y, d.Y, 1);
        content.anchoredPosition = p;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected internal override void OnLateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var p = content.anchoredPosition;
        if (_dragging)
        {
            var moved = (p - _lastContentPos) / dt;
            velocity = Vector2.Lerp(velocity, moved, Math.Clamp(dt * 10f, 0f, 1f));
        }
        else
        {
            for (int axis = 0; axis < 2; axis++)
            {
                if (!Scrolls(axis)) continue;
                float over = Overshoot(axis);
                float v = axis == 0 ? p.X : p.Y;
                if (over != 0)
                {
                    // spring back inside, about a time constant of the elasticity
                    float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, elasticity));
                    v -= over * k;
                    if (MathF.Abs(over) < 0.1f) v -= over * (1 - k);
                    SetAxis(ref velocity, axis, 0);
                }
                else if (inertia)
                {
                    float vel = axis == 0 ? velocity.X : velocity.Y;
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0;
                    SetAxis(ref velocity, axis, vel);
                    v += vel * dt;
                }
                else SetAxis(ref velocity, axis, 0);
                if (axis == 0) p.X = v;
                else p.Y = v;
            }
            content.anchoredPosition = p;
        }
        _lastContentPos = content.anchoredPosition;
    }

    private bool Scrolls(int axis) => axis == 0 ? horizontal : vertical;

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>Canvas units to pixels for this view's canvas.</summary>
    private float Scale()
    {
        var canvas = gameObject.GetComponentInParent<Canvas>();
        var s = World.Current.Screen;
        return canvas?.LayoutScale(s.width, s.height) ?? 1f;
    }

    /// <summary>View and content rectangles along an axis, in canvas units: start and length of each.</summary>
    private bool Extents(int axis, out float viewStart, out float viewLength, out float contentStart, out float contentLength)
    {
        viewStart = viewLength = contentStart = contentLength = 0;
        var viewRt = GetComponent<RectTransform>();
        if (content == null || viewRt == null) return false;
        var s = World.Current.Screen;
        var view = UiLayout.ScreenRect(viewRt, s.width, s.height);
        var c = UiLayout.ScreenRect(content, s.width, s.height);
        float scale = Scale();
        viewStart = (axis == 0 ? view.x : view.y) / scale;
        viewLength = (axis == 0 ? view.width : view.height) / scale;
        contentStart = (axis == 0 ? c.x : c.y) / scale;
        contentLength = (axis == 0 ? c.width : c.height) / scale;
        return true;
    }

    // as the content slides toward lower coordinates the position grows: 0 with the content's start
    // (left or bottom edge) at the view's, 1 with its far edge at the view's
    private float Normalized(int axis)
    {
        if (!Extents(axis, out var vs, out var vl, out var cs, out var cl)) return 0;
        float range = cl - vl;
        return range <= 0 ? 0 : (vs - cs) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null || !Extents(axis, out var vs, out var vl, out var cs, out var cl)) return;
        float range = cl - vl;
        if (range <= 0) return;
        float want = vs - value * range;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += want - cs;
        else p.Y += want - cs;
        content.anchoredPosition = p;
    }

    /// <summary>How far the content is past either end along an axis (canvas units, signed as the content position), or 0.</summary>
    private float Overshoot(int axis)
    {
        if (!Extents(axis, out var vs, out var vl, out var cs, out var cl)) return 0;
        float range = MathF.Max(0, cl - vl);
        // content start may run from vs - range (at the end) to vs (at the start)
        if (cs > vs) return cs - vs;
        if (cs < vs - range) return cs - (vs - range);
        return 0;
    }

    /// <summary>A drag step: free inside the ends, ever harder past them.</summary>
    private float Pulled(float position, float delta, int axis)
    {
        if (!Extents(axis, out var vs, out var vl, out var cs, out var cl)) return position + delta;
        float range = MathF.Max(0, cl - vl);
        float next = cs + delta;
        float over = next > vs ? next - vs : next < vs - range ? next - (vs - range) : 0;
        if (over == 0) return position + delta;
        float edge = over > 0 ? vs : vs - range;
        // the further past the end, the less the content follows the finger
        float pulled = (1 - 1 / (MathF.Abs(over) * 0.55f / vl + 1)) * vl * MathF.Sign(over);
        return position + (edge + pulled - cs);
    }
}
