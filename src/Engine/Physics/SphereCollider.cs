/*
 * Supplies a sphere's circle outline and its Z extent, both from the same scaled radius and
 * transformed centre.
 */
using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>A sphere; a circle in the plane.</summary>
public sealed class SphereCollider : Collider
{
    [Positive] public float radius = 0.5f;
    public Vector3 center;

    internal float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            // The largest absolute axis scale wins, keeping the shape round: radius 0.5 at scale
            // (1,-3,2) gives 1.5.
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override void Build(ShapeSink sink) => sink.Circle(transform.TransformPoint(center), WorldRadius);

    internal override void DepthRange(out float min, out float max)
    {
        float z = transform.TransformPoint(center).Z, r = WorldRadius;
        min = z - r;
        max = z + r;
    }
}
