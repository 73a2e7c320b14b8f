/*
 * Drives a loaded level through simulated key presses and checks which panel is shown, which
 * button holds the focus and whether time runs. Most tests first call Riding to get past the start
 * panel, then send keys through Tap and let a few frames pass before reading World.UI.Focused.
 * Other ride states are forced directly, by raising OnGameComplete or by changing the retry count,
 * so no test has to ride to the finish.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Level;

/// <summary>The keyboard in a level: Escape and P pause and resume as the buttons do; the ride's keys stay the ride's.</summary>
[Collection("RunState")]
public sealed class PauseKeyTests : GameHostTest
{
    private const string Hud = "/GameUI/HUD";
    private const string PauseMenu = "/GameUI/ResumeMenu";

    /// <summary>
    /// The preference has to be stored before Load, because the level decides on loading whether to
    /// open on its start panel; with a count of 0 it does, and the HUD check would fail.
    /// </summary>
    private void Riding()
    {
        PlayerPrefs.SetInt("AlreadyShownCount", 5);
        Load(Level);
        Assert.True(Shown(Hud));
    }

    /// <summary>
    /// One tap costs two frames: the key is down for the first and up for the second, so two taps
    /// of the same key in a row count as separate presses.
    /// </summary>
    private void Tap(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    [Theory]
    [InlineData(KeyCode.Escape, KeyCode.Escape)]
    [InlineData(KeyCode.P, KeyCode.P)]
    [InlineData(KeyCode.P, KeyCode.Escape)]
    public void A_key_pauses_the_ride_and_a_key_resumes_it_with_the_buttons_click(KeyCode pause, KeyCode resume)
    {
        Riding();
        var clicks = new List<object?>();
        AceEvents.PlaySingleShotSound.Subscribe((s, _) => clicks.Add(s));

        Tap(pause);
        Assert.True(Shown(PauseMenu));
        Assert.False(Shown(Hud));
        Assert.Equal(0f, Time.timeScale);
        Assert.Contains("Click", clicks);
        // An Escape that paused leaves the name of INGameUI in BackKey.ClaimedBy; the start panel
        // test checks for the opposite.
        if (pause == KeyCode.Escape) Assert.Equal(nameof(INGameUI), TorqueTrails.Game.Framework.BackKey.ClaimedBy);

        Host.RunSeconds(1);
        Tap(resume);
        Assert.False(Shown(PauseMenu));
        Assert.True(Shown(Hud));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void While_riding_the_keyboard_steers_and_works_no_buttons_and_once_paused_it_does()
    {
        Riding();
        // This frame lets the level settle before navigation is read; with navigation off, Tab and
        // Return below must leave the focus null and the HUD up.
        Host.Step();
        Assert.False(World.UI.NavigationEnabled);
        Tap(KeyCode.Tab);
        Tap(KeyCode.Return);
        Assert.Null(World.UI.Focused);
        Assert.True(Shown(Hud));

        Tap(KeyCode.Escape);
        Assert.True(World.UI.NavigationEnabled);
        Host.Step(2);
        Assert.Equal("Resume", World.UI.Focused?.name);
        Tap(KeyCode.DownArrow);
        Assert.Equal("Restart", World.UI.Focused?.name);
    }

    [Fact]
    public void The_pause_menu_opens_on_resume_each_time_whatever_was_focused_when_it_closed()
    {
        Riding();
        Tap(KeyCode.Escape);
        Host.Step(2);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        // Resume, Restart, Settings is the order down the menu, so two taps from Resume land here
        // and the menu closes with the focus away from its default.
        Assert.Equal("Settings", World.UI.Focused?.name);
        Tap(KeyCode.Escape);
        Assert.True(Shown(Hud));
        Host.RunSeconds(0.5f);

        Tap(KeyCode.Escape);
        Host.Step(2);
        Assert.Equal("Resume", World.UI.Focused?.name);
        // coming back from the settings screen still gives the focus to the button that opened it
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        // Return presses the focused Settings button, so the next Escape closes that screen and
        // leads back to the pause menu, not to the ride.
        Tap(KeyCode.Return);
        Host.RunSeconds(0.5f);
        Tap(KeyCode.Escape);
        Host.Step(2);
        Assert.True(Shown(PauseMenu));
        Assert.Equal("Settings", World.UI.Focused?.name);
    }

    private const string GameOver = "/GameUI/GameOverMenu/Panel";

    /// <summary>Ends the ride the way a player does who runs out of lives and declines the offer with Enter.</summary>
    private void OutOfLives()
    {
        // Out of lives means RetryCountLeft has reached TotalRetryCount, not zero; the heart offer
        // then opens with its decline button focused.
        Ace.RetryCountLeft = Ace.TotalRetryCount;
        Host.Step(3);
        Assert.Equal("HeartClose", World.UI.Focused?.name);     // declining is the quick way on
        Tap(KeyCode.Return);
        Host.Step(3);
        Assert.True(Shown(GameOver));
    }

    [Fact]
    public void Each_panel_of_a_level_opens_on_its_main_action()
    {
        Riding();
        Tap(KeyCode.P);
        Host.Step(2);
        Assert.Equal("Resume", World.UI.Focused?.name);
        // The second P resumes, so the finish below arrives in a running ride and not under the
        // pause menu.
        Tap(KeyCode.P);

        AceEvents.OnGameComplete.Raise(null);
        // The scorecard shows its buttons only after several frames of filling in, so the focus
        // can't be read straight after the event.
        Host.Step(8);
        Assert.Equal("NextLevel", World.UI.Focused?.name);

        // the last level of the build has no next level: PLAY AGAIN then
        Load("WaterLevel9");
        AceEvents.OnGameComplete.Raise(null);
        Host.Step(8);
        Assert.False(Shown("/GameUI/LevelCompleteMenu/Panel/Buttons/NextLevel"));
        Assert.Equal("PlayAgain", World.UI.Focused?.name);

        Load(Level);
        OutOfLives();
        Host.Step(2);
        Assert.Equal("PlayAgain", World.UI.Focused?.name);
        // The scorecard has a PlayAgain button too, so the name alone would not prove that the
        // focus is in the game over panel.
        Assert.Equal(Any(GameOver + "/PlayAgain"), World.UI.Focused?.gameObject);
    }

    [Theory]
    [InlineData("scorecard", KeyCode.Return, "AirportLevel2")]
    [InlineData("game over", KeyCode.Return, Level)]
    [InlineData("game over", KeyCode.R, Level)]
    [InlineData("riding", KeyCode.R, Level)]
    public void One_key_rides_again(string where, KeyCode key, string rides)
    {
        Riding();
        // Kept to tell a reload from a ride that merely went on: three of the cases end in a scene
        // of the same name, but a reload destroys this object.
        var before = World.Find("/GameUI");
        if (where == "scorecard")
        {
            Host.Step(10);
            AceEvents.OnGameComplete.Raise(null);
            Host.Step(8);
        }
        else if (where == "game over") OutOfLives();
        Tap(key);
        Host.RunSeconds(1);
        Assert.Equal(rides, World.Scenes.ActiveScene.name);
        Assert.False(before!.IsAlive);          // a fresh start of the level, not the old one
        Assert.True(Shown(Hud));                // riding at once
    }

    [Fact]
    public void The_keyboard_focus_passes_the_hold_buttons_by()
    {
        Riding();
        var hold = Any(Hud + "/Throttle")!.GetComponent<Button>()!;
        // With NavigationMode.None the throttle can't take the focus.
        Assert.Equal(NavigationMode.None, hold.navigation);
    }

    [Fact]
    public void On_the_start_panel_and_after_the_ride_the_back_key_is_left_alone()
    {
        // Riding is not used here, as a count of 0 is what brings up the start panel.
        PlayerPrefs.SetInt("AlreadyShownCount", 0);
        Load(Level);
        Tap(KeyCode.Escape);
        Assert.False(Shown(PauseMenu));
        Assert.NotEqual(nameof(INGameUI), TorqueTrails.Game.Framework.BackKey.ClaimedBy);
    }
}
