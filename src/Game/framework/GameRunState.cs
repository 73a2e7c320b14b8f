namespace TorqueTrails.Game.Framework;

/// <summary>
/// The game's run-wide statics (the hub, lives, button events, the last timer host) and a way to put
/// them all back to their program-start values: for tests, and for starting a fresh run in-process.
/// </summary>
public static class GameRunState
{
    private static readonly List<Action> Others = new();

    /// <summary>
    /// Adds the reset of another subsystem's run-wide statics (menu state, singletons). Call it once,
    /// from that type's static constructor: until the constructor runs, its statics are untouched.
    /// </summary>
    public static void Register(Action reset)
    {
        lock (Others) Others.Add(reset);
    }

    public static void Reset()
    {
        AceEvents.Reset();
        Ace.ResetStatics();
        AceButton.ResetStatics();
        Timer.behaviour = null;
        Action[] others;
        lock (Others) others = Others.ToArray();
        foreach (var r in others) r();
    }
}
