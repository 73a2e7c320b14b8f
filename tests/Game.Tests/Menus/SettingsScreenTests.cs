/*
 * Works the settings screen with simulated pointer, key and pad input, then checks the live
 * settings, the labels, the sound volumes and the settings file. Menu starts a host on the test's
 * own temporary folder, attaches a recording sound device and loads the main menu; OpenSettings
 * carries on from there, while the pause menu test starts its own host in a level. The input
 * helpers step the host after each press and again after each release, so both are seen as
 * separate frames. Menu slides and the delayed file write take simulated time, which has to be run
 * through before the result is checked.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using TorqueTrails.Engine;
using TorqueTrails.Game.Tests.Level;

namespace TorqueTrails.Game.Tests.MenuScreens;

using TorqueTrails.Game.Audio;
using TorqueTrails.Game.Framework;
using TorqueTrails.Game.Menus;
using TorqueTrails.Game.Riding;
using TorqueTrails.Game.Tween;

/// <summary>The settings screen worked as a player works it: the mouse, the keyboard and a pad, in the menu and from the pause menu.</summary>
[Collection("RunState")]
public sealed class SettingsScreenTests : GameHostTest
{
    /// <summary>
    /// Path of the screen in the main menu scene. The pause menu has its own under
    /// /GameUI/SettingsMenu, so this prefix does not serve there.
    /// </summary>
    private const string Screen = "/Canvas/Settings";
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own folder and starts
    /// without stored settings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-settings-screen-" + Guid.NewGuid().ToString("N"));
    private readonly Device _device = new();

    /// <summary>A sound device that keeps what it was last told.</summary>
    private sealed class Device : IAudioBackend
    {
        /// <summary>
        /// Starts at -1, which no check expects, so a volume that was never sent cannot pass for a
        /// real one.
        /// </summary>
        public float Master = -1;
        public readonly Dictionary<int, (string Clip, float Volume)> Voices = new();
        private int _next = 1;
        public bool IsAvailable => true;
        /// <summary>
        /// Pitch and loop are ignored. A voice stays in the table until Stop, since nothing here
        /// ends a clip by itself.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Voices[_next] = (clip.name, volume); return _next++; }
        public void Stop(int voice) => Voices.Remove(voice);
        public bool IsPlaying(int voice) => Voices.ContainsKey(voice);
        /// <summary>
        /// An unknown voice is ignored. A known one keeps its clip name, which VolumeOf searches
        /// by.
        /// </summary>
        public void SetVoice(int voice, float volume, float pitch) { if (Voices.TryGetValue(voice, out var v)) Voices[voice] = (v.Clip, volume); }
        public float MasterVolume { set => Master = value; }
        public void Update() { }
        public void Dispose() { }
        /// <summary>
        /// Single throws unless exactly one voice plays the clip, so each reading also checks that
        /// the clip was not started twice.
        /// </summary>
        public float VolumeOf(string clip) => Voices.Values.Single(v => v.Clip == clip).Volume;
    }

    public SettingsScreenTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public override void Dispose()
    {
        // The base goes first, so the host is taken down before the folder it works in is deleted.
        base.Dispose();
        // A file still held open leaves the folder behind instead of failing a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string SettingsPath => Path.Combine(_dir, SettingsFile.FileName);

    private void Menu()
    {
        StartHost(_dir);
        // Attached before the scene loads, so the menu music's start is recorded; VolumeOf would
        // throw without it.
        World.Audio.Backend = _device;
        Load("MainMenu");
        Host.RunSeconds(0.8f);
    }

    private void OpenSettings()
    {
        Click("/Canvas/Hub/Buttons/Settings");
        // The screen slides in, so the time has to pass before its controls are at their final
        // places for ClickAlong.
        Host.RunSeconds(0.8f);
        Assert.Equal(MenuStates.SettingsMenu, Menus.currentMenu);
    }

    /// <summary>A press and release at a share of a control's width.</summary>
    private void ClickAlong(string path, float share)
    {
        var rt = Find(path).GetComponent<RectTransform>()!;
        var r = UiLayout.ScreenRect(rt, World.Screen.width, World.Screen.height);
        // The share is measured from the left edge: 0.4 on a control 200 wide that starts at x =
        // 100 gives x = 180. The height is the middle of the control.
        Host.Input.PointerPosition = new Vector2(r.x + share * r.width, r.center.Y);
        Host.Input.IsPointerHeld = true;
        Host.Step();
        Host.Input.IsPointerHeld = false;
        Host.Step();
    }

    private JsonObject StoredFile()
    {
        // Changes are written only after a settling time, so the clock runs 0.1 s past it; read
        // sooner, the file could be missing or out of date.
        Host.RunSeconds((float)SettingsFile.SettleSeconds + 0.1f);
        return JsonNode.Parse(File.ReadAllText(SettingsPath))!.AsObject();
    }

    private void Tap(KeyCode key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    private void PadTap(PadButton b)
    {
        Host.Input.SetPadButton(b, true);
        Host.Step();
        Host.Input.SetPadButton(b, false);
        Host.Step();
    }

    private string Label(string path) => TextOf(Find(path));

    [Fact]
    public void A_volume_slider_moved_with_the_mouse_is_stored_and_the_sound_follows_at_once_under_the_mute()
    {
        Menu();
        OpenSettings();
        // The voice's volume before any change is the base, so the check below holds whatever
        // level the menu plays its music at.
        float music = _device.VolumeOf(LoopSounds.MainMenuBG);

        ClickAlong(Screen + "/MasterVolume/Slider", 0.4f);
        Assert.Equal(40, GameSettings.Current.MasterVolume);
        Assert.Equal("40%", Label(Screen + "/MasterVolume/Value"));
        Assert.Equal(0.4f, _device.Master, 4);
        ClickAlong(Screen + "/MusicVolume/Slider", 0.25f);
        // The master volume goes to the device as a whole and is not multiplied into the voice, so
        // a quarter of the base is expected here, although the master stands at 0.4.
        Assert.Equal(music * 0.25f, _device.VolumeOf(LoopSounds.MainMenuBG), 4);

        // the mute silences everything and gives the player's volume back
        AceEvents.MuteSound.Raise(null);
        Assert.Equal(0f, _device.Master);
        AceEvents.playSound.Raise(null);
        Assert.Equal(0.4f, _device.Master, 4);

        // Volumes are stored as whole percentages. The master is still 40 after the mute, so
        // muting did not touch the setting, and the effects volume is written although it was
        // never moved.
        var stored = StoredFile();
        Assert.Equal(40, stored["masterVolume"]!.GetValue<int>());
        Assert.Equal(25, stored["musicVolume"]!.GetValue<int>());
        Assert.Equal(100, stored["effectsVolume"]!.GetValue<int>());
    }

    [Fact]
    public void The_keyboard_and_a_pad_work_every_kind_of_control_and_go_back()
    {
        Menu();
        OpenSettings();
        // Moves the pointer to a corner, off the button it has just clicked, before the keys and
        // the pad take over.
        Host.Input.PointerPosition = new Vector2(2, 2);
        // the screen opens with the focus on its first setting
        Assert.Equal("MasterVolume", World.UI.Focused?.gameObject.Parent?.name);
        Tap(KeyCode.LeftArrow);
        // One press moves a volume by 5: 100 to 95 with the key, then 95 to 90 with the pad.
        Assert.Equal(95, GameSettings.Current.MasterVolume);
        Assert.Equal("Slider", World.UI.Focused?.name);
        PadTap(PadButton.DPadLeft);
        Assert.Equal(90, GameSettings.Current.MasterVolume);

        // down to the full-screen choice with the stick, then A and Right step it
        foreach (var _ in new[] { 1, 2, 3 })
        {
            // The stick returns to the centre after each push, so three pushes make three separate
            // moves, from the master volume down to the full-screen choice.
            Host.Input.Pad = new PadState { Connected = true, LeftY = -1 };
            Host.Step();
            Host.Input.Pad = new PadState { Connected = true };
            Host.Step();
        }
        Assert.Equal("fullScreen", World.UI.Focused?.GetComponent<SettingChoice>()?.entry);
        PadTap(PadButton.A);
        Assert.True(GameSettings.Current.FullScreen);
        Assert.True(World.Screen.fullScreen);
        Assert.Equal("ON", Label(Screen + "/FullScreen/Value/Label"));
        Tap(KeyCode.RightArrow);
        Assert.False(World.Screen.fullScreen);

        Tap(KeyCode.DownArrow);
        Tap(KeyCode.DownArrow);
        // Right goes from the starting choice to 60. Of the two Lefts that follow, the first goes
        // back to the start and the second one further, to 144.
        Tap(KeyCode.RightArrow);
        Assert.Equal(60, GameSettings.Current.FrameCap);
        Assert.Equal(60, World.Application.frameRateCap);
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.LeftArrow);
        Assert.Equal(144, GameSettings.Current.FrameCap);

        PadTap(PadButton.B);
        Host.RunSeconds(0.8f);
        Assert.True(Holder.IsShown("MainMenu"));
        Assert.False(Holder.IsShown(SettingsMenu.MenuName));
        // and Esc, from the hub's button again
        OpenSettings();
        Tap(KeyCode.Escape);
        Host.RunSeconds(0.8f);
        Assert.True(Holder.IsShown("MainMenu"));
        // One Esc may close only one screen; if the hub took the same press, its exit menu would
        // be showing.
        Assert.False(Holder.IsShown("ExitMenu"));
        Assert.False(Holder.IsShown(SettingsMenu.MenuName));
        var stored = StoredFile();
        Assert.Equal(144, stored["frameCap"]!.GetValue<int>());
        Assert.False(stored["fullScreen"]!.GetValue<bool>());
    }

    private MenusTweenHolder Holder => Objects.FindObjectOfType<MenusTweenHolder>()!;

    [Fact]
    public void A_rebound_key_drives_the_bike_a_taken_key_is_refused_on_screen_and_the_keys_can_be_reset()
    {
        Menu();
        OpenSettings();
        const string throttle = Screen + "/Throttle";

        Click(throttle + "/Key0");
        Assert.Equal(KeyBindButton.Waiting, Label(throttle + "/Key0/Label"));
        Tap(KeyCode.Space);
        Assert.Equal("SPACE", Label(throttle + "/Key0/Label"));
        // Only the clicked slot changes: Space replaces Up in the first, and W stays in the
        // second.
        Assert.Equal(new[] { KeyCode.Space, KeyCode.W }, GameSettings.Current.Keys.KeysOf(RideAction.Throttle));

        // a key that already does something else: refused, said why, nothing changed
        Click(throttle + "/Key1");
        Tap(KeyCode.S);
        // The slot drops its waiting text and shows W again after the refusal.
        Assert.Equal("W", Label(throttle + "/Key1/Label"));
        Assert.Contains("S is already REVERSE", Label(Screen + "/Notice"));
        Click(throttle + "/Key1");
        Tap(KeyCode.G);
        Assert.Contains("G takes screenshots", Label(Screen + "/Notice"));
        // Esc while waiting leaves the key as it was and the screen where it is
        Click(throttle + "/Key1");
        Tap(KeyCode.Escape);
        Host.RunSeconds(0.8f);
        Assert.Equal("W", Label(throttle + "/Key1/Label"));
        Assert.Equal(MenuStates.SettingsMenu, Menus.currentMenu);
        Assert.True(Holder.IsShown(SettingsMenu.MenuName));

        // Keys are stored by name in slot order, and the refused S and G have left no trace.
        var keys = StoredFile()["keys"]!;
        Assert.Equal("[\"Space\",\"W\"]", keys["throttle"]!.ToJsonString());

        // the ride takes the new key; Up no longer drives
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(Level);
        var input = Objects.FindObjectOfType<InputController>()!;
        Host.Input.Press(KeyCode.UpArrow);
        Host.Step(2);
        Assert.Equal(0f, input.VerticalAxis);
        Host.Input.Release(KeyCode.UpArrow);
        Host.Input.Press(KeyCode.Space);
        Host.Step(2);
        Assert.Equal(1f, input.VerticalAxis);
        Host.Input.Release(KeyCode.Space);

        // Goes back to the default keys in code, then binds another key on screen, so the reset
        // button has a real change to undo.
        GameSettings.Current.Keys.Reset();
        Load("MainMenu");
        Host.RunSeconds(0.8f);
        OpenSettings();
        Click(throttle + "/Key0");
        Tap(KeyCode.Alpha1);
        Click(Screen + "/ResetKeys");
        Assert.Equal("UP", Label(throttle + "/Key0/Label"));
        Assert.True(GameSettings.Current.Keys.IsDefault());
    }

    [Fact]
    public void The_pause_menu_opens_the_same_screen_and_Esc_returns_to_the_pause_menu()
    {
        StartHost(_dir);
        PlayerPrefs.SetInt(PrefKeys.AlreadyShownCount, 5);
        Load(Level);
        Click("/GameUI/HUD/Pause");
        Click("/GameUI/ResumeMenu/Panel/Settings");
        Assert.True(Shown("/GameUI/SettingsMenu"));
        Assert.False(Shown("/GameUI/ResumeMenu"));
        ClickAlong("/GameUI/SettingsMenu/EffectsVolume/Slider", 0.5f);
        Assert.Equal(50, GameSettings.Current.EffectsVolume);
        // Read from the world's audio, because this test does not attach the recording device.
        Assert.Equal(0.5f, World.Audio.GroupVolume(AudioGroup.Effects), 4);

        Tap(KeyCode.Escape);
        Assert.False(Shown("/GameUI/SettingsMenu"));
        Assert.True(Shown("/GameUI/ResumeMenu"));
        // Closing the settings leads back to the pause menu only, so the ride must still be
        // stopped; the Esc on the pause menu itself sets time going again.
        Assert.Equal(0f, Time.timeScale);
        Click("/GameUI/ResumeMenu/Panel/Settings");
        Click("/GameUI/SettingsMenu/" + SettingsMenu.BackButton);
        Assert.True(Shown("/GameUI/ResumeMenu"));
        Tap(KeyCode.Escape);
        Assert.True(Shown("/GameUI/HUD"));
        Assert.Equal(1f, Time.timeScale);
    }
}
