/*
 * Static shorthand for the physics of World.Current, looked up anew on each use, so nothing here
 * holds on to an old world. Casts are forwarded to PhysicsWorld.Raycast, which fills a RaycastHit.
 */
using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>Physics queries and settings of the running world.</summary>
public static class Physics
{
    private static PhysicsWorld W => World.Current.Physics;

    public static Vector3 gravity
    {
        get => W.gravity;
        // The solver is planar: Z is dropped and reads back as 0.
        set => W.gravity = value;
    }

    /// <summary>Casts a ray in the riding plane; see <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool hitTriggers = false) =>
        W.Raycast(origin, direction, maxDistance, out hit, hitTriggers);

    /// <summary>
    /// Skips trigger volumes; an infinite distance is cast as 10000 units.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        W.Raycast(origin, direction, maxDistance, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        W.Raycast(origin, direction, maxDistance, out _);
}

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
    public Collider collider { get; }
    public RigidBody? rigidbody => collider?.attachedRigidbody;
    /// <summary>
    /// Read only after a successful cast: a miss leaves the default struct, whose collider is null.
    /// </summary>
    public Transform transform => collider.transform;
}
