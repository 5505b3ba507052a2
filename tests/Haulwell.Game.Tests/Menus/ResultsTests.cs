/*
 * Checks the results screen: what a cleared or failed level pays, which panels show, and where its
 * buttons lead. The screen takes its input from the GameConstantLocal statics and the store, so a
 * test fills those first and then opens the scene, which pays out while opening. Collecting the
 * payout comes next and uncovers the rating prompt, the doubling video and the leaving buttons.
 * The video tests also go through the AdsManagerVG flags, which stay set across scenes until the
 * main menu clears them.
 */
using Haulwell.Engine;
using Haulwell.Game.Ads;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Haulwell.Kits.Ads;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>
/// GameConstantLocal and the AdsManagerVG flags are static, so tests that set them must not run
/// side by side; the shared collection keeps them in sequence.
/// </summary>
[Collection(RunState.Name)]
public class ResultsTests : IDisposable
{
    readonly MenuFixture _game = new();

    /// <summary>
    /// A starting balance of 10000 lies under every cash figure below, so a payout of 5700 reads as
    /// 15700 in the store.
    /// </summary>
    public ResultsTests() => _game.Store.SetInt(PrefKeys.CurrentCash, 10000);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up anew on each access, so it follows the scene when a test opens the results a
    /// second time.
    /// </summary>
    GameOVer Screen => _game.Screen<GameOVer>();

    /// <summary>
    /// The flags must be set before Open, because the payout is worked out as the scene opens.
    /// Leaving levels null keeps the stored progress as it is; gameOver and timesup are not
    /// touched, so a test that needs a failure sets them itself.
    /// </summary>
    void Cleared(int level, float timer, int? levels = null)
    {
        GameConstantLocal.LevelCleared = true;
        GameConstantLocal.LevelId = level;
        GameConstantLocal.timer = timer;
        if (levels is { } l) _game.Store.SetInt(PrefKeys.Levels, l);
        _game.Open(SceneIndex.Results);
    }

    /// <summary>Level 1 cleared with <paramref name="timer"/> left, a network that always fills, and the doubling video started.</summary>
    void StartDoublingVideo(float timer)
    {
        // The network settings are put in place before InstallAds. After that the network still
        // has to be initialised and given up to five seconds to report a video ready, or the
        // button would answer that no offer is available.
        _game.EngineAds = AdNetworkSettings.AlwaysFills();
        _game.InstallAds();
        Cleared(1, timer);
        AdServices.EngineAds.Initialize("game", false);
        Assert.True(_game.Run.RunUntil(() => AdServices.EngineAds.IsReady(AdsManagerVG.id_RewardedVideoZone_EngineAd), 5));
        // Collect comes first: the doubling offer is clicked only after the payout window has been
        // closed.
        _game.Click("CollectButton");
        _game.Click("RewardedVideoButton");
    }

    static string Text(UiText? t) => t!.Text;

    [Fact]
    public void Level_one_with_100_7_seconds_left_pays_5700()
    {
        Cleared(1, 100.7f);
        // Completion pays 3500 per level plus 2000, so level 1 gives 5500. The timer is rounded
        // down and paid at two coins a second: 100.7 becomes 100 and pays 200.
        Assert.Equal("5500", Text(Screen.missionColpletion));
        Assert.Equal("0", Text(Screen.coachBonus));
        Assert.Equal("200", Text(Screen.timeBonus));
        Assert.Equal("5700", Text(Screen.total));
        Assert.Equal(15700, _game.Store.GetInt(PrefKeys.CurrentCash));
        // Saved at once, shown on the counter when collected.
        Assert.Equal("x 10000", Text(Screen.currentCash));
        Assert.True(_game.IsShown("LevelCleared"));
        Assert.True(_game.IsShown("MissionScreen"));
        _game.Click("CollectButton");
        Assert.Equal("x 15700", Text(Screen.currentCash));
        Assert.False(_game.IsShown("AllLevelsCleared"));
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.Levels));
    }

    [Fact]
    public void Level_15_shows_the_all_levels_panel_and_the_coach_bonus_of_tier_four()
    {
        // Completion is 3500 × 15 + 2000 = 54500. The coach bonus adds 2, and half a second left
        // rounds down to no time bonus, so the total is 54502.
        _game.Store.SetInt(PrefKeys.BusSelected, 4);
        Cleared(15, 0.5f, levels: 14);
        Assert.True(_game.IsShown("AllLevelsCleared"));
        Assert.False(_game.IsShown("LevelCleared"));
        Assert.Equal("54500", Text(Screen.missionColpletion));
        Assert.Equal("2", Text(Screen.coachBonus));
        Assert.Equal("0", Text(Screen.timeBonus));
        Assert.Equal("54502", Text(Screen.total));
        Assert.Equal(15, _game.Store.GetInt(PrefKeys.Levels));
    }

    /// <summary>
    /// The bonus is the level number times the tier's fraction, rounded down. On level 19 tier 1
    /// gives 0.95 and pays 0, tier 2 gives 1.33 and pays 1, and tier 3 gives 1.9 and also pays 1.
    /// Tier 7 stands for a tier without a fraction and pays 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0.05f)]
    [InlineData(2, 0.07f)]
    [InlineData(3, 0.10f)]
    [InlineData(7, 0f)]
    public void The_coach_bonus_follows_the_stored_tier(int tier, float fraction)
    {
        _game.Store.SetInt(PrefKeys.BusSelected, tier);
        Cleared(19, 0, levels: 18);
        Assert.Equal(((int)MathF.Floor(19 * fraction)).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(Screen.coachBonus));
    }

    /// <summary>
    /// The coach bonus line shows only when it pays: in play no tier is stored and it would read 0 on every clear.
    /// Without it the lines below close up under "Mission Completion", with nothing drawn on top of each other.
    /// </summary>
    [Theory]
    [InlineData(0, 19, false)]   // no tier, the real game: always 0
    [InlineData(1, 19, false)]   // floor(19 × 0.05) is still 0
    [InlineData(3, 19, true)]    // 1 coin: shown
    [InlineData(4, 15, true)]
    public void The_coach_bonus_line_shows_only_when_it_pays_something(int tier, int level, bool shown)
    {
        float Top(string name) => _game.Shown(name).GetComponent<UiRect>()!.ScreenRect.Y;
        // One line's step, measured where all four lines show.
        _game.Store.SetInt(PrefKeys.BusSelected, 3);
        Cleared(19, 30, levels: 18);
        _game.Host.Ui.Layout();
        // The distance is measured from the screen itself instead of being written as a number, so
        // a change in line spacing does not break the test.
        var step = Top("CoachBonusLabel") - Top("MissionCompletionLabel");
        Assert.Equal(step, Top("TimeBonusLabel") - Top("CoachBonusLabel"), 1f);

        // The results are opened a second time with the tier under test; the step measured on the
        // first opening is then the yardstick.
        _game.Store.SetInt(PrefKeys.BusSelected, tier);
        Cleared(level, 30, levels: level - 1);
        _game.Host.Ui.Layout();
        Assert.Equal(shown, _game.IsShown("CoachBonus"));
        Assert.Equal(shown, _game.IsShown("CoachBonusLabel"));
        var mission = Top("MissionCompletionLabel");
        var time = Top("TimeBonusLabel");
        // With the bonus line present, time sits two steps below mission completion; without it,
        // one. The tolerance is one pixel.
        Assert.Equal(shown ? 2 * step : step, time - mission, 1f);
        Assert.True(Top("TotalLabel") > time, "the total stays under the time bonus");
        // What is shown still adds up.
        Assert.Equal(int.Parse(Text(Screen.missionColpletion)) + int.Parse(Text(Screen.coachBonus)) + int.Parse(Text(Screen.timeBonus)),
            int.Parse(Text(Screen.total)));
        if (!shown) Assert.Equal("0", Text(Screen.coachBonus));
    }

    /// <summary>
    /// Rounding goes down and not towards zero: -0.01 becomes -1, and at two coins a second that
    /// costs 2. Level 2 completes for 9000, leaving 8998.
    /// </summary>
    [Fact]
    public void A_timer_just_below_zero_takes_two_coins()
    {
        Cleared(2, -0.01f, levels: 1);
        Assert.Equal("-2", Text(Screen.timeBonus));
        Assert.Equal("8998", Text(Screen.total));
    }

    /// <summary>
    /// Progress moves only when the cleared level is exactly one above the stored count. Level 3
    /// with 2 stored raises it to 3; replaying level 2, or clearing level 6 with 3 stored, leaves
    /// it at 3.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(2, 3, 3)]
    [InlineData(6, 3, 3)]
    public void Only_clearing_the_newest_level_unlocks_the_next_but_every_clear_pays(int level, int before, int after)
    {
        Cleared(level, 10, levels: before);
        Assert.Equal(after, _game.Store.GetInt(PrefKeys.Levels));
        // The last 20 is the time bonus for 10 seconds. Level 3 therefore ends at 10000 + 10500 +
        // 2000 + 20 = 22520, whether or not it unlocked anything.
        Assert.Equal(10000 + 3500 * level + 2000 + 20, _game.Store.GetInt(PrefKeys.CurrentCash));
    }

    /// <summary>
    /// The cases fix the order of precedence: out of fuel wins when both failures are set, and a
    /// failure wins over LevelCleared.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "Out Of Fuel")]
    [InlineData(false, true, false, "Times Up")]
    [InlineData(true, true, false, "Out Of Fuel")]
    [InlineData(false, true, true, "Times Up")]
    public void A_failed_level_says_why_and_pays_nothing(bool gameOver, bool timesUp, bool cleared, string reason)
    {
        GameConstantLocal.gameOver = gameOver;
        GameConstantLocal.timesup = timesUp;
        GameConstantLocal.LevelCleared = cleared;
        GameConstantLocal.LevelId = 4;
        _game.Store.SetInt(PrefKeys.Levels, 3);
        _game.Open(SceneIndex.Results);
        Assert.True(_game.IsShown("TimesUp"));
        Assert.Equal(reason, Text(Screen.timesUpText));
        Assert.False(_game.IsShown("LevelCleared"));
        Assert.False(_game.IsShown("MissionScreen"));
        Assert.False(_game.IsShown("RateUsScreen"));
        Assert.False(_game.IsShown("RewardedVideoButton"));
        Assert.Equal(10000, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(3, _game.Store.GetInt(PrefKeys.Levels));
    }

    [Fact]
    public void The_rating_prompt_follows_its_schedule()
    {
        var shown = new List<bool>();
        void Visit()
        {
            // The reset has to come before Cleared, which then sets the values this visit needs.
            GameConstantLocal.ResetToProcessStart();
            Cleared(1, 0);
            // Never over the payout: asked once it is collected.
            Assert.False(_game.IsShown("RateUsScreen"));
            _game.Click("CollectButton");
            shown.Add(_game.IsShown("RateUsScreen"));
        }
        Visit();
        Assert.Equal(1, _game.Store.GetInt(PrefKeys.RateUs));
        Visit();
        _game.Click("RateLaterButton");
        // Answering later stores 3. The prompt then stays away for two visits and returns on the
        // third.
        Assert.Equal(3, _game.Store.GetInt(PrefKeys.RateUs));
        Visit(); Visit(); Visit();
        _game.Click("RateYesButton");
        // Answering yes stores 4, and the next visit no longer asks.
        Assert.Equal(4, _game.Store.GetInt(PrefKeys.RateUs));
        Assert.Equal("market://details?id=com.haulwellgames.cargotruck", _game.Opened[^1]);
        Visit();
        // One entry per visit, in order: the second visit asks, the answer is later, the fifth
        // asks again, and after a yes the sixth does not.
        Assert.Equal([false, true, false, false, true, false], shown);
    }

    [Fact]
    public void A_watched_doubling_video_pays_the_total_again_exactly_once()
    {
        StartDoublingVideo(100.7f);
        Assert.True(_game.Run.RunUntil(() => _game.IsShown("Reward"), 10));
        var (title, message) = MenuFixture.NoticeTexts(_game.Shown("Reward"));
        Assert.Equal("Congrats!", title);
        Assert.Equal("You have successfully Doubled your Coins.", message);
        // The balance is 10000 + 5700 for the level + 5700 for the video. The counter on the
        // screen still shows the 15700 from collecting.
        Assert.Equal(21400, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("x 15700", Text(Screen.currentCash));
        // Two more seconds of frames give a second payout the chance to happen, so the unchanged
        // balance proves that the video paid once.
        _game.Run.Seconds(2);
        Assert.Equal(21400, _game.Store.GetInt(PrefKeys.CurrentCash));
        // The returned flag stays for the main menu to clear.
        Assert.True(AdsManagerVG.rewardedVideoCallBackReturned);
        Assert.False(AdsManagerVG.rewardedVideoCompleted);
        _game.Click("Close");
        Assert.False(_game.IsShown("RewardedVideoButton"));
    }

    [Fact]
    public void A_skipped_doubling_video_pays_nothing_and_keeps_the_offer()
    {
        StartDoublingVideo(0);
        _game.Run.Seconds(1);
        // Closing the advert after one second ends it before completion. Only the level's 5500 is
        // paid, and the offer can be tried again.
        _game.Click("AdClose");
        _game.Run.Seconds(1);
        Assert.Equal(15500, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.False(_game.IsShown("Reward"));
        Assert.True(_game.IsShown("RewardedVideoButton"));
    }

    [Fact]
    public void No_video_ready_says_oopsss_and_closing_it_takes_the_offer_away()
    {
        // No AlwaysFills settings are given here and the network is not initialised by the test,
        // so the click finds no video ready.
        _game.InstallAds();
        Cleared(1, 0);
        _game.Click("CollectButton");
        _game.Click("RewardedVideoButton");
        var (title, message) = MenuFixture.NoticeTexts(_game.Shown("Reward"));
        Assert.Equal("Oopsss!", title);
        Assert.Equal("No Offers Currently Available", message);
        _game.Click("Close");
        Assert.False(_game.IsShown("Reward"));
        Assert.False(_game.IsShown("RewardedVideoButton"));
        Assert.Equal(15500, _game.Store.GetInt(PrefKeys.CurrentCash));
    }

    [Fact]
    public void A_completed_video_reported_over_a_failure_pays_nothing_and_shows_an_empty_message()
    {
        GameConstantLocal.timesup = true;
        _game.Open(SceneIndex.Results);
        // Both flags are set by hand to stand for a finished video, and one frame lets the screen
        // pick them up. The failed level has no total to double, so the notice comes up without a
        // message and the cash stays at 10000.
        AdsManagerVG.rewardedVideoCompleted = true;
        AdsManagerVG.rewardedVideoCallBackReturned = true;
        _game.Run.Frame();
        var (title, message) = MenuFixture.NoticeTexts(_game.Shown("Reward"));
        Assert.Equal("Congrats!", title);
        Assert.Equal("", message);
        Assert.Equal(10000, _game.Store.GetInt(PrefKeys.CurrentCash));
    }

    [Fact]
    public void Next_raises_the_level_and_loads_it_behind_the_bar_without_a_fade()
    {
        Cleared(4, 0, levels: 3);
        _game.Click("CollectButton");
        _game.Click("NextButton");
        Assert.Equal(5, GameConstantLocal.LevelId);
        Assert.True(_game.IsShown("LoadingScreen"));
        // An alpha of zero or less means that the fade overlay is invisible, so the loading bar is
        // not covered while the level loads.
        Assert.True(Screen.screenFade!.Color.A <= 0);
        Assert.True(_game.WaitForScene(SceneIndex.Level, 1));
    }

    [Theory]
    [InlineData("RestartButton", SceneIndex.Level)]
    [InlineData("SelectBusButton", SceneIndex.VehicleSelection)]
    [InlineData("SelectLevelButton", SceneIndex.LevelSelection)]
    [InlineData("MainMenuButton", SceneIndex.MainMenu)]
    public void The_leaving_buttons_go_where_they_say(string button, int scene)
    {
        _game.ConsentGiven();
        Cleared(4, 0, levels: 3);
        _game.Click("CollectButton");
        _game.Click(button);
        Assert.True(_game.WaitForScene(scene, 1));
        // Unlike Next, none of these buttons changes the level number; a restart relies on it to
        // load the same level.
        Assert.Equal(4, GameConstantLocal.LevelId);
    }

    [Fact]
    public void The_last_level_offers_no_next_level()
    {
        // Level 19 is the end of the list, so Next is hidden while restarting stays possible.
        Cleared(19, 0, levels: 18);
        _game.Click("CollectButton");
        Assert.False(_game.IsShown("NextButton"));
        Assert.True(_game.IsShown("RestartButton"));
    }

    [Fact]
    public void The_menu_music_plays_again_when_the_results_open()
    {
        _game.Load(SceneIndex.MainMenu);
        var music = _game.Scene.CreateObject("MenuSound");
        var source = music.AddComponent(new AudioSource { Clip = new AudioClip("music", 8000, new short[8000]), Loop = true });
        // The object must outlive the change to the results scene. Since it is paused beforehand,
        // IsPlaying can only become true if opening the results starts it again.
        music.MarkSurvivesSceneLoad();
        source.Pause();
        GameConstantLocal.LevelCleared = true;
        _game.Load(SceneIndex.Results);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void After_a_doubling_the_main_menu_clears_the_flag_once_and_pays_nothing_more()
    {
        _game.ConsentGiven();
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
        StartDoublingVideo(0);
        Assert.True(_game.Run.RunUntil(() => _game.IsShown("Reward"), 10));
        _game.Click("Close");
        // With no time left the level pays 5500 and the video 5500 more: 10000 + 11000 = 21000.
        Assert.Equal(21000, _game.Store.GetInt(PrefKeys.CurrentCash));
        _game.Click("MainMenuButton");
        Assert.True(_game.WaitForScene(SceneIndex.MainMenu, 1));
        _game.Run.Seconds(1);
        // A log count of exactly one, after a full second in the menu, shows that the flag was
        // handled in one frame and then cleared. Left set, it would be reported again.
        Assert.Equal(1, _game.Host.Log.Count("Main Menu: Rewarded Video Call Back Returned True"));
        Assert.False(AdsManagerVG.rewardedVideoCallBackReturned);
        Assert.Equal(21000, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.False(_game.IsShown("Reward"));
    }

    [Fact]
    public void Escape_closes_the_windows_first_then_leaves_for_the_level_selection()
    {
        // A stored 1 is the state after a first visit, so the rating prompt is due on this one.
        _game.Store.SetInt(PrefKeys.RateUs, 1);
        Cleared(2, 0, levels: 1);
        Assert.True(_game.IsShown("MissionScreen"));
        // The settle time has to pass before Escape is pressed on the freshly opened screen.
        _game.Run.Seconds(GameOVer.EscapeSettleSeconds);
        // Esc collects the payout; the rating prompt comes after it, and Esc closes that too.
        _game.Run.Press(Key.Escape);
        Assert.False(_game.IsShown("MissionScreen"));
        Assert.True(_game.IsShown("RateUsScreen"));
        _game.Run.Press(Key.Escape);
        Assert.False(_game.IsShown("RateUsScreen"));
        // Closing the prompt with Escape stores 3, the same as its later button does.
        Assert.Equal(3, _game.Store.GetInt(PrefKeys.RateUs));
        Assert.Equal(SceneIndex.Results, _game.SceneIndexNow);
        _game.Run.Press(Key.Escape);
        Assert.True(_game.WaitForScene(SceneIndex.LevelSelection, 1));
    }

    [Fact]
    public void Replaying_feeds_the_loading_bar()
    {
        Cleared(2, 0, levels: 1);
        _game.Click("CollectButton");
        _game.Click("RestartButton");
        var bar = Screen.loadingBar!;
        var fills = new List<float>();
        // The limit of 60 frames ends the loop if the scene never changes, so the test fails on
        // the next check instead of hanging.
        while (_game.SceneIndexNow == SceneIndex.Results && fills.Count < 60) { _game.Run.Frame(); fills.Add(bar.FillAmount); }
        Assert.Equal(SceneIndex.Level, _game.SceneIndexNow);
        // At least one value strictly between 0 and 1 proves that the bar moved gradually and did
        // not jump from empty to full.
        Assert.Contains(fills, f => f > 0 && f < 1);
        Assert.Equal(2, GameConstantLocal.LevelId);
    }
}
