namespace QZ.Engine.Bundles;

public static class BundleLog
{
    public static Action<string>? Sink;

    public static void Error(string text) => Sink?.Invoke(text);
}
