namespace QZ.Engine.Bundles;

/// Bundle and resource failures go to the log of the current world.
internal static class BundleLog
{
    public static void Error(string text) => World.Current?.Log.Error(text);
}
