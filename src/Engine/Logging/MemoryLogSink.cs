namespace QZ.Engine.Logging;

/// Keeps log lines in memory so tests can read what was logged.
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    public void Write(in LogEntry entry)
    {
        lock (gate)
            entries.Add(entry);
    }

    /// A copy of the lines written so far, oldest first.
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
                return entries.ToArray();
        }
    }

    /// The messages of the given level, oldest first.
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (gate)
            return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    /// True when a line of the level (any level if null) contains the text.
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
            return entries.Any(e => (level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate)
            entries.Clear();
    }
}
