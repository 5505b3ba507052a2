/*
 * Drives a hitched rig through a mission level and measures, frame by frame, whether its wheels,
 * kingpin and landing legs are where the vehicle profiles allow. Exercise is one full pass of
 * driving, folding and jackknifing; the first theory runs it after the first hitch, after a drop
 * and re-hitch, and after a scene reload. Drive, Frames and Fold advance the game and hand over to
 * CheckAttached, which counts its calls in a static field. The second theory needs no mission: it
 * builds a standing trailer and compares its solid boxes with its mesh vertices in both
 * directions.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Tests.Missions;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Vehicles;

/// <summary>
/// The drawn parts of the rig stay on it: the real truck template with its own trailer wearing each trailer model,
/// driven, folded from one side to the other, dropped and hitched again, and after a level restart.
/// </summary>
[Collection(RunState.Name)]
public sealed class TrailerPartsTests
{
    readonly ITestOutputHelper _out;
    public TrailerPartsTests(ITestOutputHelper output) { _out = output; }

    public static TheoryData<int> TrailerModels()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < Models.TrailerCount; i++) d.Add(i);
        return d;
    }

    /// <summary>The wheel nodes as the model lays them out (not as the joint found them).</summary>
    static List<SceneObject> ModelWheels(SceneObject trailer)
    {
        // Single throws on none or several matches, so a trailer still carrying its former model
        // beside the new one fails here too.
        var model = Enumerable.Range(0, trailer.ChildCount).Select(trailer.GetChild).Single(c => c.Name.StartsWith("Trailer_", StringComparison.Ordinal));
        var group = model.Find("Wheels")!;
        return [.. Enumerable.Range(0, group.ChildCount).Select(group.GetChild)];
    }

    /// <summary>
    /// Static because the checking helpers are static; it outlives a test case, so the driving
    /// theory sets it back to zero before each model.
    /// </summary>
    static int s_checks;

    /// <summary>Every trailer wheel under the bed and on the ground; the kingpin on the fifth wheel; the tractor's wheels under it.</summary>
    static void CheckAttached(MissionFixture m, string when)
    {
        s_checks++;
        var trailer = m.Trailer;
        var joint = trailer.GetComponent<TrailerJoint>()!;
        var p = joint.profile;
        // Both limits are Z in the trailer's own frame, forward positive. With a kingpin 8 ahead
        // of the axle, a setback of 1 and a length of 12, the bed would run from 9 down to -3.
        var front = p.KingpinToAxle + p.KingpinSetback;
        var rear = front - p.Length;
        var wheels = ModelWheels(trailer);
        // Guards the loop below: with an empty wheel group it would pass without measuring
        // anything.
        Assert.Equal(6, wheels.Count);
        foreach (var w in wheels)
        {
            var world = w.Position;
            var local = trailer.InverseTransformPoint(world);
            Assert.True(MathF.Abs(local.X) <= p.Width / 2 && local.Z >= rear && local.Z <= front,
                $"{when}: {w.Name} at {local} in the trailer's frame (world {world}) is not under the bed");
            m.Host.Physics.GroundHeight(world, 0.2f, out var ground, out _, m.Body);
            // Measured from the ground under this wheel, not from zero, so a slope does not
            // matter. A centre 0.5 m up passes; one sunk to 0.4 or floating at 0.65 fails.
            var above = world.Y - ground;
            Assert.True(above > 0.4f && above < 0.65f, $"{when}: {w.Name} centre is {above:0.00} m above the ground at {world}");
        }
        var kingpin = trailer.FindDeep("Kingpin")!.Position;
        var fifth = m.Truck.FindDeep("FifthWheel")!.Position;
        // Height is dropped from both points, so this limits only the sideways and lengthwise gap
        // between the two.
        Assert.True(Vector3.Distance(kingpin with { Y = 0 }, fifth with { Y = 0 }) < 0.25f, $"{when}: kingpin {kingpin} is off the fifth wheel {fifth}");
        var legs = trailer.InverseTransformPoint(trailer.FindDeep("LandingLegs")!.Position);
        Assert.True(legs.Z > rear && legs.Z < front && MathF.Abs(legs.X) < 0.1f, $"{when}: landing legs at {legs}");

        var vc = m.Controller;
        var pr = vc.profile;
        foreach (var name in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" })
        {
            var w = m.Truck.FindDeep(name)!.Position;
            var local = m.Truck.InverseTransformPoint(w);
            // The body runs from FrontAxleZ + FrontOverhang back by BodyLength; the sides and the
            // rear get 5 cm of slack, the front none.
            Assert.True(MathF.Abs(local.X) < pr.BodyWidth / 2 + 0.05f && local.Z < pr.FrontAxleZ + pr.FrontOverhang && local.Z > pr.FrontAxleZ + pr.FrontOverhang - pr.BodyLength - 0.05f,
                $"{when}: tractor {name} at {local}");
            // World height here, unlike the trailer wheels above, so the rig has to be driven
            // where the ground lies near zero.
            Assert.InRange(w.Y, 0.3f, 0.7f);
        }
    }

    /// <summary>
    /// Checks after each frame and not just at the end, so a part that jumps away for a single
    /// frame is caught.
    /// </summary>
    static void Frames(MissionFixture m, int n, string when)
    {
        for (var i = 0; i < n; i++) { m.Run.Frame(); CheckAttached(m, when); }
    }

    static void Drive(MissionFixture m, TestDriver driver, float seconds, bool left, bool right, string when)
    {
        // Counts 60 frames to the second, so 4 seconds are 240 frames and as many checks.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            driver.Keys(throttle: true, left: left, right: right);
            m.Run.Frame();
            CheckAttached(m, $"{when} at {i / 60f:0.00} s");
        }
        // Lets go of the keys, so that throttle and steering do not carry over into the next step.
        driver.Release();
    }

    /// <summary>Sets the fold by placing the trailer as mission code would, and lets the rig settle.</summary>
    static void Fold(MissionFixture m, float degrees)
    {
        // Yaw is 0 along +Z and 90 along +X, hence X before Z in Atan2.
        var yaw = MathF.Atan2(m.Truck.Forward.X, m.Truck.Forward.Z) * MathUtil.Rad2Deg;
        // A positive fold turns the trailer to a smaller yaw than the truck: with the truck at
        // 30°, a fold of 20 puts the trailer at 10° and the joint must then read about +20.
        m.Trailer.Rotation = MathUtil.FromYawDegrees(yaw - degrees);
        // Frames without a physics step come one in six.
        m.Run.Frames(2);
        var joint = m.Trailer.GetComponent<TrailerJoint>()!;
        Assert.True(MathF.Abs(joint.ArticulationDegrees - degrees) < 1.5f, $"folded to {joint.ArticulationDegrees:0.0}°, wanted {degrees}°");
        Frames(m, 3, $"folded {degrees}°");
    }

    /// <summary>
    /// The order matters: driving forward comes first so the wheels have spin to show, and the
    /// sweep ends at a straight rig so that backing up starts from there. The driver and the joint
    /// are looked up on each call, so nothing is kept from before a re-hitch or a reload.
    /// </summary>
    void Exercise(MissionFixture m, int model, string stage)
    {
        var driver = new TestDriver(m.Run, () => m.Truck);
        var joint = m.Trailer.GetComponent<TrailerJoint>()!;
        CheckAttached(m, $"{stage}: hitched");
        driver.Gear(reverse: false);
        Drive(m, driver, 4f, false, false, $"{stage}: straight");
        Drive(m, driver, 3f, true, false, $"{stage}: left turn");
        Drive(m, driver, 3f, false, true, $"{stage}: right turn");
        driver.Stop();
        var spun = joint.Model.WheelSpinAngles;
        // One wheel past 0.1 is enough; it shows that the trailer's wheels turn while driving and
        // are not just dragged along.
        Assert.Contains(spun, a => a > 0.1f);
        // Takes 35 settings, from -85 to 85 in steps of 5. The first is one jump from wherever
        // driving left the trailer.
        for (var a = -85f; a <= 85f; a += 5f) Fold(m, a);
        Fold(m, 0f);
        // Folding by driving: backing up on full lock until the trailer is against the cab.
        driver.Gear(reverse: true);
        // Gives up after 1200 frames, 20 seconds; the assertion after the loop tells reaching the
        // limit from running out of time.
        for (var i = 0; i < 60 * 20 && !joint.AtArticulationLimit; i++)
        {
            driver.Keys(throttle: true, left: true);
            m.Run.Frame();
            CheckAttached(m, $"{stage}: jackknifing at {joint.ArticulationDegrees:0}°");
        }
        Assert.True(joint.AtArticulationLimit, $"{stage}: backing on full lock reached only {joint.ArticulationDegrees:0}°");
        // The keys from the loop have not been released yet, so these frames check the rig while
        // it is still being backed against its limit.
        Frames(m, 30, $"{stage}: at the limit");
        driver.Stop();
        driver.Gear(reverse: false);
        Drive(m, driver, 6f, false, false, $"{stage}: unfolding");
        driver.Stop();
        _out.WriteLine($"model {Models.TrailerNames[model]}, {stage}: spin {string.Join(" ", spun.Select(a => a.ToString("0.0")))}");
    }

    /// <summary>
    /// Goes through the whole life of a trailer for each model. Each stage relies on the state the
    /// one before it leaves, so they cannot be reordered.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrailerModels))]
    public void Every_wheel_stays_under_the_bed_and_on_the_ground_driving_folding_rehitching_and_after_a_restart(int model)
    {
        s_checks = 0;
        using var m = new MissionFixture(["D#1", "C#1", "PT#1"], groups: 1, level: 1, start: new LevelPose(new Vector3(-40, 0, -120), 0f));
        // Model 0 runs with the trailer just as the truck template supplies it.
        if (model != 0)
        {
            // The model goes on while the trailer is off, as when the missions swap it; hitching takes it up.
            m.Trailer.SetActive(false);
            VehicleTemplates.DressOwnTrailer(m.Trailer, model);
            m.Trailer.SetActive(true);
            m.Trailer.GetComponent<Rigidbody>()!.IsKinematic = true;
        }
        m.Ok();
        Exercise(m, model, "first hitch");

        // Dropped at the drop-off and hitched again, by the missions' own steps.
        var drop = m.Station(0);
        m.Tcc.StartRoutine(m.Tcc.DisconnectTrailer(drop));
        // Has to outlast the part of the routine that takes the trailer away, as the next line
        // expects it to be hidden.
        m.Run.Seconds(2.6f);
        Assert.False(m.Trailer.ActiveSelf);
        m.Run.Seconds(1f);
        var hitch = m.Station(1);
        // The station is switched on by hand and given a frame before its TrailerHandler is looked
        // up.
        hitch.Object.SetActive(true);
        m.Run.Frame();
        var onStand = hitch.Object.GetComponentInChildren<TrailerHandler>()!.Object;
        m.Tcc.StartRoutine(m.Tcc.ActivateTrailer(onStand, hitch));
        m.Run.Seconds(1.1f);
        Assert.True(m.Trailer.ActiveSelf);
        // These 90 frames, 1.5 seconds, start right after the trailer reappears, so a part out of
        // place during the change-over shows up before any driving.
        Frames(m, 90, "re-hitched, under the fade");
        Exercise(m, model, "re-hitched");

        // The level's restart builds everything again.
        m.Host.Scenes.LoadNow(m.Host.Scenes.ActiveIndex);
        m.Run.Frame();
        // The reload has made a new trailer in the template's state, so the model must be put on
        // again.
        if (model != 0)
        {
            m.Trailer.SetActive(false);
            VehicleTemplates.DressOwnTrailer(m.Trailer, model);
            m.Trailer.SetActive(true);
            m.Trailer.GetComponent<Rigidbody>()!.IsKinematic = true;
        }
        m.Ok();
        Exercise(m, model, "after a restart");
        _out.WriteLine($"{s_checks} checks of every part");
    }

    /// <summary>
    /// Compares both ways: each box must have drawn geometry near its sides, and geometry above the
    /// bed must lie in some box. Problems are collected so that one failure names several parts.
    /// </summary>
    [Theory]
    [MemberData(nameof(TrailerModels))]
    public void A_standing_trailers_solid_boxes_are_where_its_model_is_drawn(int model)
    {
        var trailer = StationTemplates.Trailer(model, LevelMaterials.Create());
        // ActiveSelf speaks only for the object itself, so the parents are walked too: a part
        // under a hidden parent is not shown.
        static bool Shown(SceneObject o) { for (var c = o; c != null; c = c.Parent) if (!c.ActiveSelf) return false; return true; }
        var all = new List<SceneObject>();
        trailer.CollectHierarchy(all);
        var points = new List<(Vector3 P, string Part)>();
        foreach (var o in all)
            if (Shown(o) && o.GetComponent<MeshRenderer>() is { Mesh: { } mesh })
                foreach (var v in mesh.Positions) points.Add((Vector3.Transform(v, o.WorldMatrix), o.Name));
        // The pattern drops triggers and also objects without a box, for which GetComponent gives
        // null.
        var solids = all.Where(Shown).Select(o => o.GetComponent<BoxCollider>()).Where(c => c is { IsTrigger: false }).Select(c => c!).ToList();
        Assert.NotEmpty(solids);
        var problems = new List<string>();
        // Every solid box has the model drawn out to its sides; the skirt under the bed stands for the running gear
        // and landing legs, which nothing drives between.
        foreach (var c in solids)
        {
            if (c.Object.Name == "UnderrunCollider") continue;
            var centre = Vector3.Transform(c.Center, c.Object.WorldMatrix);
            // The half size is used along the world axes without turning it, so the comparison
            // holds for boxes that stand unrotated and unscaled.
            var half = c.Size / 2;
            var near = points.Where(p => MathF.Abs(p.P.X - centre.X) <= half.X + 0.2f && MathF.Abs(p.P.Z - centre.Z) <= half.Z + 0.2f
                && p.P.Y >= centre.Y - half.Y - 0.05f && p.P.Y <= centre.Y + half.Y + 0.05f).Select(p => p.P).ToList();
            // The empty case comes first because Max and Min throw on an empty list. A box
            // reaching 1.25 to each side of its centre needs vertices at 1.10 or beyond on both
            // sides, searched for out to 1.45.
            if (near.Count == 0 || near.Max(p => p.X) < centre.X + half.X - 0.15f || near.Min(p => p.X) > centre.X - half.X + 0.15f
                || near.Max(p => p.Z) < centre.Z + half.Z - 0.15f || near.Min(p => p.Z) > centre.Z - half.Z + 0.15f)
                problems.Add($"{c.Object.Name}: nothing drawn out to its sides");
        }
        // Everything drawn above the bed stands inside a solid box (the rear doors swing, the lamps and rails stand proud).
        var bed = Models.TrailerLayout.BedHeight + 0.25f;
        foreach (var (p, part) in points)
        {
            if (p.Y < bed || part.StartsWith("Door", StringComparison.Ordinal)) continue;
            var inside = solids.Any(c =>
            {
                var centre = Vector3.Transform(c.Center, c.Object.WorldMatrix);
                // Grows the box by 12 cm on each side, so thin trim on a wall still counts as
                // inside.
                var half = c.Size / 2 + new Vector3(0.12f);
                return MathF.Abs(p.X - centre.X) <= half.X && MathF.Abs(p.Y - centre.Y) <= half.Y && MathF.Abs(p.Z - centre.Z) <= half.Z;
            });
            // Adds one entry per stray vertex, so a misplaced part could fill the list; the loop
            // ends at nine, and the message shows six.
            if (!inside) { problems.Add($"{part} drawn at {p} outside every solid box"); if (problems.Count > 8) break; }
        }
        Assert.True(problems.Count == 0, $"{Models.TrailerNames[model]}: {string.Join("; ", problems.Take(6))}");
    }
}
