/*
 * Simulates an advert service whose timing and fills come from AdNetworkSettings. Initialize
 * schedules the start, which begins a load for each placement; a filled load marks the placement
 * ready, and Show uses it up, plays the video and loads again. Answers and results go through
 * AdRuntime.Schedule, so they arrive in a later routine phase, and a host must be running on the
 * calling thread.
 */
using Haulwell.Engine;

namespace Haulwell.Kits.Ads;

/// <summary>How a showing of the engine's advert service ended.</summary>
public enum AdShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>
/// Without a callback the outcome is dropped, while the reload after a video still happens.
/// </summary>
public sealed class AdShowOptions
{
    /// <summary>Told how the showing ended (raised between frame updates).</summary>
    public Action<AdShowResult>? ResultCallback { get; set; }
}

/// <summary>
/// A local stand-in with the shape of the engine's own advert service: initialise with a game id, then ask
/// whether a placement is ready and show it. After initialisation it keeps one ad loaded per placement,
/// loading again after each showing and retrying while nothing fills.
/// </summary>
public sealed class EngineAdService
{
    /// <summary>
    /// A private copy, so later changes to the caller's settings object have no effect here.
    /// </summary>
    readonly AdNetworkSettings _settings;
    readonly INetworkReachability _reachability;
    readonly Random _dice;
    readonly string[] _placements;
    readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Placements with a load or retry pending; Load uses it to keep one chain per placement.
    /// </summary>
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays true when the start fails, so further Initialize calls are ignored as well.
    /// </summary>
    bool _initializing;

    /// <param name="placements">The placements this game has (configured with the network, as on its dashboard).</param>
    public EngineAdService(AdNetworkSettings settings, INetworkReachability reachability, params string[] placements)
    {
        _settings = settings.Clone();
        _reachability = reachability;
        // Seeded, so the same settings and order of loads give the same fills.
        _dice = new Random(_settings.Seed + 101);
        // Blank and repeated names are dropped. Comparison is ordinal, so names that differ in
        // case are separate placements.
        _placements = placements.Where(p => !string.IsNullOrWhiteSpace(p)).Distinct(StringComparer.Ordinal).ToArray();
    }

    public AdNetworkSettings Settings => _settings;
    public bool IsSupported => !_settings.Unsupported;
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";

    static DevLog Log => AdRuntime.Current.Host.Log;

    public void Initialize(string gameId, bool testMode)
    {
        var runtime = AdRuntime.Current;
        if (!IsSupported) { Log.Write("Engine ads: not supported on this platform"); return; }
        if (_initializing || IsInitialized) return;
        _initializing = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        Log.Write($"Engine ads: initialising game {GameId}{(testMode ? " in test mode" : "")}");
        if (_settings.StartFails || string.IsNullOrWhiteSpace(GameId)) return;
        runtime.Schedule(_settings.StartSeconds, "Engine ads initialised", () =>
        {
            _initializing = false;
            IsInitialized = true;
            // With the default times the first answer comes 0.8 + 1.5 = 2.3 seconds after
            // Initialize.
            foreach (var p in _placements) Load(p, 0);
        });
    }

    public bool IsReady(string placementId) => IsInitialized && placementId != null && _ready.Contains(placementId);

    public void Show(string placementId, AdShowOptions options)
    {
        var runtime = AdRuntime.Current;
        void Report(AdShowResult r)
        {
            if (!_settings.ReportsOutcome) { Log.Write($"Engine ads: {placementId} ended ({r}), nothing reported"); return; }
            options.ResultCallback?.Invoke(r);
        }

        // A failed show leaves a ready placement ready, because nothing was used up.
        if (!IsReady(placementId) || _settings.ShowFails)
        {
            Log.Write($"Engine ads: {placementId} could not be shown");
            runtime.Schedule(0, "Engine ads show failed", () => Report(AdShowResult.Failed));
            return;
        }
        // Taken before playing, so IsReady is false until a new load fills.
        _ready.Remove(placementId);
        var started = runtime.Player.Play(new AdPlayRequest
        {
            Network = "Engine Ads",
            Seconds = _settings.VideoSeconds,
            TestMode = TestMode,
            Closed = watched => runtime.Schedule(0, "Engine ads closed", () =>
            {
                Report(watched ? AdShowResult.Finished : AdShowResult.Skipped);
                // The request time counts twice here, so by default the next answer comes 1.5 +
                // 1.5 = 3 seconds after this event.
                Load(placementId, _settings.RequestSeconds);
            }),
        });
        if (!started)
        {
            // The player refused, so the unused ad goes back and Closed will not run; the failure
            // is reported here instead.
            _ready.Add(placementId);
            runtime.Schedule(0, "Engine ads show failed", () => Report(AdShowResult.Failed));
        }
    }

    void Load(string placementId, float extraDelay)
    {
        if (!_loading.Add(placementId)) return;
        AdRuntime.Current.Schedule(extraDelay + _settings.RequestSeconds, "Engine ads load", () =>
        {
            // Must come before the retry below, which the check at the top would otherwise turn
            // away.
            _loading.Remove(placementId);
            // Connectivity counts at the moment of the answer, not when the load was requested.
            var online = _reachability.Current != NetworkReachability.NotReachable;
            // Test mode always has its test ad.
            if (online && (TestMode || _dice.NextDouble() < _settings.FillRate))
            {
                _ready.Add(placementId);
                Log.Write($"Engine ads: {placementId} ready");
            }
            else
            {
                Log.Write($"Engine ads: no fill for {placementId}, trying again");
                // Load adds the request time again, so subtracting it makes the wait exactly
                // RetrySeconds: 8.5 + 1.5 = 10 by default.
                Load(placementId, _settings.RetrySeconds - _settings.RequestSeconds);
            }
        });
    }
}
