using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Framework;

/// <summary>
/// The menus the code slides (<see cref="Menus.Send"/>): a send toggles every menu of the scene's menu
/// tweens whose name contains it, so each of these must be within some menu's name.
/// </summary>
[MatchesContent(GameContentKinds.Menu, By = NameMatch.Contains)]
public static class MenuNames
{
    public const string MainMenu = "MainMenu";
    public const string PlayerSelection = "PlayerSelection";
    public const string PlayerSelectBuy = "PlayerSelectBuy";
    public const string PlayerSelectInfficient = "PlayerSelectInfficient";
    public const string LevelSelection = "LevelSelection";
    public const string ControllerSelection = "ControllerSelection";
    public const string Store = "Store";
    public const string InsufficientPopUp = "InsufficientPopUp";
    public const string CreditMenu = "CreditMenu";
    public const string ExitMenu = "ExitMenu";
    public const string FreeCurrency = "FreeCurrency";
    /// <summary>The coin counter.</summary>
    public const string TotalCurrency = "TotalCurrency";
    public const string Loading = "Loading";
    public const string AirportMenu = "AirportMenu";
    public const string JungleMenu = "JungleMenu";
    public const string WaterLevelMenu = "WaterLevelMenu";
    public const string SkyLevelMenu = "SkyLevelMenu";
    public const string SettingsMenu = "SettingsMenu";
    /// <summary>The player's tracks.</summary>
    public const string MyTracks = "MyTracks";
}
