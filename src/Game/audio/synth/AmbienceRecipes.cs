namespace TorqueTrails.Game.Audio;

/// <summary>
/// The three world ambience loops. Each is sixteen seconds, long enough that a ride does not hear it
/// come round often; every slow movement completes a whole number of cycles in that time and noise
/// is filtered as a loop, so the seam is inaudible.
/// </summary>
internal static class AmbienceRecipes
{
    private const double TwoPi = 2 * Math.PI;
    private const double LoopSeconds = 16.0;

    /// <summary>Distant jets: a deep roar that swells and a faint turbine whine over a low hum.</summary>
    public static float[] AirportLevel()
    {
        int n = Synth.Samples(LoopSeconds);
        var rng = new Prng(0xA19F0u);
        var rumble = WhiteNoise(n, ref rng);
        Synth.FilterLoop(rumble, OnePole.LowPass(110));
        Synth.FilterLoop(rumble, OnePole.LowPass(110));
        // Below 30 Hz nothing is heard; it would only use up headroom.
        Synth.FilterLoop(rumble, OnePole.HighPass(30));
        var roar = WhiteNoise(n, ref rng);
        Synth.FilterLoop(roar, OnePole.LowPass(900));
        Synth.FilterLoop(roar, OnePole.HighPass(250));

        var buffer = new float[n];
        double swell = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double u = t / LoopSeconds;
            // One slow pass per loop, a faster wobble, and two distant jets going over; it moves
            // slowly enough to be worked out every 32 samples.
            if ((i & 31) == 0)
            {
                swell = 0.62 + 0.18 * Math.Sin(TwoPi * u) + 0.08 * Math.Sin(TwoPi * 3 * u + 0.7)
                    + 0.35 * Bump(u, 0.22, 0.07) + 0.25 * Bump(u, 0.68, 0.09);
            }

            // Hum and whine partials are multiples of 1/16 Hz, so each closes its cycles at the seam.
            double hum = 0.16 * Math.Sin(TwoPi * 73 * t) + 0.07 * Math.Sin(TwoPi * 146.5 * t + 0.4);
            double whine = 0.025 * Math.Sin(TwoPi * 2350 * t) * (0.6 + 0.4 * Math.Sin(TwoPi * 2 * u));
            buffer[i] = (float)(rumble[i] * 5.0 * swell + roar[i] * 0.5 * swell * swell + hum + whine);
        }

        Finish(buffer, 0.5f);
        return buffer;
    }

    /// <summary>Soft wind in gusts with a few birds chirping at fixed moments.</summary>
    public static float[] ForestLevel()
    {
        int n = Synth.Samples(LoopSeconds);
        var rng = new Prng(0xF0E57u);
        var wind = WhiteNoise(n, ref rng);
        var windLow = OnePole.LowPass(700);
        var windHigh = OnePole.HighPass(150);
        for (int pass = 0; pass < 2; pass++)
        {
            // First pass only settles the filters on the loop's own end.
            for (int i = 0; i < n; i++)
            {
                // the cutoff moves slowly: setting it every 32 samples is as smooth and far cheaper
                if ((i & 31) == 0)
                {
                    double u = (double)i / n;
                    windLow.SetCutoff(500 + 400 * (0.5 + 0.3 * Math.Sin(TwoPi * u - 1.0) + 0.2 * Math.Sin(TwoPi * 5 * u)));
                }

                float s = windHigh.Process(windLow.Process(wind[i]));
                if (pass == 1)
                {
                    wind[i] = s;
                }
            }
        }

        var buffer = new float[n];
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            double gust = 0.55 + 0.2 * Math.Sin(TwoPi * u - 1.0) + 0.12 * Math.Sin(TwoPi * 3 * u) + 0.1 * Math.Sin(TwoPi * 7 * u + 2.0);
            buffer[i] = wind[i] * (float)(gust * 1.6);
        }

        // Birds: short rising-falling chirps in little groups; they wrap past the seam if long.
        double[] groups = [0.35, 1.55, 2.7, 3.55, 5.2, 6.1, 7.9, 9.3, 10.05, 11.8, 13.4, 14.6, 15.5];
        foreach (double start in groups)
        {
            int count = 2 + (int)(rng.NextUInt() % 3);
            double pitch = rng.Range(2600, 3800);
            double at = start;
            for (int c = 0; c < count; c++)
            {
                Chirp(buffer, Synth.Samples(at), pitch * rng.Range(0.92f, 1.08f), rng.Range(0.05f, 0.09f), 0.22f);
                at += rng.Range(0.09f, 0.16f);
            }
        }

        Finish(buffer, 0.45f);
        return buffer;
    }

    /// <summary>Surf: seven waves per loop, each a swell of filtered noise that brightens as it breaks.</summary>
    public static float[] WaterLevel()
    {
        int n = Synth.Samples(LoopSeconds);
        var rng = new Prng(0x3A7E5u);
        var white = WhiteNoise(n, ref rng);
        var fizzSource = WhiteNoise(n, ref rng);
        var wash = OnePole.LowPass(400);
        var wash2 = OnePole.LowPass(400);
        var fizz = OnePole.HighPass(2200);
        var fizzSoft = OnePole.LowPass(6000);
        var body = OnePole.LowPass(160);
        var bodyFloor = OnePole.HighPass(35);
        var buffer = new float[n];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double wave = Wave((double)i / n);
                if ((i & 31) == 0)
                {
                    double cutoff = 300 + 1700 * wave;
                    wash.SetCutoff(cutoff);
                    wash2.SetCutoff(cutoff);
                }

                float surf = wash2.Process(wash.Process(white[i]));
                float hiss = fizzSoft.Process(fizz.Process(fizzSource[i]));
                float low = bodyFloor.Process(body.Process(white[i]));
                if (pass == 1)
                {
                    buffer[i] = (float)(surf * (0.25 + 1.6 * wave) + hiss * 0.35 * wave * wave + low * 1.2);
                }
            }
        }

        Finish(buffer, 0.55f);
        return buffer;
    }

    private static readonly double[] WaveStrength = [1.0, 0.7, 0.85, 0.55, 0.95, 0.65, 0.8];

    // Swell of the surf over one loop (u in 0..1): waves of different strength, each rising fast
    // and draining slowly; zero between waves, so the loop joins cleanly.
    private static double Wave(double u)
    {
        int count = WaveStrength.Length;
        double x = u * count;
        int k = Math.Min((int)x, count - 1);
        double local = x - k;
        double shaped = Math.Sin(Math.PI * Math.Pow(local, 0.55));
        return WaveStrength[k] * shaped * shaped;
    }

    // A smooth rise and fall centred on c (u in 0..1, measured round the loop so it joins at the seam).
    private static double Bump(double u, double c, double width)
    {
        double d = Math.Abs(u - c);
        d = Math.Min(d, 1 - d) / width;
        return Math.Exp(-d * d);
    }

    private static void Chirp(float[] buffer, int start, double pitch, double duration, float gain)
    {
        int length = Synth.Samples(duration);
        int n = buffer.Length;
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double u = (double)i / length;
            // Up and back down, like a quick "tsee-oo".
            double f = pitch * (1 + 0.35 * Math.Sin(Math.PI * u)) * (1 - 0.15 * u);
            phase += TwoPi * f / Synth.SampleRate;
            double env = Math.Sin(Math.PI * u);
            buffer[(start + i) % n] += (float)(Math.Sin(phase) * env * env * gain);
        }
    }

    private static float[] WhiteNoise(int n, ref Prng rng)
    {
        var noise = new float[n];
        for (int i = 0; i < n; i++)
        {
            noise[i] = rng.NextSigned();
        }

        return noise;
    }

    private static void Finish(float[] buffer, float peak)
    {
        Synth.SoftClip(buffer, 1.2f);
        Synth.RemoveDc(buffer);
        Synth.NormalizePeak(buffer, peak);
    }
}
