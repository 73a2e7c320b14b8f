namespace TorqueTrails.Game.Audio;

/// <summary>The engine loop, the one-shot effects and the jingles.</summary>
internal static class EffectRecipes
{
    private const double TwoPi = 2 * Math.PI;

    /// <summary>
    /// Idle of a single-cylinder bike. Exactly one second long and every partial is a whole
    /// number of hertz, so each closes its cycles at the loop point; the noise is filtered as a
    /// loop. The game speeds it up through the source's pitch.
    /// </summary>
    public static float[] EngineSound()
    {
        int n = Synth.SampleRate;
        var rng = new Prng(0x0E61E5u);
        const int fundamental = 54;
        // Saw-like series with a lift around the 3rd and 4th harmonics for the throaty colour.
        float[] harmonic = [1.0f, 0.55f, 0.62f, 0.48f, 0.26f, 0.18f, 0.12f, 0.08f, 0.05f, 0.035f];
        double[] phase = new double[harmonic.Length];
        for (int k = 0; k < phase.Length; k++)
        {
            phase[k] = rng.NextUnit() * TwoPi;
        }

        double lopePhase = rng.NextUnit() * TwoPi;

        // Combustion hiss, dark and looped so it has no seam of its own.
        var hiss = new float[n];
        for (int i = 0; i < n; i++)
        {
            hiss[i] = rng.NextSigned();
        }

        Synth.FilterLoop(hiss, OnePole.LowPass(700));
        Synth.FilterLoop(hiss, OnePole.LowPass(700));
        Synth.FilterLoop(hiss, OnePole.HighPass(120));

        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double tone = 0;
            for (int k = 0; k < harmonic.Length; k++)
            {
                tone += harmonic[k] * Math.Sin(TwoPi * fundamental * (k + 1) * t + phase[k]);
            }

            // Half-rate lope and slow unevenness: alternate strokes differ, as on a real idle.
            double lope = 0.3 * Math.Sin(TwoPi * (fundamental / 2) * t + lopePhase);
            double uneven = 1 + 0.12 * Math.Sin(TwoPi * 3 * t) + 0.07 * Math.Sin(TwoPi * 7 * t + 1.3);
            double firing = Math.Max(0, Math.Sin(TwoPi * fundamental * t));
            firing *= firing * firing;

            double s = (tone + lope) * (0.75 + 0.25 * firing) * uneven;
            s += hiss[i] * (0.5 + 3.0 * firing) * uneven;
            buffer[i] = (float)(s * 0.45);
        }

        Synth.SoftClip(buffer, 1.6f);
        Synth.RemoveDc(buffer);
        Synth.NormalizePeak(buffer, 0.7f);
        return buffer;
    }

    /// <summary>Dry UI tick: a bright ping over a tiny noise snap, about 40 ms.</summary>
    public static float[] Click()
    {
        var buffer = new float[Synth.Samples(0.04)];
        var rng = new Prng(0xC11Cu);
        var snap = OnePole.HighPass(3000);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double ping = Math.Sin(TwoPi * 1900 * t) * Math.Exp(-t / 0.004);
            double body = Math.Sin(TwoPi * 620 * t) * Math.Exp(-t / 0.008) * 0.5;
            double noise = snap.Process(rng.NextSigned()) * Math.Exp(-t / 0.0015) * 0.6;
            buffer[i] = (float)(ping + body + noise);
        }

        Synth.FadeEdges(buffer, 0.0005, 0.005);
        Synth.NormalizePeak(buffer, 0.6f);
        return buffer;
    }

    /// <summary>Two bright square notes, B5 then E6, a quarter of a second in all.</summary>
    public static float[] Coin()
    {
        var buffer = new float[Synth.Samples(0.25)];
        var rng = new Prng(0xC014u);
        var first = new Tone(Waveform.Square, new Adsr(0.002, 0.03, 0.7, 0.01), 0.5f, Duty: 0.5);
        var second = new Tone(Waveform.Square, new Adsr(0.002, 0.16, 0.0, 0.01), 0.5f, Duty: 0.5);
        var shine = new Tone(Waveform.Triangle, new Adsr(0.002, 0.16, 0.0, 0.01), 0.3f);
        Synth.Note(buffer, 0, Synth.MidiToHz(83), 0.065, first, ref rng);
        int at = Synth.Samples(0.07);
        Synth.Note(buffer, at, Synth.MidiToHz(88), 0.165, second, ref rng);
        Synth.Note(buffer, at, Synth.MidiToHz(100), 0.165, shine, ref rng);
        Synth.FadeEdges(buffer, 0.001, 0.005);
        Synth.NormalizePeak(buffer, 0.6f);
        return buffer;
    }

    /// <summary>A refused press: two short, low, buzzy notes stepping down, a fifth of a second in all.</summary>
    public static float[] Denied()
    {
        var buffer = new float[Synth.Samples(0.2)];
        var rng = new Prng(0xDE41u);
        var buzz = new Tone(Waveform.Square, new Adsr(0.003, 0.02, 0.8, 0.015), 0.5f, Duty: 0.3);
        Synth.Note(buffer, 0, Synth.MidiToHz(50), 0.07, buzz, ref rng);
        Synth.Note(buffer, Synth.Samples(0.09), Synth.MidiToHz(45), 0.09, buzz, ref rng);
        Synth.Filter(buffer, OnePole.LowPass(1800));
        Synth.FadeEdges(buffer, 0.001, 0.01);
        Synth.NormalizePeak(buffer, 0.55f);
        return buffer;
    }

    /// <summary>Crash: a falling low thud, a dull noise burst and a short metallic rattle.</summary>
    public static float[] ObstacleHit()
    {
        var buffer = new float[Synth.Samples(0.5)];
        var rng = new Prng(0x0B57u);
        var dull = OnePole.LowPass(1400);
        var dull2 = OnePole.LowPass(1400);
        var crack = OnePole.HighPass(2500);
        var rattle = new Oscillator(Waveform.Square, 0.3);
        double thudPhase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            thudPhase += TwoPi * Synth.Sweep(120, 38, t, 0.25) / Synth.SampleRate;
            double thud = Math.Sin(thudPhase) * Math.Exp(-t / 0.12);
            float white = rng.NextSigned();
            double burst = dull2.Process(dull.Process(white)) * Math.Exp(-t / 0.07) * 2.2;
            double snap = crack.Process(white) * Math.Exp(-t / 0.012) * 0.6;
            double metal = rattle.Next(Synth.Sweep(190, 140, t, 0.3)) * Math.Exp(-t / 0.05) * 0.18;
            buffer[i] = (float)(thud + burst + snap + metal);
        }

        Synth.SoftClip(buffer, 1.8f);
        Synth.FadeEdges(buffer, 0.0005, 0.02);
        Synth.NormalizePeak(buffer, 0.85f);
        return buffer;
    }

    /// <summary>A falling "wah": a sliding saw whose filter opens, then closes as the pitch drops.</summary>
    public static float[] PlayerDeath()
    {
        const double duration = 0.8;
        var buffer = new float[Synth.Samples(duration)];
        var saw = new Oscillator(Waveform.Saw);
        var sub = new Oscillator(Waveform.Square, 0.5);
        var filter = OnePole.LowPass(400);
        var filter2 = OnePole.LowPass(400);
        var envelope = new Adsr(0.02, 0.1, 0.85, 0.25);
        for (int i = 0; i < buffer.Length; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double wobble = Math.Pow(2, 0.35 * Math.Sin(TwoPi * 6.5 * t) / 12);
            double f = Synth.Sweep(520, 85, t, duration) * wobble;
            // "w" opens to "ah" in the first 120 ms, then the sound closes as it falls.
            double cutoff = t < 0.12 ? Synth.Sweep(350, 2800, t, 0.12) : Synth.Sweep(2800, 220, t - 0.12, duration - 0.12);
            filter.SetCutoff(cutoff);
            filter2.SetCutoff(cutoff);
            float s = saw.Next(f) + 0.35f * sub.Next(f / 2);
            s = filter2.Process(filter.Process(s));
            buffer[i] = s * (float)envelope.Level(t, duration - envelope.Release);
        }

        Synth.FadeEdges(buffer, 0.002, 0.01);
        Synth.NormalizePeak(buffer, 0.8f);
        return buffer;
    }

    /// <summary>Finish jingle in C major: a rising arpeggio that lands on a held, vibrato chord.</summary>
    public static float[] GameComplete()
    {
        var buffer = new float[Synth.Samples(1.5)];
        var rng = new Prng(0x6C0Du);
        var lead = new Tone(Waveform.Square, new Adsr(0.003, 0.05, 0.7, 0.04), 0.35f, Duty: 0.25, LowPassHz: 5000);
        var held = new Tone(Waveform.Square, new Adsr(0.005, 0.15, 0.75, 0.3), 0.35f, Duty: 0.25, LowPassHz: 4500, VibratoHz: 6, VibratoCents: 18);
        var harmony = new Tone(Waveform.Triangle, new Adsr(0.005, 0.1, 0.8, 0.3), 0.35f);
        var bass = new Tone(Waveform.Triangle, new Adsr(0.003, 0.05, 0.8, 0.05), 0.5f);

        int[] run = [72, 76, 79, 84, 79];
        for (int k = 0; k < run.Length; k++)
        {
            Synth.Note(buffer, Synth.Samples(0.1 * k), Synth.MidiToHz(run[k]), 0.085, lead, ref rng);
        }

        Synth.Note(buffer, Synth.Samples(0.0), Synth.MidiToHz(48), 0.18, bass, ref rng);
        Synth.Note(buffer, Synth.Samples(0.2), Synth.MidiToHz(55), 0.18, bass, ref rng);

        int at = Synth.Samples(0.55);
        const double gate = 0.62;
        Synth.Note(buffer, at, Synth.MidiToHz(84), gate, held, ref rng);
        Synth.Note(buffer, at, Synth.MidiToHz(76), gate, harmony, ref rng);
        Synth.Note(buffer, at, Synth.MidiToHz(79), gate, harmony, ref rng);
        Synth.Note(buffer, at, Synth.MidiToHz(48), gate, bass, ref rng);
        Synth.FadeEdges(buffer, 0.001, 0.02);
        Synth.SoftClip(buffer, 1.1f);
        Synth.NormalizePeak(buffer, 0.8f);
        return buffer;
    }

    /// <summary>Sad descending four notes over a sinking bass; the last one sags and wavers.</summary>
    public static float[] GameOver()
    {
        var buffer = new float[Synth.Samples(1.5)];
        var rng = new Prng(0x6A3Eu);
        var lead = new Tone(Waveform.Saw, new Adsr(0.01, 0.1, 0.75, 0.05), 0.35f, LowPassHz: 1600);
        var last = new Tone(Waveform.Saw, new Adsr(0.01, 0.2, 0.7, 0.16), 0.35f, LowPassHz: 1400, VibratoHz: 5, VibratoCents: 35, SlideCents: -100);
        var bass = new Tone(Waveform.Triangle, new Adsr(0.01, 0.1, 0.8, 0.05), 0.5f);
        int[] melody = [67, 66, 65];
        int[] low = [48, 47, 46];
        for (int k = 0; k < melody.Length; k++)
        {
            int at = Synth.Samples(0.3 * k);
            Synth.Note(buffer, at, Synth.MidiToHz(melody[k]), 0.24, lead, ref rng);
            Synth.Note(buffer, at, Synth.MidiToHz(low[k]), 0.24, bass, ref rng);
        }

        int end = Synth.Samples(0.9);
        Synth.Note(buffer, end, Synth.MidiToHz(64), 0.42, last, ref rng);
        Synth.Note(buffer, end, Synth.MidiToHz(45), 0.42, bass with { Envelope = new Adsr(0.01, 0.2, 0.7, 0.16) }, ref rng);
        Synth.FadeEdges(buffer, 0.001, 0.02);
        Synth.NormalizePeak(buffer, 0.8f);
        return buffer;
    }

    /// <summary>Scorecard fanfare: three quick pick-up notes and a bright held chord, about a second.</summary>
    public static float[] GameEnd()
    {
        var buffer = new float[Synth.Samples(1.0)];
        var rng = new Prng(0x6E0Du);
        var brass = new Tone(Waveform.Saw, new Adsr(0.01, 0.04, 0.8, 0.03), 0.3f, LowPassHz: 2600);
        var held = new Tone(Waveform.Saw, new Adsr(0.02, 0.12, 0.75, 0.22), 0.3f, LowPassHz: 2800, VibratoHz: 5.5, VibratoCents: 15);
        var bass = new Tone(Waveform.Triangle, new Adsr(0.005, 0.1, 0.8, 0.2), 0.45f);
        for (int k = 0; k < 3; k++)
        {
            Synth.Note(buffer, Synth.Samples(0.1 * k), Synth.MidiToHz(67), 0.07, brass, ref rng);
        }

        int at = Synth.Samples(0.3);
        const double gate = 0.46;
        foreach (int note in new[] { 72, 76, 79 })
        {
            Synth.Note(buffer, at, Synth.MidiToHz(note), gate, held, ref rng);
        }

        Synth.Note(buffer, at, Synth.MidiToHz(48), gate, bass, ref rng);
        Synth.FadeEdges(buffer, 0.001, 0.02);
        Synth.SoftClip(buffer, 1.2f);
        Synth.NormalizePeak(buffer, 0.8f);
        return buffer;
    }
}
