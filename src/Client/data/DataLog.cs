namespace QZ.Client.data;

/// Where the data tools write their lines. Start-up points these at the engine log; until
/// then they go to standard output and standard error.
public static class DataLog
{
    public static Action<string> InfoSink { get; set; } = line => Console.Out.WriteLine(line);

    public static Action<string> ErrorSink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Info(string line) => InfoSink(line);

    public static void Error(string line) => ErrorSink(line);
}
