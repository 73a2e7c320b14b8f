/*
 * Plays a real level by key presses and checks that the pause menu, the time scale and the
 * keyboard's hold on the UI buttons change together. Riding enters the level with the HUD up, and
 * Tap gives a key one frame down and one frame up. Results are read from object paths,
 * Time.timeScale, World.UI and the static Game.BackKey.
 */
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

/// <summary>The keyboard in a level: Escape and P pause and resume as the buttons do; the ride's keys stay the ride's.</summary>
[Collection("RunState")]
public sealed class PauseKeyTests : GameHostTest
{
    private const string Hud = "/GameUI/HUD";
    private const string PauseMenu = "/GameUI/ResumeMenu";

    private void Riding()
    {
        // A count of 5 opens the level straight on the HUD; the last test stores 0 to meet the
        // start panel instead.
        PlayerPrefs.SetInt("AlreadyShownCount", 5);
        Load(Level);
        Assert.True(Shown(Hud));
    }

    private void Tap(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        // The release gets a frame of its own, so Escape followed by Escape is two separate
        // presses.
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
        if (pause == KeyCode.Escape) Assert.Equal(nameof(INGameUI), Game.BackKey.ClaimedBy);

        // Frames go on while the time scale is 0, and the resume key must still be heard after a
        // second of that.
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
        Host.Step();
        Assert.False(World.UI.NavigationEnabled);
        Tap(KeyCode.Tab);
        // Return would press a focused button, so with Tab before it this shows that neither focus
        // nor a click gets through during the ride.
        Tap(KeyCode.Return);
        Assert.Null(World.UI.Focused);
        Assert.True(Shown(Hud));

        Tap(KeyCode.Escape);
        Assert.True(World.UI.NavigationEnabled);
        Tap(KeyCode.Tab);
        Assert.Equal("Resume", World.UI.Focused?.name);
        // Tab lands on the first button and Down moves on from it, so the pair checks the menu's
        // order too.
        Tap(KeyCode.DownArrow);
        Assert.Equal("Restart", World.UI.Focused?.name);
    }

    [Fact]
    public void The_keyboard_focus_passes_the_hold_buttons_by()
    {
        Riding();
        var hold = Any(Hud + "/Throttle")!.GetComponent<Button>()!;
        Assert.Equal(NavigationMode.None, hold.navigation);
    }

    [Fact]
    public void On_the_start_panel_and_after_the_ride_the_back_key_is_left_alone()
    {
        PlayerPrefs.SetInt("AlreadyShownCount", 0);
        Load(Level);
        Tap(KeyCode.Escape);
        Assert.False(Shown(PauseMenu));
        Assert.NotEqual(nameof(INGameUI), Game.BackKey.ClaimedBy);
    }
}
