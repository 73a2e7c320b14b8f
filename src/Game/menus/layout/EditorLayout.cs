/*
 * Builds the track editor's scene as a JSON tree and holds the names its buttons go by. Scene
 * turns the two tables, Tools and Actions, into rows of buttons, places them with the drawing view
 * and the text panels under one canvas, then adds the editor component and a sound controller. The
 * parts are tied together by strings: button names come from Buttons, and the editor component
 * reaches the canvas objects by path. Renaming or moving an object therefore means changing the
 * paths that point at it.
 */
using System.Text.Json.Nodes;
using TorqueTrails.Engine.Content;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using TorqueTrails.Game.Framework;
using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The track editor's scene: the riding plane drawn side-on over the world's sky, the tools along
/// the top, the actions along the bottom, the level's state and its problems at the sides.
/// </summary>
internal static class EditorLayout
{
    /// <summary>The tools, by button name, label and key.</summary>
    /// <summary>The editor's buttons, which the editor answers by name.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        /// <summary>
        /// The first eight names are placed by Tools and the other ten by Actions; a name added
        /// here gets no button until one of those tables lists it.
        /// </summary>
        public const string EdTrack = "EdTrack";
        public const string EdSpawn = "EdSpawn";
        public const string EdFinish = "EdFinish";
        public const string EdCheckpoint = "EdCheckpoint";
        public const string EdCoin = "EdCoin";
        public const string EdBoost = "EdBoost";
        public const string EdObstacle = "EdObstacle";
        public const string EdPiece = "EdPiece";
        public const string EdUndo = "EdUndo";
        public const string EdRedo = "EdRedo";
        public const string EdWorld = "EdWorld";
        public const string EdSurface = "EdSurface";
        public const string EdTime = "EdTime";
        public const string EdRide = "EdRide";
        public const string EdRideHere = "EdRideHere";
        public const string EdSave = "EdSave";
        public const string EdExport = "EdExport";
        public const string EdBack = "EdBack";
    }

    /// <summary>
    /// Table order is left-to-right order on the bar, and the digit in each label matches the
    /// position: EdPiece is eighth and reads "8 PIECE".
    /// </summary>
    public static readonly (string Name, string Label)[] Tools =
    [
        (Buttons.EdTrack, "1 TRACK"), (Buttons.EdSpawn, "2 START"), (Buttons.EdFinish, "3 FINISH"), (Buttons.EdCheckpoint, "4 CHECKPT"),
        (Buttons.EdCoin, "5 COIN"), (Buttons.EdBoost, "6 BOOST"), (Buttons.EdObstacle, "7 OBSTACLE"), (Buttons.EdPiece, "8 PIECE"),
    ];

    /// <summary>The actions, by button name and label (the key in front).</summary>
    public static readonly (string Name, string Label)[] Actions =
    [
        (Buttons.EdUndo, "UNDO ^Z"), (Buttons.EdRedo, "REDO ^Y"), (Buttons.EdWorld, "WORLD B"), (Buttons.EdSurface, "SURFACE F"), (Buttons.EdTime, "TIME L"),
        (Buttons.EdRide, "RIDE R"), (Buttons.EdRideHere, "RIDE HERE T"), (Buttons.EdSave, "SAVE ^S"), (Buttons.EdExport, "SHARE ^E"), (Buttons.EdBack, "BACK Esc"),
    ];

    public static JsonObject Scene()
    {
        var objects = new JsonArray
        {
            O("Main Camera", V(0, 0, -10), tag: "MainCamera", comps: [C("Camera", ("fieldOfView", 50.0), ("farClipPlane", 100.0), ("skybox", true))]),
        };
        var tools = new List<JsonObject>();
        // Centres the row on the bar: eight tools 156 apart start at -3.5 * 156 = -546, so the
        // outer edges lie at 621 either side, inside the bar's half width of 636. A ninth tool
        // would reach 699 and overflow unless the sizes shrink.
        double toolW = 150, step = 156, x0 = -(Tools.Length - 1) / 2.0 * step;
        for (int i = 0; i < Tools.Length; i++)
            tools.Add(Button(Tools[i].Name, Tools[i].Label, x0 + i * step, 0, toolW, 50, Grey, 20));
        var actions = new List<JsonObject>();
        // Same centring for ten actions: the first sits at -4.5 * 124 = -558 and the outer edges
        // at 617.
        double actW = 118, aStep = 124, a0 = -(Actions.Length - 1) / 2.0 * aStep;
        // Colours go by index, not by name: 5 and 6 are the two ride buttons, 9 is back.
        // Reordering Actions moves the colours to other buttons unless these numbers follow.
        for (int i = 0; i < Actions.Length; i++)
            actions.Add(Button(Actions[i].Name, Actions[i].Label, a0 + i * aStep, 0, actW, 50, i == 5 || i == 6 ? Green : i == 9 ? Red : Blue, 17));

        // Offsets count from each anchor, so the bars cover 5 to 67 units from the top and bottom
        // edges; Info and Problems start at 74 and Status at 73, just clear of them. The bars take
        // the pointer, while the Info and Problems backgrounds let it through to what lies behind.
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
        // A path with "#" picks a component on the object, one without it the object itself, as
        // with Marks and Problems.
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
