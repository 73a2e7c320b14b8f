/*
 * Drives AceButton from pointer input to its visible effects. A press raises buttonDown and a
 * release raises buttonUp with the button's name; buttons and screens listen to that same release,
 * so one click can set off several buttons. A button that matches schedules its own action, which
 * runs after the screens have heard the release and is followed by click sound and vibration
 * unless it is refused. Tests set a button up through MakeButton while it is inactive, click it,
 * and read target objects, recorded events, the counting vibrator, opened links and log lines.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Framework;

using TorqueTrails.Game.Framework;

[Collection("RunState")]
public sealed class ButtonTests : FrameworkTest
{
    [Fact]
    public void A_release_runs_every_button_whose_name_is_inside_the_released_name()
    {
        var clicks = Record(AceEvents.PlaySingleShotSound);
        var backTarget = MakeObject("BackPanel", false);
        var watchTarget = MakeObject("WatchPanel", false);
        var otherTarget = MakeObject("OtherPanel", false);
        // The released name "WatchVideoBack" contains itself and "Watch" but not "watch", so two
        // of the three buttons act.
        var back = MakeButton("WatchVideoBack", ButtonType.TargetActiveOnly, b => b.ObjectToActivate = backTarget);
        MakeButton("Watch", ButtonType.TargetActiveOnly, b => b.ObjectToActivate = watchTarget);
        MakeButton("watch", ButtonType.TargetActiveOnly, b => b.ObjectToActivate = otherTarget);   // case counts
        var screen = MakeScreen<ProbeScreen>("Screen");

        Click(back);

        Assert.True(backTarget.activeSelf);
        Assert.True(watchTarget.activeSelf);
        Assert.False(otherTarget.activeSelf);
        // The release is raised once however many buttons match, so the screen hears one name
        // while sound and vibration come twice.
        Assert.Equal(new[] { "WatchVideoBack" }, screen.Heard);
        Assert.Equal(new object?[] { "Click", "Click" }, clicks);
        Assert.Equal(2, Vibrator.Calls);
        Assert.Equal(5, Vibrator.LastMilliseconds);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_own_action_runs_after_every_screen_heard_the_release(float delay)
    {
        var target = MakeObject("Panel", false);
        var button = MakeButton("Open", ButtonType.TargetActiveOnly, b =>
        {
            b.ObjectToActivate = target;
            b.DelayInAction = delay;
        });
        var seen = new List<bool>();
        var screen = MakeScreen<ProbeScreen>("Late screen");   // subscribed after the button
        // Notes the target's state at the moment the screen hears the release; false means the
        // button's action has not run yet.
        screen.OnHear = _ => seen.Add(target.activeSelf);

        Click(button);

        Assert.Equal(new[] { false }, seen);
        // Without a delay the action is done by the end of the release frame. With 0.5 s it is
        // still waiting, as a click takes only two frames of 0.02 s.
        Assert.Equal(delay == 0, target.activeSelf);
        // The extra 0.05 s is a little over two frames, so rounding to whole frames cannot end the
        // wait too early.
        Host.RunSeconds(delay + 0.05f);
        Assert.True(target.activeSelf);
        Assert.Equal(1, Vibrator.Calls);
    }

    [Fact]
    public void A_button_switched_off_by_its_own_flag_raises_nothing_and_does_nothing()
    {
        var downs = Record(AceButton.buttonDown);
        var ups = Record(AceButton.buttonUp);
        var target = MakeObject("Panel", false);
        var button = MakeButton("Open", ButtonType.TargetActiveOnly, b => b.ObjectToActivate = target);
        // Switching the object off takes the button out of pointer input and off the buttonUp
        // list.
        button.gameObject.SetActive(false);

        Click(button);
        AceButton.buttonUp.Raise("Open");   // a release naming it: the switched-off button is not listening
        Host.Step();

        Assert.Empty(downs);
        // The one entry is the raise made by hand; the click on the hidden button added none.
        Assert.Single(ups);
        Assert.False(target.activeSelf);
        Assert.Equal(0, Vibrator.Calls);
    }

    [Fact]
    public void A_button_hidden_by_a_screen_during_the_release_does_not_act()
    {
        var target = MakeObject("Panel", false);
        var menu = MakeScreen<ProbeScreen>("Menu");   // hears the release before the button does
        var button = MakeButton("Open", ButtonType.TargetActiveOnly, b => b.ObjectToActivate = target);
        // The running raise keeps its old list, so unsubscribing at this point does not spare the
        // button the call. It has to decline because its own object is now off.
        menu.OnHear = _ => button.gameObject.SetActive(false);

        Click(button);
        // Extra frames give an action that was wrongly scheduled the time to show itself.
        Host.Step(3);

        Assert.Equal(new[] { "Open" }, menu.Heard);
        Assert.False(target.activeSelf);
        Assert.Equal(0, Vibrator.Calls);
    }

    [Fact]
    public void A_button_whose_panel_a_screen_hides_during_the_release_still_acts()
    {
        var clicks = Record(AceEvents.PlaySingleShotSound);
        var panel = World.CreateObject("Panel", Canvas);
        var target = MakeObject("Next", false);
        var button = MakeButton("Open", ButtonType.TargetActiveOnly, b => b.ObjectToActivate = target);
        button.gameObject.SetParent(panel);
        var menu = MakeScreen<ProbeScreen>("Menu");   // hears the release after the button scheduled its action
        // Only the parent is switched off, so the button's own flag stays on, and its action is
        // already scheduled. The action must not depend on the panel staying visible, or a button
        // could not close the panel it sits on.
        menu.OnHear = _ => panel.SetActive(false);

        Click(button);
        Host.Step(3);

        Assert.False(panel.activeSelf);
        Assert.True(target.activeSelf);
        Assert.Equal(new object?[] { "Click" }, clicks);
        Assert.Equal(1, Vibrator.Calls);
    }

    [Fact]
    public void Pressing_raises_only_button_down_and_the_release_does_the_rest()
    {
        var downs = Record(AceButton.buttonDown);
        var ups = Record(AceButton.buttonUp);
        var target = MakeObject("Panel", false);
        var button = MakeButton("Upgrade", ButtonType.TargetActiveOnly, b => b.ObjectToActivate = target);
        var screen = MakeScreen<ProbeScreen>("Store");

        PressOn(button);
        // Holding for five more frames must not raise buttonDown again, and nothing may act before
        // the release.
        Host.Step(5);
        Assert.Equal(new object?[] { "Upgrade" }, downs);
        Assert.Empty(ups);
        Assert.Empty(screen.Heard);
        Assert.False(target.activeSelf);

        ReleasePointer();
        Assert.Equal(new object?[] { "Upgrade" }, ups);
        Assert.Equal(new[] { "Upgrade" }, screen.Heard);
        Assert.True(target.activeSelf);
        Assert.Single(downs);
    }

    /// <summary>
    /// The flag governs sound and vibration together; the action itself runs in both rows.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(false, 0, 0)]
    public void Click_sound_and_vibration_follow_can_vibrate(bool canVibrate, int clicks, int vibrations)
    {
        var sounds = Record(AceEvents.PlaySingleShotSound);
        var target = MakeObject("Panel", false);
        var button = MakeButton("Open", ButtonType.TargetActiveOnly, b =>
        {
            b.ObjectToActivate = target;
            b.canVibrate = canVibrate;
        });

        Click(button);

        Assert.True(target.activeSelf);
        Assert.Equal(clicks, sounds.Count);
        Assert.Equal(vibrations, Vibrator.Calls);
    }

    [Fact]
    public void No_click_sound_is_raised_when_nothing_plays_sounds_but_the_device_still_vibrates()
    {
        // No test handler listens to PlaySingleShotSound here, and the vibration must not depend
        // on one. The default kind, EventGenerator, has no action of its own but still gives this
        // feedback.
        var button = MakeButton("Info");
        Click(button);
        Assert.Equal(1, Vibrator.Calls);
    }

    [Fact]
    public void A_switch_button_shows_its_first_target_and_hides_its_second()
    {
        var next = MakeObject("Next", false);
        var current = MakeObject("Current", true);
        var button = MakeButton("Go", ButtonType.TargetActiveDeactiveParent, b =>
        {
            b.ObjectToActivate = next;
            b.ObjectToDeActivate = current;
        });

        Click(button);

        Assert.True(next.activeSelf);
        Assert.False(current.activeSelf);
    }

    /// <summary>
    /// The first target is shown before the second is hidden, so with one object as both the hiding
    /// wins: a hidden panel goes on and then off again, and a visible one just goes off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_switch_button_with_one_object_as_both_targets_leaves_it_hidden(bool activeBefore)
    {
        var panel = MakeObject("Panel", activeBefore);
        var button = MakeButton("Go", ButtonType.TargetActiveDeactiveParent, b =>
        {
            b.ObjectToActivate = panel;
            b.ObjectToDeActivate = panel;
        });

        Click(button);

        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// A row gives the kind, then the component's state before and after; the two differ so that a
    /// click without effect fails.
    /// </summary>
    [Theory]
    [InlineData(ButtonType.ScriptActive, false, true)]
    [InlineData(ButtonType.ScriptDisable, true, false)]
    public void Script_buttons_switch_a_component(ButtonType kind, bool before, bool after)
    {
        var screen = MakeScreen<ProbeScreen>("Target");
        screen.enabled = before;
        var button = MakeButton("Toggle", kind, b => b.behaviour = screen);

        Click(button);

        Assert.Equal(after, screen.enabled);
    }

    [Fact]
    public void A_text_preference_button_stores_its_value_and_logs_it()
    {
        var button = MakeButton("LevelName", ButtonType.SetPlayerPrefence, b =>
        {
            // For this kind stringValue is the preference key and levelToLoad carries the text to
            // store.
            b.stringValue = PrefKeys.LevelName;
            b.levelToLoad = "Airport 3";
        });

        Click(button);

        Assert.Equal("Airport 3", PlayerPrefs.GetString(PrefKeys.LevelName));
        var info = Logs.Of(LogLevel.Info);
        int at = info.IndexOf("pasing value Airport 3");
        // IndexOf gives -1 when the line is missing, and info[at + 1] would then read the first
        // log line, so this is checked first.
        Assert.True(at >= 0);
        Assert.Equal("Airport 3", info[at + 1]);
    }

    /// <summary>
    /// Null means nothing is stored. Outer spaces and a minus sign are accepted; a fraction, a
    /// word, empty text and 99999999999, which is above the int limit of 2147483647, are refused.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("-7", -7)]
    [InlineData(" 12 ", 12)]
    [InlineData("3.5", null)]
    [InlineData("two", null)]
    [InlineData("", null)]
    [InlineData("99999999999", null)]
    public void An_integer_preference_button_stores_only_whole_numbers(string value, int? stored)
    {
        var sounds = Record(AceEvents.PlaySingleShotSound);
        // No key is set on the button: this kind stores under PrefKeys.PlayerIndex.
        var button = MakeButton("Rider", ButtonType.SetPlayerPrefenceInt, b => b.levelToLoad = value);

        Click(button);

        Assert.Equal(stored.HasValue, PlayerPrefs.HasKey(PrefKeys.PlayerIndex));
        if (stored.HasValue)
        {
            // The fallback -100 is in none of the rows, so a missing value cannot pass for a
            // stored one.
            Assert.Equal(stored.Value, PlayerPrefs.GetInt(PrefKeys.PlayerIndex, -100));
            Assert.Empty(Logs.Of(LogLevel.Warning));
        }
        else
        {
            // A refused value leaves one warning that starts with the button's name, and the click
            // ends there, without sound or vibration.
            var warning = Assert.Single(Logs.Of(LogLevel.Warning));
            Assert.StartsWith("Rider: ", warning);
            Assert.Contains("not a whole number", warning);
            Assert.Empty(sounds);
            Assert.Equal(0, Vibrator.Calls);
        }
    }

    [Fact]
    public void Pause_stops_game_time_and_a_resume_button_still_works_while_paused()
    {
        var mutes = Record(AceEvents.MuteSound);
        var plays = Record(AceEvents.playSound);
        var pause = MakeButton("Pause", ButtonType.GamePaused);
        var resume = MakeButton("Resume", ButtonType.Gameresumed);

        Click(pause);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(new object?[] { null }, mutes);
        // Read after the pause has taken effect; ten more frames must then leave game time exactly
        // where it was.
        double frozen = World.Clock.GameTime;
        Host.Step(10);
        Assert.Equal(frozen, World.Clock.GameTime);

        // Game time stands still here, so a resume action that waited on it would not run.
        Click(resume);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new object?[] { null }, plays);
    }

    [Theory]
    [InlineData(ButtonType.StopMusic, nameof(AceEvents.MuteSound), null)]
    [InlineData(ButtonType.StartMusic, nameof(AceEvents.playSound), null)]
    [InlineData(ButtonType.AceActionScriptCall, nameof(AceEvents.AceActionCall), "ShowCoins")]
    [InlineData(ButtonType.AceTweenScriptCall, nameof(AceEvents.AceTweenCall), "ShowCoins")]
    [InlineData(ButtonType.OpenUrl, nameof(AceEvents.OpenMoreGames), null)]
    [InlineData(ButtonType.EventGenerator, null, null)]
    public void Event_kinds_raise_their_event(ButtonType kind, string? eventName, string? sender)
    {
        // The click sound is left out because an ordinary click raises it whatever the button's
        // kind.
        var all = typeof(AceEvents).GetFields().Where(f => f.FieldType == typeof(AceEvent) && f.Name != nameof(AceEvents.PlaySingleShotSound))
            .ToDictionary(f => f.Name, f => Record((AceEvent)f.GetValue(null)!));
        // The ID is set for every kind, so the rows expecting a null sender also show that it is
        // not passed on where it does not belong.
        var button = MakeButton("Button", kind, b => b.aceActionScriptIDName = "ShowCoins");

        Click(button);

        foreach (var (name, raised) in all)
        {
            // In the EventGenerator row the name is null and matches no field, so all the lists
            // must be empty.
            if (name == eventName) Assert.Equal(new object?[] { sender }, raised);
            else Assert.Empty(raised);
        }
    }

    [Theory]
    [InlineData("First", "Second")]
    [InlineData("Second", null)]   // the last scene of the build has no next level
    public void Load_next_level_loads_the_following_build_index(string from, string? expected)
    {
        World.Scenes.Register("First", s => { });
        World.Scenes.Register("Second", s => { });
        World.Scenes.SetBuildList(new[] { "First", "Second" });
        World.Scenes.LoadNow(from);
        // Loading replaced the scene that held the fixture's canvas, so the button needs a new one
        // in the scene now running.
        World.CreateObject("Canvas").AddComponent<Canvas>();
        var canvas = SceneObject.Find("Canvas")!;
        var button = MakeNextButton(canvas);

        Click(button);
        Host.Step(5);

        // A null expectation stands for staying in the starting scene.
        Assert.Equal(expected ?? from, SceneLoader.GetActiveScene().name);
        if (expected == null)
        {
            var warning = Assert.Single(Logs.Of(LogLevel.Warning));
            Assert.Equal("Next: the running scene is the last of the build; nothing loaded", warning);
            Assert.Equal(0, Vibrator.Calls);
        }
        else Assert.Empty(Logs.Of(LogLevel.Warning));
    }

    /// <summary>
    /// Builds the button on a canvas of the caller's choice, because MakeButton uses the fixture's.
    /// The object is active throughout, so the kind is set only after the button was created; that
    /// is enough for LoadNextLevel, which needs no target. The RectTransform is required by
    /// CentreOf, which aims the pointer.
    /// </summary>
    private AceButton MakeNextButton(SceneObject canvas)
    {
        var o = World.CreateObject("Next", canvas);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var b = o.AddComponent<AceButton>();
        b.SelectedButtonType = ButtonType.LoadNextLevel;
        return b;
    }

    [Fact]
    public void Level_buttons_load_by_name_and_reload_the_running_scene()
    {
        // Counts how often the level is built. The scene name is the same before and after a
        // reload, so only this count can show one.
        int builds = 0;
        World.Scenes.Register("MainMenu", s => { });
        World.Scenes.Register("AirportLevel1", s => builds++);
        World.Scenes.SetBuildList(new[] { "MainMenu", "AirportLevel1" });
        var load = MakeButton("Level1", ButtonType.LoadLevel, b => b.levelToLoad = "AirportLevel1");
        Click(load);
        Assert.True(Host.RunUntil(() => SceneLoader.GetActiveScene().name == "AirportLevel1", 10));
        Assert.Equal(1, builds);

        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = World.CreateObject("Restart", canvas);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        o.AddComponent<AceButton>().SelectedButtonType = ButtonType.LoadedLevel;
        // No further frames are run, so the reload has to be complete by the end of the release
        // frame.
        Click(o.GetComponent<AceButton>()!);
        Assert.Equal(2, builds);
        Assert.Equal("AirportLevel1", SceneLoader.GetActiveScene().name);
    }

    [Fact]
    public void Quit_button_quits_and_logs_exit()
    {
        var button = MakeButton("Yes", ButtonType.ApplicationQuit);
        Click(button);
        // Quitting sets a flag on the world instead of ending the process, which lets the test go
        // on and read the log.
        Assert.True(World.QuitRequested);
        Assert.Contains("Exit", Logs.Of(LogLevel.Info));
    }

    [Theory]
    [InlineData(ButtonType.OpenUrl, OutsideLinks.DeveloperPage, OutsideLinks.DefaultDeveloperPage)]
    [InlineData(ButtonType.FbLike, OutsideLinks.SocialPage, OutsideLinks.DefaultSocialPage)]
    [InlineData(ButtonType.PramoteGame, OutsideLinks.StorePage, OutsideLinks.DefaultStorePage)]
    public void Link_buttons_open_their_setting_or_our_default_and_only_https(ButtonType kind, string key, string fallback)
    {
        var button = MakeButton("Link", kind);
        Click(button);
        // With no setting under the key, the built-in default is opened.
        Assert.Equal(new[] { fallback }, Links.Opened);

        World.Application.Links[key] = "https://maker.example/page";
        Click(button);
        World.Application.Links[key] = "http://maker.example/page";
        Click(button);
        World.Application.Links[key] = "file:///etc/passwd";
        Click(button);

        // Four clicks open two links: the default and the https setting. The http and file
        // settings are dropped, and the default does not step in for them.
        Assert.Equal(new[] { fallback, "https://maker.example/page" }, Links.Opened);
    }

    [Fact]
    public void Open_url_tells_listeners_even_when_the_link_is_refused()
    {
        var moreGames = Record(AceEvents.OpenMoreGames);
        World.Application.Links[OutsideLinks.DeveloperPage] = "http://maker.example";
        // Calls the method directly, without the pointer, to show that the event does not hang on
        // the link being opened.
        MakeButton("More", ButtonType.OpenUrl).OpenUrl();
        Assert.Empty(Links.Opened);
        Assert.Single(moreGames);
    }

    [Fact]
    public void Review_opens_the_store_page_of_the_escaped_identifier()
    {
        // The space, ampersand and equals sign would break up a query string; they must come out
        // as %20, %26 and %3D, while the dot stays as it is.
        World.Application.identifier = "com.torque trails&x=1";
        var button = MakeButton("Rate", ButtonType.OpenReview);
        Click(button);
        Assert.Equal(new[] { OutsideLinks.StoreDetailsPrefix + "com.torque%20trails%26x%3D1" }, Links.Opened);
    }

    [Theory]
    [InlineData(ButtonType.TargetActiveDeactiveParent, "Btn plz give reference to ObjectToActivate variable")]
    [InlineData(ButtonType.TargetActiveOnly, "Btn plz give reference to ObjectToActivate variable")]
    [InlineData(ButtonType.ScriptActive, "Btn plz give reference to behaviour variable")]
    [InlineData(ButtonType.ScriptDisable, "Btn plz give reference to behaviour variable")]
    public void A_button_without_its_target_reports_at_creation_and_does_nothing_when_clicked(ButtonType kind, string error)
    {
        var sounds = Record(AceEvents.PlaySingleShotSound);
        // No reference is configured, so the creation step, which runs when MakeButton switches
        // the object on, logs the error before a click happens.
        var button = MakeButton("Btn", kind);
        Assert.Equal(new[] { error }, Logs.Of(LogLevel.Error));

        Click(button);

        // The click checks the reference again and warns, and it stops before sound and vibration.
        var warning = Assert.Single(Logs.Of(LogLevel.Warning));
        Assert.StartsWith("Btn: no ", warning);
        Assert.Empty(sounds);
        Assert.Equal(0, Vibrator.Calls);
    }

    [Fact]
    public void A_switch_button_missing_only_its_second_target_changes_nothing()
    {
        var show = MakeObject("Next", false);
        var button = MakeButton("Go", ButtonType.TargetActiveDeactiveParent, b => b.ObjectToActivate = show);
        // The creation step reports only a missing ObjectToActivate; the missing second target
        // comes to light at the click.
        Assert.Empty(Logs.Of(LogLevel.Error));
        Click(button);
        // Both targets are checked before either is touched, so the switch is not left half done.
        Assert.False(show.activeSelf);
        Assert.Equal("Go: no ObjectToDeActivate set; the click does nothing", Assert.Single(Logs.Of(LogLevel.Warning)));
    }

    [Fact]
    public void Button_control_loads_a_scene_at_the_end_of_the_frame_and_quits()
    {
        World.Scenes.Register("Shop", s => { });
        var control = MakeScreen<ButtonControl>("Controls");
        control.PlayGameBtn("Shop");
        // The call only requests the load; the running scene stays until the next frame is
        // stepped.
        Assert.NotEqual("Shop", SceneLoader.GetActiveScene().name);
        Host.Step();
        Assert.Equal("Shop", SceneLoader.GetActiveScene().name);

        // The first control belonged to the scene that was replaced, so another is made in the new
        // one.
        var again = MakeScreen<ButtonControl>("Controls");
        again.ExitBtn();
        Assert.True(World.QuitRequested);
    }
}
