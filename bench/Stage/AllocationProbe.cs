/*
 * Listens to the runtime's events from construction on, but adds samples to the tally only while
 * On is set; Report formats the running totals, which nothing resets between calls.
 */
using System.Diagnostics.Tracing;

namespace QZ.Stage.Bench;

/// Tallies the runtime's allocation samples (one about every 100 KB) by type, to find what a
/// tick allocates when the per-tick byte count is not zero.
public sealed class AllocationProbe : EventListener
{
    private readonly Dictionary<string, long> bytes = new(StringComparer.Ordinal);

    public bool On { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The runtime raises allocation ticks only at verbose level, so a lower one would
            // leave the tally empty.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null)
        {
            return;
        }

        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0)
        {
            return;
        }

        string type = e.Payload[typeAt] as string ?? "?";
        // Without an amount field, a sample counts as 100,000 bytes, roughly the sampling
        // interval.
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        // Events can arrive on several threads, also while Report is enumerating.
        lock (bytes)
        {
            bytes[type] = bytes.GetValueOrDefault(type) + amount;
        }
    }

    public string Report(int top = 40)
    {
        lock (bytes)
        {
            // Integer division rounds down: 1,023 bytes show as 0 KB.
            return string.Join(Environment.NewLine, bytes.OrderByDescending(p => p.Value).Take(top).Select(p => $"  {p.Value / 1024,8} KB  {p.Key}"));
        }
    }
}
