/*
 * Drives the Forklift25 profile with pedal and steering input and checks speed, rear-wheel
 * steering, crawling and resistance to tipping. Apart from the turning circle, which DrivingCourse
 * measures by itself, a test builds its own vehicle with NewVehicle, moves it with Run, TimeUntil
 * or single steps of DrivingCourse.Dt, then asserts on the state it ends in. Stepping by hand is
 * used where the input must follow the vehicle or a peak has to be caught. No vehicle is shared
 * between tests, so their order does not matter.
 */
using Xunit;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Dynamics;

public class ForkliftTests(ITestOutputHelper output)
{
    private static VehicleProfile Forklift => VehicleProfile.Forklift25;

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Travels_at_17_to_21_kmh_flat_out_forwards_and_backwards(int gear)
    {
        var forklift = DrivingCourse.NewVehicle(Forklift);
        forklift.ChangeGear(gear);
        DrivingCourse.Run(forklift, new VehicleInput(1f, 0f, 0f), 30f);
        output.WriteLine($"gear {gear}: {forklift.SignedSpeedKmh:F1} km/h");
        Assert.InRange(forklift.SpeedKmh, 17f, 21f);
        // SpeedKmh is positive in both gears, as the range above shows, so the direction has to be
        // checked separately through the sign of ForwardSpeed.
        Assert.Equal(gear < 0 ? -1f : 1f, MathF.Sign(forklift.ForwardSpeed));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Rear_wheel_steering_turns_it_in_a_circle_under_6_metres(float steer)
    {
        float circle = DrivingCourse.TurningCircle(Forklift, steer);
        output.WriteLine($"steer {steer}: turning circle {circle:F2} m");
        Assert.InRange(circle, 3f, 6f);
    }

    [Fact]
    public void Steering_right_turns_the_rear_wheels_out_to_the_left_and_the_forklift_right()
    {
        var forklift = DrivingCourse.NewVehicle(Forklift);
        for (int i = 0, n = DrivingCourse.StepsFor(1.5f); i < n; i++)
        {
            // Hold is asked again before every step, so the input can follow the vehicle as it
            // moves instead of staying fixed.
            forklift.Input = DrivingCourse.Hold(forklift, DrivingCourse.WalkingPace, 1f);
            forklift.Step(DrivingCourse.Dt);
        }

        Assert.Equal(0f, forklift.WheelSteerAngles[(int)WheelPosition.FrontLeft]);
        Assert.Equal(0f, forklift.WheelSteerAngles[(int)WheelPosition.FrontRight]);
        float rearLeft = forklift.WheelSteerAngles[(int)WheelPosition.RearLeft];
        float rearRight = forklift.WheelSteerAngles[(int)WheelPosition.RearRight];
        Assert.True(rearLeft > 0f && rearRight > 0f, $"rear wheels at {rearLeft}, {rearRight}");
        // Inner (right) wheel at the full 80° lock, outer less.
        Assert.Equal(Forklift.MaxSteerAngle, rearRight, 1e-4f);
        Assert.True(rearLeft < rearRight);
        // Heading and yaw rate grow to the left, so a right turn makes both negative while the
        // rear wheel angles are positive.
        Assert.True(forklift.YawRate < 0f);
        Assert.True(forklift.Heading < 0f);
    }

    [Fact]
    public void A_light_pedal_holds_a_steady_crawl_and_lifting_it_stops_within_a_metre()
    {
        var forklift = DrivingCourse.NewVehicle(Forklift);
        DrivingCourse.Run(forklift, new VehicleInput(0.1f, 0f, 0f), 10f);
        // Read after 10 s and compared again 5 s later: the two may differ by only 0.05 km/h,
        // which rules out a vehicle that is still slowly gaining speed.
        float crawl = forklift.SpeedKmh;
        DrivingCourse.Run(forklift, new VehicleInput(0.1f, 0f, 0f), 5f);
        output.WriteLine($"10 % pedal: {crawl:F2} km/h, then {forklift.SpeedKmh:F2} km/h");
        Assert.InRange(crawl, 1f, 2.5f);
        Assert.Equal(crawl, forklift.SpeedKmh, 0.05f);

        var before = forklift.Position;
        // The comparison with zero is exact, so the forklift must come to a true standstill and
        // not just slow towards one.
        float seconds = DrivingCourse.TimeUntil(forklift, VehicleInput.None, v => v.ForwardSpeed == 0f, 10f);
        float rolled = System.Numerics.Vector3.Distance(before, forklift.Position);
        output.WriteLine($"pedal up: stopped in {seconds:F2} s over {rolled:F2} m");
        Assert.True(rolled < 1f, $"rolled {rolled} m");
    }

    [Fact]
    public void Half_pedal_asks_for_about_half_the_top_speed()
    {
        var forklift = DrivingCourse.NewVehicle(Forklift);
        DrivingCourse.Run(forklift, new VehicleInput(0.5f, 0f, 0f), 15f);
        // With a top speed of 20 km/h, for example, this accepts 8 to 11 km/h.
        Assert.InRange(forklift.SpeedKmh, 0.4f * Forklift.TopSpeedKmh, 0.55f * Forklift.TopSpeedKmh);
    }

    [Fact]
    public void Full_lock_at_full_speed_keeps_the_sideways_pull_within_what_keeps_a_forklift_upright()
    {
        var forklift = DrivingCourse.NewVehicle(Forklift);
        DrivingCourse.Run(forklift, new VehicleInput(1f, 0f, 0f), 20f);
        float worst = 0f;
        forklift.Input = new VehicleInput(1f, 0f, 1f);
        for (int i = 0, n = DrivingCourse.StepsFor(10f); i < n; i++)
        {
            forklift.Step(DrivingCourse.Dt);
            // Forward speed times yaw rate is the sideways acceleration in a turn. The largest
            // value is kept because the pull may peak briefly before the speed settles.
            worst = MathF.Max(worst, MathF.Abs(forklift.ForwardSpeed * forklift.YawRate));
        }

        // A rigid vehicle starts to tip at g times track over twice the height of its centre of
        // mass. A 1 m track and 0.5 m height would give 9.81 m/s², which RollStabilityFactor then
        // scales.
        float tipping = 9.81f * Forklift.Track / (2f * Forklift.CgHeight) * Forklift.RollStabilityFactor;
        output.WriteLine($"worst sideways acceleration {worst:F2} m/s², tipping threshold {tipping:F2} m/s²");
        Assert.True(worst <= tipping + 1e-3f);
    }
}
