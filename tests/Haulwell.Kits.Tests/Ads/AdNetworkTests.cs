/*
 * Runs two ad services, AdColonyNetwork and EngineAdService, and the video player of the host
 * against a headless game with a settable network state. AdColony tests go through
 * ConfiguredAdColony, then ReceivedAd, then ShowAd; engine service tests call Initialize, wait for
 * IsReady and then Show. Results arrive through events and callbacks only as frames run, so the
 * tests subscribe first and then advance the runner. A button filling the canvas lies under the
 * ads and counts clicks that get through to it.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Kits.Ads;
using Xunit;

namespace Haulwell.Kits.Tests.Ads;

/// <summary>
/// Counts its own updates, which gives a test something to compare with the host's frame count to
/// see when in a frame an event was raised.
/// </summary>
public sealed class UpdateCounter : Behaviour
{
    public int Updates;
    protected override void Update() => Updates++;
}

public class AdNetworkTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 5 });
    readonly HeadlessRunner _run;
    /// <summary>
    /// Handed to the services a test creates; setting Current before Configure plays the offline
    /// case.
    /// </summary>
    readonly FixedNetworkReachability _online = new();
    readonly UpdateCounter _counter;
    readonly UiButton _underneath;
    int _underneathClicks;

    public AdNetworkTests()
    {
        // The button fills the canvas, so a click at any point of the screen would reach it unless
        // something above takes it.
        _host.Scenes.Register(0, "ads", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent(new UiCanvas());
            canvas.AddComponent(UiRect.Fill());
            var b = s.CreateObject("Underneath", canvas);
            b.AddComponent(UiRect.Fill());
            b.AddComponent(new UiImage());
            b.AddComponent(new UiButton()).OnClick.AddListener(() => _underneathClicks++);
        });
        _host.Scenes.Register(1, "other", _ => { });
        _host.Scenes.LoadNow(0);
        _run = new HeadlessRunner(_host);
        // Added before the first frame runs, so after the updates of a frame the count is one more
        // than that frame's number, counted from zero.
        _counter = _host.ActiveScene!.CreateObject("Counter").AddComponent(new UpdateCounter());
        _underneath = _host.ActiveScene!.FindIncludingHidden("Underneath")!.GetComponent<UiButton>()!;
    }

    public void Dispose() => _host.Dispose();

    AdVideoPlayer Player => AdRuntime.For(_host).Player;

    /// <summary>
    /// Subscribes before calling Configure and waits up to 5 seconds for the answer. It waits only
    /// for the event, so an empty zone list would satisfy it as well.
    /// </summary>
    AdColonyNetwork ConfiguredAdColony(AdNetworkSettings settings, string zone = "vzRewarded")
    {
        var net = new AdColonyNetwork(settings, _online);
        List<AdColonyZone>? zones = null;
        net.ConfigurationCompleted += z => zones = z;
        net.Configure("appId", new AdColonyAppOptions { UserId = "foo" }, zone);
        Assert.True(_run.RunUntil(() => zones != null, 5));
        return net;
    }

    /// <summary>
    /// Needs settings that fill the request: without an ad inside 5 seconds the assertion fails.
    /// The network must be configured already.
    /// </summary>
    AdColonyInterstitial ReceivedAd(AdColonyNetwork net, string zone = "vzRewarded", AdColonyAdOptions? options = null)
    {
        AdColonyInterstitial? ad = null;
        net.AdReceived += a => ad = a;
        net.RequestInterstitialAd(zone, options ?? new AdColonyAdOptions());
        Assert.True(_run.RunUntil(() => ad != null, 5));
        return ad!;
    }

    /// <summary>
    /// Works only while the countdown is on screen; otherwise Find gives nothing and the read
    /// throws.
    /// </summary>
    string Countdown => _host.ActiveScene!.Find("AdCountdown")!.GetComponent<UiText>()!.Text;

    [Fact]
    public void Events_come_between_frame_updates_never_inside_the_call()
    {
        var net = new AdColonyNetwork(AdNetworkSettings.AlwaysFills(), _online);
        var thread = Environment.CurrentManagedThreadId;
        var raisedInFrame = false;
        // Negative start values stand for "not raised yet", as a real count is never below zero.
        var updatesWhenRaised = -1;
        var framesWhenRaised = -1L;
        net.ConfigurationCompleted += _ =>
        {
            raisedInFrame = _host.InFrame && Environment.CurrentManagedThreadId == thread;
            updatesWhenRaised = _counter.Updates;
            framesWhenRaised = _host.Time.FrameCount;
        };
        net.Configure("app", new AdColonyAppOptions(), "zone");
        // Still -1 straight after the call, so the event was not raised from inside Configure.
        Assert.Equal(-1, updatesWhenRaised);
        _run.Seconds(1);
        Assert.True(raisedInFrame);
        // Raised after the frame's updates: this frame's update had already counted.
        Assert.Equal(framesWhenRaised + 1, updatesWhenRaised);
    }

    /// <summary>
    /// A fill rate of 1 must end in an ad and no failure, a rate of 0 in a failure naming the zone
    /// and no ad.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void A_request_brings_an_ad_for_its_zone_or_reports_no_fill(float fill, bool filled)
    {
        var settings = AdNetworkSettings.AlwaysFills();
        settings.FillRate = fill;
        var net = ConfiguredAdColony(settings);
        AdColonyInterstitial? ad = null;
        string? failedZone = null;
        net.AdReceived += a => ad = a;
        net.RequestFailed += z => failedZone = z;
        net.RequestInterstitialAd("vzRewarded", new AdColonyAdOptions());
        // Two frames are too short for an answer, which shows that the request takes time; the
        // second that follows is long enough.
        _run.Frames(2);
        Assert.Null(ad);
        _run.Seconds(1);
        Assert.Equal(filled, ad != null);
        Assert.Equal(filled ? null : "vzRewarded", failedZone);
        if (filled) Assert.Equal("vzRewarded", ad!.ZoneId);
    }

    /// <summary>
    /// Being offline is still answered: the configuration event comes with an empty list, not with
    /// silence, and a later request reports failure within two frames.
    /// </summary>
    [Fact]
    public void Offline_the_configuration_finds_no_zones_and_requests_find_nothing()
    {
        _online.Current = NetworkReachability.NotReachable;
        var net = new AdColonyNetwork(AdNetworkSettings.AlwaysFills(), _online);
        List<AdColonyZone>? zones = null;
        net.ConfigurationCompleted += z => zones = z;
        net.Configure("app", new AdColonyAppOptions(), "zone");
        _run.Seconds(1);
        Assert.NotNull(zones);
        Assert.Empty(zones!);
        Assert.False(net.IsConfigured);
        var failed = false;
        net.RequestFailed += _ => failed = true;
        net.RequestInterstitialAd("zone", new AdColonyAdOptions());
        _run.Frames(2);
        Assert.True(failed);
    }

    [Fact]
    public void A_video_watched_to_the_end_grants_the_reward_then_closes()
    {
        var net = ConfiguredAdColony(AdNetworkSettings.AlwaysFills());
        var ad = ReceivedAd(net);
        var events = new List<string>();
        net.RewardGranted += (zone, success, name, amount) => events.Add($"reward {zone} {success} {name} {amount}");
        net.AdClosed += a => events.Add("closed " + (a == ad));
        net.ShowAd(ad);
        _run.Frame();
        Assert.True(Player.IsShowing);
        Assert.Equal("Reward in 5…", Countdown);
        Assert.Equal(AdVideoPlayer.Creative.Title, _host.ActiveScene!.Find("AdTitle")!.GetComponent<UiText>()!.Text);
        // Of 5 seconds, 3.5 are left, shown as 4: the countdown rounds up.
        _run.Seconds(1.5f);
        Assert.Equal("Reward in 4…", Countdown);
        Assert.Empty(events);
        Assert.True(_run.RunUntil(() => !Player.IsShowing, 6));
        // One more frame leaves room for the events to arrive after the player has closed.
        _run.Frame();
        // The order is part of the check, reward before close, and "closed True" means the event
        // carried the same ad object that was shown.
        Assert.Equal(["reward vzRewarded True Coins 1", "closed True"], events);
    }

    [Fact]
    public void The_close_button_skips_and_the_reward_is_not_earned()
    {
        var net = ConfiguredAdColony(AdNetworkSettings.AlwaysFills());
        var ad = ReceivedAd(net);
        // Nullable, so that no event at all differs from a refused reward: Assert.False fails on
        // null.
        bool? success = null;
        net.RewardGranted += (_, s, _, _) => success = s;
        net.ShowAd(ad);
        _run.Seconds(1);
        Assert.True(_run.Click("AdClose"));
        _run.Frame();
        Assert.False(Player.IsShowing);
        Assert.False(success);
        // The click on the close button must not also press the button lying beneath it.
        Assert.Equal(0, _underneathClicks);
    }

    [Fact]
    public void Escape_skips_the_video_and_clicks_never_reach_the_screen_underneath()
    {
        var engine = new EngineAdService(AdNetworkSettings.AlwaysFills(), _online, "rewardedVideo");
        engine.Initialize("game", false);
        Assert.True(_run.RunUntil(() => engine.IsReady("rewardedVideo"), 5));
        AdShowResult? result = null;
        engine.Show("rewardedVideo", new AdShowOptions { ResultCallback = r => result = r });
        _run.Frames(2);
        // The same point is clicked again after Escape and then does count, which proves that it
        // lies on the button and that the video was what held this click back.
        _run.ClickAt(new Vector2(300, 400));
        Assert.Equal(0, _underneathClicks);
        Assert.True(Player.BlocksInput);
        _run.Press(Key.Escape);
        Assert.Equal(AdShowResult.Skipped, result);
        Assert.False(Player.IsShowing);
        _run.ClickAt(new Vector2(300, 400));
        Assert.Equal(1, _underneathClicks);
        Assert.True(_underneath.Interactable);
    }

    [Fact]
    public void A_failing_show_reports_no_reward_without_a_video()
    {
        var settings = AdNetworkSettings.AlwaysFills();
        settings.ShowFails = true;
        var net = ConfiguredAdColony(settings);
        var ad = ReceivedAd(net);
        var events = new List<string>();
        net.RewardGranted += (_, s, _, _) => events.Add("reward " + s);
        net.AdClosed += _ => events.Add("closed");
        net.ShowAd(ad);
        // Even a show that fails at once reports nothing inside the call; the events come in the
        // frames after it.
        Assert.Empty(events);
        _run.Frames(2);
        Assert.False(Player.IsShowing);
        Assert.Equal(["reward False", "closed"], events);
    }

    /// <summary>
    /// Here RewardGranted must not be raised at all, which differs from the failing show, where it
    /// is raised with false.
    /// </summary>
    [Fact]
    public void A_network_that_reports_nothing_only_closes()
    {
        var settings = AdNetworkSettings.AlwaysFills();
        settings.ReportsOutcome = false;
        settings.VideoSeconds = 1;
        var net = ConfiguredAdColony(settings);
        var ad = ReceivedAd(net);
        var rewarded = false; var closed = false;
        net.RewardGranted += (_, _, _, _) => rewarded = true;
        net.AdClosed += _ => closed = true;
        net.ShowAd(ad);
        _run.Seconds(3);
        Assert.False(rewarded);
        Assert.True(closed);
    }

    [Fact]
    public void An_ad_is_shown_at_most_once()
    {
        var settings = AdNetworkSettings.AlwaysFills();
        settings.VideoSeconds = 1;
        var net = ConfiguredAdColony(settings);
        var ad = ReceivedAd(net);
        var closes = 0;
        net.AdClosed += _ => closes++;
        net.ShowAd(ad);
        _run.Seconds(3);
        // The ad was used up by the first call. A second close event or a player still open would
        // show that it had been played again.
        net.ShowAd(ad);
        _run.Seconds(3);
        Assert.Equal(1, closes);
        Assert.False(Player.IsShowing);
    }

    [Fact]
    public void With_the_pre_popup_the_player_is_asked_first_and_may_decline()
    {
        var net = ConfiguredAdColony(AdNetworkSettings.AlwaysFills());
        var ad = ReceivedAd(net, options: new AdColonyAdOptions { ShowPrePopup = true });
        bool? success = null;
        net.RewardGranted += (_, s, _, _) => success = s;
        net.ShowAd(ad);
        _run.Frames(2);
        Assert.NotNull(_host.ActiveScene!.Find("AdCard"));
        // Longer than the 5-second video, so the player still showing means that the video waits
        // for the player's answer.
        _run.Seconds(6);
        Assert.True(Player.IsShowing);
        Assert.True(_run.Click("AdCardNo"));
        _run.Frame();
        Assert.False(success);
    }

    [Fact]
    public void The_engine_service_keeps_one_ad_loaded_per_placement()
    {
        var engine = new EngineAdService(AdNetworkSettings.AlwaysFills(), _online, "rewardedVideo");
        Assert.True(engine.IsSupported);
        Assert.False(engine.IsReady("rewardedVideo"));
        engine.Initialize("game", false);
        // Initialize only starts the work; the service counts as initialised once frames have run.
        Assert.False(engine.IsInitialized);
        Assert.True(_run.RunUntil(() => engine.IsReady("rewardedVideo"), 5));
        Assert.True(engine.IsInitialized);
        Assert.False(engine.IsReady("otherPlacement"));

        var results = new List<AdShowResult>();
        engine.Show("rewardedVideo", new AdShowOptions { ResultCallback = results.Add });
        // Show takes the loaded ad at once, so the placement is not ready again until the next ad
        // has loaded, which the service fetches by itself.
        Assert.False(engine.IsReady("rewardedVideo"));
        Assert.True(_run.RunUntil(() => results.Count == 1, 10));
        Assert.Equal(AdShowResult.Finished, results[0]);
        Assert.True(_run.RunUntil(() => engine.IsReady("rewardedVideo"), 5));

        engine.Show("otherPlacement", new AdShowOptions { ResultCallback = results.Add });
        _run.Frames(2);
        // A placement the service was not created with still gets its callback, with Failed, so a
        // caller waiting for a result is not left hanging.
        Assert.Equal(AdShowResult.Failed, results[1]);
    }

    [Fact]
    public void Without_fill_the_engine_service_tries_again_and_test_mode_always_has_its_ad()
    {
        var settings = AdNetworkSettings.NeverFills();
        settings.RetrySeconds = 4;
        var engine = new EngineAdService(settings, _online, "rewardedVideo");
        engine.Initialize("game", false);
        _run.Seconds(10);
        Assert.False(engine.IsReady("rewardedVideo"));
        // With 4 seconds between tries, 10 seconds hold three misses: one soon after the start,
        // then about 4 and 8 seconds later. Counted before the second service exists, so its
        // messages cannot mix in.
        Assert.Equal(3, _host.Log.Count("Engine ads: no fill for rewardedVideo, trying again"));

        var test = new EngineAdService(AdNetworkSettings.NeverFills(), _online, "rewardedVideo");
        // The second argument turns on test mode, which gets an ad despite settings that never
        // fill, and marks it with a badge.
        test.Initialize("game", true);
        Assert.True(_run.RunUntil(() => test.IsReady("rewardedVideo"), 5));
        test.Show("rewardedVideo", new AdShowOptions());
        _run.Frames(2);
        Assert.NotNull(_host.ActiveScene!.Find("AdTestBadge"));
    }

    [Fact]
    public void An_unsupported_engine_service_never_initialises()
    {
        var engine = new EngineAdService(new AdNetworkSettings { Unsupported = true }, _online, "rewardedVideo");
        engine.Initialize("game", false);
        // Waits as long as the other tests allow for loading, so a late start would be noticed
        // too.
        _run.Seconds(5);
        Assert.False(engine.IsSupported);
        Assert.False(engine.IsInitialized);
        Assert.False(engine.IsReady("rewardedVideo"));
    }

    [Fact]
    public void The_video_goes_on_across_a_scene_load()
    {
        var net = ConfiguredAdColony(AdNetworkSettings.AlwaysFills());
        var ad = ReceivedAd(net);
        var closed = false;
        net.AdClosed += _ => closed = true;
        net.ShowAd(ad);
        _run.Seconds(1);
        // Replaces the scene one second into the video. The player must survive that and still
        // deliver the close event to a handler added before the load.
        _host.Scenes.LoadNow(1);
        Assert.True(Player.IsShowing);
        Assert.True(_run.RunUntil(() => closed, 8));
    }

    /// <summary>
    /// The answer depends on the machine running the test, so only its being a defined value is
    /// checked.
    /// </summary>
    [Fact]
    public void The_operating_system_reachability_answers()
    {
        var r = new OsNetworkReachability().Current;
        Assert.True(Enum.IsDefined(r));
    }
}
