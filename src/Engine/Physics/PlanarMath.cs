using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace TorqueTrails.Engine;

/// <summary>
/// The riding plane's maths: world X-Y is the solver's plane, a body's 2D angle is its rotation about
/// world Z, and the rest of its 3D orientation (a "base" rotation) rides along unchanged.
/// A world rotation is always Rz(angle) * base.
/// </summary>
internal static class Planar
{
    /// <summary>Below this a rotation counts as a pure turn about world Z (keeps the base exact).</summary>
    private const float SwingEpsilon = 1e-6f;

    public static AVec ToAether(Vector3 v) => new(v.X, v.Y);

    public static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(AVec v) => new(v.X, v.Y);

    public static Vector3 ToVector3(AVec v, float z) => new(v.X, v.Y, z);

    public static Quaternion RotZ(float angle)
    {
        float h = angle * 0.5f;
        return new Quaternion(0f, 0f, MathF.Sin(h), MathF.Cos(h));
    }

    /// <summary>The part of a rotation that turns about world Z, as an angle in (-pi, pi].</summary>
    public static float TwistZ(Quaternion r)
    {
        if (r.Z * r.Z + r.W * r.W < 1e-12f) return 0f;
        return WrapPi(2f * MathF.Atan2(r.Z, r.W));
    }

    public static float WrapPi(float a)
    {
        if (a > -MathF.PI && a <= MathF.PI) return a;
        a %= 2f * MathF.PI;
        if (a > MathF.PI) a -= 2f * MathF.PI;
        else if (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    /// <summary>
    /// Splits a world rotation into a 2D angle near <paramref name="currentAngle"/> and a base. When the
    /// rotation differs from the current base only by a turn about Z the base is kept bit for bit.
    /// </summary>
    public static float Split(Quaternion world, ref Quaternion baseRotation, float currentAngle)
    {
        var r = world * Quaternion.Inverse(baseRotation);
        float phi = TwistZ(r);
        var swing = Quaternion.Inverse(RotZ(phi)) * r;
        bool pureTwist = MathF.Abs(swing.X) < SwingEpsilon && MathF.Abs(swing.Y) < SwingEpsilon;
        if (!pureTwist) baseRotation = Quaternion.Normalize(Quaternion.Inverse(RotZ(phi)) * world);
        return currentAngle + WrapPi(phi - currentAngle);
    }

    /// <summary>A fresh split for a body created from a world rotation: the angle is its twist about Z.</summary>
    public static float SplitFresh(Quaternion world, out Quaternion baseRotation)
    {
        world = Quaternion.Normalize(world);
        float phi = TwistZ(world);
        baseRotation = Quaternion.Normalize(Quaternion.Inverse(RotZ(phi)) * world);
        return phi;
    }

    public static Quaternion Compose(float angle, Quaternion baseRotation) => Quaternion.Normalize(RotZ(angle) * baseRotation);

    public static float DistanceSquared(AVec a, AVec b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    public static bool IsFinite(AVec v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Writes a world pose into a transform without raising its change event.</summary>
    public static void WriteWorldSilently(Transform t, Vector3 position, Quaternion rotation)
    {
        var p = t.parent;
        if (p == null) t.SetLocalSilently(position, rotation);
        else t.SetLocalSilently(p.InverseTransformPoint(position), Quaternion.Normalize(Quaternion.Inverse(p.rotation) * rotation));
    }

    /// <summary>Convex hull (counter-clockwise) of a few points, near-duplicates merged; <paramref name="hull"/> needs twice the room. Returns the count.</summary>
    public static int Hull(Span<Vector2> pts, Span<Vector2> hull, float weld)
    {
        int n = pts.Length;
        // insertion sort by x then y: few points, deterministic
        for (int i = 1; i < n; i++)
        {
            var v = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > v.X || (pts[j].X == v.X && pts[j].Y > v.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = v;
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            bool dup = false;
            for (int j = 0; j < m && !dup; j++) dup = Vector2.DistanceSquared(pts[j], pts[i]) < weld * weld;
            if (!dup) pts[m++] = pts[i];
        }
        if (m < 3)
        {
            for (int i = 0; i < m; i++) hull[i] = pts[i];
            return m;
        }
        int k = 0;
        for (int i = 0; i < m; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = m - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        return k - 1;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    public static float Area(ReadOnlySpan<Vector2> poly)
    {
        float a = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++) a += poly[j].X * poly[i].Y - poly[i].X * poly[j].Y;
        return a * 0.5f;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        if (n < 3) return false;
        int sign = 0;
        for (int i = 0; i < n; i++)
        {
            float c = Cross(poly[i], poly[(i + 1) % n], poly[(i + 2) % n]);
            if (MathF.Abs(c) < 1e-9f) continue;
            int s = c > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }
}
