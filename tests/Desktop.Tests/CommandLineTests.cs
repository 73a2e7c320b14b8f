/*
 * Checks how CommandLine.Parse turns an argument array into options, or into a null result with an
 * error text. The first test passes valid arguments and reads the options back; the second feeds
 * one faulty line per case and looks for the part of the message that names the mistake. No game
 * is started.
 */
using TorqueTrails.App;

namespace TorqueTrails.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        var o = CommandLine.Parse(new[]
        {
            "--scene", "AirportLevel1", "--frames", "120", "--seconds", "2.5", "--input", "a.ride", "--record", "b.ride",
            "--screenshot", "s.png", "--data-dir", "/tmp/tt", "--verbose",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("AirportLevel1", o!.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("a.ride", o.InputFile);
        Assert.Equal("b.ride", o.RecordFile);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("/tmp/tt", o.DataDir);
        Assert.True(o.Verbose);
        // Options left off the line keep their defaults: false for the switches, null for
        // BenchMenu.
        Assert.False(o.Headless || o.Bench || o.Help);
        Assert.Null(o.BenchMenu);
        Assert.Equal("MainMenu", CommandLine.Parse(new[] { "--bench", "--bench-menu", "MainMenu" }, out _)!.BenchMenu);
    }

    [Theory]
    [InlineData("--seconds 1,5", "not '1,5'")]
    [InlineData("--frames 1e3", "not '1e3'")]
    [InlineData("--frames -4", "not '-4'")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--headless --screenshot x.png", "needs a window")]
    [InlineData("--input same.ride --record same.ride", "same file")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--bench-menu MainMenu", "goes with --bench")]
    [InlineData("--bench --bench-menu", "--bench-menu needs a value")]
    [InlineData("--bench-split", "goes with --bench")]
    [InlineData("--headless", "add --frames N, --seconds S or --input FILE")]
    [InlineData("--headless --scene AirportLevel1", "add --frames N, --seconds S or --input FILE")]
    public void Mistakes_are_named(string line, string message)
    {
        // Splitting at spaces makes the argument array, so a case cannot hold a value with a space
        // in it. "--frames -4" becomes two arguments, and -4 must be refused as the value of
        // --frames, not as an unknown option.
        var o = CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(o);
        Assert.Contains(message, error);
    }
}
