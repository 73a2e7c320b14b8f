using System.Numerics;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The six planes of a camera's view volume in world space, for culling boxes. Boxes are first
/// stretched by the curved world's bend, so geometry the bend brings into view is kept.
/// </summary>
internal struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;
    private Vector3 _curve;
    private float _camX;

    /// <summary>From a view-projection matrix (row vectors: clip = world * m).</summary>
    public void Set(in Matrix4x4 m, Vector3 curvature, float cameraX)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = c4 + c1; _r = c4 - c1;
        _b = c4 + c2; _t = c4 - c2;
        _n = c4 + c3; _f = c4 - c3;
        _curve = curvature;
        _camX = cameraX;
    }

    public readonly bool Sees(Vector3 min, Vector3 max)
    {
        if (_curve.X != 0 || _curve.Y != 0)
        {
            float d = MathF.Max(MathF.Abs(min.X - _camX), MathF.Abs(max.X - _camX)) - _curve.Z;
            if (d > 0)
            {
                float dy = _curve.Y * d * d, dz = _curve.X * d * d;
                if (dy > 0) max.Y += dy; else min.Y += dy;
                if (dz > 0) max.Z += dz; else min.Z += dz;
            }
        }
        return Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max)
            && Inside(_t, min, max) && Inside(_n, min, max) && Inside(_f, min, max);
    }

    private static bool Inside(Vector4 p, Vector3 min, Vector3 max)
    {
        float x = p.X >= 0 ? max.X : min.X;
        float y = p.Y >= 0 ? max.Y : min.Y;
        float z = p.Z >= 0 ? max.Z : min.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0;
    }

    /// <summary>A local box moved by a world matrix, as a world box.</summary>
    public static void WorldBox(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 wmin, out Vector3 wmax)
    {
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        wmin = c - ex;
        wmax = c + ex;
    }
}
