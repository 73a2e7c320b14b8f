using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

/// <summary>
/// A platform held in place until <see cref="Drop"/> is called (a scripted action on its trigger calls
/// it a moment after the rider lands), then left to fall. A respawn reset puts it back and holds it
/// again.
/// </summary>
public class FallingPlatform : Behaviour
{
    [NonSerialized] private RigidBody? _body;

    public bool HasDropped { get; private set; }

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        if (_body != null) _body.isKinematic = true;
    }

    public void Drop()
    {
        if (_body == null) OnStart();
        if (_body == null || HasDropped) return;
        HasDropped = true;
        _body.isKinematic = false;
        _body.WakeUp();
    }

    public void OnPieceReset()
    {
        HasDropped = false;
        if (_body != null) _body.isKinematic = true;
    }
}
