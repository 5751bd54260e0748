namespace Tumbra.Engine;

/// <summary>How the device reaches the internet, as far as the operating system knows.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
