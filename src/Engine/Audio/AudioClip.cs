namespace TorqueTrails.Engine;

/// <summary>A sound as mono PCM samples in the range -1..1.</summary>
public sealed class AudioClip
{
    private readonly object _gate = new();
    private float[]? _samples;
    private Func<float[]>? _make;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made when first needed (a synthesised sound): content that names it
    /// costs nothing until it is played. Made once, on whichever thread asks first.
    /// </summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate)
    {
        this.name = name;
        _make = make;
        SampleRate = sampleRate;
    }

    public string name { get; }

    /// <summary>Mono samples, -1..1.</summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            lock (_gate)
            {
                if (_samples == null)
                {
                    _samples = _make!();
                    _make = null;
                }
                return _samples;
            }
        }
    }

    /// <summary>True once the samples exist.</summary>
    public bool IsMade => Volatile.Read(ref _samples) != null;

    public int SampleRate { get; }

    public float length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;
}
