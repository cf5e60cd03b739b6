namespace QZ.Engine.Platform;

/// Reachability that is whatever it was set to (tests, headless runs).
public sealed class FixedReachability : IReachability
{
    public FixedReachability(NetworkReachability value) => Current = value;

    public NetworkReachability Current { get; set; }
}
