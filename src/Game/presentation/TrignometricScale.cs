/*
 * Recomputes the local scale each frame from the one stored in OnStart, with the wave timed from
 * level load.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

using TorqueTrails.Game.Framework;

/// <summary>Makes a prop breathe: its scale swings on a sine wave about the authored scale.</summary>
public class TrignometricScale : Ace
{
    /// <summary>
    /// The swing's amplitude, not its rate: 0.2 on a starting scale of 1 runs from 0.8 to 1.2.
    /// </summary>
    public Vector3 Speed;
    public Vector3 Frequency;
    private Vector3 startingScale;
    private Vector3 ThisScale;

    protected override void OnStart() => startingScale = transform.localScale;

    protected override void OnUpdate()
    {
        float t = Time.timeSinceLevelLoad;
        ThisScale = new Vector3(
            Speed.X * MathF.Sin(t * Frequency.X) + startingScale.X,
            Speed.Y * MathF.Sin(t * Frequency.Y) + startingScale.Y,
            Speed.Z * MathF.Sin(t * Frequency.Z) + startingScale.Z);
        transform.localScale = ThisScale;
    }
}
