using TorqueTrails.Levels;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The panels whose insides other parts of the game fill: each has its frame here (title, back
/// button, slide and menu name) and an empty Content object; their own builders add to it.
/// </summary>
internal static class Anchors
{
    /// <summary>The rider selection; its purchase confirmation and not-enough-coins notice slide by their own menus.</summary>
    public static MenuPanel RiderSelection() => RiderSelectionPanel.Build(new(
        ScreenPanel("PlayerSelection", "CHOOSE YOUR RIDER", false, Slide(20, 0), [], Content(), BackButton("PlayerSelectionBack")),
        [("PlayerSelection", ["PlayerSelection"]), ("PlayerSelectBuy", []), ("PlayerSelectInfficient", [])]));

    public static MenuPanel UpgradeStore() => UpgradeStorePanel.Build(new(
        ScreenPanel("Store", "UPGRADES", false, Slide(20, 0), [], Content(), BackButton("StoreBack")),
        [("Store", ["Store"]), ("InsufficientPopUp", [])]));

    public static MenuPanel FreeCoins() => FreeCoinsPanel.Build(new(
        ScreenPanel("FreeCoins", "FREE COINS", false, Slide(20, 0), [], Content(), BackButton("WatchVideoBack")),
        [("FreeCurrency", ["FreeCoins"])]));

    /// <summary>The world selection, with the way to the control-scheme choice.</summary>
    public static MenuPanel WorldSelection() => new(
        ScreenPanel("LevelSelection", "CHOOSE A WORLD", false, Slide(20, 0),
            [C("MenuOpenButton", ("buttonName", "Controls"), ("enterMenu", "ControllerSelection"), ("fromMenu", "LevelSelection"),
                ("leaveMenuName", "LevelSelection"), ("panel", "/Canvas/ControllerSelection"), ("panelMenuName", "ControllerSelection"))],
            WorldSelect.Content(),
            BackButton("LevelSelectionBack"),
            // at the foot of the card, clear of the coin counter at the top right
            Button("Controls", "CONTROLS", 420, -215, 220, 74, Grey, 28),
            WorldSelect.VideoUnlockPanel()),
        [("LevelSelection", ["LevelSelection"])], WorldSelect.RootComponents());

    /// <summary>The four level lists, by the menu names and back buttons of their worlds.</summary>
    public static MenuPanel[] LevelLists(IReadOnlyDictionary<string, LevelEntry> levels) =>
    [
        LevelList("AirportMenu", "AIRPORT", "AirportMenu", "PortBack", 1, levels),
        LevelList("JungleMenu", "JUNGLE", "JungleMenu", "ForestBack", 2, levels),
        LevelList("WaterLevels", "WATER", "WaterLevelMenu", "WaterBack", 3, levels),
        LevelList("SkyLevels", "SKY", "SkyLevelMenu", "SkyLevelBack", 4, levels),
    ];

    private static MenuPanel LevelList(string objectName, string title, string menuName, string backName, int map, IReadOnlyDictionary<string, LevelEntry> levels) => new(
        ScreenPanel(objectName, title, false, Slide(20, 0), [], Layout.LevelLists.Content(map, levels), BackButton(backName)),
        [(menuName, [objectName])]);
}
