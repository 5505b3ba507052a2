/*
 * Checks the settings embedded in the game assembly in two ways. One test loads them and reads the
 * links and advert ids; the other damages one value of the same JSON text at a time and expects
 * parsing to refuse it with a message that names the field.
 */
using Haulwell.Game.Menus;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

[Collection(RunState.Name)]
public class GameSettingsTests
{
    [Fact]
    public void The_shipped_settings_load_and_give_every_link()
    {
        var s = GameSettings.LoadEmbedded();
        Assert.Equal("market://details?id=com.haulwellgames.cargotruck", s.OwnStorePage);
        Assert.Equal("market://search?q=pub:Haulwell%20Games", s.PublisherSearch);
        Assert.StartsWith("https://", s.Social.Facebook);
        Assert.StartsWith("https://", s.Social.Twitter);
        Assert.StartsWith("https://", s.PrivacyPolicy);
        Assert.NotEmpty(s.CrossPromotion);
        Assert.False(string.IsNullOrEmpty(s.Adverts.AdColony.AppId));
        Assert.False(string.IsNullOrEmpty(s.Adverts.EngineAds.RewardedPlacementId));
    }

    static string Shipped()
    {
        // The resource is looked up by its manifest name, so renaming or moving settings.json
        // makes this null and the reader throws.
        using var stream = typeof(GameSettings).Assembly.GetManifestResourceStream("Haulwell.Content.settings.json")!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Each row gives shipped text, its damaged replacement and the path expected in the message;
    /// list positions count from zero, so crossPromotion[2] is the third entry.
    /// </summary>
    [Theory]
    [InlineData("\"com.haulwellgames.cargotruck\"", "\"not a package\"", "store.packageId")]
    [InlineData("\"https://twitter.com/haulwellgames\"", "\"javascript:alert(1)\"", "social.twitter")]
    [InlineData("\"https://haulwellgames.com/privacy-policy\"", "\"http://haulwellgames.com/privacy-policy\"", "privacyPolicy")]
    [InlineData("\"com.haulwellgames.towrescue\"", "\"com.haulwellgames.tow rescue\"", "crossPromotion[2].packageId")]
    [InlineData("\"rewardedVideo\"", "\"\"", "adverts.engineAds.rewardedPlacementId")]
    [InlineData("\"fillRate\": 0.8", "\"fillRate\": 1.8", "adNetworks.adColony.fillRate")]
    [InlineData("\"store\"", "\"shop\"", "settings.json")]
    public void A_broken_value_is_refused_with_the_field_named(string good, string bad, string field)
    {
        var json = Shipped();
        // Without this check a changed settings file would turn the Replace into a no-op, and
        // valid JSON would be parsed.
        Assert.Contains(good, json);
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.Parse(json.Replace(good, bad)));
        Assert.Contains(field, e.Message);
        Assert.StartsWith("settings.json", e.Message);
    }
}
