namespace QZ.Engine.Logging;

/// The engine log: information, warning and error lines fanned out to sinks (console, rotating
/// file, memory). Safe to call from any thread. Registered secrets are replaced by "***" before
/// any sink sees a line, so a password that slips into a message is never written.
public sealed class Log
{
    private readonly object gate = new();
    private ILogSink[] sinks = Array.Empty<ILogSink>();
    private string[] secrets = Array.Empty<string>();

    public Log(Time.IClock? clock = null, params ILogSink[] sinks)
    {
        Clock = clock ?? new Time.SystemClock();
        this.sinks = sinks;
    }

    /// File name of the log in the persistent folder.
    public const string FileName = "qz.log";

    /// The application's log: console and a rotating file in the persistent folder.
    public static Log ForApp(Platform.AppFolders folders, Time.IClock? clock = null) =>
        new(clock, new ConsoleLogSink(), new RotatingFileLogSink(folders.PersistentDataPath, FileName));

    /// Clock that stamps the lines.
    public Time.IClock Clock { get; set; }

    /// The sinks in the order they receive lines.
    public IReadOnlyList<ILogSink> Sinks => sinks;

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// Registers a secret value (password, key, token) that must never appear in the log.
    public void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }

        lock (gate)
        {
            if (Array.IndexOf(secrets, secret) < 0)
            {
                secrets = [.. secrets, secret];
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string? message)
    {
        lock (gate)
        {
            var entry = new LogEntry(level, Redact(message ?? "null"), Clock.UtcNow);
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(entry);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A closed console or a lost disk must not stop the line reaching the other sinks.
                }
            }
        }
    }

    private string Redact(string message)
    {
        foreach (var secret in secrets)
        {
            if (message.Contains(secret, StringComparison.Ordinal))
            {
                message = message.Replace(secret, "***", StringComparison.Ordinal);
            }
        }
        return message;
    }
}
