/*
 * Drives real levels through a headless host and reads the result back from the HUD, the menus,
 * the stored preferences and the fake ad service. AlreadyShownCount decides how a level opens:
 * below 5 it waits behind the tap panel, from 5 on it goes straight to the HUD, so tests store it
 * before loading. Load also runs one frame, which means the clock has already moved when a test
 * first looks. Input is set as a held or pressed state and takes effect in the Host.Step that
 * follows. Steps within a test build on each other, since lives, volume and the start count carry
 * from one load to the next.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Services;
using TorqueTrails.Game.Level;

/// <summary>A level from its start gate to the pause menu and the video offers, on the real level and HUD.</summary>
[Collection("RunState")]
public sealed class LevelFlowTests : GameHostTest
{
    private const string Hud = "/GameUI/HUD";
    private const string TapPanel = "/GameUI/TutorialMenu/TutorialContainer";

    /// <summary>
    /// Looked up at each use, because a reload brings a new HUD and a kept reference would still
    /// point at the old one.
    /// </summary>
    private INGameUI Ui => INGameUI.instance ?? throw new Xunit.Sdk.XunitException("no HUD published");

    /// <summary>
    /// Uses Any instead of Find: the clock is read while the tap panel is up, when the HUD is
    /// inactive and Find would throw.
    /// </summary>
    private string TimeShown => TextOf(Any(Hud + "/TimePanel/LevelTime")!);

    /// <summary>
    /// Stays at zero until CountLoads has subscribed, so loads made before that call are not in it.
    /// </summary>
    private int Loads;

    /// <summary>
    /// Stores the count before loading because the level reads it as it starts: 0 brings the tap
    /// panel, 5 skips it.
    /// </summary>
    private void LoadLevel(int alreadyShown)
    {
        PlayerPrefs.SetInt("AlreadyShownCount", alreadyShown);
        Load(Level);
    }

    /// <summary>
    /// The handler is never removed, so call this once per test; a second call would count each
    /// load twice.
    /// </summary>
    private void CountLoads() => World.Scenes.SceneLoaded += _ => Loads++;

    [Theory]
    [InlineData("AirportLevel1", "Cargo Bay")]
    [InlineData("ForestLevel9", "Canopy Walk")]
    public void The_start_panel_names_the_level_from_its_description(string scene, string title)
    {
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 0);
        Load(scene);
        Assert.Equal(title, TextOf(Find("/GameUI/TutorialMenu/TutorialContainer/Panel/Title")));
    }

    [Fact]
    public void The_start_panel_names_the_keys_the_player_rides_with()
    {
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 0);
        Load(Level);
        Assert.Equal("UP / W throttle    DOWN / S reverse    LEFT, RIGHT / A, D lean", TextOf(Find(TapPanel + "/Panel/Keys")));

        // The number is the key slot of the action, and a null result means the key was accepted.
        // Slot 1 of Throttle turns "UP / W" into "UP / K", while slot 0 of LeanForward turns RIGHT
        // into L and leaves D in the second group.
        var keys = GameSettings.Current.Keys;
        Assert.Null(keys.TryBind(RideAction.Throttle, 1, KeyCode.K));
        Assert.Null(keys.TryBind(RideAction.LeanForward, 0, KeyCode.L));
        Assert.Null(keys.TryBind(RideAction.Reverse, 1, KeyCode.J));
        Load(Level);
        Assert.Equal("UP / K throttle    DOWN / J reverse    LEFT, L / A, D lean", TextOf(Find(TapPanel + "/Panel/Keys")));
    }

    [Fact]
    public void The_first_five_level_starts_wait_for_seven_taps_and_the_sixth_starts_at_once()
    {
        // Nothing is stored first: the test relies on a fresh run starting at count 0. Each load
        // adds one, so the starts numbered 0 to 4 leave the count at 5.
        for (int start = 0; start < 5; start++)
        {
            Load(Level);
            Assert.True(Shown(TapPanel), "start " + start + " shows the tap panel");
            Assert.False(Shown(Hud));
            Assert.Equal(start + 1, PlayerPrefs.GetInt("AlreadyShownCount"));
        }

        // Fetched after the loop so that it belongs to the panel of the fifth start, the one that
        // gets tapped.
        var fill = Find(TapPanel + "/Panel/ProgressBar/Fill").GetComponent<Image>()!;
        Assert.Equal(0f, fill.fillAmount);
        // Each tap adds a seventh: three taps give 3/7, about 0.4286, compared to four decimals.
        for (int tap = 1; tap <= 6; tap++)
        {
            TapEmptyScreen();
            Assert.Equal(tap / 7f, fill.fillAmount, 4);
        }
        Assert.True(Shown(TapPanel), "six taps do not start the ride");
        Assert.False(Shown(Hud));

        // A fill is never negative, so -1 still standing at the end would show that the start
        // event was not raised. The handler reads the bar during the event, before the test can
        // see the panel gone.
        float fillAtStart = -1;
        AceEvents.OnGameStart.Subscribe((_, _) => fillAtStart = fill.fillAmount);
        TapEmptyScreen();
        Assert.True(Shown(Hud), "the seventh tap starts the ride");
        Assert.Equal(1f, fillAtStart);   // the bar is full at the tap that starts the ride
        Assert.False(Shown("/GameUI/TutorialMenu"));

        Load(Level);   // the sixth level start
        Assert.True(Shown(Hud));
        Assert.False(Shown("/GameUI/TutorialMenu"));
        // The count keeps rising on starts that show no tap panel.
        Assert.Equal(6, PlayerPrefs.GetInt("AlreadyShownCount"));
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    public void Space_or_Enter_counts_as_a_tap_and_a_tap_with_a_key_in_one_frame_counts_once(KeyCode key)
    {
        LoadLevel(0);
        var fill = Find(TapPanel + "/Panel/ProgressBar/Fill").GetComponent<Image>()!;
        for (int press = 1; press <= 3; press++)
        {
            // Press and release get a frame each. The release must add nothing, or the first round
            // would already read 2/7.
            Host.Input.Press(key);
            Host.Step();
            Host.Input.Release(key);
            Host.Step();
            Assert.Equal(press / 7f, fill.fillAmount, 4);
        }
        // a tap and a key press in the same frame are one tap
        Host.Input.PointerPosition = new System.Numerics.Vector2(640, 420);
        // Pointer and key both go down before the one Step, so the same frame sees both. The bar
        // moves from 3/7 to 4/7, not to 5/7.
        Host.Input.IsPointerHeld = true;
        Host.Input.Press(key);
        Host.Step();
        Host.Input.IsPointerHeld = false;
        Host.Input.Release(key);
        Host.Step();
        Assert.Equal(4 / 7f, fill.fillAmount, 4);
        for (int press = 5; press <= 7; press++)
        {
            Host.Input.Press(key);
            Host.Step();
            Host.Input.Release(key);
            Host.Step();
        }
        Assert.True(Shown(Hud), "the seventh press starts the ride");
    }

    [Fact]
    public void The_time_limit_starts_at_three_minutes_runs_during_the_tap_panel_and_stops_while_paused()
    {
        PlayerPrefs.SetInt("AlreadyShownCount", 0);
        string? beforeFirstStep = null;
        // Subscribed before the load, because Load runs the first frame itself. The ??= keeps the
        // text from the first physics step, when the full 180 seconds are still there; one frame
        // later the clock reads 02:59.
        World.BeforePhysicsStep += () => beforeFirstStep ??= TimeShown;
        Load(Level);
        Assert.Equal("03:00", beforeFirstStep);
        Assert.Equal("02:59", TimeShown);
        Host.RunSeconds(1.5f);
        Assert.True(Shown(TapPanel));
        // 180 - 1.5 = 178.5; the extra frame run by Load disappears in the rounding to one
        // decimal. The text cuts the fraction and shows 02:58.
        Assert.Equal(178.5, Ui.TimeEnd, 1);
        Assert.Equal("02:58", TimeShown);

        for (int tap = 0; tap < 7; tap++) TapEmptyScreen();
        Assert.True(Shown(Hud));

        Click(Hud + "/Pause");
        Assert.True(Shown("/GameUI/ResumeMenu"));
        Assert.False(Shown(Hud));
        Assert.Equal(0f, Time.timeScale);
        // Kept as the base for both later checks: exactly equal after three seconds of pause, one
        // second less after a second of riding.
        double paused = Ui.TimeEnd;
        Host.RunSeconds(3);
        Assert.Equal(paused, Ui.TimeEnd);

        Click("/GameUI/ResumeMenu/Panel/Resume");
        Assert.True(Shown(Hud));
        Assert.False(Shown("/GameUI/ResumeMenu"), "resuming puts the pause menu away");
        Assert.Equal(1f, Time.timeScale);
        Host.RunSeconds(1);
        Assert.Equal(paused - 1, Ui.TimeEnd, 1);
    }

    /// <summary>
    /// The value is rounded to milliseconds and then cut to whole seconds. 59.9996 becomes 60.000
    /// and reads 01:00, while 59.9994 becomes 59.999 and reads 00:59. 3725 seconds are 62 minutes
    /// and 5 seconds, and 62 modulo 60 gives 02:05.
    /// </summary>
    [Theory]
    [InlineData(180, "03:00")]
    [InlineData(195.4, "03:15")]
    [InlineData(59.9996, "01:00")]   // to the nearest millisecond first
    [InlineData(59.9994, "00:59")]
    [InlineData(0, "00:00")]
    [InlineData(-0.02, "00:00")]     // the last step can end just below zero
    [InlineData(3725, "02:05")]      // minutes are taken modulo 60
    public void The_time_left_reads_as_minutes_and_seconds(double seconds, string shown) =>
        Assert.Equal(shown, INGameUI.FormatTime(seconds));

    [Fact]
    public void Running_out_of_time_offers_a_video_that_freezes_the_game_until_it_adds_15_seconds()
    {
        LoadLevel(5);
        ReadyAds();
        // Leaves less time than the 0.2 seconds run next, so the clock crosses zero inside that
        // run.
        Ui.TimeEnd = 0.1;
        Host.RunSeconds(0.2f);
        Assert.True(Shown(Hud + "/PanelAddTimer"));
        Assert.Equal("00:00", TimeShown);
        // The last step may end slightly below zero, so the sums further down start from this
        // value and not from 0.
        double left = Ui.TimeEnd;
        Assert.True(left <= 0);

        Click(Hud + "/PanelAddTimer/Panel/TimeVideo");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(TYPE_REWARD_VIDEO.ADDTIMER, GoogleAdsController.instance!.currentTYPE_REWARD_VIDEO);
        Assert.True(Ads.Rewarded!.Showing);
        // The host keeps stepping for two seconds, yet the time left must not change while the
        // video is up.
        Host.RunSeconds(2);
        Assert.Equal(left, Ui.TimeEnd);

        Ads.Rewarded.Earn();
        Ads.Rewarded.Close();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Shown(Hud + "/PanelAddTimer"));
        // No frame runs between closing the video and this check, so the sum can be compared to
        // six decimals.
        Assert.Equal(left + 15, Ui.TimeEnd, 6);
        Host.RunSeconds(0.5f);
        Assert.Equal(left + 14.5, Ui.TimeEnd, 2);
        Assert.Equal("00:14", TimeShown);
    }

    [Fact]
    public void Lives_show_what_is_left_and_a_heart_video_at_no_lives_adds_one_that_carries_to_the_next_level()
    {
        LoadLevel(5);
        ReadyAds();
        var lives = Find(Hud + "/LivesPanel/RetryCountText");
        var addHeart = Find(Hud + "/AddHeart").GetComponent<Button>()!;
        Assert.Equal("3", TextOf(lives));
        Assert.False(addHeart.interactable);

        // RetryCountLeft goes up with the respawns used, whatever its name suggests. The HUD shows
        // TotalRetryCount minus it: 3 - 1 = 2 here, and 3 - 3 = 0 further down.
        Ace.RetryCountLeft = 1;
        Host.Step();
        Assert.Equal("2", TextOf(lives));
        Assert.True(addHeart.interactable);

        Ace.RetryCountLeft = 3;
        Host.Step();
        Assert.Equal("0", TextOf(lives));
        Assert.True(Shown(Hud + "/PanelAddHeart"));

        Click(Hud + "/PanelAddHeart/Panel/HeartVideo");
        Assert.Equal(0f, Time.timeScale);
        Ads.Rewarded!.Earn();
        Assert.Equal(0f, Time.timeScale);   // paid when the video is closed
        Assert.Equal(3, Ace.TotalRetryCount);
        Ads.Rewarded.Close();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(4, Ace.TotalRetryCount);
        // The HUD needs frames to follow the new total: 4 - 3 = 1 life, and the offer goes away.
        Host.Step(3);
        Assert.Equal("1", TextOf(lives));
        Assert.False(Shown(Hud + "/PanelAddHeart"));

        // A new level keeps the raised total and sets the used count back to 0, so all 4 lives
        // show.
        Load(Level);
        Assert.Equal(4, Ace.TotalRetryCount);
        Assert.Equal(0, Ace.RetryCountLeft);
        Assert.Equal("4", TextOf(Find(Hud + "/LivesPanel/RetryCountText")));
    }

    [Fact]
    public void A_heart_reward_with_no_respawn_used_adds_no_life_and_the_purpose_stays_for_the_next_reward()
    {
        LoadLevel(5);
        var ads = ReadyAds();
        Click(Hud + "/AddHeart");   // not interactable with all lives left: nothing is asked
        Assert.False(Ads.Rewarded!.Showing);

        // Sets the purpose and asks for the video directly, which goes round the disabled button.
        // With no respawn used, the total must stay at 3 even though the reward was earned.
        ads.currentTYPE_REWARD_VIDEO = TYPE_REWARD_VIDEO.ADDHEART;
        ads.ShowRewardedAd();
        Ads.Rewarded.Earn();
        Ads.Rewarded.Close();
        Assert.Equal(3, Ace.TotalRetryCount);

        // a second video with no new request still pays the last purpose
        Ace.RetryCountLeft = 2;
        // The purpose is not set again here; the one from the first request is still in force and
        // lifts the total from 3 to 4.
        ads.ShowRewardedAd();
        Ads.Rewarded!.Earn();
        Ads.Rewarded.Close();
        Assert.Equal(4, Ace.TotalRetryCount);
    }

    [Fact]
    public void Without_a_ready_video_the_heart_offer_leaves_the_ride_running()
    {
        LoadLevel(5);
        ReadyAds();
        // Must follow ReadyAds, which is what gets the video loaded.
        Ads.Rewarded!.Loaded = false;
        Ace.RetryCountLeft = 3;
        Host.Step();
        Click(Hud + "/PanelAddHeart/Panel/HeartVideo");
        // no video came up, so nothing holds the ride still waiting for one
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains("Rewarded ad is not created and loaded yet", Logs.All);
        Assert.True(Shown(Hud + "/PanelAddHeart"));
    }

    [Fact]
    public void Sound_buttons_swap_and_mute()
    {
        LoadLevel(5);
        // The buttons are named for what a click does: SoundOFF shows while sound is on, and
        // clicking it mutes.
        Assert.True(Shown(Hud + "/SoundOFF"));
        Assert.False(Shown(Hud + "/SoundON"));
        Click(Hud + "/SoundOFF");
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(Shown(Hud + "/SoundON"));
        Assert.False(Shown(Hud + "/SoundOFF"));

        Load(Level);   // a level that starts muted offers sound on
        Assert.True(Shown(Hud + "/SoundON"));
        Click(Hud + "/SoundON");
        Assert.Equal(1f, AudioListener.volume);
        Assert.True(Shown(Hud + "/SoundOFF"));
    }

    [Fact]
    public void A_level_left_for_another_scene_no_longer_hears_the_rides_of_the_next()
    {
        LoadLevel(5);
        // An empty scene, so a reaction to the events below could come only from something left
        // over from the level.
        World.Scenes.Register("Elsewhere", _ => { });
        Assert.True(World.Scenes.LoadNow("Elsewhere"));
        // a ride that ends there is none of the old level's business: it records nothing and says nothing
        AceEvents.OnPlayerRespawn.Raise(null);
        AceEvents.OnGameComplete.Raise(null);
        Host.Step();
        Assert.DoesNotContain(Logs.Of(LogLevel.Warning), l => l.Contains("Elsewhere", StringComparison.Ordinal));
        Assert.False(PlayerPrefs.HasKey(PrefKeys.IndexLevel));
    }

    [Fact]
    public void Restart_retry_and_R_reload_the_level_and_Mainmenu_goes_to_the_menu()
    {
        LoadLevel(5);
        // Called after the first load, so Loads counts the reloads alone.
        CountLoads();

        Click(Hud + "/Pause");
        Click("/GameUI/ResumeMenu/Panel/Restart");
        Assert.Equal(1, Loads);
        Assert.Equal(Level, SceneLoader.GetActiveScene().name);
        // Restart was clicked while paused, so the reload also has to lift the time scale from 0
        // back to 1.
        Assert.Equal(1f, Time.timeScale);
        Host.Step();
        Assert.True(Shown(Hud));

        // Raises the button event by name, without a click; the name sent is what selects the
        // action.
        AceButton.buttonUp.Raise("Retry");
        Host.Step(2);
        Assert.Equal(2, Loads);

        Host.Input.Press(KeyCode.R);
        Host.Step();
        Host.Input.Release(KeyCode.R);
        Host.Step();
        Assert.Equal(3, Loads);
        Assert.Equal(Level, SceneLoader.GetActiveScene().name);
        // a tap reloads on its release (a hold goes back to the checkpoint instead): the level starts a frame later
        Host.Step();
        // 5 stored plus four level starts, namely the first load, Restart, Retry and R, makes 9.
        Assert.Equal(9, PlayerPrefs.GetInt("AlreadyShownCount"));   // each reload is a level start

        AceButton.buttonUp.Raise("MainMenu");   // the scorecard's name: the HUD does not answer it
        Host.Step();
        Assert.Equal(3, Loads);

        Click(Hud + "/Pause");
        Click("/GameUI/ResumeMenu/Panel/Mainmenu");
        Assert.Equal("MainMenu", SceneLoader.GetActiveScene().name);
    }

    [Fact]
    public void The_hold_buttons_drive_the_rider_input_and_let_go_when_hidden()
    {
        LoadLevel(5);
        var input = Objects.FindObjectOfType<InputController>()!;
        // each button says what it does: the one that drives backward is no brake
        var cases = new (string Button, Func<float> Axis, float Held, string Label)[]
        {
            ("Throttle", () => input.VerticalAxis, 1, "GAS"),
            ("Reverse", () => input.VerticalAxis, -1, "REVERSE"),
            ("LeanForward", () => input.horizontalAxis, 1, "LEAN FWD"),
            ("LeanBack", () => input.horizontalAxis, -1, "LEAN BACK"),
        };
        foreach (var (button, axis, held, label) in cases)
        {
            var o = Find(Hud + "/" + button);
            Assert.Equal(label, TextOf(Find(Hud + "/" + button + "/Label")));
            // The rectangle is worked out for 1280 by 720, the screen size StartHost sets; with
            // another size the pointer could miss the button.
            Host.Input.PointerPosition = UiLayout.ScreenRect(o.GetComponent<RectTransform>()!, 1280, 720).center;
            Host.Input.IsPointerHeld = true;
            // Two frames let the hold reach the axis before it is read; the release gets the same.
            Host.Step(2);
            Assert.Equal(held, axis());
            Host.Input.IsPointerHeld = false;
            Host.Step(2);
            Assert.Equal(0f, axis());
        }

        // held while the pause menu hides the HUD: the throttle does not stay on
        var throttle = Find(Hud + "/Throttle");
        Host.Input.PointerPosition = UiLayout.ScreenRect(throttle.GetComponent<RectTransform>()!, 1280, 720).center;
        Host.Input.IsPointerHeld = true;
        Host.Step(2);
        Assert.Equal(1f, input.VerticalAxis);
        // Pause is raised by name because the pointer is still holding the throttle. It is never
        // released, so the axis can return to 0 only through the HUD being hidden.
        AceButton.buttonUp.Raise("Pause");
        Host.Step(2);
        Assert.Equal(0f, input.VerticalAxis);
    }
}
