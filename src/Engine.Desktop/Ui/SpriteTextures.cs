using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Ui;

/// <summary>The sprites' textures, made from <see cref="SpriteArt"/> on first use.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int Size = 128;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Textures made so far.</summary>
    public int Created { get; private set; }

    /// <summary>The texture of a shape; false for an unknown shape (logged once), which draws as a plain rectangle.</summary>
    public bool TryGet(string shape, out Texture2D texture)
    {
        if (_textures.TryGetValue(shape, out texture)) return true;
        if (!SpriteArt.IsKnown(shape))
        {
            if (_warned.Add(shape)) Log.Warning("unknown sprite '" + shape + "': drawn as a plain rectangle");
            return false;
        }
        Created++;
        var pixels = SpriteArt.Render(shape, Size);
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[shape] = texture;
        return true;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
