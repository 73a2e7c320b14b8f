/*
 * Checks the mixer's output sample by sample, then the real device path over it. In the mixer
 * tests, Play queues voices and Render advances them, so time passes only by the number of samples
 * asked for and no sound device is needed. The device test runs in real time instead and depends
 * on order: the ALSA configuration must be in the native environment before the audio device is
 * opened, and it is put back only after the backend is disposed.
 */
using TorqueTrails.Engine.Desktop.Audio;

namespace TorqueTrails.Desktop.Tests;

/// <summary>The master mix: limited under full scale, loops that fade in and everything that fades out, no garbage.</summary>
public sealed class SoftwareMixerTests
{
    /// <summary>
    /// Clips and mixer share this rate, so at pitch 1 one clip sample makes one output sample, and
    /// a time becomes an index by multiplying: 0.016 s is sample 352.
    /// </summary>
    private const int Rate = 22050;

    private static float[] Tone(double hz, double seconds, float amplitude) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray();

    private static float[] Render(SoftwareMixer m, int samples)
    {
        var out_ = new float[samples];
        m.Render(out_);
        return out_;
    }

    [Fact]
    public void A_mix_too_hot_for_full_scale_is_held_under_the_ceiling_and_a_quiet_one_passes_untouched()
    {
        var hot = new SoftwareMixer(Rate);
        // five loud one-shots at once: 3.5 times full scale at their peaks
        foreach (var hz in new[] { 110.0, 220, 330, 440, 550 }) hot.Play(Tone(hz, 1, 0.7f), Rate, 1f, 1f, false);
        var loud = Render(hot, Rate / 2);
        Assert.True(loud.Max(MathF.Abs) <= SoftwareMixer.Ceiling + 1e-6f, $"the limited mix peaks at {loud.Max(MathF.Abs)}");
        // A lowered gain shows that the limiter turned the mix down, which a peak check alone
        // could not tell from clipping.
        Assert.True(hot.LimiterGain < 0.6f);

        var quiet = new SoftwareMixer(Rate);
        var a = Tone(200, 0.5, 0.3f);
        var b = Tone(300, 0.5, 0.3f);
        quiet.Play(a, Rate, 0.8f, 1f, false);
        quiet.Play(b, Rate, 0.5f, 1f, false);
        var mix = Render(quiet, a.Length);
        // The sum can reach at most 0.3 * 0.8 + 0.3 * 0.5 = 0.39, so the limiter has no work and
        // the output must be the plain weighted sum from the first sample, without a fade-in on
        // one-shots.
        for (int i = 0; i < mix.Length; i++) Assert.Equal(a[i] * 0.8f + b[i] * 0.5f, mix[i], 5);
        Assert.Equal(1f, quiet.LimiterGain);
    }

    [Fact]
    public void A_loop_fades_in_when_it_starts_and_any_voice_fades_out_when_stopped()
    {
        var m = new SoftwareMixer(Rate);
        // A constant signal makes the envelope visible: any change in the output comes from a
        // fade, not from the clip.
        var dc = Enumerable.Repeat(0.5f, Rate).ToArray();
        int loop = m.Play(dc, Rate, 1f, 1f, true);
        var start = Render(m, Rate / 10);
        Assert.True(start[0] < 0.01f, $"the loop starts at {start[0]}");
        // Full level is due by sample 352. A rise of 0.5 over that many samples averages about
        // 0.0014 a sample, which fits under the 0.002 step limit below.
        Assert.InRange(start[(int)(0.016 * Rate)], 0.499f, 0.501f);
        // no step anywhere in the rise
        for (int i = 1; i < start.Length; i++) Assert.True(MathF.Abs(start[i] - start[i - 1]) < 0.002f);

        m.Stop(loop);
        // A stopped voice counts as not playing at once, although it still sounds until its fade
        // ends; ActiveVoices drops to 0 only after that.
        Assert.False(m.IsPlaying(loop));
        var end = Render(m, Rate / 10);
        for (int i = 1; i < end.Length; i++) Assert.True(MathF.Abs(end[i] - end[i - 1]) < 0.002f, $"a step of {end[i] - end[i - 1]} at {i}");
        Assert.Equal(0f, end[(int)(0.045 * Rate)]);
        Assert.Equal(0, m.ActiveVoices);

        // a one-shot stopped mid-way fades in a few milliseconds instead of cutting
        int shot = m.Play(dc, Rate, 1f, 1f, false);
        Render(m, 100);
        m.Stop(shot);
        var cut = Render(m, Rate / 50);
        // The first sample after the stop is already below 0.5 but close to it, so the fade has
        // begun without a jump. By sample 220, 10 ms in, it must be silent.
        Assert.True(cut[0] > 0.45f && cut[0] < 0.5f, $"the fade starts at {cut[0]}");
        Assert.Equal(0f, cut[(int)(0.01 * Rate)]);
    }

    [Fact]
    public void A_one_shot_ends_by_itself_pitch_changes_its_speed_and_mixing_allocates_nothing()
    {
        var m = new SoftwareMixer(Rate);
        var clip = Tone(100, 0.1, 0.5f);
        int v = m.Play(clip, Rate, 1f, 2f, false);
        // The clip has 2205 samples and at pitch 2 lasts about 1102. This renders 1092, just short
        // of the end, and the next 20 carry it past.
        Render(m, clip.Length / 2 - 10);
        Assert.True(m.IsPlaying(v), "an octave up, the clip lasts half as long: not over yet");
        Render(m, 20);
        Assert.False(m.IsPlaying(v));

        var buffer = new float[1024];
        // Mixes loops with one-shots at a fractional pitch. The one-shots last about 8480 output
        // samples, so they end within the 200 measured buffers and the ending of a voice is
        // measured too.
        for (int i = 0; i < 10; i++) m.Play(Tone(80 + i * 30, 0.5, 0.2f), Rate, 1f, 1.3f, i % 2 == 0);
        // One render before the count starts, so that anything set up on first use is left out.
        m.Render(buffer);
        // The counter is per thread, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) m.Render(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>The sound device path, on ALSA's null device (this machine has no sound card).</summary>
public sealed class SoundDeviceTests
{
    [SkippableFact]
    public void The_device_plays_the_mix_through_one_stream_and_closes_cleanly()
    {
        var config = Path.Combine(Path.GetTempPath(), "tt-null-alsa-" + Guid.NewGuid().ToString("N") + ".conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type null }\n");
        // the native sound libraries read the process environment, which .NET's own setter leaves alone
        string? saved = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        setenv("ALSA_CONFIG_PATH", config, 1);
        try
        {
            // no world here: a second world would take the current one from a test drawing in parallel
            Raylib_cs.Raylib.InitAudioDevice();
            // Skipping throws, so the finally block still restores the environment and deletes the
            // file.
            Skip.IfNot(Raylib_cs.Raylib.IsAudioDeviceReady(), "no sound device opens here, not even ALSA's null device");
            using (var backend = new TorqueTrails.Engine.Desktop.RaylibAudioBackend())
            {
                var clip = new TorqueTrails.Engine.AudioClip("hum", Enumerable.Range(0, 22050).Select(i => (float)(0.3 * Math.Sin(i * 0.05))).ToArray(), 22050);
                int loop = backend.Play(clip, 0.5f, 1.2f, true);
                int shot = backend.Play(clip, 0.5f, 1f, false);
                // Ten rounds take at least 50 ms, while the one-shot lasts a second, so both
                // voices should still be playing afterwards.
                for (int i = 0; i < 10; i++) { backend.Update(); Thread.Sleep(5); }
                Assert.True(backend.IsPlaying(loop) && backend.IsPlaying(shot));
                backend.SetVoice(loop, 0.2f, 0.9f);
                backend.Stop(loop);
                Assert.False(backend.IsPlaying(loop));
                backend.Update();
            }
        }
        finally
        {
            // A variable that was not set before must be removed, since an empty value is not the
            // same as none.
            if (saved == null) unsetenv("ALSA_CONFIG_PATH");
            else setenv("ALSA_CONFIG_PATH", saved, 1);
            File.Delete(config);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);
    [System.Runtime.InteropServices.DllImport("libc")] private static extern int unsetenv(string name);
}
