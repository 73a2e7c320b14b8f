namespace TorqueTrails.Engine;

/// <summary>The ads platform: banner, interstitial and rewarded formats. Reports arrive on the main thread.</summary>
public interface IAdService
{
    /// <summary>Starts the service; the callback runs once, on the main thread, when it is ready.</summary>
    void Initialize(Action onComplete);
    IBannerAd CreateBanner(string unitId);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

public interface IBannerAd
{
    void Load();
    void Show();
    void Hide();
    void Destroy();
    bool IsVisible { get; }
}

public interface IInterstitialAd
{
    void Load();
    /// <summary>True only for a loaded ad that has not been shown yet.</summary>
    bool IsLoaded();
    void Show();
    void Destroy();
    /// <summary>The player dismissed the ad.</summary>
    event Action? Closed;
}

public interface IRewardedAd
{
    void Load();
    bool IsLoaded();
    void Show();
    /// <summary>At most once per show: the player watched to the end.</summary>
    event Action? UserEarnedReward;
    event Action? Closed;
}

/// <summary>Local wall-clock time (ad pacing, notifications); tests set it by hand.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

/// <summary>The machine's local time: the one place the engine reads the wall clock.</summary>
public sealed class SystemLocalClock : ILocalClock
{
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

public sealed class ManualLocalClock : ILocalClock
{
    public DateTime Now { get; set; } = new(2026, 12, 23, 12, 0, 0);
    public void Advance(TimeSpan t) => Now += t;
}
