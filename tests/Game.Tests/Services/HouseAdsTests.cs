using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Services;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>The desktop's own ad network as the program composes it: its cool-downs outlast the run.</summary>
public sealed class HouseAdsTests : ServicesTest
{
    private SimulatedAdService Ads()
    {
        var ads = HouseAds.Service(World);
        ads.LoadSeconds = 0f;
        return ads;
    }

    [Fact]
    public void A_free_coins_video_keeps_its_cool_down_when_the_game_is_started_again()
    {
        const string unit = GoogleAdsController.FreeCoinsUnit;
        var video = Ads().CreateRewarded(unit);
        video.Load();
        Host.Step(2);
        video.Show();
        Host.Step(2);

        // quit a minute later and start again: the next video is still three minutes away
        Wall.Advance(TimeSpan.FromMinutes(1));
        StartHost();
        var again = Ads();
        Assert.InRange(again.NextFillIn(unit).TotalMinutes, 2.9, 3.0);
        var next = again.CreateRewarded(unit);
        next.Load();
        Host.RunSeconds(2f);
        Assert.False(next.IsLoaded());
        // the other units were never held
        Assert.Equal(TimeSpan.Zero, again.NextFillIn(GoogleAdsController.BoosterUnit));

        // once the cool-down is over by the wall clock, a new start has a video at once
        Wall.Advance(TimeSpan.FromMinutes(3));
        StartHost();
        Assert.Equal(TimeSpan.Zero, Ads().NextFillIn(unit));
    }

    [Theory]
    [InlineData("9999999999999999999", 0)]     // past the calendar: as if none was kept
    [InlineData("tomorrow", 0)]
    [InlineData("far", 4)]                     // a time years ahead holds it one cool-down at most
    public void A_kept_time_that_cannot_be_right_holds_a_unit_no_longer_than_its_cool_down(string kept, double minutes)
    {
        const string unit = GoogleAdsController.FreeCoinsUnit;
        if (kept == "far") kept = Wall.Now.AddYears(5).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(PrefKeys.AdFillTime(unit), kept);
        Assert.InRange(Ads().NextFillIn(unit).TotalMinutes, Math.Max(0, minutes - 0.1), minutes);
    }
}
