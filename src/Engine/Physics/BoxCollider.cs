/*
 * Eight corners of the box go through the object's transform in Corners; Build hands them to the
 * sink as one hull, and DepthRange takes their extent along Z.
 */
using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>A box; in the plane it is the outline of the box's projection.</summary>
public sealed class BoxCollider : Collider
{
    [Positive] public Vector3 size = Vector3.One;
    public Vector3 center;

    internal override void Build(ShapeSink sink)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(corners);
        sink.ConvexHull(corners);
    }

    internal override void DepthRange(out float min, out float max)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(corners);
        // Starting from inverted extremes lets the first corner set both bounds.
        min = float.MaxValue;
        max = float.MinValue;
        foreach (var c in corners)
        {
            min = MathF.Min(min, c.Z);
            max = MathF.Max(max, c.Z);
        }
    }

    /// <summary>
    /// Needs room for eight corners. With size (2, 4, 6) and center zero, h is (1, 2, 3) and the
    /// first corner is (-1, -2, -3).
    /// </summary>
    private void Corners(Span<Vector3> corners)
    {
        var t = transform;
        var h = size * 0.5f;
        int i = 0;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    corners[i++] = t.TransformPoint(center + new Vector3(x * h.X, y * h.Y, z * h.Z));
    }
}
