using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Ui;

/// <summary>The sprites' textures, made from <see cref="SpriteArt"/> on first use.</summary>
internal sealed class SpriteTextures : IDisposable
{
    public const int Size = 128;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Textures made so far.</summary>
    public int Created { get; private set; }

    /// <summary>The shapes' pixels rendered ahead (see <see cref="SpritePixels"/>); null once dropped.</summary>
    public SpritePixels? Prefetched { get; set; }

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
        texture = Rendering.MipChain.Load(Prefetched?.Take(shape) ?? SpriteArt.Render(shape, Size), Size, Size);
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

/// <summary>
/// Every sprite's pixels rendered on worker threads, started before there is a window (rendering them
/// is work on the processor alone), so the first scenes' sprites only wait for their uploads.
/// </summary>
internal sealed class SpritePixels
{
    private readonly Dictionary<string, Task<byte[]>> _shapes = new(StringComparer.Ordinal);

    public SpritePixels()
    {
        // rounded panels are drawn as shapes, never from a texture
        foreach (var shape in SpriteArt.Known)
            if (shape != "rounded") _shapes[shape] = Task.Run(() => SpriteArt.Render(shape, SpriteTextures.Size));
    }

    /// <summary>The shape's pixels (waiting for them); null when they were not rendered ahead, failed or were taken.</summary>
    public byte[]? Take(string shape)
    {
        if (!_shapes.Remove(shape, out var task)) return null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("cannot render the sprite '" + shape + "' off the main thread: " + e.Message);
            return null;
        }
    }
}
