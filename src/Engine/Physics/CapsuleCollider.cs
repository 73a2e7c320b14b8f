using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>A capsule along one of its object's axes (0 = X, 1 = Y, 2 = Z); in the plane, two circles and the band between.</summary>
public sealed class CapsuleCollider : Collider
{
    [Positive] public float radius = 0.5f;
    [Positive] public float height = 2f;
    public int direction = 1;
    public Vector3 center;

    private void Ends(out Vector3 a, out Vector3 b, out float r)
    {
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var s = Vector3.Abs(transform.lossyScale);
        float along = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        r = radius * across;
        // the straight part, in local units, so that the ends sit one radius in from the tips
        float half = along > 0f ? MathF.Max(0f, height * along * 0.5f - r) / along : 0f;
        a = transform.TransformPoint(center - axis * half);
        b = transform.TransformPoint(center + axis * half);
    }

    internal override void Build(ShapeSink sink)
    {
        Ends(out var a, out var b, out float r);
        sink.Capsule(a, b, r);
    }

    internal override void DepthRange(out float min, out float max)
    {
        Ends(out var a, out var b, out float r);
        min = MathF.Min(a.Z, b.Z) - r;
        max = MathF.Max(a.Z, b.Z) + r;
    }
}
