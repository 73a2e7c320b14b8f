/*
 * Covers gamepad input and audio volumes through the headless host. The pad tests put a PadState
 * on the injected input, step one frame and read the result from World.Input, so the order of the
 * states matters: an edge is the difference between two frames. The volume test swaps in a backend
 * that records what it is told, and compares the recorded numbers with the products expected.
 */
namespace TorqueTrails.Engine.Tests;

/// <summary>A gamepad as the engine reads it: button edges, the menus' moves, a pad plugged in and out.</summary>
public sealed class PadInputTests : HostTest
{
    /// <summary>
    /// One call is one frame with the pad in this state. The state replaces the previous one
    /// entirely, so a button or stick not mentioned is released.
    /// </summary>
    private void Pad(PadState p)
    {
        Host.Input.Pad = p;
        Host.Step();
    }

    [Fact]
    public void A_pad_plugged_in_later_gives_button_edges_and_its_stick_moves_the_focus_once_per_push()
    {
        var input = World.Input;
        Host.Step();
        Assert.False(input.Pad.Connected);
        Assert.False(input.PadUsed);

        Pad(new PadState { Connected = true }.With(PadButton.A, true));
        Assert.True(input.GetPadButtonDown(PadButton.A));
        Assert.True(input.SubmitDown);
        Assert.True(input.PadUsed);
        // Still connected but with nothing held, which is what makes the release edge of A.
        Pad(new PadState { Connected = true });
        Assert.True(input.GetPadButtonUp(PadButton.A));
        Assert.True(input.SubmitUp);

        // the stick pushed down past half way: one move, however long it is held
        var moves = new List<bool>();
        // -0.6 is the first value past half way and gives the move; -0.9 and -0.8 are the same
        // push. Falling back to -0.2 arms it again, so -0.7 gives a second move.
        foreach (float y in new[] { -0.3f, -0.6f, -0.9f, -0.8f, -0.2f, -0.7f })
        {
            Pad(new PadState { Connected = true, LeftY = y });
            moves.Add(input.GetNavigate(NavDirection.Down));
        }
        Assert.Equal(new[] { false, true, false, false, false, true }, moves);
        Pad(new PadState { Connected = true }.With(PadButton.DPadLeft, true));
        Assert.True(input.GetNavigate(NavDirection.Left));

        // a pad that goes away reads all released
        Host.Input.Pad = new PadState { Connected = false, LeftTrigger = 1 }.With(PadButton.B, true);
        Host.Step();
        // The state set above still has the trigger pulled and B down; being disconnected
        // overrides both.
        Assert.Equal(0f, input.Pad.LeftTrigger);
        Assert.False(input.GetPadButton(PadButton.B));
        Assert.False(input.PadUsed);
    }
}

/// <summary>The player's master volume beside the listener's mute, and a group's volume reaching what already sounds.</summary>
public sealed class VolumeTests : HostTest
{
    /// <summary>
    /// An audio device that makes no sound and only keeps the last volume given for each voice. A
    /// voice counts as playing until it is stopped, so nothing here ends by itself.
    /// </summary>
    private sealed class Device : IAudioBackend
    {
        /// <summary>
        /// Starts at -1, which is no volume, so a master that was never set cannot match an
        /// expected value.
        /// </summary>
        public float Master = -1;
        public readonly Dictionary<int, float> Volumes = new();
        /// <summary>
        /// Voice ids start at 1 and are never reused, which lets the test name voices by the order
        /// of the Play calls.
        /// </summary>
        private int _next = 1;
        public bool IsAvailable => true;
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Volumes[_next] = volume; return _next++; }
        public void Stop(int voice) => Volumes.Remove(voice);
        public bool IsPlaying(int voice) => Volumes.ContainsKey(voice);
        public void SetVoice(int voice, float volume, float pitch) => Volumes[voice] = volume;
        public float MasterVolume { set => Master = value; }
        public void Update() { }
        public void Dispose() { }
    }

    [Fact]
    public void The_master_volume_multiplies_the_mute_and_a_group_volume_changes_its_sounding_voices_at_once()
    {
        var device = new Device();
        World.Audio.Backend = device;
        var clip = new AudioClip("tone", new float[100], 100);
        var o = Scene.CreateObject("Sounds");
        var music = o.AddComponent(new AudioSource { clip = clip, volume = 0.5f, loop = true, group = AudioGroup.Music });
        var effect = World.CreateObject("Effect", o).AddComponent(new AudioSource { clip = clip, volume = 0.8f, loop = true });
        // The order fixes the ids used below: music is voice 1 and the effect voice 2.
        music.Play();
        effect.Play();

        World.Audio.MasterVolume = 0.6f;
        // The master goes to the device's own master volume and is not mixed into the voices,
        // which is why voice 2 still reads 0.8 further down.
        Assert.Equal(0.6f, device.Master, 5);
        World.Audio.ListenerVolume = 0;     // muted: silent whatever the master
        Assert.Equal(0f, device.Master);
        World.Audio.ListenerVolume = 1;
        Assert.Equal(0.6f, device.Master, 5);

        World.Audio.SetGroupVolume(AudioGroup.Music, 0.25f);
        // The source's 0.5 times the group's 0.25; the effect, in another group, keeps its 0.8.
        Assert.Equal(0.125f, device.Volumes[1], 5);
        Assert.Equal(0.8f, device.Volumes[2], 5);
        World.Audio.SetGroupVolume(AudioGroup.Effects, 0.5f);
        // 0.8 times 0.5. The effect was given no group, so this also shows that a source belongs
        // to Effects by default.
        Assert.Equal(0.4f, device.Volumes[2], 5);
        // a source played later starts at its group's volume
        effect.Play();
        // Playing again opens voice 3, with the group's volume already applied.
        Assert.Equal(0.4f, device.Volumes[3], 5);
    }
}
