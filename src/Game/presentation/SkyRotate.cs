using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>Turns the sky: writes its angle into the sky material's "_Rotation" every frame.</summary>
public class SkyRotate : Behaviour
{
    public const string RotationName = "_Rotation";

    public Material? skyMaterial;
    public float Speed;
    private float counter;

    /// <summary>The sky's angle now, in degrees.</summary>
    public float Angle => counter;

    protected override void OnUpdate()
    {
        skyMaterial?.SetFloat(RotationName, counter);
        counter += Speed * Time.deltaTime;
        // starts over at 0, not at the remainder
        if (counter > 360f) counter = 0f;
    }
}
