using TorqueTrails.Engine;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>
/// Joins the free-coins panel to the ad controller: answers the hub's "is a video ready" query,
/// shows a rewarded video for free coins when the panel asks while it is in front, and hands the
/// earned reward back to the panel. The panel's faces follow the video as it loads and is used.
/// It sits on an object that is on from the scene's start, so it answers the panel's first query.
/// </summary>
public sealed class FreeCoinsVideo : Behaviour
{
    public WatchVideoToGetCoins? panel;
    /// <summary>The "no video" face's line: when the network has no video yet, it says when the next comes.</summary>
    public Text? nextVideoText;

    public const string ComingSoon = "A video is on its way: try again in a moment.";

    [NonSerialized] private EventHandler? _query, _show, _reward;
    [NonSerialized] private bool _lastReady;
    // listening for the reward only while a free-coins video is out: a reward nobody takes is logged by the ad controller
    [NonSerialized] private bool _waitingForReward;

    private static GoogleAdsController? Ads => Objects.IsGone(GoogleAdsController.instance) ? null : GoogleAdsController.instance;

    private static bool Ready => Ads is { } ads && ads.IsRewardedAdReady(TYPE_REWARD_VIDEO.FREECOINS) && !ads.IsShowingRewardedAd;

    [NonSerialized] private long _shownWait = -1;

    protected override void OnEnable()
    {
        // answer before the panel asks on its own enable step
        AceEvents.CheckIfVideoAvailable.Subscribe(_query ??= Answer);
        AceEvents.showVideo.Subscribe(_show ??= Show);
        _lastReady = Ready;
        if (panel != null && panel.isActiveAndEnabled) panel.ShowAvailability();
    }

    protected override void OnDisable()
    {
        AceEvents.CheckIfVideoAvailable.Unsubscribe(_query);
        AceEvents.showVideo.Unsubscribe(_show);
        StopWaiting();
    }

    private void StopWaiting()
    {
        if (!_waitingForReward) return;
        _waitingForReward = false;
        GoogleAdsController.rewardEarned.Unsubscribe(_reward);
    }

    protected override void OnUpdate()
    {
        ShowWait();
        // a video that finishes loading, or is used up, changes the face the panel shows
        bool ready = Ready;
        if (ready == _lastReady) return;
        _lastReady = ready;
        if (panel != null && panel.isActiveAndEnabled) panel.ShowAvailability();
    }

    /// <summary>"Next video in 1:40" while the network holds the next free-coins video back; the text changes once a second.</summary>
    private void ShowWait()
    {
        if (nextVideoText == null || panel == null || !panel.isActiveAndEnabled) return;
        var wait = Ads?.NextVideoIn(TYPE_REWARD_VIDEO.FREECOINS) ?? TimeSpan.Zero;
        long seconds = (long)Math.Ceiling(wait.TotalSeconds);
        if (seconds == _shownWait) return;
        _shownWait = seconds;
        nextVideoText.text = seconds > 0 ? "Next video in " + NextIn(seconds) : ComingSoon;
    }

    /// <summary>Whole seconds as "m:ss".</summary>
    public static string NextIn(long seconds) =>
        (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private void Answer(object? sender, EventArgs args)
    {
        bool ready = Ready;
        AceEvents.isVideoAvailableToShow = ready;
        if (sender is Ace asker && ready) asker.IsVideoAdAvailable = true;
    }

    private void Show(object? sender, EventArgs args)
    {
        // other panels ask for videos of their own through the same event
        if (Menus.currentMenu != MenuStates.FreeCoinsScene) return;
        var ads = Ads;
        if (ads == null)
        {
            Log.Info("No ad controller: the free-coins video cannot be shown");
            return;
        }
        ads.currentTYPE_REWARD_VIDEO = TYPE_REWARD_VIDEO.FREECOINS;
        ads.ShowRewardedAd();
        // a video closed early pays nothing; its reward, if earned, may also be reported after the close
        if (ads.IsShowingRewardedAd && !_waitingForReward)
        {
            _waitingForReward = true;
            GoogleAdsController.rewardEarned.Subscribe(_reward ??= Rewarded);
        }
        _lastReady = Ready;
    }

    private void Rewarded(object? kind, EventArgs args)
    {
        if (kind is not TYPE_REWARD_VIDEO.FREECOINS) return;
        StopWaiting();
        if (panel != null) panel.afterWatchedVideo();
        else Log.Warning("A free-coins video was watched but " + gameObject.Path + " has no panel to pay it");
    }
}
