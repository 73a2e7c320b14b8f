namespace TorqueTrails.Game.Framework;

/// <summary>
/// One event slot of the hub: an ordered list of handlers. Subscribing appends (the same handler may
/// be in the list twice); unsubscribing removes the most recent equal entry. A raise calls the list as
/// it stood when the raise began, so handlers that switch screens during a raise change only later
/// raises. The snapshot is cached until the list changes: a raise allocates nothing in steady state.
/// </summary>
public sealed class AceEvent
{
    private readonly List<EventHandler> _handlers = new();
    private EventHandler[]? _snapshot;

    /// <summary>Number of entries in the list.</summary>
    public int Count => _handlers.Count;

    public bool HasHandlers => _handlers.Count > 0;

    public void Subscribe(EventHandler? handler)
    {
        if (handler == null) return;
        _handlers.Add(handler);
        _snapshot = null;
    }

    public void Unsubscribe(EventHandler? handler)
    {
        if (handler == null) return;
        int i = _handlers.LastIndexOf(handler);
        if (i < 0) return;
        _handlers.RemoveAt(i);
        _snapshot = null;
    }

    public void operator +=(EventHandler? handler) => Subscribe(handler);

    public void operator -=(EventHandler? handler) => Unsubscribe(handler);

    /// <summary>Calls every handler with the sender and an empty argument record.</summary>
    public void Raise(object? sender) => Raise(sender, EventArgs.Empty);

    public void Raise(object? sender, EventArgs args)
    {
        if (_handlers.Count == 0) return;
        // a new array on change: a raise still running keeps walking the old one
        var handlers = _snapshot ??= _handlers.ToArray();
        foreach (var h in handlers) h(sender, args);
    }

    internal void Clear()
    {
        _handlers.Clear();
        _snapshot = null;
    }
}
