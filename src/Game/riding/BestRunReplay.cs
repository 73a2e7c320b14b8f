using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

/// <summary>
/// Replays a best run headless in a world of its own, from a fresh run state, and says how the ride
/// ends: whether it still reaches the finish under this build, and in how many steps. The game's
/// run-wide state (the hub, lives, menus) belongs to the process, so this runs where no game does:
/// a process of its own (the leaderboard's check of a submitted run, a test) or a load context of
/// its own (<see cref="BestRunChecks"/>).
/// </summary>
public static class BestRunReplay
{
    /// <summary>Game seconds a replay may go on after its input ran out, for a ride that ends on its momentum.</summary>
    public const double AfterInputSeconds = 10;

    public static RideOutcome Replay(BestRun run, string contentRoot)
    {
        using var host = GameWorld.Headless(contentRoot, o =>
        {
            GameWorld.SkipStartPanel(o);
            o.RethrowErrors = false;
        });
        try
        {
            var world = host.World;
            if (Math.Abs(world.Clock.FixedDeltaTime - run.Ride.StepSeconds) > 1e-6f || !world.Scenes.LoadNow(run.Level))
                return new RideOutcome(run.Level, RideEnd.Unfinished, 0, 0, 0, 0, default, default);
            using var watch = new RideWatcher(world);
            using var player = new BestRunPlayer(world, run);
            host.RunUntil(() => watch.Ended, run.Ride.Count + (int)Math.Ceiling(AfterInputSeconds / host.Options.FrameSeconds));
            return watch.Snapshot();
        }
        finally { GameRunState.Reset(); }
    }

    /// <summary>
    /// Reads a best-run file and replays it: "complete STEPS", "unfinished" (no finish, or game over),
    /// or "refused WHY" for a file that cannot be read. Called across a load context, so it takes and
    /// gives plain text.
    /// </summary>
    public static string CheckFile(string contentRoot, string file)
    {
        Log.ToConsole = false;
        BestRun run;
        try { run = BestRun.Load(file, Clock.DefaultFixedDeltaTime); }
        catch (BestRunException e) { return "refused " + e.Message; }
        var o = Replay(run, contentRoot);
        return o.Complete ? "complete " + o.Steps.ToString(CultureInfo.InvariantCulture) : "unfinished";
    }
}
