using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>The forklift on its rig: rear-wheel steering, up a trailer's ramp into the bed.</summary>
[Collection("Vehicles")]
public sealed class ForkliftDrivingTests : IDisposable
{
    readonly Yard _yard = new();
    readonly ITestOutputHelper _out;
    public ForkliftDrivingTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _yard.Dispose();

    /// <summary>A parked box trailer, open at the back with its ramp down, its tail at z = 0, facing +Z.</summary>
    SceneObject ParkedTrailer()
    {
        var profile = TrailerProfile.CurtainSider;
        var t = new SceneObject("ParkedTrailer");
        var rearFromAxle = profile.KingpinToAxle + profile.KingpinSetback - profile.Length;
        t.LocalPosition = new Vector3(0, 0, -rearFromAxle);
        VehicleRigs.TrailerBoxes(t, profile, openRear: true);
        var tail = t.AddChild("Tail");
        tail.LocalPosition = new Vector3(0, 0, rearFromAxle);
        VehicleRigs.Ramp(tail, "Ramp", profile.BedHeight, 3.6f, 2.2f);
        _yard.Scene.Add(t);
        return t;
    }

    [Fact]
    public void Drives_up_the_ramp_into_the_trailer_bed_and_stops_at_the_front_wall()
    {
        ParkedTrailer();
        var fl = _yard.Forklift(new Vector3(0, 0, -12));
        _yard.Hold(Key.W, true);
        var maxY = 0f;
        _yard.Drive(25, () => maxY = MathF.Max(maxY, fl.Object.Position.Y));
        var p = fl.Object.Position;
        _out.WriteLine($"forklift at {p}, highest {maxY:0.00} m");
        Assert.InRange(p.Y, TrailerProfile.CurtainSider.BedHeight - 0.05f, TrailerProfile.CurtainSider.BedHeight + 0.05f);
        Assert.True(p.Z > 8, "well inside the bed");
        // The front wall stops it: never past the trailer's front.
        Assert.True(p.Z < TrailerProfile.CurtainSider.Length - 0.5f);
        Assert.InRange(fl.SpeedKmh, 0f, 1f);
    }

    [Fact]
    public void Steers_with_its_rear_wheels_and_cannot_drive_through_the_trailer_side()
    {
        ParkedTrailer();
        var fl = _yard.Forklift(new Vector3(5, 0, 6), yawDegrees: 90); // facing −X... towards the trailer side at x = 1.3
        fl.Object.Rotation = MathUtil.FromYawDegrees(-90);
        _yard.Run.Frame();
        _yard.Hold(Key.W, true);
        _yard.Drive(8);
        Assert.True(fl.Object.Position.X > 1.2f, $"at {fl.Object.Position}");
        Assert.InRange(fl.Object.Position.Y, -0.01f, 0.01f);
        _yard.Hold(Key.W, false);
        Assert.True(fl.Dynamics.Profile.RearWheelSteering);
    }
}
