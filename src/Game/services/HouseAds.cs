using TorqueTrails.Engine;

namespace TorqueTrails.Game;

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
    };
}
