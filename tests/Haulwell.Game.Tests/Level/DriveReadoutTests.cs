/*
 * Drives the level and the forklift missions headless and compares the dashboard's texts with the
 * state of the vehicle being driven. Level tests use LevelFixture and forklift tests
 * MissionFixture; both need Ok to close the briefing before keys count. Readouts are refreshed by
 * frames, so a test presses a key, runs at least one frame and only then reads the text. The last
 * test instead checks the very first frame, before any start or update could correct a wrong
 * value.
 */
using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Game.Tests.Missions;
using Haulwell.Kits.Controls;
using Haulwell.Kits.Vehicles;
using Timer = Haulwell.Game.Level.Timer;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>The dashboard's speed, gear, engine and fork readouts, the gearbox's rolling notice, and the first frame.</summary>
[Collection(RunState.Name)]
public sealed class DriveReadoutTests
{
    /// <summary>
    /// Looks the dashboard up anew on each call, so it belongs to the scene passed in.
    /// </summary>
    static DriveReadout Dash(Scene s) => s.FindFirst<DriveReadout>()!;

    /// <summary>
    /// Maps a short name to the dashboard's own text field. An unknown name throws, so a mistyped
    /// one cannot pass as an empty readout.
    /// </summary>
    static UiText Text(Scene s, string what) => what switch
    {
        "Gear" => Dash(s).gearText!,
        "Speed" => Dash(s).speedText!,
        "Engine" => Dash(s).engineText!,
        "GearNotice/Text" => Dash(s).noticeText!,
        "ForkHeight/Text" => Dash(s).forkText!,
        _ => throw new ArgumentException(what),
    };

    [Fact]
    public void The_dashboard_shows_speed_gear_and_engine_as_the_truck_drives()
    {
        using var f = new LevelFixture(2);
        var s = f.Scene;
        var vc = f.Gp.carControllers!;
        // Held in the briefing: what the gear button shows, D, in first gear.
        Assert.Equal("D1", Text(s, "Gear").Text);
        Assert.True(f.Gp.gearButton!.GetChild(0).ActiveSelf, "the gear button shows D");
        Assert.Equal("0", Text(s, "Speed").Text);
        Assert.Equal("OFF", Text(s, "Engine").Text);
        f.Ok();
        f.Run.Press(Key.E);
        f.Run.Frame();
        Assert.Equal("ON", Text(s, "Engine").Text);

        f.Run.Hold(Key.W, true);
        f.Run.Seconds(4f);
        f.Run.Hold(Key.W, false);
        f.Run.Frame();
        // Without real speed the comparison below could pass on a readout stuck at 0.
        Assert.True(vc.SpeedKmh > 5f, $"the truck only reached {vc.SpeedKmh} km/h");
        // The readout is rounded, not cut off: 37.6 km/h reads 38. The invariant culture keeps the
        // expected text the same on any machine.
        Assert.Equal(((int)MathF.Round(vc.SpeedKmh)).ToString(CultureInfo.InvariantCulture), Text(s, "Speed").Text);
        // Gear counts forward gears from 0, so 0 reads D1 and 1 reads D2; -1 reads R.
        Assert.Equal("D" + (vc.Gear + 1).ToString(CultureInfo.InvariantCulture), Text(s, "Gear").Text);

        // Braking to a near stop comes first, because a truck that still rolls would hold back the
        // change to reverse.
        f.Run.Hold(Key.S, true);
        Assert.True(f.Run.RunUntil(() => vc.SpeedKmh < 0.2f, 15f));
        f.Run.Hold(Key.S, false);
        f.Run.Press(Key.G);
        Assert.True(f.Run.RunUntil(() => vc.Gear == -1 && !vc.Dynamics.IsChangingGear, 3f));
        f.Run.Frame();
        Assert.Equal("R", Text(s, "Gear").Text);
        f.Run.Press(Key.E);
        f.Run.Frame();
        Assert.Equal("OFF", Text(s, "Engine").Text);
    }

    /// <summary>A player at a standstill who picks reverse reads R at once, and D1 as soon as forward is picked
    /// again, without first moving the truck (engine on or off).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_standing_truck_shows_the_direction_picked_at_once(bool engine)
    {
        using var f = new LevelFixture(2);
        var s = f.Scene;
        var vc = f.Gp.carControllers!;
        f.Ok();
        if (engine) f.Run.Press(Key.E);
        f.Run.Seconds(1f);
        Assert.Equal("D1", Text(s, "Gear").Text);
        f.Run.Press(Key.G);
        f.Run.Frame();
        Assert.Equal("R", Text(s, "Gear").Text);
        // Reading again two seconds later catches a label that shows the pick at first and then
        // falls back to the old gear.
        f.Run.Seconds(2f);
        Assert.Equal("R", Text(s, "Gear").Text);
        Assert.True(vc.SpeedKmh < 0.5f, "the truck moved");
        f.Run.Press(Key.G);
        f.Run.Frame();
        Assert.Equal("D1", Text(s, "Gear").Text);
        f.Run.Seconds(2f);
        Assert.Equal("D1", Text(s, "Gear").Text);
    }

    [Fact]
    public void A_direction_change_while_rolling_says_it_waits_then_engages_once_stopped()
    {
        using var f = new LevelFixture(2);
        f.Ok();
        var s = f.Scene;
        var vc = f.Gp.carControllers!;
        var notice = Dash(s).notice!;
        f.Run.Hold(Key.W, true);
        // 12 km/h is about 3.3 m/s, enough for the truck to coast past the whole notice time
        // without gas.
        Assert.True(f.Run.RunUntil(() => vc.SpeedKmh > 12f, 20f));
        f.Run.Hold(Key.W, false);
        Assert.False(notice.ActiveSelf);

        f.Run.Press(Key.G);
        f.Run.Frame();
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Still rolling: reverse engages once you stop", Text(s, "GearNotice/Text").Text);
        // The pick is only pending: the gearbox and the label both stay in a forward gear.
        Assert.True(vc.Gear >= 0);
        Assert.StartsWith("D", Text(s, "Gear").Text);
        // Brief: it goes after a moment even while the truck coasts on.
        f.Run.Seconds(DriveReadout.NoticeSeconds + 0.1f);
        // Still above the rolling speed, so the notice went because its time ran out and not
        // because the truck stopped.
        Assert.True(vc.ForwardSpeed > DriveReadout.RollingSpeed);
        Assert.False(notice.ActiveSelf);

        f.Run.Hold(Key.Space, true);
        // No second press of G is made; the earlier pick is kept and engages by itself once the
        // brake has stopped the truck.
        Assert.True(f.Run.RunUntil(() => vc.Gear == -1, 20f));
        f.Run.Hold(Key.Space, false);
        f.Run.Frame();
        Assert.False(notice.ActiveSelf);
        Assert.Equal("R", Text(s, "Gear").Text);
    }

    [Fact]
    public void The_forklift_takes_a_direction_change_while_rolling_at_once_and_the_dashboard_shows_it()
    {
        using var m = new MissionFixture(["L#1", "PF#1"]);
        m.Ok();
        m.Run.Frames(3);
        var s = m.Scene;
        // Driven is asked only after the briefing and a few frames, when the forklift has taken
        // over from the truck.
        var vc = Dash(s).Driven()!;
        Assert.True(GameConstantLocal.forkControls);
        m.Run.Hold(Key.W, true);
        Assert.True(m.Run.RunUntil(() => vc.SpeedKmh > 4f, 10f));
        m.Run.Hold(Key.W, false);

        m.Run.Press(Key.G);
        m.Run.Seconds(0.3f);
        // As an electric forklift's direction lever: reverse is in while it still rolls forward, with no notice.
        Assert.True(vc.ForwardSpeed > 0.2f, $"{vc.ForwardSpeed} m/s");
        Assert.Equal("R", Text(s, "Gear").Text);
        Assert.False(Dash(s).notice!.ActiveSelf);
        m.Run.Hold(Key.W, true);
        // Gas now drives backward, which shows that reverse is engaged and not merely displayed.
        Assert.True(m.Run.RunUntil(() => vc.ForwardSpeed < -0.3f, 4f), $"{vc.ForwardSpeed} m/s");
        m.Run.Hold(Key.W, false);
    }

    [Fact]
    public void The_forklift_shows_its_fork_height_and_the_truck_does_not()
    {
        using var m = new MissionFixture(["L#1", "PF#1"]);
        var row = Dash(m.Scene).forkRow!;
        m.Run.Frame();
        // The row is hidden until the forklift is in use.
        Assert.False(row.ActiveSelf);
        m.Ok();
        m.Run.Frames(3);
        Assert.True(GameConstantLocal.forkControls);
        Assert.True(row.ActiveSelf);
        Assert.Equal("FORKS\n0.0 m", Text(m.Scene, "ForkHeight/Text").Text);
        m.Run.Hold(Key.PageUp, true);
        m.Run.Seconds(1f);
        m.Run.Hold(Key.PageUp, false);
        m.Run.Frame();
        var fork = m.Scene.FindFirst<ForkController>()!;
        // Height is measured from the fork's lowest position, so a lowered fork reads 0.0 wherever
        // it sits on the model. A rise of 0.84 would read 0.8 m.
        var metres = fork.fork!.LocalPosition.Y - fork.minY.Y;
        Assert.True(metres > 0.3f, $"the forks rose only {metres} m");
        Assert.Equal("FORKS\n" + metres.ToString("0.0", CultureInfo.InvariantCulture) + " m", Text(m.Scene, "ForkHeight/Text").Text);
    }

    [Fact]
    public void The_dashboard_follows_the_forklift_of_the_yard_in_use()
    {
        using var m = new MissionFixture(["L#1", "PF#1", "U#2", "PF#2"], groups: 2);
        m.Ok();
        m.Run.Frames(2);
        var dash = Dash(m.Scene);
        var first = dash.Driven()!;
        // The dashboard must have left the fixture's own controller for the forklift's.
        Assert.NotSame(m.Controller, first);
        // Boxes loaded, forklift parked: the first yard goes and the unloading yard brings its own forklift.
        m.Objectives.updateCount(false, false);
        m.Run.Frames(2);
        m.Objectives.updateCount(true, true);
        m.Run.Frames(3);
        // The first forklift is hidden with its yard, so a dashboard that kept its old reference
        // would go on reading a vehicle no longer in play.
        Assert.False(first.Object.ActiveInHierarchy);
        var second = dash.Driven()!;
        Assert.NotSame(first, second);
        Assert.True(second.Object.ActiveInHierarchy);
        Assert.True(dash.forkRow!.ActiveSelf);
    }

    /// <summary>
    /// Minutes run on past the hour: 3750 seconds read 62:30 and 8000 read 133:20.
    /// </summary>
    [Theory]
    [InlineData(1, "SteerWheel", "12:30")]
    [InlineData(8, "Tilt", "62:30")]
    [InlineData(19, "Touch", "133:20")]
    public void The_first_frame_drawn_already_shows_the_real_timer_coins_and_steering(int level, string mode, string time)
    {
        // The package settings still hold another mode, as after a menu that left them so.
        using var f = new LevelFixture(level, load: false, prefs: p =>
        {
            p.SetInt(PrefKeys.CurrentCash, 4321);
            p.SetString(PrefKeys.MobileControlType, mode);
        });
        // The wheel flag is set to the opposite of what the mode calls for, and the accelerometer
        // flag is left off even for Tilt. Only controls chosen from the stored preference can come
        // out right.
        VehicleSettings.Of(f.Host).steeringWheelSteering = mode != "SteerWheel";
        VehicleSettings.Of(f.Host).accelerometerSteering = false;
        // The scene is replaced at the end of a frame, and drawn right after: before any start or update runs.
        f.Host.Scenes.Load(SceneIndex.Level);
        f.Run.Frame();
        var s = f.Host.ActiveScene!;
        // Confirms that the queued load took effect within that one frame, so everything below is
        // read from the level.
        Assert.Equal(SceneIndex.Level, s.BuildIndex);
        var gp = s.FindFirst<GamePlay>()!;
        Assert.NotNull(gp.Vehicle);
        Assert.Equal(time, s.FindFirst<Timer>()!.timeText!.Text);
        Assert.Equal("x 4321", gp.currentCash!.Text);
        var controls = s.FindFirst<DriveControls>()!;
        Assert.Equal(mode == "Touch", controls.touchSet!.ActiveSelf);
        Assert.Equal(mode == "SteerWheel", controls.wheelSet!.ActiveSelf);
        Assert.Equal(mode == "Tilt", controls.tiltSet!.ActiveSelf);
        Assert.Equal(mode == "Tilt", gp.mobileTiltSteer!.Enabled);
    }
}
