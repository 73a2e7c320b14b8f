using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>
/// A track or obstacle outline in its object's local X-Y plane: an edge chain, or a solid polygon when
/// <see cref="closed"/>. With no points it follows the outline of a strip mesh on the same object.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector2[] points = Array.Empty<Vector2>();
    public bool closed;

    private Vector2[] Outline()
    {
        if (points is { Length: > 0 }) return points;
        var mesh = gameObject.GetComponent<MeshRenderer>()?.mesh;
        return mesh != null && mesh.Kind == MeshKind.Strip ? mesh.Outline : Array.Empty<Vector2>();
    }

    internal override void Build(ShapeSink sink)
    {
        var local = Outline();
        var world = new Vector2[local.Length];
        var t = transform;
        for (int i = 0; i < local.Length; i++)
        {
            var w = t.TransformPoint(new Vector3(local[i].X, local[i].Y, 0f));
            world[i] = new Vector2(w.X, w.Y);
        }
        if (closed) sink.Solid(world);
        else sink.Chain(world, false);
    }

    internal override void DepthRange(out float min, out float max)
    {
        var local = Outline();
        min = float.MaxValue;
        max = float.MinValue;
        var t = transform;
        foreach (var p in local)
        {
            float z = t.TransformPoint(new Vector3(p.X, p.Y, 0f)).Z;
            min = MathF.Min(min, z);
            max = MathF.Max(max, z);
        }
        if (local.Length == 0) min = max = t.position.Z;
    }
}
