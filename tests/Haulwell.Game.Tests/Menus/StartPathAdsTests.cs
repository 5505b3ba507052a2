/*
 * Starts the game the way the launch options ask for and counts the advert managers that result.
 * Registering the game on the host must come before its first scene is loaded, so that a start
 * without the splash still gets a manager. Later scenes must not add another.
 */
using Haulwell.Engine;
using Haulwell.Game.Ads;
using Haulwell.Game.Content;
using Haulwell.Game.State;
using Haulwell.Kits.Ads;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>Starts that skip the splash still get the advert manager, so videos are offered.</summary>
[Collection(RunState.Name)]
public sealed class StartPathAdsTests : IDisposable
{
    readonly MenuFixture _game = new() { EngineAds = AdNetworkSettings.AlwaysFills() };

    public StartPathAdsTests()
    {
        _game.ConsentGiven();
        _game.InstallAds();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Hidden objects are counted too, so a switched-off duplicate would still be found.
    /// </summary>
    int Managers()
    {
        var all = new List<AdsManagerVG>();
        _game.Scene.FindAll(all, includeHidden: true);
        return all.Count;
    }

    /// <summary>
    /// The two cases start at the main menu by scene and at level 2 by number.
    /// </summary>
    [Theory]
    [InlineData(SceneIndex.MainMenu, null)]
    [InlineData(null, 2)]
    public void A_start_past_the_splash_makes_one_advert_manager_and_the_main_menu_offers_a_video(int? scene, int? level)
    {
        var options = new LaunchOptions { Scene = scene, Level = level };
        var game = new HaulwellGame();
        game.Register(_game.Host, options);
        _game.Load(game.FirstScene(options));
        Assert.Equal(1, Managers());

        _game.Open(SceneIndex.MainMenu);
        // Opening the menu after the first scene is where a second manager could be added, so the
        // count is repeated.
        Assert.Equal(1, Managers());
        Assert.True(_game.Run.RunUntil(() => AdServices.EngineAds.IsReady(AdsManagerVG.id_RewardedVideoZone_EngineAd), 5));
        _game.Click("RewardedVideoButton");
        Assert.True(_game.Run.RunUntil(() => _game.IsShown("Reward"), 10));
        Assert.Equal("Congrats!", MenuFixture.NoticeTexts(_game.Shown("Reward")).title);
    }

    [Fact]
    public void The_splash_start_keeps_its_own_single_manager()
    {
        // Empty options lead through the splash, which makes the manager itself; registering must
        // not add a second one to it.
        var options = new LaunchOptions();
        var game = new HaulwellGame();
        game.Register(_game.Host, options);
        _game.Load(game.FirstScene(options));
        Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 10));
        _game.Run.Frames(5);
        Assert.Equal(1, Managers());
    }
}
