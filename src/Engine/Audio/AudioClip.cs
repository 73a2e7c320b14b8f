namespace TorqueTrails.Engine;

/// <summary>A sound as mono PCM samples in the range -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }

    /// <summary>Mono samples, -1..1.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    public float length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;
}
