/*
 * Times the splash scene from the intro movie to the main menu. After the movie ends or is
 * skipped, a first wait leads to the advert manager and a second to the music and the menu. The
 * tests step the clock to just before and just after each of these moments, so changing either
 * wait in the splash means changing the figures here.
 */
using Haulwell.Engine;
using Haulwell.Game.Ads;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

[Collection(RunState.Name)]
public class SplashTests : IDisposable
{
    readonly MenuFixture _game = new();

    public SplashTests()
    {
        _game.ConsentGiven();
        _game.InstallAds();
    }

    public void Dispose() => _game.Dispose();

    bool ManagerExists => _game.Scene.FindFirst<AdsManagerVG>() != null;

    [Fact]
    public void The_intro_plays_then_the_manager_is_made_then_the_music_starts_and_the_menu_opens()
    {
        _game.Load(SceneIndex.Splash, frames: 1);
        var movie = _game.Host.Movie;
        Assert.True(movie.IsPlaying);
        Assert.Equal("vemogames.mp4", movie.Clip);
        Assert.Equal(Color.Black, movie.Backdrop);

        Assert.True(_game.Run.RunUntil(() => !movie.IsPlaying, 5));
        _game.Run.Seconds(0.25f);
        // The manager must appear between 0.25 and 0.35 seconds after the movie ends.
        Assert.False(ManagerExists);
        _game.Run.Seconds(0.1f);
        Assert.True(ManagerExists);
        Assert.Equal(SceneIndex.Splash, _game.SceneIndexNow);
        _game.Run.Seconds(0.4f);
        // By now 0.75 seconds have passed since the movie; the menu has to follow within the next
        // 0.2.
        Assert.Equal(SceneIndex.Splash, _game.SceneIndexNow);
        Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 0.2f));

        var music = _game.Scene.Find("MenuSound")!.GetComponent<AudioSource>()!;
        Assert.True(music.PlayId > 0);
        Assert.True(music.Loop);
        Assert.True(ManagerExists);
        Assert.True(_game.Host.Log.Contains("AdColony  Ads Configured"));
    }

    [Fact]
    public void A_key_skips_the_intro_and_the_menu_follows_the_two_waits()
    {
        _game.Load(SceneIndex.Splash, frames: 20);
        _game.Run.Press(Key.Space);
        Assert.False(_game.Host.Movie.IsPlaying);
        // Skipping cuts only the movie: both waits still run, so 0.7 seconds later the splash is
        // still up.
        _game.Run.Seconds(0.7f);
        Assert.Equal(SceneIndex.Splash, _game.SceneIndexNow);
        Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 0.3f));
    }

    [Fact]
    public void The_music_object_survives_every_later_scene()
    {
        _game.Load(SceneIndex.Splash, frames: 1);
        Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 6));
        var music = _game.Scene.Find("MenuSound");
        _game.Load(SceneIndex.LevelSelection);
        _game.Load(SceneIndex.VehicleSelection);
        // Same compares identity, so a new music object made under the same name would fail.
        Assert.Same(music, _game.Scene.Find("MenuSound"));
    }
}
