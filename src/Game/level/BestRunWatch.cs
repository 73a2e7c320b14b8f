namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>
/// Hands a best run from the level list to its level, which replays it instead of a ride, and the
/// level list back to the menu once the replay ends.
/// </summary>
public static class BestRunWatch
{
    private static BestRun? _pending;

    static BestRunWatch() => GameRunState.Register(() =>
    {
        _pending = null;
        ReturnToMap = 0;
    });

    /// <summary>The world (1 to 4) whose level list the menu opens as it starts after a watched run; 0 for none.</summary>
    public static int ReturnToMap { get; set; }

    /// <summary>The level list asks for this run to be watched as its level loads next.</summary>
    public static void Request(BestRun run) => _pending = run;

    /// <summary>The run to watch in <paramref name="level"/>, once; null when none was asked for it.</summary>
    public static BestRun? Take(string level)
    {
        var run = _pending;
        _pending = null;
        return run != null && run.Level == level ? run : null;
    }

    /// <summary>The world to go back to, once.</summary>
    public static int TakeReturn()
    {
        int map = ReturnToMap;
        ReturnToMap = 0;
        return map;
    }
}
