/*
 * Drives the menu's video offer from its button on the world selection to what a rewarded ad
 * leaves behind in PlayerPrefs, LevelProgress and the level lists. Each test opens the menu, goes
 * to the world selection and opens the offer, then usually presses the watch button and plays the
 * ad's part by hand through Earn and Close. Preferences and ad settings a test depends on are set
 * before OpenMenu. The progress is static, so the class belongs to the RunState collection, whose
 * tests do not run in parallel with each other.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Progression;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Services;

/// <summary>The offer on the world selection to open the next locked level for a rewarded video.</summary>
[Collection("RunState")]
public sealed class VideoUnlockTests : MenuTest
{
    private const string Panel = Worlds + "/VideoUnlock";
    private const string Info = Panel + "/Card/Info";
    private const string Watch = Panel + "/Card/watchVideo";

    /// <summary>
    /// Needs the world selection on screen, because it presses a button there; the step gives the
    /// panel a frame to appear before it is checked.
    /// </summary>
    private void OpenOffer()
    {
        Click(Worlds + "/Content/OpenVideoUnlock");
        Host.Step();
        Assert.True(Shown(Panel));
    }

    [Fact]
    public void A_watched_video_opens_the_level_it_names_and_the_lists_show_it_at_once()
    {
        OpenMenu();
        ToWorlds();
        // The list is kept after leaving its menu, so the checks at the end read the same buttons
        // without opening it again. Indices start at zero: Buttons[1] is level 2.
        var list = ToList("Airport");
        Assert.True(Locked(list.Buttons[1]));
        Click("/Canvas/AirportMenu/PortBack");
        Host.RunSeconds(0.6f);

        OpenOffer();
        Assert.Equal("Watch one video to open level 2.", TextOf(Find(Info)));
        Assert.Equal(videoUnlockLevel.WatchText, TextOf(Find(Watch + "/Label")));
        Click(Watch);
        Assert.Equal(TYPE_REWARD_VIDEO.UNLOCKLEVEL, GoogleAdsController.instance!.currentTYPE_REWARD_VIDEO);
        Assert.True(Ads.Rewarded!.Showing);
        Ads.Rewarded.Earn();
        Host.Step();
        Assert.False(LevelProgress.IsOpen(2));   // paid when the video is closed
        Ads.Rewarded.Close();
        Host.Step();

        // The level is opened by giving the one before it three stars: level 1 goes to 3, which
        // unlocks level 2, while level 3 stays locked.
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.Level_(1)));
        Assert.Equal("Level_2", PlayerPrefs.GetString(PrefKeys.nextLevel));
        Assert.False(Shown(Panel));
        Assert.True(Shown(Worlds));
        Assert.False(Locked(list.Buttons[1]));
        Assert.Equal(3, StarsShown(list.Buttons[0]));
        Assert.True(Locked(list.Buttons[2]));

        // the next offer names the next locked level
        OpenOffer();
        Assert.Equal("Watch one video to open level 3.", TextOf(Find(Info)));
    }

    [Fact]
    public void A_video_closed_before_its_reward_opens_nothing()
    {
        OpenMenu();
        ToWorlds();
        OpenOffer();
        Click(Watch);
        Ads.Rewarded!.Close();
        Host.Step();
        Assert.False(LevelProgress.IsOpen(2));
        // HasKey tells a key that was never written from one that holds a zero.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.Level_(1)));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.nextLevel));
        Assert.True(Shown(Panel));
    }

    [Fact]
    public void The_offer_follows_the_progress_ridden_and_never_lowers_stars()
    {
        // With level 5 as the last one ridden, level 6 is already open, so the offer names level
        // 7. Paying it writes three stars to level 6 and leaves the two stars of level 5 and
        // IndexLevel as they were.
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, 5);
        PlayerPrefs.SetInt(PrefKeys.Level_(5), 2);
        OpenMenu();
        ToWorlds();
        OpenOffer();
        Assert.Equal("Watch one video to open level 7.", TextOf(Find(Info)));
        Click(Watch);
        Ads.Rewarded!.Earn();
        Ads.Rewarded.Close();
        Host.Step();
        Assert.True(LevelProgress.IsOpen(7));
        Assert.False(LevelProgress.IsOpen(8));
        Assert.Equal(3, PlayerPrefs.GetInt(PrefKeys.Level_(6)));
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Level_(5)));
        Assert.Equal(5, PlayerPrefs.GetInt(PrefKeys.IndexLevel));
    }

    [Fact]
    public void Closing_the_offer_puts_the_placeholder_back_and_reopening_fills_it_again()
    {
        OpenMenu();
        ToWorlds();
        OpenOffer();
        // Holding the component lets the same label be read while the panel is hidden and again
        // after it reopens.
        var text = Find(Info).GetComponent<Text>()!;
        Click(Panel + "/Card/backToLevelSelection");
        Host.Step();
        Assert.False(Shown(Panel));
        Assert.Contains(videoUnlockLevel.Placeholder, text.text);
        Assert.Equal(MenuStates.LevelSelection, Menus.currentMenu);
        // a closed offer pays nothing for a video watched after it (the next one is another panel's)
        GoogleAdsController.rewardEarned.Raise(TYPE_REWARD_VIDEO.UNLOCKLEVEL);
        Host.Step();
        Assert.False(LevelProgress.IsOpen(2));
        OpenOffer();
        Assert.Equal("Watch one video to open level 2.", text.text);
    }

    [Fact]
    public void Without_a_ready_video_the_button_says_so_until_one_is_loaded()
    {
        // Set before the menu opens, so that the ad requested there stays unloaded.
        Ads.LoadInstantly = false;
        OpenMenu();
        ToWorlds();
        OpenOffer();
        Assert.Equal(videoUnlockLevel.NotAvailableText, TextOf(Find(Watch + "/Label")));
        Click(Watch);   // the request still goes out; nothing is shown and nothing opens
        Assert.Contains("Rewarded ad is not created and loaded yet", Logs.All);
        Assert.False(LevelProgress.IsOpen(2));
        // Loading is finished by hand; one step later the label has changed without another click.
        Ads.RewardedByUnit[GoogleAdsController.instance!.unlockLevelAdUnitId].Loaded = true;
        Host.Step();
        Assert.Equal(videoUnlockLevel.WatchText, TextOf(Find(Watch + "/Label")));
    }

    [Fact]
    public void With_every_level_open_there_is_nothing_to_watch_for()
    {
        // With the last level as progress there is no next level to name, and pressing the button
        // must leave the existing ad unshown.
        PlayerPrefs.SetInt(PrefKeys.IndexLevel, LevelMap.LastLevel);
        OpenMenu();
        ToWorlds();
        OpenOffer();
        Assert.Equal("Every level is open. Go and ride them!", TextOf(Find(Info)));
        Click(Watch);
        Assert.False(Ads.Rewarded!.Showing);
    }
}
