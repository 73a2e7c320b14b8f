using Raylib_cs;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Engine.Desktop.Ui;

namespace TorqueTrails.Desktop.Tests;

/// <summary>A scene's font atlases rasterised together on worker threads, or ahead before the window opens, come out as the ones made one by one on the main thread.</summary>
[Collection("InProcessWorld")]
public sealed unsafe class FontAtlasTests
{
    [SkippableFact]
    public void Atlases_rasterised_together_or_ahead_off_the_main_thread_equal_the_ones_made_one_by_one()
    {
        Display.Require();
        using var platform = DesktopPlatform.Open(new DesktopOptions { Title = "font test", Audio = false, Resizable = false });
        string? file = platform.Renderer.FontFile;
        Skip.If(file == null, "no TrueType font on this machine: the built-in font has no atlases");
        using var serial = new FontSet(file);
        using var together = new FontSet(file);
        // rasterised ahead from 40 px up, as a start does before its window opens: the 20 px atlas is
        // not among them and comes with the load's own batch
        using var ahead = new FontSet(file, FontSet.Prefetch(file, 40));
        // a small, a middle and the largest size, as a title and its labels ask
        int[] atlases = { together.AtlasFor(20), together.AtlasFor(40), together.AtlasFor(1000) };
        foreach (var set in new[] { together, ahead })
        {
            set.Load(atlases);
            int made = set.Created;
            foreach (int a in atlases) SameAtlas(serial.Get(a), set.Get(a), a);
            // the atlases were made once, by the load: getting them afterwards makes none
            Assert.Equal(made, set.Created);
            Assert.Equal(atlases.Length, made);
        }
        // the next scene's load keeps only what it asks for: the others go and are made again, the same, when asked
        together.Load(new[] { atlases[0] });
        int before = together.Created;
        SameAtlas(serial.Get(atlases[1]), together.Get(atlases[1]), atlases[1]);
        Assert.Equal(before + 1, together.Created);
        // a size rasterised ahead that no load asked for is dropped, and made again when asked later
        int unused = ahead.AtlasFor(60);
        ahead.DropPrefetched();
        SameAtlas(serial.Get(unused), ahead.Get(unused), unused);
    }

    private static void SameAtlas(Font one, Font two, int atlas)
    {
        Assert.True(one.GlyphCount > 100 && two.Texture.Id != 0, "atlas " + atlas + " did not load");
        Assert.Equal((one.BaseSize, one.GlyphCount, one.GlyphPadding), (two.BaseSize, two.GlyphCount, two.GlyphPadding));
        for (int g = 0; g < one.GlyphCount; g++)
        {
            Assert.Equal(one.Recs[g], two.Recs[g]);
            Assert.Equal((one.Glyphs[g].Value, one.Glyphs[g].OffsetX, one.Glyphs[g].OffsetY, one.Glyphs[g].AdvanceX),
                (two.Glyphs[g].Value, two.Glyphs[g].OffsetX, two.Glyphs[g].OffsetY, two.Glyphs[g].AdvanceX));
        }
        Assert.Equal(Pixels(one.Texture), Pixels(two.Texture));
    }

    private static byte[] Pixels(Texture2D t)
    {
        var image = Raylib.LoadImageFromTexture(t);
        try
        {
            int bytes = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            return new Span<byte>(image.Data, bytes).ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
