using System.Net.NetworkInformation;

namespace QZ.Engine.Platform;

/// Reachability from the OS: any network interface up other than loopback counts as local area.
public sealed class SystemReachability : IReachability
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalArea
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}
