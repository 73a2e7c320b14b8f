/*
 * Builds the hub's small screens and the loading screen as JSON object trees. A MenuPanel pairs a
 * tree with the name of its menu and the objects that belong to that menu, so the name in the list
 * has to equal the name of the tree's root. Credits and ControlScheme get their card and title
 * from Ui.ScreenPanel, while the quit and loading screens build their own root. The roots start
 * inactive, and a call builds a new tree, as a JsonNode can have only one parent.
 */
using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>The hub's own small screens: the quit confirmation, the credits and the control-scheme choice.</summary>
internal static class Screens
{
    /// <summary>
    /// The panel rests at 0, so Slide's factor of 10 means 10 x 100 = 1000 units, more than the
    /// 720-unit screen height. The focus starts on STAY, so confirming straight away does not quit.
    /// </summary>
    public static MenuPanel QuitConfirmation() => new(
        O("ExitMenu", active: false, comps: [Fill(), Slide(0, 10, "EaseOutBack", 0.5),
            C("ExitScript", ("Mainmenu", "/Canvas/Hub"), ("TotalCoin", "/Canvas/TotalCoin"))], children:
        [
            Picture("Card", 0, 0, 720, 360, Card),
            Label("Question", "Leave Torque Trails?", 0, 100, 640, 80, 54, Gold, bold: true),
            Label("Note", "Your coins, riders and progress are saved.", 0, 28, 640, 44, 28, Soft),
            MainAction(Button("No", "STAY", -150, -90, 250, 90, Green, 36)),
            Button("Yes", "QUIT", 150, -90, 250, 90, Red, 36),
        ]),
        [("ExitMenu", ["ExitMenu"])]);

    private static readonly (string Heading, string Text)[] CreditLines =
    [
        ("Design, code, art and sound", "the Torque Trails team"),
        ("Physics", "Aether.Physics2D"),
        ("Window, drawing and sound output", "raylib, through Raylib-cs"),
        ("Every model and sound", "made by the game's own code from shapes and recipes"),
        ("Thanks for riding!", "Collect the coins, beat the clock, mind the ramps."),
    ];

    public static MenuPanel Credits()
    {
        var lines = new List<JsonObject>();
        for (int i = 0; i < CreditLines.Length; i++)
        {
            // An entry takes 92 units, with its text 38 below its heading. Five entries put the
            // last heading at -198 and its text at -236. The card ends at -28 - 272 = -300, so a
            // sixth entry, with its text at -328, would run off it.
            double y = 170 - i * 92;
            lines.Add(Label("Heading" + i, CreditLines[i].Heading, 0, y, 960, 40, 30, Gold, bold: true));
            lines.Add(Label("Line" + i, CreditLines[i].Text, 0, y - 38, 960, 38, 28, White));
        }
        // The screen has no other button, so the keyboard focus has to start here.
        lines.Add(MainAction(BackButton("CreditsBack")));
        return new(
            ScreenPanel("Credits", "CREDITS", false, Slide(0, -10), [C("CreditScene", ("MainMenuObject", "/Canvas/Hub"))], lines.ToArray()),
            [("CreditMenu", ["Credits"])]);
    }

    /// <summary>
    /// The choices are 400 wide and centred at -230 and 230, which leaves 60 units between them.
    /// </summary>
    public static MenuPanel ControlScheme() => new(
        ScreenPanel("ControllerSelection", "CONTROLS", false, Slide(20, 0),
            [C("ControllerSelection", ("LevelSelection", "/Canvas/LevelSelection"), ("LoadingScreen", "/Canvas/Loading"))],
            Label("Question", "How do you want to steer?", 0, 170, 900, 50, 34, White),
            MainAction(Button("TouchMode", "TOUCH BUTTONS", -230, 20, 400, 150, Blue, 36)),
            Button("TiltMode", "TILT", 230, 20, 400, 150, Blue, 36),
            Label("Hint", "On a computer both ride the same: the arrow keys or WASD, or the on-screen buttons.", 0, -150, 960, 70, 26, Soft),
            BackButton("ControlSelectionBack")),
        [("ControllerSelection", ["ControllerSelection"])]);

    /// <summary>The loading screen: a bar, a percentage and a caption whose dots grow with the load.</summary>
    public static MenuPanel LoadingScreen() => new(
        O("Loading", active: false, comps: [Fill(), Slide(0, -10),
            C("Image", ("color", "#0B1220"), ("raycastTarget", true)),
            C("Loading", ("progressBallImage", "./Bar#Image"), ("loadinTextCount", "./Percent#Text"), ("loadingHeader", "./Caption#Text")),
            C("AceUIFadeOutNIn", ("fadeType", "FadeIn"), ("TimeDuration", 0.35))], children:
        [
            Label("Caption", "Loading", 0, 90, 800, 90, 64, Gold, bold: true),
            Picture("BarBack", 0, -10, 640, 34, "#FFFFFF26"),
            O("Bar", comps: [Rect(0, -10, 628, 22), C("Image", ("color", Gold), ("imageType", "Filled"), ("fillAmount", 0), ("raycastTarget", false))]),
            Label("Percent", "1%", 0, -80, 300, 60, 40, White, bold: true),
        ]),
        [("Loading", ["Loading"])]);
}
