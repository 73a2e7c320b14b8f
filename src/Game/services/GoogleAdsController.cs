using TorqueTrails.Engine;

namespace TorqueTrails.Game;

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
    public string rewardedAdUnitId = "torquetrails/rewarded/booster";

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

    static GoogleAdsController() => GameRunState.Register(() =>
    {
        instance = null;
        rewardEarned.Clear();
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

    public void CreateAndLoadRewardedAd()
    {
        if (_service == null) { SayNoService(); return; }
        // The replaced ad keeps its handlers: a reward it reports late (after its close, after this
        // replacement) still belongs to the video the player watched and is paid then.
        var show = new RewardedShow();
        var ad = _service.CreateRewarded(rewardedAdUnitId);
        ad.UserEarnedReward += () => OnMain(() => HandleUserEarnedReward(show, EventArgs.Empty));
        ad.Closed += () => OnMain(() => HandleRewardedAdClosed(show, EventArgs.Empty));
        rewardedAd = ad;
        _show = show;
        ad.Load();
    }

    /// <summary>True when a rewarded video is loaded and can be shown now.</summary>
    public bool IsRewardedAdReady() => rewardedAd != null && rewardedAd.IsLoaded();

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded() && _show != null)
        {
            _rewardedOnScreen = true;
            // the reward goes to the purpose this video was asked for, whenever its report comes
            _show.Kind = currentTYPE_REWARD_VIDEO;
            _show.Shown = true;
            rewardedAd.Show();
        }
        else Log.Info("Rewarded ad is not created and loaded yet");
    }

    /// <summary>One rewarded ad from its creation to its payout: the reports it has given, and whether it paid.</summary>
    private sealed class RewardedShow
    {
        public TYPE_REWARD_VIDEO Kind;
        public bool Shown, Earned, Closed, Paid;
    }

    [NonSerialized] private RewardedShow? _show;

    private void OnInterstitialClosed() => OnMain(() => HandleOnAdClosed(this, EventArgs.Empty));

    public void HandleOnAdClosed(object? sender, EventArgs args) => RequestInterstitial();

    /// <summary>
    /// A rewarded video was closed. The reward, if earned, is paid now and not when the video's countdown
    /// ended: the game stays frozen under an open video, and the booster starts once the player is back.
    /// </summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        var show = sender as RewardedShow ?? _show;
        // only the close of the video now loaded reloads; a late report of an older one pays, at most
        bool current = show == _show;
        if (current) _rewardedOnScreen = false;
        if (show != null)
        {
            show.Closed = true;
            PayOnce(show);
        }
        if (current) CreateAndLoadRewardedAd();
    }

    /// <summary>The player watched to the end; paid when the video is closed (at once if it already is).</summary>
    public void HandleUserEarnedReward(object? sender, EventArgs args)
    {
        var show = sender as RewardedShow ?? _show;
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
