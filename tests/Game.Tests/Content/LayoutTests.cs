/*
 * Brings up each named screen in a headless world at two window sizes and checks where its parts
 * lie. A row of Screens gives the scene and the steps; the test sets the window, loads the scene,
 * reserves the banner strip, runs the steps and hands the world to LayoutCheck.Problems. That
 * flattens the active canvases into rectangles in drawing order, drops what is off screen or
 * covered, then judges the rest alone and in pairs. Simulated time has to pass after each step,
 * which Settle does. A data folder and a leaderboard made by a row live in fields until Dispose.
 */
using System.Numerics;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;

namespace TorqueTrails.Game.Tests.Content;

using TorqueTrails.Game.Economy;
using TorqueTrails.Game.Editor;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Online;
using TorqueTrails.Game.Presentation;
using TorqueTrails.Game.Riding;

/// <summary>
/// Every screen of the menu, the shop and a level's HUD, laid out at two window sizes with the ad
/// banner's strip kept clear at the bottom: no two controls, texts or icons overlap, a text stays
/// inside the control it labels, and a text does not sit across the edge of the card behind it.
/// A new screen or panel gets checked by adding a row to <see cref="Screens"/>: how to bring it up
/// from its scene's start.
/// </summary>
[Collection("RunState")]
public sealed class LayoutTests : GameHostTest
{
    /// <summary>A screen: the scene it is in and the steps that bring it up.</summary>
    private sealed record Screen(string Scene, Action<LayoutTests> Show);

    /// <summary>
    /// The steps take the test instance as an argument because the table is static. When they run,
    /// the scene is loaded, the banner strip reserved and the first settling done. A name is also
    /// the test case's key: writing it twice would silently replace the earlier row.
    /// </summary>
    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["hub"] = new("MainMenu", _ => { }),
        ["hub with a notice"] = new("MainMenu", t => Objects.FindObjectOfType<InGameNotice>()!.Show("Come back and ride!", "New trails are waiting for you in four worlds.")),
        ["rider selection"] = new("MainMenu", t => t.Release("Play")),
        ["rider selection, a rider to buy"] = new("MainMenu", t => { t.Release("Play"); t.Release("Next"); }),
        ["purchase confirmation"] = new("MainMenu", t => { t.Coins(100_000); t.Release("Play"); t.Release("Next"); t.Release("Select"); }),
        ["not enough coins for a rider"] = new("MainMenu", t => { t.Release("Play"); t.Release("Next"); t.Release("Select"); }),
        ["upgrades"] = new("MainMenu", t => t.Release("Store")),
        ["not enough coins for an upgrade"] = new("MainMenu", t => { t.Release("Store"); t.Release("BuyEngine"); }),
        ["free coins, no video"] = new("MainMenu", t => t.Release("FreeCoins")),
        ["free coins, a video"] = new("MainMenu", t => { t.ReadyAds(); t.Release("FreeCoins"); }),
        ["world selection"] = new("MainMenu", t => t.ToWorlds()),
        ["video unlock"] = new("MainMenu", t => { t.ToWorlds(); t.Release("OpenVideoUnlock"); }),
        ["airport levels"] = new("MainMenu", t => { t.ToWorlds(); t.Release("Airport"); }),
        ["jungle levels"] = new("MainMenu", t => { t.ToWorlds(); t.Release("Jungle"); }),
        ["water levels"] = new("MainMenu", t => { t.ToWorlds(); t.Release("Water"); }),
        ["sky levels"] = new("MainMenu", t => { t.ToWorlds(); t.Release("Sky"); }),
        ["airport levels, some done"] = new("MainMenu", t => { t.Progress(); t.ToWorlds(); t.Release("Airport"); }),
        ["airport levels, best runs to watch"] = new("MainMenu", t =>
        {
            t.Progress();
            t.BestRuns();
            t.ToWorlds();
            t.Release("Airport");
            // Guards the row itself: without the watch button on show, the layout check could pass
            // without having measured it.
            Assert.True(t.Shown("/Canvas/AirportMenu/Content/Grid/Level_4/WatchBestRun"));
        }),
        ["controls"] = new("MainMenu", t => { t.ToWorlds(); t.Release("Controls"); }),
        ["credits"] = new("MainMenu", t => t.Release("Credit")),
        ["quit confirmation"] = new("MainMenu", t => t.Release("Exit")),
        ["settings"] = new("MainMenu", t => t.Release("Settings")),
        ["settings, a key awaited"] = new("MainMenu", t =>
        {
            t.Release("Settings");
            foreach (var key in Objects.FindObjectsOfType<KeyBindButton>()) key.OnPointerClick(new PointerEventData());
        }),
        ["settings, a key refused"] = new("MainMenu", t =>
        {
            t.Release("Settings");
            Objects.FindObjectOfType<SettingsMenu>()!.ShowNotice(GameSettings.Current.Keys.TryBind(RideAction.LeanForward, 1, KeyCode.LeftArrow) + ": not changed");
        }),
        ["my tracks, none yet"] = new("MainMenu", t => t.Release("MyTracks")),
        ["my tracks, the game's levels"] = new("MainMenu", t => { t.Release("MyTracks"); t.Release("TracksShipped"); }),
        ["track editor"] = new(EditorSession.EditorScene, _ => { }),
        ["loading"] = new("MainMenu", t => { t.ToWorlds(); t.Release("Controls"); t.Release("TouchMode", settle: 0.4f); }),
        ["shop, pets"] = new("Shop", _ => { }),
        ["shop, riders"] = new("Shop", t => t.ShopPage(1)),
        ["shop, more riders"] = new("Shop", t => t.ShopPage(2)),
        ["start panel"] = new(Level, t => { }),
        ["riding"] = new(Level, t => t.Riding()),
        ["pause"] = new(Level, t => { t.Riding(); t.Release("Pause"); }),
        ["settings from the pause menu"] = new(Level, t => { t.Riding(); t.Release("Pause"); t.Release("Settings"); }),
        ["time is up"] = new(Level, t => { t.Riding(); INGameUI.instance!.TimeEnd = 0; t.Settle(); }),
        ["no lives left"] = new(Level, t => { t.Riding(); Ace.RetryCountLeft = Ace.TotalRetryCount; t.Settle(); }),
        ["continue by video"] = new(Level, t => { t.Riding(); INGameUI.instance!.ContinueMenu!.gameObject.SetActive(true); t.Settle(); }),
        ["level complete"] = new(Level, t => { t.Riding(); AceEvents.OnGameComplete.Raise(null); t.Settle(); }),
        ["riding, watching a best run"] = new(Level, t => { t.Riding(); BestRunKeeper.Current!.Flash("BEST RUN 179.98 s  -  Esc to leave", BestRunKeeper.Notice, 0); t.Settle(); }),
        ["level complete, a practice ride"] = new(Level, t =>
        {
            t.Riding();
            // The flag is dropped before the finish is raised, so the ride already counts as
            // practice when the finish's handlers run.
            Objects.FindObjectOfType<PracticeFlag>()!.Drop();
            AceEvents.OnGameComplete.Raise(null);
            t.Settle();
        }),
        ["game over"] = new(Level, t => { t.Riding(); AceEvents.OnGameEnd.Raise(null); t.Settle(); }),
        ["level complete, the online rank"] = new(Level, t =>
        {
            t.Riding();
            var board = t.Online();
            // The scorecard is given its board before the finish is raised and the ride handed in,
            // so it is in place for both.
            t.World.CreateObject("LeaderboardScorecard").AddComponent<LeaderboardScorecard>().board = board;
            AceEvents.OnGameComplete.Raise(null);
            t.Settle();
            var ride = new RideRecording(Level, 0.02f);
            // Ten steps of 0.02 s with the throttle held make a ride of 0.2 s, enough to hand in.
            for (int i = 0; i < 10; i++) ride.Add(1, 0);
            board.RideFinished(Level, ride, 10);
            t.Settle();
            // Makes sure the online line is really on show, so that a pass means it was laid out
            // with the rest.
            Assert.Contains(Objects.FindObjectsOfType<Text>(), x => x.gameObject.activeInHierarchy && x.text.StartsWith("Online:", StringComparison.Ordinal));
        }),
        ["level complete, a ride the server did not list"] = new(Level, t =>
        {
            t.Riding();
            var board = t.Online(new RefusingServer());
            t.World.CreateObject("LeaderboardScorecard").AddComponent<LeaderboardScorecard>().board = board;
            // A leaderboard without a player asks its server nothing, so a name must be chosen for
            // the refusal to come about.
            Assert.True(board.ChooseName("Ada"));
            AceEvents.OnGameComplete.Raise(null);
            t.Settle();
            var ride = new RideRecording(Level, 0.02f);
            for (int i = 0; i < 10; i++) ride.Add(1, 0);
            board.RideFinished(Level, ride, 10);
            // The answer comes from the leaderboard's worker in real time, which simulated seconds
            // alone would not wait for. The settling after it lets the panel take up the new line.
            t.Until(() => board.RideLine?.StartsWith("Online: not listed", StringComparison.Ordinal) == true);
            t.Settle();
        }),
        ["airport levels, the online board"] = new("MainMenu", t =>
        {
            // The panel is added before the level menu is opened, so it is there when the menu
            // comes up.
            t.World.CreateObject("LeaderboardLevelPanel").AddComponent<LeaderboardLevelPanel>().board = t.Online();
            t.ToWorlds();
            t.Release("Airport");
        }),
    };

    /// <summary>
    /// The cases carry the screen's name, not the row, because a row is a private type holding a
    /// delegate. Each name gives two cases, both 16:9, so what differs is the scale and not the
    /// proportions.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in Screens.Keys)
        {
            data.Add(name, 1280, 720);
            data.Add(name, 1920, 1080);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_on_a_screen_overlaps(string screen, int width, int height)
    {
        var s = Screens[screen];
        // The size comes before the rest because Bannered works out the strip from it, and
        // Problems measures against it.
        World.Screen.width = width;
        World.Screen.height = height;
        Load(s.Scene);
        Bannered();
        Settle();
        // Rows that load the level anew do so through Riding, which reserves the strip again after
        // its own load.
        s.Show(this);
        Settle();
        var problems = LayoutCheck.Problems(World);
        Assert.True(problems.Count == 0, screen + " at " + width + " x " + height + ":\n  " + string.Join("\n  ", problems));
    }

    /// <summary>The strip the shown banner keeps clear, as the desktop's ad service reserves it.</summary>
    private void Bannered()
    {
        // The 60 is in canvas units; a default canvas's scale for this window turns it into the
        // pixels that Problems measures in.
        World.UI.ReservedBottom = 60f * new Canvas().ScaleFor(World.Screen.width, World.Screen.height);
    }

    /// <summary>
    /// Runs simulated time, not real time, so that menus and animations set off by the last step
    /// can come to rest before they are measured.
    /// </summary>
    private void Settle(float seconds = 1.2f)
    {
        Host.RunSeconds(seconds);
    }

    /// <summary>
    /// Raises the button's event by name instead of clicking at a position. A row therefore reaches
    /// its screen even if something lies over the button, and the overlap is left for the check to
    /// report.
    /// </summary>
    private void Release(string button, float settle = 1.2f)
    {
        AceButton.buttonUp.Raise(button);
        Settle(settle);
    }

    private void Coins(int n) => PlayerPrefs.SetInt(PrefKeys.TotalCurrency, n);

    /// <summary>
    /// Select goes on to the worlds because the rider shown first can be taken as he is. After
    /// Next, the same button leads to the purchase or to the lack of coins, as the rows above use
    /// it.
    /// </summary>
    private void ToWorlds()
    {
        Release("Play");
        Release("Select");
    }

    private void Progress()
    {
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, 4);
        // Gives levels 1 to 4 the values 2, 3, 1 and 2, so the grid shows each of three different
        // results.
        for (int n = 1; n <= 4; n++) PlayerPrefs.SetInt(PrefKeys.Level_(n), n % 3 + 1);
    }

    /// <summary>A best run of this build for levels 1 to 4, in a data folder of the test's own.</summary>
    private void BestRuns()
    {
        // The folder is made on first need and shared with Online, so a test has at most one to
        // delete. It is set before any run is saved.
        World.Application.dataPath = _data ??= Directory.CreateTempSubdirectory("tt-layout-").FullName;
        for (int n = 1; n <= 4; n++)
        {
            string level = LevelMap.SceneOf(n);
            var ride = new RideRecording(level, 0.02f);
            for (int i = 0; i < 10; i++) ride.Add(1, 0);
            var run = new BestRun(level, ride) { Build = RideBuild.Of(level), Steps = 10 };
            // The number of poses is worked out from the same 10 steps the run states, so the two
            // agree. Their content is left at default, as the menu's layout is what is measured.
            for (int i = 0; i < BestRun.PoseCount(10, run.PoseEvery); i++) run.Poses.Add(default);
            // A failed save stops the test here, where the cause is plain, and not later at a
            // missing button.
            Assert.True(BestRunStore.Save(run, out _));
        }
    }

    private string? _data;
    /// <summary>
    /// Holds one leaderboard for Dispose, so a row should call Online once.
    /// </summary>
    private Leaderboard? _online;

    /// <summary>An online leaderboard; with no player yet it asks its server nothing.</summary>
    private Leaderboard Online(ILeaderboardClient? server = null)
    {
        _data ??= Directory.CreateTempSubdirectory("tt-layout-").FullName;
        return _online = new Leaderboard(server ?? new HttpLeaderboardClient(new Uri("http://127.0.0.1:9/")), _data, World.Post, World.Services.LocalClock);
    }

    /// <summary>Frames go by, with real time for the leaderboard's worker, until the condition holds.</summary>
    private void Until(Func<bool> done)
    {
        // Real time and frames go on together: the worker gets 5 ms between frames, and each frame
        // lets the world take in what it has sent. The condition is tested first, so one already
        // met costs no frame. After 20 s the test fails instead of hanging.
        for (var until = DateTime.UtcNow.AddSeconds(20); !done(); Thread.Sleep(5))
        {
            Assert.True(DateTime.UtcNow < until, "the leaderboard's worker did not answer");
            Host.Step();
        }
    }

    /// <summary>A server that takes the player and the ride, then refuses the ride with as long a reason as it sends.</summary>
    private sealed class RefusingServer : ILeaderboardClient
    {
        public Uri Address { get; } = new("http://127.0.0.1:9/");
        public Task<(string Id, string Token)> RegisterAsync(string name, CancellationToken ct) => Task.FromResult(("p1", "p1.token"));
        public Task<string> SubmitAsync(string token, byte[] recording, double? time, CancellationToken ct) => Task.FromResult("r1");
        /// <summary>
        /// The long reason is the point of this server: it puts the scorecard's line under the
        /// strain of a text that must wrap. The tasks are already completed, so no network takes
        /// part.
        /// </summary>
        public Task<LeaderboardRun> RunAsync(string runId, CancellationToken ct) => Task.FromResult(new LeaderboardRun("rejected", Level, null,
            "another version (kept by game 1.0 under build 5c3f345c46b3bd45, this server's is d83ce73e46b3bd45): other time: this build's replay finishes in 40.50 s, not in the 40.38 s sent with it", null));
        public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(string level, int count, CancellationToken ct) => Task.FromResult<IReadOnlyList<LeaderboardEntry>>([]);
        public Task<LeaderboardEntry?> StandingAsync(string level, string playerId, CancellationToken ct) => Task.FromResult<LeaderboardEntry?>(null);
        public Task<byte[]> RecordingAsync(string runId, CancellationToken ct) => Task.FromResult(Array.Empty<byte>());
    }

    /// <summary>
    /// The order matters: the leaderboard and the host are shut down before the folder they were
    /// given is deleted, so neither is still using its files.
    /// </summary>
    public override void Dispose()
    {
        _online?.Dispose();
        base.Dispose();
        if (_data != null) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Pages count from 0, the one the shop opens on. The scroll is given 2 s to come to rest, as a
    /// page caught halfway would be measured out of place.
    /// </summary>
    private void ShopPage(int page)
    {
        Objects.FindObjectOfType<SnapScrollRect>()!.MoveToPage(page);
        Settle(2f);
    }

    private void Riding()
    {
        // Five starts already counted make the level skip its start panel. The count must be
        // stored before the load, which is why the level is loaded again here although the test
        // has loaded it once.
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(Level);
        Bannered();
        Settle(0.5f);
    }
}

/// <summary>What a screen shows where: controls, texts (by the room their letters take) and icons, and the faults among them.</summary>
public static class LayoutCheck
{
    /// <summary>
    /// Controls, texts and icons are judged against each other. A card is judged only against
    /// texts, and a blocker is not judged at all: it serves to hide what was drawn before it.
    /// </summary>
    private enum Kind { Control, Text, Icon, Card, Blocker }

    /// <summary>
    /// Rect is in screen pixels with y growing upwards from the bottom edge. Overlay marks an
    /// element on a canvas sorted above 0, such as a notice laid over the screen.
    /// </summary>
    private sealed record Element(Kind Kind, SceneObject Obj, Rect Rect, int Canvas, bool Overlay);

    // images that are a background or a frame, not a mark of their own
    private static readonly HashSet<string> Backgrounds = new(StringComparer.Ordinal) { "rect", "rounded", "circle" };

    /// <summary>
    /// Works in three passes: collect the elements, keep those on show, then test them one by one
    /// and pair by pair. The result holds a message for each fault and is empty when the layout
    /// holds.
    /// </summary>
    public static List<string> Problems(World world)
    {
        int w = world.Screen.width, h = world.Screen.height;
        // The usable part starts above the banner: with a strip of 60 in a window 720 high, it
        // runs from y 60 and is 660 high.
        var screen = new Rect(0, world.UI.ReservedBottom, w, h - world.UI.ReservedBottom);
        var all = new List<Element>();
        int canvasIndex = 0;
        // in drawing order: canvases by their sorting order, inside each the hierarchy
        var canvases = world.Scenes.ActiveScene.RootObjects.Concat(world.PersistentScene.RootObjects)
            .SelectMany(r => r.GetComponentsInChildren<Canvas>())
            .Where(c => c.gameObject.activeInHierarchy && c.enabled && !c.ignoresReservedArea)
            .OrderBy(c => c.sortingOrder).ToList();
        // The list must stay in drawing order, as the next step takes a later place in it to mean
        // drawn on top.
        foreach (var canvas in canvases) Collect(canvas.gameObject, canvasIndex++, canvas.sortingOrder > 0, all, w, h);
        // what a panel drawn later covers wholly (a pop-up's shade or card) is not on show
        var shown = new List<Element>();
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            // Leaves out rectangles of no real size and those wholly outside the usable part, such
            // as the pages of a scroll view that are out of sight.
            if (e.Kind == Kind.Blocker || e.Rect.width <= 1 || e.Rect.height <= 1 || !Intersect(e.Rect, screen, out _)) continue;
            bool covered = false;
            // One later blocker must hold the whole rectangle for it to count as hidden; a partly
            // covered element stays and can be reported. A blocker does not hide its own ancestors
            // or descendants, since a card and what it carries belong together.
            for (int j = i + 1; j < all.Count && !covered; j++)
                covered = all[j].Kind == Kind.Blocker && all[j].Obj != e.Obj && !IsAncestor(all[j].Obj, e.Obj) && !IsAncestor(e.Obj, all[j].Obj)
                    && Inside(e.Rect, all[j].Rect, 0);
            if (!covered) shown.Add(e);
        }
        var problems = new List<string>();

        foreach (var e in shown)
        {
            // on screen, it must be wholly on the part of it the banner leaves
            if (e.Kind != Kind.Card && !Inside(e.Rect, screen, 2))
                problems.Add(Name(e) + " runs off the screen or onto the banner strip " + Show(e.Rect));
            if (e.Kind == Kind.Text && e.Obj.GetComponent<Text>() is { } text && Spills(text, w, h))
                problems.Add(Name(e) + " wraps to more lines than its box holds");
            // The label is measured against the nearest enabled control above it, and only if that
            // control is on show itself. A round control needs the circle test, as a text can lie
            // within its square and still cross the rim. Other controls allow 3 pixels.
            if (e.Kind is Kind.Text or Kind.Icon && ControlOf(e.Obj) is { } control && shown.FirstOrDefault(c => c.Obj == control) is { } owner
                && !(Round(control) ? InsideCircle(e.Rect, owner.Rect) : Inside(e.Rect, owner.Rect, 3)))
                problems.Add(Name(e) + " does not fit its control " + owner.Obj.Path + " " + Show(e.Rect) + " in " + Show(owner.Rect));
        }

        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i];
                var b = shown[j];
                if (a.Kind == Kind.Card && b.Kind == Kind.Card) continue;
                // An object and what hangs below it are meant to share their place, as a button
                // and its label do; the fit inside a control was tested above.
                if (IsAncestor(a.Obj, b.Obj) || IsAncestor(b.Obj, a.Obj)) continue;
                if (!Intersect(a.Rect, b.Rect, out var overlap)) continue;
                if (a.Kind == Kind.Card || b.Kind == Kind.Card)
                {
                    // a text sits wholly on its card or wholly off it, never across its edge
                    var (card, other) = a.Kind == Kind.Card ? (a, b) : (b, a);
                    // With a card from x 100 to 300, a text from 99 to 200 passes by the slack of
                    // 2, while one from 80 to 200 is reported. A text of a notice over a card
                    // below it, or the reverse, is let through.
                    if (other.Kind == Kind.Text && !Inside(other.Rect, card.Rect, 2) && !Overlay(a, b))
                        problems.Add(Name(other) + " sits across the edge of " + card.Obj.Path + " " + Show(other.Rect) + " on " + Show(card.Rect));
                    // Controls and icons may cross a card's edge, so a pair with a card ends here
                    // whatever the other is.
                    continue;
                }
                // a notice over the screen may cover its texts, never its controls or icons
                if (Overlay(a, b) && (a.Kind == Kind.Text && !a.Overlay || b.Kind == Kind.Text && !b.Overlay)) continue;
                // Neighbours that share less than 2 pixels in either direction count as touching,
                // which leaves room for rounding when the canvas is scaled.
                if (overlap.width < 2 || overlap.height < 2) continue;
                problems.Add(Name(a) + " overlaps " + Name(b) + " " + Show(a.Rect) + " / " + Show(b.Rect));
            }
        return problems;
    }

    /// <summary>
    /// True when just one of the two is on a raised canvas. Two elements of the same notice get no
    /// allowance and are judged like any others.
    /// </summary>
    private static bool Overlay(Element a, Element b) => a.Overlay != b.Overlay;

    /// <summary>
    /// Walks depth first, a parent before its children and siblings in order, which gives the
    /// drawing order within a canvas. An inactive object ends its whole branch, while one without a
    /// RectTransform is passed over and its children still visited.
    /// </summary>
    private static void Collect(SceneObject o, int canvas, bool overlay, List<Element> into, int w, int h)
    {
        if (!o.activeSelf || !o.IsAlive) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            var r = UiLayout.ScreenRect(rt, w, h);
            var sel = o.GetComponent<Selectable>();
            if (sel != null && sel.enabled && sel.navigation != NavigationMode.None) into.Add(new(Kind.Control, o, r, canvas, overlay));
            else if (sel != null && sel.enabled) into.Add(new(Kind.Control, o, r, canvas, overlay));
            foreach (var g in o.GetComponents<Graphic>())
            {
                // A graphic that is switched off or all but transparent cannot be seen, so it can
                // neither overlap nor hide anything.
                if (!g.enabled || g.DrawColor.a < 0.05f) continue;
                switch (g)
                {
                    case Text t when t.Shown.Trim().Length > 0:
                        // Takes the room of the letters and not the text's box, since boxes are
                        // often far larger than what is written in them and would overlap without
                        // harm.
                        into.Add(new(Kind.Text, o, Ink(t, r, w, h), canvas, overlay));
                        break;
                    // An image on an object with a Selectable is that control's own face, which
                    // the control's rectangle already stands for; counted again as an icon, it
                    // would clash with it.
                    case Image img when sel == null && img.sprite is { } sp && !Backgrounds.Contains(sp.Shape):
                        into.Add(new(Kind.Icon, o, r, canvas, overlay));
                        break;
                    // A card is known by its object's name, exactly "Card", along with a plain or
                    // rounded image. A backing panel under another name gets no edge test.
                    case Image img when sel == null && (img.sprite == null || img.sprite.Shape == "rounded") && o.name == "Card":
                        into.Add(new(Kind.Card, o, r, canvas, overlay));
                        break;
                }
                // a panel's image that takes the pointer (a pop-up's shade or card) hides what lies beneath it;
                // a control never does: one over something else is the fault this looks for
                if (sel == null && g is Image { raycastTarget: true } && g.DrawColor.a > 0.5f) into.Add(new(Kind.Blocker, o, r, canvas, overlay));
            }
        }
        foreach (var c in o.Children) Collect(c, canvas, overlay, into, w, h);
    }

    /// <summary>
    /// The room a text's letters take in its rectangle: its lines (wrapped at the rectangle's width)
    /// at about 0.6 of the font size a letter, placed by its alignment.
    /// </summary>
    private static Rect Ink(Text t, Rect r, int w, int h)
    {
        // Ten plain letters at 20 pixels take 10 * 20 * 0.55 = 110. In a box 200 wide that is one
        // line, 110 by 16. In a box 100 wide it makes two lines, 100 wide and 16 + 23 = 39 high,
        // if the box has that height.
        float size = FontPixels(t, w, h);
        float width = t.Shown.Length * size * (t.bold ? 0.6f : 0.55f);
        int lines = Lines(t, r, size);
        width = MathF.Min(width, r.width);
        // a line's letters stand about 0.8 of the font size tall; the lines after it add their spacing
        float height = MathF.Min(size * 0.8f + (lines - 1) * size * 1.15f, MathF.Max(r.height, size));
        float x = t.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.x,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.x + r.width - width,
            _ => r.x + (r.width - width) / 2,
        };
        // As y grows upwards, a text aligned to the top starts at the upper edge less its own
        // height, and one aligned to the bottom at r.y.
        float y = t.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.y + r.height - height,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.y,
            _ => r.y + (r.height - height) / 2,
        };
        return new Rect(x, y, width, height);
    }

    private static float FontPixels(Text t, int w, int h)
    {
        var canvas = t.gameObject.GetComponentInParent<Canvas>();
        float scale = canvas?.LayoutScale(w, h) ?? 1f;
        float s = 1f;
        // The canvas is left out of the walk because its scale is already in LayoutScale. A size
        // of 20 at a layout scale of 1.5 under a parent scaled to 0.8 comes to 24 pixels. Without
        // a canvas the walk goes up to the root.
        for (var p = t.gameObject; p != null && p != canvas?.gameObject; p = p.Parent) s *= p.transform.localScale.Y;
        return t.fontSize * scale * MathF.Abs(s);
    }

    /// <summary>The lines a text takes, wrapped at its rectangle's width.</summary>
    private static int Lines(Text t, Rect r, float size) =>
        r.width > 0 ? Math.Max(1, (int)MathF.Ceiling(t.Shown.Length * size * (t.bold ? 0.6f : 0.55f) / r.width)) : 1;

    /// <summary>
    /// A text that wraps to more lines than its rectangle holds spills over what lies above and below
    /// it; one line more than the room is let through, as the letters are reckoned on the wide side.
    /// </summary>
    private static bool Spills(Text t, int w, int h)
    {
        var r = UiLayout.ScreenRect(t.gameObject.GetComponent<RectTransform>()!, w, h);
        float size = FontPixels(t, w, h);
        // The first line needs 0.8 of the size and each further one 1.15. At 20 pixels in a box 40
        // high, (40 - 16) / 23 leaves one more line, so the room is 2: three lines pass and four
        // spill. A box too low for a single line still counts as 1.
        int room = Math.Max(1, (int)MathF.Floor((r.height - size * 0.8f) / (size * 1.15f)) + 1);
        return Lines(t, r, size) > room + 1;
    }

    /// <summary>
    /// Starts at the parent, so a control is not its own owner. A disabled Selectable is passed
    /// over and the search goes on above it.
    /// </summary>
    private static SceneObject? ControlOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Selectable>() is { enabled: true }) return p;
        return null;
    }

    private static bool Round(SceneObject control) => control.GetComponent<Image>()?.sprite?.Shape == "circle";

    /// <summary>Every corner of the rectangle within the circle that fills the other.</summary>
    private static bool InsideCircle(Rect inner, Rect circle)
    {
        var c = circle.center;
        // The circle is as wide as the shorter side, with 1 pixel of slack. In a control of 100 by
        // 100 the limit is 51: a centred text of 80 by 60 has its corners 50 from the centre and
        // fits, one of 80 by 80 has them at about 57 and does not.
        float radius = MathF.Min(circle.width, circle.height) / 2 + 1;
        foreach (var (x, y) in new[] { (inner.x, inner.y), (inner.x + inner.width, inner.y), (inner.x, inner.y + inner.height), (inner.x + inner.width, inner.y + inner.height) })
            if (Vector2.Distance(new Vector2(x, y), c) > radius) return false;
        return true;
    }

    /// <summary>
    /// An object is not its own ancestor, so two elements on the same object are not taken as
    /// related by this.
    /// </summary>
    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        for (var p = b.Parent; p != null; p = p.Parent)
            if (p == a) return true;
        return false;
    }

    private static bool Intersect(Rect a, Rect b, out Rect overlap)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        overlap = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        // Rectangles that merely touch do not intersect. When they lie apart, overlap has width or
        // height 0, not a negative size.
        return x1 > x0 && y1 > y0;
    }

    /// <summary>
    /// The slack widens the outer rectangle on all four sides; with 0, the edges may still
    /// coincide.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack
        && inner.x + inner.width <= outer.x + outer.width + slack && inner.y + inner.height <= outer.y + outer.height + slack;

    private static string Name(Element e) =>
        e.Kind.ToString().ToLowerInvariant() + " " + e.Obj.Path + (e.Obj.GetComponent<Text>() is { } t && t.text.Length > 0 ? " \"" + Short(t.Shown) + "\"" : "");

    /// <summary>
    /// A text of 40 letters is cut to its first 30 and three dots, which keeps a report line
    /// readable.
    /// </summary>
    private static string Short(string s) => s.Length <= 30 ? s : s[..30] + "...";

    /// <summary>
    /// Formatted without regard to the machine's culture and rounded to whole pixels, so a fault of
    /// a fraction of a pixel can show the same numbers on both sides.
    /// </summary>
    private static string Show(Rect r) => FormattableString.Invariant($"({r.x:0},{r.y:0} {r.width:0}x{r.height:0})");
}
