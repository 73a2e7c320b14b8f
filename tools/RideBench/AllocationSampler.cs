/*
 * Adds up allocated bytes by type from the runtime's allocation events, counting only those raised
 * while On was set. Setting On to true and then false records a time window, OnEventWritten stores
 * samples as they arrive, and Collect matches the two and fills BytesByType.
 */
using System.Diagnostics.Tracing;

namespace TorqueTrails.Tools;

/// <summary>Samples managed allocations by type (the runtime reports one sample about every 100 KB).</summary>
internal sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, long> BytesByType = new();
    private readonly List<(DateTime From, DateTime To)> _windows = new();
    private readonly List<(DateTime At, string Type, long Bytes)> _samples = new();
    private DateTime _from;

    // events arrive late, on another thread: keep them with their time stamps and sort them into
    // the measured windows afterwards
    public bool On
    {
        // True only notes the start; the window exists once false closes it, so the two have to
        // come in pairs.
        set
        {
            if (value) _from = DateTime.UtcNow;
            else lock (_windows) _windows.Add((_from, DateTime.UtcNow));
        }
    }

    /// <summary>
    /// Call it once, after the last window is closed: it waits two seconds for late events, and a
    /// second call would add the same samples again.
    /// </summary>
    public void Collect()
    {
        Thread.Sleep(2000);
        lock (_samples)
            foreach (var (at, type, bytes) in _samples)
                if (_windows.Exists(w => at >= w.From && at <= w.To))
                    BytesByType[type] = BytesByType.GetValueOrDefault(type) + bytes;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matches by prefix because the runtime may append a version to the event's name.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName");
        int ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        var type = e.Payload[ti] as string ?? "?";
        // The whole amount goes to the one type the event names, so totals are only meaningful
        // over many samples. Without an amount, the usual sampling distance stands in.
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
        lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), type, amount));
    }
}
