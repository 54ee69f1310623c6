using System.Diagnostics.Tracing;

namespace Gloopa.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB) and counts them by type name, to find what a
/// loop allocates without a profiler. Turned on by GLOOPA_BENCH_ALLOC=1.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new();

    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }
        var i = e.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_counts)
        {
            _counts[name] = _counts.GetValueOrDefault(name) + 1;
        }
    }

    public void Print()
    {
        lock (_counts)
        {
            foreach (var (name, count) in _counts.OrderByDescending(p => p.Value).Take(15))
            {
                Console.WriteLine($"    {count,5} x ~100 KB  {name}");
            }
            _counts.Clear();
        }
    }
}
