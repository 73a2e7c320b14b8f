using System.Numerics;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The surface textures of the content's recipes, painted and uploaded when a scene loads, with
/// mipmaps and repeat wrapping. A material without a texture draws with a neutral mid-grey one, so
/// every draw goes through the same shader path.
/// </summary>
internal sealed unsafe class SurfaceTextures : IDisposable
{
    public readonly struct Entry
    {
        public Entry(Texture2D texture, float period, Vector3 mark)
        {
            Texture = texture;
            Period = period;
            Mark = mark;
        }

        public Texture2D Texture { get; }
        public float Period { get; }
        public Vector3 Mark { get; }
    }

    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Entry _neutral;
    private bool _hasNeutral;

    public int Created { get; private set; }

    public Entry Neutral
    {
        get
        {
            if (!_hasNeutral)
            {
                byte* grey = stackalloc byte[] { 128, 128, 128, 255 };
                var image = new Raylib_cs.Image { Data = grey, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _neutral = new Entry(Raylib.LoadTextureFromImage(image), 1f, Vector3.One);
                _hasNeutral = true;
                Created++;
            }
            return _neutral;
        }
    }

    /// <summary>The texture of a recipe name (made now if the scene load did not make it), or the neutral one.</summary>
    public Entry Get(string? name, TextureRecipes recipes)
    {
        if (name == null) return Neutral;
        if (_byName.TryGetValue(name, out var e)) return e;
        var r = recipes.Get(name);
        if (r == null)
        {
            if (_warned.Add(name)) Log.Warning("no texture recipe named '" + name + "': drawn untextured");
            _byName[name] = Neutral;
            return Neutral;
        }
        e = Make(r);
        _byName[name] = e;
        return e;
    }

    private Entry Make(TextureRecipe r)
    {
        Created++;
        var pixels = TextureArt.Render(r);
        var tex = MipChain.Load(pixels, r.size, r.size);
        // bilinear within the nearest mip level: blending two levels costs a software rasteriser a
        // second lookup on every textured pixel, and on these soft noise textures the step from one
        // level to the next does not show
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return new Entry(tex, r.period, new Vector3(r.mark.r, r.mark.g, r.mark.b));
    }

    public void Dispose()
    {
        var neutralId = _hasNeutral ? _neutral.Texture.Id : 0u;
        foreach (var e in _byName.Values)
            if (e.Texture.Id != neutralId) Raylib.UnloadTexture(e.Texture);
        _byName.Clear();
        if (_hasNeutral) Raylib.UnloadTexture(_neutral.Texture);
        _hasNeutral = false;
    }
}
