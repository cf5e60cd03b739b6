using QZ.Engine;
using QZ.Engine.Platform;

namespace QZ.Client.data;

public static class NetWorkTools
{
    /// Whether any network is reachable (carrier data or local area), as the current world's
    /// application reports it, or the OS when no world runs.
    public static bool GetNetWorkState()
    {
        IReachability reachability = World.Current?.App.Reachability ?? new SystemReachability();
        return reachability.Current != NetworkReachability.NotReachable;
    }
}
