/*
 * Runs the main menu in a headless game and checks what it stores, shows and opens: first-start
 * values, steering and volume settings, rewarded videos, links, quitting and keyboard focus.
 * Advert outcomes reach the menu through two static flags in AdsManagerVG, which it reads while
 * its frames run, so some tests set them by hand instead of playing a video. Tests that need a
 * video must choose the network settings, install the adverts, initialise the service and wait
 * until it is ready, in that order.
 */
using Haulwell.Engine;
using Haulwell.Game.Ads;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Haulwell.Kits.Ads;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

[Collection(RunState.Name)]
public class MainMenuTests : IDisposable
{
    readonly MenuFixture _game = new();

    /// <summary>
    /// Consent is stored before any scene loads, so the consent panel does not stand over the menu
    /// in these tests.
    /// </summary>
    public MainMenuTests() => _game.ConsentGiven();

    public void Dispose() => _game.Dispose();

    MainMenu Menu => _game.Screen<MainMenu>();

    [Fact]
    public void First_start_seeds_the_coins_and_settings_and_shows_the_touch_choice()
    {
        // Load runs two frames and does not wait for the start-up fade. That is enough here, as
        // nothing is clicked.
        _game.Load(SceneIndex.MainMenu);
        var store = _game.Store;
        Assert.Equal(1, store.GetInt(PrefKeys.StartingReward));
        Assert.Equal(50000, store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal(1.0f, store.GetFloat(PrefKeys.MasterVolume));
        Assert.Equal("Touch", store.GetString(PrefKeys.MobileControlType));
        Assert.True(Menu.mobileTouchSteer!.Enabled);
        Assert.False(Menu.mobileTiltSteer!.Enabled);
        Assert.False(Menu.mobileSteerWheel!.Enabled);
        Assert.Equal(1.0f, _game.Host.Audio.MasterVolume);
    }

    [Fact]
    public void The_menu_truck_turns_by_itself_at_22_5_degrees_a_second_until_a_drag_takes_over()
    {
        _game.Open(SceneIndex.MainMenu);
        var truck = _game.Scene.FindFirst<BusRotator>()!.Object;
        var before = truck.EulerAngles.Y;
        _game.Run.Seconds(1);
        // −22.5 degrees a second in the engine's turn, which reads as a growing yaw.
        Assert.Equal(22.5f, MathUtil.DeltaAngle(before, truck.EulerAngles.Y), 0);

        // A horizontal drag of 20 px turns it by hand, 1.5 degrees a pixel the other way, and stops the turning.
        var from = new System.Numerics.Vector2(640, 420);
        // The button stays down after the drag, so the yaw can be read before the release is
        // handled.
        _game.Run.Drag(from, from + new System.Numerics.Vector2(20, 0), frames: 4, release: false);
        var dragged = truck.EulerAngles.Y;
        _game.Host.Input.SetMouseButton(MouseButton.Left, false);
        _game.Run.Frame();
        Assert.False(_game.Scene.FindFirst<BusRotator>()!.isRotation);
        var afterDrag = truck.EulerAngles.Y;
        // A second with the button up would add another 22.5 degrees if the truck still turned by
        // itself.
        _game.Run.Seconds(1);
        Assert.Equal(afterDrag, truck.EulerAngles.Y, 3);
        // 22.5 from the first second, a little more before the drag began, and 30 from the drag.
        Assert.InRange(MathUtil.DeltaAngle(before, dragged), 52f, 54.5f);
    }

    [Fact]
    public void A_later_start_leaves_the_stored_values_alone()
    {
        // This flag marks the first-start values as already given; without it the load would seed
        // 50000 coins and the default settings over the ones stored here.
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
        _game.Store.SetInt(PrefKeys.CurrentCash, 1234);
        _game.Store.SetFloat(PrefKeys.MasterVolume, 0.4f);
        _game.Store.SetString(PrefKeys.MobileControlType, "SteerWheel");
        _game.Load(SceneIndex.MainMenu);
        Assert.Equal(1234, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("SteerWheel", _game.Store.GetString(PrefKeys.MobileControlType));
        Assert.True(Menu.mobileSteerWheel!.Enabled);
        Assert.False(Menu.mobileTouchSteer!.Enabled);
        Assert.Equal(0.4f, Menu.masterVolume!.Value, 4);
        Assert.Equal(0.4f, _game.Host.Audio.MasterVolume, 4);
    }

    [Fact]
    public void A_stored_control_type_that_matches_no_choice_shows_no_indicator()
    {
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
        // Differs from the stored choice "Touch" only in its case, so the comparison has to be
        // exact. The starting flag is set as well, or seeding would replace the value with
        // "Touch".
        _game.Store.SetString(PrefKeys.MobileControlType, "touch");
        _game.Load(SceneIndex.MainMenu);
        Assert.False(Menu.mobileTouchSteer!.Enabled);
        Assert.False(Menu.mobileTiltSteer!.Enabled);
        Assert.False(Menu.mobileSteerWheel!.Enabled);
    }

    /// <summary>
    /// The last number is the position of the lit indicator in the order touch, tilt, steering
    /// wheel, as in the array below.
    /// </summary>
    [Theory]
    [InlineData("TiltControl", "Tilt", 1)]
    [InlineData("SteerWheelControl", "SteerWheel", 2)]
    [InlineData("TouchControl", "Touch", 0)]
    public void A_steering_choice_is_stored_and_only_its_indicator_lights(string button, string stored, int lit)
    {
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
        // Starts from Tilt, so the other two rows prove a change of indicator, and the Tilt row
        // proves that choosing the current type again keeps it.
        _game.Store.SetString(PrefKeys.MobileControlType, "Tilt");
        _game.Open(SceneIndex.MainMenu);
        _game.Click("SettingsButton");
        _game.Click(button);
        Assert.Equal(stored, _game.Store.GetString(PrefKeys.MobileControlType));
        var indicators = new[] { Menu.mobileTouchSteer!, Menu.mobileTiltSteer!, Menu.mobileSteerWheel! };
        for (var i = 0; i < 3; i++) Assert.Equal(i == lit, indicators[i].Enabled);
    }

    [Fact]
    public void The_volume_slider_sets_the_master_volume_and_the_next_start_shows_it()
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click("SettingsButton");
        _game.Run.Seconds(0.3f);
        // The slider's rectangle is read straight after this, so the layout must be up to date
        // once the panel has opened.
        _game.Host.Ui.Layout();
        var rect = _game.Shown("VolumeSlider").GetComponent<UiRect>()!.ScreenRect;
        // A click a quarter of the way along the slider gives 0.25, shown as 25%.
        _game.Run.ClickAt(new System.Numerics.Vector2(rect.X + rect.Width * 0.25f, rect.Center.Y));
        Assert.Equal(0.25f, _game.Store.GetFloat(PrefKeys.MasterVolume), 3);
        Assert.Equal(0.25f, _game.Host.Audio.MasterVolume, 3);
        Assert.Equal("25%", _game.Shown("VolumePercent").GetComponent<UiText>()!.Text);

        _game.Click("SettingsBackButton");
        Assert.False(_game.IsShown("SettingsScreen"));
        // A new host on the same folder has to get the volume from the store, so this also proves
        // that it was saved.
        _game.Relaunch();
        _game.Load(SceneIndex.MainMenu);
        Assert.Equal(0.25f, Menu.masterVolume!.Value, 3);
        Assert.Equal(0.25f, _game.Host.Audio.MasterVolume, 3);
    }

    [Fact]
    public void No_video_ready_shows_the_sorry_notice_and_pays_nothing()
    {
        // Both networks keep the fixture's default of never filling, so no video can become ready.
        _game.InstallAds();
        _game.Open(SceneIndex.MainMenu);
        _game.Click("RewardedVideoButton");
        var (title, message) = MenuFixture.NoticeTexts(_game.Shown("Reward"));
        Assert.Equal("Sorry!", title);
        Assert.Equal("No Offers Currently Available", message);
        Assert.Equal(50000, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.True(_game.Host.Log.Contains("Main Menu: Rewarded Video Availability No"));
        _game.Click("Close");
        Assert.False(_game.IsShown("Reward"));
    }

    [Fact]
    public void Two_watched_videos_pay_1600_each_with_their_own_notice()
    {
        // Must come before InstallAds, which builds the services from the settings held at that
        // moment.
        _game.EngineAds = AdNetworkSettings.AlwaysFills();
        _game.InstallAds();
        AdServices.EngineAds.Initialize("game", false);
        _game.Open(SceneIndex.MainMenu);
        Assert.True(_game.Run.RunUntil(() => AdServices.EngineAds.IsReady(AdsManagerVG.id_RewardedVideoZone_EngineAd), 5));

        // The second round shows that the first left nothing behind that blocks or doubles a
        // payment: the totals are 51600, then 53200.
        for (var round = 1; round <= 2; round++)
        {
            _game.Click("RewardedVideoButton");
            Assert.True(_game.Run.RunUntil(() => _game.IsShown("Reward"), 10));
            var (title, message) = MenuFixture.NoticeTexts(_game.Shown("Reward"));
            Assert.Equal("Congrats!", title);
            Assert.Equal("You Have Successfully Earned: 1600 Coins.", message);
            Assert.Equal(50000 + 1600 * round, _game.Store.GetInt(PrefKeys.CurrentCash));
            // The menu has to take the flag down when it pays, since a flag still up would be
            // handled again.
            Assert.False(AdsManagerVG.rewardedVideoCallBackReturned);
            _game.Click("Close");
            // The next video must be filled before the next round clicks, or the menu would answer
            // with the sorry notice.
            Assert.True(_game.Run.RunUntil(() => AdServices.EngineAds.IsReady(AdsManagerVG.id_RewardedVideoZone_EngineAd), 5));
        }
    }

    [Fact]
    public void A_skipped_video_pays_nothing_shows_nothing_and_clears_both_flags()
    {
        _game.EngineAds = AdNetworkSettings.AlwaysFills();
        _game.InstallAds();
        AdServices.EngineAds.Initialize("game", false);
        _game.Open(SceneIndex.MainMenu);
        Assert.True(_game.Run.RunUntil(() => AdServices.EngineAds.IsReady(AdsManagerVG.id_RewardedVideoZone_EngineAd), 5));
        _game.Click("RewardedVideoButton");
        // Lets the video play for a second before it is closed, so it ends as skipped rather than
        // completed.
        _game.Run.Seconds(1);
        _game.Click("AdClose");
        _game.Run.Frames(3);
        Assert.False(_game.IsShown("Reward"));
        Assert.Equal(50000, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.False(AdsManagerVG.rewardedVideoCallBackReturned);
        Assert.False(AdsManagerVG.rewardedVideoCompleted);
        // The menu did handle the outcome, once; it paid nothing because the video was not
        // completed.
        Assert.Equal(1, _game.Host.Log.Count("Main Menu: Rewarded Video Call Back Returned True"));
    }

    [Fact]
    public void The_flag_the_results_screen_left_is_consumed_once_without_paying()
    {
        // Set after the fixture has reset the static state and before the menu loads, which is how
        // an outcome from an earlier screen would be found.
        AdsManagerVG.rewardedVideoCallBackReturned = true;
        AdsManagerVG.rewardedVideoCompleted = false;
        // Ten frames give the menu several chances to see the flag, yet the log line must appear
        // once.
        _game.Load(SceneIndex.MainMenu, frames: 10);
        Assert.Equal(1, _game.Host.Log.Count("Main Menu: Rewarded Video Call Back Returned True"));
        Assert.False(AdsManagerVG.rewardedVideoCallBackReturned);
        Assert.Equal(50000, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.False(_game.IsShown("Reward"));
    }

    [Fact]
    public void A_completed_outcome_reported_while_the_menu_shows_is_paid_whoever_asked()
    {
        _game.Load(SceneIndex.MainMenu);
        // No video was asked for from the menu. Both flags are up before the next frame runs, and
        // that frame alone pays 50000 + 1600 = 51600.
        AdsManagerVG.rewardedVideoCompleted = true;
        AdsManagerVG.rewardedVideoCallBackReturned = true;
        _game.Run.Frame();
        Assert.Equal(51600, _game.Store.GetInt(PrefKeys.CurrentCash));
        Assert.Equal("Congrats!", MenuFixture.NoticeTexts(_game.Shown("Reward")).title);
    }

    [Theory]
    [InlineData("MoreGamesButton", "market://search?q=pub:Haulwell%20Games")]
    [InlineData("FacebookButton", "https://www.facebook.com/haulwellgames")]
    [InlineData("TwitterButton", "https://twitter.com/haulwellgames")]
    public void The_link_buttons_open_the_makers_pages(string button, string link)
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click(button);
        // The headless platform records links rather than opening them; Single also fails if one
        // click opened two.
        Assert.Equal(link, Assert.Single(_game.Opened));
    }

    [Fact]
    public void Play_fades_to_the_level_selection_and_exit_quits_after_asking()
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click("PlayButton");
        // The click only starts the fade, so the menu is still the active scene at this point.
        Assert.Equal(SceneIndex.MainMenu, _game.SceneIndexNow);
        Assert.True(_game.WaitForScene(SceneIndex.LevelSelection, 1));
        Assert.False(_game.Host.QuitRequested);

        _game.Open(SceneIndex.MainMenu);
        _game.Click("ExitButton");
        Assert.False(_game.Host.QuitRequested, "quit without asking");
        _game.Run.Frames(10);
        _game.Click("QuitCancelButton");
        Assert.False(_game.Host.QuitRequested);
        // Looked up with hidden objects included, because Find would give null for a closed panel.
        Assert.False(_game.Scene.FindIncludingHidden("QuitConfirm")!.ActiveSelf);

        // Asked again: Esc says no, Enter says yes.
        _game.Click("ExitButton");
        _game.Run.Frames(10);
        _game.Run.Press(Key.Escape);
        Assert.False(_game.Host.QuitRequested);
        Assert.False(_game.Scene.FindIncludingHidden("QuitConfirm")!.ActiveSelf);
        _game.Click("ExitButton");
        _game.Run.Frames(10);
        _game.Run.Press(Key.Enter);
        Assert.True(_game.Host.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_settings_before_anything_else()
    {
        _game.Open(SceneIndex.MainMenu);
        _game.Click("SettingsButton");
        _game.Run.Press(Key.Escape);
        Assert.False(_game.IsShown("SettingsScreen"));
        Assert.Equal(SceneIndex.MainMenu, _game.SceneIndexNow);
    }

    [Fact]
    public void Keyboard_players_start_on_play_and_move_with_tab_and_the_arrows()
    {
        _game.Open(SceneIndex.MainMenu);
        var play = _game.Shown("PlayButton").GetComponent<UiButton>();
        Assert.Same(play, _game.Host.Ui.Selected);
        _game.Run.Press(Key.Down);
        Assert.Same(_game.Shown("SettingsButton").GetComponent<UiButton>(), _game.Host.Ui.Selected);
        _game.Run.Press(Key.Enter);
        Assert.True(_game.IsShown("SettingsScreen"));
        // Opening the panel moves the focus to its back button, so the next Enter closes it and
        // the focus returns to Settings.
        Assert.Same(_game.Shown("SettingsBackButton").GetComponent<UiButton>(), _game.Host.Ui.Selected);
        _game.Run.Press(Key.Enter);
        Assert.False(_game.IsShown("SettingsScreen"));
        Assert.Same(_game.Shown("SettingsButton").GetComponent<UiButton>(), _game.Host.Ui.Selected);
        _game.Run.Press(Key.Up);
        _game.Run.Press(Key.Enter);
        Assert.True(_game.WaitForScene(SceneIndex.LevelSelection, 1));
    }

    [Fact]
    public void Closing_a_panel_with_escape_puts_the_focus_back_on_what_opened_it_and_shows_it()
    {
        _game.Open(SceneIndex.MainMenu);
        var ui = _game.Host.Ui;
        string Name() => (ui.Selected as UiButton)?.Object.Name ?? "nothing";
        _game.Run.Press(Key.Down);
        Assert.Equal("SettingsButton", Name());
        _game.Run.Press(Key.Enter);
        // From the back button, Left and then Up lead to Controls; a changed settings layout would
        // break this path.
        _game.Run.Press(Key.Left);
        _game.Run.Press(Key.Up);
        Assert.Equal("ControlsButton", Name());
        // Controls page, then Esc twice: back on Controls in the settings, then back on Settings in the menu.
        _game.Run.Press(Key.Enter);
        Assert.True(_game.IsShown("ControlsScreen"));
        // Each Escape closes one layer, the controls page first and the settings second, and the
        // focus goes back to the button that opened that layer.
        _game.Run.Press(Key.Escape);
        Assert.False(_game.IsShown("ControlsScreen"));
        Assert.Equal("ControlsButton", Name());
        Assert.True(ui.ShowSelection);
        _game.Run.Press(Key.Escape);
        Assert.False(_game.IsShown("SettingsScreen"));
        Assert.Equal("SettingsButton", Name());
        Assert.True(ui.ShowSelection);
        // Proves that the restored focus is a real starting point: Down must move on from Settings
        // and not start again at Play.
        _game.Run.Press(Key.Down);
        Assert.NotEqual("PlayButton", Name());
    }

    [Fact]
    public void Escape_during_a_video_skips_it_and_leaves_the_menu_as_it_was()
    {
        _game.EngineAds = AdNetworkSettings.AlwaysFills();
        _game.InstallAds();
        AdServices.EngineAds.Initialize("game", false);
        _game.Open(SceneIndex.MainMenu);
        Assert.True(_game.Run.RunUntil(() => AdServices.EngineAds.IsReady(AdsManagerVG.id_RewardedVideoZone_EngineAd), 5));
        _game.Click("SettingsButton");
        // Calls the handler directly while the settings are open, so Escape has both a video and a
        // panel it could close. The video must take the key and the panel stay.
        Menu.onClickRewardedVideo();
        _game.Run.Seconds(1);
        _game.Run.Press(Key.Escape);
        Assert.False(AdRuntime.For(_game.Host).Player.IsShowing);
        Assert.True(_game.IsShown("SettingsScreen"));
        Assert.Equal(50000, _game.Store.GetInt(PrefKeys.CurrentCash));
    }
}
