/*
 * Plays the rewarded-video manager against simulated advert networks in a headless game. A test
 * first chooses how the networks behave through the fixture's settings, then calls StartManager,
 * then steps game time until something is reported. Outcomes are read from the static members of
 * AdsManagerVG and from counts of log lines, which show how often a handler ran and not just that
 * it ran. AdColony is the first source for a video and the engine's own service is the one that
 * serves when AdColony cannot.
 */
using Haulwell.Game.Ads;
using Haulwell.Game.Content.Menus;
using Haulwell.Game.State;
using Haulwell.Kits.Ads;
using Xunit;

namespace Haulwell.Game.Tests.Menus;

/// <summary>
/// The manager keeps its held ad and its flags in static members, so tests that touch them must not
/// overlap. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(RunState.Name)]
public class AdsManagerTests : IDisposable
{
    readonly MenuFixture _game = new();

    public AdsManagerTests()
    {
        _game.ConsentGiven();
        _game.Store.SetInt(PrefKeys.StartingReward, 1);
    }

    public void Dispose() => _game.Dispose();

    static string Zone => AdsManagerVG.id_RewardedVideoZone_AdColony;
    static string Placement => AdsManagerVG.id_RewardedVideoZone_EngineAd;
    /// <summary>
    /// Read from the log and cumulative for the host's life, so a test compares it with an earlier
    /// reading or with a total counted from the start. Requests for other zones are not included.
    /// </summary>
    int Requests => _game.Host.Log.Count("AdColony: request for zone " + Zone);

    /// <summary>A scene with the advert manager created as the splash creates it.</summary>
    void StartManager()
    {
        // The services go in before the manager is created, because it works with whatever
        // networks are installed. Tests that need a particular behaviour assign the network
        // settings before they call StartManager.
        _game.InstallAds();
        _game.Load(SceneIndex.LevelSelection);
        _game.Host.Instantiate(SplashSceneBuilder.AdsManager);
        _game.Run.Frame();
    }

    /// <summary>
    /// Steps the game until the static slot is filled and gives false if that takes longer than the
    /// given game seconds.
    /// </summary>
    bool AdColonyAdHeld(float seconds = 5) => _game.Run.RunUntil(() => AdsManagerVG.adcolonyRewardedVideoAd != null, seconds);

    [Fact]
    public void A_second_manager_on_the_same_game_adds_no_second_set_of_handlers_and_a_second_game_gets_its_own()
    {
        _game.AdColony = AdNetworkSettings.AlwaysFills();
        StartManager();
        Assert.True(AdColonyAdHeld());
        // The splash's copy and one made by a start that skipped it (or a test) on the same host.
        _game.Host.Instantiate(SplashSceneBuilder.AdsManager);
        // Leaves the second copy time to configure itself, so a second registration would already
        // be in the log when it is counted.
        _game.Run.Seconds(3);
        Assert.Equal(1, _game.Host.Log.Count("Called CallBacks_AdColony"));
        AdsManagerVG.ShowRewardedVideoInterstitial();
        Assert.True(_game.Run.RunUntil(() => AdsManagerVG.rewardedVideoCallBackReturned, 10));
        // Runs on past the first report, so a duplicate that arrives late is counted as well.
        _game.Run.Seconds(3);
        // Each report was handled once.
        Assert.Equal(1, _game.Host.Log.Count("RewardedVideoZone_AdColony Closed"));

        // A second game in the same process (nothing reset in between) has its own networks, which need the
        // handlers too.
        using var second = new Haulwell.Engine.Host(new Haulwell.Engine.HostOptions { Seed = 12 });
        var run = new Haulwell.Engine.Testing.HeadlessRunner(second);
        Haulwell.Game.Content.GameBootstrap.Register(second);
        // The fixture installs services only for its own game, so the second host gets its pair by
        // hand. The engine service never fills here, which leaves AdColony as the only source.
        AdServices.Of(second).Put(new AdColonyNetwork(AdNetworkSettings.AlwaysFills(), _game.Reachability),
            new EngineAdService(AdNetworkSettings.NeverFills(), _game.Reachability, Placement), _game.Reachability);
        second.Scenes.LoadNow(SceneIndex.LevelSelection);
        second.Instantiate(SplashSceneBuilder.AdsManager);
        // Waits on the second host's log and not on the static slot, since that slot is shared and
        // may still hold an ad from the first game.
        Assert.True(run.RunUntil(() => second.Log.Contains("RewardedVideoZone_AdColony AD RECIEVED"), 5));
        Assert.Equal(1, second.Log.Count("Called CallBacks_AdColony"));
    }

    [Fact]
    public void A_held_AdColony_ad_is_offered_first_and_the_slot_empties_when_it_shows()
    {
        _game.AdColony = AdNetworkSettings.AlwaysFills();
        StartManager();
        Assert.True(_game.Host.Log.Contains("AdColony  Ads Configured"));
        Assert.True(AdColonyAdHeld());
        Assert.True(_game.Host.Log.Contains("AdColony  Ads Configured Successfully"));
        Assert.Equal(1, _game.Host.Log.Count("RewardedVideoZone_AdColony AD RECIEVED"));
        // With the engine service empty, the availability found below can only come from the held
        // AdColony ad.
        Assert.False(AdServices.EngineAds.IsReady(Placement));

        AdsManagerVG.CheckRewardedVideoInterstitialAvailablity();
        Assert.True(AdsManagerVG.rewardedVideoAvailability);
        AdsManagerVG.ShowRewardedVideoInterstitial();
        // No frame has run since the show, so the slot is emptied by the call itself. A second
        // show in the same frame therefore finds no ad to use twice.
        Assert.Null(AdsManagerVG.adcolonyRewardedVideoAd);
        AdsManagerVG.CheckRewardedVideoInterstitialAvailablity();
        Assert.False(AdsManagerVG.rewardedVideoAvailability);
        Assert.False(AdsManagerVG.rewardedVideoCallBackReturned);

        _game.Run.Frames(2);
        Assert.True(AdRuntime.For(_game.Host).Player.IsShowing);
        Assert.True(_game.Run.RunUntil(() => AdsManagerVG.rewardedVideoCallBackReturned, 10));
        Assert.True(AdsManagerVG.rewardedVideoCompleted);
        Assert.True(_game.Host.Log.Contains("Ad Closed_AdColony"));
        Assert.True(_game.Host.Log.Contains("RewardedVideoZone_AdColony Closed"));
    }

    [Fact]
    public void An_ad_for_another_zone_is_never_stored()
    {
        _game.AdColony = AdNetworkSettings.AlwaysFills();
        StartManager();
        Assert.True(AdColonyAdHeld());
        var held = AdsManagerVG.adcolonyRewardedVideoAd;
        // Waiting for the refusal in the log proves that the foreign ad did arrive. Without that
        // wait, the slot could look unchanged only because the ad was still on its way.
        AdServices.AdColony.RequestInterstitialAd("vzOtherZone", new AdColonyAdOptions());
        Assert.True(_game.Run.RunUntil(() => _game.Host.Log.Contains("No Zone_AdColony"), 5));
        Assert.Same(held, AdsManagerVG.adcolonyRewardedVideoAd);
    }

    [Fact]
    public void Handlers_are_registered_once_however_many_shows_and_reload_cycles_pass()
    {
        // Short videos, so the four shows are over before the 15-second routine first looks.
        _game.AdColony = AdNetworkSettings.AlwaysFills();
        _game.AdColony.VideoSeconds = 1;
        StartManager();
        for (var cycle = 0; cycle < 4; cycle++)
        {
            Assert.True(AdColonyAdHeld(20));
            // Taken before the show, because the close that follows makes the request being
            // measured.
            var before = Requests;
            AdsManagerVG.ShowRewardedVideoInterstitial();
            Assert.True(_game.Run.RunUntil(() => _game.Host.Log.Count("Ad Closed_AdColony") == cycle + 1, 10));
            // The close asks for exactly one new ad.
            Assert.Equal(before + 1, Requests);
            Assert.True(AdsManagerVG.rewardedVideoCallBackReturned);
            // Cleared by hand so that the next round's check reads a value set in that round and
            // not one left over from this one.
            AdsManagerVG.rewardedVideoCallBackReturned = false;
            AdsManagerVG.rewardedVideoCompleted = false;
        }
        Assert.True(AdColonyAdHeld());
        // Guards the premise of the test: up to here the requests came from the start and the
        // closes, not from the 15-second routine.
        Assert.True(_game.Host.Time.RealTime < 15);
        var held = Requests;
        // Every 15 s the routine looks, but a held ad asks for nothing.
        _game.Run.Seconds(61);
        // The 61 seconds span four looks of the routine, 4 x 15 = 60, with one to spare.
        Assert.Equal(held, Requests);
        Assert.Equal(1, _game.Host.Log.Count("Called CallBacks_AdColony"));
        // Four shows give four closes. Had later rounds registered the handlers again, one close
        // would be logged several times and the total would pass 4.
        Assert.Equal(4, _game.Host.Log.Count("RewardedVideoZone_AdColony Closed"));
    }

    [Fact]
    public void An_empty_slot_is_refilled_every_15_seconds_while_the_network_is_reachable()
    {
        _game.AdColony = AdNetworkSettings.NeverFills();
        StartManager();
        // The first second separates the checks from the routine's looks. Looks fall at about 15,
        // 30 and 45 s and the counts are read at 1, 16, 31 and 46 s: one request from the start,
        // none added while unreachable, then one for each look.
        _game.Run.Seconds(1);
        Assert.Equal(1, Requests);
        _game.Reachability.Current = NetworkReachability.NotReachable;
        _game.Run.Seconds(15);
        Assert.Equal(1, Requests);
        _game.Reachability.Current = NetworkReachability.ReachableViaCarrierDataNetwork;
        _game.Run.Seconds(15);
        Assert.Equal(2, Requests);
        _game.Run.Seconds(15);
        Assert.Equal(3, Requests);
    }

    [Fact]
    public void A_failed_configuration_never_requests_and_leaves_the_engine_service_to_serve()
    {
        _game.AdColony = new AdNetworkSettings { StartFails = true, StartSeconds = 0.2f };
        _game.EngineAds = AdNetworkSettings.AlwaysFills();
        StartManager();
        _game.Run.Seconds(1);
        Assert.True(_game.Host.Log.Contains("AdColony  Ads Configured Unsuccessfully"));
        Assert.True(_game.Host.Log.Contains("Engine Ads Initialized"));
        // Long enough for three looks of the routine, none of which may request from a network
        // that failed to configure.
        _game.Run.Seconds(46);
        Assert.Equal(0, Requests);
        Assert.False(_game.Host.Log.Contains("Called CallBacks_AdColony"));

        AdsManagerVG.CheckRewardedVideoInterstitialAvailablity();
        Assert.True(AdsManagerVG.rewardedVideoAvailability);
        AdsManagerVG.ShowRewardedVideoInterstitial();
        _game.Run.Seconds(1);
        // Closing the video early still counts as a report, so the returned flag is set while the
        // completed flag stays false.
        _game.Click("AdClose");
        Assert.True(_game.Run.RunUntil(() => AdsManagerVG.rewardedVideoCallBackReturned, 2));
        Assert.False(AdsManagerVG.rewardedVideoCompleted);
    }

    [Fact]
    public void An_AdColony_reward_without_success_reports_a_video_not_watched()
    {
        _game.AdColony = AdNetworkSettings.AlwaysFills();
        _game.AdColony.ShowFails = true;
        StartManager();
        Assert.True(AdColonyAdHeld());
        // Set to true beforehand, so the false read at the end must have been written by the
        // failed show's report.
        AdsManagerVG.rewardedVideoCompleted = true;
        AdsManagerVG.ShowRewardedVideoInterstitial();
        Assert.True(_game.Run.RunUntil(() => AdsManagerVG.rewardedVideoCallBackReturned, 2));
        Assert.False(AdsManagerVG.rewardedVideoCompleted);
    }

    [Fact]
    public void With_nothing_ready_a_show_does_nothing()
    {
        // The network settings stay at the fixture's defaults, and the availability check below
        // confirms that these give no ad.
        StartManager();
        _game.Run.Seconds(3);
        AdsManagerVG.CheckRewardedVideoInterstitialAvailablity();
        Assert.False(AdsManagerVG.rewardedVideoAvailability);
        AdsManagerVG.ShowRewardedVideoInterstitial();
        _game.Run.Seconds(10);
        Assert.False(AdRuntime.For(_game.Host).Player.IsShowing);
        Assert.False(AdsManagerVG.rewardedVideoCallBackReturned);
    }

    [Fact]
    public void A_network_that_reports_nothing_leaves_the_flags_as_they_were()
    {
        _game.EngineAds = AdNetworkSettings.AlwaysFills();
        _game.EngineAds.ReportsOutcome = false;
        StartManager();
        Assert.True(_game.Run.RunUntil(() => AdServices.EngineAds.IsReady(Placement), 5));
        AdsManagerVG.ShowRewardedVideoInterstitial();
        _game.Run.Seconds(8);
        // The player is idle again after 8 seconds while the returned flag is still false, so the
        // end of playback alone does not set it. Only a report from the network does.
        Assert.False(AdRuntime.For(_game.Host).Player.IsShowing);
        Assert.False(AdsManagerVG.rewardedVideoCallBackReturned);
    }

    [Fact]
    public void An_unsupported_engine_service_is_left_uninitialised()
    {
        _game.EngineAds = new AdNetworkSettings { Unsupported = true };
        StartManager();
        _game.Run.Seconds(3);
        Assert.False(AdServices.EngineAds.IsInitialized);
        Assert.False(_game.Host.Log.Contains("Engine Ads Initialized"));
    }

    [Fact]
    public void The_manager_lives_on_across_scene_loads()
    {
        _game.AdColony = AdNetworkSettings.AlwaysFills();
        StartManager();
        Assert.True(AdColonyAdHeld());
        _game.Load(SceneIndex.MainMenu);
        _game.Load(SceneIndex.LevelSelection);
        Assert.NotNull(_game.Scene.FindFirst<AdsManagerVG>());
        AdsManagerVG.ShowRewardedVideoInterstitial();
        // The first request was made at the start. A second one after two scene loads shows that
        // the surviving manager still asks for ads and has not merely stayed in the scene.
        Assert.True(_game.Run.RunUntil(() => Requests == 2, 10));
    }
}
