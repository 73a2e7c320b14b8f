using TorqueTrails.Engine;

namespace TorqueTrails.Game.Services;

/// <summary>The game's own lines on the ads the desktop build draws (its house ads).</summary>
public static class HouseAds
{
    public static SimulatedAdTexts Texts { get; } = new()
    {
        Banner = "AD  -  Torque Trails: new worlds to ride!",
        InterstitialTitle = "Advertisement",
        InterstitialBody = "Torque Trails - ride again soon!",
        RewardedTitle = "Rewarded video",
        RewardedBody = "Watch to the end for your reward",
        Close = "CLOSE",
    };

    /// <summary>How long each rewarded unit of the desktop's own network has no new video after one: free coins are a treat, not a tap.</summary>
    public static IReadOnlyDictionary<string, TimeSpan> RewardedCooldowns { get; } = new Dictionary<string, TimeSpan>
    {
        [GoogleAdsController.BoosterUnit] = TimeSpan.FromSeconds(60),
        [GoogleAdsController.FreeCoinsUnit] = TimeSpan.FromMinutes(4),
        [GoogleAdsController.UnlockLevelUnit] = TimeSpan.FromMinutes(5),
    };
}
