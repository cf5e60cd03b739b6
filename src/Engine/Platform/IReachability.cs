namespace QZ.Engine.Platform;

/// Tells whether the network is reachable now.
public interface IReachability
{
    NetworkReachability Current { get; }
}
