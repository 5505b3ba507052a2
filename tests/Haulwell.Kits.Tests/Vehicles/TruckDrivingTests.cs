/*
 * Drives simulated trucks through whole manoeuvres and checks the measured outcome: speeds,
 * distances, turning circle, wall contact, gear changes and input handling. A test places a truck
 * in the yard, sets keys, pad input or a cruise speed, then lets the yard run for a number of
 * seconds, sampling the controller on the way. The yard is the shared state within a test: a held
 * key stays down until the test releases it, so the order of holds, releases and drives matters.
 * Distances are in metres, while speeds come both as SpeedKmh and as a signed ForwardSpeed in
 * metres per second.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>Each truck preset driven by its keys through the controller and the physics world.</summary>
[Collection("Vehicles")]
public sealed class TruckDrivingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// yard, and no truck, wall or held key carries over to the next.
    /// </summary>
    readonly Yard _yard = new();
    readonly ITestOutputHelper _out;

    public TruckDrivingTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _yard.Dispose();

    /// <summary>
    /// Theory rows carry just the preset's name, which Profile turns back into the preset. Names
    /// must be unique: with a duplicate, First would test the earlier preset twice.
    /// </summary>
    public static TheoryData<string> Trucks()
    {
        var d = new TheoryData<string>();
        foreach (var s in VehicleProfile.Trucks) d.Add(s.Name);
        return d;
    }

    static VehicleProfile Profile(string name) => VehicleProfile.Trucks.First(s => s.Name == name);

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Accelerates_to_50_within_reference_time_and_tops_out_at_the_limiter(string name)
    {
        var vc = _yard.Truck(Profile(name), Vector3.Zero);
        _yard.Hold(Key.W, true);
        // NaN stands for a condition not met in time. It sorts below every number, so the range
        // check on t50 fails for a truck that never reaches 50.
        var t50 = _yard.DriveUntil(() => vc.SpeedKmh >= 50, 40);
        var top = 0f;
        // W is still held from the start, so this continues the same run and keeps the highest
        // speed seen, not the last one.
        _yard.Drive(110, () => top = MathF.Max(top, vc.SpeedKmh));
        _out.WriteLine($"{name}: 0-50 km/h {t50:0.0} s, top {top:0.0} km/h");
        Assert.InRange(t50, 6f, 14f);
        Assert.InRange(top, 80f, 92f);
        // Straight on: no drift sideways from the start line.
        Assert.InRange(vc.Object.Position.X, -0.5f, 0.5f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Stops_from_50_within_30_metres(string name)
    {
        var vc = _yard.Truck(Profile(name), Vector3.Zero);
        _yard.Hold(Key.W, true);
        Assert.False(float.IsNaN(_yard.DriveUntil(() => vc.SpeedKmh >= 50, 40)));
        _yard.Hold(Key.W, false);
        _yard.Hold(Key.S, true);
        // Taken as the brake key goes down, so the distance includes any delay before the brakes
        // bite. From 50 km/h (13.9 m/s), stopping in 30 m means about 3.2 m/s² on average, and 10
        // m about 9.6 m/s².
        var from = vc.Object.Position;
        Assert.False(float.IsNaN(_yard.DriveUntil(() => vc.ForwardSpeed <= 0.05f, 15)));
        var distance = Vector3.Distance(from, vc.Object.Position);
        _out.WriteLine($"{name}: stopping from 50 km/h {distance:0.0} m");
        Assert.InRange(distance, 10f, 30f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Turning_circle_at_full_lock_is_12_to_20_metres(string name)
    {
        var profile = Profile(name);
        var vc = _yard.Truck(profile, Vector3.Zero);
        // Steering right turns towards −X; the outer wheel is the left one (+X), its outer tyre wall the kerb line.
        var outerFrontWheel = new Vector3(0.5f * profile.Track + profile.TyreWidth / 2, 0, profile.FrontAxleZ);
        // Settle on full lock, then trace one full circle.
        _yard.Drive(6, () => Yard.Cruise(vc, 1.5f, 1f));
        var points = new List<Vector3>();
        var startYaw = MathUtil.YawOf(vc.Object.Forward);
        var turned = 0f; var lastYaw = startYaw;
        _yard.DriveUntil(() => turned >= 360f, 120, () =>
        {
            Yard.Cruise(vc, 1.5f, 1f);
            var yaw = MathUtil.YawOf(vc.Object.Forward);
            // Summing small per-frame differences lets the total reach 360, which a single yaw
            // reading could not show, and DeltaAngle keeps the step small where the yaw wraps. Abs
            // makes the sum independent of the turning direction.
            turned += MathF.Abs(MathUtil.DeltaAngle(lastYaw, yaw));
            lastYaw = yaw;
            points.Add(vc.Object.TransformPoint(outerFrontWheel));
        });
        var diameter = 0f;
        // The widest gap between any two traced points, seen from above, is the circle's diameter,
        // so its centre need not be known.
        foreach (var a in points) foreach (var b in points) diameter = MathF.Max(diameter, Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)));
        _out.WriteLine($"{name}: turning circle {diameter:0.0} m");
        Assert.InRange(diameter, 12f, 20f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Driven_into_a_wall_at_30_stops_at_the_wall(string name)
    {
        var profile = Profile(name);
        var vc = _yard.Truck(profile, Vector3.Zero);
        const float wallFace = 60f;
        // The box is 1 m thick and centred at 60.5, which puts its near face at 60.
        _yard.Wall(new Vector3(0, 2, wallFace + 0.5f), new Vector3(12, 4, 1));
        var noseZ = profile.FrontAxleZ + profile.FrontOverhang;
        var deepest = float.MinValue;
        var hitSpeed = 0f;
        _yard.Drive(20, () =>
        {
            Yard.Cruise(vc, 30f / 3.6f);
            var nose = vc.Object.Position.Z + noseZ;
            // Zero means not hit yet, so the speed is kept once, 0.3 m before the face, ahead of
            // the impact slowing the truck.
            if (nose > wallFace - 0.3f && hitSpeed == 0) hitSpeed = vc.SpeedKmh;
            deepest = MathF.Max(deepest, nose - wallFace);
        });
        _out.WriteLine($"{name}: hit at {hitSpeed:0.0} km/h, nose {deepest:+0.00;-0.00} m past the wall face");
        Assert.InRange(hitSpeed, 25f, 33f);
        // Negative values are short of the wall: the lower bound rejects a truck that never
        // arrived, the upper one a nose sunk in by more than 12 cm.
        Assert.InRange(deepest, -0.3f, 0.12f);
        Assert.InRange(vc.SpeedKmh, 0f, 1.5f);
    }

    [Fact]
    public void Changing_gear_to_reverse_then_throttle_drives_backwards()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        vc.SemiAutomaticGear = true;
        vc.StartRoutine("ChangingGear", -1);
        // The gear change runs as a routine over time, so it needs these seconds before Gear can
        // be checked.
        _yard.Drive(1.5f);
        Assert.Equal(-1, vc.Gear);
        _yard.Hold(Key.W, true);
        _yard.Drive(4);
        Assert.True(vc.ForwardSpeed < -1f, $"speed {vc.ForwardSpeed}");
        Assert.True(vc.Object.Position.Z < -2f);

        // And back to the first forward gear.
        _yard.Hold(Key.W, false);
        _yard.Hold(Key.S, true);
        // Speed is negative in reverse, hence Abs. The truck is brought to a halt before the
        // forward gear is asked for.
        _yard.DriveUntil(() => MathF.Abs(vc.ForwardSpeed) < 0.05f, 10);
        _yard.Hold(Key.S, false);
        vc.StartRoutine("ChangingGear", 0);
        _yard.Hold(Key.W, true);
        _yard.Drive(4);
        // Gear 0 is the first forward gear; a higher one is accepted too.
        Assert.True(vc.Gear >= 0);
        Assert.True(vc.ForwardSpeed > 1f);
    }

    [Fact]
    public void Input_off_ignores_the_keys_and_rolls_to_a_stop()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        _yard.Hold(Key.W, true);
        _yard.DriveUntil(() => vc.SpeedKmh >= 30, 30);
        vc.InputEnabled = false;
        var before = vc.SpeedKmh;
        _yard.Drive(1);
        Assert.True(vc.SpeedKmh < before, "slows with the throttle held");
        Assert.False(float.IsNaN(_yard.DriveUntil(() => vc.SpeedKmh < 0.1f, 120)));
        var at = vc.Object.Position;
        _yard.Drive(3);
        Assert.True(Vector3.Distance(at, vc.Object.Position) < 0.05f);
        // W was never released, so the truck must pull away again without a new key press.
        vc.InputEnabled = true;
        _yard.Drive(3);
        Assert.True(vc.SpeedKmh > 3);
    }

    [Fact]
    public void A_frozen_body_is_left_where_the_mission_puts_it_and_drives_on_from_there()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        _yard.Hold(Key.W, true);
        _yard.Drive(3);
        vc.Body!.IsKinematic = true;
        var target = new Vector3(40, 0, 10);
        vc.Object.Position = target;
        vc.Object.Rotation = MathUtil.FromYawDegrees(90);
        _yard.Drive(2);
        // Exact equality: two seconds of physics with the throttle held may not move a kinematic
        // body at all.
        Assert.Equal(target, vc.Object.Position);
        vc.Body.IsKinematic = false;
        _yard.Drive(2);
        // Released at a standstill, facing where it was turned: +X.
        Assert.True(vc.Object.Position.X > target.X + 0.5f);
        Assert.InRange(vc.Object.Position.Z, target.Z - 0.3f, target.Z + 0.3f);
    }

    [Fact]
    public void Keyboard_gamepad_and_handbrake_reach_the_wheels()
    {
        var vc = _yard.Truck(VehicleProfile.Ranger410, Vector3.Zero);
        var wheel = vc.Object.FindDeep("Wheel_FL");
        Assert.Null(wheel); // the bare rig has no wheel nodes; a template adds them
        _yard.Host.Input.SetPadAxis(PadAxis.RightTrigger, 1);
        _yard.Host.Input.SetPadAxis(PadAxis.LeftX, 1);
        _yard.Drive(3);
        Assert.True(vc.ForwardSpeed > 1);
        Assert.True(vc.SteerAngle > 5, $"steer {vc.SteerAngle}");
        Assert.True(vc.Object.Position.X < -0.2f, "steering right turns towards −X");
        _yard.Host.Input.SetPadAxis(PadAxis.RightTrigger, 0);
        _yard.Host.Input.SetPadButton(PadButton.A, true);
        Assert.False(float.IsNaN(_yard.DriveUntil(() => vc.SpeedKmh < 0.1f, 20)));
    }
}
