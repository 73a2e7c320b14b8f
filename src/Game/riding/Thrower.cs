using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>A trigger volume along the course that kicks a ball across the riding plane each time the rider enters it.</summary>
public class Thrower : Behaviour
{
    /// <summary>The kick, along the depth axis: world forward times -1500, as an instant change of momentum.</summary>
    public static readonly Vector3 Kick = new(0, 0, -1500);

    public RigidBody? BallRigidBody;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.tag.Contains(LevelTagParts.Player, StringComparison.Ordinal)) return;
        if (Objects.IsGone(BallRigidBody)) return;
        BallRigidBody!.AddForce(Kick, ForceMode.Impulse);
    }
}
