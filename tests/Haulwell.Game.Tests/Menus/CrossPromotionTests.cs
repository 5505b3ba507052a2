/*
 * Checks the icon that promotes other apps: what it shows, which store page a tap opens and how it
 * moves through its list. The position is a stored preference, so it carries over between screens
 * and launches. Two tests use the configured list in real menu scenes, and the others build a bare
 * icon with a list of their own through Single.
 */
using Haulwell.Engine;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

[Collection(RunState.Name)]
public class CrossPromotionTests : IDisposable
{
    readonly MenuFixture _game = new();

    public CrossPromotionTests() => _game.ConsentGiven();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Child order matters to both helpers: the picture is child 0 and the name is child 1.
    /// </summary>
    static string NameOn(OtherGames icon) => icon.Object.GetChild(1).GetComponent<UiText>()!.Text;
    static Sprite? IconOn(OtherGames icon) => icon.Object.GetChild(0).GetComponent<UiImage>()!.Sprite;

    [Fact]
    public void Each_tap_opens_the_promoted_app_and_moves_on_to_the_next()
    {
        _game.Open(SceneIndex.MainMenu);
        var icon = _game.Screen<OtherGames>();
        var apps = GameSettings.Current.CrossPromotion;
        // The expected order and the modulo below are written for three apps, so a changed list
        // fails here first.
        Assert.Equal(3, apps.Count);
        var expected = new[] { 0, 1, 2, 0 };
        for (var tap = 0; tap < expected.Length; tap++)
        {
            Assert.Equal(apps[expected[tap]].Name, NameOn(icon));
            _game.Click("OtherGamesIcon");
            Assert.Equal("market://details?id=" + apps[expected[tap]].PackageId, _game.Opened[^1]);
            // After the third app this is (2 + 1) % 3 = 0, back to the first.
            var next = (expected[tap] + 1) % 3;
            Assert.Equal(next, _game.Store.GetInt(PrefKeys.OtherGames));
            Assert.Equal(apps[next].Name, NameOn(icon));
            Assert.Same(icon.otherGamesData[next].icon, IconOn(icon));
        }
    }

    [Fact]
    public void The_promoted_app_is_shared_by_every_screen_and_kept()
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click("OtherGamesIcon");
        _game.Relaunch();
        GameConstantLocal.timesup = true;
        _game.Open(SceneIndex.Results);
        // One tap moved the index from 0 to 1, and another screen shows entry 1 after the
        // relaunch.
        Assert.Equal(GameSettings.Current.CrossPromotion[1].Name, NameOn(_game.Screen<OtherGames>()));
    }

    /// <summary>
    /// Builds the icon with a picture but no name child. The component is added last, when its
    /// child and its data are already in place.
    /// </summary>
    OtherGames Single(params GamesData[] data)
    {
        _game.Load(SceneIndex.LevelSelection);
        var canvas = _game.Scene.Find("Canvas")!;
        var o = _game.Scene.CreateObject("Promo", canvas);
        o.AddComponent(new UiRect());
        o.AddChild("Icon").AddComponent(new UiImage());
        return o.AddComponent(new OtherGames { otherGamesData = data });
    }

    [Fact]
    public void A_single_entry_opens_the_same_page_every_time()
    {
        var icon = Single(new GamesData { name = "Solo", link = "com.example.solo" });
        icon.otherGames();
        icon.otherGames();
        Assert.Equal(["market://details?id=com.example.solo", "market://details?id=com.example.solo"], _game.Opened);
        // With one entry the next index is (0 + 1) % 1 = 0.
        Assert.Equal(0, _game.Store.GetInt(PrefKeys.OtherGames));
    }

    [Fact]
    public void A_stored_index_past_a_shorter_list_starts_over_at_the_first_entry()
    {
        // Index 5 lies outside a list of two. Wrapping it would give 5 % 2 = 1, the second entry,
        // but the test expects a restart at 0.
        _game.Store.SetInt(PrefKeys.OtherGames, 5);
        var first = new Sprite("first", null);
        var icon = Single(new GamesData { name = "A", link = "com.example.a", icon = first }, new GamesData { name = "B", link = "com.example.b" });
        Assert.Same(first, icon.Object.GetChild(0).GetComponent<UiImage>()!.Sprite);
        icon.otherGames();
        Assert.Equal("market://details?id=com.example.a", _game.Opened[^1]);
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.OtherGames));
    }
}
