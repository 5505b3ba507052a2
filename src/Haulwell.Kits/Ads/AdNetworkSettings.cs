namespace Haulwell.Kits.Ads;

/// <summary>
/// How a stand-in advert network behaves: how often it has an ad, how long it takes to answer, and whether
/// starting up, showing or reporting goes wrong. Times are real seconds.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Share of requests (0..1) that come back with an ad.</summary>
    public float FillRate { get; set; } = 0.85f;
    /// <summary>Time from a request (or a load) to its answer.</summary>
    public float RequestSeconds { get; set; } = 1.5f;
    /// <summary>Time from configure / initialise to the network being ready.</summary>
    public float StartSeconds { get; set; } = 0.8f;
    /// <summary>The network never gets going: configuration reports no zones, initialisation never completes.</summary>
    public bool StartFails { get; set; }
    /// <summary>The engine's service is not available on this platform.</summary>
    public bool Unsupported { get; set; }
    /// <summary>After a load that found nothing, the engine's service tries again after this long.</summary>
    public float RetrySeconds { get; set; } = 10f;
    /// <summary>Length of a video.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>Every show fails at once (an expired ad, a broken player).</summary>
    public bool ShowFails { get; set; }
    /// <summary>When false the network never reports how a showing went.</summary>
    public bool ReportsOutcome { get; set; } = true;
    /// <summary>Name and amount of the reward the network attaches to a watched video.</summary>
    public string RewardName { get; set; } = "Coins";
    public int RewardAmount { get; set; } = 1;
    /// <summary>Seed of the network's own dice, so a run can be repeated.</summary>
    public int Seed { get; set; } = 7;

    public AdNetworkSettings Clone() => (AdNetworkSettings)MemberwiseClone();

    /// <summary>A network that always has an ad and answers fast.</summary>
    public static AdNetworkSettings AlwaysFills() => new() { FillRate = 1f, RequestSeconds = 0.5f, StartSeconds = 0.2f };
    /// <summary>A network that starts but never has an ad.</summary>
    public static AdNetworkSettings NeverFills() => new() { FillRate = 0f, RequestSeconds = 0.5f, StartSeconds = 0.2f };
}
