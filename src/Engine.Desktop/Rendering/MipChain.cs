using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// Textures made by code, uploaded with their smaller copies worked out here. Asking the driver to
/// make them costs little per texture, but under software rendering the first such request in a
/// process takes about a tenth of a second, which the player would wait for on the way to the menu.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>
    /// The picture (RGBA bytes, top row first) followed by each half-size copy down to one pixel,
    /// every pixel of a copy the mean of the two by two it stands for; and how many pictures that is.
    /// A side of odd length drops its last row or column, as the driver's own copies do.
    /// </summary>
    public static (byte[] Data, int Levels) Build(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("expected " + width + " x " + height + " RGBA pixels, got " + rgba.Length + " bytes");
        int levels = 1, total = rgba.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var data = new byte[total];
        Buffer.BlockCopy(rgba, 0, data, 0, rgba.Length);
        int src = 0, dst = rgba.Length, sw = width, sh = height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
                    int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) / 4);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return (data, levels);
    }

    /// <summary>Uploads a picture with its whole chain of smaller copies; an id of 0 when the driver refuses it.</summary>
    public static Texture2D Load(byte[] rgba, int width, int height)
    {
        var (data, levels) = Build(rgba, width, height);
        fixed (byte* p = data)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }
}
