using Raylib_cs;
using TorqueTrails.Engine.Desktop;
using TorqueTrails.Engine.Desktop.Ui;

namespace TorqueTrails.Desktop.Tests;

/// <summary>A scene's font atlases rasterised together on worker threads come out as the ones made one by one on the main thread.</summary>
[Collection("InProcessWorld")]
public sealed unsafe class FontAtlasTests
{
    [SkippableFact]
    public void Atlases_rasterised_together_off_the_main_thread_equal_the_ones_made_one_by_one()
    {
        Display.Require();
        using var platform = DesktopPlatform.Open(new DesktopOptions { Title = "font test", Audio = false, Resizable = false });
        Skip.If(platform.Renderer.FontFile == null, "no TrueType font on this machine: the built-in font has no atlases");
        using var serial = new FontSet(platform.Renderer.FontFile);
        using var together = new FontSet(platform.Renderer.FontFile);
        // a small, a middle and the largest size, as a title and its labels ask
        int[] atlases = { together.AtlasFor(20), together.AtlasFor(40), together.AtlasFor(1000) };
        together.Load(atlases);
        int made = together.Created;
        foreach (int a in atlases)
        {
            var one = serial.Get(a);
            var two = together.Get(a);
            Assert.True(one.GlyphCount > 100 && two.Texture.Id != 0, "atlas " + a + " did not load");
            Assert.Equal((one.BaseSize, one.GlyphCount, one.GlyphPadding), (two.BaseSize, two.GlyphCount, two.GlyphPadding));
            for (int g = 0; g < one.GlyphCount; g++)
            {
                Assert.Equal(one.Recs[g], two.Recs[g]);
                Assert.Equal((one.Glyphs[g].Value, one.Glyphs[g].OffsetX, one.Glyphs[g].OffsetY, one.Glyphs[g].AdvanceX),
                    (two.Glyphs[g].Value, two.Glyphs[g].OffsetX, two.Glyphs[g].OffsetY, two.Glyphs[g].AdvanceX));
            }
            Assert.Equal(Pixels(one.Texture), Pixels(two.Texture));
        }
        // the atlases were made once, by the load: getting them afterwards makes none
        Assert.Equal(made, together.Created);
        Assert.Equal(atlases.Length, made);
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
