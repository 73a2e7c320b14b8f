/*
 * Checks GoogleAdsController against an ads service that records the requests it gets, in order,
 * in Ads.Calls. Loading the main menu brings the controller, which asks the service to start; ads
 * are requested only after the start has completed and a frame has passed. The tests play the
 * service's side themselves with CompleteInit, Close, Earn and Loaded, then look at the calls and
 * the log. Tests that need working ads from the outset get the controller through ReadyAds.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

[Collection("RunState")]
public sealed class AdControllerTests : GameHostTest
{
    [Fact]
    public void Before_the_service_has_started_nothing_is_shown_and_the_interstitial_says_it_is_not_ready()
    {
        Load("MainMenu");
        var ads = GoogleAdsController.instance!;
        Assert.Equal(new[] { "init" }, Ads.Calls);

        // None of the three may reach the service before it has started, so Calls still holds just
        // the init request.
        ads.ShowBanner();
        ads.ShowInterstitial();
        ads.ShowRewardedAd();
        Assert.Equal(new[] { "init" }, Ads.Calls);
        Assert.Contains("Interstitial is not ready yet", Logs.All);

        // start-up loads all three formats on the next frame, the banner hidden until the first ride end
        Ads.CompleteInit();
        Assert.Equal(new[] { "init" }, Ads.Calls);
        Host.Step();
        // (the boosters' rewarded unit; the free-coins panel's unit loads when the panel first asks for it)
        Assert.Equal(new[] { "init", "banner.create", "banner.load", "banner.hide", "interstitial.create", "interstitial.load", "rewarded.create", "rewarded.load" }, Ads.Calls.Take(8));
        // Both rewarded units have an entry of their own by now, so more calls may follow the
        // eight compared above.
        Assert.Equal(new[] { ads.rewardedAdUnitId, ads.freeCoinsAdUnitId }, Ads.RewardedByUnit.Keys);
        Assert.False(Ads.Banner!.IsVisible);
        ads.ShowBanner();
        Assert.True(Ads.Banner.IsVisible);
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_at_once_and_the_new_one_must_load_before_it_shows()
    {
        Load("MainMenu");
        var ads = ReadyAds();
        ads.ShowInterstitial();
        Assert.Equal(1, Ads.Calls.Count(c => c == "interstitial.show"));
        var first = Ads.Interstitial!;

        // Keeps the replacement unloaded, which opens the gap between closing one ad and having
        // the next. In that gap ShowInterstitial must add no show call, so the count stays at 1
        // until Loaded is set.
        Ads.LoadInstantly = false;
        first.Close();
        Assert.NotSame(first, Ads.Interstitial);
        Assert.Contains("interstitial.destroy", Ads.Calls);
        ads.ShowInterstitial();
        Assert.Equal(1, Ads.Calls.Count(c => c == "interstitial.show"));

        Ads.Interstitial!.Loaded = true;
        ads.ShowInterstitial();
        Assert.Equal(2, Ads.Calls.Count(c => c == "interstitial.show"));
    }

    [Fact]
    public void The_first_controller_stays_the_shared_one_and_survives_scene_loads()
    {
        Load("MainMenu");
        var first = GoogleAdsController.instance!;
        Assert.NotNull(first);

        // the menu again brings a second controller: it must not replace the first, nor pile up
        Load("MainMenu");
        // Gives the second controller a frame to go away before the survivors are counted. The
        // single init call shows that it did not start the service again either.
        Host.Step();
        Assert.Same(first, GoogleAdsController.instance);
        Assert.True(first.IsAlive);
        Assert.Single(Objects.FindObjectsOfType<GoogleAdsController>());
        Assert.Equal(1, Ads.Calls.Count(c => c == "init"));
    }

    [Fact]
    public void A_reward_earned_with_no_level_running_is_not_routed_and_is_logged()
    {
        // a level played and left: its HUD must no longer take rewards
        Load(Level);
        Load("MainMenu");
        Ace.RetryCountLeft = 1;
        var ads = ReadyAds();
        // ADDHEART would raise the number of lives if the reward were routed, so an unchanged
        // TotalRetryCount shows that it was not.
        ads.currentTYPE_REWARD_VIDEO = TYPE_REWARD_VIDEO.ADDHEART;
        ads.ShowRewardedAd();
        int lives = Ace.TotalRetryCount;
        var shown = Ads.Rewarded!;
        shown.Earn();
        shown.Close();
        Assert.Equal(lives, Ace.TotalRetryCount);
        Assert.Contains(Logs.All, l => l.Contains("no level running", StringComparison.Ordinal));
        // the closed video is replaced by a fresh one
        Assert.NotSame(shown, Ads.RewardedByUnit[ads.rewardedAdUnitId]);
    }

    [Fact]
    public void Without_an_ads_service_the_controller_says_so_once_and_nothing_is_ever_ready()
    {
        // Has to come before the load, because the controller is created with the scene and looks
        // for its service from then on.
        Host.World.Services.Ads = null;
        Load("MainMenu");
        var ads = GoogleAdsController.instance!;
        // Six requests and one readiness check run into the missing service, yet only one warning
        // may result: the controller has to remember that it has already said so.
        ads.RequestBanner();
        ads.RequestInterstitial();
        ads.CreateAndLoadRewardedAd();
        ads.ShowBanner();
        ads.ShowInterstitial();
        ads.ShowRewardedAd();
        Assert.False(ads.IsRewardedAdReady());
        Assert.Single(Logs.Of(LogLevel.Warning), l => l.Contains("No ads service", StringComparison.Ordinal));
        Assert.Contains("Interstitial is not ready yet", Logs.All);
    }
}
