using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// The satnav on the real map with the game's trucks, driven along its way frame by frame: when a turn is named,
/// when the hint says to slow down and when it says "now", for each speed and rig; and that the way shown stays put
/// while the truck wobbles about it or manoeuvres, and changes once, for good, when the truck really leaves it.
/// </summary>
[Collection(RunState.Name)]
public class RouteTimingTests
{
    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    /// <summary>Level 1 with one of the game's trucks, the trailer hitched or taken off; held by the test, not the physics.</summary>
    static LevelFixture Level1(int truck, bool trailer)
    {
        var f = new LevelFixture(1, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks },
            p => p.SetInt(PrefKeys.SelectedVehicle, truck));
        f.Ok();
        f.Run.Frames(2);
        if (!trailer) f.Vehicle.GetComponent<VehicleController>()!.OwnTrailer!.Object.SetActive(false);
        f.Body.IsKinematic = true;
        if (f.Trailer is { ActiveSelf: true } t) t.GetComponent<Rigidbody>()!.IsKinematic = true;
        f.Run.Frame();
        return f;
    }

    /// <summary>Puts the truck <paramref name="side"/> metres to the right of the way at <paramref name="along"/>,
    /// turned <paramref name="turn"/> degrees from it (backwards when <paramref name="backwards"/>).</summary>
    static void Place(LevelFixture f, Route route, float along, float side = 0f, float turn = 0f)
    {
        var dir = route.DirectionAt(along);
        var p = route.PointAt(along) + WorldMath.RightOf(dir) * side;
        f.Vehicle.Position = new Vector3(p.X, 0f, p.Y);
        f.Vehicle.Rotation = MathUtil.FromYawDegrees(WorldMath.YawOf(dir) + turn);
    }

    public static TheoryData<int, bool, float> Rigs => new()
    {
        { 1, true, 30f }, { 1, true, 50f }, { 1, true, 70f }, { 1, true, 84f },
        { 1, false, 30f }, { 1, false, 50f }, { 1, false, 84f },
        { 2, true, 84f }, { 0, true, 45f },
    };

    [Theory]
    [MemberData(nameof(Rigs))]
    public void The_first_turn_is_named_then_slowed_for_then_now_in_time_for_the_rig_at_its_speed(int truck, bool trailer, float kmh)
    {
        using var f = Level1(truck, trailer);
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        var text = f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!.Find("Turn")!.GetComponent<UiText>()!;
        // Put down 330 m short of the junction, the longest straight run the ring road has before it.
        f.Vehicle.Position = new Vector3(-402f, 0f, -330f);
        f.Vehicle.Rotation = Quaternion.Identity;
        f.Run.Frame();
        var route = guide.Route;
        var turn = route.Turns.First(t => t.IsTurn);
        Assert.Equal(RouteTurnKind.Left, turn.Kind);
        Assert.Equal(new Vector2(-400f, 0f), turn.Position);
        var rig = guide.Rig;
        Assert.Equal(trailer, rig.Trailer);
        var v = kmh / 3.6f;
        var dt = f.Run.FrameTime;

        var swingAt = turn.Distance - TurnTiming.SwingBefore(rig, turn);
        var s = Math.Max(guide.Along, swingAt - TurnTiming.AnnounceDistance(rig, v) - rig.Front - 60f);
        // The first 2 s are a run-up, so the hint has the real speed when it matters.
        var start = s;
        float? named = null, slowed = null, nowAt = null;
        var order = new List<RouteGuide.TurnPhase>();
        var plans = guide.Plans;
        for (var i = 0; i < 20000 && s < turn.Distance; i++)
        {
            Place(f, route, s);
            f.Run.Frame();
            Assert.Same(route, guide.Route);
            var toSwing = swingAt - (s + rig.Front);
            var phase = guide.Phase;
            if (order.Count == 0 || order[^1] != phase) order.Add(phase);
            if (s - start > v * 2f)
            {
                if (phase >= RouteGuide.TurnPhase.Named) named ??= toSwing;
                if (phase >= RouteGuide.TurnPhase.SlowDown) slowed ??= toSwing;
            }
            if (phase == RouteGuide.TurnPhase.Now && nowAt == null)
            {
                nowAt = toSwing;
                Assert.Equal("Turn left now", text.Text);
            }
            s += v * dt;
        }
        Assert.True(guide.Plans == plans, "driving along the way must not plan it again");
        // Never backwards: follow, named, slow down, now (the first two may already be past when the run starts).
        for (var i = 1; i < order.Count; i++) Assert.True(order[i] > order[i - 1], string.Join(" → ", order));

        // "Now" at the swing point: never after it, and no earlier than a short lead before it.
        Assert.NotNull(nowAt);
        Assert.InRange(nowAt!.Value, 0f, v * TurnTiming.NowLeadSeconds + 1f + v * dt + 0.01f);
        // Slowing down from the speed to turning speed, after a reaction time, with the rig's length to spare.
        var brake = (v * v - TurnTiming.TurnSpeed(rig) * TurnTiming.TurnSpeed(rig)) / (2f * TurnTiming.Deceleration);
        Assert.NotNull(slowed);
        // (At motorway speed that is more than the run-up leaves: then from the first moment the run is watched.)
        var needed = v * TurnTiming.ReactionSeconds + brake + rig.Length;
        Assert.True(slowed >= Math.Min(needed, swingAt - start - rig.Front - v * 2f) - v * dt,
            $"slow down shown {slowed:0} m before the swing point; needs {needed:0} m");
        // Named long before that: a driver who looks at the HUD every 20 s at this speed still sees it first.
        Assert.NotNull(named);
        Assert.True(named >= Math.Min(v * TurnTiming.AnnounceSeconds, swingAt - start - rig.Front - v * 2f) - v * dt,
            $"named {named:0} m before the swing point at {kmh} km/h");
    }

    [Fact]
    public void A_trailer_swings_later_than_a_solo_truck_and_a_long_rig_is_told_to_slow_down_sooner()
    {
        float Swing(bool trailer, out RigShape rig, out RouteTurn turn)
        {
            using var f = Level1(1, trailer);
            var guide = f.Scene.FindFirst<RouteGuide>()!;
            rig = guide.Rig;
            turn = guide.Route.Turns.First(t => t.IsTurn);
            return TurnTiming.SwingBefore(rig, turn);
        }
        var solo = Swing(false, out var soloRig, out var turn);
        var rig = Swing(true, out var trailerRig, out _);
        // Turning left across the other lane a tractor on its own starts a couple of metres short of the roads'
        // crossing; with a 13.6 m trailer it pulls further in first.
        Assert.InRange(solo, 1f, 5f);
        Assert.InRange(solo - rig, 1f, 3f);
        // Turning right, inside its own lane, it starts sooner.
        Assert.True(TurnTiming.SwingBefore(soloRig, turn with { Angle = -turn.Angle, Kind = RouteTurnKind.Right }) > solo + 3f);
        Assert.InRange(trailerRig.Length, 15.5f, 19f);
        Assert.True(TurnTiming.SlowDownDistance(trailerRig, 14f) > TurnTiming.SlowDownDistance(soloRig, 14f) + 9f);
        Assert.Equal(0f, TurnTiming.SwingBefore(trailerRig, turn with { Kind = RouteTurnKind.Roundabout }));
    }

    public static TheoryData<bool, bool, float, bool> Swings => new()
    {
        // Steering the moment "now" shows (0), or as late as the swing point itself (−1): round the corner cleanly.
        { false, true, 0f, true }, { false, false, 0f, true }, { false, true, -1f, true }, { false, false, -1f, true },
        { true, true, 0f, true }, { true, false, 0f, true }, { true, true, -1f, true }, { true, false, -1f, true },
        // Where the hint used to say "now", 20 m short of the junction: the tractor runs into the inside corner.
        { false, true, 17f, false }, { false, false, 17f, false },
    };

    /// <summary>
    /// Driven for real through level 1's first left turn, or the right turn from Main Street West onto the ring road,
    /// at turning speed, the wheel wound on toward the new road
    /// when "now" shows (<paramref name="early"/> 0), at the swing point (−1) or that many metres short of the junction:
    /// clean means nothing solid touched and the rig ends in its lane on the new road.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swings))]
    public void Steering_on_now_takes_the_rig_round_the_corner(bool right, bool trailer, float early, bool clean)
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks },
            p => p.SetInt(PrefKeys.SelectedVehicle, 1));
        f.Ok();
        f.Run.Frames(2);
        f.Gp.EngineButton();
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        if (!trailer) vc.OwnTrailer!.Object.SetActive(false);
        if (right)
        {
            // In Main Street West's lane heading west, 80 m short of the ring road: the way turns right there.
            f.Body.IsKinematic = true;
            f.Vehicle.Position = new Vector3(-320f, 0f, 2.25f);
            f.Vehicle.Rotation = MathUtil.FromYawDegrees(-90f);
            if (f.Trailer is { ActiveSelf: true } t)
            {
                t.Position = f.Vehicle.Position + new Vector3(9f, 0f, 0f);
                t.Rotation = f.Vehicle.Rotation;
            }
            f.Run.Frames(2);
            f.Body.IsKinematic = false;
            f.Run.Frames(2);
        }
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        var route = guide.Route;
        var turn = route.Turns.First(t => t.IsTurn);
        Assert.Equal(right ? RouteTurnKind.Right : RouteTurnKind.Left, turn.Kind);
        Assert.Equal(new Vector2(-400f, 0f), turn.Position);
        var speed = TurnTiming.TurnSpeed(guide.Rig) * 3.6f;
        // Where "now" shows, the swing point itself for −1, or a distance short of the junction.
        float? startFront = early < 0f ? turn.Distance - TurnTiming.SwingBefore(guide.Rig, turn) : early > 10f ? turn.Distance - early : null;
        float? shownAt = null;
        var shownSpeed = 0f;
        var steering = false;
        var blocked = 0;
        var outDir = route.DirectionAt(turn.Distance + 15f);
        for (var i = 0; i < 60 * 40 && guide.Along < turn.Distance + 40f; i++)
        {
            var front = guide.Along + guide.Rig.Front;
            if (guide.Phase == RouteGuide.TurnPhase.Now && shownAt == null) (shownAt, shownSpeed) = (front, guide.Speed);
            if (!steering && (startFront is { } at ? front >= at : shownAt != null)) steering = true;
            var heading = Vector2.Normalize(Xz(f.Vehicle.Forward));
            var error = RoutePlanner.SignedAngle(heading, outDir);
            var kmh = vc.SpeedKmh;
            vc.External = new DriveInput(steering ? Math.Clamp(error / 25f, -1f, 1f) : 0f, kmh < speed - 1f ? 0.5f : 0f, kmh > speed + 1f ? 0.6f : 0f);
            f.Run.Frame();
            if (vc.Blocked || vc.OwnTrailer is { Blocked: true }) blocked++;
        }
        route.Locate(Xz(f.Vehicle.Position), -1, out var along, out var off);
        var intoLane = Vector2.Dot(Xz(f.Vehicle.Position) - route.PointAt(along), WorldMath.RightOf(outDir));
        if (clean)
        {
            // "Now" showed by the swing point, a short lead before it at the speed then.
            var swing = turn.Distance - TurnTiming.SwingBefore(guide.Rig, turn);
            Assert.NotNull(shownAt);
            Assert.InRange(shownAt!.Value, swing - TurnTiming.NowDistance(shownSpeed) - 0.4f, swing);
            Assert.True(blocked == 0, $"the rig touched something solid in {blocked} frames");
            Assert.True(along > turn.Distance + 20f, "the rig should be round the corner");
            // On the new road, its whole width on the tarmac (the road is 9 m wide, the truck 2.5 m): the test's
            // steering only aims the heading, a driver would also ease back into the lane.
            Assert.InRange(intoLane, -3.25f, 3.25f);
        }
        else Assert.True(blocked > 0 || intoLane < -4.5f, $"steering from 17 m short should end in the corner, not at {intoLane:0.0} m");
    }

    /// <summary>How many times the shown way changed while the truck drove <paramref name="metres"/> along it.</summary>
    static int Drive(LevelFixture f, RouteGuide guide, ref float s, float metres, float kmh, Func<float, (float side, float turn)> wobble)
    {
        var route = guide.Route;
        var plans = guide.Plans;
        var end = s + metres;
        var dt = f.Run.FrameTime;
        for (var i = 0; i < 100000 && s < end; i++)
        {
            var (side, turn) = wobble(s);
            Place(f, route, s, side, turn);
            f.Run.Frame();
            s += kmh / 3.6f * dt;
        }
        return guide.Plans - plans;
    }

    [Fact]
    public void Wobbling_about_the_line_stopping_and_backing_up_keep_the_way()
    {
        using var f = Level1(1, true);
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        var route = guide.Route;
        var s = guide.Along;
        // Weaving across the road: up to 9 m either side and 30° off the line, on the road and through the gate.
        (float, float) Weave(float x) => (9f * MathF.Sin(x / 23f), 30f * MathF.Cos(x / 23f));
        var changes = Drive(f, guide, ref s, route.Length - s - 25f, 50f, Weave);
        Assert.Equal(0, changes);
        var plans = guide.Plans;
        // Stopped beside the way and turned across it, as when lining up for the bay.
        var at = s;
        var (side, _) = Weave(at);
        for (var k = 0; k < 240; k++)
        {
            Place(f, route, at, side, 70f);
            f.Run.Frame();
        }
        Assert.Equal(plans, guide.Plans);
        // Backing up 45 m along it and off to one side, then forwards again.
        var dt = f.Run.FrameTime;
        for (var back = 0f; back < 45f; back += 6f / 3.6f * dt)
        {
            Place(f, route, at - back, side + (5f - side) * MathF.Min(1f, back / 10f), 15f);
            f.Run.Frame();
        }
        Assert.Equal(plans, guide.Plans);
        s = at - 45f;
        Drive(f, guide, ref s, 30f, 8f, x => (5f, -15f));
        Assert.Equal(plans, guide.Plans);
    }

    [Fact]
    public void Leaving_the_way_for_good_gives_one_new_way_that_then_stays()
    {
        using var f = Level1(1, true);
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        var route = guide.Route;
        var turn = route.Turns.First(t => t.IsTurn);
        // Set down 60 m short of the first junction, on the way.
        Place(f, route, turn.Distance - 60f);
        f.Run.Frame();
        route = guide.Route;
        turn = route.Turns.First(t => t.IsTurn);
        var plans = guide.Plans;
        // Straight on through the junction instead of turning left, at 40 km/h, for 120 m (short of the next one).
        var dir = route.DirectionAt(turn.Distance - 5f);
        var p = route.PointAt(turn.Distance - 60f);
        var dt = f.Run.FrameTime;
        var lengths = new List<float> { route.Length };
        var dbg = new List<string>();
        for (var d = 0f; d < 180f; d += 40f / 3.6f * dt)
        {
            var q = p + dir * d;
            f.Vehicle.Position = new Vector3(q.X, 0f, q.Y);
            f.Vehicle.Rotation = MathUtil.FromYawDegrees(WorldMath.YawOf(dir));
            f.Run.Frame();
            if (guide.Plans != plans + lengths.Count - 1)
            {
                lengths.Add(guide.Route.Length);
                dbg.Add($"at {q} d {d:0}: {guide.Route.Length:0} from {guide.Route.Points[0]} turns {string.Join(";", guide.Route.Turns.Where(t => t.IsTurn).Select(t => $"{t.Kind}@{t.Position}"))}");
            }
        }
        // One new way, from where the truck went, and it held for the rest of the drive.
        Assert.True(plans + 1 == guide.Plans, string.Join("\n", dbg));
        Assert.True(guide.Route.Points[0].Y > turn.Position.Y + 20f, "the new way should start past the missed junction");
        Assert.True(Vector2.Dot(guide.Route.DirectionAt(guide.Along + 5f), dir) > 0.9f, "and set off the way the truck faces");
        // Then driving the new way with a wobble changes nothing.
        var s = guide.Along;
        route = guide.Route;
        var changes = Drive(f, guide, ref s, MathF.Min(250f, route.Length - s - 30f), 45f, x => (6f * MathF.Sin(x / 17f), 20f * MathF.Cos(x / 17f)));
        Assert.Equal(0, changes);
    }
}
