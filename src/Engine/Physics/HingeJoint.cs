using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TorqueTrails.Engine;

/// <summary>Angle limits of a hinge, in degrees from the pose the joint was made in.</summary>
public sealed class JointLimits
{
    public float min;
    public float max;
}

/// <summary>
/// Pins this object's rigid body to another (or to the world) at an anchor, free to turn about the
/// hinge axis. In the plane the axis should lie along world Z; the angle is measured about the axis
/// as it points in the world (a hinge whose axis points to -Z counts the other way round).
/// </summary>
public sealed class HingeJoint : Behaviour
{
    /// <summary>The other body; none pins this body to the world.</summary>
    public RigidBody? connectedBody;

    /// <summary>The pin, in this object's frame.</summary>
    public Vector3 anchor;

    /// <summary>The hinge axis, in this object's frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    public bool useLimits;
    public JointLimits limits = new();

    /// <summary>Whether the two jointed bodies collide with each other.</summary>
    public bool enableCollision;

    [NonSerialized] internal PhysicsWorld? Physics;
    [NonSerialized] internal bool Pending;
    [NonSerialized] internal RigidBody? Own;
    [NonSerialized] internal RigidBody? Other;
    [NonSerialized] private RevoluteJoint? _joint;
    [NonSerialized] private float _sign = 1f;

    /// <summary>The hinge angle in degrees (0 in the pose the joint was made in).</summary>
    public float angle => _joint == null ? 0f : _sign * _joint.JointAngle * Mathx.Rad2Deg;

    /// <summary>The hinge's turning speed in degrees per second.</summary>
    public float velocity => _joint == null ? 0f : _sign * _joint.JointSpeed * Mathx.Rad2Deg;

    internal bool IsBuilt => _joint != null;

    protected internal override void OnEnable() => gameObject.World?.Physics.Register(this);

    protected internal override void OnDisable() => Physics?.Unregister(this);

    internal bool Build(PhysicsWorld physics)
    {
        var own = gameObject.GetComponent<RigidBody>();
        if (own?.Body == null || own.Physics != physics) return false;
        var other = connectedBody;
        if (other != null && (other.Body == null || other.Physics != physics || other == own)) return false;
        var bodyA = other?.Body ?? physics.Anchor;
        var bodyB = own.Body;
        var a3 = transform.TransformPoint(anchor);
        var a = new AVec(a3.X, a3.Y);
        if (!Planar.IsFinite(a)) return false;
        _joint = new RevoluteJoint(bodyA, bodyB, a, true)
        {
            CollideConnected = enableCollision,
            ReferenceAngle = bodyB.Rotation - bodyA.Rotation,
        };
        var worldAxis = Vector3.Transform(axis, transform.rotation);
        _sign = worldAxis.Z < 0f ? -1f : 1f;
        if (useLimits && limits != null)
        {
            float lo = MathF.Min(limits.min, limits.max) * Mathx.Deg2Rad, hi = MathF.Max(limits.min, limits.max) * Mathx.Deg2Rad;
            if (_sign < 0f) (lo, hi) = (-hi, -lo);
            _joint.SetLimits(lo, hi);
            _joint.LimitEnabled = true;
        }
        physics.Aether.Add(_joint);
        Own = own;
        Other = other;
        return true;
    }

    internal void Tear(PhysicsWorld physics)
    {
        if (_joint != null && _joint.World == physics.Aether) physics.Aether.Remove(_joint);
        _joint = null;
        Own = null;
        Other = null;
    }
}
