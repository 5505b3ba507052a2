using Haulwell.Game.Content.Ui;
using Haulwell.Game.Content.Menus;
using Haulwell.Game.Menus;
using Haulwell.Kits.Ads;

namespace Haulwell.Game.Ads;

/// <summary>Puts the advert networks in place from the shipped settings, and gives their videos the game's look.</summary>
public static class AdSetup
{
    public static void EnsureInstalled()
    {
        ApplyCreative();
        if (AdServices.IsInstalled) return;
        var settings = GameSettings.Current;
        // A recorded or replayed run is told once whether it is online, so its adverts repeat.
        INetworkReachability reachability = Haulwell.Engine.Host.Current is { } host && host.Services.TryGet<INetworkReachability>(out var given) && given != null
            ? given : new OsNetworkReachability();
        AdServices.Install(
            new AdColonyNetwork(settings.AdNetworks.AdColony.ToSettings(), reachability),
            new EngineAdService(settings.AdNetworks.EngineAds.ToSettings(), reachability, settings.Adverts.EngineAds.RewardedPlacementId),
            reachability);
    }

    /// <summary>Every video promotes this game, in its colours.</summary>
    public static void ApplyCreative()
    {
        AdVideoPlayer.Creative = new AdCreative
        {
            Title = "Haulwell",
            Tagline = "Hitch. Haul. Park. The cargo truck game.",
            Icon = MenuArt.Logo,
            Accent = Theme.Accent,
            AccentDark = Theme.AccentDark,
            BackdropTop = BackdropDark,
            BackdropBottom = Theme.PanelLight,
            Text = Theme.Text,
            TextDim = Theme.TextDim,
            Panel = Theme.Panel,
        };
    }

    static readonly Haulwell.Engine.Color BackdropDark = Haulwell.Engine.Color.FromHex(0x0C1320);
}
