using System.Diagnostics;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Ui;

/// <summary>
/// The UI font: a TrueType font found through fontconfig, rasterised at a few pixel sizes on first
/// use so text stays sharp from small labels to titles (larger sizes scale the biggest atlas up).
/// With no usable font file, raylib's built-in font.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128 };
    private readonly Font?[] _atlases = new Font?[Sizes.Length];
    private readonly Texture2D[] _outlines = new Texture2D[Sizes.Length];
    private readonly Task?[] _pendingOutlines = new Task?[Sizes.Length];
    private readonly Raylib_cs.Image[] _outlineImages = new Raylib_cs.Image[Sizes.Length];

    /// <summary>Atlases up to this size also get an outline texture; larger texts draw their outline as copies.</summary>
    public const int LargestOutlined = 64;
    private int[] _codepoints;
    private Font _builtIn;
    private readonly HashSet<int> _leftOut = new();
    private byte[]? _file;
    private FontRasters? _prefetched;

    /// <param name="fontFile">The TrueType file, or null for the built-in font.</param>
    /// <param name="prefetched">Atlases of that file already being rasterised (<see cref="Prefetch"/>), taken as scenes ask for them.</param>
    public FontSet(string? fontFile, FontRasters? prefetched = null)
    {
        FontFile = fontFile != null && File.Exists(fontFile) ? fontFile : null;
        _builtIn = Raylib.GetFontDefault();
        _codepoints = BuildCodepoints();
        if (FontFile != null && prefetched != null)
        {
            _prefetched = prefetched;
            _file = prefetched.File;
        }
        else prefetched?.Dispose();
        if (FontFile == null) Log.Info("ui font: raylib's built-in font (no TrueType font found)");
        else Log.Info("ui font: " + FontFile);
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FontFile { get; }

    public bool IsBuiltIn => FontFile == null;

    /// <summary>True for raylib's built-in font (also what a failed atlas falls back to).</summary>
    public bool IsBuiltInFont(Font font) => font.Texture.Id == _builtIn.Texture.Id;

    /// <summary>Index of the atlas for a pixel size, to key cached glyph advances.</summary>
    public int AtlasFor(float pixelSize)
    {
        if (IsBuiltIn) return -1;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelSize) return i;
        return Sizes.Length - 1;
    }

    /// <summary>
    /// Starts rasterising the atlases of the given pixel size and up on worker threads, before there
    /// is a window (rasterising needs no graphics context): the first scenes' texts then only wait for
    /// their uploads. Null when the file cannot be read.
    /// </summary>
    public static FontRasters? Prefetch(string? fontFile, int fromPixelSize)
    {
        if (fontFile == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fontFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var wanted = Enumerable.Range(0, Sizes.Length).Where(i => Sizes[i] >= fromPixelSize);
        return new FontRasters(bytes, Sizes, wanted, BuildCodepoints());
    }

    /// <summary>Frees the prefetched atlases no scene has asked for (they are rasterised again if one does).</summary>
    public void DropPrefetched()
    {
        _prefetched?.Dispose();
        _prefetched = null;
    }

    /// <summary>Atlases rasterised so far (the renderer checks none is made during a ride).</summary>
    public int Created { get; private set; }

    /// <summary>The font of an atlas index (-1: built-in); loads the atlas on first use.</summary>
    public Font Get(int atlas) => Get(atlas, null);

    /// <summary>
    /// Loads the atlases a scene needs, rasterising them all at once on worker threads (the
    /// uploads stay on this one). Where the font file cannot be read, they load one by one. The
    /// atlases it does not need go, as a scene's load drops the meshes the scene does not draw: the
    /// splash's title alone asked for the largest, 4 MB, which the whole run kept.
    /// </summary>
    public void Load(IReadOnlyCollection<int> atlases)
    {
        if (IsBuiltIn || atlases.Count == 0) return;
        for (int i = 0; i < _atlases.Length; i++)
            if (!atlases.Contains(i)) Unload(i);
        var missing = atlases.Where(a => a >= 0 && a < Sizes.Length && _atlases[a] == null).Distinct().Order().ToList();
        if (missing.Count == 0) return;
        if (_file == null)
        {
            try { _file = File.ReadAllBytes(FontFile!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var rest = _prefetched == null ? missing : missing.Where(a => !_prefetched.Has(a)).ToList();
        using var batch = _file != null && rest.Count > 1 ? new FontRasters(_file, Sizes, rest, _codepoints) : null;
        foreach (int a in missing) Get(a, _prefetched?.Has(a) == true ? _prefetched : batch);
    }

    private Font Get(int atlas, FontRasters? batch)
    {
        if (atlas < 0) return _builtIn;
        if (_atlases[atlas] is { } f) return f;
        Created++;
        Raylib_cs.Image pixels = default;
        var font = batch?.Take(atlas) is { } raster ? FromRaster(raster, Sizes[atlas], out pixels) : LoadAtlas(Sizes[atlas], out pixels);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (pixels.Data != null) Raylib.UnloadImage(pixels);
            Log.Warning("cannot load font " + FontFile + " at " + Sizes[atlas] + " px; using the built-in font");
            font = _builtIn;
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            if (Sizes[atlas] <= LargestOutlined) StartOutline(atlas, font, pixels);
            else Raylib.UnloadImage(pixels);
        }
        _atlases[atlas] = font;
        return font;
    }

    /// <summary>
    /// The outline of an atlas's glyphs, in atlas pixels: a twenty-fourth of the size, at least one
    /// pixel, as the text drawing asks for at that size.
    /// </summary>
    private static float OutlineRadius(int size) => MathF.Max(1f, size / 24f);

    /// <summary>
    /// The font of an atlas with its texture swapped for the outline texture: the same glyph rectangles
    /// over the glyphs grown by <see cref="OutlineRadius"/>, so one pass of the text draws its whole
    /// outline. False when the atlas has none (large sizes, the built-in font, no room between glyphs).
    /// </summary>
    public bool TryOutline(int atlas, out Font outline)
    {
        outline = default;
        if (atlas < 0 || atlas >= Sizes.Length || _atlases[atlas] is not { } font) return false;
        if (_outlines[atlas].Id == 0 && !Upload(atlas, false)) return false;
        outline = font;
        outline.Texture = _outlines[atlas];
        return true;
    }

    /// <summary>
    /// Waits for the outlines still being made and uploads them. Called at the end of a scene load,
    /// so that they are worked out while the rest of the load goes on and no frame pays for one.
    /// </summary>
    public void FinishOutlines()
    {
        for (int i = 0; i < _pendingOutlines.Length; i++) Upload(i, true);
    }

    /// <summary>Starts growing the atlas's glyphs in a copy of its pixels (which it takes over), on a worker thread.</summary>
    private void StartOutline(int atlas, Font font, Raylib_cs.Image image)
    {
        // the grown glyph, its soft pixel and the filter's pixel must stay inside the padding around
        // each glyph that its quad covers, or the outline would be cut square or take in its neighbour
        // (at the largest outlined size this makes it a little thinner than a twenty-fourth)
        float radius = MathF.Min(OutlineRadius(Sizes[atlas]), font.GlyphPadding - 2f);
        if (radius < 1f || image.Data == null || image.Format != PixelFormat.UncompressedGrayscale)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            return;
        }
        _outlineImages[atlas] = image;
        nint data = (nint)image.Data;
        int w = image.Width, h = image.Height;
        _pendingOutlines[atlas] = Task.Run(() => GrowInPlace((byte*)data, w, h, radius));
    }

    /// <summary>
    /// Keeps only the coverage of a grey-and-alpha glyph image (its grey is white throughout), one byte
    /// a pixel, in the image's own memory: half of raylib's two channels, from the raster on.
    /// </summary>
    internal static void ToCoverage(ref Raylib_cs.Image image)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedGrayAlpha) return;
        int n = image.Width * image.Height;
        var p = (byte*)image.Data;
        for (int i = 0; i < n; i++) p[i] = p[i * 2 + 1];
        image.Data = Raylib.MemRealloc(image.Data, (uint)n);
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Uploads a coverage image (<see cref="ToCoverage"/>) as a texture read as white with that alpha.</summary>
    internal static Texture2D UploadCoverage(Raylib_cs.Image coverage)
    {
        if (coverage.Data == null || coverage.Format != PixelFormat.UncompressedGrayscale) return default;
        uint id = Rlgl.LoadTexture(coverage.Data, coverage.Width, coverage.Height, PixelFormat.UncompressedGrayscale, 1);
        if (id == 0) return default;
        int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        GlBindTexture(GlTexture2D, id);
        GlTexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
        GlBindTexture(GlTexture2D, 0);
        return new Texture2D { Id = id, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    private const uint GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46;
    private const int GlOne = 1, GlRed = 0x1903;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static extern void GlTexParameteriv(uint target, uint name, int* values);

    /// <summary>Uploads a finished outline (waiting for it if asked); false when there is none.</summary>
    private bool Upload(int atlas, bool wait)
    {
        var task = _pendingOutlines[atlas];
        if (task == null || (!wait && !task.IsCompleted)) return false;
        _pendingOutlines[atlas] = null;
        var image = _outlineImages[atlas];
        _outlineImages[atlas] = default;
        try
        {
            try { task.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                Log.Warning("cannot make the text outline of the " + Sizes[atlas] + " px font, drawing it as copies: " + e.Message);
                return false;
            }
            var tex = UploadCoverage(image);
            if (tex.Id == 0) return false;
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _outlines[atlas] = tex;
            Created++;
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Grows a coverage image (one byte a pixel) by a round pen of the radius: each pixel takes the
    /// most covered pixel within the radius, and beyond it, over one more pixel, weighted down so the
    /// edge stays soft. Returns the grown coverage.
    /// </summary>
    internal static byte[] Grow(byte[] coverage, int w, int h, float radius)
    {
        var result = (byte[])coverage.Clone();
        fixed (byte* p = result) GrowInPlace(p, w, h, radius);
        return result;
    }

    /// <summary>As <see cref="Grow"/>, over the image's own pixels (the atlas's coverage, which the outline takes over).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void GrowInPlace(byte* coverage, int w, int h, float radius)
    {
        int reach = (int)MathF.Ceiling(radius + 1f);
        // the coverage alone, with an empty margin all round, so no lookup needs a bounds check
        int pw = w + 2 * reach;
        var padded = new byte[pw * (h + 2 * reach)];
        var rowLit = new bool[h + 2 * reach];
        for (int y = 0; y < h; y++)
        {
            int to = (y + reach) * pw + reach;
            byte* from = coverage + y * w;
            byte any = 0;
            for (int x = 0; x < w; x++)
            {
                byte a = from[x];
                padded[to + x] = a;
                any |= a;
            }
            rowLit[y + reach] = any != 0;
        }
        var steps = new List<int>();
        var weights = new List<int>();
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                float cover = Math.Clamp(radius + 1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (cover <= 0f) continue;
                steps.Add(dy * pw + dx);
                weights.Add((int)MathF.Round(cover * 256f));
            }
        var step = steps.ToArray();
        var weight = weights.ToArray();
        nint image = (nint)coverage;
        // rows with nothing within reach above or below stay empty (most of an atlas is space between glyphs)
        Parallel.For(0, h, [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] (y) =>
        {
            byte* row = (byte*)image + y * w;
            bool near = false;
            for (int k = y; k <= y + 2 * reach && !near; k++) near = rowLit[k];
            int src = (y + reach) * pw + reach;
            for (int x = 0; x < w; x++)
            {
                int best = 0;
                if (near)
                {
                    int at = src + x;
                    best = padded[at];
                    if (best < 255)
                        for (int i = 0; i < step.Length; i++)
                        {
                            int v = padded[at + step[i]] * weight[i] >> 8;
                            if (v > best) best = v;
                        }
                }
                row[x] = (byte)best;
            }
        });
    }

    private static readonly System.Text.RegularExpressions.Regex Oversized =
        new(@"Character \[0x([0-9A-Fa-f]+)\] size is bigger than expected font size", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The codepoint raylib says is taller than the font size, or null for another line.</summary>
    internal static int? OversizedGlyph(string line)
    {
        var m = Oversized.Match(line);
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>An atlas rasterised off the main thread, made a font: its texture is uploaded here.</summary>
    private Font FromRaster(FontRasters.Raster r, int size, out Raylib_cs.Image pixels)
    {
        pixels = default;
        var fresh = r.LeftOut.Where(_leftOut.Add).ToList();
        if (fresh.Count > 0) LogLeftOut(fresh);
        foreach (var line in r.Lines) Log.Warning("raylib: " + line);
        if (r.Glyphs == 0) return default;
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = r.Count,
            GlyphPadding = FontRasters.Padding,
            Recs = (Rectangle*)r.Recs,
            Glyphs = (GlyphInfo*)r.Glyphs,
        };
        font.Texture = UploadCoverage(r.Atlas);
        pixels = r.Atlas;
        return font;
    }

    private static void LogLeftOut(IEnumerable<int> codepoints) =>
        Log.Info("ui font: left out " + string.Join(", ", codepoints.Order().Select(c => "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))) + ", taller than the font size");

    /// <summary>
    /// Rasterises the font at a size. A glyph taller than the size (accented capitals with a descender,
    /// such as U+0134 in DejaVu Sans Bold) makes raylib warn; such glyphs are left out of the set, which
    /// no text of the game uses, and the atlas is made again without them.
    /// </summary>
    private Font LoadAtlas(int size, out Raylib_cs.Image pixels)
    {
        pixels = default;
        Font font = default;
        var lines = RaylibLog.Capture(() => font = LoadFont(size));
        var tall = new HashSet<int>();
        foreach (var line in lines)
            if (OversizedGlyph(line) is int c) tall.Add(c);
        if (tall.Count > 0 && font.Texture.Id != 0)
        {
            Raylib.UnloadFont(font);
            _codepoints = _codepoints.Where(c => !tall.Contains(c)).ToArray();
            LogLeftOut(tall);
            lines = RaylibLog.Capture(() => font = LoadFont(size));
        }
        foreach (var line in lines) Log.Warning("raylib: " + line);
        DropGlyphImages(font);
        if (font.Texture.Id == 0) return font;
        // raylib's atlas has two channels: read back once, its coverage becomes the texture and the
        // pixels an outline grows from
        pixels = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref pixels, PixelFormat.UncompressedGrayAlpha);
        ToCoverage(ref pixels);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = UploadCoverage(pixels);
        return font;
    }

    /// <summary>
    /// raylib keeps a copy of every glyph's pixels in memory for drawing text into images, which the
    /// game never does; the texture and the glyph rectangles are all text drawing needs. Freed here,
    /// they no longer double the memory an atlas takes.
    /// </summary>
    private static void DropGlyphImages(Font font)
    {
        if (font.Texture.Id == 0 || font.Glyphs == null) return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private Font LoadFont(int size)
    {
        fixed (int* cps = _codepoints)
        {
            var path = System.Text.Encoding.UTF8.GetBytes(FontFile + "\0");
            fixed (byte* p = path) return Raylib.LoadFontEx((sbyte*)p, size, cps, _codepoints.Length);
        }
    }

    /// <summary>Extra space between glyphs: raylib's built-in font needs a tenth of the size.</summary>
    public float Spacing(float pixelSize, int atlas) => atlas < 0 ? pixelSize / 10f : 0f;

    /// <summary>Horizontal advance of a codepoint in the font's own size units.</summary>
    public static float Advance(Font font, int codepoint)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Latin-1 for the odd sign and accent; the game's texts need no more, and every glyph costs
        // start-up time and memory in each atlas size
        for (int c = 160; c < 256; c++) list.Add(c);
        int[] extra = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 };
        list.AddRange(extra);
        return list.ToArray();
    }

    /// <summary>The bold sans font fontconfig picks, asked with an argument list (never a shell); null when there is none.</summary>
    public static string? FindSystemFont(string pattern = "DejaVu Sans:bold")
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            if (file.Length == 0 || !File.Exists(file)) return null;
            string ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Frees an atlas and its outline; asked for again, it is made again.</summary>
    private void Unload(int i)
    {
        if (_atlases[i] is { } f && f.Texture.Id != _builtIn.Texture.Id) Raylib.UnloadFont(f);
        _atlases[i] = null;
        if (_pendingOutlines[i] != null)
        {
            // a load cut short: the worker may still be writing into the image
            try { _pendingOutlines[i]!.Wait(); } catch (AggregateException) { }
            Raylib.UnloadImage(_outlineImages[i]);
            _outlineImages[i] = default;
            _pendingOutlines[i] = null;
        }
        if (_outlines[i].Id != 0) Raylib.UnloadTexture(_outlines[i]);
        _outlines[i] = default;
    }

    public void Dispose()
    {
        DropPrefetched();
        for (int i = 0; i < _atlases.Length; i++) Unload(i);
    }
}
