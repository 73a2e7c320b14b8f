using TorqueTrails.Engine.Desktop.Geometry;

namespace TorqueTrails.Engine.Desktop.Rendering;

/// <summary>
/// Uploaded meshes for things drawn one by one: one per primitive kind, and one per strip or custom
/// mesh (by reference), rebuilt when its version changes. Meshes unused for a while are released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public GpuMesh Gpu = null!;
        public int Version;
        public long LastUsed;
    }

    private readonly GpuMesh?[] _primitives = new GpuMesh?[5];
    private readonly Dictionary<Mesh, Entry> _built = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    private long _frame;

    public GpuMesh Get(Mesh mesh)
    {
        int k = (int)mesh.Kind;
        if (k < _primitives.Length)
            return _primitives[k] ??= GpuMesh.Upload(Shapes.Primitive(mesh.Kind)!);
        if (_built.TryGetValue(mesh, out var e))
        {
            if (e.Version != mesh.Version)
            {
                e.Gpu.Dispose();
                e.Gpu = GpuMesh.Upload(Shapes.Build(mesh));
                e.Version = mesh.Version;
            }
            e.LastUsed = _frame;
            return e.Gpu;
        }
        e = new Entry { Gpu = GpuMesh.Upload(Shapes.Build(mesh)), Version = mesh.Version, LastUsed = _frame };
        _built[mesh] = e;
        return e.Gpu;
    }

    /// <summary>Once a frame: every few seconds, drops meshes nobody drew for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var kv in _built)
            if (_frame - kv.Value.LastUsed > 600) _stale.Add(kv.Key);
        foreach (var m in _stale)
        {
            _built[m].Gpu.Dispose();
            _built.Remove(m);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var p in _primitives) p?.Dispose();
        Array.Clear(_primitives);
        foreach (var e in _built.Values) e.Gpu.Dispose();
        _built.Clear();
    }
}
