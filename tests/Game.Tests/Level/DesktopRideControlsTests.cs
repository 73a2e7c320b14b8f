/*
 * Plays a level without a window, with simulated pad, keys, pointer and window focus, and checks
 * pausing, reversing, the return to the checkpoint and the reload. The tests enter through Riding,
 * which loads the level and makes sure the HUD is up. A pause shows as the ResumeMenu panel
 * together with a time scale of 0, and a reload is counted through SceneLoaded. Frames go on
 * stepping during a pause, so input still works while game time stands still.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Tests.Level;

using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Riding;

/// <summary>What a desktop player expects of a ride: the pad's Start and B, a pause when the window loses the focus, a held R.</summary>
[Collection("RunState")]
public sealed class DesktopRideControlsTests : GameHostTest
{
    private const string Hud = "/GameUI/HUD";
    private const string PauseMenu = "/GameUI/ResumeMenu";

    /// <summary>
    /// Looked up anew at each use, since reloading the level builds a new bike and a kept reference
    /// would point at the old one.
    /// </summary>
    private bikeController Bike => Objects.FindObjectOfType<bikeController>()!;

    /// <summary>
    /// The preference is stored before the load, so the level finds it when it starts. The HUD
    /// check makes a ride that failed to begin fail here, and not later in a misleading place.
    /// </summary>
    private void Riding()
    {
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(Level);
        Assert.True(Shown(Hud));
    }

    /// <summary>
    /// One frame down and one frame up, so that two taps in a row count as two presses.
    /// </summary>
    private void PadTap(PadButton b)
    {
        Host.Input.SetPadButton(b, true);
        Host.Step();
        Host.Input.SetPadButton(b, false);
        Host.Step();
    }

    /// <summary>
    /// B depends on the state: held during a ride it drives the axis to -1 and opens no menu, while
    /// on the pause menu it resumes.
    /// </summary>
    [Fact]
    public void Start_pauses_and_resumes_B_drives_backward_while_riding_and_goes_back_on_the_pause_menu()
    {
        Riding();
        Host.Input.SetPadButton(PadButton.B, true);
        Host.Step(3);
        Assert.Equal(-1f, Objects.FindObjectOfType<InputController>()!.VerticalAxis);
        Host.Input.SetPadButton(PadButton.B, false);
        Host.Step();
        Assert.True(Shown(Hud), "B while riding is the reverse, not the back key");

        PadTap(PadButton.Start);
        Assert.True(Shown(PauseMenu));
        Assert.Equal(0f, Time.timeScale);
        PadTap(PadButton.Start);
        Assert.True(Shown(Hud));
        Assert.Equal(1f, Time.timeScale);

        PadTap(PadButton.Start);
        PadTap(PadButton.B);
        Assert.True(Shown(Hud), "B on the pause menu resumes as Esc does");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_pad_works_the_pause_menu_buttons()
    {
        Riding();
        PadTap(PadButton.Start);
        // The first press only shows the focus, on Resume; the second moves it on to Restart.
        PadTap(PadButton.DPadDown);
        Assert.Equal("Resume", World.UI.Focused?.name);
        PadTap(PadButton.DPadDown);
        Assert.Equal("Restart", World.UI.Focused?.name);
        int loads = 0;
        // Hooked up after Riding, so the level's first load is not counted and the 1 below is the
        // restart alone.
        World.Scenes.SceneLoaded += _ => loads++;
        PadTap(PadButton.A);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_ride_pauses_when_the_window_loses_the_focus_and_resumes_only_on_the_players_input()
    {
        Riding();
        Host.RunSeconds(1);
        World.Application.isFocused = false;
        Host.Step();
        Assert.True(Shown(PauseMenu));
        Assert.Equal(0f, Time.timeScale);
        World.Application.isFocused = true;
        Host.RunSeconds(1);
        Assert.True(Shown(PauseMenu), "the focus coming back does not resume");
        Host.Input.Press(KeyCode.P);
        Host.Step();
        Host.Input.Release(KeyCode.P);
        Host.Step();
        Assert.True(Shown(Hud));

        // paused already, or on the result panels: the focus going does nothing more
        Click(Hud + "/Pause");
        World.Application.isFocused = false;
        Host.Step();
        Assert.True(Shown(PauseMenu));
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The hold takes effect somewhere between 0.3 and 0.6 s. Letting go after a long hold must not
    /// count as a tap too, so loads is still 0 there; the short tap that follows reloads the level
    /// once.
    /// </summary>
    [Fact]
    public void A_held_R_puts_the_bike_back_at_the_checkpoint_with_a_life_and_a_tap_reloads_the_level()
    {
        Riding();
        var start = Bike.CurrentCheckPoint!.position;
        // Carries the bike more than 5 units from the checkpoint first. Without that distance,
        // finding it near the start would prove nothing.
        Host.Input.Press(KeyCode.UpArrow);
        Host.RunSeconds(3);
        Assert.True(Bike.transform.position.X > start.X + 5, "the bike rode on");
        int loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;

        Host.Input.Press(KeyCode.R);
        Host.RunSeconds(0.3f);
        Assert.True(Bike.transform.position.X > start.X + 5, "not before the hold is long enough");
        Host.RunSeconds(0.3f);
        Host.Input.Release(KeyCode.R);
        Host.Input.Release(KeyCode.UpArrow);
        Host.Step(2);
        Assert.True(Vector3.Distance(start, Bike.transform.position) < 0.5f, "back at " + start + ": " + Bike.transform.position);
        Assert.Equal(1, Ace.RetryCountLeft);
        Assert.Equal(0, loads);

        Host.Input.Press(KeyCode.R);
        Host.Step();
        Host.Input.Release(KeyCode.R);
        Host.Step();
        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_hold_buttons_hide_while_the_pad_is_in_use_and_come_back_on_mouse_use()
    {
        Riding();
        var gas = Any(Hud + "/Throttle")!;
        Assert.True(gas.activeSelf);
        // A trigger at 0.7 counts as using the pad, with no button pressed.
        Host.Input.Pad = new PadState { Connected = true, RightTrigger = 0.7f };
        Host.Step();
        Assert.False(gas.activeSelf);
        // Moves on from the present position, so it is a movement wherever the pointer was. No
        // click is needed to bring the buttons back.
        Host.Input.PointerPosition += new Vector2(40, 0);
        Host.Step();
        Assert.True(gas.activeSelf);
    }
}
