/*
 * Exercises the vehicle simulation as a whole: a test builds a vehicle, sets its controls,
 * advances it in fixed steps of DrivingCourse.Dt (0.02 s) and asserts on the resulting motion.
 * DrivingCourse supplies the fresh vehicle and the stepping helpers; tests that must change
 * controls, sample state or report contacts between steps run their own loop. No vehicle is
 * shared, so the tests do not depend on each other's order. The sign convention behind most
 * assertions is +Z forwards and −X to the right, so a right turn gives negative heading and yaw
 * rate.
 */
using Xunit;
using System.Numerics;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Tests.Dynamics;

public class DrivingBehaviourTests
{
    public static TheoryData<string> AllVehicles
    {
        // Cases carry names, which the test turns into a profile with Presets.Vehicle; xUnit can
        // serialise a string and so list each vehicle as a separate case.
        get
        {
            var data = Presets.TruckNames;
            data.Add(VehicleProfile.Forklift25.Name);
            return data;
        }
    }

    /// <summary>
    /// Each row is name, steering input and gear step. The gear goes to ChangeGear on a new
    /// vehicle, so 0 leaves it as built and −1 selects reverse.
    /// </summary>
    public static TheoryData<string, float, int> SteeringCases
    {
        get
        {
            var data = new TheoryData<string, float, int>();
            foreach (var name in new[] { VehicleProfile.Hauler420.Name, VehicleProfile.Forklift25.Name })
            {
                data.Add(name, 1f, 0);   // right, forwards
                data.Add(name, -1f, 0);  // left, forwards
                data.Add(name, 1f, -1);  // right, backing up
                data.Add(name, -1f, -1); // left, backing up
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SteeringCases))]
    public void Positive_steering_turns_right_going_forwards_and_swings_the_nose_left_backing_up(string name, float steer, int gear)
    {
        var vehicle = DrivingCourse.NewVehicle(Presets.Vehicle(name));
        vehicle.ChangeGear(gear);
        // The pedals are worked out again each step because Hold reacts to the current speed. From
        // standstill the error of 1.3 m/s times 1.5 is 1.95, clamped to full throttle, and it
        // eases off as the pace is reached. Two seconds make 100 steps.
        for (int i = 0, n = DrivingCourse.StepsFor(2f); i < n; i++)
        {
            vehicle.Input = DrivingCourse.Hold(vehicle, DrivingCourse.WalkingPace, steer);
            vehicle.Step(DrivingCourse.Dt);
        }

        // Reversing flips the way the nose swings. Steering 1 in gear −1 gives true == false, so
        // false and an expected heading sign of +1 (left); steering −1 in gear −1 gives false ==
        // false, so true and −1 (right).
        bool turnsRight = (steer > 0f) == (gear >= 0);
        // Yaw about +Y is positive to the left; the vehicle's right is −X.
        Assert.Equal(turnsRight ? -1f : 1f, MathF.Sign(vehicle.Heading));
        Assert.Equal(turnsRight ? -1f : 1f, MathF.Sign(vehicle.YawRate));
        if (gear >= 0)
        {
            // The axle that does not steer runs round a centre straight off its side, so it ends up on the side turned to.
            var fixedAxle = vehicle.LocalToWorld(new Vector3(0f, 0f, vehicle.Profile.FixedAxleZ));
            Assert.Equal(steer > 0f ? -1f : 1f, MathF.Sign(fixedAxle.X));
        }

        // SteerAngle follows the sign of the input in either gear, so right is positive here.
        // WheelSteerAngles and Heading use the opposite sign, with right negative.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(vehicle.SteerAngle));
    }

    [Fact]
    public void Front_wheels_follow_ackermann_the_inner_wheel_at_full_lock_and_both_turned_the_way_of_the_turn()
    {
        var profile = VehicleProfile.Hauler420;
        var truck = DrivingCourse.NewVehicle(profile);
        // No throttle is given, so the truck stands still and speed does not reduce the available
        // lock. Three seconds give the steering time to travel all the way.
        DrivingCourse.Run(truck, new VehicleInput(0f, 0f, 1f), 3f);
        float left = truck.WheelSteerAngles[(int)WheelPosition.FrontLeft];
        float right = truck.WheelSteerAngles[(int)WheelPosition.FrontRight];
        Assert.Equal(-profile.MaxSteerAngle, right, 1e-4f);
        Assert.True(left < 0f && left > right, $"outer wheel {left}, inner {right}");
        // Both wheel axles meet at one point on the rear axle line.
        float radiusFromInner = profile.Wheelbase / MathF.Tan(-right) + 0.5f * profile.Track;
        // Both radii run from the turning centre to the truck's centre line. The inner wheel is
        // half a track nearer the centre, so half a track is added; the outer is half a track
        // farther, so it is subtracted. With wheelbase 4, track 2 and radius 6, the inner tangent
        // is 4/5 and the outer 4/7, giving 5 + 1 = 7 − 1 = 6.
        float radiusFromOuter = profile.Wheelbase / MathF.Tan(-left) - 0.5f * profile.Track;
        Assert.Equal(radiusFromInner, radiusFromOuter, 1e-3f);
        Assert.Equal(0f, truck.WheelSteerAngles[(int)WheelPosition.RearLeft]);
        Assert.Equal(0f, truck.WheelSteerAngles[(int)WheelPosition.RearRight]);
    }

    [Fact]
    public void The_steering_moves_at_its_own_speed_and_gives_less_lock_at_motorway_speed()
    {
        var profile = VehicleProfile.Hauler420;
        var truck = DrivingCourse.NewVehicle(profile);
        truck.Input = new VehicleInput(0f, 0f, 1f);
        truck.Step(DrivingCourse.Dt);
        // SteerPosition is a fraction of full lock. One step turns the wheels by SteerSpeed × Dt
        // radians, and dividing by MaxSteerAngle gives the fraction.
        Assert.Equal(profile.SteerSpeed * DrivingCourse.Dt / profile.MaxSteerAngle, truck.SteerPosition, 1e-5f);

        DrivingCourse.TimeUntil(truck, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= 80f, 60f);
        // Half throttle keeps the speed up while full steering is held for two seconds, so the
        // position checked next is the one the steering settles at, not one it is passing through.
        DrivingCourse.Run(truck, new VehicleInput(0.5f, 0f, 1f), 2f);
        Assert.InRange(truck.SteerPosition, 0.1f, 0.3f);

        // At 80 km/h full input must not pull more sideways than the truck can take without tipping.
        float tipping = 9.81f * profile.Track / (2f * profile.CgHeight) * profile.RollStabilityFactor;
        // Forward speed times yaw rate is the sideways acceleration in a turn. The limit is
        // gravity times half the track over the centre of gravity height, scaled by the stability
        // factor: track 2 and height 1.25 give 7.85 m/s² before scaling.
        Assert.True(MathF.Abs(truck.ForwardSpeed * truck.YawRate) <= tipping + 1e-3f);
    }

    [Theory]
    [MemberData(nameof(AllVehicles))]
    public void With_input_disabled_the_controls_are_ignored_and_the_vehicle_rolls_to_a_stop(string name)
    {
        var profile = Presets.Vehicle(name);
        var vehicle = DrivingCourse.NewVehicle(profile);
        float cruise = profile.RearWheelSteering ? 15f : 50f;
        DrivingCourse.TimeUntil(vehicle, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= cruise, 60f);
        float heading = vehicle.Heading;

        vehicle.InputEnabled = false;
        // Full throttle and full steering are requested on purpose: if either got through, the
        // speed or heading check in the loop would fail.
        vehicle.Input = new VehicleInput(1f, 0f, 1f, Handbrake: false);
        float previous = vehicle.ForwardSpeed;
        float stoppedAfter = float.NaN;
        // Counting from 1 makes i × Dt the time elapsed after the step. The loop runs the full 120
        // s even after the stop, so the final checks also show that the vehicle stays at rest.
        for (int i = 1, n = DrivingCourse.StepsFor(120f); i <= n; i++)
        {
            vehicle.Step(DrivingCourse.Dt);
            Assert.True(vehicle.ForwardSpeed <= previous, "sped up with input disabled");
            Assert.Equal(heading, vehicle.Heading);
            previous = vehicle.ForwardSpeed;
            // The comparison is exact, so the vehicle has to come fully to rest; creeping ever
            // closer to zero would fail as never stopped.
            if (float.IsNaN(stoppedAfter) && vehicle.ForwardSpeed == 0f)
            {
                stoppedAfter = i * DrivingCourse.Dt;
            }
        }

        Assert.False(float.IsNaN(stoppedAfter), "never stopped");
        Assert.Equal(0f, vehicle.ForwardSpeed);
        Assert.Equal(0f, vehicle.SteerPosition);
    }

    [Fact]
    public void The_same_controls_give_a_bit_identical_run()
    {
        // Each call builds its own truck and list and captures nothing, so the two runs can only
        // differ through the simulation itself.
        static List<int> Run()
        {
            var truck = DrivingCourse.NewVehicle(VehicleProfile.Ranger410, TrailerProfile.CurtainSider, 12000f);
            truck.GroundHeight = (x, z) => 0.3f * MathF.Sin(0.05f * x) + 0.2f * MathF.Cos(0.07f * z);
            var state = new List<int>();
            for (int i = 0; i < 3000; i++)
            {
                float t = i * DrivingCourse.Dt;
                // The script covers 60 s: strong throttle until 30 s, braking until 34 s, then
                // light throttle, with a handbrake pull between 50 and 51 s. The steering weaves
                // throughout.
                truck.Input = new VehicleInput(
                    t < 30f ? 0.8f : 0.1f,
                    t is > 30f and < 34f ? 0.7f : 0f,
                    MathF.Sin(t * 0.4f),
                    Handbrake: t is > 50f and < 51f);
                // Step 2000 is at 40 s, after the braking phase, so the rest of the run also
                // covers the gear change.
                if (i == 2000)
                {
                    truck.ChangeGear(-1);
                }

                truck.Step(DrivingCourse.Dt);
                foreach (float value in new[]
                {
                    truck.Position.X, truck.Position.Y, truck.Position.Z, truck.Heading, truck.ForwardSpeed, truck.LateralSpeed,
                    truck.YawRate, truck.EngineRpm, truck.SteerAngle, truck.Gear, truck.Trailer!.Heading, truck.Trailer.AxlePosition.X,
                })
                {
                    // Raw bits are stricter than float equality: 0 and −0 compare equal as floats
                    // but have different bits.
                    state.Add(BitConverter.SingleToInt32Bits(value));
                }

                foreach (float spin in truck.WheelSpinAngles)
                {
                    state.Add(BitConverter.SingleToInt32Bits(spin));
                }
            }

            return state;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_long_frame_is_split_into_physics_steps()
    {
        var once = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        var twice = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        var input = new VehicleInput(1f, 0f, 0.5f);
        once.Input = input;
        twice.Input = input;
        for (int i = 0; i < 200; i++)
        {
            // The left truck gets 0.04 s in one call, the right one the same time in two. The
            // results must match exactly, with no tolerance, so a single larger integration step
            // would not do.
            once.Step(2f * DrivingCourse.Dt);
            twice.Step(DrivingCourse.Dt);
            twice.Step(DrivingCourse.Dt);
        }

        Assert.Equal(twice.Position, once.Position);
        Assert.Equal(twice.ForwardSpeed, once.ForwardSpeed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_of_no_time_or_a_broken_time_changes_nothing(float dt)
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        // The truck must already be moving, since one at rest would keep its position even if the
        // bad step were carried out.
        DrivingCourse.Run(truck, new VehicleInput(1f, 0f, 0.3f), 3f);
        var position = truck.Position;
        float speed = truck.ForwardSpeed;
        truck.Step(dt);
        Assert.Equal(position, truck.Position);
        Assert.Equal(speed, truck.ForwardSpeed);
    }

    [Fact]
    public void Broken_control_values_are_read_as_released()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        DrivingCourse.Run(truck, new VehicleInput(float.NaN, float.NaN, float.PositiveInfinity), 5f);
        Assert.Equal(Vector3.Zero, truck.Position);
        Assert.Equal(0f, truck.SteerPosition);
        // Values out of range are clamped: 7 becomes 1, −3 becomes 0 and −9 becomes −1.
        DrivingCourse.Run(truck, new VehicleInput(7f, -3f, -9f), 5f);
        // Read as full throttle, no brake and full left lock: the same as the proper values.
        var proper = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        // The reference truck first spends the same 5 s with released controls, so both have equal
        // running time behind them when the pedal goes down.
        DrivingCourse.Run(proper, new VehicleInput(0f, 0f, 0f), 5f);
        DrivingCourse.Run(proper, new VehicleInput(1f, 0f, -1f), 5f);
        // Without this check the comparison below would also pass if both trucks had kept their
        // wheels straight.
        Assert.True(truck.SteerPosition < -0.2f, $"steering at {truck.SteerPosition}");
        Assert.Equal(proper.SteerPosition, truck.SteerPosition, 1e-5f);
        Assert.True(truck.ForwardSpeed > 0f);
        Assert.Equal(proper.ForwardSpeed, truck.ForwardSpeed, 1e-4f);
    }

    /// <summary>
    /// Degrees away from square on: 0 meets the wall head-on, 60 is the shallowest approach.
    /// </summary>
    public static TheoryData<float> WallAngles => new() { 0f, 30f, 60f };

    /// <summary>
    /// A wall along X at Z = 30 (normal −Z). Each step the wrapper's contact finder reports how deep the
    /// front corners are in the wall, as the engine's would.
    /// </summary>
    [Theory]
    [MemberData(nameof(WallAngles))]
    public void Driven_into_a_wall_the_truck_stops_or_slides_along_it_without_bouncing(float approachDegrees)
    {
        var profile = VehicleProfile.Titan500;
        var truck = DrivingCourse.NewVehicle(profile);
        // A negative heading turns the nose to the right, towards −X, which is why the sliding
        // case expects negative X velocity.
        truck.Heading = -approachDegrees * MathF.PI / 180f;
        const float wallZ = 30f;
        var normal = new Vector3(0f, 0f, -1f);
        float frontZ = profile.FrontAxleZ + profile.FrontOverhang;
        float deepest = 0f, fastestAway = 0f, heading = truck.Heading;
        bool touched = false;
        truck.Input = new VehicleInput(1f, 0f, 0f);
        for (int i = 0, n = DrivingCourse.StepsFor(20f); i < n; i++)
        {
            truck.Step(DrivingCourse.Dt);
            float penetration = 0f;
            foreach (float side in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                var corner = truck.LocalToWorld(new Vector3(side * profile.BodyWidth, 0f, frontZ));
                penetration = MathF.Max(penetration, corner.Z - wallZ);
            }

            // Depth is recorded before the contacts are resolved, so it is the worst overlap a
            // step produces and not what remains after the push-out.
            deepest = MathF.Max(deepest, penetration);
            foreach (float side in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                // One contact per corner, each measured after the one before was resolved.
                var corner = truck.LocalToWorld(new Vector3(side * profile.BodyWidth, 0f, frontZ));
                if (corner.Z > wallZ)
                {
                    touched = true;
                    // The depth passed is positive, and the contact point is the corner moved back
                    // onto the wall plane.
                    truck.ApplyCollisionResponse(normal, corner.Z - wallZ, corner with { Z = wallZ });
                }
            }

            if (touched)
            {
                // The wall faces −Z, so moving away from it is negative Z velocity. Sampling
                // starts at first contact and follows the response, so it catches any rebound.
                fastestAway = MathF.Max(fastestAway, -truck.Velocity.Z);
            }
        }

        Assert.True(touched);
        Assert.True(deepest < 0.5f, $"went {deepest} m into the wall");
        Assert.True(fastestAway < 0.5f, $"bounced off at {fastestAway} m/s");
        if (approachDegrees == 0f)
        {
            Assert.True(truck.Velocity.Length() < 0.3f, $"still moving at {truck.Velocity.Length()} m/s");
        }
        else
        {
            // Glancing: the wall takes the speed into it, swings the truck round along it and it scrapes on (towards −X here).
            Assert.True(truck.Velocity.X < -1f, $"slid at {truck.Velocity.X} m/s along the wall");
            // The truck must turn at least 0.2 rad further right: coming in at 30° (−0.524 rad) it
            // has to end below −0.724 rad.
            Assert.True(truck.Heading < heading - 0.2f, $"heading {truck.Heading} rad, came in at {heading} rad");
        }
    }

    [Fact]
    public void A_collision_normal_of_no_length_or_a_contact_already_separating_is_ignored()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        DrivingCourse.Run(truck, new VehicleInput(1f, 0f, 0f), 5f);
        var velocity = truck.Velocity;
        truck.ApplyCollisionResponse(Vector3.Zero, 1f);
        truck.ApplyCollisionResponse(new Vector3(float.NaN, 0f, 1f), 1f);
        Assert.Equal(velocity, truck.Velocity);
        // A wall behind a truck driving away from it only pushes it out.
        var position = truck.Position;
        // The truck moves along +Z, the same way as this normal, so it is already separating: its
        // velocity stays as it was and only its position shifts, by the 0.1 depth.
        truck.ApplyCollisionResponse(Vector3.UnitZ, 0.1f);
        Assert.Equal(velocity, truck.Velocity);
        Assert.Equal(position.Z + 0.1f, truck.Position.Z, 1e-5f);
    }

    [Fact]
    public void Weaving_hard_at_top_speed_with_the_handbrake_stays_finite_and_bounded()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Ranger410, TrailerProfile.ContainerChassis, 20000f);
        DrivingCourse.TimeUntil(truck, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= 80f, 90f);
        for (int i = 0; i < 2000; i++)
        {
            // Full lock changes side every 40 steps, or 0.8 s: steps 0–39 steer right, 40–79 left.
            float steer = (i / 40) % 2 == 0 ? 1f : -1f;
            // Throttle stays full while the brake is on for 20 of every 300 steps and the
            // handbrake for 50 of every 500. The differing periods make them overlap in varying
            // ways with each other and the weave.
            truck.Input = new VehicleInput(1f, i % 300 < 20 ? 1f : 0f, steer, Handbrake: i % 500 < 50);
            truck.Step(DrivingCourse.Dt);
            Assert.True(float.IsFinite(truck.Position.X) && float.IsFinite(truck.Position.Z));
            Assert.True(MathF.Abs(truck.LateralSpeed) < 8f, $"sideways at {truck.LateralSpeed} m/s");
            Assert.True(MathF.Abs(truck.YawRate) < 1.5f, $"spinning at {truck.YawRate} rad/s");
            Assert.True(truck.SpeedKmh <= VehicleProfile.Ranger410.TopSpeedKmh + 0.5f);
        }
    }

    [Fact]
    public void Ground_height_lifts_and_tilts_the_truck_and_a_climb_slows_it()
    {
        const float grade = 0.08f;
        var flat = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        var hill = DrivingCourse.NewVehicle(VehicleProfile.Hauler420);
        hill.GroundHeight = (x, z) => grade * z;
        float flatTime = DrivingCourse.TimeUntil(flat, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= 30f, 60f);
        float hillTime = DrivingCourse.TimeUntil(hill, new VehicleInput(1f, 0f, 0f), v => v.SpeedKmh >= 30f, 60f);
        // TimeUntil returns NaN if 30 km/h is never reached, and a comparison with NaN is false,
        // so that fails here as well.
        Assert.True(hillTime > flatTime + 0.5f, $"30 km/h in {hillTime} s up an 8 % grade, {flatTime} s on the flat");
        Assert.Equal(grade * hill.Position.Z, hill.Position.Y, 1e-3f);
        Assert.Equal(MathF.Atan(grade), hill.Pitch, 1e-4f);
        Assert.Equal(0f, hill.Roll, 1e-6f);
        // Nose up: the vehicle's forward axis points up the slope.
        var nose = Vector3.Transform(Vector3.UnitZ, hill.Rotation);
        // Y over Z of the forward axis is the tangent of the pitch, 0.08 here. This ties Rotation
        // to the slope separately from the Pitch value, including its sign.
        Assert.Equal(grade, nose.Y / nose.Z, 1e-3f);
    }

    [Fact]
    public void On_a_slope_the_handbrake_holds_the_truck_and_without_brakes_it_rolls_back()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Atlas460);
        truck.GroundHeight = (x, z) => 0.1f * z;
        truck.Teleport(Vector3.Zero, 0f);
        DrivingCourse.Run(truck, new VehicleInput(0f, 0f, 0f, Handbrake: true), 5f);
        Assert.Equal(0f, truck.ForwardSpeed);
        Assert.Equal(0f, truck.Position.Z, 1e-6f);

        // The ground rises along +Z, the way the truck faces, so rolling downhill shows as
        // negative forward speed.
        DrivingCourse.Run(truck, VehicleInput.None, 5f);
        Assert.True(truck.ForwardSpeed < -0.5f, $"speed {truck.ForwardSpeed} m/s");
    }

    [Fact]
    public void Wheels_roll_by_the_distance_travelled_and_the_handbrake_locks_the_rear_ones()
    {
        var profile = VehicleProfile.Hauler420;
        var truck = DrivingCourse.NewVehicle(profile);
        float travelled = 0f;
        var last = truck.Position;
        truck.Input = new VehicleInput(0.3f, 0f, 0f);
        for (int i = 0; i < 100; i++)
        {
            truck.Step(DrivingCourse.Dt);
            // Distance is summed step by step. The truck drives straight, so every wheel covers
            // the same length and one expected angle serves them all.
            travelled += Vector3.Distance(last, truck.Position);
            last = truck.Position;
        }

        float expected = travelled / profile.WheelRadius;
        foreach (float spin in truck.WheelSpinAngles)
        {
            // The remainder folds the difference into −π to π, so whole turns drop out: a wheel at
            // 0.5 rad matches an expected 0.5 + 2π.
            float difference = MathF.IEEERemainder(spin - expected, 2f * MathF.PI);
            Assert.True(MathF.Abs(difference) < 1e-3f, $"wheel at {spin} rad, expected {expected} rad");
        }

        float rearLeft = truck.WheelSpinAngles[(int)WheelPosition.RearLeft];
        float frontLeft = truck.WheelSpinAngles[(int)WheelPosition.FrontLeft];
        // The braking is kept to half a second so the truck is still rolling: the front wheels
        // must go on turning while the rear angle stays exactly the same.
        DrivingCourse.Run(truck, new VehicleInput(0f, 0f, 0f, Handbrake: true), 0.5f);
        Assert.Equal(rearLeft, truck.WheelSpinAngles[(int)WheelPosition.RearLeft]);
        Assert.NotEqual(frontLeft, truck.WheelSpinAngles[(int)WheelPosition.FrontLeft]);
    }

    [Fact]
    public void Teleporting_stops_the_truck_and_sets_the_trailer_straight_behind_it()
    {
        var truck = DrivingCourse.NewVehicle(VehicleProfile.Hauler420, TrailerProfile.CurtainSider);
        // Ten seconds of turning under power give the truck speed and yaw and swing the trailer
        // out of line, so the teleport has something to reset.
        DrivingCourse.Run(truck, new VehicleInput(1f, 0f, 0.6f), 10f);
        truck.Teleport(new Vector3(100f, 0f, 50f), 1f);
        Assert.Equal(0f, truck.ForwardSpeed);
        Assert.Equal(0f, truck.YawRate);
        Assert.Equal(new Vector3(100f, 0f, 50f), truck.Position);
        Assert.Equal(1f, truck.Trailer!.Heading, 1e-6f);
        // The trailer has to be moved along with the truck, leaving its kingpin on the hitch; a
        // matching heading alone would not show that.
        Assert.True(Vector3.Distance(truck.HitchPosition, truck.Trailer.KingpinPosition) < 1e-5f);
    }
}
