using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

/// <summary>
/// Samples the runtime's allocation events (one about every 100 KB allocated) by type, to say what a match
/// allocates. Opt-in (`match --allocations`): listening costs a thread and allocations of its own.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    const int GcKeyword = 0x1;
    readonly ConcurrentDictionary<string, long> _bytes = new();
    volatile bool _counting;

    public bool Counting { get => _counting; set => _counting = value; }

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
        _bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    public IEnumerable<(string Type, long Bytes)> Top(int n) =>
        _bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value));
}
