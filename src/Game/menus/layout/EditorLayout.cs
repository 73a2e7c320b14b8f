using System.Text.Json.Nodes;
using static TorqueTrails.Levels.J;
using static TorqueTrails.Game.MenuLayout.Ui;

namespace TorqueTrails.Game.MenuLayout;

/// <summary>
/// The track editor's scene: the riding plane drawn side-on over the world's sky, the tools along
/// the top, the actions along the bottom, the level's state and its problems at the sides.
/// </summary>
internal static class EditorLayout
{
    /// <summary>The tools, by button name, label and key.</summary>
    public static readonly (string Name, string Label)[] Tools =
    [
        ("EdTrack", "1 TRACK"), ("EdSpawn", "2 START"), ("EdFinish", "3 FINISH"), ("EdCheckpoint", "4 CHECKPT"),
        ("EdCoin", "5 COIN"), ("EdBoost", "6 BOOST"), ("EdObstacle", "7 OBSTACLE"), ("EdPiece", "8 PIECE"),
    ];

    /// <summary>The actions, by button name and label (the key in front).</summary>
    public static readonly (string Name, string Label)[] Actions =
    [
        ("EdUndo", "UNDO ^Z"), ("EdRedo", "REDO ^Y"), ("EdWorld", "WORLD B"), ("EdSurface", "SURFACE F"), ("EdTime", "TIME L"),
        ("EdRide", "RIDE R"), ("EdRideHere", "RIDE HERE T"), ("EdSave", "SAVE ^S"), ("EdExport", "SHARE ^E"), ("EdBack", "BACK Esc"),
    ];

    public static JsonObject Scene()
    {
        var objects = new JsonArray
        {
            O("Main Camera", V(0, 0, -10), tag: "MainCamera", comps: [C("Camera", ("fieldOfView", 50.0), ("farClipPlane", 100.0), ("skybox", true))]),
        };
        var tools = new List<JsonObject>();
        double toolW = 150, step = 156, x0 = -(Tools.Length - 1) / 2.0 * step;
        for (int i = 0; i < Tools.Length; i++)
            tools.Add(Button(Tools[i].Name, Tools[i].Label, x0 + i * step, 0, toolW, 50, Grey, 20));
        var actions = new List<JsonObject>();
        double actW = 118, aStep = 124, a0 = -(Actions.Length - 1) / 2.0 * aStep;
        for (int i = 0; i < Actions.Length; i++)
            actions.Add(Button(Actions[i].Name, Actions[i].Label, a0 + i * aStep, 0, actW, 50, i == 5 || i == 6 ? Green : i == 9 ? Red : Blue, 17));

        objects.Add(O("Canvas", comps:
        [
            C("Canvas", ("referenceResolution", V(1280, 720)), ("matchWidthOrHeight", 0.5)),
            Fill(),
        ], children:
        [
            O("View", comps: [Fill(), C("LineSet")]),
            O("Marks", comps: [Fill()]),
            Anchor(O("ToolBar", comps: [Rect(0, -36, 1272, 62), C("Image", ("color", Card), ("sprite", "rounded"), ("raycastTarget", true))], children: tools.ToArray()), 0.5, 1),
            Anchor(O("ActionBar", comps: [Rect(0, 36, 1272, 62), C("Image", ("color", Card), ("sprite", "rounded"), ("raycastTarget", true))], children: actions.ToArray()), 0.5, 0),
            Anchor(O("Info", comps: [Rect(250, -104, 480, 60), C("Image", ("color", "#0E162899"), ("sprite", "rounded"), ("raycastTarget", false))], children:
            [
                O("Text", comps: [Rect(0, 0, 460, 52), Text("", 18, White, alignment: "MiddleLeft")]),
            ]), 0, 1),
            Anchor(O("Problems", comps: [Rect(-250, -144, 480, 140), C("Image", ("color", "#3A0E0ECC"), ("sprite", "rounded"), ("raycastTarget", false))], children:
            [
                O("Text", comps: [Rect(0, 0, 464, 128), Text("", 16, "#FFE3E0", alignment: "UpperLeft")]),
            ]), 1, 1),
            Anchor(O("Status", comps: [Rect(0, 88, 1240, 30)], children:
            [
                O("Text", comps: [Fill(), Text("", 17, White, alignment: "MiddleLeft")]),
            ]), 0.5, 0),
        ]));
        objects.Add(O("Editor", comps:
        [
            C("TrackEditor", ("view", "/Canvas/View#LineSet"), ("marks", "/Canvas/Marks"), ("info", "/Canvas/Info/Text#Text"),
                ("problems", "/Canvas/Problems"), ("problemText", "/Canvas/Problems/Text#Text"), ("status", "/Canvas/Status/Text#Text"),
                ("toolBar", "/Canvas/ToolBar")),
            C("TrackDrop"),
        ]));
        objects.Add(SoundController());
        return new JsonObject { ["objects"] = objects };
    }

    private static JsonObject SoundController() =>
        O("SoundController", comps: [C("SoundController", ("SingleShotSounds", new JsonArray(
            new JsonObject { ["name"] = "Click", ["clip"] = "clip:Click", ["volume"] = 0.6 },
            new JsonObject { ["name"] = "Denied", ["clip"] = "clip:Denied", ["volume"] = 0.6 })))]);
}
