/*
 * Puts the real rig in awkward places, asks for a reset with Backspace or the pause panel's
 * button, runs a few frames and reads the outcome from the vehicle, the TruckReset component and
 * the world layout. Put does most of the displacing, and Inside checks afterwards that the rig
 * overlaps nothing. Tests that expect a reset to work call f.Ok() first, because a reset during
 * the briefing is refused. The game keeps static state such as GameConstantLocal.timer and
 * pauseFuel, so the class sits in the RunState collection, whose tests xUnit does not run in
 * parallel with each other.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// The reset key and the pause panel's button put the rig back on the road from wherever the player left it, and are
/// refused while a mission step holds the truck. Real level, real map, real truck with its trailer.
/// </summary>
[Collection(RunState.Name)]
public sealed class TruckResetTests
{
    readonly ITestOutputHelper _out;
    public TruckResetTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Level 1 is used because the rig must have a trailer: Put and several checks dereference
    /// OwnTrailer without a null test. The caller owns the fixture and disposes it with using.
    /// </summary>
    static LevelFixture Level() =>
        new(1, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks }, p => p.SetInt(PrefKeys.SelectedVehicle, 1));

    static VehicleController Controller(LevelFixture f) => f.Vehicle.GetComponent<VehicleController>()!;
    /// <summary>
    /// The reset component hangs on the GamePlay object, not on the truck, so it is looked up from
    /// there.
    /// </summary>
    static TruckReset Reset(LevelFixture f) => f.Gp.Object.GetComponent<TruckReset>()!;

    /// <summary>Holds the rig at a pose (trailer folded by <paramref name="fold"/>°), then lets go of it.</summary>
    static void Put(LevelFixture f, Vector2 at, float yaw, float fold)
    {
        var vc = Controller(f);
        // Kinematic for two frames, so that physics does not push the rig about while the new pose
        // takes hold; the three frames after letting go let it settle before a test measures
        // anything.
        f.Body.IsKinematic = true;
        f.Vehicle.Position = new Vector3(at.X, 0, at.Y);
        f.Vehicle.Rotation = MathUtil.FromYawDegrees(yaw);
        // The trailer's heading is the truck's yaw less the fold: yaw 200 with fold −40 turns the
        // trailer to 240.
        vc.OwnTrailer!.Object.Rotation = MathUtil.FromYawDegrees(yaw - fold);
        f.Run.Frames(2);
        f.Body.IsKinematic = false;
        f.Run.Frames(3);
    }

    /// <summary>The rig's solid boxes overlap none of anything else's.</summary>
    static string? Inside(LevelFixture f)
    {
        // Returns a description of the first overlap found, or null when the rig is clear, so a
        // failing Assert.Null names both objects and the place.
        var truck = f.Vehicle;
        var own = f.Host.Physics.Colliders.Where(c => c.IsLive && !c.IsTrigger && c.Object.IsChildOf(truck)).ToList();
        foreach (var c in f.Host.Physics.Colliders)
        {
            // Drivable colliders are passed over because the rig is meant to stand on them;
            // triggers are not solid, and the truck's own children would always count as touching.
            if (c.IsTrigger || c.IsDrivable || !c.IsLive || c.Object.IsChildOf(truck)) continue;
            var box = c.GetWorldBox();
            foreach (var o in own)
                if (Obb.Overlaps(o.GetWorldBox(), box)) return $"{o.Object.Name} inside {c.Object.Name} at {c.Object.Position}";
        }
        return null;
    }

    /// <summary>
    /// A heading of NaN means the rig stays where the level starts it, so the fold and distance in
    /// that row go unused. In the other rows the heading is added to the road's yaw.
    /// </summary>
    public static TheoryData<string, float, float, float> Spots() => new()
    {
        // what, heading against the road's, fold, metres off the road's edge
        { "level start, straight", float.NaN, 0f, 0f },
        { "in the grass, folded", 120f, 60f, 10f },
        { "backwards into the trees", 200f, -40f, 14f },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_reset_key_puts_the_rig_on_the_nearest_lane_facing_along_it_trailer_straight_clear_of_everything(string what, float yawOff, float fold, float off)
    {
        using var f = Level();
        f.Ok();
        f.Run.Frames(5);
        var layout = WorldLayout.Default;
        var vc = Controller(f);
        var start = WorldMath.Xz(f.Vehicle.Position);
        var (roadPoint, roadDir) = layout.NearestRoadPoint(start);
        // Tested with IsNaN because NaN compares unequal even to itself.
        if (!float.IsNaN(yawOff))
        {
            // Off to the side of the start's road, pointing away from it.
            var side = WorldMath.RightOf(roadDir);
            var at = roadPoint + side * (WorldLayout.RoadWidth * 0.5f + off);
            // The right-hand verge is tried first; if something solid stands there, the spot is
            // mirrored to the other side of the road.
            if (layout.OverlapsSolid(new Footprint(at, new Vector2(2, 12), 0))) at = roadPoint - side * (WorldLayout.RoadWidth * 0.5f + off);
            Put(f, at, WorldMath.YawOf(roadDir) + yawOff, fold);
        }
        // These values are taken after the rig has been placed and just before the key, so the
        // later comparisons cover the reset alone and not the frames spent getting there.
        var before = WorldMath.Xz(f.Vehicle.Position);
        var fuel = f.Gp.fuelFillAmount;
        var timer = GameConstantLocal.timer;
        var gear = vc.Gear;

        f.Run.Press(Key.Backspace);
        f.Run.Frames(3);

        var reset = Reset(f);
        Assert.Null(reset.LastRefusal);
        var p = WorldMath.Xz(f.Vehicle.Position);
        // Looked up again from where the rig ended, since the nearest stretch there need not be
        // the one by the start.
        var (centre, dir) = layout.NearestRoadPoint(p);
        var forward = WorldMath.Xz(f.Vehicle.Forward);
        // A road's direction is only one of its two ways, so it is flipped to agree with the rig.
        // That makes the lane check catch a rig facing the wrong way: in the right-hand lane of
        // dir but pointing against it, toRight comes out at minus a quarter of the road's width
        // and fails.
        var travel = Vector2.Dot(dir, forward) >= 0 ? dir : -dir;
        var toRight = Vector2.Dot(p - centre, WorldMath.RightOf(travel));
        // Rounding can push the dot product slightly past 1, for which Acos gives NaN; the clamp
        // prevents that.
        var heading = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(forward), travel), -1f, 1f)) * MathUtil.Rad2Deg;
        _out.WriteLine($"{what}: from {before} ({layout.DistanceToRoad(before):0.0} m off the road) to {p}, {toRight:0.00} m right of the centre line, {heading:0.0}° off the lane, fold {vc.OwnTrailer!.ArticulationDegrees:0.0}°, moved {Vector2.Distance(before, p):0.0} m");
        // In the right-hand lane of the nearest road, facing its way.
        Assert.InRange(toRight, WorldLayout.RoadWidth * 0.25f - 0.3f, WorldLayout.RoadWidth * 0.25f + 0.3f);
        Assert.InRange(heading, 0f, 3f);
        // The rig may move its distance from the road plus 40 m for finding a clear stretch: from
        // 10 m off, anything under 50 m passes.
        Assert.True(Vector2.Distance(before, p) < layout.DistanceToRoad(before) + 40f, "not the nearest stretch of road");
        Assert.InRange(vc.OwnTrailer.ArticulationDegrees, -1f, 1f);
        Assert.Null(Inside(f));
        Assert.InRange(vc.SpeedKmh, 0f, 0.5f);
        // Nothing else is touched: the fuel, the clock, the gear.
        Assert.Equal(fuel, f.Gp.fuelFillAmount);
        // The clock counts down, so the old value less the new one is positive; the few frames run
        // since fit well inside 0.2 s.
        Assert.InRange(timer - GameConstantLocal.timer, 0f, 0.2f);
        Assert.Equal(gear, vc.Gear);
        Assert.True(vc.TrailerHitched);

        // And it drives off along the lane.
        var from = f.Vehicle.Position;
        var blocked = 0;
        // The input is set again before each frame. Blocked frames are counted and the distance is
        // checked as well, because a rig that never moved could also report no blocked frames.
        for (var i = 0; i < 240; i++) { vc.External = new DriveInput(0, 0.6f, 0); f.Run.Frame(); if (vc.Blocked) blocked++; }
        Assert.Equal(0, blocked);
        Assert.True(Vector3.Distance(from, f.Vehicle.Position) > 5f);
    }

    /// <summary>
    /// The first test accepts either direction of travel as long as the lane matches; here the
    /// direction itself is fixed by the route, near its start and further along it, with the truck
    /// turned fully or partly against it.
    /// </summary>
    [Theory]
    [InlineData(20f, 180f)]
    [InlineData(20f, 120f)]
    [InlineData(150f, 180f)]
    [InlineData(150f, -100f)]
    public void A_truck_stuck_facing_back_the_way_it_came_is_reset_facing_along_its_route(float along, float yawOff)
    {
        using var f = Level();
        f.Ok();
        f.Run.Frames(5);
        var layout = WorldLayout.Default;
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        var route = guide.Route;
        // The points and directions below are taken from the route, so they mean something only if
        // one was found.
        Assert.True(route.Found);
        // Beside the route, on the verge, pointing back against it.
        var onRoute = route.PointAt(along);
        var way = route.DirectionAt(along);
        var (roadPoint, _) = layout.NearestRoadPoint(onRoute);
        var side = WorldMath.RightOf(way);
        var at = roadPoint + side * (WorldLayout.RoadWidth * 0.5f + 3f);
        if (layout.OverlapsSolid(new Footprint(at, new Vector2(2, 12), 0))) at = roadPoint - side * (WorldLayout.RoadWidth * 0.5f + 3f);
        Put(f, at, WorldMath.YawOf(way) + yawOff, 0f);
        f.Run.Frames(30);

        f.Run.Press(Key.Backspace);
        f.Run.Frames(3);

        Assert.Null(Reset(f).LastRefusal);
        var p = WorldMath.Xz(f.Vehicle.Position);
        var forward = Vector2.Normalize(WorldMath.Xz(f.Vehicle.Forward));
        // Read from the guide again, so the rig is judged against the route that holds after the
        // reset.
        var r = guide.Route;
        r.Locate(p, -1, out var s, out var offset);
        var facing = Vector2.Dot(forward, r.DirectionAt(s));
        _out.WriteLine($"{along} m along, {yawOff}° off: reset to {p}, {offset:0.0} m off the route, facing {MathF.Acos(Math.Clamp(facing, -1f, 1f)) * MathUtil.Rad2Deg:0.0}° off its way");
        Assert.True(offset < WorldLayout.RoadWidth, "not on the route's road");
        // A dot product of 0.95 allows about 18° between the rig's heading and the route's
        // direction at the nearest place on it.
        Assert.True(facing > 0.95f, "the rig faces away from where the route goes");
        Assert.Null(Inside(f));
    }

    [Theory]
    [InlineData("the button")]
    [InlineData("the key the panel lists")]
    public void From_the_pause_panel_the_reset_puts_the_rig_back_and_plays_on(string how)
    {
        using var f = Level();
        f.Ok();
        f.Run.Frames(5);
        var layout = WorldLayout.Default;
        var (roadPoint, roadDir) = layout.NearestRoadPoint(WorldMath.Xz(f.Vehicle.Position));
        // Sixteen metres to the right of the road point, square to the road, with the trailer
        // folded 30°, so its heading is the road's plus 60°.
        Put(f, roadPoint + WorldMath.RightOf(roadDir) * 16f, WorldMath.YawOf(roadDir) + 90f, 30f);
        // Guards the setup: had the rig still been on the road, the IsOnRoad check at the end
        // would pass without any reset.
        Assert.True(layout.DistanceToRoad(WorldMath.Xz(f.Vehicle.Position)) > 5f);

        f.Gp.onClickPause();
        f.Run.Frames(2);
        var hints = new List<KeyHintLabel>();
        f.Gp.pauseMenu!.GetComponentsInChildren(hints, includeHidden: true);
        // Single throws unless the panel holds exactly one hint label, hidden ones included.
        var keys = hints.Single();
        Assert.Contains("Backspace reset the truck", keys.label!.Text);
        if (how == "the button") Assert.True(f.Run.Click("ResetTruck"));
        else f.Run.Press(Key.Backspace);
        f.Run.Frames(3);
        // Leaving the pause takes both: the flag cleared and the time scale back at 1, without
        // which the truck would stay frozen on the road.
        Assert.False(f.Gp.IsPaused);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.True(layout.IsOnRoad(WorldMath.Xz(f.Vehicle.Position)));
        Assert.Equal(TruckReset.DoneText, Reset(f).notice!.Text);
        Assert.True(Reset(f).noticePanel!.ActiveSelf);
        // Runs just past the time the notice stays up, with 0.2 s to spare, to see it hide itself.
        f.Run.Seconds(TruckReset.NoticeSeconds + 0.2f);
        Assert.False(Reset(f).noticePanel!.ActiveSelf);
    }

    [Fact]
    public void With_the_nearest_lane_blocked_the_rig_goes_to_the_nearest_clear_stretch_of_it()
    {
        using var f = Level();
        f.Ok();
        f.Run.Frames(5);
        var layout = WorldLayout.Default;
        var (roadPoint, roadDir) = layout.NearestRoadPoint(WorldMath.Xz(f.Vehicle.Position));
        var side = WorldMath.RightOf(roadDir);
        Put(f, roadPoint + side * 14f, WorldMath.YawOf(roadDir), 0f);
        // Something broken down across the lane where the truck would go.
        var lane = roadPoint + side * (WorldLayout.RoadWidth * 0.25f);
        var wreck = f.Scene.CreateObject("Wreck");
        // Raised by half the box's 3 m height so that it stands on the ground; its 12 m length
        // lies along the lane.
        wreck.Position = new Vector3(lane.X, 1.5f, lane.Y);
        wreck.Rotation = MathUtil.FromYawDegrees(WorldMath.YawOf(roadDir));
        wreck.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3f, 12f) });
        f.Run.Frames(2);
        f.Run.Press(Key.Backspace);
        f.Run.Frames(3);
        Assert.Null(Reset(f).LastRefusal);
        var p = WorldMath.Xz(f.Vehicle.Position);
        _out.WriteLine($"lane blocked at {lane}: put at {p}, {Vector2.Distance(p, lane):0.0} m away");
        Assert.Null(Inside(f));
        Assert.True(layout.IsOnRoad(p));
        // Distances run from the wreck's centre, so 6 m is half its length and the least that gets
        // the rig's position past its end; 45 m keeps the choice to a nearby stretch.
        Assert.InRange(Vector2.Distance(p, lane), 6f, 45f);
    }

    [Fact]
    public void The_briefing_lists_the_reset_key()
    {
        // Ok is not pressed here, so the level is still at its briefing.
        using var f = Level();
        var labels = new List<KeyHintLabel>();
        f.Gp.missionScreen!.GetComponentsInChildren(labels, includeHidden: true);
        Assert.Contains(labels, l => l.label!.Text.Contains("Backspace reset truck"));
    }

    /// <summary>
    /// The situations that hold the truck. Briefing has no case in the test's switch, because not
    /// pressing Ok is enough to stay in it.
    /// </summary>
    public enum Step { Briefing, Fade, Refuelling, Parked }

    [Theory]
    [InlineData(Step.Briefing)]
    [InlineData(Step.Fade)]
    [InlineData(Step.Refuelling)]
    [InlineData(Step.Parked)]
    public void During_a_mission_step_the_reset_is_refused_with_a_short_message_and_nothing_moves(Step step)
    {
        using var f = Level();
        if (step != Step.Briefing) { f.Ok(); f.Run.Frames(5); }
        var vc = Controller(f);
        switch (step)
        {
            case Step.Fade: Haulwell.Game.Missions.MissionFade.Begin(Haulwell.Game.Missions.MissionFade.Delivered); break;
            // Sets the state of a refuelling stop directly, the static pause flag and the held
            // body, without driving to a pump.
            case Step.Refuelling: GameConstantLocal.pauseFuel = true; f.Body.IsKinematic = true; break;
            case Step.Parked: vc.InputEnabled = false; break;
        }
        f.Run.Frames(2);
        // Taken once the step has had two frames to take effect, so that only movement caused by
        // the key counts against the 1 cm limit.
        var at = f.Vehicle.Position;
        f.Run.Press(Key.Backspace);
        f.Run.Frames(2);
        var reset = Reset(f);
        Assert.Equal(TruckReset.RefusedText, reset.LastRefusal);
        Assert.Equal(TruckReset.RefusedText, reset.notice!.Text);
        Assert.True(reset.noticePanel!.ActiveInHierarchy);
        Assert.True(Vector3.Distance(at, f.Vehicle.Position) < 0.01f);
    }
}
