namespace TorqueTrails.Game.Economy;

/// <summary>How the page in front is scaled up: off unless enabled; the others go back to normal size.</summary>
public sealed class ScaleItem
{
    public bool enabled;
    public float scaleNormal = 1f;
    public float scaleTo = 1.2f;
    /// <summary>Seconds the scale takes to reach its target.</summary>
    public float time = 0.3f;
}
