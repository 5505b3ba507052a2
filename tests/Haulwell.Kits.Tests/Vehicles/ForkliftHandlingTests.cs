using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>
/// The yard forklift as a newcomer drives it with the keys: a tap is a small move, a held key gathers speed and
/// lock gradually, and the trailer's ramp is climbed from a standstill at its foot.
/// </summary>
[Collection("Vehicles")]
public sealed class ForkliftHandlingTests(ITestOutputHelper output)
{
    [Theory]
    // held W for s: speed after it (km/h) within [min, max]
    [InlineData(0.3f, 0f, 4f)]
    [InlineData(1f, 3f, 7.5f)]
    [InlineData(2f, 6f, 11f)]
    [InlineData(7f, 17f, 21f)]   // still the reference travel speed when held on
    public void A_held_gas_key_inches_first_and_gathers_speed_the_longer_it_is_held(float seconds, float min, float max)
    {
        using var y = new Yard();
        var fl = y.Forklift(Vector3.Zero);
        y.Hold(Key.W, true);
        var peak = 0f;
        y.Drive(seconds, () => peak = MathF.Max(peak, fl.SpeedKmh));
        y.Hold(Key.W, false);
        // What it reaches once the key is up counts too: a tap must not carry on into a dash.
        y.Drive(1f, () => peak = MathF.Max(peak, fl.SpeedKmh));
        output.WriteLine($"W held {seconds} s: up to {peak:0.0} km/h");
        Assert.InRange(peak, min, max);
    }

    [Theory]
    // cruising at km/h, steer key held for s: heading change once settled, degrees within [min, max]
    [InlineData(4.7f, 0.25f, 1f, 5f)]
    [InlineData(4.7f, 0.5f, 4f, 12f)]
    [InlineData(4.7f, 1f, 18f, 40f)]
    [InlineData(4.7f, 3f, 150f, 400f)]   // held on, it still turns about its own length
    [InlineData(10f, 0.5f, 3f, 14f)]
    [InlineData(15f, 0.5f, 3f, 12f)]
    public void A_steer_key_turns_it_in_proportion_to_how_long_it_is_held(float kmh, float seconds, float min, float max)
    {
        foreach (var key in new[] { Key.D, Key.A })
        {
            using var y = new Yard();
            var fl = y.Forklift(Vector3.Zero);
            var speed = kmh / 3.6f;
            y.Drive(4f, () => Yard.Cruise(fl, speed));
            var heading = MathUtil.YawOf(fl.Object.Forward);
            var turned = 0f;
            var t = 0f;
            y.Drive(seconds + 1.5f, () =>
            {
                Yard.Cruise(fl, speed);
                y.Hold(key, t < seconds);
                t += y.Run.FrameTime;
                var now = MathUtil.YawOf(fl.Object.Forward);
                turned += MathUtil.DeltaAngle(heading, now);
                heading = now;
            });
            output.WriteLine($"{kmh} km/h, {key} held {seconds} s: {turned:0.0}°");
            // D turns right (heading down), A left.
            Assert.Equal(key == Key.D ? -1 : 1, MathF.Sign(turned));
            Assert.InRange(MathF.Abs(turned), min, max);
        }
    }

    [Fact]
    public void Held_gas_climbs_the_trailer_ramp_from_a_standstill_at_its_foot()
    {
        using var y = new Yard();
        var profile = TrailerProfile.CurtainSider;
        var t = new SceneObject("ParkedTrailer");
        var rearFromAxle = profile.KingpinToAxle + profile.KingpinSetback - profile.Length;
        t.LocalPosition = new Vector3(0, 0, -rearFromAxle);
        VehicleRigs.TrailerBoxes(t, profile, openRear: true);
        var tail = t.AddChild("Tail");
        tail.LocalPosition = new Vector3(0, 0, rearFromAxle);
        VehicleRigs.Ramp(tail, "Ramp", profile.BedHeight, 3.6f, 2.2f);
        y.Scene.Add(t);
        // Its forks just short of the ramp's foot.
        var fl = y.Forklift(new Vector3(0, 0, -3.6f - 2.4f));
        y.Hold(Key.W, true);
        var took = y.DriveUntil(() => fl.Object.Position.Y > profile.BedHeight - 0.05f && fl.Object.Position.Z > 1f, 15f);
        output.WriteLine($"on the bed after {took:0.0} s, at {fl.Object.Position}");
        Assert.False(float.IsNaN(took), $"still at {fl.Object.Position}, {fl.SpeedKmh:0.0} km/h");
    }

    [Fact]
    public void A_direction_change_while_rolling_is_taken_at_once_brakes_to_a_stop_and_then_drives_the_other_way()
    {
        using var y = new Yard();
        var fl = y.Forklift(Vector3.Zero);
        // As the game drives it: the gas pedal drives whichever way is chosen.
        fl.SemiAutomaticGear = true;
        y.Drive(4f, () => Yard.Cruise(fl, 2.5f));
        Assert.True(fl.ForwardSpeed > 2f);
        fl.External = default;
        // What the gear button does.
        fl.StartRoutine("ChangingGear", -1);
        y.Run.Frame();
        y.Drive(0.3f);
        // Engaged, not held back until a standstill: the gearbox is in reverse while the forklift still rolls on.
        Assert.True(fl.Dynamics.Gear < 0 && !fl.Dynamics.IsChangingGear, $"gear {fl.Dynamics.Gear}, changing {fl.Dynamics.IsChangingGear}");
        Assert.True(fl.ForwardSpeed > 0.3f, $"{fl.ForwardSpeed} m/s");
        y.Hold(Key.W, true);
        var stopped = y.DriveUntil(() => fl.ForwardSpeed <= 0f, 3f);
        var backing = y.DriveUntil(() => fl.ForwardSpeed < -0.5f, 3f);
        y.Hold(Key.W, false);
        output.WriteLine($"stopped after {stopped:0.00} s, backing {backing:0.00} s later");
        Assert.False(float.IsNaN(stopped));
        Assert.False(float.IsNaN(backing));
    }
}
