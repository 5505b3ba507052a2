/*
 * Drives simulated trucks with a trailer around a test yard and checks the trailer's measured
 * position, fold angle and speed against tolerances. A test places a truck through the yard, takes
 * its trailer joint, sets input by held keys or a cruise helper, then advances time with Drive,
 * DriveUntil or single frames. Callbacks passed to those calls sample the moving rig, and the
 * assertions judge the samples or the final state. Order matters throughout: held keys and the
 * selected gear stay in force for later Drive calls in the same test.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>The truck's own trailer: hitched while shown, following, off-tracking, jackknife, walls, missions.</summary>
[Collection("Vehicles")]
public sealed class TrailerJointTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so tests never share
    /// this yard.
    /// </summary>
    readonly Yard _yard = new();
    readonly ITestOutputHelper _out;

    public TrailerJointTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _yard.Dispose();

    /// <summary>
    /// Only valid for a truck created with a trailer profile; the null check is suppressed here.
    /// </summary>
    static TrailerJoint Joint(VehicleController vc) => vc.OwnTrailer!;

    [Fact]
    public void Showing_the_trailer_hitches_it_and_hiding_it_unhitches()
    {
        // At the origin with zero yaw, the truck's local Z offsets equal world Z, which lets the
        // position check below use FifthWheelZ directly.
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var joint = Joint(vc);
        Assert.True(vc.TrailerHitched);
        Assert.Same(joint.Model, vc.Dynamics.Trailer);
        Assert.True(vc.Dynamics.TotalMass > VehicleProfile.Hauler420.Mass + 6000);
        // Straight behind, axle group on the ground 7.7 m behind the fifth wheel.
        Assert.InRange(joint.Object.Position.Z, VehicleProfile.Hauler420.FifthWheelZ - 7.8f, VehicleProfile.Hauler420.FifthWheelZ - 7.6f);
        // A frame has to run before the checks, as hiding is only required to take effect by the
        // next update.
        joint.Object.SetActive(false);
        _yard.Run.Frame();
        Assert.False(vc.TrailerHitched);
        Assert.Null(vc.Dynamics.Trailer);
    }

    [Fact]
    public void Trailer_mass_slows_the_tractor()
    {
        // The trucks start 40 m apart sideways, so both can answer the same held key on one clock
        // without touching.
        var solo = _yard.Truck(VehicleProfile.Hauler420, new Vector3(-20, 0, 0));
        var rig = _yard.Truck(VehicleProfile.Hauler420, new Vector3(20, 0, 0), 0, TrailerProfile.CurtainSider);
        Joint(rig).CargoMass = 20000;
        _yard.Hold(Key.W, true);
        // NaN means "50 km/h not reached yet", so only the first crossing is stored. If either
        // time stays NaN, the comparison below is false and the test fails.
        var tSolo = float.NaN; var tRig = float.NaN; var t = 0f;
        _yard.DriveUntil(() => !float.IsNaN(tRig), 60, () =>
        {
            t += _yard.Run.FrameTime;
            if (float.IsNaN(tSolo) && solo.SpeedKmh >= 50) tSolo = t;
            if (float.IsNaN(tRig) && rig.SpeedKmh >= 50) tRig = t;
        });
        _out.WriteLine($"0-50 km/h: solo {tSolo:0.0} s, with 26.8 t trailer {tRig:0.0} s");
        Assert.True(tRig > tSolo * 1.5f, $"solo {tSolo}, rig {tRig}");
        Assert.InRange(tRig, 13f, 30f);
    }

    [Fact]
    public void A_90_degree_corner_leaves_the_trailer_wheels_inside_the_tractors_path()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var joint = Joint(vc);
        var profile = VehicleProfile.Hauler420;
        _yard.Drive(8, () => Yard.Cruise(vc, 3f));
        // A right-hand corner: the inner wheels are the right-hand ones (local −X).
        var innerFront = new Vector3(-0.5f * profile.Track, 0, profile.FrontAxleZ);
        var innerTrailer = joint.Model.GetWheelLocalPosition(joint.Model.WheelCount - 1); // last axle, right wheel
        var tractorPath = new List<Vector2>();
        var trailerPath = new List<Vector2>();
        var rearAxle = new List<Vector2>();
        // Drops height, so the Y of these 2D points holds world Z.
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        void Record()
        {
            tractorPath.Add(Flat(vc.Object.TransformPoint(innerFront)));
            trailerPath.Add(Flat(joint.Object.TransformPoint(innerTrailer)));
        }
        var start = MathUtil.YawOf(vc.Object.Forward);
        _yard.DriveUntil(() => MathF.Abs(MathUtil.DeltaAngle(start, MathUtil.YawOf(vc.Object.Forward))) >= 90, 60, () =>
        {
            Yard.Cruise(vc, 3f, 0.7f);
            Record();
            // Sampled only while turning, because the circle fit needs points on the arc. The fit
            // skips the first third, where the turn is still building up.
            rearAxle.Add(Flat(vc.Object.TransformPoint(new Vector3(0, 0, profile.RearAxleZ))));
        });
        // Recording continues on the way out because the trailer is still rounding the corner
        // after the tractor has turned 90°.
        _yard.Drive(15, () => { Yard.Cruise(vc, 3f); Record(); });

        // The corner's centre from the tractor's rear axle on the arc.
        var centre = Circumcentre(rearAxle[rearAxle.Count / 3], rearAxle[2 * rearAxle.Count / 3], rearAxle[^1]);
        var tractorInner = tractorPath.Min(p => Vector2.Distance(p, centre));
        var trailerInner = trailerPath.Min(p => Vector2.Distance(p, centre));
        _out.WriteLine($"closest to the corner's centre: tractor inner front wheel {tractorInner:0.00} m, trailer inner rear wheel {trailerInner:0.00} m, off-tracking {tractorInner - trailerInner:0.00} m");
        Assert.True(trailerInner < tractorInner - 1f, $"tractor {tractorInner}, trailer {trailerInner}");
        Assert.InRange(MathF.Abs(joint.ArticulationDegrees), 0f, 10f); // straightened out again after the corner
    }

    /// <summary>
    /// Finds the point equally far from all three inputs. For (0,0), (2,0) and (0,2), d is 8 and
    /// the result is (1,1). Points on one line make d zero, so they have no usable centre.
    /// </summary>
    static Vector2 Circumcentre(Vector2 a, Vector2 b, Vector2 c)
    {
        var d = 2 * (a.X * (b.Y - c.Y) + b.X * (c.Y - a.Y) + c.X * (a.Y - b.Y));
        var a2 = a.LengthSquared(); var b2 = b.LengthSquared(); var c2 = c.LengthSquared();
        return new Vector2((a2 * (b.Y - c.Y) + b2 * (c.Y - a.Y) + c2 * (a.Y - b.Y)) / d, (a2 * (c.X - b.X) + b2 * (a.X - c.X) + c2 * (b.X - a.X)) / d);
    }

    [Fact]
    public void Full_lock_reversing_stops_at_the_jackknife_limit()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var joint = Joint(vc);
        vc.SemiAutomaticGear = true;
        // The gear change runs over time, so 1.5 s pass before the throttle; with reverse
        // selected, W then drives backwards.
        vc.StartRoutine("ChangingGear", -1);
        _yard.Drive(1.5f);
        var maxAngle = 0f;
        _yard.Hold(Key.W, true);
        _yard.Hold(Key.D, true);
        _yard.Drive(40, () => maxAngle = MathF.Max(maxAngle, MathF.Abs(joint.ArticulationDegrees)));
        // The profile's limit is in radians, while the joint reports degrees.
        var limit = TrailerProfile.CurtainSider.ArticulationLimit * MathUtil.Rad2Deg;
        _out.WriteLine($"articulation after 40 s of full-lock reversing: {joint.ArticulationDegrees:0.0}°, max {maxAngle:0.0}°, limit {limit:0.0}°");
        Assert.True(joint.AtArticulationLimit);
        Assert.InRange(maxAngle, limit - 2f, limit + 0.5f);
        // W and D are still held, so staying within 5 cm for 2 s shows the limit resists the
        // engine.
        var at = vc.Object.Position;
        _yard.Drive(2);
        Assert.True(Vector3.Distance(at, vc.Object.Position) < 0.05f, "held at the limit");
        Assert.InRange(MathF.Abs(vc.ForwardSpeed), 0f, 0.05f);
    }

    [Fact]
    public void The_trailer_collides_with_the_world_and_holds_the_rig()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var joint = Joint(vc);
        // The trailer's origin sits at its axle group, so this subtracts the overhang behind it.
        // With a length of 13.6, a setback of 1.6 and 7.7 to the axle, the tail would be 4.3 m
        // further back.
        var rearOfTrailer = joint.Object.Position.Z - (TrailerProfile.CurtainSider.Length - TrailerProfile.CurtainSider.KingpinSetback - TrailerProfile.CurtainSider.KingpinToAxle);
        // A wall 4 m behind the trailer's tail; reverse into it.
        var face = rearOfTrailer - 4f;
        // The wall is 1 m thick, so centring it 0.5 m beyond the face puts its near side exactly
        // there.
        _yard.Wall(new Vector3(0, 2, face - 0.5f), new Vector3(10, 4, 1));
        vc.SemiAutomaticGear = true;
        vc.StartRoutine("ChangingGear", -1);
        _yard.Drive(1.5f);
        _yard.Hold(Key.W, true);
        var deepest = float.MaxValue;
        // Reversing lowers Z, so the minimum keeps the furthest reach even if the rig rebounds.
        _yard.Drive(12, () => deepest = MathF.Min(deepest, joint.Object.Position.Z - (TrailerProfile.CurtainSider.Length - TrailerProfile.CurtainSider.KingpinSetback - TrailerProfile.CurtainSider.KingpinToAxle)));
        _out.WriteLine($"trailer tail closest to the wall face: {deepest - face:+0.00;-0.00} m");
        Assert.True(deepest > face - 0.15f);
        Assert.True(deepest < face + 0.5f, "it reached the wall");
        Assert.InRange(MathF.Abs(vc.ForwardSpeed), 0f, 0.3f);
    }

    [Fact]
    public void Mission_code_can_freeze_the_trailer_and_set_it_straight_behind()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var joint = Joint(vc);
        _yard.Drive(6, () => Yard.Cruise(vc, 3f, 1f));
        // Proves there is a real fold to remove; otherwise the straightness check later would pass
        // trivially.
        Assert.True(MathF.Abs(joint.ArticulationDegrees) > 10);
        vc.External = default;

        // As at a fuel pump: vehicle frozen, placed, trailer's local rotation reset.
        vc.Body!.IsKinematic = true;
        _yard.Run.Frame();
        vc.Object.Position = new Vector3(50, 0, 50);
        vc.Object.Rotation = MathUtil.FromYawDegrees(180);
        // Identity relative to the truck means zero fold, whatever the truck's yaw.
        joint.Object.LocalRotation = Quaternion.Identity;
        _yard.Drive(1);
        vc.Body.IsKinematic = false;
        // Running on after release shows that the old fold does not return once physics resumes.
        _yard.Drive(0.5f);
        Assert.InRange(MathF.Abs(joint.ArticulationDegrees), 0f, 0.5f);
        // Straight behind the new placement: facing −Z, so behind is +Z.
        Assert.True(joint.Object.Position.Z > 50 + 4);
        Assert.InRange(joint.Object.Position.X, 49.7f, 50.3f);

        // Frozen trailer body with a frozen vehicle (the hitching fade) keeps its place on the truck.
        joint.Body!.IsKinematic = true;
        vc.Body.IsKinematic = true;
        var local = joint.Object.LocalPosition;
        _yard.Drive(1);
        // Compared without tolerance: the frozen pair may not drift at all.
        Assert.Equal(local, joint.Object.LocalPosition);
        joint.Body.IsKinematic = false;
        vc.Body.IsKinematic = false;
        // About 9 m of travel, enough to bring the trailer past the Z = 54 mark it was behind.
        _yard.Drive(3, () => Yard.Cruise(vc, 3f));
        Assert.InRange(MathF.Abs(joint.ArticulationDegrees), 0f, 1f);
        Assert.True(joint.Object.Position.Z < 50 + 4, "follows the truck forwards (−Z)");
    }
}
