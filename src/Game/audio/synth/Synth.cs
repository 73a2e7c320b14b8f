namespace TorqueTrails.Game.Audio;

/// <summary>Shapes an <see cref="Oscillator"/> can produce.</summary>
public enum Waveform
{
    Sine,
    Saw,
    Square,
    Triangle,
    Noise,
}

/// <summary>
/// Xorshift generator. Every recipe seeds its own, so a clip's noise is the same on every run
/// and does not depend on which other clips were made before it.
/// </summary>
public struct Prng
{
    private uint state;

    public Prng(uint seed)
    {
        // Xorshift never leaves zero, so zero is swapped for a fixed non-zero seed.
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextUnit() * 2f - 1f;

    public float Range(float low, float high) => low + (high - low) * NextUnit();
}

/// <summary>Linear attack, decay, sustain and release; times in seconds.</summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Envelope level at time <paramref name="t"/> of a note held for <paramref name="gate"/> seconds.</summary>
    public double Level(double t, double gate)
    {
        if (t < 0)
        {
            return 0;
        }

        if (t < gate)
        {
            return HeldLevel(t);
        }

        if (Release <= 0)
        {
            return 0;
        }

        double r = (t - gate) / Release;
        return r >= 1 ? 0 : HeldLevel(gate) * (1 - r);
    }

    /// <summary>Time until the note is silent.</summary>
    public double Length(double gate) => gate + Release;

    private double HeldLevel(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        double d = t - Attack;
        return d < Decay ? 1 - (1 - Sustain) * (d / Decay) : Sustain;
    }
}

/// <summary>One-pole low- or high-pass filter (6 dB per octave), cheap enough to run per note.</summary>
public struct OnePole
{
    private float coefficient;
    private float state;
    private readonly bool highPass;

    private OnePole(double cutoffHz, bool highPass)
    {
        this.highPass = highPass;
        coefficient = 0;
        state = 0;
        SetCutoff(cutoffHz);
    }

    public static OnePole LowPass(double cutoffHz) => new(cutoffHz, false);

    public static OnePole HighPass(double cutoffHz) => new(cutoffHz, true);

    public void SetCutoff(double cutoffHz)
    {
        double fc = Math.Clamp(cutoffHz, 1.0, Synth.SampleRate * 0.49);
        coefficient = (float)(1 - Math.Exp(-2 * Math.PI * fc / Synth.SampleRate));
    }

    public float Process(float x)
    {
        state += coefficient * (x - state);
        return highPass ? x - state : state;
    }
}

/// <summary>Phase-accumulating oscillator; saw and square are band-limited (PolyBLEP) to keep high notes clean.</summary>
public struct Oscillator
{
    private double phase;
    private Prng noise;

    public Oscillator(Waveform shape, double duty = 0.5, double phase = 0, uint noiseSeed = 1)
    {
        Shape = shape;
        Duty = duty;
        this.phase = phase - Math.Floor(phase);
        noise = new Prng(noiseSeed);
    }

    public Waveform Shape { get; }

    /// <summary>Share of the cycle a square spends high (0.5 is a plain square).</summary>
    public double Duty { get; }

    public float Next(double frequencyHz)
    {
        double dt = frequencyHz / Synth.SampleRate;
        double p = phase;
        phase += dt;
        phase -= Math.Floor(phase);
        switch (Shape)
        {
            case Waveform.Sine:
                return (float)Math.Sin(2 * Math.PI * p);
            case Waveform.Saw:
                return (float)(2 * p - 1 - PolyBlep(p, dt));
            case Waveform.Square:
            {
                double v = p < Duty ? 1 : -1;
                double q = p - Duty;
                q -= Math.Floor(q);
                // Offset so a narrow pulse has no DC; otherwise every note would thump.
                return (float)(v + PolyBlep(p, dt) - PolyBlep(q, dt) - (2 * Duty - 1));
            }
            case Waveform.Triangle:
                return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            default:
                return noise.NextSigned();
        }
    }

    // Smooths the step of a saw or square over one sample either side of the jump.
    private static double PolyBlep(double p, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (p < dt)
        {
            double x = p / dt;
            return x + x - x * x - 1;
        }

        if (p > 1 - dt)
        {
            double x = (p - 1) / dt;
            return x * x + x + x + 1;
        }

        return 0;
    }
}

/// <summary>How one note sounds: wave, envelope, level, tone colour and pitch movement.</summary>
public readonly record struct Tone(
    Waveform Shape,
    Adsr Envelope,
    float Gain,
    double Duty = 0.5,
    double LowPassHz = 0,
    double VibratoHz = 0,
    double VibratoCents = 0,
    double SlideCents = 0);

/// <summary>Buffer helpers shared by the recipes. Everything is mono at <see cref="SampleRate"/>.</summary>
public static class Synth
{
    /// <summary>Half the usual rate: plenty for game effects and keeps the clips small.</summary>
    public const int SampleRate = 22050;

    // Pitch bends are worked out every this many samples (1.5 ms): smooth to the ear, and cheaper.
    private const int ControlInterval = 32;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Exponential pitch sweep from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static double Sweep(double from, double to, double t, double duration)
    {
        double u = Math.Clamp(t / duration, 0, 1);
        return from * Math.Pow(to / from, u);
    }

    /// <summary>
    /// Adds one note into <paramref name="buffer"/> from sample <paramref name="start"/>. With
    /// <paramref name="wrap"/> the tail continues at the buffer's start, which keeps a loop seamless.
    /// </summary>
    public static void Note(float[] buffer, int start, double frequencyHz, double gate, in Tone tone, ref Prng rng, bool wrap = false)
    {
        int length = Samples(tone.Envelope.Length(gate));
        var osc = new Oscillator(tone.Shape, tone.Duty, 0, rng.NextUInt());
        var filter = OnePole.LowPass(tone.LowPassHz > 0 ? tone.LowPassHz : SampleRate);
        bool filtered = tone.LowPassHz > 0;
        bool bends = tone.SlideCents != 0 || tone.VibratoCents != 0;
        double f = frequencyHz;
        int n = buffer.Length;
        for (int i = 0; i < length; i++)
        {
            int index = start + i;
            if (index >= n)
            {
                if (!wrap)
                {
                    break;
                }

                index %= n;
            }

            double t = (double)i / SampleRate;
            if (bends && i % ControlInterval == 0)
            {
                double cents = 0;
                if (tone.SlideCents != 0)
                {
                    cents += tone.SlideCents * Math.Min(1, t / gate);
                }

                if (tone.VibratoCents != 0)
                {
                    // Vibrato fades in so short notes stay steady.
                    double depth = tone.VibratoCents * Math.Min(1, t / 0.2);
                    cents += depth * Math.Sin(2 * Math.PI * tone.VibratoHz * t);
                }

                f = frequencyHz * Math.Pow(2, cents / 1200);
            }

            float s = osc.Next(f);
            if (filtered)
            {
                s = filter.Process(s);
            }

            buffer[index] += s * (float)(tone.Envelope.Level(t, gate) * tone.Gain);
        }
    }

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> from sample <paramref name="offset"/>.</summary>
    public static void Mix(float[] destination, float[] source, int offset, float gain, bool wrap = false)
    {
        int n = destination.Length;
        for (int i = 0; i < source.Length; i++)
        {
            int index = offset + i;
            if (index >= n)
            {
                if (!wrap)
                {
                    break;
                }

                index %= n;
            }

            destination[index] += source[i] * gain;
        }
    }

    public static void Filter(float[] buffer, OnePole filter)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = filter.Process(buffer[i]);
        }
    }

    /// <summary>
    /// Filters a loop as if it had been playing forever: a first pass settles the filter on the
    /// loop's own end, so the output's last sample leads smoothly into its first.
    /// </summary>
    public static void FilterLoop(float[] buffer, OnePole filter)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            filter.Process(buffer[i]);
        }

        Filter(buffer, filter);
    }

    /// <summary>Tanh saturation: rounds off peaks and adds a little grit.</summary>
    public static void SoftClip(float[] buffer, float drive)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = (float)Math.Tanh(buffer[i] * drive);
        }
    }

    /// <summary>Scales so the largest magnitude is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void NormalizePeak(float[] buffer, float peak)
    {
        float max = 0;
        foreach (float s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 0)
        {
            return;
        }

        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= k;
        }
    }

    /// <summary>Subtracts the mean; for loops, where it cannot open a seam.</summary>
    public static void RemoveDc(float[] buffer)
    {
        double sum = 0;
        foreach (float s in buffer)
        {
            sum += s;
        }

        float mean = (float)(sum / Math.Max(1, buffer.Length));
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= mean;
        }
    }

    /// <summary>Short linear fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static void FadeEdges(float[] buffer, double fadeInSeconds, double fadeOutSeconds)
    {
        int fadeIn = Math.Min(buffer.Length, Samples(fadeInSeconds));
        for (int i = 0; i < fadeIn; i++)
        {
            buffer[i] *= (float)i / fadeIn;
        }

        int fadeOut = Math.Min(buffer.Length, Samples(fadeOutSeconds));
        for (int i = 0; i < fadeOut; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
        }
    }
}
