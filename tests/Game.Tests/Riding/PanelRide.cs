using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Riding;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>
/// A player's ride from the start panel, as the window plays it: the level loads with the panel up
/// (one of the first five level starts) and goes on moving while the panel waits, seven taps of Space
/// start the ride, and the given input rides it from there, at a frame time that does not divide the
/// physics step. What --record and the best-run keeper keep of it is what every replay starts from.
/// </summary>
public static class PanelRide
{
    public sealed record Result(RideOutcome Outcome, RideRecording Recorded, int StepsBeforeStart);

    public const float WindowFrameSeconds = 1f / 60;

    public static string Content => ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");

    public static RideRecording Solution(string level) => RideRecording.Load(Path.Combine(Content, "solutions", level + ".input"));

    /// <summary>Taps Space, a frame down and a frame up each time.</summary>
    public static void Tap(HeadlessHost host, int taps)
    {
        for (int i = 0; i < taps; i++)
        {
            host.Input.Press(KeyCode.Space);
            host.Step();
            host.Input.Release(KeyCode.Space);
            host.Step();
        }
    }

    /// <param name="dataDir">Where the ride keeps its best run; null keeps nothing.</param>
    public static Result Ride(string level, RideRecording input, double waitSeconds, string? dataDir = null, float frameSeconds = WindowFrameSeconds)
    {
        Log.ToConsole = false;
        using var host = GameWorld.Headless(Content, o =>
        {
            o.FrameSeconds = frameSeconds;
            o.DataDir = dataDir;
        });
        try
        {
            var world = host.World;
            Assert.True(world.Scenes.LoadNow(level), level + " did not load");
            using var watch = new RideWatcher(world);
            using var player = RideInputPlayer.Attach(world, input);
            using var recorder = new RideInputRecorder(world, level);
            int startedAt = -1;
            EventHandler started = (_, _) => startedAt = (int)world.Clock.StepsSinceLevelLoad;
            AceEvents.OnGameStart.Subscribe(started);
            host.RunSeconds((float)waitSeconds);
            Assert.Equal(-1, startedAt);
            Tap(host, Tutorial.TapsToStart);
            AceEvents.OnGameStart.Unsubscribe(started);
            Assert.True(startedAt > 0, "the taps did not start the ride");
            Assert.True(host.RunUntil(() => watch.Ended, (int)((input.Count * input.StepSeconds + 20) / frameSeconds)), level + ": the ride did not end");
            // the scorecard and the best run are made over the next frames
            host.RunSeconds(0.5f);
            return new Result(watch.Snapshot(), recorder.Recording, startedAt);
        }
        finally { GameRunState.Reset(); }
    }
}
