using System.Numerics;
using TorqueTrails.Engine.Desktop.Geometry;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// Static scenery merged into few meshes: the renderers' geometry is moved into world space with the
/// material colour baked into the vertices, grouped by lit or unlit and by texture, and cut into cells along the
/// track so a camera only draws the cells it sees. The merge is rebuilt when the set of static
/// renderers, one of their colours or meshes changes. A static renderer that moves after being
/// merged is taken out of the merge for good and drawn like a moving one.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    /// <summary>Width of a cell along X, in metres.</summary>
    public const float CellWidth = 64f;

    public sealed class Chunk
    {
        public GpuMesh Gpu = null!;
        public bool Unlit;
        public string? Texture;
        public Vector3 Min, Max;
    }

    private struct Key
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public int Version;
        public uint Color;
        public bool Unlit;
        public string? Texture;
        public Matrix4x4 World;
    }

    private Key[] _keys = new Key[256];
    private int _count = -1;
    // the merged renderers' transforms and their parents count their writes here: until one moves
    // or the scene's objects change, no world matrix is worked out again
    private TransformWatch _watch = new();
    private int _writesSeen = -1;
    private long _graphSeen = -1;
    private readonly List<Chunk> _chunks = new();

    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Renderers taken out of the merge because they moved.</summary>
    public HashSet<MeshRenderer> Demoted { get; } = new(ReferenceEqualityComparer.Instance);

    public int Rebuilds { get; private set; }

    public int MergedRenderers => Math.Max(0, _count);

    /// <summary>
    /// Checks this frame's static renderers against the merge; renderers that moved are added to
    /// <paramref name="moving"/> (and to <see cref="Demoted"/>), and the merge is rebuilt if needed.
    /// </summary>
    public void Sync(List<MeshRenderer> statics, List<MeshRenderer> moving)
    {
        bool changed = statics.Count != _count;
        long graph = SceneGraph.Version;
        bool moved = _watch.Writes != _writesSeen || graph != _graphSeen;
        _writesSeen = _watch.Writes;
        _graphSeen = graph;
        for (int i = 0; i < statics.Count; i++)
        {
            var r = statics[i];
            if (changed || i >= _keys.Length) { changed = true; break; }
            ref var k = ref _keys[i];
            if (!ReferenceEquals(k.Renderer, r) || !ReferenceEquals(k.Mesh, r.mesh) || k.Version != r.mesh!.Version)
            {
                changed = true;
                continue;
            }
            if (moved && k.World != r.transform.localToWorldMatrix)
            {
                Demoted.Add(r);
                changed = true;
                continue;
            }
            var m = r.sharedMaterial;
            if (k.Color != MeshData.PackColor(SceneCollector.EffectiveColor(m)) || k.Unlit != (m?.unlit ?? false) || !string.Equals(k.Texture, m?.texture, StringComparison.Ordinal)) changed = true;
        }
        if (Demoted.Count > 0)
        {
            for (int i = statics.Count - 1; i >= 0; i--)
            {
                if (!Demoted.Contains(statics[i])) continue;
                moving.Add(statics[i]);
                statics.RemoveAt(i);
            }
        }
        if (changed) Rebuild(statics);
    }

    private void Rebuild(List<MeshRenderer> statics)
    {
        Clear();
        Rebuilds++;
        _watch = new TransformWatch();
        if (_keys.Length < statics.Count) _keys = new Key[Math.Max(statics.Count, _keys.Length * 2)];
        var cells = new Dictionary<(int Cell, int Band, bool Unlit, string? Texture), List<MeshData>>();
        var moved = new MeshData();
        for (int i = 0; i < statics.Count; i++)
        {
            var r = statics[i];
            var m = r.sharedMaterial;
            var color = SceneCollector.EffectiveColor(m);
            bool unlit = m?.unlit ?? false;
            string? texture = m?.texture;
            var world = r.transform.localToWorldMatrix;
            for (var t = r.transform; t != null; t = t.parent) t.watch = _watch;
            _keys[i] = new Key
            {
                Renderer = r, Mesh = r.mesh!, Version = r.mesh!.Version, Color = MeshData.PackColor(color),
                Unlit = unlit, Texture = texture, World = world,
            };
            var src = Shapes.BuildScenery(r.mesh!);
            if (src.IsEmpty) continue;
            moved.Clear();
            moved.Append(src, world, new Vector4(color.r, color.g, color.b, 1f));
            var piece = CurveTessellation.Split(moved);
            int first = Cell(piece.Min.X), last = Cell(piece.Max.X);
            if (first == last) Target(cells, (first, Band((piece.Min.Z + piece.Max.Z) / 2f), unlit, texture), piece.VertexCount).Append(piece, Matrix4x4.Identity, Vector4.One);
            else SplitByCell(cells, piece, unlit, texture);
        }
        _count = statics.Count;
        foreach (var kv in cells)
            foreach (var d in kv.Value)
                if (!d.IsEmpty)
                    _chunks.Add(new Chunk { Gpu = GpuMesh.Upload(d), Unlit = kv.Key.Unlit, Texture = kv.Key.Texture, Min = d.Min, Max = d.Max });
    }

    private static int Cell(float x) => (int)MathF.Floor(x / CellWidth);

    /// <summary>
    /// Depth bands behind the riding line, each merged into cells of its own: the view is narrow near
    /// the camera and wide far from it, so the near scenery of cells beside the view is culled even
    /// where the far scenery of the same cells is seen.
    /// </summary>
    private static readonly float[] BandDepths = { 6f, 25f };

    private static int Band(float z)
    {
        int band = 0;
        while (band < BandDepths.Length && z >= BandDepths[band]) band++;
        return band;
    }

    private static MeshData Target(Dictionary<(int, int, bool, string?), List<MeshData>> cells, (int, int, bool, string?) key, int vertices)
    {
        if (!cells.TryGetValue(key, out var parts)) cells[key] = parts = new List<MeshData> { new() };
        var target = parts[^1];
        if (target.VertexCount + vertices > 65535 && target.VertexCount > 0) parts.Add(target = new MeshData());
        return target;
    }

    /// <summary>A long mesh (a track) is cut by triangles into the cells it crosses, so each cell culls on its own.</summary>
    private static void SplitByCell(Dictionary<(int, int, bool, string?), List<MeshData>> cells, MeshData d, bool unlit, string? texture)
    {
        var mapTarget = new MeshData?[d.VertexCount];
        var mapIndex = new int[d.VertexCount];
        for (int t = 0; t < d.IndexCount; t += 3)
        {
            int a = d.Indices[t], b = d.Indices[t + 1], c = d.Indices[t + 2];
            int cell = Cell((d.Positions[a].X + d.Positions[b].X + d.Positions[c].X) / 3f);
            int band = Band((d.Positions[a].Z + d.Positions[b].Z + d.Positions[c].Z) / 3f);
            var target = Target(cells, (cell, band, unlit, texture), 3);
            int ia = Copy(d, a, target, mapTarget, mapIndex);
            int ib = Copy(d, b, target, mapTarget, mapIndex);
            int ic = Copy(d, c, target, mapTarget, mapIndex);
            target.AddTriangleAsGiven(ia, ib, ic);
        }
    }

    private static int Copy(MeshData from, int v, MeshData to, MeshData?[] mapTarget, int[] mapIndex)
    {
        if (ReferenceEquals(mapTarget[v], to)) return mapIndex[v];
        mapTarget[v] = to;
        return mapIndex[v] = to.AddVertex(from.Positions[v], from.Normals[v], from.Colors[v]);
    }

    private void Clear()
    {
        foreach (var c in _chunks) c.Gpu.Dispose();
        _chunks.Clear();
        Array.Clear(_keys);
        _count = -1;
    }

    /// <summary>Forgets the merge (a new scene or a new graphics context).</summary>
    public void Reset()
    {
        Clear();
        Demoted.Clear();
    }

    public void Dispose() => Reset();
}
