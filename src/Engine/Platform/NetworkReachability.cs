namespace QZ.Engine.Platform;

/// Whether the network can be reached, and how.
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalArea,
}
