using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// Backing a tractor under a trailer on a stand: which approaches hitch, which get "Wrong side", and a newcomer
/// at level 3's stand who only does what the banner says.
/// </summary>
[Collection(RunState.Name)]
public sealed class HitchApproachTests(ITestOutputHelper output)
{
    public static TheoryData<string, float, float, bool, bool, bool> Approaches() => new()
    {
        // what, where the leading end meets the trailer's front (m across the spot, + to +X), heading (degrees off
        // the spot's axis), backing (rear first) or nose first, then: hitches, warned "Wrong side"
        { "straight back", 0f, 0f, true, true, false },
        { "back, 1.2 m off", 1.2f, 0f, true, true, false },
        { "back, 1.5 m off and 10° askew", -1.5f, 10f, true, true, false },
        // What player D did: at the trailer's front, at an angle.
        { "back at 25°", 0.5f, 25f, true, true, false },
        { "back at 30° the other way", -0.8f, -30f, true, true, false },
        { "back at 35°, aimed a little wide", 1.0f, 35f, true, true, false },
        // Too far over to hitch, but still at the front: no hitch and no warning (the hint says how far off).
        { "back, 2.2 m off", 2.2f, 0f, true, false, false },
        { "back, 2.0 m off at 20°", -2.0f, -20f, true, false, false },
        // Really beside the trailer.
        { "back beside the trailer", 3.6f, 0f, true, false, true },
        // Nose first at the front: warned and never hitched.
        { "nose first", 0f, 0f, false, false, true },
        { "nose first, 1.6 m off", 1.6f, 0f, false, false, true },
        { "nose first at 20°", -1.0f, 20f, false, false, true },
        { "nose first at 40°", 0.5f, -40f, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_tractor_backed_onto_the_kingpin_hitches_at_any_sensible_angle_and_only_a_wrong_approach_is_warned(string what, float across, float heading, bool backing, bool hitches, bool warned)
    {
        using var m = new MissionFixture(["C#1", "PF#1"]);
        m.Ok();
        var g = m.Container.GetChild(0).GetComponent<StationGuide>()!;
        var stand = g.Object.GetComponentInChildren<TrailerHandler>()!;
        var boxes = new List<Box3>();
        StationGuide.BodyColliders(stand.Object, boxes, g.Object);
        var trailerFront = boxes.Max(b => b.Max.Z);
        var truck = new List<Box3>();
        StationGuide.BodyColliders(m.Truck, truck);
        var rear = truck.Min(b => b.Min.Z);
        var front = truck.Max(b => b.Max.Z);

        // The truck faces +Z backing in (its rear leads), -Z nose first; its leading end's middle runs along a
        // straight line to (across, trailer's front).
        var yaw = backing ? heading : 180f + heading;
        var fwd = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0, MathF.Cos(yaw * MathUtil.Deg2Rad));
        var lead = backing ? rear : front;
        var travel = backing ? -fwd : fwd;
        var end = new Vector3(across, 0, trailerFront);
        // Beside the trailer the line runs on past its front.
        var beyond = MathF.Abs(across) > 3f ? 6f : 0f;
        var wrongSeen = false;
        var hitched = false;
        for (var s = 14f; s >= -beyond && !hitched; s -= 0.1f)
        {
            var leadAt = end - travel * s;
            var origin = leadAt - fwd * lead;
            // Never into the trailer's solid front: a real truck stops there.
            if (beyond == 0f && Intrudes(truck, origin, yaw, boxes)) break;
            m.Place(g.Object, origin.Z, origin.X, yaw, frames: 2);
            wrongSeen |= m.Gp.wrongSideText!.ActiveSelf;
            hitched = m.Objectives.count == 1 || m.Fader is { IsBusy: true };
        }
        hitched |= m.Run.RunUntil(() => m.Objectives.count == 1, 3f);
        output.WriteLine($"{what}: hitched {hitched}, warned {wrongSeen}");
        Assert.Equal(hitches, hitched);
        Assert.Equal(warned, wrongSeen);
    }

    public static TheoryData<float, float, float, string> LanePoses() => new()
    {
        // truck origin across the stand (m, + to +X) and along it (m out from the hitched place), its yaw off the
        // stand's way (degrees), and what the banner says once it has stopped there
        { 0f, 16f, 0f, "Back up 13.5 m under the trailer" },
        // 2.6 m to the driver's left (+X facing +Z): the rear has to come right.
        { 2.6f, 16f, 0f, "Back up 13.5 m, steer right" },
        { -0.6f, 10f, 8f, "Back up 7.5 m under the trailer" },
        // One truck width off beside the trailer's front: too close to come over going back.
        { 2.7f, 3.6f, 0f, "2.7 m too far left: pull forward and back in further right" },
        { -2.7f, 3.6f, 0f, "2.7 m too far right: pull forward and back in further left" },
        // Across the lane, or facing the trailer.
        { 0f, 12f, 80f, Haulwell.Game.Missions.StationHintTexts.LineUpLaneText },
        { 0.5f, 14f, 180f, Haulwell.Game.Content.Level.StationTemplates.WrongWayHitching },
    };

    [Theory]
    [MemberData(nameof(LanePoses))]
    public void A_truck_stopped_in_a_stands_lane_hears_how_far_to_back_and_which_way_to_steer(float across, float along, float yaw, string hint)
    {
        using var m = new MissionFixture(["C#1", "PF#1"]);
        m.Ok();
        var g = m.Container.GetChild(0).GetComponent<StationGuide>()!;
        m.Place(g.Object, along, across, yaw);
        m.Body.IsKinematic = false;
        m.Run.Seconds(StationGuide.SettleSeconds + 0.3f);
        Assert.False(m.Gp.wrongSideText!.ActiveSelf);
        Assert.Equal(hint, m.Scene.FindFirst<StationHintBanner>()!.Shown);
    }

    /// <summary>Whether the truck's boxes placed at <paramref name="origin"/> turned by <paramref name="yaw"/> reach
    /// into any of the trailer's boxes, seen from above (every box corner and midpoint).</summary>
    static bool Intrudes(List<Box3> truck, Vector3 origin, float yaw, List<Box3> trailer)
    {
        var rot = MathUtil.FromYawDegrees(yaw);
        foreach (var b in truck)
            for (var i = 0; i <= 4; i++)
                for (var k = 0; k <= 4; k++)
                {
                    var local = new Vector3(b.Min.X + (b.Max.X - b.Min.X) * i / 4f, 0, b.Min.Z + (b.Max.Z - b.Min.Z) * k / 4f);
                    var p = origin + Vector3.Transform(local, rot);
                    foreach (var t in trailer)
                        if (p.X > t.Min.X && p.X < t.Max.X && p.Z > t.Min.Z && p.Z < t.Max.Z && b.Max.Y > t.Min.Y && b.Min.Y < t.Max.Y) return true;
                }
        return false;
    }

    /// <summary>
    /// Every trailer stand of every level: the lane drawn in front of the trailer, from its front out to where the
    /// backing starts, is clear of anything solid, and the road planner finds a way to its start.
    /// </summary>
    [Fact]
    public void Every_stands_lane_is_open_and_the_line_can_lead_to_its_start()
    {
        float laneFrom, laneTo, half, startAlong;
        using (var m = new MissionFixture(["C#1", "PF#1"]))
        {
            m.Ok();
            var g = m.Container.GetChild(0).GetComponent<StationGuide>()!;
            var boxes = new List<Box3>();
            StationGuide.BodyColliders(g.Object.GetComponentInChildren<TrailerHandler>()!.Object, boxes, g.Object);
            laneFrom = boxes.Max(b => b.Max.Z) + 0.3f;
            laneTo = g.Shape.StopFar + StationGuide.LaneLength;
            half = g.Shape.HalfWidth;
            startAlong = g.Object.InverseTransformPoint(g.LaneStart!.Value).Z;
        }
        var data = Haulwell.Game.Content.Data.LevelData.LoadEmbedded();
        var world = Haulwell.Game.Content.World.WorldLayout.Default;
        var planner = new Haulwell.Game.Content.World.RoutePlanner(world);
        var stands = 0;
        var problems = new List<string>();
        for (var level = 1; level <= data.Levels.Count; level++)
        {
            var d = data.Levels[level - 1];
            var from = new Vector2(d.StartPlace.Position.X, d.StartPlace.Position.Z);
            var heading = d.StartPlace.Yaw;
            foreach (var o in d.Objectives)
            {
                var at = new Vector2(o.Place.Position.X, o.Place.Position.Z);
                if (o.Station.Kind == Haulwell.Game.Content.Data.StationKind.Hitching)
                {
                    stands++;
                    var fwd = Haulwell.Game.Content.World.WorldMath.Forward(o.Place.Yaw);
                    var lane = new Haulwell.Game.Content.World.Footprint(at + fwd * ((laneFrom + laneTo) / 2), new Vector2(half, (laneTo - laneFrom) / 2), o.Place.Yaw);
                    var hits = world.SolidsOverlapping(lane).ToList();
                    if (hits.Count > 0) problems.Add($"level {level} {o.Entry}: the lane meets {string.Join(", ", hits)}");
                    var route = planner.Plan(from, heading, at + fwd * startAlong, null);
                    if (!route.Found) problems.Add($"level {level} {o.Entry}: no way to the lane's start");
                }
                from = at;
                heading = o.Place.Yaw;
            }
        }
        Assert.True(stands > 0);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<float, float> Arrivals() => new()
    {
        // where the newcomer stops at the start of the lane: m to the driver's right of its middle, and degrees
        // their truck points to the right of it
        { 0.8f, 6f },
        { -1.2f, -8f },
        { 0.4f, 15f },
        { 2.6f, 0f },
        { -2.2f, 10f },
        // Pointing well off: backed straight on, the rear would miss the kingpin by metres.
        { 1.0f, -20f },
        { -1.5f, 22f },
    };

    /// <summary>
    /// Level 3 as shipped: the truck is brought roughly to the start of the stand's lane, facing away from the
    /// trailer, and from then on the driver does what the banner says, by its words and amounts, roughly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_newcomer_obeying_only_the_banner_backs_under_level_3s_trailer(float offRight, float pointsRight)
    {
        using var f = new LevelFixture(3, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        var g = f.Container.GetChild(0).GetComponent<StationGuide>()!;
        Assert.True(g.backsIn);
        var d = new TestDriver(f.Run, () => f.Vehicle) { Trace = null };
        var vc = d.Controller;
        Assert.False(vc.TrailerHitched);
        // The route line leads to the lane's far end.
        var route = f.Scene.FindFirst<Haulwell.Game.Level.RouteGuide>()!;
        f.Run.Frames(3);
        var laneStart = g.LaneStart!.Value;
        Assert.True(route.Route.Found, "no route line to the stand");
        var lineEnd = route.Route.Points[^1];
        Assert.True(Vector2.Distance(lineEnd, new Vector2(laneStart.X, laneStart.Z)) < 2f, $"the line ends at {lineEnd}, the lane starts at {laneStart}");

        // Stopped at the lane's start, roughly: the driver's right is the spot's -X, facing +Z.
        var yaw = MathF.Atan2(g.Object.Forward.X, g.Object.Forward.Z) - pointsRight * MathUtil.Deg2Rad;
        var start = g.Object.TransformPoint(g.Object.InverseTransformPoint(laneStart) + new Vector3(-offRight, 0, 0));
        Haulwell.Game.Level.TruckReset.PlaceRig(vc, start, yaw);
        f.Run.Frames(3);
        var banner = f.Scene.FindFirst<StationHintBanner>()!;
        var heard = new List<string>();
        bool Hitched() => vc.TrailerHitched || f.Objectives.count > 0;
        var warned = false;
        for (var act = 0; act < 40 && !Hitched(); act++)
        {
            if (f.Run.RunUntil(Hitched, StationGuide.SettleSeconds + 0.4f)) break;
            warned |= f.Gp.wrongSideText!.ActiveSelf;
            var hint = banner.Shown ?? "(nothing)";
            if (heard.Count == 0 || heard[^1] != hint) heard.Add(hint);
            Assert.DoesNotContain("Wrong way", hint);
            Obey(f, d, g, hint, act, Hitched);
            warned |= f.Gp.wrongSideText!.ActiveSelf;
        }
        output.WriteLine(string.Join(" | ", heard));
        Assert.True(f.Run.RunUntil(Hitched, 4f), $"not hitched; heard {string.Join(" | ", heard)}; truck at {g.Object.InverseTransformPoint(f.Vehicle.Position)} in the stand's frame");
        // Straight there: at most one pull-out to come in again, and no hint said twice over.
        Assert.True(heard.Count(h => h.Contains("pull forward and back in", StringComparison.Ordinal)) <= 1, string.Join(" | ", heard));
        Assert.True(heard.Count <= 12, $"{heard.Count} hints: {string.Join(" | ", heard)}");
        Assert.False(warned, "\"Wrong side\" came up while backing onto the trailer's front");
    }

    /// <summary>What a newcomer does with a hint: the amount said, a bit more or less of it.</summary>
    static void Obey(LevelFixture f, TestDriver d, StationGuide g, string hint, int act, Func<bool> done)
    {
        var rough = act % 2 == 0 ? 1.25f : 0.8f;
        var back = NewcomerSpotTests.Amount(hint, "Back up ") ?? 1f;
        if (hint.StartsWith("Back up ", StringComparison.Ordinal) && hint.EndsWith("under the trailer", StringComparison.Ordinal))
            Reverse(f, d, MathF.Min(back * rough, 3f), 0, false, done);
        else if (hint.StartsWith("Back up ", StringComparison.Ordinal) && hint.Contains(", steer ", StringComparison.Ordinal))
            Reverse(f, d, MathF.Min(back, 2.5f), hint.Contains("a little", StringComparison.Ordinal) ? 1 : 2, hint.EndsWith("right", StringComparison.Ordinal), done);
        else if (hint.Contains(" too far ", StringComparison.Ordinal) && NewcomerSpotTests.Amount(hint, "") is { } off)
        {
            // Pull forward onto a line further over, then back in along it.
            var right = hint.EndsWith("further right", StringComparison.Ordinal);
            var local = g.Object.InverseTransformPoint(f.Vehicle.Position);
            var target = local with { X = local.X + (right ? -off : off) * rough, Z = local.Z + 12f };
            d.Drive(g.Object.TransformPoint(target), g.Object.Forward, maxSpeed: 3f, tolerance: 0.4f, maxSeconds: 30f, until: done);
        }
        else Reverse(f, d, 1f, 0, false, done);
    }

    /// <summary>Backs slowly for <paramref name="metres"/>, the steering key held for the first part (longer for a
    /// plain "steer" than for "a little") and the other one briefly after it to bring the wheel back.</summary>
    static void Reverse(LevelFixture f, TestDriver d, float metres, int steer, bool right, Func<bool> done)
    {
        d.Gear(reverse: true);
        var from = f.Vehicle.Position;
        var hold = steer == 0 ? 0f : steer == 1 ? 0.5f : 1.0f;
        for (var i = 0; i < 1200 && !done(); i++)
        {
            var moved = Vector3.Distance(from, f.Vehicle.Position);
            if (moved >= metres) break;
            var turning = moved < hold;
            var back = moved >= hold && moved < hold * 1.6f;
            d.Keys(throttle: d.Controller.SpeedKmh < 3.5f, brake: d.Controller.SpeedKmh > 5.5f,
                left: (turning && !right) || (back && right), right: (turning && right) || (back && !right));
            f.Run.Frame();
        }
        d.Stop();
    }
}
