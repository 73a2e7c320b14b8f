using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The settings screen: sound and display on the left, the ride's keys on the right, a line for
/// notices at its foot. It is a template of its own ("SettingsScreen"), so the menu (from the hub)
/// and every level (from the pause menu) show the same screen.
/// </summary>
internal static class SettingsPanel
{
    public const string TemplateName = "SettingsScreen";

    /// <summary>The screen in the menu: the template, sliding in from the right like the other screens.</summary>
    public static MenuPanel Panel()
    {
        var node = new JsonObject
        {
            ["template"] = TemplateName,
            ["name"] = "Settings",
            ["active"] = false,
            ["components"] = new JsonArray(Slide(20, 0)),
        };
        return new(node, [("SettingsMenu", ["Settings"])]);
    }

    private const double RowHeight = 44;
    private const string KeyColour = "#3A4A6B";
    private static readonly double[] SoundRows = [165, 110, 55, 0, -55, -110, -165, -220];
    private static readonly double[] KeyRows = [165, 115, 65, 15, -35, -85, -135];

    private static readonly (string Action, string Caption)[] Actions =
    [
        ("Throttle", "Throttle"), ("Reverse", "Reverse"), ("LeanBack", "Lean back"),
        ("LeanForward", "Lean forward"), ("Restart", "Restart"), ("Pause", "Pause"), ("PracticeFlag", "Practice flag"),
    ];

    public static JsonObject Template()
    {
        var kids = new List<JsonObject>
        {
            // clear in the menu; a level darkens the ride behind the screen with it
            O("Shade", comps: [Fill(), C("Image", ("color", "#00000000"), ("raycastTarget", false))]),
            // as the other screens: the title stands clear above the card's top edge
            Picture("Card", 0, -28, 1120, 544, Card, blocks: true),
            Label("Title", "SETTINGS", 0, 286, 900, 80, 64, Gold, bold: true),
            BackButton("SettingsBack"),
            Label("SoundHeading", "SOUND AND DISPLAY", -285, 215, 490, 36, 24, Gold, bold: true),
            Label("KeysHeading", "KEYS", 285, 215, 490, 36, 24, Gold, bold: true),
        };
        // the screen opens with the focus on its first setting
        kids.Add(Volume("MasterVolume", "Master volume", "masterVolume", SoundRows[0], main: true));
        kids.Add(Volume("MusicVolume", "Music", "musicVolume", SoundRows[1]));
        kids.Add(Volume("EffectsVolume", "Effects", "effectsVolume", SoundRows[2]));
        kids.Add(Choice("FullScreen", "Full screen", "fullScreen", SoundRows[3]));
        kids.Add(Choice("VSync", "Vsync", "vsync", SoundRows[4]));
        kids.Add(Choice("FrameCap", "Frame cap", "frameCap", SoundRows[5]));
        kids.Add(Choice("Quality", "Quality", "quality", SoundRows[6]));
        kids.Add(Choice("Ghost", "Best-run ghost", "ghost", SoundRows[7]));
        for (int i = 0; i < Actions.Length; i++) kids.Add(KeyRow(Actions[i].Action, Actions[i].Caption, KeyRows[i]));
        kids.Add(Button("ResetKeys", "RESET KEYS", 285, -190, 260, 52, Grey, 26));
        kids.Add(Label("KeysHint", "Click a key, then press the new one", 285, -236, 490, 28, 20, Soft));
        kids.Add(Label("Notice", "", 0, -268, 1040, 36, 24, "#FF9F7A", bold: true));
        return O(TemplateName, comps:
        [
            Fill(),
            C("SettingsMenu", ("Notice", "./Notice#Text")),
        ], children: kids.ToArray());
    }

    private static JsonObject RowLabel(string text, double x, double y, double w) =>
        Label("Label", text, x, y, w, RowHeight, 26, White, alignment: "MiddleLeft");

    /// <summary>A volume: its name, a slider with its fill and handle, and the percentage.</summary>
    private static JsonObject Volume(string name, string caption, string entry, double y, bool main = false) =>
        O(name, comps: [Rect(-285, y, 490, RowHeight)], children:
        [
            RowLabel(caption, -145, 0, 200),
            O("Slider", comps:
            [
                Rect(55, 0, 180, 22),
                C("Image", ("color", "#46546E"), ("sprite", "rounded")),
                C("Slider", ("fillRect", "./Fill#RectTransform"), ("handleRect", "./Handle#RectTransform"), ("maxValue", 100), ("wholeNumbers", true),
                    ("mainAction", main)),
                C("SettingSlider", ("entry", entry), ("valueText", "../Value#Text")),
            ], children:
            [
                O("Fill", comps:
                [
                    C("RectTransform", ("anchorMin", V(0, 0)), ("anchorMax", V(1, 1)), ("sizeDelta", V(0, 0))),
                    C("Image", ("color", Gold), ("sprite", "rounded"), ("raycastTarget", false)),
                ]),
                O("Handle", comps:
                [
                    C("RectTransform", ("anchorMin", V(1, 0.5)), ("anchorMax", V(1, 0.5)), ("sizeDelta", V(30, 30))),
                    C("Image", ("color", White), ("sprite", "circle"), ("raycastTarget", false)),
                ]),
            ]),
            Label("Value", "", 190, 0, 70, RowHeight, 24, White, bold: true, alignment: "MiddleRight"),
        ]);

    /// <summary>A setting of a few values: its name and a button that shows the value and steps it.</summary>
    private static JsonObject Choice(string name, string caption, string entry, double y) =>
        O(name, comps: [Rect(-285, y, 490, RowHeight)], children:
        [
            RowLabel(caption, -145, 0, 200),
            Button("Value", "", 65, 0, 200, RowHeight, Blue, 24, null,
                C("SettingChoice", ("entry", entry), ("valueText", "./Label#Text"))),
        ]);

    /// <summary>A ride action: its name and its two keys.</summary>
    private static JsonObject KeyRow(string action, string caption, double y) =>
        O(action, comps: [Rect(285, y, 490, RowHeight)], children:
        [
            RowLabel(caption, -145, 0, 200),
            KeyButton(action, 0, 30),
            KeyButton(action, 1, 175),
        ]);

    private static JsonObject KeyButton(string action, int slot, double x) =>
        Button("Key" + slot, "", x, 0, 136, RowHeight, KeyColour, 24, null,
            C("KeyBindButton", ("action", action), ("slot", slot), ("label", "./Label#Text")));
}
