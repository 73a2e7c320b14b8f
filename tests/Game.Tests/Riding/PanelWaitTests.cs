using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>
/// A ride started from the start panel, after the level had gone on moving for a while, replays as it
/// was ridden: headless, as its best run, and in a window at another frame rate.
/// </summary>
[Collection("RunState")]
public sealed class PanelWaitTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tt-panel-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static void AssertSameRide(RideOutcome ridden, RideOutcome? replayed, string how)
    {
        Assert.NotNull(replayed);
        Assert.True(replayed.Complete, how + ": " + replayed.Line);
        Assert.Equal((ridden.Steps, ridden.Time, ridden.Position, ridden.Rotation, ridden.Coins),
            (replayed.Steps, replayed.Time, replayed.Position, replayed.Rotation, replayed.Coins));
    }

    /// <summary>The recording replayed the way --input and "Watch best run" do in the window: the panel up, taps pressed while it waits.</summary>
    private static RideOutcome WindowReplay(RideRecording recording, float frameSeconds)
    {
        using var host = GameWorld.Headless(PanelRide.Content, o => o.FrameSeconds = frameSeconds);
        try
        {
            var world = host.World;
            Assert.True(world.Scenes.LoadNow(recording.Scene));
            using var watch = new RideWatcher(world);
            using var player = RideInputPlayer.Attach(world, recording);
            ReplayStart.AddTo(world);
            host.Step();
            PanelRide.Tap(host, 2 * Tutorial.TapsToStart);
            Assert.False(player.Started, "the panel's taps started the replay before its wait was over");
            Assert.True(host.RunUntil(() => watch.Ended, (int)((recording.WaitSeconds + recording.Count * recording.StepSeconds + 20) / frameSeconds)));
            return watch.Snapshot();
        }
        finally { GameRunState.Reset(); }
    }

    [Theory]
    [InlineData("AirportLevel1", 3.0)]
    [InlineData("AirportLevel3", 10.0)]
    [InlineData("ForestLevel1", 3.0)]
    public void A_ride_started_after_the_panel_waited_replays_bit_for_bit_headless_as_its_best_run_and_in_a_window(string level, double wait)
    {
        var ride = PanelRide.Ride(level, PanelRide.Solution(level), wait, _data);
        Assert.True(ride.Outcome.Complete, ride.Outcome.Line);
        Assert.Equal(ride.StepsBeforeStart, ride.Recorded.WaitSteps);
        Assert.InRange(ride.Recorded.WaitSeconds, wait, wait + 0.5);

        // the file --record writes, replayed as --headless --input and the leaderboard's replay do
        var recording = RideRecording.Parse(ride.Recorded.ToText(), "ride.input", Clock.DefaultFixedDeltaTime);
        var headless = RideReplay.Run(PanelRide.Content, recording);
        Assert.Equal(ReplayEnd.Complete, headless.End);
        AssertSameRide(ride.Outcome, headless.Outcome, "headless");

        // the best run the level kept, as the check under a newer build replays it
        string file = Path.Combine(_data, BestRunStore.FolderName, level + BestRunStore.Extension);
        var best = BestRun.Load(file, Clock.DefaultFixedDeltaTime);
        Assert.Equal((ride.StepsBeforeStart, ride.Outcome.Steps), (best.Ride.WaitSteps, best.Steps));
        AssertSameRide(ride.Outcome, BestRunReplay.Replay(best, PanelRide.Content).Outcome, "best run");
        Assert.Equal("complete " + ride.Outcome.Steps, BestRunReplay.CheckFile(PanelRide.Content, file));

        // in the window, at a frame rate of its own
        AssertSameRide(ride.Outcome, WindowReplay(recording, 1f / 75), "window");

        // the same input from the level's first step is another ride: the wait is what makes it this one
        var atOnce = recording.Head(recording.Count);
        atOnce.WaitSteps = 0;
        var other = RideReplay.Run(PanelRide.Content, atOnce).Outcome!;
        Assert.NotEqual((ride.Outcome.Steps, ride.Outcome.Position), (other.Steps, other.Position));
    }

    [Fact]
    public void A_wait_as_long_as_the_time_limit_is_no_ride_and_is_refused_without_idling()
    {
        var solution = PanelRide.Solution("AirportLevel1");
        int limit = (int)Math.Round(180 / solution.StepSeconds);
        foreach (int wait in new[] { limit + 1, RideRecording.MaxWaitSteps })
        {
            var late = solution.Head(solution.Count);
            late.WaitSteps = wait;
            Assert.Equal(ReplayEnd.OutOfTime, RideReplay.Run(PanelRide.Content, late).End);
            // a best run may have been given more time by a reward, but not before its start
            var run = new BestRun("AirportLevel1", late) { Steps = late.Count };
            Assert.Equal(ReplayEnd.OutOfTime, BestRunReplay.Replay(run, PanelRide.Content).End);
        }
        // a wait that leaves the ride its time still rides
        var lastMoment = solution.Head(solution.Count);
        lastMoment.WaitSteps = limit - solution.Count - 10;
        Assert.Equal(ReplayEnd.Complete, RideReplay.Run(PanelRide.Content, lastMoment).End);
    }
}
