namespace TorqueTrails.Game.Audio;

/// <summary>
/// A looping chiptune tune in 4/4. Patterns are written as space-separated tokens:
/// <list type="bullet">
/// <item><see cref="Melody"/>: one token per eighth over the whole tune; a number is a scale degree
/// (1 is the key note, 8 the octave above, 0 the seventh below), "." holds the previous note, "-" rests.</item>
/// <item><see cref="Bass"/>: eighths of one bar, repeated: "R" chord root, "3", "5", "O" root an octave up, ".", "-".</item>
/// <item><see cref="Arpeggio"/>: sixteenths of one bar, repeated: 0-3 pick root, third, fifth, octave; "." nothing.</item>
/// <item>Drums: sixteenths, one or more bars, repeated: "x" hit, "o" soft hit, "." nothing.</item>
/// </list>
/// </summary>
internal sealed class Song
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    public static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    public required uint Seed { get; init; }
    public required double Bpm { get; init; }

    /// <summary>MIDI note of the key note in the melody's octave.</summary>
    public required int KeyMidi { get; init; }
    public required int[] Scale { get; init; }

    /// <summary>Chord root (scale degree, 1-based) of each bar; the tune is this many bars long.</summary>
    public required int[] Chords { get; init; }
    public required string Melody { get; init; }
    public required string Bass { get; init; }
    public string? Arpeggio { get; init; }
    public string Kick { get; init; } = "";
    public string Snare { get; init; } = "";
    public string Hat { get; init; } = "";

    /// <summary>
    /// The snare of the tune's last bar, a fill that runs into the first bar again: without it the
    /// loop ends on the same lull as every other bar line and the restart stands out.
    /// </summary>
    public string SnareFill { get; init; } = "";

    public Tone Lead { get; init; } = new(Waveform.Square, new Adsr(0.005, 0.08, 0.7, 0.06), 0.3f, Duty: 0.5, LowPassHz: 5000, VibratoHz: 5.5, VibratoCents: 12);
    public Tone BassTone { get; init; } = new(Waveform.Triangle, new Adsr(0.004, 0.06, 0.8, 0.03), 0.45f);
    public Tone ArpTone { get; init; } = new(Waveform.Square, new Adsr(0.002, 0.05, 0.3, 0.03), 0.1f, Duty: 0.25, LowPassHz: 4000);

    /// <summary>Sustained chords under the tune instead of, or as well as, the arpeggio.</summary>
    public Tone? Pad { get; init; }
    public float KickGain { get; init; } = 0.5f;
    public float SnareGain { get; init; } = 0.22f;
    public float HatGain { get; init; } = 0.08f;

    /// <summary>Octaves from the melody's key note to the bass line's.</summary>
    public int BassOctaves { get; init; } = -3;
}

/// <summary>Renders a <see cref="Song"/> into a seamless loop: note tails that run past the end continue at the start.</summary>
internal static class Chiptune
{
    private const int StepsPerBar = 16;

    public static float[] Render(Song song)
    {
        int bars = song.Chords.Length;
        int totalSteps = bars * StepsPerBar;
        double seconds = bars * 4 * 60.0 / song.Bpm;
        int n = Synth.Samples(seconds);
        double stepSeconds = seconds / totalSteps;
        var buffer = new float[n];
        var rng = new Prng(song.Seed);

        int StepStart(int step) => (int)Math.Round((double)step * n / totalSteps);

        // Melody: eighths, so two sixteenth steps per token.
        string[] melody = Tokens(song.Melody, bars * 8, "melody");
        for (int i = 0; i < melody.Length; i++)
        {
            if (!int.TryParse(melody[i], out int degree))
            {
                continue;
            }

            int length = 1;
            while (i + length < melody.Length && melody[i + length] == ".")
            {
                length++;
            }

            // the last note is held into the restart, like a note tied over the bar line
            bool last = i + length >= melody.Length;
            double gate = length * 2 * stepSeconds * (last ? 1.0 : 0.92);
            Synth.Note(buffer, StepStart(i * 2), Synth.MidiToHz(Pitch(song, degree, 0)), gate, song.Lead, ref rng, wrap: true);
        }

        string[] bass = Tokens(song.Bass, 8, "bass");
        string[]? arp = song.Arpeggio is null ? null : Tokens(song.Arpeggio, StepsPerBar, "arpeggio");
        for (int bar = 0; bar < bars; bar++)
        {
            int root = song.Chords[bar];
            for (int k = 0; k < bass.Length; k++)
            {
                int offset = bass[k] switch { "R" => 0, "3" => 2, "5" => 4, "O" => 7, _ => -1 };
                if (offset < 0)
                {
                    continue;
                }

                int length = 1;
                while (k + length < bass.Length && bass[k + length] == ".")
                {
                    length++;
                }

                bool tied = bar == bars - 1 && k + length >= bass.Length;
                double gate = length * 2 * stepSeconds * (tied ? 1.0 : 0.85);
                double f = Synth.MidiToHz(Pitch(song, root + offset, song.BassOctaves));
                Synth.Note(buffer, StepStart(bar * StepsPerBar + k * 2), f, gate, song.BassTone, ref rng, wrap: true);
            }

            if (arp is not null)
            {
                for (int k = 0; k < arp.Length; k++)
                {
                    if (arp[k].Length != 1 || arp[k][0] < '0' || arp[k][0] > '3')
                    {
                        continue;
                    }

                    int offset = (arp[k][0] - '0') switch { 0 => 0, 1 => 2, 2 => 4, _ => 7 };
                    double f = Synth.MidiToHz(Pitch(song, root + offset, -1));
                    Synth.Note(buffer, StepStart(bar * StepsPerBar + k), f, stepSeconds * 0.8, song.ArpTone, ref rng, wrap: true);
                }
            }

            if (song.Pad is { } pad)
            {
                double gate = StepsPerBar * stepSeconds * (bar == bars - 1 ? 1.0 : 0.95);
                foreach (int offset in new[] { 0, 2, 4 })
                {
                    double f = Synth.MidiToHz(Pitch(song, root + offset, -1));
                    Synth.Note(buffer, StepStart(bar * StepsPerBar), f, gate, pad, ref rng, wrap: true);
                }
            }
        }

        Drums(buffer, song.Kick, totalSteps, StepStart, song.KickGain, Kick, ref rng);
        Drums(buffer, song.Snare, totalSteps, StepStart, song.SnareGain, Snare, ref rng, song.SnareFill);
        Drums(buffer, song.Hat, totalSteps, StepStart, song.HatGain, Hat, ref rng);

        Synth.SoftClip(buffer, 1.3f);
        Synth.RemoveDc(buffer);
        Synth.NormalizePeak(buffer, 0.8f);
        return buffer;
    }

    /// <summary>MIDI note of a 1-based scale degree, <paramref name="octaves"/> away from the melody's octave.</summary>
    private static int Pitch(Song song, int degree, int octaves)
    {
        int index = degree - 1;
        int octave = (int)Math.Floor(index / 7.0);
        int step = index - octave * 7;
        return song.KeyMidi + 12 * (octave + octaves) + song.Scale[step];
    }

    private static string[] Tokens(string pattern, int expected, string what)
    {
        string[] tokens = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != expected)
        {
            throw new InvalidOperationException($"The {what} pattern has {tokens.Length} steps where {expected} are needed.");
        }

        return tokens;
    }

    private delegate void Hit(float[] buffer, int start, float gain, ref Prng rng);

    private static void Drums(float[] buffer, string pattern, int totalSteps, Func<int, int> stepStart, float gain, Hit hit, ref Prng rng, string lastBar = "")
    {
        string steps = pattern.Replace(" ", "", StringComparison.Ordinal);
        string fill = lastBar.Replace(" ", "", StringComparison.Ordinal);
        if (steps.Length == 0 && fill.Length == 0)
        {
            return;
        }

        if (steps.Length % StepsPerBar != 0)
        {
            throw new InvalidOperationException($"A drum pattern has {steps.Length} steps; it must fill whole bars of {StepsPerBar}.");
        }

        if (fill.Length is not (0 or StepsPerBar))
        {
            throw new InvalidOperationException($"A fill has {fill.Length} steps; it must fill one bar of {StepsPerBar}.");
        }

        int fillFrom = fill.Length > 0 ? totalSteps - StepsPerBar : totalSteps;
        for (int s = 0; s < totalSteps; s++)
        {
            char c = s >= fillFrom ? fill[s - fillFrom] : steps.Length > 0 ? steps[s % steps.Length] : '.';
            if (c == 'x' || c == 'o')
            {
                hit(buffer, stepStart(s), c == 'x' ? gain : gain * 0.5f, ref rng);
            }
        }
    }

    // Kick: a sine that drops quickly from 160 Hz to 45 Hz.
    private static void Kick(float[] buffer, int start, float gain, ref Prng rng)
    {
        int length = Synth.Samples(0.2);
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            phase += 2 * Math.PI * Synth.Sweep(160, 45, t, 0.06) / Synth.SampleRate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.06) * (1 - (double)i / length);
            buffer[(start + i) % buffer.Length] += (float)(Math.Sin(phase) * env * gain);
        }
    }

    // Snare: band of noise with a short 190 Hz body.
    private static void Snare(float[] buffer, int start, float gain, ref Prng rng)
    {
        int length = Synth.Samples(0.18);
        var high = OnePole.HighPass(900);
        var low = OnePole.LowPass(6500);
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double attack = Math.Min(1, t / 0.001);
            double noise = low.Process(high.Process(rng.NextSigned())) * Math.Exp(-t / 0.05);
            double body = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.03) * 0.6;
            double fade = 1 - (double)i / length;
            buffer[(start + i) % buffer.Length] += (float)((noise + body) * attack * fade * gain);
        }
    }

    // Closed hat: a tick of bright noise.
    private static void Hat(float[] buffer, int start, float gain, ref Prng rng)
    {
        int length = Synth.Samples(0.05);
        var high = OnePole.HighPass(6000);
        for (int i = 0; i < length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double env = Math.Min(1, t / 0.0005) * Math.Exp(-t / 0.012) * (1 - (double)i / length);
            buffer[(start + i) % buffer.Length] += (float)(high.Process(rng.NextSigned()) * env * gain);
        }
    }
}
