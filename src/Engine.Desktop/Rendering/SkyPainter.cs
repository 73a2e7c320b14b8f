using System.Numerics;
using Raylib_cs;
using TorqueTrails.Engine.Desktop.Ui;
using RlColor = Raylib_cs.Color;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The sky behind the world: the camera's gradient, the world's clouds drifting across it and its
/// distant scenery as silhouette layers standing on the horizon, each scrolling at its own share of
/// the camera's travel and hazed toward the horizon colour the further it is. Everything is drawn in
/// screen space, in one batch per texture: the gradient first, in place of clearing the picture, the
/// clouds and layers after the solid scene and behind it, so they cost only the pixels of sky left.
/// </summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    private const int Columns = 96;
    private readonly FlatShader _flat;
    private Texture2D _cloud;
    private bool _hasCloud;

    public SkyPainter(FlatShader flat) => _flat = flat;

    public int Created { get; private set; }

    /// <summary>A soft round dot (particles are drawn with it).</summary>
    public Texture2D Dot => _dot;

    private Texture2D _dot;

    /// <summary>Makes the cloud texture (at scene load).</summary>
    public void Prepare()
    {
        if (_hasCloud) return;
        MakeDot();
        const int w = 128, h = 64;
        var px = new byte[w * h * 4];
        // a soft cloud: a few overlapping round puffs, flat underneath, fading out at the rim
        Span<Vector3> puffs = stackalloc Vector3[]
        {
            new(0.3f, 0.45f, 0.22f), new(0.5f, 0.62f, 0.3f), new(0.7f, 0.48f, 0.22f), new(0.42f, 0.35f, 0.2f), new(0.6f, 0.36f, 0.2f),
        };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = 1f - (y + 0.5f) / h;
                float a = 0f;
                foreach (var p in puffs)
                {
                    float dx = (u - p.X) / p.Z, dy = (v - p.Y) / (p.Z * 2f);
                    a = MathF.Max(a, 1f - MathF.Sqrt(dx * dx + dy * dy));
                }
                a = Math.Clamp(a * 2.2f, 0f, 1f) * Math.Clamp((v - 0.12f) * 6f, 0f, 1f);
                float shade = 0.82f + 0.18f * v;
                int o = (y * w + x) * 4;
                px[o] = px[o + 1] = (byte)(255 * shade);
                px[o + 2] = 255;
                px[o + 3] = (byte)(255 * a * a * (3 - 2 * a));
            }
        }
        fixed (byte* p = px)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _cloud = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_cloud, TextureFilter.Bilinear);
        _cloudShown = Opaque(px, w, h);
        _hasCloud = true;
        Created++;
    }

    private void MakeDot()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(255 * MathF.Min(1f, a * 2.2f));
            }
        fixed (byte* p = px)
        {
            var image = new Raylib_cs.Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _dot = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        Created++;
    }

    /// <summary>
    /// Paints the world's clouds and distant layers over the sky of a camera into a w x h target.
    /// <paramref name="horizonY"/> is the screen row (top-left origin) where a level line far ahead
    /// meets the sky.
    /// </summary>
    public void Paint(Camera cam, Backdrop? backdrop, float cameraX, double seconds, float horizonY, int w, int h, ref int drawCalls)
    {
        if (backdrop == null) return;
        var horizon = cam.skyHorizon.WithAlpha(1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (backdrop.clouds > 0 && _hasCloud) Clouds(backdrop, cameraX, seconds, horizonY, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        _flat.Use(true);
        Layers(backdrop.layers, horizon, cameraX, horizonY, w, h);
        Rlgl.DrawRenderBatchActive();
        _flat.Use(false);
        Rlgl.EnableColorBlend();
        drawCalls += 2;
    }

    /// <summary>
    /// Fills a w x h target with the camera's sky gradient, top colour to horizon colour, with no
    /// depth test: the first thing of a frame, in place of clearing the colour.
    /// </summary>
    public void PaintGradient(Camera cam, int w, int h, ref int drawCalls)
    {
        // opaque: blending it would only cost pixels
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        _flat.Use(true);
        Raylib.DrawRectangleGradientV(0, 0, w, h, UiRenderer.ToRl(cam.skyTop.WithAlpha(1f)), UiRenderer.ToRl(cam.skyHorizon.WithAlpha(1f)));
        Rlgl.DrawRenderBatchActive();
        _flat.Use(false);
        Rlgl.EnableColorBlend();
        drawCalls++;
    }

    private void Clouds(Backdrop b, float cameraX, double seconds, float horizonY, int w, int h)
    {
        float band = MathF.Max(horizonY, h * 0.3f);
        var c = UiRenderer.ToRl(b.cloudColor);
        float span = w * 1.6f;
        for (int i = 0; i < b.clouds; i++)
        {
            float r1 = Hash(i, 1), r2 = Hash(i, 2), r3 = Hash(i, 3);
            float scale = 0.6f + 0.8f * r1;
            float cw = w * 0.22f * scale, ch = cw * 0.5f;
            // near clouds (bigger) drift and scroll faster than far ones
            float x = r2 * span - (float)(seconds / 60.0 * b.cloudDrift * w * scale) - cameraX * 2f * scale;
            x = Wrap(x, span) - w * 0.3f;
            float y = band * (0.12f + 0.6f * r3) - ch * 0.5f;
            // only the part of the texture that shows: its see-through margins would still cost their blending
            var src = _cloudShown;
            var dest = new Rectangle(x + src.X / _cloud.Width * cw, y + src.Y / _cloud.Height * ch, src.Width / _cloud.Width * cw, src.Height / _cloud.Height * ch);
            Raylib.DrawTexturePro(_cloud, src, dest, Vector2.Zero, 0f, c);
        }
    }

    // the texels of the cloud texture that are not see-through
    private Rectangle _cloudShown;

    /// <summary>
    /// The rectangle of an RGBA image's texels whose alpha is not zero, grown by a texel on every side
    /// (bilinear filtering reads that far) and kept inside the image; the whole image when none shows.
    /// </summary>
    internal static Rectangle Opaque(byte[] rgba, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (rgba[(y * w + x) * 4 + 3] == 0) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        if (x1 < 0) return new Rectangle(0, 0, w, h);
        x0 = Math.Max(0, x0 - 1); y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(w - 1, x1 + 1); y1 = Math.Min(h - 1, y1 + 1);
        return new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private readonly float[] _nearTop = new float[Columns + 1];
    private readonly float[] _thisTop = new float[Columns + 1];

    /// <summary>
    /// The layers near to far: each is drawn only down to the top of the layers in front of it, so
    /// no pixel of the band is painted twice.
    /// </summary>
    private void Layers(List<BackdropLayer> layers, Color horizon, float cameraX, float horizonY, int w, int h)
    {
        // the nearest reaches a little below the horizon so no seam shows under it
        Array.Fill(_nearTop, horizonY + h * 0.03f);
        float colW = w / (float)Columns;
        // plain colour: the batch must not keep the cloud texture for these quads
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int k = layers.Count - 1; k >= 0; k--)
        {
            var l = layers[k];
            var c = UiRenderer.ToRl(Color.Lerp(l.color.WithAlpha(1f), horizon, l.haze));
            float scroll = cameraX * l.parallax / MathF.Max(l.width, 1f);
            float tall = l.height * h;
            for (int i = 0; i <= Columns; i++)
            {
                // two screens' worth of pattern per repeat of the layer
                float top = horizonY - tall * Shape(l, i / (float)Columns * 0.5f + scroll);
                _thisTop[i] = MathF.Min(top, _nearTop[i]);
            }
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, 255);
            for (int i = 0; i < Columns; i++)
            {
                if (_thisTop[i] >= _nearTop[i] && _thisTop[i + 1] >= _nearTop[i + 1]) continue;
                float x0 = i * colW, x1 = x0 + colW + 0.5f;
                Rlgl.Vertex2f(x0, _thisTop[i]);
                Rlgl.Vertex2f(x0, _nearTop[i] + 1f);
                Rlgl.Vertex2f(x1, _nearTop[i + 1] + 1f);
                Rlgl.Vertex2f(x1, _thisTop[i + 1]);
            }
            Rlgl.End();
            // what this layer covers, the farther ones need not paint
            Array.Copy(_thisTop, _nearTop, _nearTop.Length);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>Height of a silhouette (0 to 1) at a point of its repeating pattern.</summary>
    private static float Shape(BackdropLayer l, float t)
    {
        uint s = (uint)l.seed;
        switch (l.shape)
        {
            case BackdropShape.Skyline:
            {
                // blocks of buildings: a flat roof per block, a few tall ones
                float k = t * 24f;
                int block = (int)MathF.Floor(k);
                float hgt = 0.25f + 0.55f * Hash(block, s);
                if (Hash(block, s + 9) > 0.85f) hgt = 0.9f + 0.1f * Hash(block, s + 3);
                float inBlock = k - block;
                return inBlock < 0.08f ? hgt * 0.6f : hgt;
            }
            case BackdropShape.Trees:
            {
                // a canopy of round crowns over rolling ground
                float ground = 0.25f + 0.15f * Smooth(t * 3f, s);
                float k = t * 40f;
                int tree = (int)MathF.Floor(k);
                float f = k - tree - 0.5f;
                float crown = (0.45f + 0.5f * Hash(tree, s)) * MathF.Sqrt(MathF.Max(0f, 1f - 4f * f * f));
                return MathF.Max(ground, crown);
            }
            case BackdropShape.Islands:
            {
                float hump = Smooth(t * 4f, s);
                return MathF.Max(0f, hump - 0.45f) * 1.8f;
            }
            case BackdropShape.Waves:
                return 0.08f + 0.05f * MathF.Sin(t * MathF.Tau * 30f) + 0.04f * Smooth(t * 8f, s);
            default:
                return 0.2f + 0.8f * (0.65f * Smooth(t * 3f, s) + 0.35f * Smooth(t * 9f, s + 5));
        }
    }

    /// <summary>Smooth 1D value noise that repeats every whole unit of t.</summary>
    private static float Smooth(float t, uint seed)
    {
        const int cells = 16;
        float x = (t - MathF.Floor(t)) * cells;
        int i0 = (int)x % cells, i1 = (i0 + 1) % cells;
        float f = x - MathF.Floor(x);
        f = f * f * (3 - 2 * f);
        return Hash(i0, seed) + (Hash(i1, seed) - Hash(i0, seed)) * f;
    }

    private static float Wrap(float x, float span) => x - MathF.Floor(x / span) * span;

    private static float Hash(int i, uint seed)
    {
        uint h = (uint)i * 2654435761u ^ (seed * 2246822519u + 0x9E3779B9u);
        h = (h ^ (h >> 15)) * 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / 16777216f;
    }

    public void Dispose()
    {
        if (_hasCloud)
        {
            Raylib.UnloadTexture(_cloud);
            Raylib.UnloadTexture(_dot);
        }
        _hasCloud = false;
    }
}
