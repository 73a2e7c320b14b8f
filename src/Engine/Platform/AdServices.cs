/*
 * Stands in for an ad network by drawing ads as scene objects in the world's persistent scene.
 * Each ad object asks the service to run a callback after a delay in real time; the delay is
 * queued on one AdHost component, whose update fires what is due, so loading finishes a frame or
 * more after Load returns. Showing a full-screen ad builds an overlay through AdUi, and for
 * rewarded videos that overlay also carries an AdCountdown that reports the reward. Closing
 * destroys the overlay and then raises Closed. The caller has to load first, wait until IsLoaded
 * is true, and then show.
 */
using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// The game's own ad service: ads are drawn by the game as UI (a banner strip at the bottom, an
/// interstitial over the whole screen with a close button, a rewarded video that counts down and then
/// reports the reward, or is closed early without it). Loading takes a moment of real time.
/// </summary>
public sealed class SimulatedAdService : IAdService
{
    /// <summary>
    /// Supplies the clock that timers are measured against and the persistent scene that holds the
    /// host and the overlays.
    /// </summary>
    private readonly World _world;

    public SimulatedAdService(World world) { _world = world; }

    /// <summary>Real seconds an ad takes to load.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>Real seconds a rewarded video plays before its reward.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>What the drawn ads say; the game sets its own lines.</summary>
    public SimulatedAdTexts Texts { get; set; } = new();

    /// <summary>
    /// Completion is reported through the timer queue 0.2 real seconds later, so onComplete does
    /// not run inside this call.
    /// </summary>
    public void Initialize(Action onComplete) => After(0.2f, onComplete);

    /// <summary>
    /// The unit id is ignored in these three factories: what an ad says comes from Texts. Each call
    /// gives a new object with its own load state.
    /// </summary>
    public IBannerAd CreateBanner(string unitId) => new Banner(this);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);
    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this);

    /// <summary>
    /// Queues work at an absolute real time: at RealTime 100 a delay of 1.5 is due at 101.5 and
    /// runs in the first AdHost update at or after that. There is no way to cancel an entry, so a
    /// callback has to check for itself whether its ad still wants it.
    /// </summary>
    internal void After(float realSeconds, Action a)
    {
        var host = AdHost.Get(_world);
        host.Timers.Add((_world.Clock.RealTime + realSeconds, a));
    }

    private sealed class Banner(SimulatedAdService s) : IBannerAd
    {
        private SceneObject? _ui;
        /// <summary>
        /// Kept apart because Show and Hide may come before loading ends: the wish is remembered
        /// and applied by the load callback.
        /// </summary>
        private bool _loaded, _wantVisible;

        public bool IsVisible => _ui != null && _ui.activeSelf;

        /// <summary>
        /// The callback builds the strip once and reuses it on a later load. Its visibility follows
        /// the last Show or Hide, so Show at 0 s with a 1.5 s load makes the strip appear at about
        /// 1.5 s, and a Hide in between leaves it built but inactive.
        /// </summary>
        public void Load() => s.After(s.LoadSeconds, () =>
        {
            _loaded = true;
            _ui ??= AdUi.Banner(s._world, s.Texts);
            _ui.SetActive(_wantVisible);
        });

        public void Show()
        {
            _wantVisible = true;
            if (_loaded && _ui != null) _ui.SetActive(true);
        }

        public void Hide()
        {
            _wantVisible = false;
            _ui?.SetActive(false);
        }

        public void Destroy()
        {
            // Dropping the reference after destroying makes IsVisible false and lets a later load
            // build a new strip.
            if (_ui != null) Objects.Destroy(_ui);
            _ui = null;
            _loaded = false;
        }
    }

    private sealed class Interstitial(SimulatedAdService s) : IInterstitialAd
    {
        /// <summary>
        /// No code resets _shown or _destroyed, so one object serves a single showing; the next
        /// interstitial needs a new object from CreateInterstitial.
        /// </summary>
        private bool _loaded, _shown, _destroyed;
        public event Action? Closed;

        /// <summary>
        /// The timer cannot be withdrawn, so a load that ends after Destroy is discarded here.
        /// </summary>
        public void Load() => s.After(s.LoadSeconds, () => { if (!_destroyed) _loaded = true; });

        public bool IsLoaded() => _loaded && !_shown && !_destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            _shown = true;
            // Declared before the call because the close callback captures it, while its value
            // exists once FullScreen has returned. The callback runs on a later click and sees the
            // assigned overlay.
            SceneObject? ui = null;
            ui = AdUi.FullScreen(s._world, s.Texts, s.Texts.InterstitialTitle, s.Texts.InterstitialBody, () =>
            {
                // The overlay is told to go before Closed is raised, so a handler that builds new
                // UI starts after that request.
                if (ui != null) Objects.Destroy(ui);
                Closed?.Invoke();
            }, closeAfter: 0f);
        }

        public void Destroy() => _destroyed = true;
    }

    private sealed class Rewarded(SimulatedAdService s) : IRewardedAd
    {
        /// <summary>
        /// As with the interstitial, _shown stays true after the first showing, so IsLoaded remains
        /// false from then on, even after another Load.
        /// </summary>
        private bool _loaded, _shown;
        public event Action? UserEarnedReward;
        public event Action? Closed;

        public void Load() => s.After(s.LoadSeconds, () => _loaded = true);

        public bool IsLoaded() => _loaded && !_shown;

        public void Show()
        {
            if (!IsLoaded()) return;
            _shown = true;
            SceneObject? ui = null;
            // Shared by the callbacks of this one showing, it limits the reward to once per show.
            bool earned = false;
            // Reward and close are separate reports. Letting the countdown end raises
            // UserEarnedReward and leaves the overlay open until the player closes it; closing
            // before the end raises Closed alone, since the countdown sits on the overlay being
            // destroyed.
            ui = AdUi.FullScreen(s._world, s.Texts, s.Texts.RewardedTitle, s.Texts.RewardedBody, () =>
            {
                if (ui != null) Objects.Destroy(ui);
                Closed?.Invoke();
            }, closeAfter: s.VideoSeconds, onCountdownEnd: () =>
            {
                if (earned) return;
                earned = true;
                UserEarnedReward?.Invoke();
            });
        }
    }
}

/// <summary>The lines of the drawn ads: neutral ones here, the game's own set by whoever composes the service.</summary>
public sealed class SimulatedAdTexts
{
    public string Banner { get; init; } = "Advertisement";
    public string InterstitialTitle { get; init; } = "Advertisement";
    public string InterstitialBody { get; init; } = "";
    public string RewardedTitle { get; init; } = "Rewarded video";
    public string RewardedBody { get; init; } = "";
    /// <summary>The countdown of a rewarded video; "{0}" stands for the whole seconds left.</summary>
    public string RewardIn { get; init; } = "Reward in {0}";
    public string RewardEarned { get; init; } = "Reward earned!";
    public string Close { get; init; } = "Close";
}

/// <summary>Runs the ad service's real-time timers and overlays; lives across scene loads.</summary>
internal sealed class AdHost : Behaviour
{
    /// <summary>
    /// Entries stay in the order they were added, not sorted by due time, so two that fall due in
    /// the same frame run in insertion order.
    /// </summary>
    public readonly List<(double Due, Action Call)> Timers = new();

    public static AdHost Get(World w)
    {
        // Looks for a live host before making one, so services on the same world share a single
        // timer list, and a host that was destroyed is replaced.
        foreach (var r in w.PersistentScene.RootObjects)
            if (r.Alive && r.GetComponent<AdHost>() is { } h) return h;
        var o = new SceneObject("AdService");
        w.PersistentScene.AddRoot(o, w);
        return o.AddComponent<AdHost>();
    }

    protected internal override void OnUpdate()
    {
        if (Timers.Count == 0) return;
        // Read once per pass, so a callback that queues a new delay is compared with the same
        // moment and a positive delay waits for a later update.
        double now = World.Current.Clock.RealTime;
        for (int i = 0; i < Timers.Count; i++)
        {
            if (Timers[i].Due > now) continue;
            var call = Timers[i].Call;
            // Removed before it is called, so a callback that throws or adds timers is not run
            // twice. Stepping i back keeps the entry that slides into this slot: removing index 1
            // of 3 sets i to 0, and the loop goes on at 1 with the former index 2.
            Timers.RemoveAt(i--);
            call();
        }
    }
}

/// <summary>Counts a rewarded video down in real time (game time is stopped while it plays).</summary>
internal sealed class AdCountdown : Behaviour
{
    public Text? label;
    public SceneObject? closeButton;
    public SimulatedAdTexts texts = new();
    /// <summary>
    /// An absolute real time, not a length: a 5 s video opened at RealTime 100 ends at 105.
    /// </summary>
    public double endsAt;
    public Action? onEnd;
    [NonSerialized] private bool _done;

    protected internal override void OnUpdate()
    {
        if (_done) return;
        double left = endsAt - World.Current.Clock.RealTime;
        if (left > 0)
        {
            // Rounding up keeps the display from reaching 0 while time remains: 4.2 s left shows 5
            // and 0.3 s shows 1.
            if (label != null) label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.RewardIn, Math.Ceiling(left));
            return;
        }
        // Set before the callback so later updates stop at the top and the end is reported once,
        // even if onEnd throws.
        _done = true;
        if (label != null) label.text = texts.RewardEarned;
        onEnd?.Invoke();
    }
}

internal static class AdUi
{
    /// <summary>
    /// The root goes into the persistent scene, so a scene load during an ad does not take the
    /// overlay away. The caller owns the returned root and destroys it.
    /// </summary>
    private static SceneObject Canvas(World w, string name, int order)
    {
        var o = new SceneObject(name);
        w.PersistentScene.AddRoot(o, w);
        o.AddComponent(new Canvas { sortingOrder = order });
        o.AddComponent(new RectTransform()).Fill();
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.AddComponent(new RectTransform { anchorMin = aMin, anchorMax = aMax, anchoredPosition = pos, sizeDelta = size });
        return o;
    }

    public static SceneObject Banner(World w, SimulatedAdTexts texts)
    {
        // Order 900 is below the 1000 used by FullScreen, which puts the strip under a full-screen
        // ad.
        var root = Canvas(w, "AdBanner", 900);
        // Anchored to the full bottom edge with no extra width; a centre at 30 and a height of 60
        // cover 0 to 60 units from the bottom, given a centred pivot.
        var strip = Child(root, "Strip", new(0, 0), new(1, 0), new(0, 30), new(0, 60));
        strip.AddComponent(new Image { color = new Color(0.1f, 0.1f, 0.15f, 0.92f), raycastTarget = false });
        var t = Child(strip, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        t.AddComponent(new Text { text = texts.Banner, fontSize = 24, color = new Color(1, 0.85f, 0.3f) });
        return root;
    }

    /// <summary>
    /// Despite its name, closeAfter neither closes the ad nor locks the button: it is the length of
    /// the countdown, and the close button works from the start. With 0 no countdown is added, so
    /// the countdown text stays empty and onCountdownEnd is not called.
    /// </summary>
    public static SceneObject FullScreen(World w, SimulatedAdTexts texts, string title, string body, Action onClose, float closeAfter, Action? onCountdownEnd = null)
    {
        var root = Canvas(w, "AdOverlay", 1000);
        var shade = Child(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.AddComponent(new Image { color = new Color(0.05f, 0.05f, 0.1f, 0.96f) });   // blocks clicks below
        var head = Child(root, "Title", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 120), new(900, 80));
        head.AddComponent(new Text { text = title, fontSize = 56, bold = true });
        var text = Child(root, "Body", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(900, 60));
        text.AddComponent(new Text { text = body, fontSize = 30, color = new Color(0.8f, 0.85f, 1f) });
        var count = Child(root, "Countdown", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -50), new(600, 60));
        var countText = count.AddComponent(new Text { text = "", fontSize = 36, color = new Color(1, 0.85f, 0.3f) });
        var close = Child(root, "Close", new(1, 1), new(1, 1), new(-90, -60), new(150, 70));
        close.AddComponent(new Image { color = new Color(0.85f, 0.2f, 0.2f), sprite = Sprite.Named("rounded") });
        var btn = close.AddComponent(new Button());
        var label = Child(close, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.AddComponent(new Text { text = texts.Close, fontSize = 28, bold = true });
        // A second click that arrives before the overlay is really gone is dropped, so onClose
        // runs once.
        bool closed = false;
        btn.onClick.AddListener(() =>
        {
            if (closed) return;
            closed = true;
            onClose();
        });
        if (closeAfter > 0)
        {
            root.AddComponent(new AdCountdown
            {
                label = countText,
                texts = texts,
                endsAt = w.Clock.RealTime + closeAfter,
                onEnd = onCountdownEnd,
            });
        }
        return root;
    }
}
