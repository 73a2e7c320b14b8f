using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Engine.Desktop;

namespace TorqueTrails.Desktop.Tests;

/// <summary>One window at a time: raylib has one graphics context per process.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>
/// The in-level HUD as authored, laid out with the real font at 1280 x 720 and 1920 x 1080: no text
/// runs out of its box, no word is cut for want of room, and no panel covers the buttons of another
/// that can be up at the same time.
/// </summary>
[Collection("Window")]
public sealed class HudLayoutTests
{
    // what the game writes into the HUD's texts at their longest
    private static readonly Dictionary<string, string> Longest = new()
    {
        ["RetryCountText"] = "-9", ["CointTxt"] = "999999", ["LevelTime"] = "59:59", ["Count"] = "20",
        ["LevelTimeText"] = "179.9999", ["RetryText"] = "99", ["ScoreText"] = "999", ["BestText"] = "999", ["CoinsText"] = "99999",
        ["Counter"] = "20",
    };

    private static SceneObject LoadHud(World world)
    {
        var root = ContentLocator.Find() ?? throw new InvalidOperationException("no content folder");
        var lib = new ContentLibrary(root, typeof(TorqueTrails.Game.INGameUI).Assembly);
        world.Scenes.Library = lib;
        world.Scenes.Register("Hud", s => { });
        Assert.True(world.Scenes.LoadNow("Hud"));
        var hud = world.Instantiate(lib.GetTemplate("UiTemplate"), null, null, null);
        return hud;
    }

    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in All(c)) yield return d;
    }

    [SkippableFact]
    public void No_text_overflows_its_box_and_no_panel_covers_another_panels_buttons()
    {
        Display.Require();
        Log.ToConsole = false;
        using var world = new World(new HandTimeSource(), new Prefs()) { RethrowErrors = true };
        using var platform = DesktopPlatform.Open(new DesktopOptions { Title = "hud test", Audio = false, Resizable = false });
        platform.Attach(world);
        var hud = LoadHud(world);
        var canvas = hud.GetComponent<Canvas>()!;
        var problems = new List<string>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            float scale = canvas.ScaleFor(w, h);
            foreach (var o in All(hud))
            {
                var text = o.GetComponent<Text>();
                var rt = o.GetComponent<RectTransform>();
                if (text == null || rt == null) continue;
                if (Longest.TryGetValue(o.name, out var sample)) text.text = sample;
                if (text.text.Length == 0) continue;
                var box = UiLayout.ScreenRect(rt, w, h);
                var m = platform.Renderer.Ui.Measure(text, box.width, scale);
                if (m.BrokenWord || m.Widest > box.width + 1f || m.Height > box.height + 2f)
                    problems.Add($"{w}x{h} {o.Path} \"{text.text}\": {m.Lines} line(s) {m.Widest:0}x{m.Height:0} px in a {box.width:0}x{box.height:0} box{(m.BrokenWord ? ", a word cut" : "")}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // the HUD's own buttons against the offer panels shown over the ride (time up, out of lives)
        var hudButtons = new[] { "LivesPanel", "CoinPanel", "TimePanel", "Pause", "SoundOFF", "AddHeart", "Shield", "LeanBack", "LeanForward", "Reverse", "Throttle" };
        foreach (var panel in new[] { "PanelAddTimer", "PanelAddHeart" })
        {
            var p = UiLayout.ScreenRect(hud.transform.Find("HUD/" + panel + "/Panel")!.GetComponent<RectTransform>()!, 1280, 720);
            foreach (var b in hudButtons)
            {
                var r = UiLayout.ScreenRect(hud.transform.Find("HUD/" + b)!.GetComponent<RectTransform>()!, 1280, 720);
                bool overlap = r.x < p.x + p.width && p.x < r.x + r.width && r.y < p.y + p.height && p.y < r.y + r.height;
                Assert.False(overlap, $"{panel} covers {b}");
            }
        }
    }

    [Fact]
    public void The_hold_buttons_hide_on_a_key_press_and_come_back_on_mouse_use()
    {
        Log.ToConsole = false;
        var input = new InjectedInput();
        var clock = new HandTimeSource();
        using var world = new World(clock, new Prefs(), input) { RethrowErrors = true };
        world.Scenes.Register("Hud", s => { });
        Assert.True(world.Scenes.LoadNow("Hud"));
        var root = ContentLocator.Find()!;
        var lib = new ContentLibrary(root, typeof(TorqueTrails.Game.INGameUI).Assembly);
        var hud = world.Instantiate(lib.GetTemplate("UiTemplate"), null, null, null);
        var bar = hud.transform.Find("HUD")!.gameObject;
        bar.SetActive(true);
        var gas = hud.transform.Find("HUD/Throttle")!.gameObject;
        void Frame() { clock.Advance(1 / 60.0); world.Frame(); }

        Frame();
        Assert.True(gas.activeSelf, "a new player sees the hold buttons");
        input.Press(KeyCode.UpArrow);
        Frame();
        Assert.False(gas.activeSelf, "the keyboard rider still sees them");
        input.Release(KeyCode.UpArrow);
        Frame();
        Assert.False(gas.activeSelf);
        input.PointerPosition += new System.Numerics.Vector2(30, 0);
        Frame();
        Assert.True(gas.activeSelf, "moving the mouse does not bring them back");
    }
}
