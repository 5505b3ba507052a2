using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.World;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// A rig that drifts off the road meets grass, not a trunk or a fence: nothing solid a truck can hit stands on a
/// carriageway, its verge or round a junction's inside corner, on any level, stations and their props included.
/// </summary>
[Collection(RunState.Name)]
public sealed class RoadsideClearanceTests
{
    readonly ITestOutputHelper _out;
    public RoadsideClearanceTests(ITestOutputHelper output) { _out = output; }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (var i = 1; i <= LevelData.LevelCount; i++) d.Add(i);
        return d;
    }

    /// <summary>The heights a truck's solid boxes sweep: from its clearance to its roof.</summary>
    const float Low = VehicleRigs.TruckClearance, High = 4.2f;

    /// <summary>A collider's ground outline: its own footprint when it stands upright, its bounds when tilted.</summary>
    static Footprint Outline(Obb box)
    {
        if (MathF.Abs(box.AxisY.Y) > 0.999f)
            return new Footprint(WorldMath.Xz(box.Center), new Vector2(box.HalfExtents.X, box.HalfExtents.Z),
                MathF.Atan2(box.AxisZ.X, box.AxisZ.Z) * MathUtil.Rad2Deg);
        var (min, max) = box.Bounds();
        return new Footprint(WorldMath.Xz((min + max) / 2), new Vector2(max.X - min.X, max.Z - min.Z) / 2, 0f);
    }

    /// <summary>Every solid a truck can run into at the level's start, except the player's own rig.</summary>
    static IEnumerable<(string Name, Footprint Outline)> Solids(LevelFixture f)
    {
        var colliders = new List<BoxCollider>();
        f.Scene.FindAll(colliders);
        var rig = f.Vehicle;
        var trailer = f.Trailer;
        foreach (var c in colliders)
        {
            if (!c.IsLive || c.IsTrigger || c.IsDrivable) continue;
            if (c.Object == rig || c.Object.IsChildOf(rig) || (trailer != null && (c.Object == trailer || c.Object.IsChildOf(trailer)))) continue;
            var box = c.GetWorldBox();
            var (min, max) = box.Bounds();
            if (min.Y >= High || max.Y <= Low) continue;
            yield return (c.Object.Parent?.Name is { } parent && parent != "Colliders" ? $"{parent}/{c.Object.Name}" : c.Object.Name, Outline(box));
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_solid_stands_on_a_carriageway_its_verge_or_a_junction_corner(int level)
    {
        using var f = new LevelFixture(level, LevelFixture.Shipped(world: true));
        var band = WorldLayout.Default.Roadside;
        var problems = new List<string>();
        var count = 0;
        foreach (var (name, outline) in Solids(f))
        {
            count++;
            var deepest = band.Deepest(outline);
            if (deepest < 0f) problems.Add($"{name} at ({outline.Centre.X:0.0}, {outline.Centre.Y:0.0}) reaches {-deepest:0.00} m into the verge");
        }
        foreach (var p in problems.Take(30)) _out.WriteLine(p);
        _out.WriteLine($"level {level}: {count} solids, {problems.Count} in the verge");
        Assert.True(count > 2000, $"only {count} solids found: the check looked at the wrong objects");
        Assert.True(problems.Count == 0, $"level {level}: {problems.Count} solids in the verge, first: {problems.FirstOrDefault()}");
    }

    [Fact]
    public void The_band_covers_the_verge_and_the_inside_corners_and_stops_beyond_them()
    {
        var band = WorldLayout.Default.Roadside;
        // Main Street West runs along z = 0 with its edges at z = ±4.5; West Road crosses it at x = −200.
        (float X, float Z, bool Inside)[] cases =
        [
            (-300f, 0f, true),          // on the carriageway
            (-250f, 4.5f + 3.9f, true), // just inside the verge
            (-250f, 4.5f + 4.1f, false),// just beyond it
            (-200f + 4.5f + 6f, 4.5f + 6f, true),   // 8.5 m diagonally off the inside corner
            (-200f + 4.5f + 7.5f, 4.5f + 7.5f, false), // 10.6 m off it
            (-200f + 4.5f + 3.9f, 40f, true),       // the plain verge beside West Road
            (4.5f + 6f, 21.5f + 5f, true),          // beside a roundabout exit, inside the cut
            (30f, 30f, false),                      // between two exits, well back from the ring
        ];
        foreach (var (x, z, inside) in cases)
            Assert.True(band.Distance(new Vector2(x, z)) < 0f == inside, $"({x}, {z}) should be {(inside ? "inside" : "outside")} the band: {band.Distance(new Vector2(x, z)):0.00}");
        // Every crossing of the grid has four inside corners, the roundabout two per arm.
        Assert.True(band.Corners.Count >= 4 * 9 + 8, $"{band.Corners.Count} corners");
    }

    [Fact]
    public void No_tree_stands_where_a_rig_swings_wide_out_of_a_turn_or_a_way_in()
    {
        var w = WorldLayout.Default;
        var near = w.Trees.Where(t => w.Roadside.NearJunction(t.Position) && w.DistanceToRoad(t.Position) < Roadside.JunctionVerge + t.TrunkRadius)
            .Select(t => t.Position).ToList();
        Assert.True(near.Count == 0, $"{near.Count} trees within {Roadside.JunctionVerge} m of a road near a junction, first at {near.FirstOrDefault()}");
        // 30 m down West Road from the crossing with Main Street, 7 m off the edge: a turn's outside; 100 m down,
        // with no way in near, it is not.
        Assert.True(w.Roadside.NearJunction(new Vector2(-188.5f, -30f)));
        Assert.False(w.Roadside.NearJunction(new Vector2(-188.5f, -100f)));
        Assert.True(w.Roadside.KeepsTreesOff(new Vector2(-188.5f, -30f), 0.3f));
        Assert.False(w.Roadside.KeepsTreesOff(new Vector2(-188.5f, -100f), 0.3f));

        // Every yard, lot, depot, forecourt and the car park.
        Assert.Equal(w.Sites.Count + w.TruckLots.Count + w.Depots.Count + w.FuelStations.Count + 1, w.Roadside.Exits.Count);
        var inExits = w.Trees.Where(t => w.Roadside.InExit(t.Position, t.TrunkRadius)).Select(t => t.Position).ToList();
        Assert.True(inExits.Count == 0, $"{inExits.Count} trees in front of a way in, first at {inExits.FirstOrDefault()}");
        // The North Depot opens on North Road along x = −110..−30: the verge across the road stays empty 10 m out.
        Assert.True(w.Roadside.InExit(new Vector2(-61f, 200f - 4.5f - 9f), 0f));
        Assert.False(w.Roadside.InExit(new Vector2(-61f, 200f - 4.5f - 11f), 0f));
    }

    [Fact]
    public void The_map_stays_wooded()
    {
        var w = WorldLayout.Default;
        // Street trees still line the roads just behind the verge.
        var roadside = w.Trees.Count(t => w.DistanceToRoad(t.Position) < Roadside.Verge + 3f);
        _out.WriteLine($"{w.Trees.Count} trees, {roadside} within 3 m of the verge");
        // The map had about 2500 trees with the verge planted; it keeps most of them.
        Assert.True(w.Trees.Count > 2000, $"{w.Trees.Count} trees");
        Assert.True(roadside > 400, $"{roadside} street trees");
    }
}
