using QZ.Engine;

namespace QZ.Client.resources;

/// The resource framework's route to the engine log of the current world.
internal static class ResLog
{
    public static void Info(string text) => World.Current?.Log.Info(text);

    public static void Error(string text) => World.Current?.Log.Error(text);
}
