using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Menus;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>
/// The offer to open the next locked level for a rewarded video. It names that level in its text
/// (in place of "#####"); a video watched to its reward gives the level before it three stars, which
/// opens it, and returns to the world selection. A video closed early opens nothing.
/// </summary>
public sealed class videoUnlockLevel : Ace
{
    /// <summary>The unlock panel's buttons, recognised within a button's name.</summary>
    [MatchesContent(GameContentKinds.Button, By = NameMatch.Contains)]
    public static class Buttons
    {
        public const string watchVideo = "watchVideo";
        public const string backToLevelSelection = "backToLevelSelection";
    }

    public const string Placeholder = "#####";
    public const string WatchText = "Watch Video ";
    public const string NotAvailableText = "Not Available NOW";

    /// <summary>The star key the next video fills ("Level_" and a level number); the level after it opens.</summary>
    public string nextLevel = PrefKeys.nextLevelDefault;
    public Text? infoText;
    public Text? buttonText;
    public SceneObject? LevelSelMenu;
    /// <summary>Shown instead of the offer when no level is locked.</summary>
    public string allOpenText = "Every level is open. Go and ride them!";

    [NonSerialized] private string? _template;
    [NonSerialized] private int _opens;
    [NonSerialized] private int _shownAvailable = -1;
    [NonSerialized] private EventHandler? _onReward;

    /// <summary>The level the next video opens, or 0 when every level is open.</summary>
    public int LevelToOpen => _opens;

    protected override void OnEnable()
    {
        base.OnEnable();
        GoogleAdsController.rewardEarned.Subscribe(_onReward ??= OnReward);
        // the offer follows the player's progress: the lowest locked level, whatever videos came before
        _opens = LevelProgress.LowestLocked();
        nextLevel = _opens >= 2 ? PrefKeys.Level_(_opens - 1) : PrefKeys.ReadNextLevel();
        if (infoText != null)
        {
            _template ??= infoText.text;
            infoText.text = _opens >= 2 ? _template.Replace(Placeholder, Digits(_opens), StringComparison.Ordinal) : allOpenText;
        }
        _shownAvailable = -1;
        ShowAvailability();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GoogleAdsController.rewardEarned.Unsubscribe(_onReward);
        // the placeholder comes back for the next showing
        if (infoText != null && _template != null) infoText.text = _template;
    }

    protected override void OnUpdate()
    {
        ShowAvailability();
        if (BackKey.TryClaim(nameof(videoUnlockLevel))) BackToLevelSelection();
    }

    /// <summary>The watch button says whether a video can play now (a video loads a moment after the menu starts).</summary>
    private void ShowAvailability()
    {
        if (buttonText == null) return;
        int available = _opens == 0 ? 2 : VideoReady() ? 1 : 0;
        if (available == _shownAvailable) return;
        _shownAvailable = available;
        buttonText.text = available switch { 2 => "ALL OPEN", 1 => WatchText, _ => NotAvailableText };
    }

    private bool VideoReady() => IsVideoAdAvailable || !Objects.IsGone(GoogleAdsController.instance) && GoogleAdsController.instance!.IsRewardedAdReady(TYPE_REWARD_VIDEO.UNLOCKLEVEL);

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        var name = AceEvents.SenderText(obj);
        if (name.Contains(Buttons.watchVideo, StringComparison.Ordinal)) WatchVideo();
        if (name.Contains(Buttons.backToLevelSelection, StringComparison.Ordinal)) BackToLevelSelection();
    }

    /// <summary>Asks for a rewarded video for the unlock; when none is ready the ad controller says so and nothing happens.</summary>
    public void WatchVideo()
    {
        if (_opens == 0) return;
        ShowVideoReWard();
        var ads = GoogleAdsController.instance;
        if (Objects.IsGone(ads))
        {
            Log.Info("No ad controller: no video to open a level");
            return;
        }
        ads!.currentTYPE_REWARD_VIDEO = TYPE_REWARD_VIDEO.UNLOCKLEVEL;
        ads.ShowRewardedAd();
    }

    private void OnReward(object? kind, EventArgs args)
    {
        if (kind as TYPE_REWARD_VIDEO? == TYPE_REWARD_VIDEO.UNLOCKLEVEL) OnVideoWatched();
    }

    /// <summary>A video was watched to its reward: the level named by the offer opens.</summary>
    public void OnVideoWatched()
    {
        if (!LevelMap.TryNumberAfterUnderscore(nextLevel, out int k) || k < 1 || k >= LevelMap.LastLevel)
        {
            Log.Warning("video unlock: \"" + nextLevel + "\" names no level before another; nothing opened");
            return;
        }
        LevelProgress.GrantStars(k, LevelProgress.MaxStars);
        PlayerPrefs.SetString(PrefKeys.nextLevel, PrefKeys.Level_(k + 1));
        Log.Info("video unlock: level " + Digits(k + 1) + " is open");
        BackToLevelSelection();
    }

    public void BackToLevelSelection()
    {
        if (!Objects.IsGone(LevelSelMenu)) LevelSelMenu!.SetActive(true);
        gameObject.SetActive(false);
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
