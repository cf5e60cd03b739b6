namespace QZ.Engine.Logging;

/// One line of the engine log, already stripped of registered secrets.
/// <param name="Level">Severity.</param>
/// <param name="Message">The text as written, after redaction.</param>
/// <param name="Time">Wall-clock time of the write.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time)
{
    /// The line as console and file sinks write it.
    public string Format() =>
        $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {Message}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
