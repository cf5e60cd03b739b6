using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.hotupdate;

/// The engine log of the hot update: that of the component's world, else the current world's.
internal static class HotLog
{
    public static void Info(string line, Component? on = null) => (on?.World ?? World.Current)?.Log.Info(line);

    public static void Error(string line, Component? on = null) => (on?.World ?? World.Current)?.Log.Error(line);
}
