using TorqueTrails.Engine.Desktop.Geometry;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// Uploaded meshes for things drawn one by one: one per primitive kind and level of detail, and one per strip or custom
/// mesh (by reference), rebuilt when its version changes. Meshes the new scene does not use are released at a scene load.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public GpuMesh Gpu = null!;
        public int Version;
        public long LastUsed;
    }

    private const int Kinds = 5;
    private readonly GpuMesh?[] _primitives = new GpuMesh?[Kinds * Shapes.Details];
    private readonly Dictionary<Mesh, Entry> _built = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private long _generation;

    /// <summary>Meshes uploaded so far (the renderer checks none is made during a ride).</summary>
    public int Created { get; private set; }

    /// <summary>The uploaded mesh; a primitive at the given level of detail (round kinds have coarser ones).</summary>
    public GpuMesh Get(Mesh mesh, int detail = 0)
    {
        int k = (int)mesh.Kind;
        if (k < Kinds)
        {
            if (!Shapes.IsRound(mesh.Kind)) detail = 0;
            int slot = k * Shapes.Details + Math.Clamp(detail, 0, Shapes.Details - 1);
            if (_primitives[slot] is { } p) return p;
            Created++;
            return _primitives[slot] = GpuMesh.Upload(Shapes.Primitive(mesh.Kind, detail)!);
        }
        if (_built.TryGetValue(mesh, out var e))
        {
            if (e.Version != mesh.Version)
            {
                Created++;
                e.Gpu.Dispose();
                e.Gpu = GpuMesh.Upload(Shapes.Build(mesh));
                e.Version = mesh.Version;
            }
            e.LastUsed = _generation;
            return e.Gpu;
        }
        Created++;
        e = new Entry { Gpu = GpuMesh.Upload(Shapes.Build(mesh)), Version = mesh.Version, LastUsed = _generation };
        _built[mesh] = e;
        return e.Gpu;
    }

    /// <summary>Uploads a mesh (a round primitive at every level of detail) ahead of its first draw, at scene load, and keeps it through the next prune.</summary>
    public void Warm(Mesh mesh)
    {
        int details = Shapes.IsRound(mesh.Kind) ? Shapes.Details : 1;
        for (int d = 0; d < details; d++) Get(mesh, d);
    }

    /// <summary>
    /// At a scene load: drops the meshes nothing drew or warmed since the last load. Pruning only
    /// here means a mesh hidden for a while during a ride is never uploaded again mid-ride.
    /// </summary>
    public void Prune()
    {
        _stale.Clear();
        foreach (var kv in _built)
            if (kv.Value.LastUsed < _generation) _stale.Add(kv.Key);
        foreach (var m in _stale)
        {
            _built[m].Gpu.Dispose();
            _built.Remove(m);
        }
        _stale.Clear();
    }

    /// <summary>Starts a new scene's generation: what is not used from now on goes at the next prune.</summary>
    public void NextGeneration() => _generation++;

    public void Dispose()
    {
        foreach (var p in _primitives) p?.Dispose();
        Array.Clear(_primitives);
        foreach (var e in _built.Values) e.Gpu.Dispose();
        _built.Clear();
    }
}
