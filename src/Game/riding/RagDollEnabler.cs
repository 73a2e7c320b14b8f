using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

/// <summary>Holds a ragdoll still for its first three seconds, then lets it go limp.</summary>
public class RagDollEnabler : Behaviour
{
    protected override void OnCreate()
    {
        foreach (var rb in GetComponentsInChildren<RigidBody>())
        {
            rb.detectCollisions = false;
            rb.constraints = RigidbodyConstraints.FreezeAll;
        }
        Invoke(nameof(activate), 3f);
    }

    public void activate()
    {
        foreach (var rb in GetComponentsInChildren<RigidBody>())
            rb.constraints = RigidbodyConstraints.None;
    }
}
