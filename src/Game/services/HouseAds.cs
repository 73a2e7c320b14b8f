using System.Globalization;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Services;

using TorqueTrails.Game.Framework;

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

    /// <summary>
    /// The desktop's own network, drawn by the game with these lines: its rewarded units have their
    /// cool-downs, which the preferences keep, so quitting and starting again brings no video sooner.
    /// </summary>
    public static SimulatedAdService Service(World world)
    {
        var ads = new SimulatedAdService(world) { Texts = Texts };
        foreach (var (unit, wait) in RewardedCooldowns) ads.RewardedCooldowns[unit] = wait;
        ads.LoadFillTime = unit => long.TryParse(PlayerPrefs.GetString(PrefKeys.AdFillTime(unit), ""), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
            && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks) : null;
        ads.SaveFillTime = (unit, at) => PlayerPrefs.SetString(PrefKeys.AdFillTime(unit), at.Ticks.ToString(CultureInfo.InvariantCulture));
        return ads;
    }

    /// <summary>How long each rewarded unit of the desktop's own network has no new video after one: free coins are a treat, not a tap.</summary>
    public static IReadOnlyDictionary<string, TimeSpan> RewardedCooldowns { get; } = new Dictionary<string, TimeSpan>
    {
        [GoogleAdsController.BoosterUnit] = TimeSpan.FromSeconds(60),
        [GoogleAdsController.FreeCoinsUnit] = TimeSpan.FromMinutes(4),
        [GoogleAdsController.UnlockLevelUnit] = TimeSpan.FromMinutes(5),
    };
}
