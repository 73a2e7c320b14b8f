using System.Numerics;

namespace TorqueTrails.Engine.Desktop.Geometry;

/// <summary>
/// The geometry of the engine's meshes. Primitives use the sizes scene authors expect from a 3D
/// engine: a 1 m cube, a sphere 1 m across, a cylinder and a capsule 1 m across and 2 m tall along Y,
/// and a 10 m square plane facing +Y, all centred on their object.
/// </summary>
public static class Shapes
{
    /// <summary>
    /// Sides of round primitives and rings of a sphere: twelve and eight keep the bike's and rider's
    /// rounded parts round at the sizes they are seen, and cost a fifth fewer triangles a frame than
    /// sixteen and ten, the largest share of a ride's triangles on the airport levels.
    /// </summary>
    private const int Segments = 12, SphereRings = 8;
    /// <summary>
    /// Round scenery merged into the static chunks is cut coarser: hundreds of trees and rocks in
    /// view would otherwise cost more than the rest of the frame. Spheres (canopies, bushes, rocks)
    /// take it best; cylinders keep eight sides, as floats and posts near the track show their facets.
    /// </summary>
    private const int SceneryRings = 4, ScenerySphereSegments = 6, ScenerySegments = 8;

    /// <summary>
    /// Round primitives come in <see cref="Details"/> levels of detail, the full one first: a part a
    /// few pixels across (an eye, a glove, a thin tube) looks the same with fewer sides, and under
    /// software rendering every triangle costs its setup whatever its size.
    /// </summary>
    public const int Details = 3;
    private static readonly (int Sides, int Rings, int Cap)[] Detail = { (Segments, SphereRings, 3), (8, 6, 2), (6, 4, 2) };

    /// <summary>
    /// The level of detail for a round part whose radius covers the given pixels on screen: the
    /// coarsest whose outline strays from the true circle by 0.6 of a pixel at most (an n-sided
    /// outline strays by r (1 - cos(pi / n)): 12 sides to 0.03 r, 8 to 0.08 r, 6 to 0.13 r).
    /// </summary>
    public static int DetailFor(float radiusPixels) => radiusPixels > 7.8f ? 0 : radiusPixels > 4.4f ? 1 : 2;

    private static readonly object Gate = new();
    private static MeshData? _box, _plane, _scenerySphere, _sceneryCylinder;
    private static readonly MeshData?[] _spheres = new MeshData?[Details], _cylinders = new MeshData?[Details], _capsules = new MeshData?[Details];

    /// <summary>The unit geometry of a primitive kind (built once), or null for strips and custom meshes.</summary>
    public static MeshData? Primitive(MeshKind kind) => Primitive(kind, 0);

    /// <summary>
    /// The unit geometry of a primitive kind at a level of detail (0 the full one; boxes and planes
    /// have only one), or null for strips and custom meshes.
    /// </summary>
    public static MeshData? Primitive(MeshKind kind, int detail)
    {
        detail = Math.Clamp(detail, 0, Details - 1);
        var (sides, rings, cap) = Detail[detail];
        lock (Gate)
        {
            return kind switch
            {
                MeshKind.Box => _box ??= BuildBox(),
                MeshKind.Sphere => _spheres[detail] ??= BuildLathe(SphereProfile(rings), sides),
                MeshKind.Cylinder => _cylinders[detail] ??= BuildCylinder(sides),
                MeshKind.Capsule => _capsules[detail] ??= BuildLathe(CapsuleProfile(cap), sides),
                MeshKind.Plane => _plane ??= BuildPlane(),
                _ => null,
            };
        }
    }

    /// <summary>True for the kinds that have coarser levels of detail.</summary>
    public static bool IsRound(MeshKind kind) => kind is MeshKind.Sphere or MeshKind.Cylinder or MeshKind.Capsule;

    /// <summary>
    /// Geometry for a mesh merged into static scenery: spheres and cylinders with fewer facets (the
    /// low-poly look the props have anyway), everything else as <see cref="Build"/>.
    /// </summary>
    public static MeshData BuildScenery(Mesh mesh)
    {
        lock (Gate)
        {
            if (mesh.Kind == MeshKind.Sphere) return _scenerySphere ??= BuildLathe(SphereProfile(SceneryRings), ScenerySphereSegments);
            if (mesh.Kind == MeshKind.Cylinder) return _sceneryCylinder ??= BuildCylinder(ScenerySegments);
        }
        return Build(mesh);
    }

    /// <summary>Geometry for any engine mesh; strips and custom meshes are built from their data.</summary>
    public static MeshData Build(Mesh mesh)
    {
        var p = Primitive(mesh.Kind);
        if (p != null) return p;
        var d = new MeshData();
        if (mesh.Kind == MeshKind.Strip) AddStrip(d, mesh.Outline, mesh.StripThickness, mesh.StripDepth);
        else AddCustom(d, mesh);
        return d;
    }

    private static MeshData BuildBox()
    {
        var d = new MeshData();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero; u[(axis + 1) % 3] = h;
                var v = Vector3.Zero; v[(axis + 2) % 3] = h;
                var c = n * h;
                d.AddQuad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
        }
        return d;
    }

    private static MeshData BuildPlane()
    {
        var d = new MeshData();
        d.AddQuad(new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5), Vector3.UnitY);
        return d;
    }

    private static MeshData BuildCylinder(int segments)
    {
        var d = new MeshData();
        // side: smooth normals around, one ring at each end
        int first = d.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            d.AddVertex(new Vector3(n.X * 0.5f, -1f, n.Z * 0.5f), n);
            d.AddVertex(new Vector3(n.X * 0.5f, 1f, n.Z * 0.5f), n);
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            d.AddTriangle(b0, t0, t1);
            d.AddTriangle(b0, t1, b1);
        }
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var n = new Vector3(0, sign, 0);
            int centre = d.AddVertex(new Vector3(0, sign, 0), n);
            int ring = d.VertexCount;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                d.AddVertex(new Vector3(MathF.Cos(a) * 0.5f, sign, MathF.Sin(a) * 0.5f), n);
            }
            for (int i = 0; i < segments; i++) d.AddTriangle(centre, ring + i, ring + (i + 1) % segments);
        }
        return d;
    }

    /// <summary>Profile points (radius, height, normal in the r-y plane) from bottom to top.</summary>
    private static List<(float R, float Y, Vector2 N)> SphereProfile(int rings)
    {
        var list = new List<(float, float, Vector2)>();
        for (int i = 0; i <= rings; i++)
        {
            float t = -MathF.PI / 2 + i * MathF.PI / rings;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            list.Add((0.5f * n.X, 0.5f * n.Y, n));
        }
        return list;
    }

    private static List<(float R, float Y, Vector2 N)> CapsuleProfile(int cap)
    {
        var list = new List<(float, float, Vector2)>();
        // three rings a cap at full detail: the rider's limbs, torso and the bike's tubes are
        // capsules, two thirds of the bike's and rider's triangles, and at the size they are seen
        // five looked no rounder
        for (int i = 0; i <= cap; i++)
        {
            float t = -MathF.PI / 2 + i * (MathF.PI / 2) / cap;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            list.Add((0.5f * n.X, -0.5f + 0.5f * n.Y, n));
        }
        for (int i = 0; i <= cap; i++)
        {
            float t = i * (MathF.PI / 2) / cap;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            list.Add((0.5f * n.X, 0.5f + 0.5f * n.Y, n));
        }
        return list;
    }

    /// <summary>A surface of revolution about Y from a profile.</summary>
    private static MeshData BuildLathe(List<(float R, float Y, Vector2 N)> profile, int segments)
    {
        var d = new MeshData();
        int rows = profile.Count;
        for (int j = 0; j < rows; j++)
        {
            var (r, y, pn) = profile[j];
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var n = new Vector3(pn.X * c, pn.Y, pn.X * s);
                d.AddVertex(new Vector3(r * c, y, r * s), Vector3.Normalize(n));
            }
        }
        int stride = segments + 1;
        for (int j = 0; j < rows - 1; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride, e = c + 1;
                if (profile[j].R > 1e-5f) d.AddTriangle(a, c, b);
                if (profile[j + 1].R > 1e-5f) d.AddTriangle(b, c, e);
            }
        }
        return d;
    }

    /// <summary>
    /// A track strip: the outline is the surface (left to right in X-Y); the solid reaches the given
    /// thickness below it and spans the depth along Z, centred on z = 0. The face toward the camera
    /// is drawn darker than the riding surface, under a light lip along the top edge, so the riding
    /// line reads at a glance.
    /// </summary>
    public static void AddStrip(MeshData d, Vector2[] outline, float thickness, float depth)
    {
        if (outline.Length < 2) return;
        float zn = -depth / 2, zf = depth / 2;
        var down = new Vector3(0, -thickness, 0);
        var lip = new Vector3(0, -MathF.Min(0.14f, thickness * 0.3f), 0);
        uint lipColor = MeshData.PackColor(0.92f, 0.92f, 0.92f, 1f), side = MeshData.PackColor(0.58f, 0.58f, 0.6f, 1f);
        uint under = MeshData.PackColor(0.4f, 0.4f, 0.42f, 1f);
        for (int i = 0; i + 1 < outline.Length; i++)
        {
            var a = new Vector3(outline[i], 0);
            var b = new Vector3(outline[i + 1], 0);
            var seg = b - a;
            if (seg.LengthSquared() < 1e-12f) continue;
            var up = Vector3.Normalize(new Vector3(-seg.Y, seg.X, 0));
            var an = a with { Z = zn }; var af = a with { Z = zf };
            var bn = b with { Z = zn }; var bf = b with { Z = zf };
            d.AddQuad(an, bn, bf, af, up);                                                     // riding surface
            d.AddQuad(an, bn, bn + lip, an + lip, -Vector3.UnitZ, lipColor);                   // lip of the top edge
            d.AddQuad(an + lip, bn + lip, bn + down, an + down, -Vector3.UnitZ, side);         // face toward the camera
            d.AddQuad(af, bf, bf + down, af + down, Vector3.UnitZ, side);                      // far face
            d.AddQuad(an + down, bn + down, bf + down, af + down, -up, under);                 // underside
        }
        var s = new Vector3(outline[0], 0);
        var e = new Vector3(outline[^1], 0);
        d.AddQuad(s with { Z = zn }, s with { Z = zf }, s with { Z = zf } + down, s with { Z = zn } + down, -Vector3.UnitX, side);
        d.AddQuad(e with { Z = zn }, e with { Z = zf }, e with { Z = zf } + down, e with { Z = zn } + down, Vector3.UnitX, side);
    }

    /// <summary>Custom triangles; missing normals are the faces' own, missing colours are white.</summary>
    public static void AddCustom(MeshData d, Mesh mesh)
    {
        var v = mesh.Vertices;
        bool hasNormals = mesh.Normals.Length == v.Length;
        bool hasColors = mesh.Colors.Length == v.Length;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var face = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            float len = face.Length();
            if (len < 1e-12f) continue;
            face /= len;
            int a = d.AddVertex(v[i], hasNormals ? mesh.Normals[i] : face, hasColors ? MeshData.PackColor(mesh.Colors[i]) : MeshData.White);
            int b = d.AddVertex(v[i + 1], hasNormals ? mesh.Normals[i + 1] : face, hasColors ? MeshData.PackColor(mesh.Colors[i + 1]) : MeshData.White);
            int c = d.AddVertex(v[i + 2], hasNormals ? mesh.Normals[i + 2] : face, hasColors ? MeshData.PackColor(mesh.Colors[i + 2]) : MeshData.White);
            if (hasNormals) d.AddTriangle(a, b, c);
            else d.AddTriangleAsGiven(a, b, c);
        }
    }
}
