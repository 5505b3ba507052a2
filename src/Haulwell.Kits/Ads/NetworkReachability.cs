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
    /// <summary>How long an answer is reused: reading the interfaces takes milliseconds, too long for a frame.</summary>
    public static readonly TimeSpan Reuse = TimeSpan.FromSeconds(2);

    readonly Lock _gate = new();
    NetworkReachability _last;
    long _askedAt = long.MinValue;

    /// <summary>Starts the first reading on a worker thread, so the game's first question finds it done.</summary>
    public OsNetworkReachability() { _ = Task.Run(() => Current); }

    public NetworkReachability Current
    {
        get
        {
            lock (_gate)
            {
                var now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (_askedAt != long.MinValue && System.Diagnostics.Stopwatch.GetElapsedTime(_askedAt, now) < Reuse) return _last;
                _last = Read();
                _askedAt = now;
                return _last;
            }
        }
    }

    static NetworkReachability Read()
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

/// <summary>A reachability that says what it is told (tests, offline runs).</summary>
public sealed class FixedNetworkReachability : INetworkReachability
{
    public FixedNetworkReachability(NetworkReachability current = NetworkReachability.ReachableViaLocalAreaNetwork) { Current = current; }
    public NetworkReachability Current { get; set; }
}
