namespace QZ.Engine.Logging;

/// Receives every engine log line. Calls are serialised by the log, so a sink needs no lock of
/// its own, but they may come from any thread.
public interface ILogSink
{
    void Write(in LogEntry entry);
}
