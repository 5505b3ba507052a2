/*
 * Plays the on-screen drive controls with a simulated pointer and checks the steering, speed and
 * lifter values that come out. BuildControls assembles the canvas in code, and the tests then move
 * the pointer or drag while the Yard helper advances the simulation. VehicleSettings choose
 * between touch buttons, tilt and steering wheel, and the tests set them before building the
 * controls. Screen coordinates grow downwards, so a smaller Y is higher up.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Controls;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>A forklift's lifter as the game's input behaviour exposes it.</summary>
public sealed class FakeLifter : Behaviour, ILifterInput
{
    /// <summary>
    /// Starts at -7, outside the slider's range of -0.2 to 3, so a lifter that still reads -7 has
    /// not been written to.
    /// </summary>
    public float lifterInput { get; set; } = -7;
}

/// <summary>The on-screen drive controls played with the pointer.</summary>
[Collection("Vehicles")]
public sealed class DriveControlsTests : IDisposable
{
    readonly Yard _yard = new();
    /// <summary>
    /// Filled by BuildControls, which a test must call before it uses this field.
    /// </summary>
    DriveControls _controls = null!;
    public void Dispose() => _yard.Dispose();

    /// <summary>
    /// Takes the corner with the smallest coordinates, not the centre: x 40 and y 560 give a button
    /// centred on (90, 610).
    /// </summary>
    static UiButton Button(SceneObject parent, string name, float x, float y)
    {
        var o = parent.AddChild(name);
        o.AddComponent(UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(100, 100)));
        o.AddComponent(new UiImage());
        return o.AddComponent(new UiButton());
    }

    /// <summary>Pedals bottom right, steering bottom left, the wheel at (200, 500), the lifter on the right.</summary>
    DriveControls BuildControls()
    {
        // The canvas stays out of the scene until its parts are built and assigned, so
        // DriveControls enters with its references set. The frame run after adding it gives the
        // controls an update before a test reads a rectangle or presses anything.
        var canvas = new SceneObject("DriveControls");
        canvas.AddComponent(new UiCanvas());
        canvas.AddComponent(UiRect.Fill());
        var c = canvas.AddComponent(new DriveControls());
        var touch = canvas.AddChild("Touch");
        touch.AddComponent(UiRect.Fill());
        c.touchSet = touch;
        c.leftButton = Button(touch, "Left", 40, 560);
        c.rightButton = Button(touch, "Right", 180, 560);
        var wheelSet = canvas.AddChild("Wheel");
        wheelSet.AddComponent(UiRect.Fill());
        c.wheelSet = wheelSet;
        var wheel = wheelSet.AddChild("SteeringWheel");
        wheel.AddComponent(UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(100, 400), new Vector2(200, 200)));
        wheel.AddComponent(new UiImage());
        c.steeringWheel = wheel.AddComponent(new SteeringWheelControl());
        var tilt = canvas.AddChild("Tilt");
        c.tiltSet = tilt;
        c.throttleButton = Button(canvas, "Accelerate", 1140, 560);
        c.brakeButton = Button(canvas, "Brake", 1000, 560);
        c.handbrakeButton = Button(canvas, "Handbrake", 1000, 440);
        var slider = canvas.AddChild("Lifter");
        slider.AddComponent(UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(1200, 100), new Vector2(50, 250)));
        slider.AddComponent(new UiImage());
        c.lifterSlider = slider.AddComponent(new UiSlider { MinValue = -0.2f, MaxValue = 3f, Vertical = true });
        _yard.Scene.Add(canvas);
        _yard.Run.Frame();
        return _controls = c;
    }

    /// <summary>
    /// Finds the control by object name and moves the pointer to its centre before changing the
    /// mouse button. There is a single pointer, so one control must be released before another is
    /// pressed. The change reaches the controls when the next frame runs.
    /// </summary>
    void Press(string name, bool down)
    {
        var r = _yard.Scene.Find(name)!.GetComponent<UiRect>()!;
        _yard.Host.Input.SetPointer(r.ScreenRect.Center);
        _yard.Host.Input.SetMouseButton(MouseButton.Left, down);
    }

    [Theory]
    [InlineData(false, false, "Touch")]
    [InlineData(true, false, "Tilt")]
    [InlineData(false, true, "Wheel")]
    public void The_visible_set_follows_the_settings(bool tilt, bool wheel, string shown)
    {
        VehicleSettings.Of(_yard.Host).accelerometerSteering = tilt;
        VehicleSettings.Of(_yard.Host).steeringWheelSteering = wheel;
        BuildControls();
        _yard.Run.Frame();
        // Checks the three sets together, so the test fails if a second one stays visible beside
        // the expected one.
        foreach (var set in new[] { "Touch", "Tilt", "Wheel" })
            Assert.Equal(set == shown, _controls.Object.Find(set)!.ActiveSelf);
        Assert.True(_controls.throttleButton!.Object.ActiveInHierarchy, "pedals in every mode");
        Assert.True(_controls.brakeButton!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void Touch_buttons_held_with_the_pointer_drive_and_steer()
    {
        var vc = _yard.Truck(VehicleProfile.Ranger410, Vector3.Zero);
        BuildControls();
        Press("Accelerate", true);
        _yard.Drive(3);
        Assert.True(vc.ForwardSpeed > 1.5f, $"speed {vc.ForwardSpeed}");
        Press("Accelerate", false);
        // Gives the release a frame of its own before the pointer goes down on another button. The
        // truck keeps rolling from the 3 s of gas while it is steered.
        _yard.Run.Frame();
        Press("Right", true);
        _yard.Drive(1.5f);
        Assert.True(vc.SteerAngle > 10, $"steer {vc.SteerAngle}");
        Press("Right", false);
        _yard.Run.Frame();
        Press("Left", true);
        _yard.Drive(3);
        Assert.True(vc.SteerAngle < -10, $"steer {vc.SteerAngle}");
        Press("Left", false);
        _yard.Run.Frame();
        Press("Brake", true);
        // DriveUntil returns NaN when the time runs out, so this requires the truck to stop within
        // 20 s.
        Assert.False(float.IsNaN(_yard.DriveUntil(() => vc.SpeedKmh < 0.1f, 20)));
    }

    [Fact]
    public void The_wheel_turns_by_dragging_steers_and_springs_back()
    {
        VehicleSettings.Of(_yard.Host).steeringWheelSteering = true;
        var vc = _yard.Truck(VehicleProfile.Ranger410, Vector3.Zero);
        BuildControls();
        var wheel = _controls.steeringWheel!;
        var centre = wheel.Object.GetComponent<UiRect>()!.ScreenRect.Center;
        // From the top of the rim a quarter turn clockwise, and hold.
        _yard.Run.Drag(centre + new Vector2(0, -80), centre + new Vector2(80, 0), frames: 12, release: false);
        Assert.InRange(wheel.Angle, 80f, 95f);
        // A quarter turn of the wheel is expected to give about half of full steer.
        Assert.InRange(_controls.Current.Steer, 0.4f, 0.55f);
        _yard.Drive(1.5f);
        Assert.True(vc.SteerAngle > 5, $"steer {vc.SteerAngle}");
        _yard.Host.Input.SetMouseButton(MouseButton.Left, false);
        _yard.Drive(0.5f);
        // Half a second after the release the wheel must be back at exactly zero. The truck's road
        // wheels follow more slowly and get another 2 s to come within one degree.
        Assert.Equal(0f, wheel.Angle);
        _yard.Drive(2);
        Assert.InRange(vc.SteerAngle, -1f, 1f);
    }

    [Fact]
    public void Tilt_on_the_desktop_is_the_held_mouse_offset_from_the_centre()
    {
        VehicleSettings.Of(_yard.Host).accelerometerSteering = true;
        var vc = _yard.Truck(VehicleProfile.Ranger410, Vector3.Zero);
        BuildControls();
        var input = _yard.Host.Input;
        // The pointer goes to x = 832, which is 192 px or 0.3 of the half width to the right of
        // the centre at 640. The test expects about half steer from that.
        input.SetPointer(new Vector2(640 + 0.3f * 1280 * 0.5f, 300));
        input.SetMouseButton(MouseButton.Left, true);
        _yard.Drive(1.5f);
        Assert.InRange(_controls.TiltSteer, 0.45f, 0.55f);
        Assert.True(vc.SteerAngle > 5);
        // x = 100 lies 540 px left of the centre, about 0.84 of the half width, and already has to
        // give full left steer of exactly -1.
        input.SetPointer(new Vector2(100, 300));
        _yard.Drive(2);
        Assert.Equal(-1f, _controls.TiltSteer);
        Assert.True(vc.SteerAngle < -5);
        // Not held: no tilt.
        input.SetMouseButton(MouseButton.Left, false);
        _yard.Run.Frame();
        Assert.Equal(0f, _controls.TiltSteer);
        // A stick (or a device) reported as tilt.
        input.Tilt = new Vector3(0.25f, 0, 0);
        _yard.Run.Frame();
        // With the mouse button up the value comes from the reported tilt, and the expected steer
        // is twice its X: 0.25 gives 0.5.
        Assert.Equal(0.5f, _controls.TiltSteer, 3);
    }

    [Fact]
    public void The_lifter_slider_feeds_every_forklift_only_while_the_forklift_controls_are_on()
    {
        var fork = false;
        // The setting is a function that reads the local variable, so changing fork later switches
        // the forklift controls without rebuilding them.
        VehicleSettings.Of(_yard.Host).ForkControls = () => fork;
        var first = _yard.Forklift(new Vector3(-10, 0, 0));
        var lifterA = first.Object.AddComponent(new FakeLifter());
        BuildControls();
        _controls.lifterSlider!.Value = 1.5f;
        _yard.Run.Frame();
        Assert.Equal(-7f, lifterA.lifterInput);

        fork = true;
        _yard.Run.Frame();
        // The slider was set to 1.5 while the controls were off and has not moved since, so
        // switching them on must pass on its current value without waiting for a change.
        Assert.Equal(1.5f, lifterA.lifterInput);

        // A forklift that comes into the scene later is collected too.
        var root = VehicleRigs.Forklift("Forklift2", VehicleRigs.YardForklift);
        var lifterB = root.AddComponent(new FakeLifter());
        root.LocalPosition = new Vector3(10, 0, 0);
        _yard.Scene.Add(root);
        _yard.Run.Frame();
        _yard.Run.Frame();
        Assert.Equal(1.5f, lifterB.lifterInput);
        Assert.Equal(2, _controls.Lifters.Count);

        // Dragging the slider moves both.
        var r = _controls.lifterSlider.Object.GetComponent<UiRect>()!.ScreenRect;
        // The slider spans y 100 to 350. The drag runs from 349, near its bottom, to 80, which is
        // 20 px above its top, so the value must end at the maximum of 3.
        _yard.Run.Drag(new Vector2(r.Center.X, r.Bottom - 1), new Vector2(r.Center.X, r.Y - 20));
        Assert.Equal(3f, lifterA.lifterInput, 2);
        Assert.Equal(3f, lifterB.lifterInput, 2);

        fork = false;
        _controls.lifterSlider.Value = 0;
        _yard.Run.Frame();
        // With the controls off again the lifter keeps the last value it was given, 3, and does
        // not follow the slider down to 0.
        Assert.Equal(3f, lifterA.lifterInput, 2);
    }
}
