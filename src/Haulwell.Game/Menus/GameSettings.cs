/*
 * Turns the JSON text built into the game into one settings object that has been checked before a
 * menu reads a link from it. Current loads on first use and keeps the result: LoadEmbedded reads
 * the resource, Parse deserializes it, and Validate runs before the object is handed out. The
 * nested classes mirror the sections of the JSON, whose keys are the property names in camel case.
 * A missing resource, malformed JSON or a field that fails its check ends in an
 * InvalidDataException that starts with the file name. Nothing is kept after such a failure, so
 * the next use of Current tries again.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Haulwell.Engine;
using Haulwell.Kits.Ads;

namespace Haulwell.Game.Menus;

/// <summary>
/// The game's link targets and advert identifiers, shipped inside the game as settings.json. Loaded once and
/// checked; a bad file names itself and the field that is wrong.
/// </summary>
public sealed class GameSettings
{
    /// <summary>
    /// Serves as the prefix of the error messages; the text itself is found through ResourceName.
    /// </summary>
    public const string FileName = "settings.json";
    /// <summary>
    /// Must equal the name the resource is embedded under, or LoadEmbedded throws before any
    /// parsing.
    /// </summary>
    const string ResourceName = "Haulwell.Content.settings.json";

    /// <summary>
    /// Sections start as empty objects, so one left out of the JSON still reaches Validate, which
    /// reports its first required field, such as "store.packageId is missing".
    /// </summary>
    public StoreSettings Store { get; init; } = new();
    public SocialSettings Social { get; init; } = new();
    public string PrivacyPolicy { get; init; } = "";
    /// <summary>
    /// May be left out: the list is then empty and Validate has no entries to check.
    /// </summary>
    public List<PromotedApp> CrossPromotion { get; init; } = new();
    public AdvertIds Adverts { get; init; } = new();
    public AdNetworkTuning AdNetworks { get; init; } = new();

    public sealed class StoreSettings
    {
        /// <summary>This app's package id in the store.</summary>
        public string PackageId { get; init; } = "";
        /// <summary>The maker's publisher name in the store.</summary>
        public string Publisher { get; init; } = "";
    }

    public sealed class SocialSettings
    {
        public string Facebook { get; init; } = "";
        public string Twitter { get; init; } = "";
    }

    public sealed class PromotedApp
    {
        public string Name { get; init; } = "";
        public string PackageId { get; init; } = "";
        /// <summary>Which drawn icon stands for the app.</summary>
        public string Icon { get; init; } = "";
    }

    public sealed class AdvertIds
    {
        public AdColonyIds AdColony { get; init; } = new();
        public EngineAdIds EngineAds { get; init; } = new();
    }

    public sealed class AdColonyIds
    {
        public string AppId { get; init; } = "";
        public string RewardedZoneId { get; init; } = "";
    }

    public sealed class EngineAdIds
    {
        public string GameId { get; init; } = "";
        public string RewardedPlacementId { get; init; } = "";
        /// <summary>
        /// False when the JSON leaves it out.
        /// </summary>
        public bool TestMode { get; init; }
    }

    public sealed class AdNetworkTuning
    {
        public NetworkTuning AdColony { get; init; } = new();
        public NetworkTuning EngineAds { get; init; } = new();
    }

    /// <summary>How a stand-in network behaves; missing values keep the network's defaults.</summary>
    public sealed class NetworkTuning
    {
        public float? FillRate { get; init; }
        public float? RequestSeconds { get; init; }
        public float? StartSeconds { get; init; }
        public float? RetrySeconds { get; init; }
        public float? VideoSeconds { get; init; }

        /// <summary>
        /// Starts from the network's own defaults and overwrites the values that were given. The
        /// test is for null, not zero, so a fillRate of 0 is applied while an absent one keeps the
        /// default.
        /// </summary>
        public AdNetworkSettings ToSettings()
        {
            var s = new AdNetworkSettings();
            if (FillRate is { } f) s.FillRate = f;
            if (RequestSeconds is { } r) s.RequestSeconds = r;
            if (StartSeconds is { } st) s.StartSeconds = st;
            if (RetrySeconds is { } rt) s.RetrySeconds = rt;
            if (VideoSeconds is { } v) s.VideoSeconds = v;
            return s;
        }
    }

    /// <summary>
    /// Filled by Current on first use and then shared, so the resource is read and checked once per
    /// successful load.
    /// </summary>
    static GameSettings? s_current;

    /// <summary>The settings shipped with the game.</summary>
    public static GameSettings Current => s_current ??= LoadEmbedded();

    // ---- links ----------------------------------------------------------------------------------

    /// <summary>The store page of an app: "market://details?id=" and its package id.</summary>
    public static string StorePage(string packageId) => "market://details?id=" + packageId;

    /// <summary>The store's list of the maker's apps. The name is escaped so it stays one link.</summary>
    public string PublisherSearch => "market://search?q=pub:" + Uri.EscapeDataString(Store.Publisher);

    public string OwnStorePage => StorePage(Store.PackageId);

    // ---- loading --------------------------------------------------------------------------------

    static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Needs at least two parts joined by dots, each starting with a letter: "com.example.app"
    /// passes, while "app" (no dot) and "com.2go" (a part starting with a digit) fail.
    /// </summary>
    static readonly Regex s_package = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Reads the resource afresh on each call and doesn't store the result; Current does the
    /// caching.
    /// </summary>
    public static GameSettings LoadEmbedded()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidDataException($"{FileName}: not built into the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads and checks the settings text.</summary>
    public static GameSettings Parse(string json)
    {
        GameSettings? s;
        // Wrong types, broken syntax and unknown keys (disallowed in s_json, so a misspelt key is
        // caught) surface here. They are rethrown as the same exception type the field checks use,
        // with the cause kept inside.
        try { s = JsonSerializer.Deserialize<GameSettings>(json, s_json); }
        catch (JsonException e) { throw new InvalidDataException($"{FileName}: {e.Message}", e); }
        // The JSON text "null" deserializes to null without an exception, so it needs its own
        // check.
        if (s == null) throw new InvalidDataException($"{FileName}: empty");
        s.Validate();
        return s;
    }

    /// <summary>
    /// Stops at the first field that fails, so a text with several mistakes reports them one load
    /// at a time. The names passed along are JSON paths, not C# property names.
    /// </summary>
    void Validate()
    {
        Package("store.packageId", Store.PackageId);
        Required("store.publisher", Store.Publisher);
        WebLink("social.facebook", Social.Facebook);
        WebLink("social.twitter", Social.Twitter);
        WebLink("privacyPolicy", PrivacyPolicy);
        // The index in the message counts from 0: a second entry without a name reads
        // "crossPromotion[1].name is missing".
        for (var i = 0; i < CrossPromotion.Count; i++)
        {
            Required($"crossPromotion[{i}].name", CrossPromotion[i].Name);
            Package($"crossPromotion[{i}].packageId", CrossPromotion[i].PackageId);
        }
        Required("adverts.adColony.appId", Adverts.AdColony.AppId);
        Required("adverts.adColony.rewardedZoneId", Adverts.AdColony.RewardedZoneId);
        Required("adverts.engineAds.gameId", Adverts.EngineAds.GameId);
        Required("adverts.engineAds.rewardedPlacementId", Adverts.EngineAds.RewardedPlacementId);
        Tuning("adNetworks.adColony", AdNetworks.AdColony);
        Tuning("adNetworks.engineAds", AdNetworks.EngineAds);
    }

    static void Required(string field, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new InvalidDataException($"{FileName}: {field} is missing");
    }

    static void Package(string field, string value)
    {
        // Runs first so that a blank value is reported as missing, not as a malformed id.
        Required(field, value);
        if (!s_package.IsMatch(value)) throw new InvalidDataException($"{FileName}: {field} '{value}' is not a store package id");
    }

    static void WebLink(string field, string value)
    {
        Required(field, value);
        if (!value.StartsWith("https://", StringComparison.Ordinal) || !LinkOpener.IsAllowed(value, out var why))
            throw new InvalidDataException($"{FileName}: {field} '{value}' is not an https link");
        _ = why;
    }

    static void Tuning(string field, NetworkTuning t)
    {
        // An absent value passes, and both ends count as valid: 0 and 1 are accepted, 1.2 is not.
        if (t.FillRate is { } f && (f < 0 || f > 1)) throw new InvalidDataException($"{FileName}: {field}.fillRate must lie between 0 and 1");
        // The four durations share one rule, with 0 and 120 both accepted. NaN is tested
        // separately because it compares false with both limits.
        foreach (var (name, v) in new[] { ("requestSeconds", t.RequestSeconds), ("startSeconds", t.StartSeconds), ("retrySeconds", t.RetrySeconds), ("videoSeconds", t.VideoSeconds) })
            if (v is { } x && (x < 0 || x > 120 || float.IsNaN(x))) throw new InvalidDataException($"{FileName}: {field}.{name} must lie between 0 and 120 seconds");
    }
}
