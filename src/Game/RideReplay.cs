using TorqueTrails.Engine;

namespace TorqueTrails.Game;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>How a replay ended.</summary>
public enum ReplayEnd
{
    /// <summary>The bike crossed the finish line.</summary>
    Complete,
    /// <summary>The lives ran out.</summary>
    GameOver,
    /// <summary>The level's time limit ran out before the finish.</summary>
    OutOfTime,
    /// <summary>The records ended and the bike did not reach the finish soon after.</summary>
    InputEnded,
    /// <summary>The recording names a scene that is not a level of this build.</summary>
    NotALevel,
    /// <summary>The caller's budget (processor time) ran out first.</summary>
    Stopped,
}

/// <summary>
/// The end of a replay, the ride as it stood then, the level's time limit and how many records the
/// ride used (those after its end decided nothing).
/// </summary>
public sealed record ReplayResult(ReplayEnd End, RideOutcome? Outcome, double TimeLimit, int RecordsUsed = 0);

/// <summary>
/// Replays a recording headless, in a world of its own on the build's content, from the level's
/// start to the end of its ride: the finish, game over, the level's time limit, or a while after the
/// records ran out. Nothing but the recording decides the ride (the level runs for the recording's
/// wait before the ride starts, as it did while the start panel waited, or not at all; the upgrades
/// are the recording's), so the same file gives the same result on every machine that runs this build.
/// </summary>
public static class RideReplay
{
    /// <summary>Game seconds a ride may go on after its last record: it may still coast over the line.</summary>
    public const double AfterInputSeconds = 10;

    /// <summary>How many frames pass between two asks of the caller's budget.</summary>
    public const int BudgetCheckFrames = 64;

    /// <param name="keepGoing">Asked every <see cref="BudgetCheckFrames"/> frames; false stops the replay.</param>
    /// <param name="shields">Physics steps at which the ride took a shield booster (a best run keeps them); none for a plain recording.</param>
    /// <param name="stopAtTimeLimit">False for a ride that may have been given more time by a reward: it runs on past the level's limit.</param>
    public static ReplayResult Run(string contentRoot, RideRecording recording, Func<bool>? keepGoing = null,
        IReadOnlyList<int>? shields = null, bool stopAtTimeLimit = true)
    {
        using var host = GameWorld.Headless(contentRoot, GameWorld.SkipStartPanel);
        try
        {
            var world = host.World;
            if (!world.Scenes.Exists(recording.Scene) || !world.Scenes.LoadNow(recording.Scene))
                return new ReplayResult(ReplayEnd.NotALevel, null, 0);
            var hud = world.FindObjectOfType<INGameUI>();
            if (hud == null || world.FindObjectOfType<bikeController>() == null)
                return new ReplayResult(ReplayEnd.NotALevel, null, 0);
            double limit = hud.TimeEnd;
            // a ride starts with time left: a longer wait is no ride, and never idles the replay
            if (!recording.WaitFits(limit)) return new ReplayResult(ReplayEnd.OutOfTime, null, limit);
            using var watch = new RideWatcher(world);
            using var player = new BestRunPlayer(world, recording, shields ?? []);

            double dt = world.Clock.FixedDeltaTime;
            // the level's time limit counts the wait as well
            double bound = (recording.WaitSteps + recording.Count) * dt + AfterInputSeconds;
            if (stopAtTimeLimit) bound = Math.Min(limit, bound);
            // frames, not physics steps, bound the run: a ride held still (a panel that waits for a
            // video) steps no physics but still uses up its frames
            long maxFrames = (long)Math.Ceiling(bound / dt) + 2 * BudgetCheckFrames;
            for (long frame = 0; frame < maxFrames; frame++)
            {
                if (frame % BudgetCheckFrames == 0 && keepGoing != null && !keepGoing())
                    return new ReplayResult(ReplayEnd.Stopped, watch.Snapshot(), limit, player.Position);
                host.Step();
                if (watch.Ended) break;
                if (stopAtTimeLimit && hud.TimeEnd <= 0) return new ReplayResult(ReplayEnd.OutOfTime, watch.Snapshot(), limit, player.Position);
            }
            var outcome = watch.Snapshot();
            var end = outcome.End switch
            {
                RideEnd.Complete => ReplayEnd.Complete,
                RideEnd.GameOver => ReplayEnd.GameOver,
                _ => stopAtTimeLimit && recording.WaitSeconds + outcome.Time >= limit - dt / 2 ? ReplayEnd.OutOfTime : ReplayEnd.InputEnded,
            };
            return new ReplayResult(end, outcome, limit, player.Position);
        }
        finally { GameRunState.Reset(); }
    }
}
