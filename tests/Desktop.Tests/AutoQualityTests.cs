/*
 * Tests the two ways the automatic quality is chosen: AutoQuality.IsSoftware judges the driver's
 * name, and DrawingWatch judges frame times. The watch is fed invented frame lengths, without a
 * window, until it stops watching. It only answers with steps; the caller owns the effects flag,
 * must switch it off on EffectsOff and pass the new state with the next frame. The last test
 * starts the real game and reads its choice from the log.
 */
using TorqueTrails.App;

namespace TorqueTrails.Desktop.Tests;

/// <summary>The quality "auto" picks from what the machine can draw: the driver's name, then the first seconds of frames.</summary>
public sealed class AutoQualityTests
{
    /// <summary>
    /// The Radeon row names LLVM too, yet is hardware, so a match on LLVM alone would be wrong.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce GTX 1060 6GB/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 580 (radeonsi, polaris10, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void Software_rendering_is_told_from_the_driver_name(string renderer, bool software) =>
        Assert.Equal(software, AutoQuality.IsSoftware(renderer));

    /// <summary>Feeds frames of one length until the watch answers or gives up; returns the steps in order.</summary>
    private static List<DrawingWatch.Step> Steps(DrawingWatch watch, Func<int, double> frameSeconds, double rate, Func<bool> effectsOn, int frames = 5000)
    {
        // The frame limit ends the loop if the watch never does, so callers also check Watching
        // where that matters.
        var steps = new List<DrawingWatch.Step>();
        for (int i = 0; i < frames && watch.Watching; i++)
        {
            var s = watch.Frame(frameSeconds(i), rate, effectsOn());
            if (s != DrawingWatch.Step.None) steps.Add(s);
        }
        return steps;
    }

    [Fact]
    public void Slow_frames_turn_the_effects_off_first_then_draw_the_scene_smaller_step_by_step()
    {
        var watch = new DrawingWatch();
        bool effects = true;
        var steps = new List<DrawingWatch.Step>();
        for (int i = 0; i < 5000 && watch.Watching; i++)
        {
            // Each frame takes 50 ms where a 60 Hz display allows 16.7 ms, and it stays that slow
            // whatever the watch tries.
            var s = watch.Frame(1 / 20.0, 60, effects);
            if (s == DrawingWatch.Step.EffectsOff) effects = false;
            if (s != DrawingWatch.Step.None) steps.Add(s);
        }
        Assert.Equal(new[] { DrawingWatch.Step.EffectsOff, DrawingWatch.Step.Scale, DrawingWatch.Step.Scale }, steps);
        // Two Scale steps lead from 1 to 0.5, and there the watch gives up although the frames are
        // still slow.
        Assert.Equal(0.5f, watch.Scale);
        Assert.Equal(1 / 20.0, watch.LastMedian, 6);
        Assert.False(watch.Watching);
    }

    [Fact]
    public void Frames_that_keep_up_change_nothing_and_the_watch_stops()
    {
        var watch = new DrawingWatch();
        // a few slow frames among fast ones (a hitch) do not move the median
        var steps = Steps(watch, i => i % 40 == 0 ? 0.2 : 1 / 150.0, 60, () => true);
        // An empty list alone would also fit a watch that never decided, so the next check asks
        // that it has stopped.
        Assert.Empty(steps);
        Assert.False(watch.Watching);
        Assert.Equal(1f, watch.Scale);
    }

    [Fact]
    public void The_slow_first_frames_of_a_scene_are_left_out()
    {
        var watch = new DrawingWatch();
        // Exactly SettleFrames slow frames follow; the next one, at 1/75 s, already beats the
        // display's 1/60 s.
        watch.SceneStarted();
        // loading frames are slow, then the scene keeps up with the display
        var steps = Steps(watch, i => i < DrawingWatch.SettleFrames ? 0.5 : 1 / 75.0, 60, () => true);
        Assert.Empty(steps);
    }

    [Fact]
    public void A_machine_that_keeps_up_once_the_effects_are_off_stays_at_full_size()
    {
        var watch = new DrawingWatch();
        bool effects = true;
        var steps = new List<DrawingWatch.Step>();
        for (int i = 0; i < 5000 && watch.Watching; i++)
        {
            // 1/45 s is about 22 ms and misses the 16.7 ms of a 60 Hz display; 1/70 s is about 14
            // ms and meets it. Turning the effects off is therefore enough, and no Scale step may
            // follow.
            var s = watch.Frame(effects ? 1 / 45.0 : 1 / 70.0, 60, effects);
            if (s == DrawingWatch.Step.EffectsOff) effects = false;
            if (s != DrawingWatch.Step.None) steps.Add(s);
        }
        Assert.Equal(new[] { DrawingWatch.Step.EffectsOff }, steps);
        Assert.Equal(1f, watch.Scale);
    }

    [SkippableTheory]
    [InlineData(null, "the driver draws in software", "Current QualitySetting level is 0")]
    [InlineData("high", null, "Current QualitySetting level is 1")]
    public void Under_software_rendering_auto_picks_low_and_an_explicit_quality_is_obeyed(string? quality, string? said, string level)
    {
        Display.Require();
        using var dir = new TempDir();
        var args = new List<string> { "--scene", "AirportLevel1", "--frames", "5", "--data-dir", dir.Path };
        // A null quality leaves the option out, so the automatic choice applies. That row expects
        // a display drawn in software.
        if (quality != null) args.AddRange(new[] { "--quality", quality });
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.Stderr);
        string log = File.ReadAllText(dir.File("game.log"));
        Assert.Contains(level, log);
        if (said != null) Assert.Contains(said, log);
        else Assert.DoesNotContain("quality: auto", log);
    }
}
