namespace QZ.Engine.Logging;

/// Writes log lines to standard output (errors to standard error).
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.Write(entry.Format());
        writer.Write('\n');
    }
}
