using Xunit;
using System.Numerics;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Tests.Content;

public class RoutePlannerTests
{
    private static readonly WorldLayout World = WorldLayout.Default;
    private static readonly RoutePlanner Planner = new(World);

    // Yaw 0 faces +Z (north), 90 faces +X (east); a driver's right is WorldMath.RightOf.
    private const float East = 90f, West = -90f, North = 0f;

    private static Vector2 V(float x, float z) => new(x, z);

    private static List<RouteTurn> Turns(Route r) => [.. r.Turns.Where(t => t.IsTurn)];

    [Fact]
    public void A_target_behind_the_rig_is_reached_round_the_block_not_by_turning_on_the_road()
    {
        // 50 m behind, on Main Street West: round the block beats turning a rig round.
        var ahead = Planner.Plan(V(-300f, -2f), East, V(-350f, -2f));
        Assert.True(ahead.Found);
        Assert.InRange(ahead.Length, 600f, 1000f);
        Assert.DoesNotContain(ahead.Turns, t => t.Kind == RouteTurnKind.UTurn);
        // It sets off the way the rig faces.
        Assert.True(Vector2.Dot(ahead.DirectionAt(1f), Vector2.UnitX) > 0.9f);
        // Facing it, the same target is just down the road.
        var facing = Planner.Plan(V(-300f, -2f), West, V(-350f, -2f));
        Assert.InRange(facing.Length, 49f, 53f);
        Assert.Empty(Turns(facing));
    }

    [Fact]
    public void Junction_turns_say_left_or_right_from_the_driver_s_seat()
    {
        // East along Main Street West, then north up West Road.
        var right = WorldMath.RightOf(WorldMath.Forward(East));
        var northIsRight = Vector2.Dot(right, Vector2.UnitY) > 0f;
        var r = Planner.Plan(V(-300f, 2f), East, V(-202f, 100f));
        var turn = Assert.Single(Turns(r));
        Assert.Equal(northIsRight ? RouteTurnKind.Right : RouteTurnKind.Left, turn.Kind);
        Assert.InRange(turn.Distance, 95f, 105f);
        Assert.Equal(V(-200f, 0f), turn.Position);
        // The other way round the same corner turns the other way.
        var back = Planner.Plan(V(-202f, 100f), 180f, V(-300f, 2f));
        Assert.Equal(northIsRight ? RouteTurnKind.Left : RouteTurnKind.Right, Assert.Single(Turns(back)).Kind);
        // Straight over a junction is marked but is not a turn.
        var through = Planner.Plan(V(-300f, 2f), East, V(-100f, 2f));
        Assert.Empty(Turns(through));
        Assert.Contains(through.Turns, t => t.Kind == RouteTurnKind.Straight && t.Position == V(-200f, 0f));
    }

    [Fact]
    public void Routes_that_start_or_end_on_the_roundabout_ring_or_a_few_metres_away_plan_without_failing()
    {
        // Short ways and ways whose last points lie on the ring used to read past the end of the route.
        var ring = World.Roundabout!;
        var failures = new List<string>();
        for (var deg = 0; deg < 360; deg += 15)
        {
            var onRing = ring.Centre + WorldMath.Forward(deg) * ring.MidRadius;
            foreach (var (from, yaw) in new[] { (V(-100f, 2f), East), (V(2f, 100f), 180f), (onRing + WorldMath.Forward(deg + 90) * 3f, deg + 90f) })
            {
                foreach (var to in new[] { onRing, onRing + WorldMath.Forward(deg) * 2f, from + WorldMath.Forward(yaw) * 4f })
                {
                    try { Planner.Plan(from, yaw, to); }
                    catch (Exception e) { failures.Add($"{from} {yaw}° → {to}: {e.GetType().Name}"); }
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static TheoryData<float, float, float, float, float, int> RoundaboutCases => new()
    {
        // from (x, z), heading, to (x, z), exit: anticlockwise from the west, north is the first exit.
        { -100f, 2f, East, 2f, 100f, 1 },
        { -100f, 2f, East, 100f, -2f, 2 },
        { -100f, 2f, East, -2f, -100f, 3 },
        { 2f, 100f, 180f, -100f, 2f, 3 },
    };

    [Theory]
    [MemberData(nameof(RoundaboutCases))]
    public void The_roundabout_is_one_turn_with_its_exit_counted_anticlockwise(float fx, float fz, float yaw, float tx, float tz, int exit)
    {
        var r = Planner.Plan(V(fx, fz), yaw, V(tx, tz));
        var turn = Assert.Single(Turns(r));
        Assert.Equal(RouteTurnKind.Roundabout, turn.Kind);
        Assert.Equal(exit, turn.Exit);
        Assert.InRange(Vector2.Distance(turn.Position, Vector2.Zero), 15f, 19f);
    }

    [Fact]
    public void A_yard_is_entered_by_its_gate_on_the_side_it_lies()
    {
        var cold = World.Sites.Single(s => s.Name == "Westgate Cold Store");
        // North Road runs past its gate; coming from either end the yard is on opposite hands.
        var fromEast = Planner.Plan(V(-200f, 198f), West, cold.Spot.Position);
        var fromWest = Planner.Plan(V(-390f, 202f), East, cold.Spot.Position);
        foreach (var (route, heading) in new[] { (fromEast, West), (fromWest, East) })
        {
            Assert.Equal(RoutePlaceKind.Yard, route.EndPlace);
            var enter = route.Turns[^1];
            Assert.Equal(RoutePlaceKind.Yard, enter.Place);
            Assert.True(Vector2.Distance(enter.Position, cold.Gate) < 1f, $"enters at {enter.Position}, gate {cold.Gate}");
            var yardSide = Vector2.Dot(cold.Spot.Position - cold.Gate, WorldMath.RightOf(WorldMath.Forward(heading))) > 0f;
            Assert.Equal(yardSide ? RouteTurnKind.EnterRight : RouteTurnKind.EnterLeft, enter.Kind);
            Assert.Equal(cold.Spot.Position, route.Points[^1]);
            // From the gate on, the way stays inside the yard and its gate.
            for (var i = enter.PointIndex + 1; i < route.Points.Count; i++)
                Assert.True(cold.Yard.Contains(route.Points[i], 2.5f), $"{route.Points[i]} is outside the yard");
        }
        Assert.NotEqual(fromEast.Turns[^1].Kind, fromWest.Turns[^1].Kind);
    }

    [Fact]
    public void A_rig_in_a_depot_drives_straight_out_across_its_open_front_and_turns_onto_the_road()
    {
        var depot = World.Depots.Single(d => d.Name == "North Depot");
        var slot = depot.StartSlots[0];
        var r = Planner.Plan(slot.Position, slot.Yaw, V(-300f, 202f));
        Assert.True(r.Found);
        var first = r.Turns[0];
        // The depot is open along the road: out in front of the slot, not round by the middle of the front.
        var ahead = new Vector2(slot.Position.X, depot.Gate.Y);
        Assert.True(Vector2.Distance(first.Position, ahead) < 1f, $"leaves at {first.Position}, straight ahead is {ahead}");
        for (var i = 1; i <= first.PointIndex; i++)
            Assert.True(MathF.Abs(r.Points[i].X - slot.Position.X) < 0.5f, $"{r.Points[i]} is not straight out of the slot");
        Assert.Contains(first.Kind, new[] { RouteTurnKind.Left, RouteTurnKind.Right });
        // The heading inside a yard does not matter: turned the other way it finds the same way out.
        var turned = Planner.Plan(slot.Position, slot.Yaw + 180f, V(-300f, 202f));
        Assert.Equal(r.Length, turned.Length, 0.01f);
    }

    [Fact]
    public void Within_one_yard_the_way_is_straight_across_it()
    {
        var yard = World.Sites.Single(s => s.Name == "Millbrook Foods");
        var from = yard.Spot.ToWorld(new Vector2(8f, -30f));
        var r = Planner.Plan(from, 0f, yard.Spot.Position);
        Assert.Equal([from, yard.Spot.Position], r.Points);
        Assert.Empty(r.Turns);
        Assert.Equal(RoutePlaceKind.Yard, r.EndPlace);
    }

    [Fact]
    public void A_pump_is_approached_down_its_lane()
    {
        var station = World.FuelStations.Single(f => f.Name == "Central Truck Stop");
        var pump = station.PumpPlaces[1];
        var r = Planner.Plan(V(-100f, -2f), East, pump.Position, pump.Yaw);
        Assert.Equal(RoutePlaceKind.FuelStation, r.EndPlace);
        var n = r.Points.Count;
        var lane = WorldMath.Forward(pump.Yaw);
        // The last two legs run along the lane, so the rig arrives lined up with the pump.
        for (var i = n - 2; i < n; i++)
        {
            var leg = Vector2.Normalize(r.Points[i] - r.Points[i - 1]);
            Assert.True(Vector2.Dot(leg, lane) > 0.99f, $"leg {i} runs {leg}, the lane {lane}");
        }
        // Nothing solid stands on the way in from the gate.
        var enter = r.Turns[^1].PointIndex;
        for (var i = enter + 1; i < n; i++) AssertClear(r.Points[i - 1], r.Points[i]);
    }

    [Fact]
    public void Every_route_between_places_follows_the_roads_and_measures_itself()
    {
        var places = World.Sites.Select(s => s.Spot).Concat(World.TruckLots.Select(l => l.BayPlaces[2])).Concat(World.FuelStations.Select(f => f.PumpPlaces[0])).ToList();
        foreach (var from in places)
        foreach (var to in places)
        {
            if (from == to) continue;
            var r = Planner.Plan(from.Position, from.Yaw, to.Position, to.Yaw);
            Assert.True(r.Found, $"no way from {from.Position} to {to.Position}");
            var sum = 0f;
            for (var i = 1; i < r.Points.Count; i++)
            {
                var a = r.Points[i - 1];
                var b = r.Points[i];
                sum += Vector2.Distance(a, b);
                Assert.Equal(sum, r.Distances[i], 0.05f);
                // On the road the points follow the centre line closely; off it they stay on paving.
                for (var t = 0f; t <= 1f; t += 0.25f)
                    Assert.True(World.IsOnPavement(Vector2.Lerp(a, b, t), 0.5f), $"{from.Position} → {to.Position}: leaves the paving between {a} and {b}");
            }
            Assert.Equal(to.Position, r.Points[^1]);
            Assert.DoesNotContain(r.Turns, t => t.Kind == RouteTurnKind.UTurn);
        }
    }

    [Fact]
    public void Replanning_into_a_kept_route_allocates_nothing()
    {
        var planner = new RoutePlanner(World);
        var route = new Route();
        var cold = World.Sites.Single(s => s.Name == "Westgate Cold Store").Spot.Position;
        planner.Plan(V(300f, -2f), West, cold, null, route);
        planner.Plan(V(-100f, -202f), East, cold, null, route);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) planner.Plan(V(300f - i * 40f, -2f), West, cold, null, route);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(route.Found);
    }

    [Fact]
    public void Locating_the_rig_on_the_route_gives_progress_and_offset()
    {
        var r = Planner.Plan(V(-300f, 2f), East, V(-202f, 100f));
        var seg = r.Locate(V(-250f, 5f), -1, out var along, out var offset);
        Assert.InRange(along, 49f, 51f);
        Assert.InRange(offset, 4.9f, 5.1f);
        Assert.InRange(seg, 0, r.Points.Count - 2);
        Assert.Equal(V(-200f, 0f), r.PointAt(r.Turns.Single(t => t.IsTurn).Distance));
        Assert.True(Vector2.Dot(r.DirectionAt(along), Vector2.UnitX) > 0.99f);
    }

    private static IEnumerable<(Vector2 A, Vector2 B)> Segments(Route r)
    {
        for (var i = 1; i < r.Points.Count; i++) yield return (r.Points[i - 1], r.Points[i]);
    }

    private static void AssertClear(Vector2 a, Vector2 b)
    {
        var len = Vector2.Distance(a, b);
        var mid = (a + b) * 0.5f;
        var strip = new Footprint(mid, new Vector2(0.5f, len * 0.5f), WorldMath.YawOf(b - a));
        var solids = World.SolidsOverlapping(strip).ToList();
        Assert.True(solids.Count == 0, $"{a} → {b} runs through {string.Join(", ", solids)}");
    }
}
