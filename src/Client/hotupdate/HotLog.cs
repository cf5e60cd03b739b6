using QZ.Engine;

namespace QZ.Client.hotupdate;

/// The engine log of the hot update: that of the world running it.
internal static class HotLog
{
    public static void Info(string line) => World.Current?.Log.Info(line);

    public static void Error(string line) => World.Current?.Log.Error(line);
}
