using System.Numerics;
using System.Text;
using Raylib_cs;
using TorqueTrails.Engine.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace TorqueTrails.Engine.Desktop.Ui;

/// <summary>
/// Draws the canvases over the 3D view: canvases by sorting order, and inside each its graphics in
/// hierarchy order (parents before children, components in order). Engine rectangles have their
/// origin at the bottom left; raylib's at the top left, so every rectangle is flipped here.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private sealed class TextCache
    {
        public string Source = "";
        public byte[] Utf8 = new byte[64];
        public int[] Codepoints = new int[64];
        public int[] ByteOffsets = new int[65];
        public float[] Advances = new float[64];
        public int Count;
        public int AdvanceAtlas = int.MinValue;
        public long LastDrawn;
    }

    // thin outlines use the four diagonals; thick ones a ring of eight, kept round
    private static readonly Vector2[] OutlineThin = { new(1, 1), new(-1, 1), new(1, -1), new(-1, -1) };
    private static readonly Vector2[] OutlineThick =
    {
        new(1, 0), new(0.7f, 0.7f), new(0, 1), new(-0.7f, 0.7f), new(-1, 0), new(-0.7f, -0.7f), new(0, -1), new(0.7f, -0.7f),
    };

    private readonly FontSet _fonts;
    private readonly SpriteTextures _sprites = new();
    private readonly Dictionary<Text, TextCache> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _staleTexts = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Graphic> _targets = new();
    private int[] _lineStart = new int[16], _lineEnd = new int[16];
    private float[] _lineWidth = new float[16];
    private readonly Vector2[] _fan = new Vector2[8];
    private long _frame;
    private int _w, _h;
    private float _canvasScale;
    private SceneObject? _canvasObject;

    // panels and plain shapes fill without a texture lookup; sprites and text need raylib's program
    private readonly FlatShader _flat;

    public UiRenderer(FontSet fonts, FlatShader flat, SpritePixels? sprites = null)
    {
        _fonts = fonts;
        _flat = flat;
        _sprites.Prefetched = sprites;
    }

    /// <summary>Frees the sprites' pixels rendered ahead that no scene used.</summary>
    public void DropPrefetched() => _sprites.Prefetched = null;

    public int GraphicsDrawn { get; private set; }

    /// <summary>Font atlases and sprite textures made so far.</summary>
    public int Created => _fonts.Created + _sprites.Created;

    /// <summary>
    /// Makes, ahead of the first draw, the sprite textures and font atlases every graphic under the
    /// object needs at this screen size, hidden panels included: a panel shown mid-ride must not
    /// stall its frame rasterising a font. The size above each text's is made too, for texts that
    /// pulse or grow in a tween. The atlases are only noted here: <see cref="FinishPrepare"/> makes
    /// those of all the scene's canvases at once.
    /// </summary>
    public void Prepare(SceneObject root, int width, int height) => PrepareWalk(root, width, height, 1f, null);

    private readonly HashSet<int> _wantedAtlases = new();

    /// <summary>Loads the font atlases the prepared canvases asked for, all at once.</summary>
    public void FinishPrepare()
    {
        _fonts.Load(_wantedAtlases);
        _wantedAtlases.Clear();
    }

    private void PrepareWalk(SceneObject o, int width, int height, float scale, SceneObject? canvasObject)
    {
        if (!o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas canvas when canvasObject == null:
                    scale = canvas.LayoutScale(width, height);
                    canvasObject = o;
                    break;
                case Image img when img.sprite?.Shape is { } shape && shape != "rect" && shape != "rounded":
                    if (SpriteArt.IsKnown(shape)) _sprites.TryGet(shape, out _);
                    break;
                case Text text when canvasObject != null && !_fonts.IsBuiltIn:
                {
                    float s = 1f;
                    for (var p = o; p != null && p != canvasObject; p = p.Parent) s *= p.transform.localScale.Y;
                    float pixelSize = MathF.Max(1f, text.fontSize * scale * MathF.Abs(s));
                    int atlas = _fonts.AtlasFor(pixelSize);
                    _wantedAtlases.Add(atlas);
                    _wantedAtlases.Add(Math.Min(atlas + 1, _fonts.AtlasFor(float.MaxValue)));
                    break;
                }
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) PrepareWalk(ch[i], width, height, scale, canvasObject);
    }

    public void Draw(List<Canvas> canvases, int width, int height)
    {
        _frame++;
        _w = width;
        _h = height;
        GraphicsDrawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            _canvasScale = canvas.LayoutScale(width, height);
            _canvasObject = canvas.gameObject;
            _selectables.Clear();
            _targets.Clear();
            CollectSelectables(canvas.gameObject);
            Walk(canvas.gameObject);
        }
        Rlgl.DrawRenderBatchActive();
        _flat.Use(false);
        Rlgl.EnableBackfaceCulling();
        _canvasObject = null;
        if (_frame % 600 == 0) PruneTexts();
    }

    private void CollectSelectables(SceneObject o)
    {
        if (!o.activeSelf || !o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.enabled && s.IsAlive)
            {
                var g = s.targetGraphic ?? o.GetComponent<Graphic>();
                if (g != null) { _selectables.Add(s); _targets.Add(g); }
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectSelectables(ch[i]);
    }

    private void Walk(SceneObject o)
    {
        if (!o.activeSelf || !o.IsAlive) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.enabled && g.IsAlive) DrawGraphic(g);
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i]);
    }

    private void DrawGraphic(Graphic g)
    {
        var rt = g.rectTransform;
        if (rt == null) return;
        var color = g.DrawColor;
        bool ring = false;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (!ReferenceEquals(_targets[i], g)) continue;
            var s = _selectables[i];
            if (!s.interactable) color = new Color(color.r * 0.78f, color.g * 0.78f, color.b * 0.78f, color.a * 0.5f);
            else if (s.IsPressed) color = new Color(color.r * 0.78f, color.g * 0.78f, color.b * 0.78f, color.a);
            else if (s.IsHovered || s.IsFocusShown) color = Lighter(color);
            ring = s.IsFocusShown && s.interactable;
            break;
        }
        if (color.a <= 0.002f) return;
        var r = UiLayout.ScreenRect(rt, _w, _h);
        var dest = new Rectangle(r.x, _h - (r.y + r.height), r.width, r.height);
        if (dest.Width < 0) { dest.X += dest.Width; dest.Width = -dest.Width; }
        if (dest.Height < 0) { dest.Y += dest.Height; dest.Height = -dest.Height; }
        // off the screen (a panel slid away): nothing to draw, but a text keeps its laid-out glyphs so
        // that coming back on screen costs nothing
        if (dest.X > _w || dest.Y > _h || dest.X + dest.Width < 0 || dest.Y + dest.Height < 0)
        {
            if (g is Text offText && offText.text.Length > 0) CacheFor(offText);
            return;
        }
        var c = ToRl(color);
        switch (g)
        {
            case Image img:
                DrawImage(img, dest, c);
                GraphicsDrawn++;
                break;
            case Text text:
                if (text.text.Length == 0) return;
                DrawText(text, dest, color);
                GraphicsDrawn++;
                break;
            case LineSet lines:
                DrawLines(lines, dest, color.a);
                GraphicsDrawn++;
                break;
        }
        if (ring) DrawFocusRing(dest, color.a);
    }

    /// <summary>A hovered or focused control lights up a little.</summary>
    private static Color Lighter(Color c) => new(c.r + (1 - c.r) * 0.18f, c.g + (1 - c.g) * 0.18f, c.b + (1 - c.b) * 0.18f, c.a);

    /// <summary>The keyboard focus: a bright rounded ring just outside the control.</summary>
    private void DrawFocusRing(Rectangle dest, float alpha)
    {
        float pad = 5f * _canvasScale, thick = MathF.Max(2f, 4f * _canvasScale);
        var ring = new Rectangle(dest.X - pad, dest.Y - pad, dest.Width + 2 * pad, dest.Height + 2 * pad);
        float shortSide = MathF.Min(ring.Width, ring.Height);
        if (shortSide <= 0) return;
        float roundness = Math.Clamp(2f * MathF.Min(16f * _canvasScale, shortSide / 2f) / shortSide, 0f, 1f);
        _flat.Use(true);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 8, thick, ToRl(new Color(1f, 0.95f, 0.55f, alpha)));
    }

    // ---- line sets ----

    private void DrawLines(LineSet set, Rectangle dest, float alpha)
    {
        float k = _canvasScale, left = dest.X, bottom = dest.Y + dest.Height;
        Vector2 Screen(Vector2 p) => new(left + p.X * k, bottom - p.Y * k);
        _flat.Use(true);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)dest.X, (int)dest.Y, (int)MathF.Ceiling(dest.Width), (int)MathF.Ceiling(dest.Height));
        foreach (ref readonly var b in set.Boxes)
        {
            var a = Screen(b.Min);
            var c = Screen(b.Max);
            Raylib.DrawRectangleRec(new Rectangle(a.X, c.Y, c.X - a.X, a.Y - c.Y), ToRl(Faded(b.Color, alpha)));
        }
        foreach (ref readonly var l in set.Lines)
            Raylib.DrawLineEx(Screen(l.A), Screen(l.B), MathF.Max(1f, l.Width * k), ToRl(Faded(l.Color, alpha)));
        foreach (ref readonly var d in set.Dots)
            Raylib.DrawCircleV(Screen(d.At), MathF.Max(1f, d.Radius * k), ToRl(Faded(d.Color, alpha)));
        Raylib.EndScissorMode();
    }

    private static Color Faded(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    // ---- images ----

    private void DrawImage(Image img, Rectangle dest, RlColor c)
    {
        bool filled = img.imageType == ImageType.Filled;
        float amount = filled ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (amount <= 0f) return;
        bool radial = filled && img.fillMethod == FillMethod.Radial360 && amount < 1f;
        string? shape = img.sprite?.Shape;

        if (shape == null || shape == "rect")
        {
            _flat.Use(true);
            if (radial) DrawRadial(Rlgl.GetTextureIdDefault(), dest, amount, img.fillOrigin, img.fillClockwise, c);
            else Raylib.DrawRectangleRec(filled ? Crop(dest, img, amount) : dest, c);
            return;
        }
        if (shape == "rounded" && !radial)
        {
            _flat.Use(true);
            float shortSide = MathF.Min(dest.Width, dest.Height);
            if (shortSide <= 0) return;
            float radius = MathF.Min(12f * _canvasScale, shortSide / 2f);
            float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
            if (filled && amount < 1f)
            {
                var crop = Crop(dest, img, amount);
                Raylib.BeginScissorMode((int)crop.X, (int)crop.Y, (int)MathF.Ceiling(crop.Width), (int)MathF.Ceiling(crop.Height));
                Raylib.DrawRectangleRounded(dest, roundness, 6, c);
                Raylib.EndScissorMode();
            }
            else Raylib.DrawRectangleRounded(dest, roundness, 6, c);
            return;
        }
        if (!_sprites.TryGet(shape, out var tex))
        {
            _flat.Use(true);
            Raylib.DrawRectangleRec(filled ? Crop(dest, img, amount) : dest, c);
            return;
        }
        _flat.Use(false);
        if (img.preserveAspect)
        {
            float side = MathF.Min(dest.Width, dest.Height);
            dest = new Rectangle(dest.X + (dest.Width - side) / 2, dest.Y + (dest.Height - side) / 2, side, side);
        }
        if (radial)
        {
            DrawRadial(tex.Id, dest, amount, img.fillOrigin, img.fillClockwise, c);
            return;
        }
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (filled && amount < 1f)
        {
            var crop = Crop(dest, img, amount);
            float fx = dest.Width > 0 ? (crop.X - dest.X) / dest.Width : 0, fy = dest.Height > 0 ? (crop.Y - dest.Y) / dest.Height : 0;
            float fw = dest.Width > 0 ? crop.Width / dest.Width : 0, fh = dest.Height > 0 ? crop.Height / dest.Height : 0;
            src = new Rectangle(fx * tex.Width, fy * tex.Height, fw * tex.Width, fh * tex.Height);
            dest = crop;
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, c);
    }

    /// <summary>The part of a rectangle (top-left origin) a horizontal or vertical fill shows.</summary>
    private static Rectangle Crop(Rectangle d, Image img, float amount)
    {
        if (img.fillMethod == FillMethod.Vertical)
        {
            float h = d.Height * amount;
            // origin 0 fills from the bottom, 1 from the top
            return img.fillOrigin == 1 ? new Rectangle(d.X, d.Y, d.Width, h) : new Rectangle(d.X, d.Y + d.Height - h, d.Width, h);
        }
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = d.Width * amount;
            return img.fillOrigin == 1 ? new Rectangle(d.X + d.Width - w, d.Y, w, d.Height) : new Rectangle(d.X, d.Y, w, d.Height);
        }
        return d;
    }

    /// <summary>
    /// The outline of a radial fill in the unit square (v up): the centre, then points on the border
    /// from the start direction, through each corner passed, to the end. Origin 0 starts at the
    /// bottom, 1 right, 2 top, 3 left; clockwise turns the way a clock's hands do.
    /// </summary>
    public static int RadialOutline(float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = Math.Clamp(amount, 0f, 1f) * 360f;
        float dir = clockwise ? -1f : 1f;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = Border(start);
        // walk the corners (at 45 + 90k degrees) passed in sweep order
        float travelled = 0f;
        float a = start;
        while (n < points.Length - 1)
        {
            float next = NextCorner(a, dir);
            float gap = MathF.Abs(next - a);
            if (travelled + gap >= sweep - 1e-4f) break;
            travelled += gap;
            a = next;
            points[n++] = Border(a);
        }
        points[n++] = Border(start + dir * sweep);
        return n;
    }

    private static float NextCorner(float angle, float dir)
    {
        // the nearest corner angle strictly past this angle in the sweep direction
        float rel = (angle - 45f) / 90f;
        float k = dir > 0 ? MathF.Floor(rel + 1e-4f) + 1f : MathF.Ceiling(rel - 1e-4f) - 1f;
        return 45f + 90f * k;
    }

    private static Vector2 Border(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        float k = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(0.5f + c * k, 0.5f + s * k);
    }

    private void DrawRadial(uint textureId, Rectangle dest, float amount, int origin, bool clockwise, RlColor c)
    {
        int n = RadialOutline(amount, origin, clockwise, _fan);
        // rlgl keeps a texture only within one draw mode, and quads are its 2D mode: each fan
        // triangle goes in as a quad with its last corner doubled. Starting from an empty batch
        // makes sure the texture sticks.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(dest, _fan[0]);
            Vertex(dest, _fan[i]);
            Vertex(dest, _fan[i + 1]);
            Vertex(dest, _fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Rectangle dest, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(dest.X + uv.X * dest.Width, dest.Y + (1f - uv.Y) * dest.Height);
    }

    // ---- texts ----

    private void DrawText(Text text, Rectangle dest, Color color)
    {
        var cache = CacheFor(text);
        if (cache.Count == 0) return;
        _flat.Use(false);
        float pixelSize = MathF.Max(1f, text.fontSize * _canvasScale * ScaleY(text.gameObject));
        int atlas = _fonts.AtlasFor(pixelSize);
        var font = _fonts.Get(atlas);
        if (_fonts.IsBuiltInFont(font)) atlas = -1;
        if (cache.AdvanceAtlas != atlas)
        {
            for (int i = 0; i < cache.Count; i++) cache.Advances[i] = FontSet.Advance(font, cache.Codepoints[i]);
            cache.AdvanceAtlas = atlas;
        }
        float spacing = _fonts.Spacing(pixelSize, atlas);
        float scale = pixelSize / font.BaseSize;
        int lines = Layout(cache, scale, spacing, dest.Width);
        float lineAdvance = pixelSize * 1.1f;
        float blockH = pixelSize + (lines - 1) * lineAdvance;
        var a = text.alignment;
        float top = a is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? dest.Y
            : a is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? dest.Y + dest.Height - blockH
            : dest.Y + (dest.Height - blockH) / 2f;
        var main = ToRl(color);
        // an opaque outline: overlapping translucent copies would show darker seams where they cross
        var shade = ToRl(new Color(0.08f, 0.08f, 0.12f, color.a));
        float o = MathF.Max(1f, MathF.Round(pixelSize / 24f));
        var outline = o >= 2f ? OutlineThick : OutlineThin;
        Font ringFont = default;
        bool ring = text.outline && _fonts.TryOutline(atlas, out ringFont);
        fixed (byte* bytes = cache.Utf8)
        {
            for (int l = 0; l < lines; l++)
            {
                int s = _lineStart[l], e = _lineEnd[l];
                if (e <= s) continue;
                float w = _lineWidth[l];
                float x = a is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? dest.X
                    : a is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? dest.X + dest.Width - w
                    : dest.X + (dest.Width - w) / 2f;
                float y = top + l * lineAdvance;
                int b0 = cache.ByteOffsets[s], b1 = cache.ByteOffsets[e];
                byte keep = bytes[b1];
                bytes[b1] = 0;
                var p = (sbyte*)(bytes + b0);
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                if (text.outline)
                {
                    // one pass over the grown glyphs where the atlas has them, else a ring of copies
                    if (ring) Raylib.DrawTextEx(ringFont, p, pos, pixelSize, spacing, shade);
                    else
                        for (int k = 0; k < outline.Length; k++)
                            Raylib.DrawTextEx(font, p, pos + outline[k] * o, pixelSize, spacing, shade);
                }
                Raylib.DrawTextEx(font, p, pos, pixelSize, spacing, main);
                bytes[b1] = keep;
            }
        }
    }

    /// <summary>Breaks the text into lines no wider than the rectangle, at spaces where it can; returns the line count.</summary>
    private bool _brokeWord;

    /// <summary>
    /// How a text lays out in a box at a screen size: its lines, its widest line and its height in
    /// pixels, and whether a word had to be broken because it is wider than the box on its own.
    /// </summary>
    internal (int Lines, float Widest, float Height, bool BrokenWord) Measure(Text text, float boxWidth, float canvasScale)
    {
        var cache = CacheFor(text);
        float pixelSize = MathF.Max(1f, text.fontSize * canvasScale * ScaleY(text.gameObject));
        int atlas = _fonts.AtlasFor(pixelSize);
        var font = _fonts.Get(atlas);
        if (_fonts.IsBuiltInFont(font)) atlas = -1;
        for (int i = 0; i < cache.Count; i++) cache.Advances[i] = FontSet.Advance(font, cache.Codepoints[i]);
        cache.AdvanceAtlas = atlas;
        _brokeWord = false;
        int lines = Layout(cache, pixelSize / font.BaseSize, _fonts.Spacing(pixelSize, atlas), boxWidth);
        float widest = 0;
        for (int l = 0; l < lines; l++) widest = MathF.Max(widest, _lineWidth[l]);
        return (lines, widest, pixelSize + (lines - 1) * pixelSize * 1.1f, _brokeWord);
    }

    private int Layout(TextCache t, float scale, float spacing, float maxWidth)
    {
        int lines = 0;
        int i = 0, n = t.Count;
        bool wrap = maxWidth > 0;
        while (i < n)
        {
            int start = i, lastSpace = -1, end, next;
            float width = 0f, widthAtSpace = 0f;
            while (true)
            {
                if (i >= n) { end = n; next = n; break; }
                int cp = t.Codepoints[i];
                if (cp == '\n') { end = i; next = i + 1; break; }
                float adv = t.Advances[i] * scale + spacing;
                if (wrap && width + adv > maxWidth + 0.5f && i > start)
                {
                    if (lastSpace > start) { end = lastSpace; next = lastSpace + 1; width = widthAtSpace; }
                    else { end = i; next = i; _brokeWord = true; }
                    break;
                }
                if (cp == ' ') { lastSpace = i; widthAtSpace = width; }
                width += adv;
                i++;
            }
            if (lines == _lineStart.Length)
            {
                Array.Resize(ref _lineStart, lines * 2);
                Array.Resize(ref _lineEnd, lines * 2);
                Array.Resize(ref _lineWidth, lines * 2);
            }
            _lineStart[lines] = start;
            _lineEnd[lines] = end;
            _lineWidth[lines] = MathF.Max(0f, width - spacing);
            lines++;
            i = next;
        }
        return lines;
    }

    private TextCache CacheFor(Text text)
    {
        if (!_texts.TryGetValue(text, out var c))
        {
            c = new TextCache();
            _texts[text] = c;
            Encode(c, text.Shown);
        }
        else if (!ReferenceEquals(c.Source, text.text) && !string.Equals(c.Source, text.text, StringComparison.Ordinal))
        {
            Encode(c, text.Shown);
        }
        c.Source = text.text;
        c.LastDrawn = _frame;
        return c;
    }

    private static void Encode(TextCache c, string s)
    {
        int byteCount = Encoding.UTF8.GetByteCount(s);
        if (c.Utf8.Length < byteCount + 1) c.Utf8 = new byte[byteCount + 16];
        Encoding.UTF8.GetBytes(s, 0, s.Length, c.Utf8, 0);
        c.Utf8[byteCount] = 0;
        int n = 0, offset = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (n == c.Codepoints.Length)
            {
                Array.Resize(ref c.Codepoints, n * 2);
                Array.Resize(ref c.Advances, n * 2);
                Array.Resize(ref c.ByteOffsets, n * 2 + 1);
            }
            c.Codepoints[n] = rune.Value;
            c.ByteOffsets[n] = offset;
            offset += rune.Utf8SequenceLength;
            n++;
        }
        c.ByteOffsets[n] = offset;
        c.Count = n;
        c.AdvanceAtlas = int.MinValue;
    }

    /// <summary>The vertical scale of an element from its own and its parents' transforms, up to the canvas.</summary>
    private float ScaleY(SceneObject o)
    {
        float s = 1f;
        for (var p = o; p != null && p != _canvasObject && p.GetComponent<Canvas>() == null; p = p.Parent) s *= p.transform.localScale.Y;
        return MathF.Abs(s);
    }

    private void PruneTexts()
    {
        _staleTexts.Clear();
        foreach (var kv in _texts)
            if (_frame - kv.Value.LastDrawn > 600 || !kv.Key.IsAlive) _staleTexts.Add(kv.Key);
        foreach (var t in _staleTexts) _texts.Remove(t);
        _staleTexts.Clear();
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        _sprites.Dispose();
        _texts.Clear();
    }
}
