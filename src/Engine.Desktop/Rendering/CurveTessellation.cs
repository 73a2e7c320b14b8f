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

    /// <summary>The mesh itself when every triangle is short enough along X, else a copy with the long ones cut.</summary>
    public static MeshData Split(MeshData d, float maxLength = MaxLength)
    {
        bool any = false;
        for (int t = 0; t < d.IndexCount && !any; t += 3)
            any = ExtentX(d, d.Indices[t], d.Indices[t + 1], d.Indices[t + 2]) > maxLength;
        if (!any) return d;
        var o = new MeshData();
        for (int t = 0; t < d.IndexCount; t += 3)
        {
            int a = d.Indices[t], b = d.Indices[t + 1], c = d.Indices[t + 2];
            Cut(o, V(d, a), V(d, b), V(d, c), maxLength, 0);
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

    private static void Cut(MeshData o, Vert a, Vert b, Vert c, float max, int depth)
    {
        float ab = MathF.Abs(a.P.X - b.P.X), bc = MathF.Abs(b.P.X - c.P.X), ca = MathF.Abs(c.P.X - a.P.X);
        if (MathF.Max(ab, MathF.Max(bc, ca)) <= max || depth > 16)
        {
            // the order is kept, so the winding stays as it was
            int ia = o.AddVertex(a.P, a.N, a.C), ib = o.AddVertex(b.P, b.N, b.C), ic = o.AddVertex(c.P, c.N, c.C);
            o.AddTriangleAsGiven(ia, ib, ic);
            return;
        }
        // halve the edge that runs furthest along X; the two halves keep the triangle's winding
        if (ab >= bc && ab >= ca)
        {
            var m = Mid(a, b);
            Cut(o, a, m, c, max, depth + 1);
            Cut(o, m, b, c, max, depth + 1);
        }
        else if (bc >= ca)
        {
            var m = Mid(b, c);
            Cut(o, a, b, m, max, depth + 1);
            Cut(o, a, m, c, max, depth + 1);
        }
        else
        {
            var m = Mid(c, a);
            Cut(o, a, b, m, max, depth + 1);
            Cut(o, m, b, c, max, depth + 1);
        }
    }

    private static Vert Mid(Vert x, Vert y) => new((x.P + y.P) / 2, Vector3.Normalize(x.N + y.N), x.C);
}
