namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// Hands the record's run from the level list to its level, which races it as the ghost instead of the
/// player's own best run.
/// </summary>
public static class RecordRace
{
    private static BestRun? _pending;

    static RecordRace() => GameRunState.Register(() => _pending = null);

    public static void Request(BestRun run) => _pending = run;

    /// <summary>The run to race in <paramref name="level"/>, once; null when none was asked for it.</summary>
    public static BestRun? Take(string level)
    {
        var run = _pending;
        _pending = null;
        return run != null && run.Level == level ? run : null;
    }
}
