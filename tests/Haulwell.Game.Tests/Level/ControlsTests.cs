/*
 * Plays the real level scene headless through LevelFixture and checks what the driver's controls
 * change: the steering mode, the engine, the gear direction and the chase camera's distance. Each
 * test builds its own fixture, whose constructor resets the static run state, applies the
 * preferences and, unless told not to, loads the level and runs one frame. The level opens with
 * its briefing up, so a test that drives calls Ok first. Input then goes in as clicks and key
 * presses, and results are read from GamePlay, VehicleSettings and the vehicle's controller.
 */
using Haulwell.Engine;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// The fixture rewrites static state such as GameConstantLocal.LevelId, and xunit runs the tests of
/// one collection one after another, so no two of them overwrite each other's level.
/// </summary>
[Collection(RunState.Name)]
public class ControlsTests
{
    /// <summary>
    /// Tilt turns on only the accelerometer flag and SteerWheel only the wheel flag, while Touch
    /// expects both off. The preference is written before the scene loads, because the mode is read
    /// at start.
    /// </summary>
    [Theory]
    [InlineData("Touch", true, false, false, false, false)]
    [InlineData("Tilt", false, true, false, true, false)]
    [InlineData("SteerWheel", false, false, true, false, true)]
    public void The_stored_steering_mode_sets_the_package_flags_and_its_indicator_at_start(string mode, bool touch, bool tilt, bool wheel, bool accel, bool steerWheel)
    {
        using var f = new LevelFixture(2, prefs: p => p.SetString(PrefKeys.MobileControlType, mode));
        var gp = f.Gp;
        Assert.Equal(touch, gp.mobileTouchSteer!.Enabled);
        Assert.Equal(tilt, gp.mobileTiltSteer!.Enabled);
        Assert.Equal(wheel, gp.mobileSteerWheel!.Enabled);
        Assert.Equal(accel, VehicleSettings.Of(f.Host).accelerometerSteering);
        Assert.Equal(steerWheel, VehicleSettings.Of(f.Host).steeringWheelSteering);
        // Indicators are drawn or not; their objects stay shown.
        Assert.True(gp.mobileTiltSteer.Object.ActiveSelf);
    }

    /// <summary>
    /// Matching is exact: "touch" in lower case is not "Touch". An unknown mode must not fall back
    /// to a default one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("touch")]
    [InlineData("Wheel")]
    public void Any_other_mode_leaves_the_package_flags_and_lights_no_indicator(string mode)
    {
        // When the guard skips the write, the key is missing altogether, which has to behave like
        // an unknown value.
        using var f = new LevelFixture(2, load: false, prefs: p => { if (mode != "") p.SetString(PrefKeys.MobileControlType, mode); });
        // Loading is held back so that both flags can be raised first. A start that cleared or
        // rewrote them would then show up below.
        VehicleSettings.Of(f.Host).accelerometerSteering = true;
        VehicleSettings.Of(f.Host).steeringWheelSteering = true;
        f.Load();
        Assert.True(VehicleSettings.Of(f.Host).accelerometerSteering);
        Assert.True(VehicleSettings.Of(f.Host).steeringWheelSteering);
        Assert.False(f.Gp.mobileTouchSteer!.Enabled);
        Assert.False(f.Gp.mobileTiltSteer!.Enabled);
        Assert.False(f.Gp.mobileSteerWheel!.Enabled);
    }

    [Fact]
    public void Steer_wheel_lights_its_indicator_even_without_a_tilt_indicator()
    {
        using var f = new LevelFixture(2, load: false, prefs: p => p.SetString(PrefKeys.MobileControlType, "SteerWheel"));
        // LoadNow without a frame builds the scene before its start has run, leaving a gap in
        // which to remove the tilt indicator. The fixture's Load would run that frame too and be
        // too late.
        f.Host.Scenes.LoadNow(SceneIndex.Level);
        f.Gp.mobileTiltSteer = null;
        f.Run.Frame();
        Assert.True(f.Gp.mobileSteerWheel!.Enabled);
        Assert.False(f.Gp.mobileTouchSteer!.Enabled);
    }

    /// <summary>
    /// Each row starts from Touch, so the last one picks the mode already in use and must leave it
    /// lit.
    /// </summary>
    [Theory]
    [InlineData("TiltSteer", "Tilt", false, true, false)]
    [InlineData("SteerWheel", "SteerWheel", false, false, true)]
    [InlineData("TouchSteer", "Touch", true, false, false)]
    public void A_mode_button_lights_only_its_indicator_and_persists_the_mode(string button, string mode, bool touch, bool tilt, bool wheel)
    {
        using var f = new LevelFixture(2, prefs: p => p.SetString(PrefKeys.MobileControlType, "Touch"));
        f.Ok();
        f.Gp.onClickPause();
        Assert.True(f.Run.Click(button));
        Assert.Equal(mode, f.Host.Prefs.GetString(PrefKeys.MobileControlType));
        Assert.Equal(touch, f.Gp.mobileTouchSteer!.Enabled);
        Assert.Equal(tilt, f.Gp.mobileTiltSteer!.Enabled);
        Assert.Equal(wheel, f.Gp.mobileSteerWheel!.Enabled);
        // Tilt and accelerometer go together, as do wheel and wheel steering, so the indicator
        // columns serve for the flags too. Touch has to clear both.
        Assert.Equal(tilt, VehicleSettings.Of(f.Host).accelerometerSteering);
        Assert.Equal(wheel, VehicleSettings.Of(f.Host).steeringWheelSteering);
    }

    [Fact]
    public void The_engine_button_switches_face_label_indicator_and_the_vehicles_running_effect()
    {
        using var f = new LevelFixture(2);
        f.Ok();
        var gp = f.Gp;
        var label = gp.engineButtonImage!.Object.GetChild(0).GetComponent<UiText>()!;
        var hint = gp.engineButtonImage.Object.GetChild(1);
        // This call brings up the hint, child 1 of the button; it is the click below that leaves
        // the engine on.
        gp.TurnOnEngine();
        Assert.True(hint.ActiveSelf);

        Assert.True(f.Run.Click("EngineButton"));
        Assert.True(gp.EngineOn);
        Assert.Equal("Stop", label.Text);
        Assert.Same(gp.engineButtonSprits[1], gp.engineButtonImage.Sprite);
        // The indicator works opposite to its name: it is hidden while the engine runs and shown
        // while it is off.
        Assert.False(gp.engineOnIndicator!.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        // Child 5 is the running effect because BoxTruck pads the truck to five children before
        // adding it.
        Assert.True(f.Vehicle.GetChild(5).ActiveSelf);

        f.Run.Press(Key.E);
        Assert.False(gp.EngineOn);
        Assert.Equal("Start", label.Text);
        Assert.Same(gp.engineButtonSprits[0], gp.engineButtonImage.Sprite);
        Assert.True(gp.engineOnIndicator.ActiveSelf);
        Assert.False(f.Vehicle.GetChild(5).ActiveSelf);
    }

    [Fact]
    public void Trying_to_drive_with_the_engine_off_shows_the_engine_hint()
    {
        using var f = new LevelFixture(2);
        f.Ok();
        f.Run.Press(Key.W);
        Assert.True(f.Gp.engineButtonImage!.Object.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void The_first_gear_press_of_a_level_selects_reverse_and_each_press_after_toggles()
    {
        using var f = new LevelFixture(2);
        // The first pass ends in reverse, direction 0, so the restart's wait for direction 1
        // cannot be met by the old level. The objects are looked up again in each pass because the
        // restart replaces them.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            // A restart is a fresh level: its first press must select reverse again.
            if (attempt == 1) { f.Gp.onClickRestart(); Assert.True(f.Run.Click("RestartConfirmButton")); Assert.True(f.Run.RunUntil(() => f.Gp.missionScreen is { ActiveSelf: true } && f.Gp.GearDirection == 1, 5f)); }
            f.Ok();
            var gp = f.Gp;
            var clip = new AudioClip("gear", 8000, new short[800]);
            gp.gearUpSound!.Clip = clip;
            gp.gearDownSound!.Clip = clip;
            var vc = gp.carControllers!;
            Assert.Equal(1, gp.GearDirection);
            Assert.True(gp.gearButton!.GetChild(0).ActiveSelf);

            Assert.True(f.Run.Click("GearButton"));
            Assert.Equal(0, gp.GearDirection);
            Assert.True(gp.gearDownSound.IsPlaying);
            Assert.False(gp.gearUpSound.IsPlaying);
            Assert.False(gp.gearButton.GetChild(0).ActiveSelf);
            Assert.True(gp.gearButton.GetChild(1).ActiveSelf);
            // GearDirection flips with the press, but the gearbox needs time: its own Gear is -1
            // for reverse and 0 for first forward.
            Assert.True(f.Run.RunUntil(() => vc.Gear == -1 && !vc.Dynamics.IsChangingGear, 3f));
            Assert.True(vc.SemiAutomaticGear);
            // Reverse is what the player sees: the gas pedal now backs the truck up.
            f.Run.Hold(Key.W, true);
            f.Run.Seconds(1.5f);
            f.Run.Hold(Key.W, false);
            Assert.True(vc.ForwardSpeed < -0.3f, $"the truck rolls at {vc.ForwardSpeed} m/s after a second and a half of gas in reverse");
            // The truck must stand before the next press, since a change made while rolling waits
            // until it stops.
            f.Run.Hold(Key.Space, true);
            Assert.True(f.Run.RunUntil(() => MathF.Abs(vc.ForwardSpeed) < 0.05f, 10f));
            f.Run.Hold(Key.Space, false);

            gp.gearDownSound.Stop();
            f.Run.Press(Key.G);
            Assert.Equal(1, gp.GearDirection);
            Assert.True(gp.gearUpSound.IsPlaying);
            Assert.True(gp.gearButton.GetChild(0).ActiveSelf);
            Assert.False(gp.gearButton.GetChild(1).ActiveSelf);
            Assert.True(f.Run.RunUntil(() => vc.Gear == 0 && !vc.Dynamics.IsChangingGear, 3f));
            f.Run.Press(Key.G);
            Assert.Equal(0, gp.GearDirection);
        }
    }

    [Fact]
    public void Keys_do_nothing_while_the_briefing_or_the_pause_panel_is_up()
    {
        using var f = new LevelFixture(2);
        f.Run.Press(Key.E);
        f.Run.Press(Key.G);
        Assert.False(f.Gp.EngineOn);
        Assert.Equal(1, f.Gp.GearDirection);
        f.Ok();
        f.Gp.onClickPause();
        f.Run.Press(Key.E);
        Assert.False(f.Gp.EngineOn);
    }

    [Fact]
    public void The_chase_camera_follows_a_solo_truck_at_half_distance_and_a_hitched_one_at_full()
    {
        using var f = new LevelFixture(2);
        var cam = f.Gp.vehicleCameraScript!;
        var cfg = f.Vehicle.GetComponent<VehicleCameraConfig>()!;
        // Solo or hitched depends on whether the trailer is active. The camera is read straight
        // after each switch with no frame between, so its distance has to follow the current
        // state.
        Assert.Equal(cfg.distance / 2, cam.FollowDistance);
        Assert.Equal(cfg.height / 2, cam.FollowHeight);
        f.Trailer!.SetActive(true);
        Assert.Equal(cfg.distance, cam.FollowDistance);
        Assert.Equal(cfg.height, cam.FollowHeight);
        f.Trailer.SetActive(false);
        // Fork controls alone also give full distance, here with the trailer hidden again.
        GameConstantLocal.forkControls = true;
        Assert.Equal(cfg.distance, cam.FollowDistance);
    }

    [Fact]
    public void Level_one_is_followed_at_full_distance_from_the_start()
    {
        using var f = new LevelFixture(1);
        var cfg = f.Vehicle.GetComponent<VehicleCameraConfig>()!;
        Assert.Equal(cfg.distance, f.Gp.vehicleCameraScript!.FollowDistance);
    }
}
