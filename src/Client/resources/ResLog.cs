namespace QZ.Client.resources;

/// The resource framework's route to the engine log.
internal static class ResLog
{
    public static void Info(string text) => Sink?.Invoke(false, text);

    public static void Error(string text) => Sink?.Invoke(true, text);

    public static Action<bool, string>? Sink;
}
