using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

/// <summary>
/// Samples the runtime's allocation events (one about every 100 KB allocated) by type, to say what a match
/// allocates. Opt-in (`match --allocations`): listening costs a thread and allocations of its own. The events of a
/// frame are held until <see cref="EndFrame"/> says whether that frame counts.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    const int GcKeyword = 0x1;
    readonly ConcurrentDictionary<string, long> _bytes = new();
    readonly ConcurrentQueue<(string Type, long Bytes)> _frame = new();
    volatile bool _counting;

    public bool Counting { get => _counting; set => _counting = value; }

    /// <summary>Keeps the events since the last call when <paramref name="keep"/>, else drops them.</summary>
    public void EndFrame(bool keep)
    {
        while (_frame.TryDequeue(out var e))
            if (keep) _bytes.AddOrUpdate(e.Type, e.Bytes, (_, v) => v + e.Bytes);
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_counting || eventData.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload is null) return;
        int typeAt = eventData.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountAt = eventData.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        if (typeAt < 0) return;
        string type = eventData.Payload[typeAt]?.ToString() ?? "?";
        long amount = amountAt >= 0 && eventData.Payload[amountAt] is ulong a ? (long)a : 100_000;
        _frame.Enqueue((type, amount));
    }

    public IEnumerable<(string Type, long Bytes)> Top(int n) =>
        _bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value));
}
