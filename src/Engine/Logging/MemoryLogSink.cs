namespace QZ.Engine.Logging;

/// Keeps the latest log lines in memory so tests can read what was logged; beyond
/// <see cref="Capacity"/> the oldest lines are dropped, so a long run cannot grow it without bound.
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    public MemoryLogSink(int capacity = 10_000) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (entries.Count == Capacity)
            {
                entries.RemoveRange(0, Math.Max(1, Capacity / 10));
            }

            entries.Add(entry);
        }
    }

    /// A copy of the lines written so far, oldest first.
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    /// The messages of the given level, oldest first.
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (gate)
        {
            return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
        }
    }

    /// True when a line of the level (any level if null) contains the text.
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            return entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
