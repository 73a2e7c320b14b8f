using TorqueTrails.Engine;

namespace TorqueTrails.Game.Services;

using TorqueTrails.Game.Framework;

/// <summary>
/// The game's one gateway to the ads platform. It keeps a banner, an interstitial and a rewarded video
/// loaded, shows them on request, reloads the two full-screen formats after each is closed, and hands
/// an earned reward to the level's HUD. It survives scene loads; others reach it through
/// <see cref="instance"/>.
/// </summary>
public sealed class GoogleAdsController : Behaviour
{
    /// <summary>The shared controller: the first one created.</summary>
    public static GoogleAdsController? instance;

    [NonSerialized] public IBannerAd? bannerView;
    [NonSerialized] public IInterstitialAd? interstitial;
    [NonSerialized] public IRewardedAd? rewardedAd;
    /// <summary>Set by the caller just before <see cref="ShowRewardedAd"/>; never cleared.</summary>
    [NonSerialized] public TYPE_REWARD_VIDEO currentTYPE_REWARD_VIDEO = TYPE_REWARD_VIDEO.NONE;

    // Ad unit ids (build settings).
    public string bannerAdUnitId = "torquetrails/banner/bottom";
    public string interstitialAdUnitId = "torquetrails/interstitial/ride-end";
    public string rewardedAdUnitId = BoosterUnit;
    public string freeCoinsAdUnitId = FreeCoinsUnit;
    public string unlockLevelAdUnitId = UnlockLevelUnit;

    public const string BoosterUnit = "torquetrails/rewarded/booster";
    public const string FreeCoinsUnit = "torquetrails/rewarded/free-coins";
    public const string UnlockLevelUnit = "torquetrails/rewarded/unlock-level";

    [NonSerialized] private IAdService? _service;
    [NonSerialized] private World? _world;
    [NonSerialized] private int _mainThread;
    [NonSerialized] private bool _saidNoService;
    [NonSerialized] private bool _rewardedOnScreen;

    /// <summary>
    /// An earned rewarded video, raised on the main thread once the video is closed; the sender is its
    /// <see cref="TYPE_REWARD_VIDEO"/>. The running level's HUD listens and gives the booster.
    /// </summary>
    public static readonly AceEvent rewardEarned = new();

    /// <summary>A rewarded video that was on screen was closed, paid or not (after its reward, if any); the sender is its purpose.</summary>
    public static readonly AceEvent rewardedClosed = new();

    static GoogleAdsController() => GameRunState.Register(() =>
    {
        instance = null;
        rewardEarned.Clear();
        rewardedClosed.Clear();
    });

    /// <summary>True from the moment a rewarded video is put on screen until it is closed.</summary>
    public bool IsShowingRewardedAd => _rewardedOnScreen;

    protected override void OnCreate()
    {
        if (!Objects.IsGone(instance) && instance != this)
        {
            // a menu scene loaded again brings its controller again: the run already has one
            Objects.Destroy(gameObject);
            return;
        }
        instance = this;
        _world = gameObject.World;
        _mainThread = Environment.CurrentManagedThreadId;
        _service = _world?.Services.Ads;
        // The platform's pause-on-background, child-directed and consent options have no
        // counterpart on the desktop service; nothing to set.
        if (_service == null) SayNoService();
        else _service.Initialize(HandleInitCompleteAction);
        Objects.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void SayNoService()
    {
        if (_saidNoService) return;
        _saidNoService = true;
        Log.Warning("No ads service is set up: banner, interstitial and rewarded ads are never ready");
    }

    /// <summary>The platform finished starting: load the formats on the main thread's next frame.</summary>
    public void HandleInitCompleteAction()
    {
        var w = _world;
        if (w == null) return;
        w.Post(() =>
        {
            if (!IsAlive) return;
            _started = true;
            RequestBanner();
            HideBanner();
            RequestInterstitial();
            CreateAndLoadRewardedAd();
        });
    }

    /// <summary>Reports may come from another thread; game state changes only on the main one.</summary>
    private void OnMain(Action work)
    {
        if (Environment.CurrentManagedThreadId == _mainThread || _world == null) work();
        else _world.Post(work);
    }

    public void RequestBanner()
    {
        if (_service == null) { SayNoService(); return; }
        bannerView?.Destroy();
        bannerView = _service.CreateBanner(bannerAdUnitId);
        bannerView.Load();
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>Destroys the banner; the field keeps its value.</summary>
    public void DestroyBannerAd() => bannerView?.Destroy();

    public void RequestInterstitial()
    {
        if (_service == null) { SayNoService(); return; }
        if (interstitial != null)
        {
            interstitial.Closed -= OnInterstitialClosed;
            interstitial.Destroy();
        }
        interstitial = _service.CreateInterstitial(interstitialAdUnitId);
        interstitial.Closed += OnInterstitialClosed;
        interstitial.Load();
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        else Log.Info("Interstitial is not ready yet");
    }

    public void DestroyInterstitialAd() => interstitial?.Destroy();

    /// <summary>
    /// The rewarded ad unit a purpose is shown from. Like a real app's placements, each has its own
    /// fill: the free coins and the level unlock have units of their own, the in-level boosters share one.
    /// </summary>
    public string UnitFor(TYPE_REWARD_VIDEO kind) => kind switch
    {
        TYPE_REWARD_VIDEO.FREECOINS => freeCoinsAdUnitId,
        TYPE_REWARD_VIDEO.UNLOCKLEVEL => unlockLevelAdUnitId,
        _ => rewardedAdUnitId,
    };

    /// <summary>Loads a new rewarded ad for the boosters' unit (the other units load on first use).</summary>
    public void CreateAndLoadRewardedAd() => CreateAndLoadRewardedAd(rewardedAdUnitId);

    private void CreateAndLoadRewardedAd(string unit)
    {
        if (_service == null) { SayNoService(); return; }
        // The replaced ad keeps its handlers: a reward it reports late (after its close, after this
        // replacement) still belongs to the video the player watched and is paid then.
        var slot = SlotOf(unit);
        var show = new RewardedShow { Unit = unit };
        var ad = _service.CreateRewarded(unit);
        ad.UserEarnedReward += () => OnMain(() => HandleUserEarnedReward(show, EventArgs.Empty));
        ad.Closed += () => OnMain(() => HandleRewardedAdClosed(show, EventArgs.Empty));
        slot.Ad = ad;
        slot.Show = show;
        if (unit == rewardedAdUnitId) rewardedAd = ad;
        ad.Load();
    }

    private RewardedSlot SlotOf(string unit)
    {
        if (!_slots.TryGetValue(unit, out var slot)) _slots[unit] = slot = new RewardedSlot();
        return slot;
    }

    /// <summary>The unit's slot, its first ad requested now for a unit not used yet (once the service has started).</summary>
    private RewardedSlot? Ready(string unit)
    {
        if (_slots.TryGetValue(unit, out var slot)) return slot;
        if (!_started || _service == null) return null;
        CreateAndLoadRewardedAd(unit);
        return _slots[unit];
    }

    /// <summary>True when a booster video is loaded and can be shown now.</summary>
    public bool IsRewardedAdReady() => IsRewardedAdReady(TYPE_REWARD_VIDEO.ADDHEART);

    /// <summary>True when a video for this purpose is loaded and can be shown now.</summary>
    public bool IsRewardedAdReady(TYPE_REWARD_VIDEO kind) => Ready(UnitFor(kind))?.Ad is { } ad && ad.IsLoaded();

    /// <summary>How long until the network has a video for this purpose again (zero when it is not holding one back, or cannot say).</summary>
    public TimeSpan NextVideoIn(TYPE_REWARD_VIDEO kind) =>
        _service is IAdFillInfo fill ? fill.NextFillIn(UnitFor(kind)) : TimeSpan.Zero;

    /// <summary>Shows a video for <see cref="currentTYPE_REWARD_VIDEO"/>, from that purpose's unit.</summary>
    public void ShowRewardedAd()
    {
        var slot = Ready(UnitFor(currentTYPE_REWARD_VIDEO));
        if (slot?.Ad is { } ad && ad.IsLoaded() && slot.Show != null)
        {
            _rewardedOnScreen = true;
            // the reward goes to the purpose this video was asked for, whenever its report comes
            slot.Show.Kind = currentTYPE_REWARD_VIDEO;
            slot.Show.Shown = true;
            ad.Show();
        }
        else Log.Info("Rewarded ad is not created and loaded yet");
    }

    /// <summary>One rewarded ad from its creation to its payout: the reports it has given, and whether it paid.</summary>
    private sealed class RewardedShow
    {
        public string Unit = "";
        public TYPE_REWARD_VIDEO Kind;
        public bool Shown, Earned, Closed, Paid;
    }

    /// <summary>A rewarded unit's ad now loaded (or loading) and its show.</summary>
    private sealed class RewardedSlot
    {
        public IRewardedAd? Ad;
        public RewardedShow? Show;
    }

    [NonSerialized] private readonly Dictionary<string, RewardedSlot> _slots = new(StringComparer.Ordinal);
    [NonSerialized] private bool _started;

    private void OnInterstitialClosed() => OnMain(() => HandleOnAdClosed(this, EventArgs.Empty));

    public void HandleOnAdClosed(object? sender, EventArgs args) => RequestInterstitial();

    /// <summary>
    /// A rewarded video was closed. The reward, if earned, is paid now and not when the video's countdown
    /// ended: the game stays frozen under an open video, and the booster starts once the player is back.
    /// </summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        var show = sender as RewardedShow ?? SlotOf(rewardedAdUnitId).Show;
        if (show == null) return;
        // only the close of the video now loaded reloads; a late report of an older one pays, at most
        bool current = _slots.TryGetValue(show.Unit, out var slot) && slot.Show == show;
        if (current && show.Shown) _rewardedOnScreen = false;
        bool firstClose = !show.Closed;
        show.Closed = true;
        PayOnce(show);
        if (current) CreateAndLoadRewardedAd(show.Unit);
        if (show.Shown && firstClose) rewardedClosed.Raise(show.Kind);
    }

    /// <summary>The player watched to the end; paid when the video is closed (at once if it already is).</summary>
    public void HandleUserEarnedReward(object? sender, EventArgs args)
    {
        var show = sender as RewardedShow ?? SlotOf(rewardedAdUnitId).Show;
        if (show == null) return;
        show.Earned = true;
        PayOnce(show);
    }

    private static void PayOnce(RewardedShow show)
    {
        // a report of a video never put on screen pays nothing, and a video pays at most once
        if (show.Paid || !show.Shown || !show.Earned || !show.Closed) return;
        show.Paid = true;
        var kind = show.Kind;
        if (kind == TYPE_REWARD_VIDEO.NONE) return;
        if (!rewardEarned.HasHandlers)
        {
            Log.Info("Reward " + kind + " earned with no level running: nothing given");
            return;
        }
        rewardEarned.Raise(kind);
    }
}
