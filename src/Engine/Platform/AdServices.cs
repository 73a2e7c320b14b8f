using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// What an ad network can tell of its fill: how long until an ad unit has a video to show again.
/// Optional; the game asks where the service offers it.
/// </summary>
public interface IAdFillInfo
{
    /// <summary>Real time until the unit's next rewarded video can load, or zero when nothing holds it back.</summary>
    TimeSpan NextFillIn(string unitId);
}

/// <summary>
/// The game's own ad service: ads are drawn by the game as UI (a banner on a strip of its own at the
/// bottom, which every other canvas lays out above; an interstitial over the whole screen; a
/// rewarded video that counts down and then reports the reward, or is closed early without it). The
/// full-screen ones are opaque and hold the screen: Enter, Escape or their close button dismiss them
/// and nothing beneath hears the key or the click. Loading takes a moment of real time, and like a
/// real network's fill, a rewarded unit has no new video for its cool-down after one was shown.
/// </summary>
public sealed class SimulatedAdService : IAdService, IAdFillInfo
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

    /// <summary>Real time a rewarded unit has no video after one of it was shown, by unit id; a unit not listed has none.</summary>
    public Dictionary<string, TimeSpan> RewardedCooldowns { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Where the cool-downs outlast the run, when the game gives a place for them: the wall-clock time
    /// a unit fills again is written when one of its videos is shown and read the first time the unit
    /// is asked about, so starting the game again brings no video sooner. None: this run only.
    /// </summary>
    public Func<string, DateTime?>? LoadFillTime { get; set; }
    public Action<string, DateTime>? SaveFillTime { get; set; }

    // when each rewarded unit can fill again, in the world's real seconds
    private readonly Dictionary<string, double> _fillsAt = new(StringComparer.Ordinal);

    public TimeSpan NextFillIn(string unitId)
    {
        if (!_fillsAt.TryGetValue(unitId, out double at)) at = _fillsAt[unitId] = KeptFillTime(unitId);
        double left = at - _world.Clock.RealTime;
        return left > 0 ? TimeSpan.FromSeconds(left) : TimeSpan.Zero;
    }

    // a kept time never holds a unit longer than its cool-down (a clock set back, an edited file)
    private double KeptFillTime(string unitId)
    {
        if (LoadFillTime?.Invoke(unitId) is not DateTime at || !RewardedCooldowns.TryGetValue(unitId, out var wait)) return 0;
        double left = Math.Clamp((at - _world.Services.LocalClock.Now).TotalSeconds, 0, wait.TotalSeconds);
        return _world.Clock.RealTime + left;
    }

    private void Shown(string unitId)
    {
        if (!RewardedCooldowns.TryGetValue(unitId, out var wait) || wait <= TimeSpan.Zero) return;
        _fillsAt[unitId] = _world.Clock.RealTime + wait.TotalSeconds;
        SaveFillTime?.Invoke(unitId, _world.Services.LocalClock.Now + wait);
    }

    /// <summary>
    /// Completion is reported through the timer queue 0.2 real seconds later, so onComplete does
    /// not run inside this call.
    /// </summary>
    public void Initialize(Action onComplete) => After(0.2f, onComplete);

    public IBannerAd CreateBanner(string unitId) => new Banner(this);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);
    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this, unitId);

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
        private bool _loaded, _wantVisible;

        public bool IsVisible => _ui != null && _ui.activeSelf;

        public void Load() => s.After(s.LoadSeconds, () =>
        {
            _loaded = true;
            _ui ??= AdUi.Banner(s._world, s.Texts);
            AdHost.Get(s._world).Banner = _ui;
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

    private sealed class Rewarded(SimulatedAdService s, string unitId) : IRewardedAd
    {
        private bool _loaded, _shown;
        public event Action? UserEarnedReward;
        public event Action? Closed;

        // a unit in its cool-down fills when the cool-down is over
        public void Load() => s.After(Math.Max(s.LoadSeconds, (float)s.NextFillIn(unitId).TotalSeconds), () => _loaded = true);

        public bool IsLoaded() => _loaded && !_shown;

        public void Show()
        {
            if (!IsLoaded()) return;
            _shown = true;
            s.Shown(unitId);
            SceneObject? ui = null;
            bool earned = false;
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
    public readonly List<(double Due, Action Call)> Timers = new();
    /// <summary>The banner on show, whose strip the other canvases lay out above.</summary>
    public SceneObject? Banner;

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
        var w = World.Current;
        w.UI.ReservedBottom = Banner != null && Banner.IsAlive && Banner.activeInHierarchy
            ? AdUi.BannerHeight * (Banner.GetComponent<Canvas>()?.LayoutScale(w.Screen.width, w.Screen.height) ?? 1f)
            : 0f;
        if (Timers.Count == 0) return;
        double now = w.Clock.RealTime;
        for (int i = 0; i < Timers.Count; i++)
        {
            if (Timers[i].Due > now) continue;
            var call = Timers[i].Call;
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
    public double endsAt;
    public Action? onEnd;
    public ModalPanel? modal;
    [NonSerialized] private bool _done;

    protected internal override void OnUpdate()
    {
        if (_done) return;
        double left = endsAt - World.Current.Clock.RealTime;
        if (left > 0)
        {
            if (label != null) label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.RewardIn, Math.Ceiling(left));
            return;
        }
        _done = true;
        if (label != null) label.text = texts.RewardEarned;
        // Enter closes the video once it has paid; before that only Escape or the button do (and forgo the reward)
        if (modal != null) modal.confirmAllowed = true;
        onEnd?.Invoke();
    }
}

internal static class AdUi
{
    /// <summary>The banner strip's height in canvas units.</summary>
    public const float BannerHeight = 60f;

    private static SceneObject Canvas(World w, string name, int order)
    {
        var o = new SceneObject(name);
        w.PersistentScene.AddRoot(o, w);
        o.AddComponent(new Canvas { sortingOrder = order, ignoresReservedArea = true });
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
        var root = Canvas(w, "AdBanner", 900);
        var strip = Child(root, "Strip", new(0, 0), new(1, 0), new(0, BannerHeight / 2), new(0, BannerHeight));
        strip.AddComponent(new Image { color = new Color(0.1f, 0.1f, 0.15f, 1f), raycastTarget = true });
        var t = Child(strip, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        t.AddComponent(new Text { text = texts.Banner, fontSize = 24, color = new Color(1, 0.85f, 0.3f) });
        return root;
    }

    public static SceneObject FullScreen(World w, SimulatedAdTexts texts, string title, string body, Action onClose, float closeAfter, Action? onCountdownEnd = null)
    {
        var root = Canvas(w, "AdOverlay", 1000);
        var shade = Child(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.AddComponent(new Image { color = new Color(0.05f, 0.05f, 0.1f, 1f) });   // opaque, and blocks clicks below
        var head = Child(root, "Title", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 120), new(900, 80));
        head.AddComponent(new Text { text = title, fontSize = 56, bold = true });
        var text = Child(root, "Body", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 30), new(900, 60));
        text.AddComponent(new Text { text = body, fontSize = 30, color = new Color(0.8f, 0.85f, 1f) });
        var count = Child(root, "Countdown", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -50), new(600, 60));
        var countText = count.AddComponent(new Text { text = "", fontSize = 36, color = new Color(1, 0.85f, 0.3f) });
        var close = Child(root, "Close", new(1, 1), new(1, 1), new(-90, -60), new(150, 70));
        close.AddComponent(new Image { color = new Color(0.85f, 0.2f, 0.2f), sprite = Sprite.Named("rounded") });
        var btn = close.AddComponent(new Button { mainAction = true });
        var label = Child(close, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        label.AddComponent(new Text { text = texts.Close, fontSize = 28, bold = true });
        bool closed = false;
        void Close()
        {
            if (closed) return;
            closed = true;
            onClose();
        }
        btn.onClick.AddListener(Close);
        // it holds the screen: Escape closes it at any time, Enter once it has nothing left to play
        var modal = root.AddComponent(new ModalPanel { onConfirm = Close, onCancel = Close, confirmAllowed = closeAfter <= 0 });
        if (closeAfter > 0)
        {
            root.AddComponent(new AdCountdown
            {
                label = countText,
                texts = texts,
                endsAt = w.Clock.RealTime + closeAfter,
                onEnd = onCountdownEnd,
                modal = modal,
            });
        }
        return root;
    }
}
