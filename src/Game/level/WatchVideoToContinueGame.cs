using System.Globalization;
using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>
/// The continue-by-video offer: a ten-second countdown that ends in the game-over screen unless the
/// player watches a video, which puts the ride back where the rider is.
/// </summary>
public sealed class WatchVideoToContinueGame : Ace
{
    /// <summary>The continue offer's watch button.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string WatchVideo = "WatchVideo";
    }

    public Image? fillmage;
    public Text? counter;
    public SceneObject? gameEnd;
    public SceneObject? Watchvediomenu;
    public SceneObject? HUD;
    public int fromCounter = 20;

    [NonSerialized] private float _fill;
    [NonSerialized] private int _shownCount = int.MinValue;
    [NonSerialized] private bool _askedForVideo;

    protected override void OnEnable()
    {
        base.OnEnable();
        _fill = 0;
        if (fillmage != null) fillmage.fillAmount = 0;
        _shownCount = int.MinValue;
        _askedForVideo = false;
    }

    protected override void OnDisable() => base.OnDisable();

    protected override void OnUpdate()
    {
        // the offer must not run out under a video the player is watching for it
        if (_askedForVideo && GoogleAdsController.instance is { IsShowingRewardedAd: true }) return;
        _askedForVideo = false;
        float fill = _fill = Math.Clamp(_fill + Time.deltaTime * 0.1f, 0f, 1f);
        if (fillmage != null) fillmage.fillAmount = fill;
        int shown = (int)Math.Round((double)fill.Remap(0, 1, fromCounter, 0, false), MidpointRounding.ToEven);
        if (counter != null && shown != _shownCount)
        {
            _shownCount = shown;
            counter.text = shown.ToString(CultureInfo.InvariantCulture);
        }
        if (fill >= 1f)
        {
            if (gameEnd != null) gameEnd.SetActive(true);
            if (Watchvediomenu != null) Watchvediomenu.SetActive(false);
        }
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        if (AceEvents.SenderText(obj) == Buttons.WatchVideo) ForContinueGame();
    }

    public void ForContinueGame()
    {
        AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Click);
        AceEvents.showVideo.Raise(null);
        var ads = GoogleAdsController.instance;
        if (Objects.IsGone(ads))
        {
            Log.Info("No ad controller: the continue video cannot be shown");
            return;
        }
        ads!.currentTYPE_REWARD_VIDEO = TYPE_REWARD_VIDEO.CONTINUEGAME;
        ads.ShowRewardedAd();
        _askedForVideo = ads.IsShowingRewardedAd;
    }

    /// <summary>The continue: the ride goes on from where the rider is.</summary>
    public void afterWatchedVideo()
    {
        AceEvents.OnPlayerRespawn.Raise(null);
        if (HUD != null) HUD.SetActive(true);
    }
}
