using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Presentation;

/// <summary>Turns a prop at a steady rate, in its own frame or the world's.</summary>
public class ObjectRotate : Behaviour
{
    public Vector3 speedVector;
    public Space space = Space.Self;

    protected override void OnUpdate()
    {
        var step = Mathx.Euler(speedVector * Time.deltaTime);
        if (space == Space.Self) transform.localRotation = transform.localRotation * step;
        else transform.rotation = step * transform.rotation;
    }
}
