using static TorqueTrails.Tools.J;
using static TorqueTrails.Tools.Ui;

namespace TorqueTrails.Tools;

/// <summary>
/// The world selection and the four level lists. Each has its frame here (title, back button, slide
/// and menu name) and an empty Content object that the progression's builders fill with the world
/// buttons and the level buttons.
/// </summary>
internal static class WorldPanels
{
    /// <summary>The world selection, with the way to the control-scheme choice.</summary>
    public static MenuPanel WorldSelection() => new(
        ScreenPanel("LevelSelection", "CHOOSE A WORLD", false, Slide(20, 0),
            [C("MenuOpenButton", ("buttonName", "Controls"), ("enterMenu", "ControllerSelection"), ("fromMenu", "LevelSelection"),
                ("leaveMenuName", "LevelSelection"), ("panel", "/Canvas/ControllerSelection"), ("panelMenuName", "ControllerSelection"))],
            Content(),
            BackButton("LevelSelectionBack"),
            Anchor(Button("Controls", "CONTROLS", -130, -60, 220, 64, Grey, 28), 1, 1)),
        [("LevelSelection", ["LevelSelection"])]);

    /// <summary>The four level lists, by the menu names and back buttons of their worlds.</summary>
    public static MenuPanel[] LevelLists() =>
    [
        LevelList("AirportMenu", "AIRPORT", "AirportMenu", "PortBack"),
        LevelList("JungleMenu", "JUNGLE", "JungleMenu", "ForestBack"),
        LevelList("WaterLevels", "WATER", "WaterLevelMenu", "WaterBack"),
        LevelList("SkyLevels", "SKY", "SkyLevelMenu", "SkyLevelBack"),
    ];

    private static MenuPanel LevelList(string objectName, string title, string menuName, string backName) => new(
        ScreenPanel(objectName, title, false, Slide(20, 0), [], Content(), BackButton(backName)),
        [(menuName, [objectName])]);
}
