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

    static GoogleAdsController() => GameRunState.Register(() => instance = null);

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
        if (rewardedAd != null)
        {
            rewardedAd.UserEarnedReward -= OnRewardEarned;
            rewardedAd.Closed -= OnRewardedClosed;
        }
        rewardedAd = _service.CreateRewarded(rewardedAdUnitId);
        rewardedAd.UserEarnedReward += OnRewardEarned;
        rewardedAd.Closed += OnRewardedClosed;
        rewardedAd.Load();
    }

    /// <summary>True when a rewarded video is loaded and can be shown now.</summary>
    public bool IsRewardedAdReady() => rewardedAd != null && rewardedAd.IsLoaded();

    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            _rewardedOnScreen = true;
            rewardedAd.Show();
        }
        else Log.Info("Rewarded ad is not created and loaded yet");
    }

    private void OnInterstitialClosed() => OnMain(() => HandleOnAdClosed(this, EventArgs.Empty));

    private void OnRewardedClosed() => OnMain(() => HandleRewardedAdClosed(this, EventArgs.Empty));

    private void OnRewardEarned() => OnMain(() => HandleUserEarnedReward(this, EventArgs.Empty));

    public void HandleOnAdClosed(object? sender, EventArgs args) => RequestInterstitial();

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        _rewardedOnScreen = false;
        CreateAndLoadRewardedAd();
    }

    /// <summary>Gives the reward of the most recent request to the running level's HUD.</summary>
    public void HandleUserEarnedReward(object? sender, EventArgs args)
    {
        var kind = currentTYPE_REWARD_VIDEO;
        if (kind == TYPE_REWARD_VIDEO.NONE) return;
        var hud = INGameUI.instance;
        if (Objects.IsGone(hud))
        {
            Log.Info("Reward " + kind + " earned with no level running: nothing given");
            return;
        }
        switch (kind)
        {
            case TYPE_REWARD_VIDEO.ADDHEART: hud!.RewardAddHeart(); break;
            case TYPE_REWARD_VIDEO.ADDTIMER: hud!.RewardAddTimer(); break;
            case TYPE_REWARD_VIDEO.ADDSHIELD: hud!.RewardAddShield(); break;
            case TYPE_REWARD_VIDEO.CONTINUEGAME: hud!.RewardContinueGame(); break;
        }
    }
}
