using System.Numerics;
using TorqueTrails.Engine.Desktop.Geometry;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// The curved world bends vertices, not faces: a long face with only its corners (a 500 m ground box)
/// would tilt as a whole instead of curving. Static geometry is cut along X into pieces no longer than
/// <see cref="MaxLength"/> when it is merged, so it bends smoothly.
/// </summary>
internal static class CurveTessellation
{
    public const float MaxLength = 64f;

    /// <summary>
    /// The mesh itself when every triangle is short enough along X, else a copy with the long ones cut
    /// at the planes x = k * <paramref name="maxLength"/>. Cutting at the same planes everywhere puts
    /// the new vertices of two triangles that share an edge at the same points of it, so the bend
    /// opens no cracks between them; and a slice of a long face is one or two triangles, where
    /// halving it again and again left dozens of thin slivers, each a cost to the rasteriser.
    /// </summary>
    public static MeshData Split(MeshData d, float maxLength = MaxLength)
    {
        bool any = false;
        for (int t = 0; t < d.IndexCount && !any; t += 3)
            any = ExtentX(d, d.Indices[t], d.Indices[t + 1], d.Indices[t + 2]) > maxLength;
        if (!any) return d;
        var o = new MeshData();
        Span<Vert> poly = stackalloc Vert[8];
        Span<Vert> tmp = stackalloc Vert[8];
        for (int t = 0; t < d.IndexCount; t += 3)
        {
            Vert a = V(d, d.Indices[t]), b = V(d, d.Indices[t + 1]), c = V(d, d.Indices[t + 2]);
            float lo = MathF.Min(a.P.X, MathF.Min(b.P.X, c.P.X)), hi = MathF.Max(a.P.X, MathF.Max(b.P.X, c.P.X));
            if (hi - lo <= maxLength)
            {
                Emit(o, a, b, c);
                continue;
            }
            int first = (int)MathF.Floor(lo / maxLength), last = (int)MathF.Ceiling(hi / maxLength) - 1;
            for (int k = first; k <= last; k++)
            {
                float x0 = k * maxLength, x1 = x0 + maxLength;
                poly[0] = a; poly[1] = b; poly[2] = c;
                int n = Clip(poly, 3, tmp, x0, true);
                n = Clip(tmp, n, poly, x1, false);
                // a fan keeps the triangle's winding
                for (int i = 1; i + 1 < n; i++) Emit(o, poly[0], poly[i], poly[i + 1]);
            }
        }
        return o;
    }

    private readonly record struct Vert(Vector3 P, Vector3 N, uint C);

    private static Vert V(MeshData d, int i) => new(d.Positions[i], d.Normals[i], d.Colors[i]);

    private static float ExtentX(MeshData d, int a, int b, int c)
    {
        float x0 = d.Positions[a].X, x1 = d.Positions[b].X, x2 = d.Positions[c].X;
        return MathF.Max(x0, MathF.Max(x1, x2)) - MathF.Min(x0, MathF.Min(x1, x2));
    }

    private static void Emit(MeshData o, Vert a, Vert b, Vert c)
    {
        // the order is kept, so the winding stays as it was
        int ia = o.AddVertex(a.P, a.N, a.C), ib = o.AddVertex(b.P, b.N, b.C), ic = o.AddVertex(c.P, c.N, c.C);
        o.AddTriangleAsGiven(ia, ib, ic);
    }

    /// <summary>Keeps the part of a convex polygon at x &gt;= plane (<paramref name="above"/>) or at x &lt;= plane; returns its corner count.</summary>
    private static int Clip(ReadOnlySpan<Vert> src, int n, Span<Vert> dst, float plane, bool above)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float dp = above ? p.P.X - plane : plane - p.P.X;
            float dq = above ? q.P.X - plane : plane - q.P.X;
            if (dp >= 0) dst[m++] = p;
            // strictly across: a corner on the plane is kept as it is, not doubled
            if ((dp > 0 && dq < 0) || (dp < 0 && dq > 0))
            {
                float f = dp / (dp - dq);
                var pos = Vector3.Lerp(p.P, q.P, f);
                // on the plane exactly, so that the slices on both sides share the point
                pos.X = plane;
                var nrm = Vector3.Lerp(p.N, q.N, f);
                float len = nrm.Length();
                dst[m++] = new Vert(pos, len > 1e-12f ? nrm / len : p.N, f < 0.5f ? p.C : q.C);
            }
        }
        return m;
    }
}
