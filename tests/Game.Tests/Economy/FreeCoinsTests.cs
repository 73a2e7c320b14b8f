/*
 * Plays the free coins panel against a test ad service whose videos the tests earn and close by
 * hand. The panel has two faces, an offer and a "no video" notice, and most checks ask which of
 * them shows. A paid video goes through a press on Watch, Earn, Close and one more step, after
 * which the balance is read. ReadyAds comes before the panel is opened wherever a video should be
 * on offer.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Economy;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Services;

/// <summary>Free coins by video in the real menu, with the test ad service standing in for the ads platform.</summary>
[Collection("RunState")]
public sealed class FreeCoinsTests : EconomySceneTest
{
    private const string Panel = "/Canvas/FreeCoins/Content";

    /// <summary>
    /// Each face counts as shown only when the other is hidden, so a panel showing both, or
    /// neither, fails either check.
    /// </summary>
    private bool OfferShown => Shown(Panel + "/Offer") && !Shown(Panel + "/NoVideo");
    private bool NoVideoShown => Shown(Panel + "/NoVideo") && !Shown(Panel + "/Offer");

    /// <summary>
    /// Needs the main menu to be open, since it clicks the hub's own button.
    /// </summary>
    private void OpenFreeCoins()
    {
        Press("/Canvas/Hub/Buttons/FreeCoins");
        Assert.True(Menus.IsShown("FreeCurrency"));
    }

    [Fact]
    public void With_no_video_service_answering_the_panel_shows_the_not_available_face()
    {
        Open("MainMenu");
        OpenFreeCoins();
        Assert.True(NoVideoShown);
        Assert.False(AceEvents.isVideoAvailableToShow);
        // its button is a back button
        Press(Panel + "/NoVideo/NoAvailable");
        Assert.True(Menus.IsShown("MainMenu"));
    }

    [Fact]
    public void A_watched_video_adds_1000_coins_once_and_a_second_one_another_1000()
    {
        Open("MainMenu", 5);
        ReadyAds();
        OpenFreeCoins();
        Assert.True(OfferShown);

        for (int video = 1; video <= 2; video++)
        {
            Press(Panel + "/Offer/Watch");
            // The count covers the whole test, so it has to equal the round: one show after the
            // first press, two after the second.
            Assert.Equal(video, Ads.Calls.Count(c => c == "rewarded.show"));
            Assert.Equal(TYPE_REWARD_VIDEO.FREECOINS, GoogleAdsController.instance!.currentTYPE_REWARD_VIDEO);
            Assert.True(NoVideoShown, "the video on screen is used up");
            Ads.Rewarded!.Earn();
            Ads.Rewarded.Close();
            Host.Step();
            // Starting from 5 coins, the balance is 1005 after the first video and 2005 after the
            // second. A reward paid twice would already give 2005 in the first round.
            Assert.Equal(5 + 1000 * video, Balance);
            Assert.True(OfferShown, "the next video is loaded");
        }
        Assert.Equal("2005", Text("/Canvas/TotalCoin/Count"));
    }

    [Fact]
    public void While_the_network_holds_the_next_video_back_the_panel_says_when_it_comes()
    {
        Open("MainMenu");
        ReadyAds();
        OpenFreeCoins();
        Press(Panel + "/Offer/Watch");
        // the network has no new free-coins video for a while after one
        Ads.LoadInstantly = false;
        // Set while the first video is still on screen, so that closing it finds no next one
        // ready. A wait of 100 seconds reads as 1:40.
        Ads.FillIn[GoogleAdsController.FreeCoinsUnit] = TimeSpan.FromSeconds(100);
        Ads.Rewarded!.Earn();
        Ads.Rewarded.Close();
        Host.Step(2);
        Assert.True(NoVideoShown);
        Assert.Equal("Next video in 1:40", Text(Panel + "/NoVideo/Body"));
        // Part seconds round up: 59.2 becomes 60 and reads 1:00, not 0:59.
        Ads.FillIn[GoogleAdsController.FreeCoinsUnit] = TimeSpan.FromSeconds(59.2);
        Host.Step();
        Assert.Equal("Next video in 1:00", Text(Panel + "/NoVideo/Body"));
        // the boosters in a level have a unit of their own: their fill is not held by this one
        Assert.True(Ads.RewardedByUnit[GoogleAdsController.BoosterUnit].Loaded);

        Ads.FillIn.Clear();
        // Ending the wait is not enough with instant loading off, so the unit is also marked as
        // loaded by hand.
        Ads.RewardedByUnit[GoogleAdsController.FreeCoinsUnit].Loaded = true;
        Host.Step();
        Assert.True(OfferShown);
    }

    [Fact]
    public void A_video_closed_before_its_end_gives_nothing_and_watch_asks_for_one_video_per_press()
    {
        Open("MainMenu");
        ReadyAds();
        OpenFreeCoins();
        Press(Panel + "/Offer/Watch");
        // Closed without Earn, which is how a video stopped before its end looks to the game.
        Ads.Rewarded!.Close();
        Host.Step();
        Assert.Equal(0, Balance);
        // Read before the test adds its own listener, so the count can't come from the test
        // itself.
        var shows = AceEvents.showVideo.Count;
        Assert.True(shows > 0);
        int asked = 0;
        AceEvents.showVideo.Subscribe((_, _) => asked++);
        Press(Panel + "/Offer/Watch");
        Ads.Rewarded!.Close();
        Host.Step();
        Press(Panel + "/Offer/Watch");
        // The listener joined after the first press, so it hears two requests, while the service
        // has shown three videos in all. A panel that listened twice would push the number of
        // shows higher.
        Assert.Equal(2, asked);
        Assert.Equal(3, Ads.Calls.Count(c => c == "rewarded.show"));
    }

    [Fact]
    public void A_video_asked_for_while_another_screen_is_in_front_is_not_a_free_coins_video()
    {
        Open("MainMenu");
        ReadyAds();
        OpenFreeCoins();
        Press("/Canvas/FreeCoins/WatchVideoBack");
        Assert.Equal(MenuStates.FreeCoinsScene, TorqueTrails.Game.Framework.Menus.currentMenu);   // the back step leaves the state
        // The full name is needed because Menus alone means the inherited property here, which
        // returns the MenusTweenHolder. The request below is raised directly, with this state as
        // the only sign of who asks.
        TorqueTrails.Game.Framework.Menus.currentMenu = MenuStates.Airport;                       // a level list's video unlock asks next
        AceEvents.showVideo.Raise(null);
        Assert.DoesNotContain("rewarded.show", Ads.Calls);
    }
}
