using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TorqueTrails.Engine;

/// <summary>
/// A wheel of the rigid body in its parents: a real circle body on a wheel joint whose suspension
/// axis is this object's up, so it rolls over step edges. Its axle is this object's X axis, which
/// should lie along world Z; positive motor torque rolls it toward this object's forward (+Z).
/// Brake torque locks it against the body through the joint motor. Wheels report trigger volumes
/// they touch but no collisions (the ground is their job, not a crash).
/// </summary>
public sealed class WheelCollider : Collider
{
    [Positive] public float radius = 0.35f;

    /// <summary>Suspension travel: the wheel stays within this distance of its rest point along the axis.</summary>
    public float suspensionDistance = 0.3f;

    /// <summary>Suspension stiffness as a spring frequency in hertz.</summary>
    public float spring = 4f;

    /// <summary>Suspension damping as a damping ratio (1 = critical).</summary>
    public float damper = 0.7f;

    /// <summary>Mass of the wheel in kilograms (part of the body's mass).</summary>
    [Positive] public float mass = 15f;

    /// <summary>Rest position of the wheel's centre in this object's frame.</summary>
    public Vector3 center;

    /// <summary>Drive torque in newton metres, applied every physics step while set.</summary>
    public float motorTorque;

    /// <summary>Brake torque in newton metres; any positive value holds the wheel against the body up to this torque.</summary>
    public float brakeTorque;

    [NonSerialized] private Body? _wheel;
    [NonSerialized] private WheelJoint? _joint;
    [NonSerialized] private RopeJoint? _droop, _bump;
    [NonSerialized] private AVec _anchorLocal;
    [NonSerialized] private float _spin = -1f;
    [NonSerialized] private bool _motorOn;
    [NonSerialized] private float _appliedBrake = -1f;
    [NonSerialized] private bool _grounded;
    [NonSerialized] private WheelHit _hit;
    [NonSerialized] private AVec _preVelocity;
    [NonSerialized] private float _preAngular;

    public WheelCollider() { friction = 1.2f; }

    /// <summary>Tyre grip (the collider's friction).</summary>
    public float forwardFriction
    {
        get => friction;
        set => friction = value;
    }

    /// <summary>True when the tyre touched solid ground (not a trigger, not its own vehicle) in the last physics step.</summary>
    public bool isGrounded => _grounded;

    /// <summary>Spin relative to the body in revolutions per minute, positive rolling forward.</summary>
    public float rpm
    {
        get
        {
            if (_wheel == null || Owner?.Body == null) return 0f;
            return _spin * (_wheel.AngularVelocity - Owner.Body.AngularVelocity) * (60f / (2f * MathF.PI));
        }
    }

    /// <summary>The wheel's current suspension position along its axis (positive = pushed up).</summary>
    public float suspensionTravel => _joint?.JointTranslation ?? 0f;

    internal float WheelMass => MathF.Max(1e-3f, mass);

    /// <summary>Where the wheel is and how it has turned: the pose for a wheel model.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var rest = transform.TransformPoint(center);
        var rot = transform.rotation;
        if (_wheel == null || Owner?.Body == null)
        {
            pos = rest;
            quat = rot;
            return;
        }
        var p = _wheel.Position;
        pos = new Vector3(p.X, p.Y, rest.Z);
        quat = Quaternion.Normalize(Planar.RotZ(_wheel.Rotation - Owner.Body.Rotation) * rot);
    }

    /// <summary>The ground contact of the last physics step, when grounded.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    internal override void Build(ShapeSink sink) { }

    internal override void DepthRange(out float min, out float max)
    {
        float z = transform.TransformPoint(center).Z;
        min = z - radius;
        max = z + radius;
    }

    internal override AVec PrePointVelocity(AVec p)
    {
        if (_wheel == null) return AVec.Zero;
        var r = p - _wheel.WorldCenter;
        return _preVelocity + new AVec(-_preAngular * r.Y, _preAngular * r.X);
    }

    internal void Attach(RigidBody owner, PhysicsWorld physics)
    {
        var chassis = owner.Body!;
        var c3 = transform.TransformPoint(center);
        var p = new AVec(c3.X, c3.Y);
        if (!Planar.IsFinite(p)) return;
        _wheel = physics.Aether.CreateBody(p, chassis.Rotation, BodyType.Dynamic);
        _wheel.IsBullet = true;
        _wheel.Tag = this;
        float r = MathF.Max(0.01f, radius);
        var f = _wheel.CreateFixture(new CircleShape(r, WheelMass / (MathF.PI * r * r)));
        f.Tag = this;
        f.Friction = Math.Max(0f, friction);
        f.Restitution = Math.Clamp(bounciness, 0f, 1f);
        Fixtures.Add(f);
        BuiltTrigger = isTrigger;
        BuiltFriction = friction;
        BuiltBounciness = bounciness;
        var up = transform.up;
        var axis = new AVec(up.X, up.Y);
        if (axis.LengthSquared() < 1e-6f) axis = chassis.GetWorldVector(new AVec(0f, 1f));
        axis.Normalize();
        _joint = new WheelJoint(chassis, _wheel, p, axis, true)
        {
            Frequency = MathF.Max(0.1f, spring),
            DampingRatio = MathF.Max(0f, damper),
            MotorEnabled = false,
        };
        physics.Aether.Add(_joint);
        if (suspensionDistance > 0.01f)
        {
            // the travel stops: a rope from a point above the rest point bounds the droop, one from below
            // bounds the compression; neither ever gets short (a rope of zero length breaks the solver)
            float s = suspensionDistance;
            _droop = new RopeJoint(chassis, _wheel, p + axis * (2f * s), p, true) { MaxLength = 3f * s };
            _bump = new RopeJoint(chassis, _wheel, p - axis * (2f * s), p, true) { MaxLength = 3f * s };
            physics.Aether.Add(_droop);
            physics.Aether.Add(_bump);
        }
        _wheel.LinearVelocity = chassis.GetLinearVelocityFromWorldPoint(p);
        _wheel.AngularVelocity = chassis.AngularVelocity;
        _wheel.LinearDamping = owner.drag;
        _wheel.IgnoreGravity = !owner.useGravity;
        _anchorLocal = chassis.GetLocalPoint(p);
        var right = transform.right;
        _spin = MathF.Abs(right.Z) >= 0.5f ? MathF.Sign(right.Z) : -1f;
        _motorOn = false;
        _appliedBrake = -1f;
        _grounded = false;
        Owner = owner;
        CarrierBody = _wheel;
        OwnsCarrier = true;
        owner.Wheels.Add(this);
        SetCollides(owner.Collides);
        owner.MassDirty = true;
    }

    internal void Detach(PhysicsWorld physics)
    {
        var world = physics.Aether;
        if (_droop != null && _droop.World == world) world.Remove(_droop);
        if (_bump != null && _bump.World == world) world.Remove(_bump);
        if (_joint != null && _joint.World == world) world.Remove(_joint);
        if (_wheel != null && _wheel.World == world) world.Remove(_wheel);
        _droop = null;
        _bump = null;
        _joint = null;
        _wheel = null;
        Fixtures.Clear();
        CarrierBody = null;
        OwnsCarrier = false;
        if (Owner != null)
        {
            Owner.Wheels.Remove(this);
            Owner.MassDirty = true;
        }
        Owner = null;
        _grounded = false;
    }

    internal void ApplyGravity(bool on)
    {
        if (_wheel != null) _wheel.IgnoreGravity = !on;
    }

    internal void ApplyDrag(float drag)
    {
        if (_wheel != null) _wheel.LinearDamping = drag;
    }

    internal void BeforeStep()
    {
        if (_wheel == null || _joint == null) return;
        float brake = float.IsFinite(brakeTorque) ? brakeTorque : 0f;
        if (brake > 0f)
        {
            if (!_motorOn)
            {
                _joint.MotorSpeed = 0f;
                _joint.MotorEnabled = true;
                _motorOn = true;
            }
            if (_appliedBrake != brake)
            {
                _joint.MaxMotorTorque = brake;
                _appliedBrake = brake;
            }
        }
        else if (_motorOn)
        {
            _joint.MotorEnabled = false;
            _motorOn = false;
        }
        if (motorTorque != 0f && float.IsFinite(motorTorque))
        {
            _wheel.ApplyTorque(_spin * motorTorque);
            _wheel.Awake = true;
        }
        _preVelocity = _wheel.LinearVelocity;
        _preAngular = _wheel.AngularVelocity;
    }

    /// <summary>Ground contact for the step just solved; true when the wheel had to be put back on its axle.</summary>
    internal bool AfterStep()
    {
        if (_wheel == null) return false;
        if (!Planar.IsFinite(_wheel.Position) || !float.IsFinite(_wheel.Rotation) ||
            !Planar.IsFinite(_wheel.LinearVelocity) || !float.IsFinite(_wheel.AngularVelocity))
        {
            ResetOnAxle();
            return true;
        }
        _grounded = false;
        for (var e = _wheel.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (c == null || !c.IsTouching) continue;
            bool mineIsA = c.FixtureA.Body == _wheel;
            var other = mineIsA ? c.FixtureB : c.FixtureA;
            if (other.IsSensor) continue;
            var oc = other.Tag as Collider;
            if (oc != null && oc.Owner != null && oc.Owner == Owner) continue;
            c.GetWorldManifold(out var n, out var pts);
            if (mineIsA) n = -n;
            var pt = c.Manifold.PointCount > 0 ? pts[0] : _wheel.Position - n * radius;
            _hit = new WheelHit(new Vector3(pt.X, pt.Y, transform.position.Z), new Vector3(n.X, n.Y, 0f), oc);
            _grounded = true;
            break;
        }
        return false;
    }

    internal void ResetOnAxle()
    {
        var chassis = Owner?.Body;
        if (_wheel == null || chassis == null) return;
        _wheel.SetTransform(chassis.GetWorldPoint(_anchorLocal), chassis.Rotation);
        _wheel.LinearVelocity = chassis.GetLinearVelocityFromWorldPoint(_wheel.Position);
        _wheel.AngularVelocity = chassis.AngularVelocity;
        _grounded = false;
    }

    /// <summary>Moves with a teleported body: the same turn about the body's origin.</summary>
    internal void CarryAlong(AVec oldP, float oldA, AVec newP, float newA)
    {
        if (_wheel == null) return;
        float d = newA - oldA;
        float c = MathF.Cos(d), s = MathF.Sin(d);
        var r = _wheel.Position - oldP;
        var moved = newP + new AVec(c * r.X - s * r.Y, s * r.X + c * r.Y);
        _wheel.SetTransform(moved, _wheel.Rotation + d);
        _wheel.Awake = true;
    }

    /// <summary>After a velocity write on the body: the wheel moves with it (its spin is kept).</summary>
    internal void MatchChassisVelocity()
    {
        var chassis = Owner?.Body;
        if (_wheel == null || chassis == null) return;
        _wheel.LinearVelocity = chassis.GetLinearVelocityFromWorldPoint(_wheel.Position);
        _wheel.Awake = true;
    }

    internal void MatchChassisSpin(float oldChassisAngular)
    {
        var chassis = Owner?.Body;
        if (_wheel == null || chassis == null) return;
        _wheel.AngularVelocity = chassis.AngularVelocity + (_wheel.AngularVelocity - oldChassisAngular);
        _wheel.LinearVelocity = chassis.GetLinearVelocityFromWorldPoint(_wheel.Position);
        _wheel.Awake = true;
    }
}

/// <summary>Where a wheel touches the ground.</summary>
public readonly struct WheelHit
{
    public WheelHit(Vector3 point, Vector3 normal, Collider? collider)
    {
        this.point = point;
        this.normal = normal;
        this.collider = collider;
    }

    public Vector3 point { get; }

    /// <summary>Ground normal, pointing toward the wheel.</summary>
    public Vector3 normal { get; }

    public Collider? collider { get; }
}
