using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;

namespace QZ.Soak.Sampling;

/// The .NET runtime counters of another process, read over its diagnostics port: keeps the
/// last GC heap size it reported. Runs the event stream on a thread of its own.
public sealed class RuntimeCounters : IDisposable
{
    private readonly EventPipeSession? session;
    private readonly Thread? reader;
    private long gcHeapBytes = -1;

    public RuntimeCounters(int pid, int intervalSeconds)
    {
        try
        {
            var client = new DiagnosticsClient(pid);
            var provider = new EventPipeProvider("System.Runtime", EventLevel.Informational, (long)EventKeywords.None,
                new Dictionary<string, string> { ["EventCounterIntervalSec"] = intervalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            session = client.StartEventPipeSession([provider], requestRundown: false);
        }
        catch (Exception e) when (e is ServerNotAvailableException or DiagnosticsClientException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            Unavailable = e.Message;
            return;
        }

        reader = new Thread(Read) { IsBackground = true, Name = "runtime counters" };
        reader.Start();
    }

    /// Why the counters cannot be read; null when they can.
    public string? Unavailable { get; private set; }

    /// The last GC heap size reported, in bytes; -1 before the first report.
    public long GcHeapBytes => Interlocked.Read(ref gcHeapBytes);

    public void Dispose()
    {
        try
        {
            session?.Stop();
        }
        catch (Exception e) when (e is ServerNotAvailableException or IOException or TimeoutException or ObjectDisposedException)
        {
            // The process is gone already.
        }
        session?.Dispose();
    }

    private void Read()
    {
        try
        {
            using var source = new EventPipeEventSource(session!.EventStream);
            source.Dynamic.All += OnEvent;
            source.Process();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or EndOfStreamException)
        {
            // The session ended with the process.
        }
    }

    private void OnEvent(TraceEvent e)
    {
        if (e.EventName != "EventCounters" || e.PayloadValue(0) is not IDictionary<string, object> outer
            || outer.TryGetValue("Payload", out object? inner) != true || inner is not IDictionary<string, object> fields)
        {
            return;
        }

        if (fields.TryGetValue("Name", out object? name) && name as string == "gc-heap-size"
            && fields.TryGetValue("Mean", out object? mean) && mean is double megabytes)
        {
            Interlocked.Exchange(ref gcHeapBytes, (long)(megabytes * 1_000_000));
        }
    }
}
