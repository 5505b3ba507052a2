using System.Collections;
using Haulwell.Engine;
using Haulwell.Game.Menus;
using Haulwell.Kits.Ads;

namespace Haulwell.Game.Ads;

/// <summary>
/// The one way into the two advert networks. It keeps an AdColony rewarded ad loaded, answers whether a
/// rewarded video can be shown, shows one (AdColony first, then the engine's service) and turns the
/// networks' reports into static flags that the screens poll each frame. It never pays coins itself.
/// </summary>
public sealed class AdsManagerVG : Behaviour
{
    /// <summary>Result of the last availability check.</summary>
    public static bool rewardedVideoAvailability = false;
    /// <summary>The last reported video was watched to the end. Meaningful while <see cref="rewardedVideoCallBackReturned"/> is set.</summary>
    public static bool rewardedVideoCompleted = false;
    /// <summary>A network reported how a video went. Only set here; the screen that acts on it clears it.</summary>
    public static bool rewardedVideoCallBackReturned = false;
    public static string id_RewardedVideoZone_AdColony = GameSettings.Current.Adverts.AdColony.RewardedZoneId;
    public static string id_RewardedVideoZone_EngineAd = GameSettings.Current.Adverts.EngineAds.RewardedPlacementId;
    /// <summary>The AdColony ad delivered for the rewarded zone and not shown yet.</summary>
    public static AdColonyInterstitial? adcolonyRewardedVideoAd = null;

    public string id_App_AdColony = GameSettings.Current.Adverts.AdColony.AppId;
    public string id_Game_EngineAd = GameSettings.Current.Adverts.EngineAds.GameId;
    public bool testMode_EngineAd = GameSettings.Current.Adverts.EngineAds.TestMode;

    // AdColony's handlers are registered once per host's network, however many managers it makes.
    sealed class CallbacksRegistered { public bool Done; }

    const float RequestInterval = 15f;

    static AdColonyAdOptions RewardedAdOptions() => new() { ShowPrePopup = false, ShowPostPopup = false };

    protected override void OnCreate()
    {
        AdSetup.EnsureInstalled();
        InitializeSDKs();
        ConfigAdcolonyAds();
    }

    protected override void OnDestroyed()
    {
        // The networks outlive any one game; a handler left on them would keep this manager and its scene.
        if (AdServices.IsInstalled) AdServices.AdColony.ConfigurationCompleted -= OnConfigurationCompleted;
    }

    void InitializeSDKs()
    {
        var engineAds = AdServices.EngineAds;
        if (engineAds.IsSupported && !engineAds.IsInitialized)
        {
            engineAds.Initialize(id_Game_EngineAd, testMode_EngineAd);
            Log.Write("Engine Ads Initialized");
        }
    }

    void ConfigAdcolonyAds()
    {
        var options = new AdColonyAppOptions { UserId = "foo", AdOrientation = AdColonyOrientation.All };
        AdServices.AdColony.Configure(id_App_AdColony, options, id_RewardedVideoZone_AdColony);
        Log.Write("AdColony  Ads Configured");
        AdServices.AdColony.ConfigurationCompleted += OnConfigurationCompleted;
    }

    void OnConfigurationCompleted(List<AdColonyZone>? zones)
    {
        if (zones != null && zones.Count > 0)
        {
            Log.Write("AdColony  Ads Configured Successfully");
            RequestRewardedAd();
            AdColonyAdsCallbacks();
            StartRoutine(RequestAdcolonyAds(RequestInterval), nameof(RequestAdcolonyAds));
        }
        else
        {
            Log.Write("AdColony  Ads Configured Unsuccessfully");
        }
    }

    void AdColonyAdsCallbacks()
    {
        var registered = Host.Services.Get<CallbacksRegistered>();
        if (registered.Done) return;
        registered.Done = true;
        var adColony = AdServices.AdColony;
        adColony.AdReceived += OnAdReceived;
        Log.Write("Called CallBacks_AdColony");
        adColony.RewardGranted += OnRewardGranted;
        adColony.AdClosed += OnAdClosed;
    }

    static void RequestRewardedAd() => AdServices.AdColony.RequestInterstitialAd(id_RewardedVideoZone_AdColony, RewardedAdOptions());

    static void OnAdReceived(AdColonyInterstitial ad)
    {
        var log = AdRuntime.Current.Host.Log;
        if (string.Equals(ad.ZoneId, id_RewardedVideoZone_AdColony, StringComparison.Ordinal))
        {
            log.Write("RewardedVideoZone_AdColony AD RECIEVED");
            adcolonyRewardedVideoAd = ad;
        }
        else
        {
            log.Write("No Zone_AdColony");
        }
    }

    static void OnRewardGranted(string zoneId, bool success, string name, int amount)
    {
        // The coins a video is worth are the screen's own; the network's reward is not used.
        rewardedVideoCompleted = success;
        rewardedVideoCallBackReturned = true;
    }

    static void OnAdClosed(AdColonyInterstitial ad)
    {
        var log = AdRuntime.Current.Host.Log;
        log.Write("Ad Closed_AdColony");
        if (string.Equals(ad.ZoneId, id_RewardedVideoZone_AdColony, StringComparison.Ordinal))
        {
            log.Write("RewardedVideoZone_AdColony Closed");
            adcolonyRewardedVideoAd = null;
            RequestRewardedAd();
        }
    }

    /// <summary>Every <paramref name="wait"/> seconds, reloads the AdColony ad when none is held and the device is online.</summary>
    IEnumerator RequestAdcolonyAds(float wait)
    {
        yield return new WaitSeconds(wait);
        if (AdServices.Reachability.Current != NetworkReachability.NotReachable && adcolonyRewardedVideoAd == null)
            RequestRewardedAd();
        StartRoutine(RequestAdcolonyAds(RequestInterval), nameof(RequestAdcolonyAds));
    }

    // ---- what the screens call ----------------------------------------------------------------

    public static void CheckRewardedVideoInterstitialAvailablity()
    {
        if (adcolonyRewardedVideoAd != null) { rewardedVideoAvailability = true; return; }
        rewardedVideoAvailability = AdServices.IsInstalled && AdServices.EngineAds.IsReady(id_RewardedVideoZone_EngineAd);
    }

    public static void ShowRewardedVideoInterstitial()
    {
        if (adcolonyRewardedVideoAd != null)
        {
            var ad = adcolonyRewardedVideoAd;
            AdServices.AdColony.ShowAd(ad);
            adcolonyRewardedVideoAd = null;
        }
        else if (AdServices.IsInstalled && AdServices.EngineAds.IsReady(id_RewardedVideoZone_EngineAd))
        {
            AdServices.EngineAds.Show(id_RewardedVideoZone_EngineAd, new AdShowOptions { ResultCallback = EngineRewardedVideoFinished });
        }
    }

    static void EngineRewardedVideoFinished(AdShowResult result)
    {
        rewardedVideoCompleted = result == AdShowResult.Finished;
        rewardedVideoCallBackReturned = true;
    }

    /// <summary>True while a video covers the screen (and on the frame it closed): screens leave their keys alone.</summary>
    public static bool VideoBlocksInput => Host.Current is { } h && AdRuntime.For(h).Player.BlocksInput;

    /// <summary>Process-start values (tests).</summary>
    public static void ResetToProcessStart()
    {
        rewardedVideoAvailability = false;
        rewardedVideoCompleted = false;
        rewardedVideoCallBackReturned = false;
        id_RewardedVideoZone_AdColony = GameSettings.Current.Adverts.AdColony.RewardedZoneId;
        id_RewardedVideoZone_EngineAd = GameSettings.Current.Adverts.EngineAds.RewardedPlacementId;
        adcolonyRewardedVideoAd = null;
    }
}
