using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game;

using TorqueTrails.Game.Riding;

/// <summary>
/// Replays a best run headless (<see cref="RideReplay"/>) with the shields it took, past the time
/// limit should a reward have given it more, and says whether it still reaches the finish under this
/// build. The game's run-wide state belongs to the process, so this runs where no game does: a
/// process of its own (the leaderboard, a test) or a load context of its own (<see cref="BestRunChecks"/>).
/// </summary>
public static class BestRunReplay
{
    public static ReplayResult Replay(BestRun run, string contentRoot) =>
        RideReplay.Run(contentRoot, run.Ride, null, run.Shields, stopAtTimeLimit: false);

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
        var r = Replay(run, contentRoot);
        return r.End == ReplayEnd.Complete ? "complete " + (r.Outcome?.Steps ?? 0).ToString(CultureInfo.InvariantCulture) : "unfinished";
    }
}
