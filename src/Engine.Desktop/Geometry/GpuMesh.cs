/*
 * Turns a CPU mesh into raylib meshes whose vertex data lives on the graphics card. Upload picks
 * between one part and several, UploadPart copies each part into raylib's own memory and sends it,
 * and Dispose unloads them. Uploading needs raylib's window open, since that creates the graphics
 * context.
 */
using System.Numerics;
using Raylib_cs;

namespace TorqueTrails.Engine.Desktop.Geometry;

/// <summary>
/// A mesh uploaded to the graphics card: one or more raylib meshes (raylib indexes with 16 bits,
/// so a big mesh is cut into parts of at most 65,535 vertices) and its local bounds.
/// </summary>
public sealed class GpuMesh : IDisposable
{
    private const int MaxVertices = 65535;

    private GpuMesh(Raylib_cs.Mesh[] parts, Vector3 min, Vector3 max, int triangles)
    {
        Parts = parts;
        Min = min;
        Max = max;
        Triangles = triangles;
    }

    public Raylib_cs.Mesh[] Parts { get; private set; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public int Triangles { get; }

    public static GpuMesh Upload(MeshData d)
    {
        // Empty input gets zero bounds, because a MeshData without vertices still holds its
        // inverted starting bounds (MaxValue to MinValue).
        if (d.IsEmpty) return new GpuMesh(Array.Empty<Raylib_cs.Mesh>(), Vector3.Zero, Vector3.Zero, 0);
        var parts = new List<Raylib_cs.Mesh>();
        if (d.VertexCount <= MaxVertices)
        {
            parts.Add(UploadPart(d.Positions, d.Normals, d.Colors, d.VertexCount, d.Indices, d.IndexCount));
        }
        else
        {
            // cut by triangles, copying the vertices each part uses
            var map = new int[d.VertexCount];
            var pos = new Vector3[MaxVertices];
            var nrm = new Vector3[MaxVertices];
            var col = new uint[MaxVertices];
            var idx = new int[MaxVertices * 3];
            int start = 0;
            while (start < d.IndexCount)
            {
                // -1 marks a vertex not yet in this part, so one shared by triangles in two parts
                // is copied into both.
                Array.Fill(map, -1);
                int vc = 0, ic = 0, i = start;
                for (; i < d.IndexCount; i += 3)
                {
                    int need = 0;
                    for (int k = 0; k < 3; k++) if (map[d.Indices[i + k]] < 0) need++;
                    // Tested before anything is copied, so a triangle is never split: at 65,533
                    // vertices one needing 2 new ones still fits, one needing 3 starts the next
                    // part. A fresh part has room for any triangle, so the loop always advances.
                    if (vc + need > MaxVertices || ic + 3 > idx.Length) break;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = d.Indices[i + k];
                        if (map[v] < 0)
                        {
                            map[v] = vc;
                            pos[vc] = d.Positions[v];
                            nrm[vc] = d.Normals[v];
                            col[vc] = d.Colors[v];
                            vc++;
                        }
                        idx[ic++] = map[v];
                    }
                }
                parts.Add(UploadPart(pos, nrm, col, vc, idx, ic));
                start = i;
            }
        }
        return new GpuMesh(parts.ToArray(), d.Min, d.Max, d.TriangleCount);
    }

    private static unsafe Raylib_cs.Mesh UploadPart(Vector3[] pos, Vector3[] nrm, uint[] col, int vertexCount, int[] indices, int indexCount)
    {
        // The counts come first because the Alloc calls size their buffers from them.
        var m = new Raylib_cs.Mesh { VertexCount = vertexCount, TriangleCount = indexCount / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        var vs = new Span<float>(m.Vertices, vertexCount * 3);
        var ns = new Span<float>(m.Normals, vertexCount * 3);
        var cs = new Span<uint>(m.Colors, vertexCount);
        for (int i = 0; i < vertexCount; i++)
        {
            vs[i * 3] = pos[i].X; vs[i * 3 + 1] = pos[i].Y; vs[i * 3 + 2] = pos[i].Z;
            ns[i * 3] = nrm[i].X; ns[i * 3 + 1] = nrm[i].Y; ns[i * 3 + 2] = nrm[i].Z;
            cs[i] = col[i];
        }
        var ids = new Span<ushort>(m.Indices, indexCount);
        // The cast loses nothing: indices stay below the vertex count, so the highest is 65,534.
        for (int i = 0; i < indexCount; i++) ids[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        // the card keeps its copy; raylib only looks at the CPU indices to choose indexed drawing
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        // Nulled after freeing because UnloadMesh frees these pointers too, and would otherwise
        // free them twice.
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        return m;
    }

    public void Dispose()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p);
        // With the list emptied, a second Dispose unloads nothing.
        Parts = Array.Empty<Raylib_cs.Mesh>();
    }
}
