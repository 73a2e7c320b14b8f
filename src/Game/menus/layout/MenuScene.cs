using System.Text.Json.Nodes;
using TorqueTrails.Levels;
using static TorqueTrails.Levels.J;

namespace TorqueTrails.Game.Menus.Layout;

using static TorqueTrails.Game.Menus.Layout.Ui;

/// <summary>
/// The "MainMenu" scene: a small trials course behind the panels, the canvas with every menu panel,
/// the menu root with the hub's screens, the named menus, the sound controller and the ad controller.
/// </summary>
internal static class MenuScene
{
    /// <summary>Every panel of the menu, in drawing order (later ones on top).</summary>
    public static List<MenuPanel> Panels(IReadOnlyDictionary<string, LevelEntry> levels)
    {
        var panels = new List<MenuPanel> { Hub.Panel(), Hub.CoinCounter() };
        panels.Add(Anchors.RiderSelection());
        panels.Add(Anchors.UpgradeStore());
        panels.Add(Anchors.FreeCoins());
        panels.Add(EconomyPopUps.Panel());
        panels.Add(Anchors.WorldSelection());
        panels.AddRange(Anchors.LevelLists(levels));
        panels.Add(Screens.ControlScheme());
        panels.Add(Screens.Credits());
        panels.Add(SettingsPanel.Panel());
        panels.Add(MyTracksPanel.Panel());
        panels.Add(Screens.QuitConfirmation());
        panels.Add(Screens.LoadingScreen());
        return panels;
    }

    /// <summary>The menu scene; the level lists show the target times of the level table.</summary>
    public static JsonObject Scene(IReadOnlyDictionary<string, LevelEntry> levels)
    {
        var panels = Panels(levels);
        var objects = new JsonArray();
        foreach (var o in Backdrop()) objects.Add((JsonNode)o);

        var canvasChildren = panels.Select(p => p.Node).ToList();
        // the keys fade in once the hub has arrived
        var hint = Anchor(Label("KeyHint", "Arrows / Tab choose     Enter / Space press     Esc back", 0, 24, 1000, 36, 22, Soft), 0.5, 0);
        ((JsonArray)hint["components"]!).Add((JsonNode)C("AceUIFadeOutNIn", ("fadeType", "FadeIn"), ("TimeDuration", 1.2), ("Delay", 0.5)));
        canvasChildren.Add(hint);
        // what went wrong, when something did (a scene that could not be loaded)
        canvasChildren.Add(O("Notice", comps:
        [
            Rect(0, 76, 900, 56, 0.5, 0),
            C("Image", ("color", "#7A1E1EE6"), ("sprite", "rounded"), ("raycastTarget", false)),
            C("MenuNotice", ("message", "./Message#Text")),
        ], children: [O("Message", comps: [Fill(), Text("", 26, White, bold: true)])]));
        objects.Add((JsonNode)O("Canvas", comps:
        [
            C("Canvas", ("referenceResolution", V(1280, 720)), ("matchWidthOrHeight", 0.5)),
            Fill(),
        ], children: canvasChildren.ToArray()));

        var root = new List<JsonObject>
        {
            C("MainMenu",
                ("PlayerSelection", "/Canvas/PlayerSelection"),
                ("Store", "/Canvas/Store"),
                ("Credit", "/Canvas/Credits"),
                ("ExitMenu", "/Canvas/ExitMenu"),
                ("FreeCoinObj", "/Canvas/FreeCoins"),
                ("SettingsPanel", "/Canvas/Settings"),
                ("MyTracksPanel", "/Canvas/MyTracks"),
                ("PlayerSelectionScript", "/Canvas/PlayerSelection#PlayerSelectionMenu")),
            C("MenuBackButton"),
            C("MenuMusic"),
            C("TrackDrop"),
        };
        foreach (var p in panels) root.AddRange(p.RootComponents ?? []);
        objects.Add((JsonNode)O("Menu", comps: root.ToArray()));

        var menus = new JsonArray();
        foreach (var p in panels)
        {
            foreach (var (menu, tweens) in p.Menus)
            {
                var refs = new JsonArray(tweens.Select(t => (JsonNode?)JsonValue.Create("/Canvas/" + t + "#AceTweener")).ToArray());
                menus.Add((JsonNode)new JsonObject { ["MenuName"] = menu, ["tweens"] = refs });
            }
        }
        objects.Add((JsonNode)O("MenuTweens", comps: [C("MenusTweenHolder", ("MenuTweens", menus))]));
        objects.Add((JsonNode)SoundController());
        // the ad controller has to exist (and then survives scene loads) before the first level ends
        objects.Add((JsonNode)O("GoogleAdsController", comps: [C("GoogleAdsController")]));
        // remote configuration (and the back key's quit where nothing else answers it), the return
        // notification, and the notice that shows a notification that came due while the game was closed
        objects.Add((JsonNode)O("FirebaseControl", comps: [C("FirebaseControl")]));
        objects.Add((JsonNode)O("NotificationManager", comps: [C("NotificationManager")]));
        objects.Add((JsonNode)O("Display", comps: [C("AceResolutionManager"), C("QualityManager")]));
        objects.Add((JsonNode)O("Notice", comps: [C("InGameNotice")]));
        return new JsonObject { ["objects"] = objects };
    }

    /// <summary>The menu's sounds: its music loop, the button click and the refused press of a locked level.</summary>
    private static JsonObject SoundController()
    {
        var rows = new JsonArray(new JsonObject { ["name"] = "Click", ["clip"] = "clip:Click", ["volume"] = 0.6 },
            new JsonObject { ["name"] = "Denied", ["clip"] = "clip:Denied", ["volume"] = 0.6 });
        return O("SoundController", comps: [C("SoundController", ("SingleShotSounds", rows))], children:
        [
            O(LoopName, comps: [C("AudioSource", ("clip", "clip:" + LoopName), ("loop", true), ("volume", 0.45), ("enabled", false))]),
        ]);
    }

    private const string LoopName = "MainMenuBG";

    /// <summary>A dirt course with a kicker and a tabletop in a green valley at sunset, seen from the side.</summary>
    private static IEnumerable<JsonObject> Backdrop()
    {
        yield return O("Main Camera", V(0, 4.2, -24), V(5, 0, 0), tag: "MainCamera", comps:
        [
            C("Camera", ("fieldOfView", 50.0), ("farClipPlane", 300.0), ("skybox", true),
              ("skyTop", "#27407A"), ("skyHorizon", "#F6B26B"), ("backgroundColor", "#F6B26B")),
        ]);
        yield return O("Sun", rot: V(35, -40, 0), comps: [C("Light", ("color", "#FFE2B8"), ("intensity", 1.15))]);

        var course = new JsonArray(new[] { (-40.0, 0.0), (-6, 0), (-1, 1.6), (0.5, 1.9), (1.2, 0), (5, 0), (8, 2.2), (12, 2.2), (15, 0), (40, 0) }
            .Select(p => (JsonNode?)V(p.Item1, p.Item2)).ToArray());
        yield return O("Course", comps:
        [
            C("MeshRenderer", ("mesh", new JsonObject { ["strip"] = course, ["thickness"] = 3.0, ["depth"] = 4.0 }), ("sharedMaterial", "#8B5E3C"), ("isStatic", true)),
        ]);
        yield return Prop("Meadow", "box", "#5E8C3A", V(0, -0.6, 25), V(160, 0.6, 90));
        yield return Prop("HillA", "sphere", "#4F7A32", V(-26, -4, 55), V(44, 20, 20));
        yield return Prop("HillB", "sphere", "#436B2A", V(20, -6, 70), V(60, 26, 24));
        yield return Prop("HillC", "sphere", "#5A8A3C", V(48, -5, 48), V(36, 16, 16));
        double[] trees = [-18, -13, 19, 24, 29];
        for (int i = 0; i < trees.Length; i++)
        {
            double x = trees[i], z = 9 + (i % 2) * 5;
            yield return Prop("Trunk" + i, "cylinder", "#6B4226", V(x, 1.2, z), V(0.5, 2.4, 0.5));
            yield return Prop("Crown" + i, "sphere", i % 2 == 0 ? "#2F6B2F" : "#3C7D34", V(x, 3.4, z), V(2.8, 3.2, 2.8));
        }
        // the start gate and a few marker flags along the course
        yield return Prop("GateL", "box", "#E0493C", V(-9, 1.5, 2.2), V(0.3, 3, 0.3));
        yield return Prop("GateR", "box", "#E0493C", V(-9, 1.5, -2.2), V(0.3, 3, 0.3));
        yield return Prop("GateTop", "box", "#FFD23F", V(-9, 3.1, 0), V(0.4, 0.5, 4.8));
        for (int i = 0; i < 4; i++)
            yield return Prop("Flag" + i, "box", i % 2 == 0 ? "#FFD23F" : "#2E86DE", V(-4 + i * 6, 0.9, 2.4), V(0.12, 1.8, 0.12));
    }
}
