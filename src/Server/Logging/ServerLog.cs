using System.Collections.Concurrent;
using QZ.Protocol;

namespace QZ.Server.Logging;

/// The server's own log: timestamped lines to the console (or any sink) from any thread.
/// Nothing secret goes in here: no passwords, identity numbers, account names or codes.
/// Every text is escaped, since many quote what a peer sent.
public sealed class ServerLog
{
    private const int MaxLineLength = 1024;

    private readonly Action<string> sink;
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private readonly ConcurrentQueue<string>? recent;

    public ServerLog(Action<string>? sink = null, TimeProvider? clock = null, bool keepRecent = false)
    {
        this.sink = sink ?? (line => Console.Out.WriteLine(line));
        this.clock = clock ?? TimeProvider.System;
        recent = keepRecent ? new ConcurrentQueue<string>() : null;
    }

    /// Lines written so far, when the log was made with `keepRecent` (tests read it).
    public IReadOnlyCollection<string> Recent => recent?.ToArray() ?? [];

    public void Info(string text) => Write("INFO", text);

    public void Warn(string text) => Write("WARN", text);

    public void Error(string text) => Write("ERROR", text);

    private void Write(string level, string text)
    {
        string line = $"{clock.GetUtcNow():yyyy-MM-dd HH:mm:ss.fff} {level} {LogText.Escape(text, MaxLineLength)}";
        recent?.Enqueue(line);
        lock (gate)
        {
            sink(line);
        }
    }
}
