using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Riding;

/// <summary>Rewarded videos in a level: when the ride is frozen, when the reward is paid, and that it is paid once.</summary>
[Collection("RunState")]
public sealed class RewardedVideoTests : GameHostTest
{
    private const string Hud = "/GameUI/HUD";

    private INGameUI Ui => INGameUI.instance ?? throw new Xunit.Sdk.XunitException("no HUD published");

    private bikeController Bike => Objects.FindObjectOfType<bikeController>() ?? throw new Xunit.Sdk.XunitException("no bike");

    private void StartRide()
    {
        PlayerPrefs.SetInt("AlreadyShownCount", 5);
        Load(Level);
    }

    [Theory]
    [InlineData("PanelAddTimer", "TimeVideo")]
    [InlineData("PanelAddHeart", "HeartVideo")]
    public void A_heart_or_time_video_keeps_the_ride_frozen_until_it_is_closed_and_pays_then(string panel, string button)
    {
        // the desktop build's own ad service, whose video counts down in real time and then reports the reward
        var service = new SimulatedAdService(World) { Texts = HouseAds.Texts };
        World.Services.Ads = service;
        StartRide();
        Host.RunSeconds(2);   // the service starts and loads its ads in real time
        var input = Objects.FindObjectOfType<InputController>()!;
        World.BeforePhysicsStep += () => input.VerticalAxis = input.targetVerticalAxis = 1;   // throttle held throughout
        if (panel == "PanelAddTimer") Ui.TimeEnd = 0.05;
        else Ace.RetryCountLeft = Ace.TotalRetryCount;
        Host.RunSeconds(0.2f);
        Assert.True(Shown(Hud + "/" + panel));

        Click(Hud + "/" + panel + "/Panel/" + button);
        Assert.Equal(0f, Time.timeScale);
        double timeLeft = Ui.TimeEnd;
        var at = Bike.transform.position;
        Host.RunSeconds(service.VideoSeconds + 2);   // the countdown has ended and the player still looks at the video
        Assert.Equal("Reward earned!", TextOf(Find("/AdOverlay/Countdown")));
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(timeLeft, Ui.TimeEnd);
        Assert.Equal(at, Bike.transform.position);
        Assert.Equal(3, Ace.TotalRetryCount);
        Assert.True(Shown(Hud + "/" + panel));

        Click("/AdOverlay/Close");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Shown(Hud + "/" + panel));
        if (panel == "PanelAddTimer") Assert.InRange(Ui.TimeEnd, timeLeft + 15 - 0.05, timeLeft + 15);
        else Assert.Equal(4, Ace.TotalRetryCount);
        Host.RunSeconds(0.5f);
        Assert.True(Bike.transform.position.X > at.X + 0.2f, "the ride goes on once the video is closed");
    }

    [Theory]
    [InlineData("earn close")]
    [InlineData("close earn")]               // the reward reported after the close, when the ad was already replaced
    [InlineData("earn earn close close")]
    [InlineData("close earn earn")]
    public void A_reward_is_paid_once_whenever_its_report_comes(string reports)
    {
        StartRide();
        ReadyAds();
        Ace.RetryCountLeft = 1;
        Host.Step();
        Click(Hud + "/AddHeart");
        var shown = Ads.Rewarded!;
        Assert.True(shown.Showing);
        foreach (var r in reports.Split(' '))
        {
            if (r == "earn") shown.Earn();
            else shown.Close();
        }
        Assert.Equal(4, Ace.TotalRetryCount);
        Assert.Equal(1f, Time.timeScale);

        // the replacement was never shown: whatever it reports pays nothing
        var next = Ads.Rewarded!;
        Assert.NotSame(shown, next);
        next.Earn();
        next.Close();
        Assert.Equal(4, Ace.TotalRetryCount);
    }

    [Fact]
    public void A_late_report_of_an_old_video_leaves_the_one_on_screen_alone()
    {
        StartRide();
        var ads = ReadyAds();
        Ace.RetryCountLeft = 2;
        Host.Step();
        Click(Hud + "/AddHeart");
        var first = Ads.Rewarded!;
        first.Earn();
        first.Close();
        Assert.Equal(4, Ace.TotalRetryCount);

        Click(Hud + "/AddHeart");
        var second = Ads.Rewarded!;
        Assert.True(second.Showing);
        first.Close();   // the first video reports its close again while the second plays
        first.Earn();
        Assert.True(ads.IsShowingRewardedAd);
        Assert.Same(second, Ads.Rewarded);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(4, Ace.TotalRetryCount);
        second.Earn();
        second.Close();
        Assert.Equal(5, Ace.TotalRetryCount);
    }

    [Fact]
    public void A_video_closed_before_its_end_pays_nothing_and_the_ride_goes_on_under_the_offer()
    {
        StartRide();
        ReadyAds();
        Ui.TimeEnd = 0.05;
        Host.RunSeconds(0.2f);
        double left = Ui.TimeEnd;
        Click(Hud + "/PanelAddTimer/Panel/TimeVideo");
        Assert.Equal(0f, Time.timeScale);
        Ads.Rewarded!.Close();
        Host.RunSeconds(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(left, Ui.TimeEnd);
        Assert.True(Shown(Hud + "/PanelAddTimer"));
    }

    [Fact]
    public void A_level_entered_directly_has_the_ad_controller_for_its_video_buttons()
    {
        Assert.True(Objects.IsGone(GoogleAdsController.instance));
        StartRide();
        var ads = GoogleAdsController.instance;
        Assert.False(Objects.IsGone(ads));
        Assert.Same(World.PersistentScene, ads!.gameObject.scene);
        Ads.CompleteInit();
        Host.Step();

        Click(Hud + "/Shield");
        Assert.True(Ads.Rewarded!.Showing);
        Assert.DoesNotContain(Logs.All, l => l.Contains("No ad controller", StringComparison.Ordinal));
        Ads.Rewarded.Earn();
        Ads.Rewarded.Close();
        Assert.True(Bike.effectSheild!.activeSelf);

        // the level again, then the menu with its own controller: still the one controller
        Load(Level);
        Load("MainMenu");
        Assert.Same(ads, GoogleAdsController.instance);
        Assert.Single(Objects.FindObjectsOfType<GoogleAdsController>());
    }
}
