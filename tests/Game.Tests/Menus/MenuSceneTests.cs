/*
 * Runs the composed menu scene under special conditions: with a recording audio backend, with a
 * panel reference emptied, and with an allocation counter around its frames. Each test sets its
 * condition on the live scene, acts through a button, a sent menu name or plain frames, and then
 * reads what was played, sent, logged or allocated.
 */
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Riding;
using static TorqueTrails.Game.Framework.MenuStates;

namespace TorqueTrails.Game.Tests.MenuScreens;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Framework;

/// <summary>The composed menu scene as a player meets it: sound, keyboard alone, and the faults of a badly set-up scene.</summary>
[Collection("RunState")]
public sealed class MenuSceneTests : MenuTest
{
    [Fact]
    public void The_menu_plays_its_music_and_every_button_clicks()
    {
        var audio = new RecordingAudio();
        World.Audio.Backend = audio;
        // Loaded again after the backend is swapped, so that the start of the music reaches the
        // recorder.
        Load("MainMenu");
        Settle();
        Assert.Contains(audio.Played, p => p.Clip == LoopSounds.MainMenuBG && p.Loop);

        Click("/Canvas/Hub/Buttons/Credit");
        Host.Step();
        Assert.Contains(audio.Played, p => p.Clip == "Click" && !p.Loop);
    }

    [Fact]
    public void A_panel_reference_left_empty_is_named_in_the_log_and_its_button_changes_nothing()
    {
        var hub = Find("/Menu").GetComponent<MainMenu>()!;
        // With no panel to open, the click must send nothing either; otherwise the hub would slide
        // away and leave the screen empty.
        hub.Credit = null;
        Click("/Canvas/Hub/Buttons/Credit");
        Host.Step();

        Assert.Equal((mainMenu, mainMenu), State);
        Assert.Empty(Sent);
        Assert.True(IsShown("MainMenu"));
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("MainMenu") && w.Contains("Credit is not set"));
    }

    [Fact]
    public void The_loading_screen_without_its_panel_is_named_in_the_log_and_the_choice_loads_nothing()
    {
        var panel = Any("/Canvas/ControllerSelection")!;
        panel.SetActive(true);
        panel.GetComponent<ControllerSelection>()!.LoadingScreen = null;
        // The panel was switched on directly, so the state that the menus would have reached is
        // set to match.
        SetState(MenuStates.ControllerSelection, LevelSelection);
        Release("TiltMode");
        Assert.Equal((MenuStates.ControllerSelection, LevelSelection), State);
        Assert.Contains(Logs.Of(LogLevel.Warning), w => w.Contains("LoadingScreen is not set"));
    }

    [Fact]
    public void An_idle_menu_and_a_sliding_panel_make_no_garbage()
    {
        // Warm-up frames keep one-time work out of the measurement.
        Host.Step(30);
        // This counter covers the current thread and does not fall when garbage is collected, so
        // the difference is all that the frames in between allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;

        Menus.Send("MainMenu");
        // The send and the first two frames of the slide are left out of the count; what follows
        // must allocate nothing.
        Host.Step(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(15);
        long sliding = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (idle, sliding));
    }
}
