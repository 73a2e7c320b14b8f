/*
 * Checks the game's generated sound clips by measuring their samples: length, peak, loudness, loop
 * seam, offset and spectrum. Each test asks ClipRecipes.Create for a clip by name and keeps no
 * state for the next one. The expected lengths and loop flags come from the hand-written Recipes
 * table, while the other name lists are read from ClipRecipes itself, so one test first holds the
 * two against each other. The private helpers at the end do the measuring, and the seam measure is
 * itself tried on a sine wave cut at wrong places.
 */
using TorqueTrails.Game.Audio;

namespace TorqueTrails.Audio.Tests;

public class ClipRecipesTests
{
    /// <summary>Every recipe with the length range it should have and whether it is a loop.</summary>
    public static TheoryData<string, double, double, bool> Recipes => new()
    {
        { "EngineSound", 0.9, 1.1, true },
        { "Click", 0.02, 0.06, false },
        { "Denied", 0.15, 0.25, false },
        { "Coin", 0.12, 0.19, false },
        { "Boost", 0.4, 0.7, false },
        { "ObstacleHit", 0.4, 0.6, false },
        { "PlayerDeath", 0.7, 0.9, false },
        { "GameComplete", 1.3, 1.7, false },
        { "GameOver", 1.3, 1.7, false },
        { "GameEnd", 1.0, 1.6, false },
        { "AirportLevel", 16, 17, true },
        { "ForestLevel", 16, 17, true },
        { "WaterLevel", 16, 17, true },
        { "BG_Music1", 8, 16, true },
        { "BG_Music2", 8, 16, true },
        { "BG_Music3", 8, 16, true },
        { "BG_Music4", 8, 16, true },
        { "BG_Music5", 8, 16, true },
        { "MainMenuBG", 8, 16, true },
    };

    /// <summary>
    /// Read from ClipRecipes, so a new clip enters the per-name tests by itself; only the Recipes
    /// table needs a row by hand.
    /// </summary>
    public static TheoryData<string> AllNames => new(ClipRecipes.Names);

    public static TheoryData<string> Loops => new(ClipRecipes.LoopNames);

    /// <summary>
    /// One-shots are the names left once the loops are taken out, so a clip falls under either the
    /// seam rules or the silence rule, never both.
    /// </summary>
    public static TheoryData<string> OneShots => new(ClipRecipes.Names.Except(ClipRecipes.LoopNames));

    [Fact]
    public void The_table_lists_exactly_the_game_names()
    {
        var expected = Recipes.Select(row => (string)row[0]).ToHashSet();
        // The sets below would hide a name listed twice in ClipRecipes.Names; comparing the counts
        // first shows it.
        Assert.Equal(expected.Count, ClipRecipes.Names.Count);
        Assert.Equal(expected, ClipRecipes.Names.ToHashSet());
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Clip_is_audible_in_range_and_the_right_length(string name, double minSeconds, double maxSeconds, bool loop)
    {
        var clip = ClipRecipes.Create(name);

        Assert.Equal(name, clip.name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        Assert.Equal(loop, ClipRecipes.IsLoop(name));
        float peak = 0;
        double sumSquares = 0;
        foreach (float s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a non-finite sample");
            peak = Math.Max(peak, Math.Abs(s));
            sumSquares += (double)s * s;
        }

        // The upper limit keeps a single clip below full scale, since several sound at once in a
        // ride. Boost alone is allowed a lower peak.
        Assert.InRange(peak, name == "Boost" ? 0.2f : 0.3f, 0.9f);
        // A clip with one loud sample and silence around it would pass the peak check; the RMS
        // over the whole clip catches it.
        Assert.True(Math.Sqrt(sumSquares / clip.Samples.Length) > 0.02, $"{name} is nearly silent");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Same_samples_on_every_call_in_a_fresh_array(string name)
    {
        var first = ClipRecipes.Create(name);
        var second = ClipRecipes.Create(name);

        // With one shared array, a caller that changed its samples would change the next caller's
        // clip, and the equality below would only compare the array with itself.
        Assert.NotSame(first.Samples, second.Samples);
        Assert.Equal(first.Samples, second.Samples);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_end_runs_into_its_start_without_a_step(string name)
    {
        var samples = ClipRecipes.Create(name).Samples;

        var (jump, typical) = Seam(samples);
        // The limit is relative to the steps near the seam, so a bright or loud loop may jump
        // further than a soft one.
        Assert.True(jump <= 3 * typical, $"{name}: seam jump {jump:0.0000}, typical neighbouring step {typical:0.0000}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_ends_about_as_loud_as_it_starts_so_the_restart_is_not_heard(string name)
    {
        // 20 ms either side of the seam: a tune that lets go before its restart drops 9-16 dB there
        var samples = ClipRecipes.Create(name).Samples;
        int window = Synth.SampleRate / 50;

        double start = Decibels(samples.AsSpan(0, window)), end = Decibels(samples.AsSpan(samples.Length - window, window));
        // 6 dB is about a factor of two in amplitude. The difference is taken without its sign, so
        // a loop that swells before its restart fails as well.
        Assert.True(Math.Abs(end - start) <= 6, $"{name}: {start:0.0} dB in its first 20 ms, {end:0.0} dB in its last");
    }

    [Theory]
    [InlineData(0.35)]
    [InlineData(0.55)]
    [InlineData(0.75)]
    [InlineData(0.95)]
    public void Seam_check_catches_a_loop_cut_at_the_wrong_length(double keep)
    {
        // A low hum of whole cycles passes the check; cut mid-cycle, it must fail it.
        var samples = Enumerable.Range(0, 22050).Select(i => (float)(0.6 * Math.Sin(2 * Math.PI * 55 * i / 22050.0))).ToArray();
        // The 55 cycles fill the 22050 samples exactly, so the wrap is one ordinary step: a jump
        // of about 0.0094 against a typical step of about 0.0070.
        Assert.True(Seam(samples).Jump <= 3 * Seam(samples).Typical);
        // Each kept share ends a quarter cycle late (0.35 * 55 = 19.25 cycles), so the last sample
        // is near the crest of 0.6 while the first is 0. That jump is far above three typical
        // steps, about 0.02.
        var cut = samples.AsSpan(0, (int)(samples.Length * keep)).ToArray();

        var (jump, typical) = Seam(cut);
        Assert.True(jump > 3 * typical, $"cut loop: jump {jump:0.0000}, typical neighbouring step {typical:0.0000}");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void One_shot_starts_and_ends_in_silence(string name)
    {
        var samples = ClipRecipes.Create(name).Samples;

        Assert.InRange(Math.Abs(samples[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(samples[^1]), 0f, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_has_no_offset(string name)
    {
        // An offset in a loop is heard as a thump whenever the source starts or stops.
        var samples = ClipRecipes.Create(name).Samples;

        Assert.InRange(samples.Average(s => (double)s), -0.002, 0.002);
    }

    [Fact]
    public void Engine_idle_has_its_strongest_partial_between_50_and_70_hz()
    {
        var clip = ClipRecipes.Create("EngineSound");

        // The loop is one second long, so each whole hertz is an exact frequency bin.
        int strongest = Enumerable.Range(20, 981).MaxBy(hz => Power(clip.Samples, hz, clip.SampleRate));
        // Range takes a start and a count, so the search runs from 20 to 1000 Hz, and MaxBy
        // returns the frequency, not its power.
        Assert.InRange(strongest, 50, 70);
    }

    [Fact]
    public void Engine_barks_with_harmonics_up_to_two_kilohertz_above_its_low_hum()
    {
        var clip = ClipRecipes.Create("EngineSound");
        // every partial is a multiple of the 27 Hz half-rate lope: exact bins of the one-second loop
        double total = 0, above300 = 0;
        int highest = 0;
        double fundamental = Power(clip.Samples, 54, clip.SampleRate);
        for (int hz = 27; hz <= 4000; hz += 27)
        {
            double p = Power(clip.Samples, hz, clip.SampleRate);
            total += p;
            if (hz > 300) above300 += p;
            // 0.005 of the power at 54 Hz is about 23 dB below it. The frequencies rise, so the
            // last one to pass is the highest.
            if (p > fundamental * 0.005) highest = hz;
        }

        // Power is not scaled by the clip's length, but that factor cancels in a ratio. The first
        // multiple of 27 counted as above 300 Hz is 324.
        Assert.True(above300 / total > 0.3, $"only {above300 / total:P0} of the engine's partial energy is above 300 Hz");
        Assert.True(highest >= 1700, $"the highest partial with body is at {highest} Hz");
    }

    [Fact]
    public void The_coin_clip_ends_before_its_coin_is_removed()
    {
        // the coin's source goes 0.2 s after the pickup, taking its sound with it
        var clip = ClipRecipes.Create("Coin");
        Assert.True(clip.length < 0.2f, $"the coin clip lasts {clip.length:0.000} s");
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("enginesound")]
    [InlineData("BG_Music6")]
    [InlineData("")]
    public void Unknown_name_is_rejected_by_name(string name)
    {
        // Names must match exactly, letter case included. Throws accepts only the exact exception
        // type, so the ArgumentNullException expected for null would not pass here.
        var e = Assert.Throws<ArgumentException>(() => ClipRecipes.Create(name));

        Assert.Contains($"\"{name}\"", e.Message, StringComparison.Ordinal);
        Assert.Equal("recipeName", e.ParamName);
    }

    [Fact]
    public void Null_name_is_rejected()
    {
        Assert.Throws<ArgumentNullException>(() => ClipRecipes.Create(null!));
    }

    /// <summary>The step from the last sample to the first, and the RMS of the 512 steps around it.</summary>
    private static double Decibels(ReadOnlySpan<float> samples)
    {
        // Takes the mean square as a level relative to an amplitude of 1: a steady 0.1 gives 0.01,
        // which is -20 dB. The floor of 1e-12 makes pure silence -120 dB instead of minus
        // infinity.
        double sum = 0;
        foreach (float x in samples) sum += x * x;
        return 10 * Math.Log10(Math.Max(1e-12, sum / samples.Length));
    }

    /// <summary>
    /// Measures the step from the last sample back to the first, and the RMS of the window steps
    /// after the start and before the end. The jump is left out of that RMS, so a bad seam cannot
    /// raise its own limit. The clip needs at least window + 1 samples, or the index at the end
    /// goes below zero.
    /// </summary>
    private static (double Jump, double Typical) Seam(float[] samples, int window = 256)
    {
        int n = samples.Length;
        double jump = Math.Abs(samples[0] - samples[n - 1]);
        double sumSquares = 0;
        for (int i = 1; i <= window; i++)
        {
            double atStart = samples[i] - samples[i - 1];
            double atEnd = samples[n - i] - samples[n - i - 1];
            sumSquares += atStart * atStart + atEnd * atEnd;
        }

        return (jump, Math.Sqrt(sumSquares / (2 * window)));
    }

    /// <summary>
    /// Correlates the samples with a cosine and a sine of the given frequency and adds the squares,
    /// so the phase of the partial does not matter. The result grows with the clip's length;
    /// compare values only within one clip.
    /// </summary>
    private static double Power(float[] samples, double hz, int sampleRate)
    {
        double re = 0, im = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / sampleRate;
            re += samples[i] * Math.Cos(a);
            im += samples[i] * Math.Sin(a);
        }

        return re * re + im * im;
    }
}
