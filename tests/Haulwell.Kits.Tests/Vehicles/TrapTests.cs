using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>
/// Nothing in the world traps the rig: low steps are climbed, walls met at an angle are slid along, and a truck
/// pressed against a tree or a wall can always back away and turn out, driven by the player's pedals and wheel.
/// </summary>
[Collection("Vehicles")]
public sealed class TrapTests : IDisposable
{
    readonly Yard _yard = new();
    readonly ITestOutputHelper _out;

    public TrapTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _yard.Dispose();

    VehicleController Rig(bool trailer = true, float yaw = 0)
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, yaw, trailer ? TrailerProfile.CurtainSider : null);
        vc.SemiAutomaticGear = true;
        return vc;
    }

    void Gear(VehicleController vc, bool reverse)
    {
        vc.External = default;
        _yard.DriveUntil(() => MathF.Abs(vc.ForwardSpeed) < 0.05f, 5, () => vc.External = new DriveInput(0, 0, 1));
        vc.StartRoutine("ChangingGear", reverse ? -1 : 0);
        _yard.DriveUntil(() => !vc.Dynamics.IsChangingGear && (vc.Gear < 0) == reverse, 3);
    }

    /// <summary>A drivable slab (a kerb, a raised yard), its top at <paramref name="height"/>.</summary>
    void Step(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Step") { LocalPosition = centre };
        o.AddComponent(new BoxCollider { Size = size, IsDrivable = true });
        _yard.Scene.Add(o);
    }

    public static TheoryData<float, float> Steps() => new()
    {
        // height, km/h
        { 0.15f, 5f }, { 0.25f, 5f }, { 0.25f, 20f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Kerbs_and_yard_edges_up_to_a_quarter_metre_are_climbed_by_the_wheels(float height, float kmh)
    {
        var vc = Rig();
        // A kerb across the way, then a raised yard.
        Step(new Vector3(0, height / 2, 25), new Vector3(12, height, 0.3f));
        Step(new Vector3(0, height / 2, 60), new Vector3(12, height, 20));
        var top = 0f;
        var blocked = 0;
        _yard.DriveUntil(() => vc.OwnTrailer!.Object.Position.Z > 85, 120, () =>
        {
            Yard.Cruise(vc, kmh / 3.6f);
            top = MathF.Max(top, vc.Object.Position.Y);
            if (vc.Blocked || vc.OwnTrailer!.Blocked) { blocked++; var li = vc.OwnTrailer!.Blocked ? vc.OwnTrailer.Body!.LastCollision : vc.Body!.LastCollision; _out.WriteLine($"blocked {(vc.OwnTrailer.Blocked ? "trailer" : "tractor")} at {vc.Object.Position} {li.GetContact(0).Own.Object.Name} vs {li.GetContact(0).Other.Object.Name} n {li.Normal} frac {li.BlockedFraction} yaw {li.YawBlocked} moved {li.Moved} wanted {li.DesiredDelta}"); }
        });
        _out.WriteLine($"{height} m step at {kmh} km/h: highest {top:0.00} m, {blocked} blocked steps");
        Assert.True(vc.OwnTrailer!.Object.Position.Z > 85, $"the rig stopped at {vc.Object.Position}");
        Assert.Equal(0, blocked);
        Assert.InRange(top, height - 0.02f, height + 0.02f);
    }

    public static TheoryData<float> WallAngles() => new() { 10f, 20f, 35f };

    [Theory]
    [MemberData(nameof(WallAngles))]
    public void Driven_at_a_wall_at_an_angle_with_the_throttle_held_the_rig_slides_along_it(float angle)
    {
        // A long low wall along +Z on the truck's left, 6 m off; the truck heads into it.
        const float face = 6f;
        _yard.Wall(new Vector3(face + 0.5f, 0.6f, 60), new Vector3(1, 1.2f, 200));
        var vc = Rig(yaw: angle);
        var touched = float.NaN;
        _yard.DriveUntil(() => vc.Blocked, 20, () => vc.External = new DriveInput(0, 1, 0));
        Assert.True(vc.Blocked, "never reached the wall");
        touched = vc.Object.Position.Z;
        _yard.Drive(8, () => vc.External = new DriveInput(0, 1, 0));
        var slid = vc.Object.Position.Z - touched;
        var heading = MathUtil.YawOf(vc.Object.Forward);
        _out.WriteLine($"{angle}° into the wall: slid {slid:0.0} m along it in 8 s, now heading {heading:0}° at {vc.SpeedKmh:0} km/h");
        Assert.True(slid > 12f, $"slid only {slid} m");
        Assert.True(vc.SpeedKmh > 5f, $"scraping along at {vc.SpeedKmh} km/h");
        Assert.InRange(heading, -2f, 8f);
        Assert.True(vc.Object.Position.X < face, "inside the wall");
    }

    public static TheoryData<float, bool> Trees() => new()
    {
        // the trunk's offset to the truck's left (+X) of its centre line, and whether a trailer is hitched
        { 0f, true }, { 0.9f, true }, { -0.9f, true }, { 1.3f, true }, { 0f, false }, { 1.0f, false }, { -1.3f, false },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void Pressed_against_a_tree_the_truck_can_back_away_and_turn_out(float offset, bool trailer)
    {
        var vc = Rig(trailer);
        var tree = new Vector3(offset, 2, 20);
        _yard.Wall(tree, new Vector3(0.6f, 4, 0.6f));
        // Into the tree, and held there.
        var touched = false;
        _yard.Drive(6, () => { vc.External = new DriveInput(0, 1, 0); touched |= vc.Blocked; });
        Assert.True(touched, "never reached the tree");
        var pressed = vc.Object.Position;

        // Back off a few metres with the wheel straight ...
        Gear(vc, reverse: true);
        var back = 0f;
        _yard.DriveUntil(() => back > 5f, 10, () => { Yard.Cruise(vc, 1.5f); back = Vector3.Distance(pressed, vc.Object.Position); });
        Assert.True(back > 5f, $"backed only {back} m");
        // ... and drive round it on full lock, away from the side it is on.
        Gear(vc, reverse: false);
        var away = offset > 0 ? 1f : -1f;
        var blockedLate = 0;
        var t = 0f;
        _yard.DriveUntil(() => vc.Object.Position.Z > tree.Z + 8f, 20, () =>
        {
            t += _yard.Run.FrameTime;
            // Round the tree, then straight on past it.
            var past = MathF.Abs(vc.Object.Position.X - tree.X) > 5f;
            Yard.Cruise(vc, 2f, past ? Math.Clamp(MathUtil.YawOf(vc.Object.Forward) / 30f, -1f, 1f) : away);
            if (vc.Blocked) blockedLate++;
        });
        _out.WriteLine($"tree {offset:+0.0;-0.0} m {(trailer ? "with" : "without")} trailer: backed {back:0.0} m, past it after {t:0.0} s, {blockedLate} blocked steps on the way round");
        Assert.True(vc.Object.Position.Z > tree.Z + 8f, $"never got past the tree: at {vc.Object.Position}");
    }

    [Fact]
    public void A_trailer_held_by_a_wall_reports_the_fold_it_is_drawn_at()
    {
        var vc = Rig();
        var joint = vc.OwnTrailer!;
        // Folded 30°, backing into a wall across its tail.
        joint.Object.Rotation = MathUtil.FromYawDegrees(-30f);
        _yard.Run.Frames(3);
        _yard.Wall(new Vector3(0, 1.5f, joint.Object.Position.Z - 6.5f), new Vector3(30, 3, 1));
        Gear(vc, reverse: true);
        var held = 0;
        _yard.Drive(6, () =>
        {
            Yard.Cruise(vc, 1.5f);
            var drawn = MathUtil.DeltaAngle(MathUtil.YawOf(joint.Object.Forward), MathUtil.YawOf(vc.Object.Forward));
            if (joint.Blocked) held++;
            Assert.True(MathF.Abs(drawn - joint.ArticulationDegrees) < 1f, $"reports {joint.ArticulationDegrees}° drawn at {drawn}° (held {joint.Blocked})");
        });
        _out.WriteLine($"held by the wall for {held} steps at {joint.ArticulationDegrees:0.0}°");
        Assert.True(held > 10, "the wall never held the trailer");
    }
}
