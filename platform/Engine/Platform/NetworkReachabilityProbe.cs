using System.Net.NetworkInformation;

namespace Tumbra.Engine;

/// <summary>Asks the operating system whether any network interface is up; a desktop has no carrier network.</summary>
public static class NetworkReachabilityProbe
{
    public static NetworkReachability FromOperatingSystem()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
        catch (NetworkInformationException)
        {
            // A system that will not tell is taken as offline: callers then use what they stored.
            return NetworkReachability.NotReachable;
        }
    }
}
