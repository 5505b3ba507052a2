using System.Numerics;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.World;
using Xunit;

namespace Haulwell.Game.Tests.Content;

/// <summary>
/// The first levels as a new player drives them: the route line from the start to each station and on to the
/// next leaves a rig's width clear of trees, walls and props, and the last stretch into a spot the rig drives
/// into facing its way runs straight along the spot's axis.
/// </summary>
public sealed class FirstLevelRoutesTests
{
    static readonly LevelData Data = LevelData.LoadEmbedded();
    static readonly WorldLayout World = WorldLayout.Default;

    /// <summary>Half a rig's width plus room for a newcomer's wobble off the line, m.</summary>
    const float Corridor = 1.25f + 0.8f;

    public static TheoryData<int> FirstLevels => [1, 2, 3];

    /// <summary>Each leg a player drives in level <paramref name="level"/>: from, its heading, to, and the yaw to arrive
    /// at when the spot is driven into facing its way (as the route guide plans it).</summary>
    static IEnumerable<(string Leg, Vector2 From, float Heading, Vector2 To, float? Arrive)> Legs(int level)
    {
        var d = Data.Levels[level - 1];
        var from = new Vector2(d.StartPlace.Position.X, d.StartPlace.Position.Z);
        var heading = d.StartPlace.Yaw;
        foreach (var o in d.Objectives)
        {
            var to = new Vector2(o.Place.Position.X, o.Place.Position.Z);
            var forwardIn = o.Station.Kind is StationKind.Refuelling or StationKind.TruckParking
                            || (o.Station.Kind == StationKind.DropOff && !World.IsBackedInto(to, o.Place.Yaw));
            yield return ($"level {level}, to {o.Entry}", from, heading, to, forwardIn ? o.Place.Yaw : null);
            from = to;
            // A hitched trailer stands behind the spot: the rig leaves it the way it faced there.
            heading = o.Place.Yaw;
        }
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_route_line_leaves_a_rig_room_on_either_side_all_the_way(int level)
    {
        var planner = new RoutePlanner(World);
        foreach (var (leg, from, heading, to, arrive) in Legs(level))
        {
            var route = planner.Plan(from, heading, to, arrive);
            Assert.True(route.Found, $"{leg}: no route");
            var p = route.Points;
            for (var i = 1; i < p.Count; i++)
            {
                var a = p[i - 1]; var b = p[i];
                var len = Vector2.Distance(a, b);
                if (len < 0.05f) continue;
                // The first and last few metres are the rig's own place and the spot itself.
                var strip = new Footprint((a + b) / 2, new Vector2(Corridor, len / 2), WorldMath.YawOf(b - a));
                var hits = World.SolidsOverlapping(strip).ToList();
                Assert.True(hits.Count == 0, $"{leg}: the line from ({a.X:0.#}, {a.Y:0.#}) to ({b.X:0.#}, {b.Y:0.#}) passes {string.Join(", ", hits)}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void A_spot_driven_into_forwards_is_reached_along_its_axis_from_two_rig_lengths_back(int level)
    {
        const float rig = 17.5f;
        var planner = new RoutePlanner(World);
        foreach (var (leg, from, heading, to, arrive) in Legs(level))
        {
            if (arrive is not { } yaw) continue;
            var route = planner.Plan(from, heading, to, arrive);
            var axis = WorldMath.Forward(yaw);
            var across = new Vector2(axis.Y, -axis.X);
            // Every point of the line within two rig lengths of the spot lies on its axis, before the spot.
            for (var s = MathF.Max(0f, route.Length - 2 * rig); s <= route.Length; s += 0.5f)
            {
                var q = route.PointAt(s) - to;
                Assert.True(MathF.Abs(Vector2.Dot(q, across)) < 0.5f, $"{leg}: {route.Length - s:0} m before the spot the line is {Vector2.Dot(q, across):0.0} m off its axis");
                Assert.True(Vector2.Dot(q, axis) < 0.5f, $"{leg}: the line runs past the spot");
            }
            // And the stretch is open: nothing solid on the axis for two rig lengths behind the spot, a bay wide.
            var behind = new Footprint(to - axis * rig, new Vector2(1.9f, rig), yaw);
            Assert.Empty(World.SolidsOverlapping(behind));
        }
    }
}
