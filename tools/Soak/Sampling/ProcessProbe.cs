using System.Diagnostics;

namespace QZ.Soak.Sampling;

/// Samples another process from outside: working set and threads from the process table,
/// open handles as the entries of /proc/PID/fd, the GC heap from its runtime counters.
public sealed class ProcessProbe : IDisposable
{
    private readonly Process process;
    private readonly RuntimeCounters counters;

    public ProcessProbe(int pid, int intervalSeconds)
    {
        process = Process.GetProcessById(pid);
        counters = new RuntimeCounters(pid, intervalSeconds);
    }

    public string? CountersUnavailable => counters.Unavailable;

    public ProcessSample? Take(double seconds)
    {
        try
        {
            process.Refresh();
            if (process.HasExited)
            {
                return null;
            }

            return new ProcessSample(seconds, process.WorkingSet64, counters.GcHeapBytes, Handles(process.Id), process.Threads.Count);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// This process's own figures. The heap is measured after a full collection, so it is what
    /// stays reachable rather than garbage waiting for the next one (a few ms every sample).
    public static ProcessSample Self(double seconds)
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return new ProcessSample(seconds, self.WorkingSet64, heap, Handles(self.Id), self.Threads.Count);
    }

    public void Dispose()
    {
        counters.Dispose();
        process.Dispose();
    }

    private static int Handles(int pid)
    {
        string fd = $"/proc/{pid}/fd";
        return Directory.Exists(fd) ? Directory.GetFileSystemEntries(fd).Length : -1;
    }
}
