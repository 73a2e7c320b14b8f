using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

using TorqueTrails.Game.Framework;

/// <summary>Puts the ragdoll's bones in the animated rider's pose, so a crash starts from how the rider sat.</summary>
public class RagDollDataCopier : Ace
{
    /// <summary>One bone pair: a bone of the animated rider and the ragdoll bone that copies it.</summary>
    public sealed class JointData
    {
        public Transform? Target;
        public Transform? ReTarget;
    }

    public List<JointData> bodyParts = new();

    [NonSerialized] private EventHandler? _respawn;

    protected override void OnEnable()
    {
        base.OnEnable();
        AceEvents.OnPlayerRespawn.Subscribe(_respawn ??= OnPlayerRespawn);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        AceEvents.OnPlayerRespawn.Unsubscribe(_respawn);
    }

    protected override void OnStart() => SetToPose();

    public void OnPlayerRespawn(object? obj, EventArgs args) => SetToPose();

    public void SetToPose()
    {
        foreach (var part in bodyParts)
        {
            if (part.Target == null || part.ReTarget == null) continue;
            part.ReTarget.position = part.Target.position;
            part.ReTarget.rotation = part.Target.rotation;
        }
    }
}
