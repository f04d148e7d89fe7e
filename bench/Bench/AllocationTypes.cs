using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Names the types behind a run's garbage: the runtime reports a sample allocation about every
/// 100 KB, so a long run gives a fair picture of what is allocated most.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new();
    public IReadOnlyDictionary<string, int> Counts => _counts;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);   // GC keyword: allocation ticks
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
    }
}
