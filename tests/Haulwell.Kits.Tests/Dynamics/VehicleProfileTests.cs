/*
 * Checks the preset profiles against fixed ranges and makes sure that unusable figures are
 * refused. The range tests only read the presets. The refusal tests copy a preset, spoil part of
 * it and pass it to the VehicleDynamics or TrailerDynamics constructor, which must throw an
 * ArgumentException. The torque curve is tested on its own, both for the values it gives and for
 * the points it accepts. Changing a preset can break the driving tests too, since they use the
 * same profiles.
 */
using Xunit;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Tests.Dynamics;

/// <summary>The presets stay within the figures of real European vehicles of their kind.</summary>
public class VehicleProfileTests
{
    /// <summary>
    /// Angles are stored in radians, while the ranges here are in degrees: half of pi gives 90.
    /// </summary>
    private static float Deg(float radians) => radians * 180f / MathF.PI;

    [Theory]
    [MemberData(nameof(Presets.TruckNames), MemberType = typeof(Presets))]
    public void Every_tractor_unit_has_the_figures_of_a_real_4x2_tractor(string name)
    {
        var profile = Presets.Vehicle(name);
        Assert.InRange(profile.Mass, 7500f, 8000f);
        Assert.InRange(profile.Wheelbase, 3.6f, 3.9f);
        Assert.InRange(profile.BodyLength, 5.9f, 6.2f);
        Assert.InRange(profile.WheelRadius, 0.45f, 0.55f);
        Assert.InRange(profile.PeakPowerKw, 300f, 460f);
        Assert.InRange(profile.TorqueCurve.PeakTorque, 2000f, 3000f);
        var (from, to) = profile.TorqueCurve.PlateauWithin(0.01f);
        // The flat stretch must cover at least 1000 to 1400 rpm; it may start earlier or end
        // later.
        Assert.True(from <= 1000f && to >= 1400f, $"torque flat only from {from} to {to} rpm");
        Assert.Equal(600f, profile.IdleRpm);
        Assert.InRange(profile.MaxRpm, 1800f, 2000f);
        Assert.InRange(profile.ForwardGearCount, 1, VehicleProfile.MaxForwardGears);
        // Ratios run from the lowest gear to the highest, so the first is the largest and the last
        // is close to direct drive.
        Assert.InRange(profile.GearRatios[0], 11f, 16f);
        Assert.InRange(profile.GearRatios[^1], 0.75f, 1f);
        Assert.InRange(profile.ReverseRatio, 10f, 14f);
        Assert.InRange(profile.FinalDrive, 2.5f, 3.4f);
        Assert.InRange(profile.TopSpeedKmh, 85f, 90f);
        Assert.InRange(Deg(profile.MaxSteerAngle), 45f, 50f);
        Assert.InRange(profile.BrakeDeceleration, 5f, 6.5f);
        Assert.False(profile.RearWheelSteering);
        Assert.True(profile.CanTowTrailer);
    }

    [Fact]
    public void The_tractor_units_differ_from_one_another()
    {
        var trucks = VehicleProfile.Trucks;
        Assert.Equal(4, trucks.Count);
        Assert.Equal(trucks.Count, trucks.Select(t => t.Name).Distinct().Count());
        // Rounded first, so trucks have to differ by a visible amount: 309.6 and 310.4 kW would
        // both count as 310.
        Assert.Equal(trucks.Count, trucks.Select(t => MathF.Round(t.PeakPowerKw)).Distinct().Count());
        // Compares the overall reduction in first gear. Different gear ratios do not count if the
        // final drive cancels them out.
        Assert.Equal(trucks.Count, trucks.Select(t => t.GearRatios[0] * t.FinalDrive).Distinct().Count());
        Assert.Equal(trucks.Count, trucks.Select(t => t.MaxSteerAngle).Distinct().Count());
    }

    [Fact]
    public void The_forklift_is_a_2_5_tonne_counterbalance_truck()
    {
        var profile = VehicleProfile.Forklift25;
        Assert.Equal(1.6f, profile.Wheelbase);
        Assert.True(profile.RearWheelSteering);
        Assert.InRange(Deg(profile.MaxSteerAngle), 75f, 82f);
        Assert.InRange(profile.TopSpeedKmh, 18f, 20f);
        Assert.InRange(profile.BodyLength, 2.4f, 2.6f);
        Assert.InRange(profile.BodyWidth, 1.1f, 1.2f);
        Assert.False(profile.CanTowTrailer);
    }

    public static TheoryData<string> Trailers => new() { TrailerProfile.CurtainSider.Name, TrailerProfile.ContainerChassis.Name };

    [Theory]
    [MemberData(nameof(Trailers))]
    public void Every_semi_trailer_has_the_figures_of_a_real_one(string name)
    {
        var profile = Presets.Trailer(name);
        Assert.InRange(profile.Length, 12.2f, 13.6f);
        Assert.InRange(profile.KingpinSetback, 1.1f, 1.3f);
        Assert.InRange(profile.KingpinToAxle, 7.5f, 8f);
        Assert.Equal(3, profile.AxleCount);
        Assert.InRange(Deg(profile.ArticulationLimit), 85f, 90f);
        Assert.InRange(profile.EmptyMass, 4000f, 7000f);
        Assert.InRange(profile.BedHeight, 1.1f, 1.3f);
        // Uses the heaviest truck, so a fully loaded trailer stays within 40 t behind any of them:
        // 8000, 7000 and 25000 kg would just fit.
        Assert.InRange(profile.EmptyMass + profile.MaxCargoMass + VehicleProfile.Trucks.Max(t => t.Mass), 30000f, 40000f);
    }

    /// <summary>
    /// Pairs a fault with the property that the error must name. The first text has to match a case
    /// in Break exactly.
    /// </summary>
    public static TheoryData<string, string> BrokenSpecs => new()
    {
        { "no mass", nameof(VehicleProfile.Mass) },
        { "13 gears", nameof(VehicleProfile.GearRatios) },
        { "gears rising", nameof(VehicleProfile.GearRatios) },
        { "centre of mass ahead of the front axle", nameof(VehicleProfile.CgToFrontAxle) },
        { "shift down above shift up", nameof(VehicleProfile.ShiftDownRpm) },
        { "lock of 90°", nameof(VehicleProfile.MaxSteerAngle) },
        { "efficiency above 1", nameof(VehicleProfile.DrivelineEfficiency) },
        { "no wheel", nameof(VehicleProfile.WheelRadius) },
    };

    /// <summary>
    /// Each case uses with to copy Hauler420, so the shared preset stays intact. The 13 gears run
    /// from 14 down to 2, so their order is right and only the count is wrong. A CgToFrontAxle of 4
    /// m is longer than the wheelbase, and NaN stands for a figure that would slip past a simple
    /// check for zero or less.
    /// </summary>
    private static VehicleProfile Break(string fault) => fault switch
    {
        "no mass" => VehicleProfile.Hauler420 with { Mass = 0f },
        "13 gears" => VehicleProfile.Hauler420 with { GearRatios = Enumerable.Range(0, 13).Select(i => 14f - i).ToArray() },
        "gears rising" => VehicleProfile.Hauler420 with { GearRatios = [14f, 9f, 10f] },
        "centre of mass ahead of the front axle" => VehicleProfile.Hauler420 with { CgToFrontAxle = 4f },
        "shift down above shift up" => VehicleProfile.Hauler420 with { ShiftDownRpm = 1800f, ShiftUpRpm = 1500f },
        "lock of 90°" => VehicleProfile.Hauler420 with { MaxSteerAngle = MathF.PI / 2f },
        "efficiency above 1" => VehicleProfile.Hauler420 with { DrivelineEfficiency = 1.2f },
        "no wheel" => VehicleProfile.Hauler420 with { WheelRadius = float.NaN },
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [MemberData(nameof(BrokenSpecs))]
    public void A_spec_that_cannot_drive_is_refused_naming_the_figure(string fault, string figure)
    {
        // Assert.Throws wants exactly ArgumentException. A misspelt fault throws the derived
        // ArgumentOutOfRangeException from Break and so fails the test.
        var error = Assert.Throws<ArgumentException>(() => new VehicleDynamics(Break(fault)));
        Assert.Contains(figure, error.Message, StringComparison.Ordinal);
        // The message has to name the vehicle as well as the figure, so that a bad profile can be
        // found among several.
        Assert.Contains(VehicleProfile.Hauler420.Name, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trailer_whose_axles_would_hang_off_its_end_is_refused()
    {
        // With the kingpin at least 1.1 m behind the front, the axles would sit 14.1 m back or
        // more on a trailer no longer than 13.6 m.
        var broken = TrailerProfile.CurtainSider with { KingpinToAxle = 13f };
        Assert.Throws<ArgumentException>(() => new TrailerDynamics(broken));
    }

    [Theory]
    [InlineData(400f, 1500f)]
    [InlineData(800f, 1800f)]
    [InlineData(1200f, 2100f)]
    [InlineData(1600f, 1865f)]
    [InlineData(2100f, 0f)]
    public void The_torque_curve_joins_its_points_with_straight_lines_and_gives_nothing_past_the_last(float rpm, float torque)
    {
        var curve = VehicleProfile.Hauler420.TorqueCurve;
        // The tolerance of 0.5 covers interpolated values. At 2100 rpm the curve has ended, so the
        // torque drops to zero and does not stay at the last value.
        Assert.Equal(torque, curve.Evaluate(rpm), 0.5f);
    }

    [Fact]
    public void A_torque_curve_needs_rising_engine_speeds()
    {
        // Three separate refusals: engine speeds that fall, a single point that leaves no line to
        // draw, and a negative torque.
        Assert.Throws<ArgumentException>(() => new TorqueCurve((1000f, 2000f), (900f, 1800f)));
        Assert.Throws<ArgumentException>(() => new TorqueCurve((1000f, 2000f)));
        Assert.Throws<ArgumentException>(() => new TorqueCurve((1000f, -1f), (1500f, 1800f)));
    }
}
