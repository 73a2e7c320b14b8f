using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TorqueTrails.Engine;

/// <summary>
/// A body moved by physics in the riding plane (world X-Y). Its 2D angle is its turn about world Z; the
/// rest of its 3D orientation rides along. Depth (Z) has its own coordinate and velocity, integrated
/// outside the plane solver; the body collides with the plane only while it is within reach of depth 0.
/// Writes to its position or rotation (or to its transform) teleport it, wheels included.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetectionMode;
    private Vector3 _centerOfMass;
    private bool _customCenterOfMass;

    /// <summary>
    /// Called after the body was found with a non-finite position or velocity and put back at rest at
    /// its last finite pose; it may move the body elsewhere (for example to the last checkpoint).
    /// </summary>
    [NonSerialized] public Action<RigidBody>? OnNonFinite;

    [NonSerialized] internal PhysicsWorld? Physics;
    [NonSerialized] internal Body? Body;
    [NonSerialized] internal int Depth;
    [NonSerialized] internal readonly List<Collider> Attached = new();
    [NonSerialized] internal readonly List<WheelCollider> Wheels = new();
    [NonSerialized] internal bool MassDirty;
    [NonSerialized] internal Vector3 SyncedPosition;
    [NonSerialized] internal Quaternion SyncedRotation;
    [NonSerialized] internal AVec PreVelocity;
    [NonSerialized] internal float PreAngularVelocity;
    [NonSerialized] private Quaternion _base = Quaternion.Identity;
    [NonSerialized] private float _z, _vz, _az;
    [NonSerialized] private bool _collidesApplied = true;
    [NonSerialized] private bool _planarRotationFrozen;
    [NonSerialized] private AVec _lastGoodPosition;
    [NonSerialized] private float _lastGoodAngle, _lastGoodZ;
    [NonSerialized] private bool _poisoned;
    [NonSerialized] private bool _hasMovePosition, _hasMoveRotation, _movedThisStep;
    [NonSerialized] private Vector3 _movePosition;
    [NonSerialized] private Quaternion _moveRotation;
    [NonSerialized] private AVec _frozenPosition;
    [NonSerialized] private Vector3 _pendingVelocity, _pendingAngularVelocity;
    [NonSerialized] private Action<Transform>? _onTransformChanged;

    /// <summary>Mass in kilograms. On a body with wheel colliders this is the whole vehicle, wheels included.</summary>
    [Positive]
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) value = 1e-4f;
            _mass = value;
            MassDirty = true;
            Physics?.FlushMass(this);
        }
    }

    /// <summary>Linear drag (per second).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (Body == null) return;
            Body.LinearDamping = _drag;
            foreach (var w in Wheels) w.ApplyDrag(_drag);
        }
    }

    /// <summary>Angular drag (per second).</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (Body != null) Body.AngularDamping = _angularDrag;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body == null) return;
            Body.IgnoreGravity = !value;
            foreach (var w in Wheels) w.ApplyGravity(value);
        }
    }

    /// <summary>A kinematic body is not moved by forces or contacts; its transform or <see cref="MovePosition"/> moves it.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ApplyMotionSettings();
        }
    }

    /// <summary>When false the body and its colliders touch nothing (no contacts, no trigger events).</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            _detectCollisions = value;
            UpdateCollisionFilter();
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            ApplyMotionSettings();
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (Body != null) Body.IsBullet = WantsBullet;
        }
    }

    /// <summary>Centre of mass in the body's own frame; setting it replaces the one computed from the colliders.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!Mathx.IsFinite(value)) return;
            if (_customCenterOfMass && value == _centerOfMass) return;
            _centerOfMass = value;
            _customCenterOfMass = true;
            ApplyCenterOfMass();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        MassDirty = true;
        Physics?.FlushMass(this);
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            Flush();
            if (Body == null) return transform.TransformPoint(_centerOfMass);
            return Planar.ToVector3(Body.WorldCenter, _z);
        }
    }

    /// <summary>Linear velocity; x and y in the plane, z along depth.</summary>
    public Vector3 velocity
    {
        get
        {
            if (Body == null) return _pendingVelocity;
            var v = Body.LinearVelocity;
            return new Vector3(v.X, v.Y, _vz);
        }
        set
        {
            if (Body == null) { _pendingVelocity = value; return; }
            if (IsFollowing) return;
            Body.LinearVelocity = new AVec(value.X, value.Y);
            if (!Frozen(RigidbodyConstraints.FreezePositionZ)) _vz = value.Z;
            Body.Awake = true;
            foreach (var w in Wheels) w.MatchChassisVelocity();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; only z turns a planar body.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            if (Body == null) return _pendingAngularVelocity;
            return new Vector3(0f, 0f, Body.AngularVelocity);
        }
        set
        {
            if (Body == null) { _pendingAngularVelocity = value; return; }
            if (IsFollowing || _planarRotationFrozen) return;
            float old = Body.AngularVelocity;
            Body.AngularVelocity = value.Z;
            Body.Awake = true;
            foreach (var w in Wheels) w.MatchChassisSpin(old);
        }
    }

    /// <summary>World position; writing it teleports the body (and its wheels).</summary>
    public Vector3 position
    {
        get => Body == null ? transform.position : Planar.ToVector3(Body.Position, _z);
        set => Teleport(value, rotation, true);
    }

    /// <summary>World rotation; writing it teleports the body (its wheels turn with it about the body's origin).</summary>
    public Quaternion rotation
    {
        get => Body == null ? transform.rotation : Planar.Compose(Body.Rotation, _base);
        set => Teleport(position, value, true);
    }

    public bool IsSleeping() => Body != null && !Body.Awake;

    public void WakeUp()
    {
        if (Body != null) Body.Awake = true;
    }

    public void Sleep()
    {
        if (Body != null) Body.Awake = false;
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return Vector3.Zero;
        var v = Body.GetLinearVelocityFromWorldPoint(Planar.ToAether(worldPoint));
        return new Vector3(v.X, v.Y, _vz);
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force)) return;
        var f = new AVec(force.X, force.Y);
        switch (mode)
        {
            case ForceMode.Force: Body!.ApplyForce(f); break;
            case ForceMode.Acceleration: Body!.ApplyForce(f * _mass); break;
            case ForceMode.Impulse: Body!.ApplyLinearImpulse(f); break;
            default: velocity = velocity + new Vector3(force.X, force.Y, 0f); break;
        }
        AddDepth(force.Z, mode);
        Body!.Awake = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A torque about world axes; only its z part turns a planar body.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(torque)) return;
        float t = torque.Z;
        switch (mode)
        {
            case ForceMode.Force: Body!.ApplyTorque(t); break;
            case ForceMode.Acceleration: Body!.ApplyTorque(t * CentroidalInertia()); break;
            case ForceMode.Impulse: Body!.ApplyAngularImpulse(t); break;
            default: angularVelocity = angularVelocity + new Vector3(0f, 0f, t); break;
        }
        Body!.Awake = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point (it also turns the body).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force) || !Mathx.IsFinite(worldPoint)) return;
        var f = new AVec(force.X, force.Y);
        var p = Planar.ToAether(worldPoint);
        switch (mode)
        {
            case ForceMode.Force: Body!.ApplyForce(f, p); break;
            case ForceMode.Acceleration: Body!.ApplyForce(f * _mass, p); break;
            case ForceMode.Impulse: Body!.ApplyLinearImpulse(f, p); break;
            default:
                Body!.ApplyLinearImpulse(f * Body.Mass, p);
                break;
        }
        AddDepth(force.Z, mode);
        Body!.Awake = true;
    }

    /// <summary>
    /// A push away from a point: full strength at the point, falling off linearly to nothing at
    /// <paramref name="explosionRadius"/> (no falloff when the radius is 0). The apparent centre sits
    /// <paramref name="upwardsModifier"/> below the point, which lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !Mathx.IsFinite(explosionPosition) || !float.IsFinite(upwardsModifier)) return;
        Flush();
        if (Body == null || IsFollowing) return;
        var centre = worldCenterOfMass;
        float distance = Vector3.Distance(centre, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var dir = centre - (explosionPosition - new Vector3(0f, upwardsModifier, 0f));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body to a point over the next step (others teleport).</summary>
    public void MovePosition(Vector3 target)
    {
        if (!Mathx.IsFinite(target)) return;
        Flush();
        if (Body != null && IsFollowing)
        {
            _movePosition = target;
            _hasMovePosition = true;
            if (!_hasMoveRotation) _moveRotation = rotation;
            return;
        }
        position = target;
    }

    /// <summary>Turns a kinematic body to a rotation over the next step (others teleport).</summary>
    public void MoveRotation(Quaternion target)
    {
        if (!Planar.IsFinite(target)) return;
        Flush();
        if (Body != null && IsFollowing)
        {
            _moveRotation = Quaternion.Normalize(target);
            _hasMoveRotation = true;
            if (!_hasMovePosition) _movePosition = position;
            return;
        }
        rotation = target;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        var w = gameObject.World;
        if (w == null) return;
        _onTransformChanged ??= OnTransformChanged;
        w.Physics.Register(this);
        transform.Changed += _onTransformChanged;
    }

    protected internal override void OnDisable()
    {
        if (_onTransformChanged != null) transform.Changed -= _onTransformChanged;
        Physics?.Unregister(this);
    }

    private void OnTransformChanged(Transform t) => Teleport(t.position, t.rotation, false);

    // ---- bridge internals ----

    internal bool IsFollowing => _isKinematic || FullyFrozen;

    private bool FullyFrozen => Frozen(RigidbodyConstraints.FreezePositionX) && Frozen(RigidbodyConstraints.FreezePositionY) && _planarRotationFrozen;

    private bool WantsBullet => Wheels.Count > 0 || _collisionDetectionMode != CollisionDetectionMode.Discrete;

    internal bool Collides => _detectCollisions && InReach;

    internal bool InReach { get; private set; } = true;

    private bool Frozen(RigidbodyConstraints c) => (_constraints & c) == c;

    private void Flush() => Physics?.Flush();

    private bool Usable(Vector3 v)
    {
        if (!Mathx.IsFinite(v))
        {
            _poisoned = Body != null;
            return false;
        }
        Flush();
        return Body != null && !IsFollowing;
    }

    private void AddDepth(float z, ForceMode mode)
    {
        if (z == 0f || Frozen(RigidbodyConstraints.FreezePositionZ)) return;
        switch (mode)
        {
            case ForceMode.Force: _az += z / _mass; break;
            case ForceMode.Acceleration: _az += z; break;
            case ForceMode.Impulse: _vz += z / _mass; break;
            default: _vz += z; break;
        }
    }

    private float CentroidalInertia()
    {
        if (Body == null) return 0f;
        var c = Body.LocalCenter;
        return Math.Max(0f, Body.Inertia - Body.Mass * (c.X * c.X + c.Y * c.Y));
    }

    /// <summary>Creates the solver body at the transform's pose.</summary>
    internal void CreateBody(PhysicsWorld physics)
    {
        Physics = physics;
        var pos = transform.position;
        var rot = transform.rotation;
        if (!Mathx.IsFinite(pos) || !Planar.IsFinite(rot))
        {
            Log.Warning("RigidBody on " + gameObject.Path + " starts at a non-finite pose; placed at the origin");
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        float angle = Planar.SplitFresh(rot, out _base);
        Body = physics.Aether.CreateBody(Planar.ToAether(pos), angle, BodyType.Dynamic);
        Body.Tag = this;
        _z = pos.Z;
        _vz = 0f;
        _az = 0f;
        _poisoned = false;
        InReach = MathF.Abs(_z) <= physics.DepthReach;
        _collidesApplied = Collides;
        Body.LinearDamping = _drag;
        Body.AngularDamping = _angularDrag;
        Body.IgnoreGravity = !_useGravity;
        ApplyMotionSettings();
        if (_pendingVelocity != Vector3.Zero) velocity = _pendingVelocity;
        if (_pendingAngularVelocity != Vector3.Zero) angularVelocity = _pendingAngularVelocity;
        _pendingVelocity = Vector3.Zero;
        _pendingAngularVelocity = Vector3.Zero;
        RememberGoodPose();
        SyncedPosition = transform.position;
        SyncedRotation = transform.rotation;
    }

    internal void DestroyBody()
    {
        if (Body != null)
        {
            _pendingVelocity = Vector3.Zero;
            if (Body.World != null) Body.World.Remove(Body);
        }
        Body = null;
        Physics = null;
        Attached.Clear();
        Wheels.Clear();
    }

    /// <summary>Body type, fixed rotation and bullet flag from the constraints and the kinematic flag.</summary>
    internal void ApplyMotionSettings()
    {
        if (Body == null) return;
        var axis = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(_base));
        float ax = MathF.Abs(axis.X), ay = MathF.Abs(axis.Y), az = MathF.Abs(axis.Z);
        var lockFlag = ax >= ay && ax >= az ? RigidbodyConstraints.FreezeRotationX
            : ay >= az ? RigidbodyConstraints.FreezeRotationY : RigidbodyConstraints.FreezeRotationZ;
        _planarRotationFrozen = Frozen(lockFlag);
        var type = IsFollowing ? BodyType.Kinematic : BodyType.Dynamic;
        if (Body.BodyType != type)
        {
            Body.BodyType = type;
            if (type == BodyType.Kinematic)
            {
                Body.LinearVelocity = AVec.Zero;
                Body.AngularVelocity = 0f;
                _vz = 0f;
            }
        }
        if (Body.FixedRotation != _planarRotationFrozen) Body.FixedRotation = _planarRotationFrozen;
        Body.IsBullet = WantsBullet;
        Body.Awake = true;
        if (Frozen(RigidbodyConstraints.FreezePositionZ)) _vz = 0f;
        MassDirty = true;
        Physics?.FlushMass(this);
    }

    /// <summary>Spreads the mass over the solid colliders (so inertia follows their shapes); wheels carry their own.</summary>
    internal void ApplyMass()
    {
        MassDirty = false;
        if (Body == null || Body.BodyType != BodyType.Dynamic) return;
        float wheelMass = 0f;
        foreach (var w in Wheels) wheelMass += w.WheelMass;
        float target = _mass - wheelMass;
        if (Wheels.Count > 0) target = Math.Max(target, 0.2f * _mass);
        float area = 0f;
        foreach (var c in Attached)
        {
            foreach (var f in c.Fixtures)
            {
                f.Shape.Density = f.IsSensor ? 0f : 1f;
                if (!f.IsSensor) area += f.Shape.MassData.Area;
            }
        }
        if (area > 1e-9f)
        {
            float density = target / area;
            foreach (var c in Attached)
                foreach (var f in c.Fixtures)
                    if (!f.IsSensor) f.Shape.Density = density;
            Body.ResetMassData();
        }
        else
        {
            Body.ResetMassData();
            Body.Mass = target;
            if (!_planarRotationFrozen) Body.Inertia = target * 0.1f;
        }
        ApplyCenterOfMass();
    }

    private void ApplyCenterOfMass()
    {
        if (Body == null || !_customCenterOfMass || Body.BodyType != BodyType.Dynamic) return;
        var local = Vector3.Transform(_centerOfMass * transform.lossyScale, _base);
        var c = new AVec(local.X, local.Y);
        if (Planar.IsFinite(c) && c != Body.LocalCenter) Body.LocalCenter = c;
    }

    /// <summary>Turns contacts on or off for all fixtures of the body (collision switch, depth reach).</summary>
    internal void UpdateCollisionFilter()
    {
        if (Body == null) return;
        bool on = Collides;
        if (on == _collidesApplied) return;
        _collidesApplied = on;
        foreach (var c in Attached) c.SetCollides(on);
        foreach (var w in Wheels) w.SetCollides(on);
    }

    /// <summary>Teleports the body to a world pose; wheels turn with it about the body's origin.</summary>
    internal void Teleport(Vector3 pos, Quaternion rot, bool writeTransform)
    {
        if (Body == null)
        {
            if (writeTransform) transform.SetPositionAndRotation(pos, rot);
            return;
        }
        if (!Mathx.IsFinite(pos) || !Planar.IsFinite(rot))
        {
            Log.Warning("RigidBody on " + gameObject.Path + ": a non-finite pose was written and ignored");
            WriteTransform();
            return;
        }
        var oldBase = _base;
        var oldP = Body.Position;
        float oldA = Body.Rotation;
        float newA = Planar.Split(Quaternion.Normalize(rot), ref _base, oldA);
        var newP = Planar.ToAether(pos);
        Body.SetTransform(newP, newA);
        Body.Awake = true;
        _z = pos.Z;
        foreach (var w in Wheels) w.CarryAlong(oldP, oldA, newP, newA);
        if (_hasMovePosition || _hasMoveRotation)
        {
            _hasMovePosition = false;
            _hasMoveRotation = false;
        }
        RememberGoodPose();
        if (writeTransform) WriteTransform();
        SyncedPosition = transform.position;
        SyncedRotation = transform.rotation;
        if (oldBase != _base) ApplyMotionSettings();
        if (Physics != null) UpdateReach(Physics.DepthReach);
    }

    /// <summary>Moves the body to its transform if the transform (or a parent) moved since the last sync.</summary>
    internal void PollTransform()
    {
        if (Body == null) return;
        var p = transform.position;
        var q = transform.rotation;
        if (p != SyncedPosition || q != SyncedRotation) Teleport(p, q, false);
    }

    internal void UpdateReach(float reach)
    {
        InReach = MathF.Abs(_z) <= reach;
        UpdateCollisionFilter();
    }

    /// <summary>Before the solver: catches non-finite input, drives kinematic moves, holds locked axes, drives wheels.</summary>
    internal bool BeforeStep(float dt)
    {
        if (Body == null) return false;
        bool recovered = false;
        if (_poisoned || !StateFinite())
        {
            Recover();
            recovered = true;
        }
        _movedThisStep = false;
        if (IsFollowing)
        {
            if (_hasMovePosition || _hasMoveRotation)
            {
                var d = Planar.ToAether(_movePosition) - Body.Position;
                Body.LinearVelocity = d * (1f / dt);
                float target = Planar.Split(_moveRotation, ref _base, Body.Rotation);
                Body.AngularVelocity = (target - Body.Rotation) / dt;
            }
            else if (Body.LinearVelocity != AVec.Zero || Body.AngularVelocity != 0f)
            {
                Body.LinearVelocity = AVec.Zero;
                Body.AngularVelocity = 0f;
            }
        }
        else
        {
            var v = Body.LinearVelocity;
            bool fx = Frozen(RigidbodyConstraints.FreezePositionX), fy = Frozen(RigidbodyConstraints.FreezePositionY);
            if (fx || fy)
            {
                if (fx) v.X = 0f;
                if (fy) v.Y = 0f;
                Body.LinearVelocity = v;
                _frozenPosition = Body.Position;
            }
        }
        PreVelocity = Body.LinearVelocity;
        PreAngularVelocity = Body.AngularVelocity;
        foreach (var w in Wheels) w.BeforeStep();
        WasAwake = Body.Awake;
        return recovered;
    }

    /// <summary>After the solver: catches blow-ups, finishes kinematic moves, holds locked axes, integrates depth.</summary>
    internal bool AfterStep(float dt)
    {
        if (Body == null) return false;
        if (!StateFinite())
        {
            Recover();
            return true;
        }
        if (IsFollowing)
        {
            if (_hasMovePosition || _hasMoveRotation)
            {
                float a = Planar.Split(_moveRotation, ref _base, Body.Rotation);
                Body.SetTransform(Planar.ToAether(_movePosition), a);
                _z = _movePosition.Z;
                _hasMovePosition = false;
                _hasMoveRotation = false;
                _movedThisStep = true;
            }
            Body.LinearVelocity = AVec.Zero;
            Body.AngularVelocity = 0f;
        }
        else
        {
            bool fx = Frozen(RigidbodyConstraints.FreezePositionX), fy = Frozen(RigidbodyConstraints.FreezePositionY);
            if (fx || fy)
            {
                var p = Body.Position;
                var v = Body.LinearVelocity;
                if (fx) { p.X = _frozenPosition.X; v.X = 0f; }
                if (fy) { p.Y = _frozenPosition.Y; v.Y = 0f; }
                if (p != Body.Position) Body.SetTransform(p, Body.Rotation);
                Body.LinearVelocity = v;
            }
            if (!Frozen(RigidbodyConstraints.FreezePositionZ))
            {
                if (_az != 0f || _vz != 0f)
                {
                    _vz += _az * dt;
                    _vz *= 1f / (1f + dt * _drag);
                    _z += _vz * dt;
                    // the plane solver cannot see depth motion: a body still moving in depth is not at
                    // rest, and one that has all but stopped comes to rest
                    if (MathF.Abs(_vz) < 1e-3f && _az == 0f) _vz = 0f;
                    else Body.Awake = true;
                }
            }
            else _vz = 0f;
        }
        _az = 0f;
        bool wheelsRecovered = false;
        foreach (var w in Wheels) wheelsRecovered |= w.AfterStep();
        if (!float.IsFinite(_z) || !float.IsFinite(_vz))
        {
            Recover();
            return true;
        }
        RememberGoodPose();
        if (wheelsRecovered) Log.Warning("RigidBody on " + gameObject.Path + ": a wheel had a non-finite state; put back on its axle at rest");
        return false;
    }

    private bool StateFinite() =>
        Planar.IsFinite(Body!.Position) && float.IsFinite(Body.Rotation) &&
        Planar.IsFinite(Body.LinearVelocity) && float.IsFinite(Body.AngularVelocity) &&
        float.IsFinite(_z) && float.IsFinite(_vz);

    private void RememberGoodPose()
    {
        _lastGoodPosition = Body!.Position;
        _lastGoodAngle = Body.Rotation;
        _lastGoodZ = _z;
    }

    /// <summary>Back at rest at the last finite pose, with a line in the log; the game's callback runs later.</summary>
    private void Recover()
    {
        var b = Body!;
        b.SetTransform(_lastGoodPosition, _lastGoodAngle);
        b.LinearVelocity = AVec.Zero;
        b.AngularVelocity = 0f;
        b.Awake = true;
        _z = _lastGoodZ;
        _vz = 0f;
        _az = 0f;
        _poisoned = false;
        _hasMovePosition = false;
        _hasMoveRotation = false;
        foreach (var w in Wheels) w.ResetOnAxle();
        Log.Warning("RigidBody on " + gameObject.Path + " had a non-finite position or velocity; put back at rest at its last finite pose");
        WriteTransform();
        SyncedPosition = transform.position;
        SyncedRotation = transform.rotation;
    }

    internal void RunNonFiniteCallback()
    {
        var cb = OnNonFinite;
        if (cb == null) return;
        try { cb(this); }
        catch (Exception e) when (Physics?.Owner.Caught(e, this, "non-finite callback") ?? false) { }
    }

    /// <summary>True when physics moves the transform (dynamic bodies, kinematic moves).</summary>
    internal bool DrivesTransform => !IsFollowing || _movedThisStep;

    internal void WriteTransform()
    {
        if (Body == null) return;
        Planar.WriteWorldSilently(transform, Planar.ToVector3(Body.Position, _z), Planar.Compose(Body.Rotation, _base));
    }

    /// <summary>After all writes: remembers the pose, or (for a body that follows its transform) catches up with a moved parent.</summary>
    internal void CacheSynced()
    {
        if (!DrivesTransform)
        {
            PollTransform();
            return;
        }
        SyncedPosition = transform.position;
        SyncedRotation = transform.rotation;
    }

    /// <summary>Awake at the start of the step (a body that fell asleep in it still moved in it).</summary>
    internal bool WasAwake { get; private set; }

    /// <summary>Velocity of a world point before this step's solve (for contact reports).</summary>
    internal AVec PrePointVelocity(AVec p)
    {
        if (Body == null) return AVec.Zero;
        var r = p - Body.WorldCenter;
        return PreVelocity + new AVec(-PreAngularVelocity * r.Y, PreAngularVelocity * r.X);
    }
}
