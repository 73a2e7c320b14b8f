namespace TorqueTrails.Engine.Desktop.Audio;

/// <summary>
/// The game's master mix, worked out in our own code so it can be limited: voices (a clip at a volume
/// and pitch, once or looped) are summed, scaled by the master volume and passed through a peak
/// limiter whose gain drops at once when the sum would pass the ceiling and recovers slowly, so
/// nothing the game plays can clip. Loops fade in when they start, and every voice fades out when it
/// is stopped, so nothing starts or ends with a jump. Voices come from a fixed pool: mixing allocates
/// nothing.
/// </summary>
public sealed class SoftwareMixer
{
    /// <summary>The limiter's ceiling: the mix never goes past this (just under full scale).</summary>
    public const float Ceiling = 0.97f;

    private struct Voice
    {
        public int Id;
        public float[] Samples;
        public double Position;
        public double Step;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Stopping;
        public float Fade;
        public float FadeStep;
        public int SourceRate;
    }

    private readonly Voice[] _voices;
    private readonly float _fadeInStep, _loopFadeOutStep, _shotFadeOutStep, _release;
    private int _next = 1;
    private float _gain = 1f, _envelope;

    public SoftwareMixer(int sampleRate, int maxVoices = 32)
    {
        SampleRate = sampleRate;
        _voices = new Voice[maxVoices];
        _fadeInStep = 1f / (0.015f * sampleRate);
        _loopFadeOutStep = 1f / (0.04f * sampleRate);
        _shotFadeOutStep = 1f / (0.008f * sampleRate);
        // the limiter lets go over about a fifth of a second
        _release = MathF.Exp(-1f / (0.2f * sampleRate));
    }

    public int SampleRate { get; }

    public float MasterVolume { get; set; } = 1f;

    /// <summary>The limiter's gain at the end of the last render (1: not limiting).</summary>
    public float LimiterGain => _gain;

    /// <summary>Voices sounding or fading out.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.Id != 0) n++;
            return n;
        }
    }

    /// <summary>Starts a voice; returns its handle, or -1 for an empty clip. A full pool takes the place of the oldest one-shot.</summary>
    public int Play(float[] samples, int sourceRate, float volume, float pitch, bool loop)
    {
        if (samples.Length == 0 || sourceRate <= 0) return -1;
        int slot = FreeSlot();
        int id = _next++;
        if (_next == int.MaxValue) _next = 1;
        _voices[slot] = new Voice
        {
            Id = id, Samples = samples, Position = 0, Volume = volume, Pitch = SafePitch(pitch), Loop = loop, SourceRate = sourceRate,
            Fade = loop ? 0f : 1f, FadeStep = loop ? _fadeInStep : 0f,
        };
        _voices[slot].Step = _voices[slot].Pitch * sourceRate / SampleRate;
        return id;
    }

    private int FreeSlot()
    {
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].Id == 0) return i;
        // a fading voice first, then the one-shot furthest through its clip
        int best = -1;
        double most = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            double through = v.Stopping ? 2.0 : v.Loop ? -1.0 : v.Position / v.Samples.Length;
            if (through > most) { most = through; best = i; }
        }
        return best < 0 ? 0 : best;
    }

    private static float SafePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.05f, 8f) : 1f;

    private int Find(int id)
    {
        if (id <= 0) return -1;
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].Id == id) return i;
        return -1;
    }

    /// <summary>Fades the voice out (a few milliseconds, longer for a loop); it stops counting as playing at once.</summary>
    public void Stop(int id)
    {
        int i = Find(id);
        if (i < 0 || _voices[i].Stopping) return;
        ref var v = ref _voices[i];
        v.Stopping = true;
        v.FadeStep = -(v.Loop ? _loopFadeOutStep : _shotFadeOutStep);
    }

    public bool IsPlaying(int id)
    {
        int i = Find(id);
        return i >= 0 && !_voices[i].Stopping;
    }

    public void SetVoice(int id, float volume, float pitch)
    {
        int i = Find(id);
        if (i < 0) return;
        ref var v = ref _voices[i];
        v.Volume = volume;
        v.Pitch = SafePitch(pitch);
        v.Step = v.Pitch * v.SourceRate / SampleRate;
    }

    /// <summary>Mixes the next output samples into <paramref name="output"/>, limited to the ceiling.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        for (int k = 0; k < _voices.Length; k++)
        {
            ref var v = ref _voices[k];
            if (v.Id == 0) continue;
            var s = v.Samples;
            int n = s.Length;
            for (int i = 0; i < output.Length; i++)
            {
                int i0 = (int)v.Position;
                if (i0 >= n)
                {
                    if (!v.Loop) { v.Id = 0; break; }
                    v.Position -= n;
                    i0 -= n;
                }
                float frac = (float)(v.Position - i0);
                int i1 = i0 + 1 < n ? i0 + 1 : v.Loop ? 0 : i0;
                float x = s[i0] + (s[i1] - s[i0]) * frac;
                if (v.FadeStep != 0f)
                {
                    v.Fade += v.FadeStep;
                    if (v.Fade >= 1f) { v.Fade = 1f; v.FadeStep = 0f; }
                    else if (v.Fade <= 0f) { v.Id = 0; break; }
                }
                output[i] += x * v.Volume * v.Fade;
                v.Position += v.Step;
            }
        }
        Limit(output);
    }

    private void Limit(Span<float> output)
    {
        float master = Math.Clamp(MasterVolume, 0f, 1f);
        float env = _envelope;
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i] * master;
            float a = MathF.Abs(x);
            // the envelope is never below the sample, so the gain always brings it under the ceiling
            env = MathF.Max(a, env * _release);
            float g = env > Ceiling ? Ceiling / env : 1f;
            output[i] = x * g;
            _gain = g;
        }
        _envelope = env;
    }

    /// <summary>Mixes into 16-bit samples (the sound device's format).</summary>
    public void Render(Span<short> output, Span<float> scratch)
    {
        var f = scratch[..output.Length];
        Render(f);
        for (int i = 0; i < output.Length; i++) output[i] = (short)MathF.Round(Math.Clamp(f[i], -1f, 1f) * 32767f);
    }

    /// <summary>Stops everything at once (the device is closing).</summary>
    public void Clear()
    {
        Array.Clear(_voices);
        _envelope = 0f;
        _gain = 1f;
    }
}
