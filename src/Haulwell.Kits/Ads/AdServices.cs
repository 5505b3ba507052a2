using Haulwell.Engine;

namespace Haulwell.Kits.Ads;

/// <summary>
/// The advert networks of one host. The static members reach the networks of the host running on this thread,
/// so the game's advert manager can keep its static operations.
/// </summary>
public sealed class AdServices
{
    AdColonyNetwork? _adColony;
    EngineAdService? _engineAds;
    INetworkReachability _reachability = new OsNetworkReachability();

    public static AdServices Of(Host host) => host.Services.Get<AdServices>();

    static AdServices Here => Of(Host.Current ?? throw new InvalidOperationException("no engine host"));

    public bool Installed => _adColony != null && _engineAds != null;

    public static bool IsInstalled => Host.Current is { } h && Of(h).Installed;

    public static AdColonyNetwork AdColony => Here._adColony ?? throw new InvalidOperationException("advert networks are not installed");
    public static EngineAdService EngineAds => Here._engineAds ?? throw new InvalidOperationException("advert networks are not installed");
    public static INetworkReachability Reachability => Here._reachability;

    /// <summary>Puts the networks of this thread's host in place (once at start-up; tests install their own).</summary>
    public static void Install(AdColonyNetwork adColony, EngineAdService engineAds, INetworkReachability reachability) =>
        Here.Put(adColony, engineAds, reachability);

    public void Put(AdColonyNetwork adColony, EngineAdService engineAds, INetworkReachability reachability)
    {
        _adColony = adColony;
        _engineAds = engineAds;
        _reachability = reachability;
    }

    /// <summary>Removes the networks of this thread's host, if there is one.</summary>
    public static void Reset()
    {
        if (Host.Current is not { } h) return;
        var s = Of(h);
        s._adColony = null;
        s._engineAds = null;
        s._reachability = new OsNetworkReachability();
    }
}
