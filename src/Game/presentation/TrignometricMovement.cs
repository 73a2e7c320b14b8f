/*
 * Rebuilds a prop's world position and Euler angles each frame from the pose stored in OnStart
 * plus a per-axis wave of Time.time, so offsets don't accumulate and outside changes to the pose
 * are overwritten.
 */
using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>Moves and turns a prop on sine or cosine waves about where it was placed.</summary>
public class TrignometricMovement : Behaviour
{
    /// <summary>
    /// False picks cosine, not stillness; a zero MovementDistance holds an axis at its start.
    /// </summary>
    public bool CheckForSin_X_Move, CheckForSin_Y_Move, CheckForSin_Z_Move;
    /// <summary>
    /// Frequencies are in radians per second: 6.28 gives about one cycle a second.
    /// </summary>
    public Vector3 MovementDistance, MovementFrequency;
    public bool CheckForSin_X_Rotate, CheckForSin_Y_Rotate, CheckForSin_Z_Rotate;
    public Vector3 RoationAngle, RotationFrequency;
    private Vector3 StartingPosition, Startingrotation, MovementAxis, RotationAxis;

    protected override void OnStart()
    {
        StartingPosition = transform.position;
        Startingrotation = transform.eulerAngles;
    }

    /// <summary>
    /// At x = 0 sine gives 0 and cosine 1, so with a distance of 2 a cosine axis begins 2 units
    /// off.
    /// </summary>
    private static float Wave(bool sin, float x) => sin ? MathF.Sin(x) : MathF.Cos(x);

    protected override void OnUpdate()
    {
        float t = Time.time;
        MovementAxis = new Vector3(
            MovementDistance.X * Wave(CheckForSin_X_Move, t * MovementFrequency.X) + StartingPosition.X,
            MovementDistance.Y * Wave(CheckForSin_Y_Move, t * MovementFrequency.Y) + StartingPosition.Y,
            MovementDistance.Z * Wave(CheckForSin_Z_Move, t * MovementFrequency.Z) + StartingPosition.Z);
        RotationAxis = new Vector3(
            RoationAngle.X * Wave(CheckForSin_X_Rotate, t * RotationFrequency.X) + Startingrotation.X,
            RoationAngle.Y * Wave(CheckForSin_Y_Rotate, t * RotationFrequency.Y) + Startingrotation.Y,
            RoationAngle.Z * Wave(CheckForSin_Z_Rotate, t * RotationFrequency.Z) + Startingrotation.Z);
        transform.SetPositionAndRotation(MovementAxis, Mathx.Euler(RotationAxis));
    }
}
