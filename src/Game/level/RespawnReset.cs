using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Level;

using TorqueTrails.Game.Framework;

/// <summary>
/// Puts a moving level piece (a ball, a seesaw, a fallen platform, a bridge plank) back where and how
/// the level placed it whenever the rider respawns, so every try meets the course as it was.
/// </summary>
public class RespawnReset : Behaviour
{
    [NonSerialized] private Vector3 _position;
    [NonSerialized] private Quaternion _rotation;
    [NonSerialized] private bool _kinematic;
    [NonSerialized] private bool _recorded;
    [NonSerialized] private EventHandler? _onRespawn;

    protected override void OnEnable() => AceEvents.OnPlayerRespawn.Subscribe(_onRespawn ??= OnPlayerRespawn);

    protected override void OnDisable() => AceEvents.OnPlayerRespawn.Unsubscribe(_onRespawn);

    protected override void OnStart() => Record();

    private void Record()
    {
        if (_recorded) return;
        _recorded = true;
        _position = transform.localPosition;
        _rotation = transform.localRotation;
        _kinematic = GetComponent<RigidBody>()?.isKinematic ?? false;
    }

    public void OnPlayerRespawn(object? obj, EventArgs args)
    {
        Record();
        var body = GetComponent<RigidBody>();
        if (body != null)
        {
            body.isKinematic = _kinematic;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        transform.localPosition = _position;
        transform.localRotation = _rotation;
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        gameObject.SendMessage("OnPieceReset");
    }
}
