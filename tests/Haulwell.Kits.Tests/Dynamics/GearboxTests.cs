/*
 * Checks how gear requests, pedals and road speed together decide which gear a vehicle is in. Gear
 * numbers start at 0 for first and use -1 for reverse, so the failure messages add 1. With
 * semiAutomatic set to true the tests change direction through ChangeGear; with false the brake
 * and throttle pedals do it. Tests about an end result use Run or TimeUntil and assert afterwards,
 * while those about a rule that must hold throughout step the vehicle themselves and compare each
 * step with the one before.
 */
using Xunit;
using System.Numerics;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Tests.Dynamics;

public class GearboxTests
{
    /// <summary>
    /// TruckNames builds a new list on each read, so adding the forklift here does not leak into
    /// the theories that are meant for trucks alone.
    /// </summary>
    public static TheoryData<string> AllVehicles
    {
        get
        {
            var data = Presets.TruckNames;
            data.Add(VehicleProfile.Forklift25.Name);
            return data;
        }
    }

    /// <summary>
    /// Projects the distance travelled onto a fixed direction: 3 m straight back gives -3, and
    /// sideways movement adds nothing.
    /// </summary>
    private static float DistanceAhead(VehicleDynamics vehicle, Vector3 from, Vector3 forward) =>
        Vector3.Dot(vehicle.Position - from, forward);

    [Theory]
    [MemberData(nameof(AllVehicles))]
    public void With_the_semi_automatic_box_gear_minus_1_and_throttle_backs_up_and_gear_0_drives_forward_again(string name)
    {
        var vehicle = DrivingCourse.NewVehicle(Presets.Vehicle(name), semiAutomatic: true);
        var start = vehicle.Position;
        // Taken before the vehicle moves, so that both halves of the test measure along the same
        // line.
        var forward = vehicle.Forward;

        vehicle.ChangeGear(-1);
        DrivingCourse.Run(vehicle, new VehicleInput(0.6f, 0f, 0f), 5f);
        Assert.Equal(-1, vehicle.Gear);
        Assert.Equal("R", vehicle.GearLabel);
        Assert.True(vehicle.ForwardSpeed < -0.5f, $"speed {vehicle.ForwardSpeed} m/s");
        Assert.True(DistanceAhead(vehicle, start, forward) < -1f);

        // The vehicle is still rolling backwards here. The 10 s that follow must cover stopping,
        // changing gear and getting more than 1 m ahead of this point.
        var turnaround = vehicle.Position;
        vehicle.ChangeGear(0);
        DrivingCourse.Run(vehicle, new VehicleInput(0.6f, 0f, 0f), 10f);
        Assert.True(vehicle.Gear >= 0);
        Assert.True(vehicle.ForwardSpeed > 0.5f, $"speed {vehicle.ForwardSpeed} m/s");
        Assert.True(DistanceAhead(vehicle, turnaround, forward) > 1f);
    }

    [Fact]
    public void With_the_semi_automatic_box_holding_the_brake_at_a_standstill_does_not_select_reverse()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420, semiAutomatic: true);
        DrivingCourse.Run(truck, new VehicleInput(0f, 1f, 0f), 5f);
        Assert.Equal(0, truck.Gear);
        Assert.Equal(0f, truck.ForwardSpeed);
        // Exact equality: the truck may not creep at all while the brake is held.
        Assert.Equal(Vector3.Zero, truck.Position);
    }

    [Fact]
    public void As_a_plain_automatic_holding_the_brake_at_a_standstill_engages_reverse_and_then_throttle_brakes_and_engages_forward()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420, semiAutomatic: false);
        DrivingCourse.Run(truck, new VehicleInput(1f, 0f, 0f), 4f);
        // TimeUntil ends at the first moment of standstill, so the gear checked next shows what
        // was engaged while the truck was still braking. The NaN check catches a truck that did
        // not stop within the limit.
        float brakingTime = DrivingCourse.TimeUntil(truck, new VehicleInput(0f, 1f, 0f), v => v.ForwardSpeed == 0f, 20f);
        Assert.False(float.IsNaN(brakingTime));
        Assert.True(truck.Gear >= 0, "the brake pedal must stop the truck before it selects reverse");

        // The same pedal as before, now held on at a standstill, is what selects reverse and then
        // drives backwards.
        DrivingCourse.Run(truck, new VehicleInput(0f, 1f, 0f), 4f);
        Assert.Equal(-1, truck.Gear);
        Assert.True(truck.ForwardSpeed < -0.5f, $"speed {truck.ForwardSpeed} m/s");

        // Throttle while reversing is the brake, then forward drive.
        float stopped = DrivingCourse.TimeUntil(truck, new VehicleInput(1f, 0f, 0f), v => v.ForwardSpeed >= 0f, 20f);
        Assert.False(float.IsNaN(stopped));
        DrivingCourse.Run(truck, new VehicleInput(1f, 0f, 0f), 4f);
        Assert.True(truck.Gear >= 0);
        Assert.True(truck.ForwardSpeed > 0.5f, $"speed {truck.ForwardSpeed} m/s");
    }

    [Fact]
    public void Reverse_asked_for_at_speed_waits_until_the_truck_has_stopped_and_the_throttle_brakes_meanwhile()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Atlas460, semiAutomatic: true);
        DrivingCourse.TimeUntil(truck, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= 40f, 60f);
        truck.ChangeGear(-1);
        // The request is only pending at this point: TargetGear already shows reverse, although
        // the truck is rolling forwards at about 40 km/h.
        Assert.True(truck.IsChangingGear);
        Assert.Equal(-1, truck.TargetGear);

        truck.Input = new VehicleInput(1f, 0f, 0f);
        float previous = truck.ForwardSpeed;
        bool reversed = false;
        for (int i = 0, n = DrivingCourse.StepsFor(40f); i < n; i++)
        {
            truck.Step(DrivingCourse.Dt);
            if (truck.Gear < 0)
            {
                if (!reversed)
                {
                    // Here previous is the speed before the step that engaged reverse, which may
                    // be at most 0.5 m/s. Only the first such step is checked, since the truck
                    // picks up speed backwards afterwards.
                    Assert.True(MathF.Abs(previous) <= 0.5f + 1e-3f, $"reverse engaged at {previous} m/s");
                }

                reversed = true;
            }
            else
            {
                // Full throttle is held all this time, so a speed that does not rise shows that
                // the pedal is not driving forward. The small margin allows for rounding.
                Assert.True(truck.ForwardSpeed <= previous + 1e-4f, "the throttle drove forward while reverse was waiting");
            }

            previous = truck.ForwardSpeed;
        }

        Assert.True(reversed);
        Assert.True(truck.ForwardSpeed < -0.5f);
    }

    [Fact]
    public void Asking_for_first_gear_at_speed_never_over_revs_the_engine()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420, semiAutomatic: true);
        DrivingCourse.TimeUntil(truck, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= 70f, 60f);
        truck.ChangeGear(0);
        float highest = 0f;
        for (int i = 0, n = DrivingCourse.StepsFor(5f); i < n; i++)
        {
            truck.Step(DrivingCourse.Dt);
            // Sampled after each step, because a brief peak during a downshift would be gone by
            // the end of the 5 s.
            highest = MathF.Max(highest, truck.EngineRpm);
        }

        // Gears count from 0, so this demands seventh or higher even though first was requested.
        Assert.True(truck.Gear > 5, $"dropped into gear {truck.GearLabel} at {truck.SpeedKmh} km/h");
        Assert.True(highest <= VehicleProfile.Hauler420.MaxRpm, $"{highest} rpm");
    }

    [Theory]
    [MemberData(nameof(Presets.TruckNames), MemberType = typeof(Presets))]
    public void Flat_out_the_box_climbs_the_gears_in_order_without_hunting_and_cuts_drive_while_shifting(string name)
    {
        var profile = Presets.Vehicle(name);
        var truck = DrivingCourse.NewVehicle(profile);
        truck.Input = new VehicleInput(1f, 0f, 0f);
        int gear = truck.Gear;
        int shifts = 0;
        float previousSpeed = 0f;
        for (int i = 0, n = DrivingCourse.StepsFor(60f); i < n; i++)
        {
            // Read before the step and again after it. Only a step that both begins and ends
            // inside a gear change must be without drive; the steps where a change starts or
            // finishes may still have some.
            bool changing = truck.IsChangingGear;
            truck.Step(DrivingCourse.Dt);
            Assert.True(truck.Gear >= gear, $"{name}: shifted down from {gear + 1} to {truck.Gear + 1} at full throttle");
            // These differences add up to the last gear minus the starting one, so the final
            // comparison with gear holds only if the truck set off in gear 0.
            shifts += truck.Gear - gear;
            gear = truck.Gear;
            Assert.InRange(truck.EngineRpm, profile.IdleRpm - 1f, profile.MaxRpm);
            if (changing && truck.IsChangingGear)
            {
                Assert.Equal(0f, truck.EngineLoad);
                Assert.True(truck.ForwardSpeed <= previousSpeed, $"{name}: gained speed during a gear change");
            }

            previousSpeed = truck.ForwardSpeed;
        }

        // Index 9 is tenth gear.
        Assert.True(gear >= 9, $"{name}: only reached gear {gear + 1}");
        Assert.Equal(gear, shifts);
    }

    [Fact]
    public void Braking_to_a_stop_brings_the_box_back_to_first_gear()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Titan500);
        DrivingCourse.TimeUntil(truck, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= 60f, 60f);
        Assert.True(truck.Gear > 5);
        DrivingCourse.TimeUntil(truck, new VehicleInput(0f, 1f, 0f), v => v.ForwardSpeed == 0f, 30f);
        // One second without pedals lets the box finish its change and the engine settle before
        // gear and idle speed are checked.
        DrivingCourse.Run(truck, VehicleInput.None, 1f);
        Assert.Equal(0, truck.Gear);
        Assert.Equal(VehicleProfile.Titan500.IdleRpm, truck.EngineRpm, 1f);
    }

    [Theory]
    [InlineData(-7, -1)]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(40, 11)]
    public void Gear_requests_outside_the_box_select_the_nearest_gear_there_is(int requested, int expected)
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        // No step follows, so the test reads TargetGear, not Gear. The Hauler420 has forward gears
        // 0 to 11 and reverse at -1, so 40 becomes 11 and -7 becomes -1.
        truck.ChangeGear(requested);
        Assert.Equal(expected, truck.TargetGear);
    }
}
