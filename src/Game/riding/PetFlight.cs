using System.Numerics;
using TorqueTrails.Engine;

namespace TorqueTrails.Game.Riding;

/// <summary>
/// How a companion pet flies: toward one of its waypoints (which travel with its rider), fast while
/// far from it and slowly once close; on arrival it picks another waypoint it has not visited in this
/// round. The rider's pet and the ghost's pet fly the same way.
/// </summary>
public static class PetFlight
{
    public const float FarSpeed = 30f, NearSpeed = 3f;

    /// <summary>Takes a random waypoint out of the round's pool; null when the pool is empty.</summary>
    public static Transform? PickNext(List<Transform> pool, Random random)
    {
        if (pool.Count == 0) return null;
        int i = random.Next(0, pool.Count);
        var next = pool[i];
        pool.RemoveAt(i);
        return next;
    }

    /// <summary>One frame of flight toward <paramref name="target"/>; refills the pool from <paramref name="all"/> when a round is done.</summary>
    public static void Step(Transform pet, ref Transform? target, List<Transform> pool, List<Transform> all, ref float speed, float dt, Random random)
    {
        if (target == null) return;
        var to = target.position;
        var p = pet.position;
        var d = to - p;
        float dist = d.Length();
        float step = speed * dt;
        pet.position = dist <= step || dist == 0 ? to : p + d / dist * step;
        if (pool.Count == 0) pool.AddRange(all);
        if (PlaneDistance(pet.position, target.position) < 0.001f) target = PickNext(pool, random) ?? target;
        speed = PlaneDistance(pet.position, target.position) > 1f ? FarSpeed : NearSpeed;
    }

    private static float PlaneDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Y - b.Y).Length();
}
