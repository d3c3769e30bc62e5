/*
 * Totals sampled allocation bytes per type name from the runtime's own events. The listener
 * subscribes as soon as the runtime's event source appears, but events count only between Start
 * and Stop. Totals carry over if it is started again, and Top reads them sorted.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Drovane.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (about one per 100 KB allocated) by type while it is
/// _listening, to find what a frame that should allocate nothing still allocates.
/// </summary>
public sealed class AllocationSites : EventListener
{
    /// <summary>
    /// The base constructor can already call the overrides below, and field initialisers run before
    /// it, so the dictionary exists by then. Events may arrive on several threads at once.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _bytesByType = new(StringComparer.Ordinal);
    private volatile bool _listening;

    public void Start() => _listening = true;

    public void Stop() => _listening = false;

    /// <summary>The sampled types, most bytes first.</summary>
    public IEnumerable<(string Type, long Bytes)> Top(int count) =>
        _bytesByType.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value));

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        ArgumentNullException.ThrowIfNull(eventSource);
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Matches by prefix because the runtime adds a version suffix to the event name.
        if (!_listening || eventData.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null)
        {
            return;
        }

        int typeAt = eventData.PayloadNames.IndexOf("TypeName");
        int amountAt = eventData.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0 || eventData.Payload is null)
        {
            return;
        }

        string type = eventData.Payload[typeAt] as string ?? "?";
        // Without a readable amount, the tick counts as its approximate sampling interval.
        long amount = amountAt >= 0 && eventData.Payload[amountAt] is ulong a ? (long)a : 100_000;
        _bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
    }
}
