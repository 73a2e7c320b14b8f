namespace TorqueTrails.Engine;

/// <summary>An ad service for tests: the test decides when ads are loaded, earns rewards and closes ads.</summary>
public sealed class FakeAdService : IAdService, IAdFillInfo
{
    public bool Initialized { get; private set; }
    public Action? PendingInit { get; private set; }
    public List<string> Calls { get; } = new();
    public FakeInterstitial? Interstitial { get; private set; }
    /// <summary>
    /// The rewarded ad a test works with: the newest of the unit last shown (the one on screen, or
    /// what replaced it after its close), else the newest of the first unit created.
    /// </summary>
    public FakeRewarded? Rewarded => _lastShownUnit != null && RewardedByUnit.TryGetValue(_lastShownUnit, out var r) ? r
        : _firstUnit != null ? RewardedByUnit[_firstUnit] : null;
    /// <summary>The newest rewarded ad of each unit.</summary>
    public Dictionary<string, FakeRewarded> RewardedByUnit { get; } = new(StringComparer.Ordinal);
    /// <summary>How long each unit says it holds its next video back (<see cref="IAdFillInfo"/>).</summary>
    public Dictionary<string, TimeSpan> FillIn { get; } = new(StringComparer.Ordinal);
    private string? _firstUnit, _lastShownUnit;
    public FakeBanner? Banner { get; private set; }
    /// <summary>When true, every created ad is loaded at once.</summary>
    public bool LoadInstantly { get; set; } = true;

    public void Initialize(Action onComplete) { PendingInit = onComplete; Calls.Add("init"); }

    /// <summary>Finishes initialisation (the callback runs as a report would, on the main thread).</summary>
    public void CompleteInit()
    {
        Initialized = true;
        var a = PendingInit;
        // Cleared before the call, so a callback that initialises again keeps its new pending
        // entry, and a second CompleteInit invokes nothing.
        PendingInit = null;
        a?.Invoke();
    }

    public IBannerAd CreateBanner(string unitId) { Calls.Add("banner.create"); return Banner = new FakeBanner(this); }
    public IInterstitialAd CreateInterstitial(string unitId) { Calls.Add("interstitial.create"); return Interstitial = new FakeInterstitial(this); }
    public IRewardedAd CreateRewarded(string unitId)
    {
        Calls.Add("rewarded.create");
        _firstUnit ??= unitId;
        return RewardedByUnit[unitId] = new FakeRewarded(this, unitId);
    }

    public TimeSpan NextFillIn(string unitId) => FillIn.TryGetValue(unitId, out var t) ? t : TimeSpan.Zero;

    public sealed class FakeBanner(FakeAdService s) : IBannerAd
    {
        public bool IsVisible { get; private set; }
        public bool Loaded { get; private set; }
        public void Load() { Loaded = s.LoadInstantly; s.Calls.Add("banner.load"); }
        /// <summary>
        /// Visibility follows the calls alone and does not depend on Loaded.
        /// </summary>
        public void Show() { IsVisible = true; s.Calls.Add("banner.show"); }
        public void Hide() { IsVisible = false; s.Calls.Add("banner.hide"); }
        public void Destroy() { IsVisible = false; s.Calls.Add("banner.destroy"); }
    }

    public sealed class FakeInterstitial(FakeAdService s) : IInterstitialAd
    {
        /// <summary>
        /// Settable so that a test with LoadInstantly off can end the load itself after Load has
        /// returned.
        /// </summary>
        public bool Loaded { get; set; }
        public bool Showing { get; private set; }
        public event Action? Closed;
        public void Load() { Loaded = s.LoadInstantly; s.Calls.Add("interstitial.load"); }
        public bool IsLoaded() => Loaded && !Showing;
        /// <summary>
        /// Showing uses up the load, so after Close the ad reports not loaded until Load or the
        /// test sets it again. Unlike the simulated ad, the same object can then be shown once
        /// more.
        /// </summary>
        public void Show() { if (!IsLoaded()) return; Showing = true; Loaded = false; s.Calls.Add("interstitial.show"); }
        public void Destroy() => s.Calls.Add("interstitial.destroy");
        public void Close() { Showing = false; Closed?.Invoke(); }
    }

    public sealed class FakeRewarded(FakeAdService s, string unitId) : IRewardedAd
    {
        public string UnitId => unitId;
        public bool Loaded { get; set; }
        public bool Showing { get; private set; }
        public event Action? UserEarnedReward;
        public event Action? Closed;
        public void Load() { Loaded = s.LoadInstantly; s.Calls.Add("rewarded.load"); }
        public bool IsLoaded() => Loaded && !Showing;
        public void Show() { if (!IsLoaded()) return; Showing = true; Loaded = false; s._lastShownUnit = unitId; s.Calls.Add("rewarded.show"); }
        public void Earn() => UserEarnedReward?.Invoke();
        public void Close() { Showing = false; Closed?.Invoke(); }
    }
}
