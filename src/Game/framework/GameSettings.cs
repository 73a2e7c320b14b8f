namespace TorqueTrails.Game;

/// <summary>The player's choices from the settings file that the game itself acts on; the app sets them as it starts.</summary>
public static class GameSettings
{
    /// <summary>Whether a level with a best run shows its ghost ("ghost" in settings.json).</summary>
    public static bool ghost = true;

    static GameSettings() => GameRunState.Register(() => ghost = true);
}
