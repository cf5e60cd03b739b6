using QZ.Engine;

namespace QZ.Client.data;

/// Where the data tools write their lines: the current world's engine log, or standard
/// output and error when no world runs (tools, early start-up). Tests replace the sinks.
public static class DataLog
{
    public static Action<string> InfoSink { get; set; } = DefaultInfo;

    public static Action<string> ErrorSink { get; set; } = DefaultError;

    public static void Info(string line) => InfoSink(line);

    public static void Error(string line) => ErrorSink(line);

    /// Puts the sinks back on the engine log.
    public static void Reset()
    {
        InfoSink = DefaultInfo;
        ErrorSink = DefaultError;
    }

    private static void DefaultInfo(string line)
    {
        if (World.Current is { } world)
        {
            world.Log.Info(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }

    private static void DefaultError(string line)
    {
        if (World.Current is { } world)
        {
            world.Log.Error(line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }
}
