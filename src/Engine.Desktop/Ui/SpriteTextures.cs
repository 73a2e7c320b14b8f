using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Ui;

/// <summary>The sprites' textures, made from <see cref="SpriteArt"/> on first use.</summary>
internal sealed class SpriteTextures : IDisposable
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
        texture = Rendering.MipChain.Load(SpriteArt.Render(shape, Size), Size, Size);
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
