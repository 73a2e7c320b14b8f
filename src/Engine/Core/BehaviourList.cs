/*
 * Keeps the behaviours of one step in an array, while each behaviour stores its own index there,
 * so adding and removing need no search. Add appends, Remove empties the entry, and Walk hands the
 * remaining ones to the world in order. Array and stored indexes must change together.
 */
namespace TorqueTrails.Engine;

/// <summary>
/// Behaviours that take one step, in enable order. Removal leaves a hole that is compacted after the
/// walk; additions during a walk wait for the next one. Walking allocates nothing.
/// </summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Late, Physics }

    private readonly Kind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private bool _walking;

    public BehaviourList(Kind kind) { _kind = kind; }

    public int Count => _count - _holes;

    /// <summary>
    /// Returns a reference, so callers write the index straight into the behaviour; -1 means not
    /// listed.
    /// </summary>
    private ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case Kind.Update: return ref b.UpdateSlot;
            case Kind.Late: return ref b.LateSlot;
            default: return ref b.PhysicsSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        // Compacting mid-walk would shift later entries below the walk's index and skip one.
        if (!_walking) Compact();
    }

    public void Walk(Action<Behaviour> step, World world, string stage)
    {
        _walking = true;
        // Fixed up front, so behaviours appended by a step lie beyond the loop's end.
        int n = _count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = _items[i];
                if (b == null) continue;
                world.RunStep(b, step, stage);
            }
        }
        finally
        {
            _walking = false;
            if (_holes > 0) Compact();
        }
    }

    /// <summary>
    /// Slides entries down in order: [A, null, C] becomes [A, C], C's slot goes from 2 to 1 and the
    /// count from 3 to 2.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            Slot(b) = w;
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } b) Slot(b) = -1;
        Array.Clear(_items);
        _count = 0;
        _holes = 0;
    }
}
