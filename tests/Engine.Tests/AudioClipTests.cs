/*
 * Checks that an AudioClip built from a function makes its samples on demand: once when eight
 * threads ask together, and not at all when SilentAudio merely loops it. The second test drives a
 * World from a hand-moved clock, so playing time changes only through Advance followed by Frame.
 */
namespace TorqueTrails.Engine.Tests;

public sealed class AudioClipTests
{
    [Fact]
    public void A_synthesised_clip_is_made_once_when_first_needed_even_when_many_threads_ask()
    {
        int made = 0;
        var clip = new AudioClip("Tone", () =>
        {
            // The count is atomic so that two racing makings could not hide as one, and the sleep
            // keeps the making open long enough for other threads to arrive during it.
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return new float[4410];
        }, 44100);
        Assert.False(clip.IsMade);
        Assert.Equal(0, made);

        var lengths = new float[8];
        Parallel.For(0, 8, i => lengths[i] = clip.length);
        Assert.Equal(1, made);
        Assert.All(lengths, l => Assert.Equal(0.1f, l, 4));
        Assert.True(clip.IsMade);
        Assert.Same(clip.Samples, clip.Samples);
    }

    [Fact]
    public void Without_a_sound_device_a_loop_is_played_without_making_its_samples_and_a_one_shot_keeps_its_length()
    {
        var clock = new HandTimeSource();
        using var world = new World(clock, new Prefs());
        var loop = new AudioClip("Music", () => new float[441000], 44100);
        var shot = new AudioClip("Coin", () => new float[22050], 44100);
        var silent = new SilentAudio(world);

        int music = silent.Play(loop, 1, 1, loop: true);
        int coin = silent.Play(shot, 1, 1, loop: false);
        Assert.False(loop.IsMade);
        Assert.True(silent.IsPlaying(music) && silent.IsPlaying(coin));
        // The coin lasts 22050 / 44100 = 0.5 s, so 0.6 s is past its end. The loop has no end to
        // work out, which is why its samples need not be made.
        clock.Advance(0.6);
        world.Frame();
        Assert.True(silent.IsPlaying(music));
        Assert.False(silent.IsPlaying(coin));
    }
}
