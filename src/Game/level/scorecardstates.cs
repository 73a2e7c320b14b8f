namespace TorqueTrails.Game.Level;

#pragma warning disable CS8981 // the game's own lower-case name

/// <summary>The scorecard's reveal steps. The numbers are not the order of the reveal (0, 1, 4, 3, 2, 5).</summary>
public enum scorecardstates
{
    show_LevelTime = 0,
    show_RetryCount = 1,
    show_buttons = 2,
    show_currency = 3,
    show_Score = 4,
    None = 5,
}
