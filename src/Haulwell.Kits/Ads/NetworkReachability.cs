using System.Net.NetworkInformation;

namespace Haulwell.Kits.Ads;

/// <summary>How the device currently reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Where the game asks whether the device is online.</summary>
public interface INetworkReachability
{
    NetworkReachability Current { get; }
}

/// <summary>
/// The operating system's answer. A desktop has no carrier data, so any working interface counts as a
/// local network.
/// </summary>
public sealed class OsNetworkReachability : INetworkReachability
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}

/// <summary>A reachability that says what it is told (tests, offline runs).</summary>
public sealed class FixedNetworkReachability : INetworkReachability
{
    public FixedNetworkReachability(NetworkReachability current = NetworkReachability.ReachableViaLocalAreaNetwork) { Current = current; }
    public NetworkReachability Current { get; set; }
}
