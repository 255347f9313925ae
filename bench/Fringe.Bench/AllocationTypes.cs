using System.Diagnostics.Tracing;

namespace Fringe.Bench;

/// <summary>
/// Which types a run allocates, from the runtime's allocation samples (one about every 100 KB), so
/// a benchmark that reports bytes per frame can also say where they come from.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1;
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private bool _counting;

    /// <summary>Starts or stops counting samples (listening goes on).</summary>
    public bool Counting
    {
        get { lock (_bytes) return _counting; }
        set { lock (_bytes) _counting = value; }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
        int typeAt = e.PayloadNames.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0) return;
        string type = e.Payload[typeAt] as string ?? "?";
        long amount = amountAt >= 0 && e.Payload[amountAt] is ulong a ? (long)a : 100_000;
        lock (_bytes)
        {
            if (!_counting) return;
            _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
        }
    }

    /// <summary>Prints the types behind most of the sampled bytes.</summary>
    public void Print(TextWriter to, int top = 20)
    {
        KeyValuePair<string, long>[] all;
        lock (_bytes) all = _bytes.OrderByDescending(p => p.Value).ToArray();
        long total = all.Sum(p => p.Value);
        to.WriteLine($"allocation samples: {total / 1024.0:F0} KB in {all.Length} types");
        foreach (var (type, bytes) in all.Take(top))
            to.WriteLine($"  {bytes * 100.0 / Math.Max(1, total),5:F1}%  {type}");
    }
}
