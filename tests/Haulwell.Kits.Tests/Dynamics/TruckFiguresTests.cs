/*
 * Measures each truck without a trailer: pulling away, top speed, stopping distance and turning
 * circle. DrivingCourse does the driving and returns one figure, which is printed and then held to
 * a range wide enough for trucks of different power and steering lock.
 */
using Xunit;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Dynamics;

/// <summary>Solo tractor figures a driver would recognise, each driven by the controls alone at the 0.02 s step.</summary>
public class TruckFiguresTests(ITestOutputHelper output)
{
    public static TheoryData<string> Trucks => Presets.TruckNames;

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Pulls_away_to_50_kmh_in_8_to_15_seconds_solo(string truck)
    {
        float seconds = DrivingCourse.ZeroTo(50f, Presets.Vehicle(truck));
        output.WriteLine($"{truck}: 0-50 km/h {seconds:F1} s");
        Assert.InRange(seconds, 8f, 15f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Tops_out_at_the_speed_limiter_between_80_and_100_kmh(string truck)
    {
        var profile = Presets.Vehicle(truck);
        // The same run also reports the highest engine speed, so the limiter and the rev limit are
        // checked together.
        float top = DrivingCourse.TopSpeedKmh(profile, out float maxRpm);
        output.WriteLine($"{truck}: top speed {top:F1} km/h, highest engine speed {maxRpm:F0} rpm");
        Assert.InRange(top, 80f, 100f);
        // Ties the result to the truck's own limiter: one set to 90 km/h has to reach between 88
        // and 90.5.
        Assert.InRange(top, profile.TopSpeedKmh - 2f, profile.TopSpeedKmh + 0.5f);
        Assert.True(maxRpm <= profile.MaxRpm, $"engine reached {maxRpm} rpm");
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Stops_from_50_kmh_within_30_metres(string truck)
    {
        float metres = DrivingCourse.StoppingDistance(Presets.Vehicle(truck), 50f);
        output.WriteLine($"{truck}: 50-0 km/h in {metres:F1} m");
        // Below 12 m would need more grip than a tyre has.
        Assert.InRange(metres, 12f, 30f);
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Turns_a_kerb_to_kerb_circle_of_12_to_20_metres_at_full_lock(string truck)
    {
        float right = DrivingCourse.TurningCircle(Presets.Vehicle(truck), 1f);
        float left = DrivingCourse.TurningCircle(Presets.Vehicle(truck), -1f);
        output.WriteLine($"{truck}: turning circle {right:F1} m right, {left:F1} m left");
        Assert.InRange(right, 12f, 20f);
        // Left and right are driven separately and may differ by at most 5 cm, which would reveal
        // a sign error or lopsided steering.
        Assert.Equal(right, left, 0.05f);
    }
}
