using System.Numerics;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// Draws the scene at the game's render resolution and scales it up to the window. It applies
/// while full screen and when the window has more pixels than the resolution asked for (the picture
/// keeps the window's shape and gets at most that many pixels), and on a machine too slow to fill
/// every pixel, where the scene is drawn at a share of that size. The UI is drawn over it at full size.
/// </summary>
internal sealed class RenderScale : IDisposable
{
    private RenderTexture2D _target;

    /// <summary>The size to draw the scene at, when it is smaller than the window's.</summary>
    public static bool Wanted(ScreenInfo screen, int w, int h, float share, out int rw, out int rh)
    {
        rw = w;
        rh = h;
        if (w <= 0 || h <= 0) return false;
        double k = 1;
        if (screen.fullScreen && screen.RequestedWidth > 0 && screen.RequestedHeight > 0)
        {
            long budget = (long)screen.RequestedWidth * screen.RequestedHeight;
            long have = (long)w * h;
            if (have > budget) k = Math.Sqrt(budget / (double)have);
        }
        k *= Math.Clamp(share, 0.25f, 1f);
        if (k >= 1) return false;
        rw = Math.Max(1, (int)(w * k));
        rh = Math.Max(1, (int)(h * k));
        return true;
    }

    /// <summary>Starts drawing into the smaller picture; false when it cannot be made (then draw directly).</summary>
    public bool Begin(int rw, int rh)
    {
        if (_target.Id == 0 || _target.Texture.Width != rw || _target.Texture.Height != rh)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(rw, rh);
            if (_target.Id == 0) return false;
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Ends the smaller picture and draws it over the whole window.</summary>
    public void End(int w, int h)
    {
        Raylib.EndTextureMode();
        var t = _target.Texture;
        // render textures come out bottom row first
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
