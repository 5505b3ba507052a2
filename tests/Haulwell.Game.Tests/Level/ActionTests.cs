/*
 * Drives level 2 through simulated keyboard, pad and pointer input, and checks what reaches the
 * truck or the level after a counted number of frames. Driving builds the level with one physics
 * step per frame, and Set turns an action into raw input for a device by looking up its current
 * binding or its on-screen control. Held controls are judged by the VehicleController's LastInput,
 * and switches by the state they change. The later tests cover rebinding, the stick's dead zone,
 * the key hints and a pad being unplugged. Input set between frames takes effect only when the
 * runner advances, so the order of Set and Frame calls matters throughout.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// Every control reaches the truck in the frame it is pressed in, whichever way it is pressed: a key, the pad
/// (a fake one, set as the desktop sets a real one), or the on-screen controls.
/// </summary>
[Collection(RunState.Name)]
public class ActionTests
{
    /// <summary>
    /// DriveCases enumerates these values, so a new member adds a case for each driving action and
    /// needs its own branch in Set.
    /// </summary>
    public enum Device { Keyboard, Pad, Screen }

    /// <summary>
    /// The caller owns the fixture and disposes it. Pass false to keep the briefing open, for tests
    /// that read it or close it themselves.
    /// </summary>
    static LevelFixture Driving(bool closeBriefing = true)
    {
        var f = new LevelFixture(2, prefs: p => p.SetString(PrefKeys.MobileControlType, "Touch"));
        // One physics step per frame, so "this frame" means "this step".
        f.Run.FrameTime = f.Host.Time.FixedDeltaTime;
        if (closeBriefing) f.Ok();
        f.Run.Frames(2);
        return f;
    }

    /// <summary>Presses (or lets go of) whatever the action is bound to on the device, or its on-screen control.</summary>
    static void Set(LevelFixture f, GameAction a, Device device, bool down)
    {
        // State stays as set until another call changes it, so each press needs a matching call
        // with down false.
        var input = f.Host.Input;
        switch (device)
        {
            case Device.Keyboard:
                // Slot 0 is the action's first key. Looking it up keeps the tests valid when the
                // defaults change, and the assert guards the cast to Key below.
                var k = f.Host.Bindings.Get(a, 0);
                Assert.Equal(BindingKind.Key, k.Kind);
                input.SetKey((Key)k.Code, down);
                break;
            case Device.Pad:
                input.GamepadConnected = true;
                var p = f.Host.Bindings.Get(a, ActionInfo.PadSlot);
                // An axis is pushed to the end its binding names: a minus binding gives -1 when
                // pressed and a plus binding gives 1. Both return to 0 on release.
                switch (p.Kind)
                {
                    case BindingKind.PadButton: input.SetPadButton((PadButton)p.Code, down); break;
                    case BindingKind.PadAxisPlus: input.SetPadAxis((PadAxis)p.Code, down ? 1f : 0f); break;
                    case BindingKind.PadAxisMinus: input.SetPadAxis((PadAxis)p.Code, down ? -1f : 0f); break;
                    default: Assert.Fail($"{a} has no pad binding"); break;
                }
                break;
            case Device.Screen:
                var name = a switch
                {
                    GameAction.Throttle => "Accelerate", GameAction.Brake => "Brake", GameAction.Handbrake => "Handbrake",
                    GameAction.SteerLeft => "SteerLeft", GameAction.SteerRight => "SteerRight",
                    GameAction.Engine => "EngineButton", GameAction.Gear => "GearButton", GameAction.Pause => "PauseButton",
                    _ => throw new ArgumentException($"{a} has no on-screen control"),
                };
                // Layout runs first so that the rectangle's centre is current when the pointer is
                // placed there.
                f.Host.Ui.Layout();
                var rect = f.Scene.Find(name)!.GetComponent<UiRect>()!;
                // The pointer moves before the button changes, so the press lands on the control.
                // With down false on a button that is up, this is only a hover.
                input.SetPointer(rect.ScreenRect.Center);
                input.SetMouseButton(MouseButton.Left, down);
                break;
        }
    }

    /// <summary>
    /// Five actions on three devices make 15 cases.
    /// </summary>
    public static TheoryData<GameAction, Device> DriveCases()
    {
        var d = new TheoryData<GameAction, Device>();
        foreach (var a in new[] { GameAction.Throttle, GameAction.Brake, GameAction.SteerLeft, GameAction.SteerRight, GameAction.Handbrake })
            foreach (var dev in Enum.GetValues<Device>()) d.Add(a, dev);
        return d;
    }

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void A_driving_control_acts_in_the_physics_step_of_the_frame_it_is_pressed_in_and_stops_in_the_one_it_is_let_go(GameAction a, Device device)
    {
        using var f = Driving();
        // LastInput is read at the controller, so the whole way from raw input to vehicle is under
        // test.
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        // The pointer sits on the control for a frame before the press, as a real pointer does.
        if (device == Device.Screen) { Set(f, a, device, false); f.Run.Frame(); }
        // Without this check, a control that was already active would pass the press check below.
        Assert.False(Active(vc.LastInput, a), $"{a} before the press");

        Set(f, a, device, true);
        f.Run.Frame();
        Assert.True(Active(vc.LastInput, a), $"{a} by {device} was not in this frame's step: {Describe(vc.LastInput)}");

        Set(f, a, device, false);
        f.Run.Frame();
        Assert.False(Active(vc.LastInput, a), $"{a} by {device} still held a frame after the release: {Describe(vc.LastInput)}");
    }

    /// <summary>
    /// A full press has to arrive nearly whole, and steering is signed: a steer of -1 is active for
    /// SteerLeft and not for SteerRight.
    /// </summary>
    static bool Active(DriveInput d, GameAction a) => a switch
    {
        GameAction.Throttle => d.Throttle > 0.9f,
        GameAction.Brake => d.Brake > 0.9f,
        GameAction.SteerLeft => d.Steer < -0.9f,
        GameAction.SteerRight => d.Steer > 0.9f,
        GameAction.Handbrake => d.Handbrake,
        _ => throw new ArgumentException(a.ToString()),
    };

    static string Describe(DriveInput d) => $"steer {d.Steer}, throttle {d.Throttle}, brake {d.Brake}, handbrake {d.Handbrake}";

    /// <summary>
    /// Camera and Confirm have no Screen case, because Set throws for actions without an on-screen
    /// control.
    /// </summary>
    public static TheoryData<GameAction, Device> SwitchCases() => new()
    {
        { GameAction.Engine, Device.Keyboard }, { GameAction.Engine, Device.Pad }, { GameAction.Engine, Device.Screen },
        { GameAction.Gear, Device.Keyboard }, { GameAction.Gear, Device.Pad }, { GameAction.Gear, Device.Screen },
        { GameAction.Pause, Device.Keyboard }, { GameAction.Pause, Device.Pad }, { GameAction.Pause, Device.Screen },
        { GameAction.Camera, Device.Keyboard }, { GameAction.Camera, Device.Pad },
        { GameAction.Confirm, Device.Keyboard }, { GameAction.Confirm, Device.Pad },
    };

    /// <summary>A press that goes down and up again between two frames, the way a quick tap arrives.</summary>
    [Theory]
    [MemberData(nameof(SwitchCases))]
    public void A_switch_tapped_inside_one_frame_acts_in_that_frame(GameAction a, Device device)
    {
        // Confirm is judged by the briefing closing, so only that case leaves it open.
        using var f = Driving(closeBriefing: a != GameAction.Confirm);
        var gp = f.Gp;
        var cam = f.Scene.FindFirst<VehicleCamera>()!;
        // Each function reads the live value again when called, and boxing lets one comparison
        // serve booleans and other types alike.
        Func<object> read = a switch
        {
            GameAction.Engine => () => gp.EngineOn,
            GameAction.Gear => () => gp.GearDirection,
            GameAction.Pause => () => gp.IsPaused,
            GameAction.Camera => () => cam.cameraMode,
            GameAction.Confirm => () => gp.missionScreen!.ActiveSelf,
            _ => throw new ArgumentException(a.ToString()),
        };
        if (device == Device.Screen) { Set(f, a, device, false); f.Run.Frame(); }
        var before = read();
        // For keyboard and screen, press and release both arrive before the frame runs. Looking
        // only at what is held during the frame would miss the tap.
        Set(f, a, device, true);
        if (device != Device.Pad) Set(f, a, device, false);   // pads are polled: a press lasts at least one frame
        f.Run.Frame();
        Assert.NotEqual(before, read());
        // The pad is released only now, so the frames below also show that letting go does not act
        // a second time.
        if (device == Device.Pad) Set(f, a, device, false);
        var after = read();
        // Three is odd on purpose of the check: a two-state switch that flipped in each frame
        // would end on the opposite value, while an even number would hide it.
        f.Run.Frames(3);
        Assert.Equal(after, read());   // once per press, not once per frame
    }

    [Fact]
    public void A_rebound_key_drives_at_once_and_the_old_one_no_longer_does()
    {
        using var f = Driving();
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        // Only the first slot is replaced, and the new key has to work from the next frame without
        // reloading the level.
        var note = f.Host.Bindings.Rebind(GameAction.Throttle, 0, Binding.Of(Key.T));
        Assert.Null(note);
        f.Host.Input.SetKey(Key.W, true);
        f.Run.Frame();
        Assert.Equal(0f, vc.LastInput.Throttle);
        // W is let go before T goes down, so the full throttle below can come only from T.
        f.Host.Input.SetKey(Key.W, false);
        f.Host.Input.SetKey(Key.T, true);
        f.Run.Frame();
        Assert.Equal(1f, vc.LastInput.Throttle);
        // Up, the second key, was never touched.
        f.Host.Input.SetKey(Key.T, false);
        f.Host.Input.SetKey(Key.Up, true);
        f.Run.Frame();
        Assert.Equal(1f, vc.LastInput.Throttle);
    }

    [Fact]
    public void A_stick_inside_the_dead_zone_does_not_steer_and_one_past_it_steers_from_zero()
    {
        using var f = Driving();
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        var input = f.Host.Input;
        input.GamepadConnected = true;
        input.SetPadAxis(PadAxis.LeftX, DeadZone.Stick - 0.01f);
        f.Run.Frame();
        Assert.Equal(0f, vc.LastInput.Steer);
        // Half way between the dead zone and full travel steers half: the zone is taken off once, not twice.
        input.SetPadAxis(PadAxis.LeftX, -(DeadZone.Stick + (1 - DeadZone.Stick) * 0.5f));
        f.Run.Frame();
        // If the dead zone were 0.2, the stick would sit at -0.6 and steer (0.6 - 0.2) / 0.8 = 0.5
        // to the left. Taking the zone off twice would give 0.375 instead.
        Assert.Equal(-0.5f, vc.LastInput.Steer, 3);
    }

    [Fact]
    public void The_briefing_and_the_pause_panel_show_the_current_keys_and_the_pads_after_the_pad_was_used()
    {
        using var f = Driving(closeBriefing: false);
        var briefing = f.Scene.FindIncludingHidden("MissionScreen")!.FindDeep("Controls")!.GetComponent<UiText>()!;
        Assert.Contains("W/S drive and brake", briefing.Text);
        Assert.Contains("R restart", briefing.Text);
        Assert.Contains("camera · Mouse wheel zoom", briefing.Text);
        // Rebinding happens with the briefing already open, so its text must be refreshed while
        // shown and not just when built.
        f.Host.Bindings.Rebind(GameAction.Engine, 0, Binding.Of(Key.F));
        f.Run.Frame();
        Assert.Contains("F engine", briefing.Text);
        Assert.DoesNotContain("E engine", briefing.Text);

        // One button press is enough to switch the hints to the pad, and they must stay there
        // after the release.
        f.Host.Input.GamepadConnected = true;
        f.Host.Input.SetPadButton(PadButton.Y, true);
        f.Run.Frame();
        f.Host.Input.SetPadButton(PadButton.Y, false);
        f.Run.Frame();
        Assert.Contains("RT/LT drive and brake", briefing.Text);
        Assert.Contains("Left stick steer", briefing.Text);
        Assert.DoesNotContain("Mouse wheel", briefing.Text);

        f.Ok();
        // Called directly, not through a key or pad button, so pausing does not itself change
        // which device was used last.
        f.Gp.onClickPause();
        f.Run.Frame();
        var pause = f.Scene.FindIncludingHidden("PauseMenu")!.FindDeep("Keys")!.GetComponent<UiText>()!;
        Assert.Contains("Esc resume", pause.Text);   // the OK button was clicked with the mouse
        f.Host.Input.SetPadButton(PadButton.LeftStick, true);
        f.Run.Frame();
        f.Host.Input.SetPadButton(PadButton.LeftStick, false);
        Assert.Contains("Start resume", pause.Text);
        Assert.Contains("Back reset the truck", pause.Text);
        // Any use of the keyboard should bring its hints back, even though the pad is still
        // connected.
        f.Host.Input.SetKey(Key.Q, true);
        f.Run.Frame();
        Assert.Contains("Esc resume", pause.Text);
        Assert.Contains("Backspace reset the truck", pause.Text);
        Assert.Contains("Mouse wheel zoom", pause.Text);
    }

    /// <summary>
    /// What counts is the device used last, not whether a pad was connected: losing an idle pad
    /// while W drives must not interrupt play.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Unplugging_the_pad_that_drives_pauses_the_level_and_plugging_it_back_drives_again(bool padDrove, bool pauses)
    {
        using var f = Driving();
        var input = f.Host.Input;
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        input.GamepadConnected = true;
        f.Run.Frame();
        if (padDrove) input.SetPadAxis(PadAxis.RightTrigger, 1f);
        else input.SetKey(Key.W, true);
        f.Run.Frames(5);
        // Confirms the setup, since the expected pause depends on the last device being the
        // intended one.
        Assert.Equal(padDrove ? InputDevice.Gamepad : InputDevice.Keyboard, f.Host.Actions.LastDevice);

        // The desktop reports a pad that is gone as released and not connected.
        input.GamepadConnected = false;
        input.SetPadAxis(PadAxis.RightTrigger, 0f);
        f.Run.Frame();
        Assert.Equal(pauses, f.Gp.IsPaused);
        input.SetKey(Key.W, false);
        // With the keyboard driving nothing was paused, so there is nothing to resume.
        if (!pauses) return;
        Assert.Equal(0f, f.Host.Time.TimeScale);

        // Back in and resumed: the pad drives again, with no restart.
        input.GamepadConnected = true;
        input.SetPadButton(PadButton.Start, true);
        f.Run.Frame();
        input.SetPadButton(PadButton.Start, false);
        Assert.False(f.Gp.IsPaused);
        // The trigger is pulled only after the resume, so the throttle below comes from fresh
        // input and not from a value held since before the unplugging.
        input.SetPadAxis(PadAxis.RightTrigger, 1f);
        f.Run.Frame();
        Assert.Equal(1f, vc.LastInput.Throttle);
    }
}
