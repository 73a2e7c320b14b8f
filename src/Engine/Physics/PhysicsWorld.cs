using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace TorqueTrails.Engine;

/// <summary>
/// The physics of the riding plane: rigid bodies, colliders, wheels and hinges on a 2D solver in world
/// X-Y, gravity 9.81 down. Each physics step polls what the game changed (transform moves, trigger
/// flags), attaches new colliders, solves, writes the bodies back into their transforms, and then
/// reports contacts. Bodies, colliders and contacts are handled in registration order, so the same
/// inputs give the same results.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _pending = new();
    private readonly List<HingeJoint> _hinges = new();
    private readonly List<RigidBody> _recovered = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<WheelCollider> _scratchWheels = new();
    private readonly ContactTracker _contacts = new();
    private readonly ShapeSink _sink = new();
    private readonly QueryReportFixtureDelegate _wakeReport;
    private readonly RayCastReportFixtureDelegate _rayReport;
    private bool _dirty;
    private bool _hingesPending;
    private int _nextId;
    private bool _rayHitsTriggers;
    private Fixture? _rayFixture;
    private float _rayFraction;
    private AVec _rayPoint, _rayNormal;

    internal AWorld Aether { get; private set; }

    /// <summary>A static body with no shape, for joints pinned to the world.</summary>
    internal Body Anchor { get; private set; }

    internal PhysicsWorld(World world)
    {
        _world = world;
        _wakeReport = WakeReport;
        _rayReport = RayReport;
        (Aether, Anchor) = NewSolver(new AVec(0f, -9.81f));
    }

    private (AWorld, Body) NewSolver(AVec gravity)
    {
        var w = new AWorld(gravity);
        w.ContactManager.ContactFilter = ShouldCollide;
        return (w, w.CreateBody(AVec.Zero, 0f, BodyType.Static));
    }

    /// <summary>How far from depth 0 a body (or a static collider) may be and still take part in the plane.</summary>
    public float DepthReach { get; set; } = 1f;

    public Vector3 gravity
    {
        get => new(Aether.Gravity.X, Aether.Gravity.Y, 0f);
        set => Aether.Gravity = new AVec(value.X, value.Y);
    }

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    /// <summary>Collider pairs touching after the last step.</summary>
    public int ContactPairCount => _contacts.PairCount;

    /// <summary>Contacts the solver keeps (broad-phase pairs, touching or not), for benchmarks.</summary>
    public int SolverContactCount => Aether.ContactCount;

    internal World Owner => _world;

    /// <summary>Time and allocations of the steps, when enabled.</summary>
    public PhysicsProfile Profile { get; } = new();

    // ---- registration (from the components' enable and disable steps) ----

    internal void Register(RigidBody rb)
    {
        if (rb.Physics == this) return;
        rb.CreateBody(this);
        _bodies.Add(rb);
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>())
            if (c.Physics == this) MarkPending(c);
        _hingesPending = true;
        _dirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.Physics != this) return;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Attached);
        foreach (var c in _scratchColliders)
        {
            // the fixtures go with the body
            c.Fixtures.Clear();
            c.CarrierBody = null;
            c.OwnsCarrier = false;
            c.Owner = null;
            MarkPending(c);
        }
        _scratchColliders.Clear();
        _scratchWheels.Clear();
        _scratchWheels.AddRange(rb.Wheels);
        foreach (var w in _scratchWheels)
        {
            w.Detach(this);
            MarkPending(w);
        }
        _scratchWheels.Clear();
        foreach (var h in _hinges)
        {
            if (h.Own != rb && h.Other != rb) continue;
            h.Tear(this);
            _hingesPending = true;
        }
        rb.DestroyBody();
        _bodies.Remove(rb);
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Physics == this) return;
        c.Physics?.Unregister(c);
        if (c.Id == 0) c.Id = ++_nextId;
        c.Physics = this;
        _colliders.Add(c);
        MarkPending(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.Physics != this) return;
        Detach(c);
        _colliders.Remove(c);
        c.Physics = null;
        c.Pending = false;
    }

    internal void Register(HingeJoint h)
    {
        if (h.Physics == this) return;
        h.Physics = this;
        _hinges.Add(h);
        _hingesPending = true;
        _dirty = true;
    }

    internal void Unregister(HingeJoint h)
    {
        if (h.Physics != this) return;
        h.Tear(this);
        _hinges.Remove(h);
        h.Physics = null;
    }

    internal void MarkPending(Collider c)
    {
        if (c.Physics != this) return;
        _dirty = true;
        if (c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
    }

    internal void FlushMass(RigidBody rb)
    {
        if (rb.MassDirty && rb.Body != null) rb.ApplyMass();
    }

    /// <summary>Attaches colliders, wheels and hinges that changed since the last step.</summary>
    internal void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Pending = false;
            if (c.Physics == this) Attach(c);
        }
        _pending.Clear();
        if (_hingesPending)
        {
            _hingesPending = false;
            foreach (var h in _hinges)
                if (!h.IsBuilt && h.isActiveAndEnabled) h.Build(this);
        }
        foreach (var rb in _bodies)
            if (rb.MassDirty) rb.ApplyMass();
    }

    private static RigidBody? FindOwner(Collider c)
    {
        for (var o = c.gameObject; o != null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody rb && rb.Body != null && !rb.Destroyed) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        Detach(c);
        var owner = FindOwner(c);
        if (c is WheelCollider wheel)
        {
            if (owner != null) wheel.Attach(owner, this);
            return;
        }
        c.BuiltTrigger = c.isTrigger;
        c.BuiltFriction = c.friction;
        c.BuiltBounciness = c.bounciness;
        if (owner != null)
        {
            c.Owner = owner;
            c.CarrierBody = owner.Body;
            c.OwnsCarrier = false;
            _sink.Begin(owner.Body!, c);
            c.Build(_sink);
            owner.Attached.Add(c);
            owner.MassDirty = true;
            c.SetCollides(owner.Collides);
        }
        else
        {
            var t = c.transform;
            c.StaticPosition = t.position;
            c.StaticRotation = t.rotation;
            c.StaticBuildRotation = c.StaticRotation;
            c.StaticInReach = InReach(c);
            if (!c.StaticInReach || !Mathx.IsFinite(c.StaticPosition)) return;
            var body = Aether.CreateBody(Planar.ToAether(c.StaticPosition), 0f, BodyType.Static);
            body.Tag = c;
            c.CarrierBody = body;
            c.OwnsCarrier = true;
            _sink.Begin(body, c);
            c.Build(_sink);
        }
        WakeAround(c);
    }

    private void Detach(Collider c)
    {
        if (c is WheelCollider wheel)
        {
            wheel.Detach(this);
            return;
        }
        var body = c.CarrierBody;
        if (body != null && body.World == Aether)
        {
            if (c.OwnsCarrier) Aether.Remove(body);
            else
                foreach (var f in c.Fixtures)
                    if (f.Body == body) body.Remove(f);
        }
        c.Fixtures.Clear();
        c.CarrierBody = null;
        c.OwnsCarrier = false;
        if (c.Owner != null)
        {
            c.Owner.Attached.Remove(c);
            c.Owner.MassDirty = true;
            _dirty = true;
        }
        c.Owner = null;
    }

    private bool InReach(Collider c)
    {
        c.DepthRange(out float min, out float max);
        return max >= -DepthReach && min <= DepthReach;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (!Profile.Enabled)
        {
            StepInside(dt, false);
            return;
        }
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = PhysicsProfile.Timestamp();
        StepInside(dt, true);
        long t1 = PhysicsProfile.Timestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Profile.Add(_solverTicks, _solverBytes, t1 - t0 - _solverTicks, bytes - _solverBytes, true);
    }

    private long _solverTicks, _solverBytes;

    private void StepInside(float dt, bool measure)
    {
        foreach (var c in _colliders) Poll(c);
        foreach (var rb in _bodies) rb.PollTransform();
        Flush();

        _recovered.Clear();
        foreach (var rb in _bodies)
            if (rb.BeforeStep(dt)) _recovered.Add(rb);

        if (measure)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = PhysicsProfile.Timestamp();
            Aether.Step(dt);
            _solverTicks = PhysicsProfile.Timestamp() - t0;
            _solverBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        else Aether.Step(dt);

        foreach (var rb in _bodies)
        {
            if (rb.AfterStep(dt) && !_recovered.Contains(rb)) _recovered.Add(rb);
            rb.UpdateReach(DepthReach);
        }
        SyncTransforms();

        // the game's handlers run last, on a consistent world
        for (int i = 0; i < _recovered.Count; i++) _recovered[i].RunNonFiniteCallback();
        _recovered.Clear();
    }

    /// <summary>Follows what the game changed on a collider since the last step.</summary>
    private void Poll(Collider c)
    {
        if (c.Pending) return;
        if (c is WheelCollider) return;
        if (c.isTrigger != c.BuiltTrigger)
        {
            MarkPending(c);
            return;
        }
        if (c.friction != c.BuiltFriction || c.bounciness != c.BuiltBounciness)
        {
            c.BuiltFriction = c.friction;
            c.BuiltBounciness = c.bounciness;
            foreach (var f in c.Fixtures)
            {
                f.Friction = Math.Max(0f, c.friction);
                f.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
            }
        }
        if (c.Owner != null) return;

        // a static collider moved (by itself or with a parent)
        var t = c.transform;
        var p = t.position;
        var q = t.rotation;
        if (p == c.StaticPosition && q == c.StaticRotation) return;
        c.StaticPosition = p;
        c.StaticRotation = q;
        bool reach = InReach(c);
        if (reach != c.StaticInReach || c.CarrierBody == null || !Mathx.IsFinite(p))
        {
            if (reach || c.StaticInReach) MarkPending(c);
            c.StaticInReach = reach;
            return;
        }
        var r = q * Quaternion.Inverse(c.StaticBuildRotation);
        float phi = Planar.TwistZ(r);
        var swing = Quaternion.Inverse(Planar.RotZ(phi)) * r;
        if ((MathF.Abs(swing.X) > 1e-5f || MathF.Abs(swing.Y) > 1e-5f) && !(c is SphereCollider s && s.center == Vector3.Zero))
        {
            // turned out of the plane: its outline there changed
            MarkPending(c);
            return;
        }
        c.CarrierBody.SetTransform(Planar.ToAether(p), phi);
        WakeAround(c);
    }

    /// <summary>Writes moved bodies back into their transforms, outer bodies before the bodies nested in them.</summary>
    private void SyncTransforms()
    {
        int maxDepth = 0;
        foreach (var rb in _bodies)
        {
            int d = 0;
            for (var o = rb.gameObject.Parent; o != null; o = o.Parent)
            {
                var list = o.ComponentList;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is RigidBody other && other.Body != null) { d++; break; }
            }
            rb.Depth = d;
            if (d > maxDepth) maxDepth = d;
        }
        for (int d = 0; d <= maxDepth; d++)
        {
            foreach (var rb in _bodies)
            {
                if (rb.Depth != d || rb.Body == null || !rb.DrivesTransform) continue;
                if (!rb.Body.Awake && !rb.WasAwake && !_recovered.Contains(rb)) continue;
                rb.WriteTransform();
            }
        }
        foreach (var rb in _bodies) rb.CacheSynced();
    }

    internal void DispatchContacts()
    {
        if (!Profile.Enabled)
        {
            _contacts.Collect(Aether);
            _contacts.Dispatch(_world);
            return;
        }
        // counted to the bridge, with whatever the handlers it calls spend
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = PhysicsProfile.Timestamp();
        _contacts.Collect(Aether);
        _contacts.Dispatch(_world);
        long t1 = PhysicsProfile.Timestamp();
        Profile.Add(0, 0, t1 - t0, GC.GetAllocatedBytesForCurrentThread() - bytes0, false);
    }

    /// <summary>Called when the running scene changed (bodies of the old scene are gone).</summary>
    internal void OnSceneSwitched()
    {
        _contacts.DropDead();
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (!_pending[i].IsAlive) { _pending[i].Pending = false; _pending.RemoveAt(i); }
        // The solver's broad phase keeps the history of every body it held (its tree's free nodes),
        // and that history orders the contacts it finds. With the old scene gone and nothing left in
        // it, a new solver lets each scene start alike, so a recorded ride replays the same however
        // many rides came before it in the process.
        if (_bodies.Count == 0 && _colliders.Count == 0 && _pending.Count == 0 && _hinges.Count == 0)
        {
            (Aether, Anchor) = NewSolver(Aether.Gravity);
            _nextId = 0;
        }
    }

    // ---- queries ----

    /// <summary>
    /// Casts a ray in the riding plane (the direction's depth part is ignored) and reports the closest
    /// collider hit within the distance. Trigger volumes are skipped unless asked for. The ray sees the
    /// world as the last physics step left it: a collider made since then is built into the solver
    /// by the next step, not by the ray, so a ray cast each frame (a shadow) never changes when that
    /// happens, and a ride replays the same whatever the frame rate.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!Mathx.IsFinite(origin) || !Mathx.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        var d = new AVec(direction.X, direction.Y);
        float len = d.Length();
        if (len < 1e-9f) return false;
        d *= 1f / len;
        float dist = float.IsFinite(maxDistance) ? maxDistance : 1e4f;
        var p1 = new AVec(origin.X, origin.Y);
        var p2 = p1 + d * dist;
        _rayHitsTriggers = hitTriggers;
        _rayFixture = null;
        _rayFraction = 2f;
        Aether.RayCast(_rayReport, p1, p2);
        var f = _rayFixture;
        _rayFixture = null;
        if (f == null || f.Tag is not Collider c) return false;
        hit = new RaycastHit(new Vector3(_rayPoint.X, _rayPoint.Y, origin.Z), new Vector3(_rayNormal.X, _rayNormal.Y, 0f), _rayFraction * dist, c);
        return true;
    }

    private float RayReport(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || c.Physics != this || !c.isActiveAndEnabled) return -1f;
        if (f.IsSensor && !_rayHitsTriggers) return -1f;
        if (f.CollidesWith == Category.None) return -1f;
        if (fraction < _rayFraction || (fraction == _rayFraction && _rayFixture?.Tag is Collider best && c.Id < best.Id))
        {
            _rayFixture = f;
            _rayFraction = fraction;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }

    // ---- solver hooks ----

    /// <summary>Parts of one vehicle (a body, its colliders, its wheels) never collide with each other.</summary>
    private static bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return true;
        var oa = ca.Owner;
        return oa == null || oa != cb.Owner;
    }

    /// <summary>Wakes sleeping bodies under a collider that just appeared or moved, so they notice it.</summary>
    private void WakeAround(Collider c)
    {
        bool any = false;
        var box = new AABB();
        foreach (var f in c.Fixtures)
        {
            for (int i = 0; i < f.ProxyCount; i++)
            {
                f.GetAABB(out var b, i);
                if (!any) { box = b; any = true; }
                else box.Combine(ref b);
            }
        }
        if (any) Aether.QueryAABB(_wakeReport, ref box);
    }

    private static bool WakeReport(Fixture f)
    {
        var b = f.Body;
        if (b.BodyType == BodyType.Dynamic && !b.Awake) b.Awake = true;
        return true;
    }
}
