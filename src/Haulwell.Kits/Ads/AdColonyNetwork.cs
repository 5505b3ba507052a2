using Haulwell.Engine;

namespace Haulwell.Kits.Ads;

public enum AdColonyOrientation { Portrait, Landscape, All }

/// <summary>Options of the application as a whole, passed when configuring.</summary>
public sealed class AdColonyAppOptions
{
    public string UserId { get; set; } = "";
    public AdColonyOrientation AdOrientation { get; set; } = AdColonyOrientation.All;
}

/// <summary>Options of one ad request.</summary>
public sealed class AdColonyAdOptions
{
    /// <summary>Ask the player before the video.</summary>
    public bool ShowPrePopup { get; set; }
    /// <summary>Confirm the reward after the video.</summary>
    public bool ShowPostPopup { get; set; }
}

/// <summary>A zone the network configured for this app.</summary>
public sealed record AdColonyZone(string Identifier, bool Enabled, bool IsRewarded, string RewardName, int RewardAmount);

/// <summary>One delivered ad. It can be shown once.</summary>
public sealed class AdColonyInterstitial
{
    static int s_next;
    internal AdColonyInterstitial(string zoneId, AdColonyAdOptions options)
    {
        ZoneId = zoneId;
        Id = "ad" + Interlocked.Increment(ref s_next).ToString(System.Globalization.CultureInfo.InvariantCulture);
        PrePopup = options.ShowPrePopup; PostPopup = options.ShowPostPopup;
    }
    /// <summary>The zone this ad was requested for.</summary>
    public string ZoneId { get; }
    public string Id { get; }
    public bool Shown { get; internal set; }
    internal bool PrePopup { get; }
    internal bool PostPopup { get; }
}

/// <summary>
/// A local stand-in with the shape of the AdColony network: configure the app with its zones, request ads
/// per zone, show a delivered ad, and hear about it through events. Every event is raised between frame
/// updates, after the network's own delays.
/// </summary>
public sealed class AdColonyNetwork
{
    readonly AdNetworkSettings _settings;
    readonly INetworkReachability _reachability;
    readonly Random _dice;
    readonly Dictionary<string, AdColonyZone> _zones = new(StringComparer.Ordinal);
    bool _configuring;

    public AdColonyNetwork(AdNetworkSettings settings, INetworkReachability reachability)
    {
        _settings = settings.Clone();
        _reachability = reachability;
        _dice = new Random(_settings.Seed);
    }

    public AdNetworkSettings Settings => _settings;
    public bool IsConfigured { get; private set; }
    public string AppId { get; private set; } = "";

    /// <summary>The zones the network configured, or null / empty when configuration failed.</summary>
    public event Action<List<AdColonyZone>?>? ConfigurationCompleted;
    /// <summary>An ad arrived for a zone.</summary>
    public event Action<AdColonyInterstitial>? AdReceived;
    /// <summary>A request found no ad (its zone id).</summary>
    public event Action<string>? RequestFailed;
    /// <summary>After a showing: zone id, whether the reward was earned, reward name and amount.</summary>
    public event Action<string, bool, string, int>? RewardGranted;
    /// <summary>A shown ad closed.</summary>
    public event Action<AdColonyInterstitial>? AdClosed;

    static DevLog Log => AdRuntime.Current.Host.Log;

    public void Configure(string appId, AdColonyAppOptions options, params string[] zoneIds)
    {
        var runtime = AdRuntime.Current;
        if (_configuring || IsConfigured) { Log.Write("AdColony: already configured"); return; }
        _configuring = true;
        AppId = appId ?? "";
        Log.Write($"AdColony: configuring app {AppId} (user '{options.UserId}', orientation {options.AdOrientation}) with {zoneIds.Length} zone(s)");
        runtime.Schedule(_settings.StartSeconds, "AdColony configuration", () =>
        {
            _configuring = false;
            List<AdColonyZone>? zones;
            if (_settings.StartFails || string.IsNullOrWhiteSpace(AppId) || _reachability.Current == NetworkReachability.NotReachable)
            {
                zones = new List<AdColonyZone>();
            }
            else
            {
                IsConfigured = true;
                zones = new List<AdColonyZone>();
                foreach (var id in zoneIds)
                {
                    if (string.IsNullOrWhiteSpace(id)) continue;
                    var z = new AdColonyZone(id, true, true, _settings.RewardName, _settings.RewardAmount);
                    _zones[id] = z;
                    zones.Add(z);
                }
            }
            Log.Write($"AdColony: configuration completed with {zones.Count} zone(s)");
            ConfigurationCompleted?.Invoke(zones);
        });
    }

    /// <summary>Asks for an ad for a zone; the answer is <see cref="AdReceived"/> or <see cref="RequestFailed"/>.</summary>
    public void RequestInterstitialAd(string zoneId, AdColonyAdOptions options)
    {
        var runtime = AdRuntime.Current;
        Log.Write($"AdColony: request for zone {zoneId}");
        if (!IsConfigured)
        {
            runtime.Schedule(0, "AdColony request", () => RequestFailed?.Invoke(zoneId));
            return;
        }
        runtime.Schedule(_settings.RequestSeconds, "AdColony request", () =>
        {
            var online = _reachability.Current != NetworkReachability.NotReachable;
            if (online && _dice.NextDouble() < _settings.FillRate)
            {
                var ad = new AdColonyInterstitial(zoneId, options);
                Log.Write($"AdColony: ad {ad.Id} for zone {zoneId}");
                AdReceived?.Invoke(ad);
            }
            else
            {
                Log.Write($"AdColony: no fill for zone {zoneId}");
                RequestFailed?.Invoke(zoneId);
            }
        });
    }

    /// <summary>Shows a delivered ad full screen. An ad is shown at most once.</summary>
    public void ShowAd(AdColonyInterstitial ad)
    {
        var runtime = AdRuntime.Current;
        if (ad.Shown) { Log.Write($"AdColony: ad {ad.Id} was already shown"); return; }
        ad.Shown = true;
        _zones.TryGetValue(ad.ZoneId, out var zone);
        var rewardName = zone?.RewardName ?? _settings.RewardName;
        var amount = zone?.RewardAmount ?? _settings.RewardAmount;

        void Report(bool watched)
        {
            if (_settings.ReportsOutcome) RewardGranted?.Invoke(ad.ZoneId, watched, rewardName, watched ? amount : 0);
            AdClosed?.Invoke(ad);
        }

        if (_settings.ShowFails)
        {
            Log.Write($"AdColony: ad {ad.Id} could not be shown");
            runtime.Schedule(0, "AdColony show failed", () => Report(false));
            return;
        }
        var started = runtime.Player.Play(new AdPlayRequest
        {
            Network = "AdColony",
            Seconds = _settings.VideoSeconds,
            PrePopup = ad.PrePopup,
            PostPopup = ad.PostPopup,
            RewardText = $"{amount} {rewardName}",
            Closed = watched => runtime.Schedule(0, "AdColony closed", () => Report(watched)),
        });
        if (!started)
        {
            Log.Write($"AdColony: ad {ad.Id} could not be shown while another video plays");
            runtime.Schedule(0, "AdColony show failed", () => Report(false));
        }
    }
}
