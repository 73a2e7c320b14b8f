using TorqueTrails.App;
using TorqueTrails.Engine;
using TorqueTrails.Game;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

namespace TorqueTrails.Desktop.Tests;

/// <summary>
/// The committed solution's result line, as the game prints it. A golden value: when the ride is retuned
/// on purpose (the track, the rider, the solution), change it here in the same commit.
/// </summary>
// one engine world at a time in this process: World.Current is process-wide
[Collection("InProcessWorld")]
public sealed class RideResultTests
{
    private const string Golden = "ride: complete level=AirportLevel3 time=33.18 respawns=0 coins=19";

    private static string Content => ContentLocator.Find() ?? throw new InvalidOperationException("no content folder next to the tests");

    private static string Solution => Path.Combine(Content, "solutions", "AirportLevel3.input");

    [Fact]
    public void The_committed_solution_prints_its_exact_result_line()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--input", Solution, "--data-dir", dir.Path }, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr);
        var lines = r.Stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("ride:", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { Golden }, lines);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    public void The_result_line_and_the_scorecard_read_one_clock_at_any_frame_rate(float frameSeconds)
    {
        var rec = RideRecording.Load(Solution);
        Log.ToConsole = false;
        try
        {
            using var host = GameWorld.Headless(Content, o =>
            {
                o.FrameSeconds = frameSeconds;
                GameWorld.SkipStartPanel(o);
            });
            Assert.True(host.World.Scenes.LoadNow(rec.Scene));
            var output = new StringWriter();
            using var report = new RideReport(host.World, output);
            using var player = RideInputPlayer.Attach(host.World, rec);
            Assert.True(host.RunUntil(() => report.Finished, (int)(90 / frameSeconds)), "the solution should finish");
            host.Step(6);
            Assert.Equal(Golden, report.Line);
            var card = host.World.Find("/GameUI/LevelCompleteMenu/Panel/TimeRow/LevelTimeText")!.GetComponent<Text>()!.text;
            Assert.Equal("33.18", card);
        }
        finally { GameRunState.Reset(); }
    }
}
