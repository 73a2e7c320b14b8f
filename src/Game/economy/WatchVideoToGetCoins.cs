using TorqueTrails.Engine;
using TorqueTrails.Engine.Content;

namespace TorqueTrails.Game.Economy;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;

/// <summary>
/// The free-coins panel: shows the offer when a rewarded video can be shown (else the "not
/// available" face), asks for a video on "Watch", and adds <see cref="FreeCoinAmount"/> coins once
/// the video has been watched.
/// </summary>
public sealed class WatchVideoToGetCoins : Ace
{
    /// <summary>The free-coins panel's watch button.</summary>
    [MatchesContent(GameContentKinds.Button)]
    public static class Buttons
    {
        public const string Watch = "Watch";
    }

    public int FreeCoinAmount = 1000;
    public SceneObject? VideoAvailable;
    public SceneObject? NoAvailable;

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowAvailability();
    }

    public override void OnButtonClick(object? obj, EventArgs args)
    {
        if (AceEvents.SenderText(obj) == Buttons.Watch) ShowVideo();
    }

    public void ShowVideo()
    {
        if (AceEvents.PlaySingleShotSound.HasHandlers) AceEvents.PlaySingleShotSound.Raise(SingleShotSounds.Click);
        if (AceEvents.showVideo.HasHandlers) AceEvents.showVideo.Raise(null);
        ShowAvailability();
    }

    /// <summary>The watched video's reward: the coins go to the wallet, or straight to the balance when no wallet is up.</summary>
    public void afterWatchedVideo()
    {
        if (TotalCurrency.Static is { } wallet && !Objects.IsGone(wallet)) wallet.AddCurrency(FreeCoinAmount);
        else CoinBalance.Deposit(FreeCoinAmount);
    }

    /// <summary>Asks whether a video can be shown and shows the matching face.</summary>
    public void ShowAvailability()
    {
        if (AceEvents.CheckIfVideoAvailable.HasHandlers) AceEvents.CheckIfVideoAvailable.Raise(null);
        bool available = AceEvents.isVideoAvailableToShow;
        if (VideoAvailable != null) VideoAvailable.SetActive(available);
        if (NoAvailable != null) NoAvailable.SetActive(!available);
    }
}
