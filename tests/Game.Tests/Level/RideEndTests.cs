using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;
using TorqueTrails.Game.Services;
using TorqueTrails.Game.Riding;

/// <summary>The two ride ends on the real level with the real bike: the scorecard, game over, and the boosters in between.</summary>
[Collection("RunState")]
public sealed class RideEndTests : GameHostTest
{
    private const string Hud = "/GameUI/HUD";
    private const string Card = "/GameUI/LevelCompleteMenu/Panel";

    /// <summary>
    /// Remembered so that a bike disabled at the end of its ride can still be examined. After a
    /// reload the old one is gone and is looked up afresh.
    /// </summary>
    private bikeController? _bike;

    // a bike that has ended its ride is disabled, and lookups skip disabled components
    private bikeController Bike => !Objects.IsGone(_bike) ? _bike!
        : _bike = Objects.FindObjectOfType<bikeController>() ?? throw new Xunit.Sdk.XunitException("no bike");

    private int BannerShows => Ads.Calls.Count(c => c == "banner.show");
    private int InterstitialShows => Ads.Calls.Count(c => c == "interstitial.show");

    /// <summary>Loads the level past its tap panel, with the ads ready.</summary>
    private void StartRide()
    {
        // Five earlier showings keep the tap panel away; the start panel test stores 0 to get it.
        // The value has to be in place before Load.
        PlayerPrefs.SetInt("AlreadyShownCount", 5);
        Load(Level);
        ReadyAds();
        Assert.Equal(PlayerStates.Alive, Bike.playerState);
    }

    /// <summary>Brings the finish line to the rider, then runs until the level-complete panel is up.</summary>
    private void CrossFinish()
    {
        // The name alone could also match the LevelCompleteMenu panel, so the object must carry a
        // trigger collider too. First throws if the level has none.
        var finish = AllObjects().First(o => o.name.Contains("LevelComplete", StringComparison.Ordinal) && o.GetComponent<Collider>() is { isTrigger: true });
        finish.transform.position = Bike.transform.position;
        foreach (var c in finish.GetComponentsInChildren<Collider>()) c.Refresh();
        Assert.True(Host.RunUntil(() => Shown("/GameUI/LevelCompleteMenu"), 50), "the finish was not taken");
    }

    /// <summary>
    /// Walks the tree from the scene's roots with a stack. The last one pushed is popped first, so
    /// First in CrossFinish picks in reverse sibling order, depth first.
    /// </summary>
    private IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>(SceneLoader.GetActiveScene().RootObjects);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            foreach (var ch in o.Children) stack.Push(ch);
        }
    }

    private string Value(string row) => TextOf(Any(Card + "/" + row)!);

    /// <summary>
    /// 10 + 14.92 seconds of riding make a race time near 25, for which score 40 and an award of 2
    /// coins are expected. The 5 paused seconds would make it about 30 if they counted.
    /// </summary>
    [Fact]
    public void The_finish_fills_the_scorecard_in_five_frames_and_pays_the_coins_once()
    {
        PlayerPrefs.SetInt("IndexLevel", 12);
        PlayerPrefs.SetInt("TotalCurrency", 100);
        StartRide();
        Host.RunSeconds(10);
        Click(Hud + "/Pause");
        Host.RunSeconds(5);   // paused time is not race time
        Click("/GameUI/ResumeMenu/Panel/Resume");
        // Stops 0.08 seconds short, since CrossFinish needs some more steps before the panel is
        // up; the range checked below leaves room for them.
        Host.RunSeconds(15 - 0.08f);
        CrossFinish();

        Assert.InRange(INGameUI.currentRaceTime, 24.9f, 25.2f);
        Assert.Contains("Done", Logs.All);
        Assert.Equal(12, PlayerPrefs.GetInt("IndexLevel"));   // level 1 again: the furthest level reached stays
        Assert.False(Bike.enabled);
        Assert.Equal(1, BannerShows);
        Assert.Equal(1, InterstitialShows);
        Assert.False(Shown(Hud));

        // frame 1 of the card has run: the time is up, the rest still to come
        Assert.NotEqual("-", Value("TimeRow/LevelTimeText"));
        Assert.Equal("-", Value("RespawnRow/RetryText"));
        // Each pass checks before it steps, so it sees the card as frames 1, 2 and 3 left it:
        // buttons hidden and the balance still at 100.
        for (int frame = 2; frame <= 4; frame++)
        {
            Assert.False(Shown(Card + "/Buttons"));
            Assert.Equal(100, PlayerPrefs.GetInt("TotalCurrency"));
            Host.Step();
        }
        Assert.Equal("0", Value("RespawnRow/RetryText"));
        Assert.Equal("40", Value("ScoreRow/ScoreText"));
        Assert.Equal("40", Value("BestRow/BestText"));
        Assert.Equal("2", Value("CoinsRow/CoinsText"));
        Assert.False(Shown(Card + "/Buttons"));
        Host.Step();   // frame 5: coins paid, sticker and buttons shown
        Assert.Equal(102, PlayerPrefs.GetInt("TotalCurrency"));
        Assert.True(Shown(Card + "/Buttons"));
        Assert.True(Shown(Card + "/NewBest"));
        Host.RunSeconds(2);
        Assert.Equal(102, PlayerPrefs.GetInt("TotalCurrency"));
        Assert.Equal(40, PlayerPrefs.GetInt("AirportLevel1BestScore"));
        Assert.Equal(Vector3.Zero, Bike.bikeRigidBody!.velocity);
    }

    [Theory]
    [InlineData(100, 0, 105)]
    [InlineData(int.MaxValue - 3, 0, int.MaxValue)]   // past the largest balance it stays there instead of wrapping
    [InlineData(-40, 0, 5)]                            // a negative stored balance reads as no coins
    [InlineData(100, 1000, 1105)]                      // coins paid in while riding stay: the finish adds to the wallet, it does not overwrite it
    public void Five_coins_picked_up_are_banked_at_the_finish_and_the_award_on_top_never_wraps(int stored, int paidWhileRiding, int atFinish)
    {
        PlayerPrefs.SetInt("TotalCurrency", stored);
        StartRide();
        int banked = int.MinValue;
        AceEvents.OnGameComplete.Subscribe((_, _) => banked = PlayerPrefs.GetInt("TotalCurrency"));
        for (int i = 1; i <= 5; i++)
        {
            var coin = SceneObject.Find("Coin" + i)!;
            coin.transform.position = Bike.transform.position + new Vector3(0, 0.7f, 0);
            foreach (var c in coin.GetComponentsInChildren<Collider>()) c.Refresh();
            Host.Step(15);
        }
        // picked up, not banked yet (a damaged balance reads as no coins); the HUD counts the ride's own coins
        Assert.Equal(Math.Max(0, stored), CoinBalance.Read());
        Assert.Equal("5", SceneObject.Find(HudObjectNames.CointTxt)!.GetComponent<Text>()!.text);
        if (paidWhileRiding > 0) CoinBalance.Deposit(paidWhileRiding);
        Host.RunSeconds(10);
        CrossFinish();
        Assert.Equal(atFinish, banked);
        Host.Step(5);
        int award = int.Parse(Value("CoinsRow/CoinsText"));
        Assert.True(award > 0);
        Assert.Equal((int)Math.Min((long)atFinish + award, int.MaxValue), PlayerPrefs.GetInt("TotalCurrency"));
    }

    [Theory]
    [InlineData("AirportLevel2", true)]
    [InlineData("Shop", false)]   // the scene after the last level is no level to go on to
    [InlineData(null, false)]     // the last scene of the build has nowhere to go: no button
    public void The_next_level_button_shows_only_when_the_build_has_a_level_after_this_one(string? next, bool hasNext)
    {
        StartRide();
        // The build list is cut right after the current level, so a scene appended next is the one
        // that follows it. With null nothing is appended and the level is last.
        var upToHere = World.Scenes.BuildList.Take(SceneLoader.GetActiveScene().buildIndex + 1).ToList();
        if (next != null)
        {
            World.Scenes.Register(next, _ => { });
            upToHere.Add(next);
        }
        World.Scenes.SetBuildList(upToHere);
        Host.RunSeconds(5);
        CrossFinish();
        Host.Step(5);
        Assert.True(Shown(Card + "/Buttons/PlayAgain"));
        Assert.Equal(hasNext, Shown(Card + "/Buttons/NextLevel"));
        if (!hasNext) return;
        Click(Card + "/Buttons/NextLevel");
        Host.Step();
        Assert.Equal(next, SceneLoader.GetActiveScene().name);
    }

    /// <summary>
    /// The scores agree with 1000 divided by the race seconds: 1000 / 25 = 40, 1000 / 30 = 33.3
    /// shown as 33, 1000 / 20 = 50. The runs share one store, so their order matters: the second
    /// falls short of the first run's 40 and the third equals it.
    /// </summary>
    [Fact]
    public void The_best_score_is_kept_and_the_sticker_shows_only_for_a_better_one()
    {
        // race seconds, score, best afterwards, sticker
        var runs = new (float Seconds, string Score, string Best, bool Sticker)[]
        {
            (25, "40", "40", true),
            (30, "33", "40", false),
            (25, "40", "40", false),   // equal is not better
            (20, "50", "50", true),
        };
        StartRide();
        foreach (var run in runs)
        {
            Host.RunSeconds(run.Seconds - 0.06f);
            CrossFinish();
            // CrossFinish ends with frame 1 of the card done; four more steps bring frame 5, in
            // which the coins are paid and the sticker shows.
            Host.Step(4);
            Assert.Equal(run.Score, Value("ScoreRow/ScoreText"));
            Assert.Equal(run.Best, Value("BestRow/BestText"));
            Assert.Equal(run.Sticker, Shown(Card + "/NewBest"));
            Assert.Equal(int.Parse(run.Best), PlayerPrefs.GetInt("AirportLevel1BestScore"));
            int coins = PlayerPrefs.GetInt("TotalCurrency");
            Click(Card + "/Buttons/PlayAgain");
            Assert.Equal(coins, PlayerPrefs.GetInt("TotalCurrency"));   // playing again pays nothing more
            Host.Step();
            Assert.True(Shown(Hud), "PlayAgain reloads the level and the ride starts again");
        }
    }

    /// <summary>
    /// The first row uses up the retries, the second the time. Closing either offer must give game
    /// over, one banner and one interstitial, and leave the 7 stored coins alone.
    /// </summary>
    [Theory]
    [InlineData("PanelAddHeart", "HeartClose")]
    [InlineData("PanelAddTimer", "TimeClose")]
    public void Declining_an_offer_ends_the_ride_in_the_game_over_panel(string panel, string close)
    {
        PlayerPrefs.SetInt("TotalCurrency", 7);
        StartRide();
        Bike.numberCoinInLevel += 5;   // coins picked up are banked only at the finish
        // RetryCountLeft counts up towards TotalRetryCount, so setting them equal brings the heart
        // offer. A TimeEnd of 0.05 is used up within the 0.2 seconds run below.
        if (panel == "PanelAddHeart") Ace.RetryCountLeft = Ace.TotalRetryCount;
        else INGameUI.instance!.TimeEnd = 0.05;
        Host.RunSeconds(0.2f);
        Assert.True(Shown(Hud + "/" + panel));

        Click(Hud + "/" + panel + "/Panel/" + close);
        Host.Step();
        Assert.True(Shown("/GameUI/GameOverMenu"));
        float raced = INGameUI.instance!.RaceTime;
        Host.RunSeconds(1);
        Assert.Equal(raced, INGameUI.instance.RaceTime);   // the race clock stops with the ride
        Assert.False(Shown(Hud));
        Assert.False(Bike.enabled);
        Assert.True(Bike.IsGameOver);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, BannerShows);
        Assert.Equal(1, InterstitialShows);
        Assert.Equal(7, PlayerPrefs.GetInt("TotalCurrency"));

        int loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;
        Click("/GameUI/GameOverMenu/Panel/PlayAgain");
        Assert.Equal(1, loads);
        Assert.Equal(Level, SceneLoader.GetActiveScene().name);
    }

    [Fact]
    public void Ride_ends_across_level_restarts_let_one_interstitial_through_per_30_seconds_of_wall_clock()
    {
        StartRide();
        var start = Wall.Now;
        // seconds of wall clock at each game over, and whether it brings an interstitial
        var ends = new (int At, bool Interstitial)[] { (0, true), (10, false), (35, true), (50, false), (65, true) };
        foreach (var (at, expected) in ends)
        {
            Wall.Now = start.AddSeconds(at);
            int banners = BannerShows, shown = InterstitialShows;
            INGameUI.instance!.PressClose();
            Host.Step();
            Assert.True(Shown("/GameUI/GameOverMenu"));
            Assert.Equal(banners + 1, BannerShows);
            Assert.Equal(expected ? shown + 1 : shown, InterstitialShows);
            Ads.Interstitial!.Close();
            Click("/GameUI/GameOverMenu/Panel/PlayAgain");
            Host.Step();
            Assert.True(Shown(Hud));
        }
    }

    [Fact]
    public void A_shield_video_holds_the_ride_still_until_it_is_closed_and_a_second_one_restarts_its_five_seconds()
    {
        StartRide();
        var bike = Bike;
        Assert.NotEmpty(bike.listObstacle);
        var obstacle = bike.listObstacle[0].GetComponent<MeshCollider>()!;
        Assert.True(obstacle.enabled);

        Click(Hud + "/Shield");
        Assert.Equal(0f, Time.timeScale);      // the video has the screen: the ride stands still
        Ads.Rewarded!.Earn();
        Assert.True(obstacle.enabled);         // the shield starts when the player is back
        Ads.Rewarded.Close();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(obstacle.enabled);
        Assert.True(bike.effectSheild!.activeSelf);

        Host.RunSeconds(3);
        Click(Hud + "/Shield");
        Ads.Rewarded!.Earn();
        Ads.Rewarded.Close();
        Host.RunSeconds(4.8f);
        Assert.False(obstacle.enabled);
        Assert.True(bike.effectSheild.activeSelf);
        Host.RunSeconds(0.3f);
        Assert.True(obstacle.enabled);
        Assert.False(bike.effectSheild.activeSelf);
    }

    [Fact]
    public void A_continue_video_closed_without_its_reward_lets_the_countdown_run_on_to_game_over()
    {
        StartRide();
        var panel = Any("/GameUI/ContinueMenu")!;
        var counter = Any("/GameUI/ContinueMenu/Panel/Ring/Counter")!;
        panel.SetActive(true);
        // The count starts at 20 and loses 2 a second, so 4 seconds leave 12. After the video
        // closes, 1 second takes it to 10, and those 10 need 5 more seconds, for which 5.1 are
        // run.
        Host.RunSeconds(4);
        Assert.Equal("12", TextOf(counter));
        Click("/GameUI/ContinueMenu/Panel/WatchVideo");
        Assert.True(Ads.Rewarded!.Showing);
        Host.RunSeconds(3);
        Assert.Equal("12", TextOf(counter));   // held while the video is on screen
        int respawns = Ace.RetryCountLeft;

        Ads.Rewarded.Close();   // closed early: no reward
        Host.RunSeconds(1);
        Assert.Equal("10", TextOf(counter));
        Host.RunSeconds(5.1f);
        Assert.True(Shown("/GameUI/GameOverMenu"));
        Assert.False(panel.activeSelf);
        Assert.Equal(respawns, Ace.RetryCountLeft);
    }

    [Fact]
    public void Time_spent_on_the_start_panel_is_not_race_time()
    {
        PlayerPrefs.SetInt("AlreadyShownCount", 0);
        Load(Level);
        ReadyAds();
        Host.RunSeconds(5);   // the player reads the start panel
        for (int tap = 0; tap < 7; tap++)
        {
            Host.Input.PointerPosition = new Vector2(640, 420);
            Host.Input.IsPointerHeld = true;
            Host.Step();
            Host.Input.IsPointerHeld = false;
            Host.Step();
        }
        Assert.True(Shown(Hud));
        Host.RunSeconds(10);
        CrossFinish();
        // If the 5 seconds on the start panel counted, the time would be about 15 and miss this
        // range.
        Assert.InRange(INGameUI.currentRaceTime, 9.95f, 10.1f);
        Host.RunSeconds(2);   // the clock stops at the finish
        Assert.Equal(INGameUI.currentRaceTime, INGameUI.instance!.RaceTime);
    }

    [Fact]
    public void The_continue_panel_counts_down_to_game_over_unless_a_watched_video_continues_the_ride()
    {
        StartRide();
        var panel = Any("/GameUI/ContinueMenu")!;
        var counter = Any("/GameUI/ContinueMenu/Panel/Ring/Counter")!;

        panel.SetActive(true);
        Host.Step();
        Assert.Equal("20", TextOf(counter));
        Host.RunSeconds(5);
        Assert.Equal("10", TextOf(counter));
        Time.timeScale = 0;
        Host.RunSeconds(2);
        Assert.Equal("10", TextOf(counter));
        Time.timeScale = 1;

        panel.SetActive(false);   // shown again: the count starts over
        panel.SetActive(true);
        Host.Step();
        Assert.Equal("20", TextOf(counter));
        Host.RunSeconds(10);
        Assert.True(Shown("/GameUI/GameOverMenu"));
        Assert.False(panel.activeSelf);

        // again, and this time the player watches the video
        Any("/GameUI/GameOverMenu")!.SetActive(false);
        panel.SetActive(true);
        // 8 seconds leave 4 on the counter, worth 2 seconds. The video runs for 5, so the panel is
        // still up afterwards only if the count is held.
        Host.RunSeconds(8);
        int respawns = Ace.RetryCountLeft;
        Click("/GameUI/ContinueMenu/Panel/WatchVideo");
        Assert.Equal(TYPE_REWARD_VIDEO.CONTINUEGAME, GoogleAdsController.instance!.currentTYPE_REWARD_VIDEO);
        Host.RunSeconds(5);   // the video plays: the offer must not run out under it
        Assert.True(panel.activeSelf);
        Assert.False(Shown("/GameUI/GameOverMenu"));
        Ads.Rewarded!.Earn();
        Ads.Rewarded.Close();
        Assert.False(panel.activeSelf);
        Assert.True(Shown(Hud));
        Assert.Equal(respawns + 1, Ace.RetryCountLeft);
        Assert.Equal(PlayerStates.Alive, Bike.playerState);
    }
}
