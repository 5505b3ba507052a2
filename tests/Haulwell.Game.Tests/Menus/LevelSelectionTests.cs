/*
 * Runs the level selection screen in a headless game, through clicks, key presses and direct
 * calls. The tests store the number of the last cleared level first, open the screen, then compare
 * the page shown with the level held in the static GameConstantLocal.LevelId, which can differ.
 * Others follow the keyboard focus between screens and the notice given for locked levels. xUnit
 * builds a new instance, and so a new game and store folder, for each test case.
 */
using Haulwell.Engine;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

[Collection(RunState.Name)]
public class LevelSelectionTests : IDisposable
{
    readonly MenuFixture _game = new();

    public void Dispose() => _game.Dispose();

    LevelSelection Screen => _game.Screen<LevelSelection>();

    string LevelText => Screen.levelNo!.Text;

    /// <summary>
    /// Child i of the level strip is page i + 1. Assert.Single also fails when no page or more than
    /// one is active, so each use checks that the pages exclude each other.
    /// </summary>
    int ShownPage()
    {
        var levels = Screen.levels!;
        var shown = new List<int>();
        for (var i = 0; i < levels.ChildCount; i++) if (levels.GetChild(i).ActiveSelf) shown.Add(i + 1);
        return Assert.Single(shown);
    }

    /// <summary>
    /// The page is the last cleared level plus one: nothing stored gives 1, 5 gives 6 and 18 gives
    /// 19. Next is hidden in each row because no later level is open yet, and previous is hidden on
    /// page 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1, false, false)]
    [InlineData(5, 6, false, true)]
    [InlineData(18, 19, false, true)]
    public void The_screen_opens_on_the_newest_unlocked_level(int? cleared, int page, bool next, bool previous)
    {
        // Stored before the screen opens, since the starting page is chosen from it on loading.
        if (cleared is { } c) _game.Store.SetInt(PrefKeys.Levels, c);
        _game.Open(SceneIndex.LevelSelection);
        Assert.Equal(page, GameConstantLocal.LevelId);
        Assert.Equal(page, ShownPage());
        Assert.Equal("Level # " + page, LevelText);
        Assert.Equal(next, _game.IsShown("NextButton"));
        Assert.Equal(previous, _game.IsShown("PrevButton"));
        Assert.Equal(19, Screen.levels!.ChildCount);
    }

    [Fact]
    public void Paging_back_shows_next_again_and_stops_at_level_one()
    {
        _game.Store.SetInt(PrefKeys.Levels, 5);
        _game.Open(SceneIndex.LevelSelection);
        _game.Click("PrevButton");
        Assert.Equal(5, GameConstantLocal.LevelId);
        Assert.Equal(5, ShownPage());
        Assert.Equal("Level # 5", LevelText);
        Assert.True(_game.IsShown("NextButton"));
        // From page 5, four clicks reach page 1.
        for (var i = 0; i < 4; i++) _game.Click("PrevButton");
        Assert.Equal(1, ShownPage());
        Assert.False(_game.IsShown("PrevButton"));
        Assert.True(_game.IsShown("NextButton"));
        _game.Click("NextButton");
        Assert.Equal(2, ShownPage());
        Assert.True(_game.IsShown("PrevButton"));
    }

    [Fact]
    public void Selecting_after_paging_back_to_level_three_plays_level_three()
    {
        _game.Store.SetInt(PrefKeys.Levels, 5);
        _game.Open(SceneIndex.LevelSelection);
        // With 5 cleared the screen opens on 6, so three clicks back give 3.
        for (var i = 0; i < 3; i++) _game.Click("PrevButton");
        _game.Click("SelectButton");
        Assert.True(_game.IsShown("LoadingScreen"));
        // The level selection's loading panel has no bar to feed.
        Assert.Null(_game.Shown("LoadingScreen").FindDeep("LoadingBar"));
        Assert.True(_game.WaitForScene(SceneIndex.VehicleSelection, 2));
        Assert.Equal(3, GameConstantLocal.LevelId);
    }

    [Fact]
    public void A_level_button_sets_the_level_without_turning_the_page()
    {
        _game.Store.SetInt(PrefKeys.Levels, 2);
        _game.Open(SceneIndex.LevelSelection);
        // Calls the handler directly with a level that is still locked: 2 cleared opens only up to
        // 3. The handler sets the level as given, while the page and its text stay at 3.
        Screen.onClickLevel(7);
        Assert.Equal(7, GameConstantLocal.LevelId);
        Assert.Equal(3, ShownPage());
        Assert.Equal("Level # 3", LevelText);
    }

    [Fact]
    public void With_every_level_cleared_the_last_level_is_shown()
    {
        // All 19 levels are cleared, so cleared plus one would be 20; the screen must hold at 19,
        // its last page.
        _game.Store.SetInt(PrefKeys.Levels, 19);
        _game.Open(SceneIndex.LevelSelection);
        Assert.Equal(19, GameConstantLocal.LevelId);
        Assert.Equal(19, ShownPage());
        Assert.False(_game.IsShown("NextButton"));
    }

    [Fact]
    public void Every_time_in_by_keyboard_select_is_focused_and_shown_and_enter_plays()
    {
        _game.ConsentGiven();
        _game.Open(SceneIndex.MainMenu);
        // Falls back to a word when the focus is empty or not on a button, so a failed comparison
        // stays readable.
        string Name() => (_game.Host.Ui.Selected as UiButton)?.Object.Name ?? "nothing";
        // The second pass catches focus that is set only on the first visit. It breaks off while
        // still in level selection, with Select focused, so the Enter after the loop starts from
        // there.
        for (var time = 1; time <= 2; time++)
        {
            _game.Run.Press(Key.Enter);   // Play
            Assert.True(_game.WaitForScene(SceneIndex.LevelSelection, 2), $"time {time}: not in level selection");
            _game.Run.Seconds(1.5f);
            Assert.Equal("SelectButton", Name());
            Assert.True(_game.Host.Ui.ShowSelection, $"time {time}: the focus is not shown");
            if (time == 2) break;
            _game.Run.Press(Key.Escape);
            Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 2));
            _game.Run.Seconds(1.5f);
            Assert.Equal("PlayButton", Name());
        }
        _game.Run.Press(Key.Enter);
        Assert.True(_game.WaitForScene(SceneIndex.VehicleSelection, 2));
        // And back from the truck choice.
        _game.Run.Seconds(2.5f);
        _game.Run.Press(Key.Escape);
        Assert.True(_game.WaitForScene(SceneIndex.LevelSelection, 2), "Esc did not leave the truck choice");
        _game.Run.Seconds(1.5f);
        Assert.Equal("SelectButton", Name());
        Assert.True(_game.Host.Ui.ShowSelection);
    }

    [Fact]
    public void The_arrows_reach_select_from_the_level_strip_and_from_back()
    {
        _game.ConsentGiven();
        _game.Open(SceneIndex.LevelSelection);
        string Name() => (_game.Host.Ui.Selected as UiButton)?.Object.Name ?? "nothing";
        Assert.Equal("SelectButton", Name());
        // Down: into the strip next to the level shown (level 1's own tile takes no focus: it is open).
        _game.Run.Press(Key.Down);
        Assert.Equal("Tile2", Name());
        _game.Run.Press(Key.Right);
        Assert.Equal("Tile3", Name());
        _game.Run.Press(Key.Up);
        Assert.Equal("SelectButton", Name());
        // Focus is put on Back by hand before each arrow, so Right and Down are both tested from
        // the same place.
        _game.Host.Ui.Selected = _game.Shown("BackButton").GetComponent<UiButton>();
        _game.Run.Press(Key.Right);
        Assert.Equal("SelectButton", Name());
        _game.Host.Ui.Selected = _game.Shown("BackButton").GetComponent<UiButton>();
        _game.Run.Press(Key.Down);
        Assert.Equal("SelectButton", Name());
        _game.Run.Press(Key.Enter);
        Assert.True(_game.WaitForScene(SceneIndex.VehicleSelection, 2));
    }

    [Fact]
    public void Back_and_escape_fade_to_the_main_menu()
    {
        _game.ConsentGiven();
        _game.Open(SceneIndex.LevelSelection);
        _game.Click("BackButton");
        Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 1));

        // Opened afresh, because the Back click above has already left the screen and Escape needs
        // its own run.
        _game.Open(SceneIndex.LevelSelection);
        _game.Run.Press(Key.Escape);
        Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 1));
    }

    [Fact]
    public void A_locked_tile_answers_with_the_click_sound_only()
    {
        _game.Store.SetInt(PrefKeys.Levels, 2);
        _game.Open(SceneIndex.LevelSelection);
        var click = _game.Screen<LevelSelection>().buttonClick!;
        // PlayId rises with each play, so a difference of exactly one shows that the sound played
        // once.
        var before = click.PlayId;
        _game.Click("Tile9");
        Assert.Equal(before + 1, click.PlayId);
        Assert.Equal(3, GameConstantLocal.LevelId);
        Assert.Equal(3, ShownPage());
    }

    /// <summary>
    /// With 2 cleared, level 3 is open, so level 4 waits for that one alone and gets the short
    /// text. Level 9 waits for 3 to 8 and gets the range with its extra sentence. With nothing
    /// stored the range starts at 1.
    /// </summary>
    [Theory]
    [InlineData(2, 4, "Level 4 is locked: clear level 3 to unlock it.")]
    [InlineData(2, 9, "Level 9 is locked: clear levels 3 to 8 to unlock it. Each level you clear opens the next.")]
    [InlineData(null, 19, "Level 19 is locked: clear levels 1 to 18 to unlock it. Each level you clear opens the next.")]
    public void A_locked_level_clicked_says_how_to_unlock_it_for_a_moment(int? cleared, int level, string text)
    {
        if (cleared is { } c) _game.Store.SetInt(PrefKeys.Levels, c);
        _game.Open(SceneIndex.LevelSelection);
        var notice = Screen.lockedNotice!;
        Assert.False(notice.ActiveSelf);
        // The tile is clicked the way a player does, through the pointer over it.
        var tile = _game.Scene.Find("Tile" + level)!;
        _game.Run.ClickAt(tile.GetComponent<UiRect>()!.ScreenRect.Center);
        _game.Run.Frame();
        Assert.True(notice.ActiveSelf);
        Assert.Equal(text, Screen.lockedNoticeText!.Text);
        // Nothing else changes: the page and the chosen level stay.
        Assert.Equal((cleared ?? 0) + 1, GameConstantLocal.LevelId);
        // Runs 0.2 seconds past the notice's own duration, so the check does not fall on the very
        // frame it hides.
        _game.Run.Seconds(LevelSelection.LockedNoticeSeconds + 0.2f);
        Assert.False(notice.ActiveSelf);
    }
}
