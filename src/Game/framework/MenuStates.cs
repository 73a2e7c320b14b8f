namespace TorqueTrails.Game.Framework;

/// <summary>The menu screens, as the back key sees them.</summary>
public enum MenuStates
{
    mainMenu = 0,
    PlaySelections = 1,
    loading = 2,
    Exit = 3,
    LevelSelection = 4,
    ControllerSelection = 5,
    StoreSelection = 6,
    CreditMenu = 7,
    InAppMenu = 8,
    FreeCoinsScene = 9,
    Airport = 10,
    Jungle = 11,
    Water = 12,
    Sky = 13,
    /// <summary>The settings screen (volumes, display, keys), opened from the hub.</summary>
    SettingsMenu = 14,
    /// <summary>The player's tracks, opened from the hub.</summary>
    MyTracks = 15,
}
