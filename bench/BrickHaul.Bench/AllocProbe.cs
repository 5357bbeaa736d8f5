using System.Diagnostics.Tracing;

namespace BrickHaul.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one per ~100 KB allocated) by type name, so a benchmark that
/// allocates can say what. Benchmarks create one when ALLOC_PROBE is set.
/// </summary>
internal sealed class AllocProbe : EventListener
{
    private readonly Dictionary<string, int> _types = new();

    public void Print()
    {
        lock (_types)
        {
            foreach (var kv in _types.OrderByDescending(k => k.Value).Take(12)) Console.WriteLine($"  {kv.Value} samples: {kv.Key}");
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload?[i] is not string type) return;
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
