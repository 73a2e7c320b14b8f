using System.Numerics;

namespace TorqueTrails.Engine.Desktop.Geometry;

/// <summary>
/// Indexed triangles on the CPU: positions, normals, colours (RGBA bytes packed little-endian) and
/// local bounds. Every triangle is wound the engine's way: its plain cross product points along
/// its vertices' normals (outward), whatever order the caller gave.
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions = new Vector3[64];
    public Vector3[] Normals = new Vector3[64];
    public uint[] Colors = new uint[64];
    public int[] Indices = new int[192];
    public int VertexCount;
    public int IndexCount;
    public Vector3 Min = new(float.MaxValue);
    public Vector3 Max = new(float.MinValue);

    public const uint White = 0xFFFFFFFF;

    public int TriangleCount => IndexCount / 3;

    public bool IsEmpty => IndexCount == 0;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    public int AddVertex(Vector3 position, Vector3 normal, uint color = White)
    {
        if (VertexCount == Positions.Length)
        {
            int n = Positions.Length * 2;
            Array.Resize(ref Positions, n);
            Array.Resize(ref Normals, n);
            Array.Resize(ref Colors, n);
        }
        Positions[VertexCount] = position;
        Normals[VertexCount] = normal;
        Colors[VertexCount] = color;
        Min = Vector3.Min(Min, position);
        Max = Vector3.Max(Max, position);
        return VertexCount++;
    }

    /// <summary>Adds a triangle, turned if needed so that it faces along its vertices' normals.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(cross, n) < 0) (b, c) = (c, b);
        AddTriangleAsGiven(a, b, c);
    }

    /// <summary>Adds a triangle in the given order.</summary>
    public void AddTriangleAsGiven(int a, int b, int c)
    {
        if (IndexCount + 3 > Indices.Length) Array.Resize(ref Indices, Indices.Length * 2);
        Indices[IndexCount++] = a;
        Indices[IndexCount++] = b;
        Indices[IndexCount++] = c;
    }

    /// <summary>Adds a flat quad a-b-c-d (in order around its edge) facing along the normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, uint color = White)
    {
        int ia = AddVertex(a, normal, color), ib = AddVertex(b, normal, color);
        int ic = AddVertex(c, normal, color), id = AddVertex(d, normal, color);
        AddTriangle(ia, ib, ic);
        AddTriangle(ia, ic, id);
    }

    /// <summary>
    /// Appends another mesh moved by a world matrix, its colours multiplied by a tint. A mirroring
    /// matrix (negative determinant) reverses the winding, so the triangles are turned back.
    /// </summary>
    public void Append(MeshData src, in Matrix4x4 world, Vector4 tint)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = world.GetDeterminant() < 0;
        int baseIndex = VertexCount;
        bool plainTint = tint == Vector4.One;
        for (int i = 0; i < src.VertexCount; i++)
        {
            var p = Vector3.Transform(src.Positions[i], world);
            var n = Vector3.TransformNormal(src.Normals[i], normalMatrix);
            float len = n.Length();
            if (len > 1e-12f) n /= len;
            AddVertex(p, n, plainTint ? src.Colors[i] : MultiplyColor(src.Colors[i], tint));
        }
        if (IndexCount + src.IndexCount > Indices.Length)
            Array.Resize(ref Indices, Math.Max(Indices.Length * 2, IndexCount + src.IndexCount));
        for (int i = 0; i < src.IndexCount; i += 3)
        {
            int a = src.Indices[i] + baseIndex, b = src.Indices[i + 1] + baseIndex, c = src.Indices[i + 2] + baseIndex;
            if (mirrored) (b, c) = (c, b);
            Indices[IndexCount++] = a;
            Indices[IndexCount++] = b;
            Indices[IndexCount++] = c;
        }
    }

    public static uint PackColor(float r, float g, float b, float a)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }

    public static uint PackColor(Color c) => PackColor(c.r, c.g, c.b, c.a);

    public static Vector4 Unpack(uint c) =>
        new((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f, (c >> 24) / 255f);

    public static uint MultiplyColor(uint c, Vector4 tint)
    {
        var v = Unpack(c) * tint;
        return PackColor(v.X, v.Y, v.Z, v.W);
    }
}
