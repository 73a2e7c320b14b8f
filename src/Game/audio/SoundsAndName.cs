using TorqueTrails.Engine;

namespace TorqueTrails.Game.Audio;

/// <summary>One row of the one-shot table: the name it answers to, its clip and volume.</summary>
public sealed class SoundsAndName
{
    public string? name;
    public AudioClip? clip;
    public float volume = 0.5f;
}
