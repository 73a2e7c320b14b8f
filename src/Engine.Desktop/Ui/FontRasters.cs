using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Ui;

/// <summary>
/// Font atlases rasterised on worker threads, all the sizes a scene needs at once, so its preparation
/// waits for the largest of them instead of all of them in turn. Rasterising is work on the processor
/// alone (no graphics context), so it is safe off the main thread; the textures are made on it.
/// </summary>
internal sealed unsafe class FontRasters : IDisposable
{
    /// <summary>The space raylib leaves around each glyph in an atlas (as its own font loading does).</summary>
    public const int Padding = 4;

    /// <summary>One size rasterised: glyphs and rectangles as raylib allocates them, the atlas's coverage, and what raylib said.</summary>
    public sealed class Raster
    {
        public nint Glyphs, Recs;
        public int Count;
        public Raylib_cs.Image Atlas;
        public List<string> Lines = new();
        /// <summary>Codepoints left out because they are taller than the size.</summary>
        public List<int> LeftOut = new();
    }

    private readonly byte[] _file;
    private readonly Task<Raster?>?[] _tasks;

    /// <param name="file">The font file's bytes.</param>
    /// <param name="sizes">The pixel size of each atlas index.</param>
    /// <param name="wanted">The atlas indices to rasterise now.</param>
    public FontRasters(byte[] file, int[] sizes, IEnumerable<int> wanted, int[] codepoints)
    {
        _file = file;
        _tasks = new Task<Raster?>?[sizes.Length];
        foreach (int i in wanted)
        {
            int size = sizes[i];
            _tasks[i] = Task.Run(() => Rasterise(size, codepoints));
        }
    }

    /// <summary>The font file's bytes the atlases are rasterised from.</summary>
    public byte[] File => _file;

    /// <summary>Whether the atlas index was asked for and not taken yet.</summary>
    public bool Has(int index) => index >= 0 && index < _tasks.Length && _tasks[index] != null;

    /// <summary>Takes the raster of an atlas index (waiting for it); null when it was not asked for, failed or was taken.</summary>
    public Raster? Take(int index)
    {
        var task = _tasks[index];
        if (task == null) return null;
        _tasks[index] = null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("cannot rasterise the font at size index " + index + " off the main thread: " + e.Message);
            return null;
        }
    }

    private Raster? Rasterise(int size, int[] codepoints)
    {
        var r = new Raster();
        var lines = RaylibLog.Capture(() => Load(r, size, codepoints));
        // a glyph taller than the size (accented capitals with a descender) makes raylib warn: the
        // atlas is made again without such glyphs, which no text of the game uses
        foreach (var line in lines)
            if (FontSet.OversizedGlyph(line) is int c) r.LeftOut.Add(c);
        if (r.LeftOut.Count > 0 && r.Glyphs != 0)
        {
            Free(r);
            var fewer = codepoints.Where(c => !r.LeftOut.Contains(c)).ToArray();
            lines = RaylibLog.Capture(() => Load(r, size, fewer));
        }
        r.Lines = lines;
        if (r.Glyphs == 0) return r;
        // the per-glyph images raylib keeps for drawing into images, which the game never does
        var glyphs = (GlyphInfo*)r.Glyphs;
        for (int i = 0; i < r.Count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return r;
    }

    private void Load(Raster r, int size, int[] codepoints)
    {
        fixed (byte* data = _file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, _file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            Rectangle* recs = null;
            r.Atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            FontSet.ToCoverage(ref r.Atlas);
            r.Glyphs = (nint)glyphs;
            r.Recs = (nint)recs;
            r.Count = codepoints.Length;
        }
    }

    private static void Free(Raster r)
    {
        if (r.Glyphs != 0) Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
        if (r.Recs != 0) Raylib.MemFree((void*)r.Recs);
        if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
        r.Glyphs = r.Recs = 0;
        r.Atlas = default;
    }

    /// <summary>Frees what was rasterised and never used.</summary>
    public void Dispose()
    {
        for (int i = 0; i < _tasks.Length; i++)
            if (Take(i) is { } r) Free(r);
    }
}
