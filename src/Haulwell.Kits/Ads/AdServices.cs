namespace Haulwell.Kits.Ads;

/// <summary>The advert networks of the running game and the device's reachability.</summary>
public static class AdServices
{
    static AdColonyNetwork? s_adColony;
    static EngineAdService? s_engineAds;
    static INetworkReachability s_reachability = new OsNetworkReachability();

    public static bool IsInstalled => s_adColony != null && s_engineAds != null;

    public static AdColonyNetwork AdColony => s_adColony ?? throw new InvalidOperationException("advert networks are not installed");
    public static EngineAdService EngineAds => s_engineAds ?? throw new InvalidOperationException("advert networks are not installed");
    public static INetworkReachability Reachability => s_reachability;

    /// <summary>Puts the networks in place (once at start-up; tests install their own).</summary>
    public static void Install(AdColonyNetwork adColony, EngineAdService engineAds, INetworkReachability reachability)
    {
        s_adColony = adColony;
        s_engineAds = engineAds;
        s_reachability = reachability;
    }

    /// <summary>Removes the networks (a fresh process, tests).</summary>
    public static void Reset()
    {
        s_adColony = null;
        s_engineAds = null;
        s_reachability = new OsNetworkReachability();
    }
}
