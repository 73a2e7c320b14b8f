using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TorqueTrails.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body in its parents (or on its
/// own object); without one it is static. Its 3D shape is projected onto the riding plane when it is
/// enabled, so a collider keeps its shape relative to its body from then on.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume reports overlaps and pushes nothing.</summary>
    public bool isTrigger;

    /// <summary>Surface friction (mixed with the other side's as the square root of the product).</summary>
    public float friction = 0.6f;

    /// <summary>Surface bounciness, 0 to 1 (the larger of the two sides counts).</summary>
    public float bounciness;

    [NonSerialized] internal int Id;
    [NonSerialized] internal PhysicsWorld? Physics;
    [NonSerialized] internal bool Pending;
    [NonSerialized] internal RigidBody? Owner;
    [NonSerialized] internal Body? CarrierBody;
    [NonSerialized] internal bool OwnsCarrier;
    [NonSerialized] internal readonly List<Fixture> Fixtures = new();
    [NonSerialized] internal bool BuiltTrigger;
    [NonSerialized] internal float BuiltFriction, BuiltBounciness;
    [NonSerialized] internal Vector3 StaticPosition;
    [NonSerialized] internal Quaternion StaticRotation;
    [NonSerialized] internal Quaternion StaticBuildRotation;
    [NonSerialized] internal bool StaticInReach;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? attachedRigidbody => Owner;

    protected internal override void OnEnable() => gameObject.World?.Physics.Register(this);

    protected internal override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Emits the shape in world space; the bridge converts it into the carrier body's frame.</summary>
    internal abstract void Build(ShapeSink sink);

    /// <summary>The shape's extent along world Z (a static collider out of reach of depth 0 is left out of the plane).</summary>
    internal abstract void DepthRange(out float min, out float max);

    /// <summary>Velocity of a world point of this collider before this step's solve (contact reports).</summary>
    internal virtual AVec PrePointVelocity(AVec p) => Owner?.PrePointVelocity(p) ?? AVec.Zero;

    internal void SetCollides(bool on)
    {
        var mask = on ? Category.All : Category.None;
        foreach (var f in Fixtures)
            if (f.CollidesWith != mask) f.CollidesWith = mask;
    }

    /// <summary>Rebuilds the shape from the current field values (size, radius, points...).</summary>
    public void Refresh() => Physics?.MarkPending(this);
}

/// <summary>What a collision step reports about the other side, from this side's point of view.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _points = new ContactPoint[4];

    /// <summary>The other side's collider.</summary>
    public Collider collider = null!;

    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;

    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public RigidBody? rigidbody => collider.attachedRigidbody;

    /// <summary>This side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;

    /// <summary>Velocity of the other side relative to this one at the first contact point, before the contact was solved.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    public int contactCount { get; internal set; }

    /// <summary>A contact point; its normal points from the other side toward this one.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>A copy of the contact points (allocates; <see cref="GetContact"/> does not).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[contactCount];
            Array.Copy(_points, a, contactCount);
            return a;
        }
    }

    internal void Reset(Collider self, Collider other)
    {
        thisCollider = self;
        collider = other;
        contactCount = 0;
        relativeVelocity = Vector3.Zero;
    }

    internal void AddPoint(in ContactPoint p)
    {
        if (contactCount < _points.Length) _points[contactCount++] = p;
    }
}

/// <summary>One point of a collision.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    public Vector3 point { get; }

    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; }

    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
}
