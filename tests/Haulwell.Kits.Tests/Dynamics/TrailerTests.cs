/*
 * Checks a tractor with a semi-trailer: pulling away, braking, cornering, folding when reversed,
 * hitching and cargo limits. The first tests compare whole runs measured by DrivingCourse, while
 * the folding tests step the vehicle themselves and watch ArticulationAngle, which is in radians.
 * The trailer object is moved by the vehicle it is attached to and stays put once detached. The
 * limit tests rely on AtArticulationLimit and IsHeldByTrailer, which describe the state after the
 * latest step.
 */
using Xunit;
using System.Numerics;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Dynamics;

public class TrailerTests(ITestOutputHelper output)
{
    /// <summary>
    /// MemberData looks in the test class itself unless told otherwise, so this passes on the
    /// shared list.
    /// </summary>
    public static TheoryData<string> Trucks => Presets.TruckNames;

    /// <summary>
    /// Pairs each truck with both trailers, by name, so that every combination is a case of its
    /// own.
    /// </summary>
    public static TheoryData<string, string> TrucksAndTrailers
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var truck in VehicleProfile.Trucks)
            {
                data.Add(truck.Name, TrailerProfile.CurtainSider.Name);
                data.Add(truck.Name, TrailerProfile.ContainerChassis.Name);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void A_trailer_makes_pulling_away_slower_and_a_40_tonne_load_slower_still(string truck)
    {
        var profile = Presets.Vehicle(truck);
        var trailer = TrailerProfile.CurtainSider;
        float solo = DrivingCourse.ZeroTo(50f, profile);
        float empty = DrivingCourse.ZeroTo(50f, profile, trailer);
        // The cargo fills what truck and empty trailer leave of 40 t: with 7500 kg and 6500 kg
        // that would be 26000 kg.
        float laden = DrivingCourse.ZeroTo(50f, profile, trailer, Presets.CargoFor40Tonnes(profile, trailer));
        output.WriteLine($"{truck}: 0-50 km/h solo {solo:F1} s, empty trailer {empty:F1} s, 40 t {laden:F1} s");
        Assert.True(empty > solo + 0.5f, $"empty trailer {empty} s against solo {solo} s");
        // The margins of 0.5 s and 3 s make sure that the added mass has a real effect and that
        // the order is not down to rounding.
        Assert.True(laden > empty + 3f, $"40 t {laden} s against empty trailer {empty} s");
        Assert.InRange(laden, 14f, 25f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void A_laden_trailer_stops_in_a_longer_distance_but_within_30_metres_from_50_kmh(string truck)
    {
        var profile = Presets.Vehicle(truck);
        float solo = DrivingCourse.StoppingDistance(profile, 50f);
        float laden = DrivingCourse.StoppingDistance(profile, 50f, TrailerProfile.CurtainSider, Presets.CargoFor40Tonnes(profile, TrailerProfile.CurtainSider));
        output.WriteLine($"{truck}: 50-0 km/h solo {solo:F1} m, at 40 t {laden:F1} m");
        // Both limits are needed: the load must cost at least 1 m, yet the laden truck still has
        // to stop within 30 m.
        Assert.True(laden > solo + 1f, $"40 t stopped in {laden} m, solo in {solo} m");
        Assert.True(laden <= 30f, $"40 t stopped in {laden} m");
    }

    [Theory]
    [MemberData(nameof(TrucksAndTrailers))]
    public void In_a_90_degree_corner_the_trailer_axles_run_1_to_5_metres_inside_the_tractor(string truck, string trailer)
    {
        var (inside, outside) = DrivingCourse.OffTracking(Presets.Vehicle(truck), Presets.Trailer(trailer), 0.4f);
        output.WriteLine($"{truck} + {trailer}: off-tracking {inside:F2} m inside, {outside:F2} m outside");
        Assert.InRange(inside, 1f, 5f);
        // Rejects a trailer that swings wide of the tractor's path even when its inside figure is
        // in range.
        Assert.True(outside < 0.2f, $"trailer axles ran {outside} m outside the tractor's path");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Reversing_at_full_lock_folds_the_trailer_to_its_limit_and_then_the_tractor_is_held(float steer)
    {
        // The trucks share one test case here, so the messages carry the profile name to tell
        // which one failed.
        foreach (var profile in VehicleProfile.Trucks)
        {
            var vehicle = DrivingCourse.NewVehicle(profile, TrailerProfile.CurtainSider);
            var trailer = vehicle.Trailer!;
            float limit = trailer.Profile.ArticulationLimit;
            vehicle.ChangeGear(-1);
            // Set once and left alone: the throttle stays down for all 40 s, so the tractor can
            // only come to rest by being held.
            vehicle.Input = new VehicleInput(0.5f, 0f, steer);
            float largest = 0f;
            int heldSteps = 0;
            var positions = new List<Vector3>();
            for (int i = 0, n = DrivingCourse.StepsFor(40f); i < n; i++)
            {
                vehicle.Step(DrivingCourse.Dt);
                // The largest angle of the whole run is kept, since a brief overshoot past the
                // limit would not show in the final state.
                largest = MathF.Max(largest, MathF.Abs(trailer.ArticulationAngle));
                // Counts steps for the printed time only; the assertion below looks at the last
                // state.
                heldSteps += vehicle.IsHeldByTrailer ? 1 : 0;
                positions.Add(vehicle.Position);
            }

            output.WriteLine($"{profile.Name}, steer {steer}: largest angle {largest * 180f / MathF.PI:F2}°, held {heldSteps * DrivingCourse.Dt:F1} s");
            Assert.True(largest <= limit + 1e-5f, $"{profile.Name}: folded to {largest} rad past the limit {limit}");
            Assert.True(vehicle.AtArticulationLimit);
            Assert.True(vehicle.IsHeldByTrailer);
            Assert.Equal(0f, vehicle.ForwardSpeed);
            // Held for the last few seconds: the tractor no longer moves although the throttle is down.
            Assert.True(Vector3.Distance(positions[^150], positions[^1]) < 1e-4f, $"{profile.Name}: tractor still creeping");
            // Backing on right lock swings the nose left of the trailer: a positive angle.
            Assert.Equal(MathF.Sign(steer), MathF.Sign(trailer.ArticulationAngle));
        }
    }

    [Fact]
    public void Pulling_forward_from_the_limit_straightens_the_trailer_and_releases_the_hold()
    {
        var vehicle = DrivingCourse.NewVehicle(VehicleProfile.Hauler420, TrailerProfile.CurtainSider);
        vehicle.ChangeGear(-1);
        DrivingCourse.Run(vehicle, new VehicleInput(0.5f, 0f, 1f), 40f);
        // Makes sure the starting point was reached; without it, the release checked below would
        // prove nothing.
        Assert.True(vehicle.IsHeldByTrailer);

        vehicle.ChangeGear(0);
        for (int i = 0, n = DrivingCourse.StepsFor(60f); i < n; i++)
        {
            // No steering is given, so the trailer has to straighten by following the tractor.
            vehicle.Input = DrivingCourse.Hold(vehicle, 2f);
            vehicle.Step(DrivingCourse.Dt);
        }

        Assert.False(vehicle.IsHeldByTrailer);
        Assert.False(vehicle.AtArticulationLimit);
        // Two degrees is about 0.035 rad.
        Assert.True(MathF.Abs(vehicle.Trailer!.ArticulationAngle) < 2f * MathF.PI / 180f, $"still {vehicle.Trailer.ArticulationAngle} rad");
    }

    [Fact]
    public void Backing_straight_lets_a_small_kink_grow_which_is_why_reversing_a_trailer_takes_skill()
    {
        var vehicle = DrivingCourse.NewVehicle(VehicleProfile.Hauler420, TrailerProfile.CurtainSider);
        var trailer = vehicle.Trailer!;
        float kink = 3f * MathF.PI / 180f;
        // Placing the kingpin at the hitch keeps the two coupled and only turns the trailer. Its
        // heading is 3° to the right of the tractor's, so the nose stands to the left of the
        // trailer and the angle starts at +3°.
        trailer.Place(vehicle.HitchPosition, vehicle.Heading - kink);
        vehicle.ChangeGear(-1);
        var start = vehicle.Position;
        // Runs by distance and not by time, because the kink grows with the metres backed.
        while (Vector3.Distance(start, vehicle.Position) < 15f)
        {
            vehicle.Input = DrivingCourse.Hold(vehicle, DrivingCourse.WalkingPace);
            vehicle.Step(DrivingCourse.Dt);
        }

        output.WriteLine($"3° kink after 15 m backing straight: {trailer.ArticulationAngle * 180f / MathF.PI:F1}°");
        // Three times the kink is 9°, well clear of rounding or a kink that merely persists.
        Assert.True(MathF.Abs(trailer.ArticulationAngle) > 3f * kink);
    }

    [Fact]
    public void Tight_forward_circles_never_fold_the_trailer_past_its_limit()
    {
        var vehicle = DrivingCourse.NewVehicle(VehicleProfile.Ranger410, TrailerProfile.CurtainSider);
        float largest = 0f;
        for (int i = 0, n = DrivingCourse.StepsFor(120f); i < n; i++)
        {
            // Full lock for two minutes gives the angle time to settle at its largest.
            vehicle.Input = DrivingCourse.Hold(vehicle, 3f, 1f);
            vehicle.Step(DrivingCourse.Dt);
            largest = MathF.Max(largest, MathF.Abs(vehicle.Trailer!.ArticulationAngle));
        }

        Assert.True(largest <= TrailerProfile.CurtainSider.ArticulationLimit + 1e-5f);
    }

    [Fact]
    public void Hitching_seats_the_kingpin_on_the_fifth_wheel_and_detaching_leaves_the_trailer_where_it_stands()
    {
        var vehicle = DrivingCourse.NewVehicle(VehicleProfile.Atlas460);
        var trailer = new TrailerDynamics(TrailerProfile.CurtainSider);
        // Stands away from the hitch and turned by 0.2 rad, so attaching has to move the trailer
        // but must keep its heading.
        trailer.Place(new Vector3(3f, 1.15f, -2f), 0.2f);
        vehicle.AttachTrailer(trailer);
        Assert.True(Vector3.Distance(vehicle.HitchPosition, trailer.KingpinPosition) < 1e-5f);
        Assert.Equal(0.2f, trailer.Heading, 1e-6f);
        // No cargo was given, so the trailer adds only its empty mass.
        Assert.Equal(VehicleProfile.Atlas460.Mass + TrailerProfile.CurtainSider.EmptyMass, vehicle.TotalMass);

        DrivingCourse.Run(vehicle, new VehicleInput(0.4f, 0f, 0.3f), 10f);
        // A looser tolerance than before, as 10 s of driving in a curve lets small rounding errors
        // build up.
        Assert.True(Vector3.Distance(vehicle.HitchPosition, trailer.KingpinPosition) < 1e-4f);

        Assert.Same(trailer, vehicle.DetachTrailer());
        // Recorded after detaching and compared exactly, so the truck driving off may not move the
        // trailer at all.
        var parked = trailer.AxlePosition;
        DrivingCourse.Run(vehicle, new VehicleInput(1f, 0f, 0f), 5f);
        Assert.Equal(parked, trailer.AxlePosition);
        Assert.Equal(VehicleProfile.Atlas460.Mass, vehicle.TotalMass);
    }

    [Fact]
    public void A_forklift_has_no_fifth_wheel()
    {
        var forklift = new VehicleDynamics(VehicleProfile.Forklift25);
        // Building the forklift is allowed; it is the attempt to attach a trailer that is refused.
        Assert.Throws<InvalidOperationException>(() => forklift.AttachTrailer(new TrailerDynamics(TrailerProfile.CurtainSider)));
    }

    [Fact]
    public void Cargo_is_kept_within_what_the_trailer_may_carry()
    {
        // The constructor and the setter both apply the limits: too much becomes MaxCargoMass,
        // less than nothing becomes zero.
        var trailer = new TrailerDynamics(TrailerProfile.CurtainSider, 1e9f);
        Assert.Equal(TrailerProfile.CurtainSider.MaxCargoMass, trailer.CargoMass);
        trailer.CargoMass = -5f;
        Assert.Equal(0f, trailer.CargoMass);
        // NaN needs care of its own, because Math.Clamp would pass it through and it would then
        // spread into the total mass.
        trailer.CargoMass = float.NaN;
        Assert.Equal(0f, trailer.CargoMass);
    }
}
