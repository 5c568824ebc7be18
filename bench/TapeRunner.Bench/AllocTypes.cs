using System.Diagnostics.Tracing;

namespace TapeRunner.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, while <see cref="On"/>: where a load's bytes go.
/// </summary>
internal sealed class AllocTypes : EventListener
{
    private const int AllocationTickEvent = 10;
    private const long GcKeyword = 0x1;

    public volatile bool On;
    private readonly Dictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventId != AllocationTickEvent || e.Payload is null || e.PayloadNames is null) return;
        int type = e.PayloadNames.IndexOf("TypeName");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0) return;
        string name = e.Payload[type] as string ?? "?";
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + bytes;
    }

    /// <summary>The types that took the most, with their sampled megabytes.</summary>
    public List<(string Type, double Megabytes)> Top(int count)
    {
        lock (_bytes) return _bytes.OrderByDescending(k => k.Value).Take(count).Select(k => (k.Key, k.Value / 1e6)).ToList();
    }
}
