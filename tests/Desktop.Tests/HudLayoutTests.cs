using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;
using TorqueTrails.Engine.Desktop;

namespace TorqueTrails.Desktop.Tests;

/// <summary>
/// The in-level HUD as authored, laid out with the real font at 1280 x 720 and 1920 x 1080: no text
/// runs out of its box, no word is cut for want of room, and no panel covers the buttons of another
/// that can be up at the same time.
/// </summary>
public static class HudLayout
{
    // what the game writes into the HUD's texts at their longest
    private static readonly Dictionary<string, string> Longest = new()
    {
        ["RetryCountText"] = "-9", ["CointTxt"] = "999999", ["LevelTime"] = "59:59", ["Count"] = "20",
        ["LevelTimeText"] = "179.9999", ["RetryText"] = "99", ["ScoreText"] = "999", ["BestText"] = "999", ["CoinsText"] = "99999",
        ["Counter"] = "20",
        ["SplitText"] = "BEST RUN 179.98 s  -  Esc to leave",
        ["BestRunText"] = "Practice ride: no best time, stars or coins",
        ["TargetTimesText"] = "Gold 179.98 s   Silver 179.98 s",
    };

    internal static SceneObject LoadHud(World world)
    {
        var root = ContentLocator.Find() ?? throw new InvalidOperationException("no content folder");
        var lib = new ContentLibrary(root, typeof(TorqueTrails.Game.Level.INGameUI).Assembly);
        return world.Instantiate(lib.GetTemplate("UiTemplate"), null, null, null);
    }

    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in All(c)) yield return d;
    }

    /// <summary>
    /// Lays the HUD out in an open window (called from the window test: a process opens one window,
    /// as a second one does not reliably get the display): no text runs out of its box or has a
    /// word cut, and the offer panels shown over the ride cover none of the HUD's buttons.
    /// </summary>
    public static void CheckLayout(World world, DesktopPlatform platform)
    {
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
        Objects.Destroy(hud);
    }

}
