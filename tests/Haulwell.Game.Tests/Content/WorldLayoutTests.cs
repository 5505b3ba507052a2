/*
 * Checks a generated map by asking it questions and comparing the answers with known points,
 * slower exact calculations or geometry worked out here. Most tests read one shared layout built
 * from the default seed, while tests about the seed build another to compare. Questions about
 * where a vehicle can get go through a WorldRaster flood fill, and overlap with pavement is tested
 * on points sampled from each box's outline and inside. A second class checks the yaw, local frame
 * and rectangle arithmetic beneath it all. Ground positions are Vector2 values whose Y holds world
 * Z.
 */
using Xunit;
using System.Numerics;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Tests.Content;

public class WorldLayoutTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, so the map is built
    /// once here. The tests share it and must only read it.
    /// </summary>
    private static readonly WorldLayout World = WorldLayout.Default;

    [Fact]
    public void The_same_seed_builds_the_same_map()
    {
        var again = WorldLayout.Create(WorldLayout.DefaultSeed);
        // Collections are compared element by element and in order, so the same boxes produced in
        // a different sequence fail too.
        Assert.Equal(World.Boxes, again.Boxes);
        Assert.Equal(World.Trees, again.Trees);
        Assert.Equal(World.Markings, again.Markings);
        Assert.Equal(World.ParkingBays, again.ParkingBays);
    }

    [Fact]
    public void Another_seed_moves_scenery_but_no_road_or_facility()
    {
        var other = WorldLayout.Create(7);
        // One differing tree is enough to pass; this does not ask that all of them move.
        Assert.NotEqual(World.Trees, other.Trees);
        Assert.Equal(World.Roads.Select(r => r.Points.ToArray()), other.Roads.Select(r => r.Points.ToArray()));
        Assert.Equal(World.Sites, other.Sites);
        // Flattening compares the places themselves in order. It does not notice a place that
        // changes station while the overall sequence stays the same.
        Assert.Equal(World.FuelStations.SelectMany(f => f.PumpPlaces), other.FuelStations.SelectMany(f => f.PumpPlaces));
        Assert.Equal(World.TruckLots.SelectMany(l => l.BayPlaces), other.TruckLots.SelectMany(l => l.BayPlaces));
        Assert.Equal(World.Depots.SelectMany(d => d.StartSlots), other.Depots.SelectMany(d => d.StartSlots));
        Assert.Equal(World.PavedAreas, other.PavedAreas);
    }

    /// <summary>
    /// The 4.4 and 4.6 rows straddle the road edge, which lies 4.5 m from the centre line at z = 0.
    /// </summary>
    [Theory]
    [InlineData(-300f, 0f, true)] // Main Street
    [InlineData(-300f, 4.4f, true)] // near its edge
    [InlineData(-300f, 4.6f, false)]
    [InlineData(0f, 17f, true)] // roundabout ring
    [InlineData(0f, 0f, false)] // its island
    [InlineData(400f, -300f, true)] // Ring Road
    [InlineData(-300f, 100f, false)] // inside a block
    [InlineData(0f, -250f, true)]
    [InlineData(300f, -90f, false)]
    [InlineData(300f, -170f, true)] // Quarry Lane between its bends
    public void Knows_what_is_road(float x, float z, bool onRoad) => Assert.Equal(onRoad, World.IsOnRoad(new Vector2(x, z)));

    [Fact]
    public void Distance_to_road_is_signed_and_margin_widens_the_road()
    {
        // On the centre line the distance is minus half the width, so -4.5 means a 9 m road. A
        // point 5 m out is then 5 - 4.5 = 0.5 m outside.
        Assert.Equal(-4.5f, World.DistanceToRoad(new Vector2(-300f, 0f)), 3);
        Assert.Equal(0.5f, World.DistanceToRoad(new Vector2(-300f, 5f)), 3);
        Assert.False(World.IsOnRoad(new Vector2(-300f, 5f)));
        // A margin moves the edge outwards: 0.5 m outside is within a margin of 1. A negative one
        // moves it inwards, so 4 m out, only 0.5 m inside the edge, fails a margin of -1.
        Assert.True(World.IsOnRoad(new Vector2(-300f, 5f), 1f));
        Assert.False(World.IsOnRoad(new Vector2(-300f, 4f), -1f));
    }

    [Fact]
    public void Road_grid_gives_the_same_distances_as_checking_every_road()
    {
        // The fixed seed draws the same points on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (var i = 0; i < 4000; i++)
        {
            // Near roads, in the blocks between them, and off the map: the same number, not a close one.
            var p = new Vector2(rng.NextSingle() * 1300f - 650f, rng.NextSingle() * 1300f - 650f);
            Assert.Equal(World.DistanceToRoadBruteForce(p), World.DistanceToRoad(p));
            // Leaving out a random road also tests the answer when the nearest road is the one to
            // be ignored.
            var other = rng.Next(World.Roads.Count);
            Assert.Equal(World.DistanceToRoadBruteForce(p, other), World.DistanceToOtherRoads(p, other));
        }
    }

    [Fact]
    public void A_near_question_about_the_roads_gets_the_answer_the_exact_distance_gives()
    {
        // Built directly from the same roads and roundabout, because this test needs to pass its
        // own limit to the index.
        var index = new RoadIndex(World.Roads, World.Roundabout);
        var rng = new Random(8);
        foreach (var within in new[] { 0.5f, 4f, 29f, 30f, 45f })
            for (var i = 0; i < 3000; i++)
            {
                var p = new Vector2(rng.NextSingle() * 1300f - 650f, rng.NextSingle() * 1300f - 650f);
                // The lower bound is included and the upper is not, so this gives -1 up to the
                // last road index. No road has index -1, so those draws leave none out.
                var except = rng.Next(-1, World.Roads.Count);
                var exact = World.DistanceToRoadBruteForce(p, except);
                // The limit lets the index answer loosely for far points. With a limit of 4 and an
                // exact distance of 12, any answer above 4 passes, but at 3.2 the answer must be
                // exactly 3.2.
                var near = index.SignedDistance(p, except, within: within);
                // Up to the limit the same number; past it, only past it.
                if (exact <= within) Assert.Equal(exact, near);
                else Assert.True(near > within, $"{p} (all roads but {except}) is {exact} m away, answered {near} for a limit of {within}");
            }
    }

    [Fact]
    public void Network_has_junctions_bends_and_one_roundabout()
    {
        Assert.True(World.Junctions.Count >= 10, $"{World.Junctions.Count} junctions");
        Assert.NotNull(World.Roundabout);
        Assert.All(World.Roads, r => Assert.InRange(r.Width, 8f, 10f));
        // Bends: somewhere the road turns by 45° or more within 60 m of its length.
        var bends = World.Roads.Count(r => HasBend(r.Points));
        Assert.True(bends >= 2, $"{bends} roads with bends");

        static bool HasBend(IReadOnlyList<Vector2> pts)
        {
            // Compares the direction of the segment arriving at point i with each later segment
            // whose end is less than 60 m from it in a straight line. If the very next point is 60
            // m or more away, nothing is compared for that i.
            for (var i = 1; i + 1 < pts.Count; i++)
            {
                var a = Vector2.Normalize(pts[i] - pts[i - 1]);
                for (var j = i + 1; j < pts.Count && Vector2.Distance(pts[i], pts[j]) < 60f; j++)
                {
                    var b = Vector2.Normalize(pts[j] - pts[j - 1]);
                    // The dot product of unit vectors is the cosine of the turn, so a smaller
                    // value means a sharper turn. A 50° turn gives 0.64, below the 0.71 of 45°,
                    // and counts; 30° gives 0.87 and does not.
                    if (Vector2.Dot(a, b) < MathF.Cos(MathF.PI / 4f)) return true;
                }
            }
            return false;
        }
    }

    [Fact]
    public void Every_road_connects_to_every_other()
    {
        // Routes all start from this point on Main Street, and each road is tried at its first,
        // middle and last point. An empty route means the point could not be reached.
        var from = new Vector2(-300f, 0f);
        foreach (var road in World.Roads)
        foreach (var p in new[] { road.Points[0], road.Points[road.Points.Count / 2], road.Points[^1] })
            Assert.NotEmpty(World.FindRoute(from, p));
    }

    [Fact]
    public void The_roundabout_is_driven_anticlockwise()
    {
        // Coming from the west, north is a right turn (first exit); the way back is a left turn, three quarters round.
        var west = new Vector2(-100f, 0f);
        var north = new Vector2(0f, 100f);
        var right = Length(World.FindRoute(west, north));
        var left = Length(World.FindRoute(north, west));
        // The straight legs are the same both ways and cancel out, leaving half a circle of
        // difference. At a radius of 17 m that is about 53 m. Driving clockwise would swap the two
        // and make the difference negative.
        Assert.InRange(left - right, 40f, 70f);
    }

    [Fact]
    public void Arrow_waypoints_keep_turns_and_cap_spacing()
    {
        // An L-shaped route with a point every 10 m: 250 m along X, a right-angled corner at (250,
        // 0), then 90 m along Z.
        List<Vector2> route = [];
        for (var x = 0f; x <= 250f; x += 10f) route.Add(new Vector2(x, 0f));
        for (var z = 10f; z <= 90f; z += 10f) route.Add(new Vector2(250f, z));
        var wps = WorldLayout.ArrowWaypoints(route, 100f);
        Assert.Contains(new Vector2(250f, 0f), wps);
        Assert.Equal(route[0], wps[0]);
        Assert.Equal(route[^1], wps[^1]);
        for (var i = 1; i < wps.Count; i++) Assert.True(Vector2.Distance(wps[i - 1], wps[i]) <= 100.01f);
        // The 250 m leg needs three pieces to stay within 100 m, so two points fall between start
        // and corner. The 90 m leg fits in one piece. Start, two between, corner and end make
        // five.
        Assert.Equal(5, wps.Count);
    }

    [Fact]
    public void Cliffs_close_the_map_so_nobody_drives_off()
    {
        // A half width of 1 m, with unpaved ground allowed, gives a narrow vehicle free to leave
        // the road, so a gap between cliffs would let the fill through.
        var raster = WorldRaster.Drivable(World, 1f, pavedOnly: false);
        var reached = raster.Fill(new Vector2(0f, 300f));
        for (var z = 0; z < WorldRaster.Size; z++)
        for (var x = 0; x < WorldRaster.Size; x++)
        {
            // Cells the fill did not reach may lie beyond the cliffs, so their position says
            // nothing.
            if (!reached[z * WorldRaster.Size + x]) continue;
            var p = WorldRaster.CentreOf(x, z);
            // The rock starts within a few metres of the playable edge and is tens of metres deep.
            Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < WorldLayout.PlayableHalfSize + 24f, $"got through the cliffs to {p}");
        }
        Assert.True(World.Boxes.Where(b => b.Kind == WorldBoxKind.Cliff).All(b => b.Solid && b.Material == MaterialKeys.Cliff));
    }

    [Fact]
    public void The_map_is_about_a_kilometre_across()
    {
        var cliffs = World.Boxes.Where(b => b.Kind == WorldBoxKind.Cliff).ToList();
        // Subtracting the half diagonal gives a lower bound on how near each cliff comes to the
        // middle, whatever its yaw. Min throws on an empty sequence, so the map must have cliffs.
        var inner = cliffs.Min(b => MathF.Max(MathF.Abs(b.Centre.X), MathF.Abs(b.Centre.Z)) - b.Footprint.HalfExtents.Length());
        Assert.InRange(2f * WorldLayout.PlayableHalfSize, 900f, 1100f);
        Assert.True(inner > 350f);
    }

    [Fact]
    public void Solid_buildings_walls_and_cliffs_stay_off_roads_and_yards()
    {
        // Forecourt furniture and yard racks stand on the pavement on purpose, but never on a road.
        var onYards = new[] { WorldBoxKind.PumpIsland, WorldBoxKind.Pump, WorldBoxKind.Pillar, WorldBoxKind.Canopy, WorldBoxKind.Rack, WorldBoxKind.Pallets };
        // The ground is left out because it is itself solid and lies beneath the pavement.
        foreach (var b in World.Boxes.Where(b => b.Solid && b.Kind != WorldBoxKind.Ground))
        {
            var pose = new GroundPose(b.Footprint.Centre, b.Yaw);
            // The rectangle is centred on the pose, so the sampled points follow the box's own yaw
            // rather than an enclosing upright square.
            var rect = new LocalRect(-b.Footprint.HalfExtents, b.Footprint.HalfExtents);
            foreach (var p in FootprintSampling.Points(pose, rect, 2f))
            {
                // Yard furniture must keep 0.5 m from a road but may stand on pavement; any other
                // solid box must keep 0.1 m from pavement of every kind.
                if (onYards.Contains(b.Kind)) Assert.False(World.IsOnRoad(p, 0.5f), $"{b.Kind} at {b.Centre} is on a road");
                else Assert.False(World.IsOnPavement(p, 0.1f), $"{b.Kind} at {b.Centre} stands on pavement at {p}");
            }
        }
    }

    [Fact]
    public void Trees_stand_off_the_pavement_and_outside_solid_boxes()
    {
        Assert.True(World.Trees.Count > 500);
        foreach (var t in World.Trees)
        {
            Assert.True(World.DistanceToPavement(t.Position) >= 2f, $"tree at {t.Position} on pavement");
            // Only the trunk circle is tested here; the wider room for the crown has its own test
            // below.
            Assert.DoesNotContain(World.Boxes, b => b.Solid && b.Kind != WorldBoxKind.Ground && b.Footprint.OverlapsCircle(t.Position, t.TrunkRadius));
        }
    }

    [Theory]
    [InlineData(WorldLayout.DefaultSeed)]
    [InlineData(77)]
    public void Trees_keep_their_crowns_clear_of_every_solid_box(int seed)
    {
        // Checked against every box, not the builder's grid of nearby ones.
        var world = seed == WorldLayout.DefaultSeed ? World : WorldLayout.Create(seed);
        // Footprints are gathered once per layout, since each tree is measured against the whole
        // list.
        var solids = world.Boxes.Where(b => b.Solid && b.Kind != WorldBoxKind.Ground).Select(b => b.Footprint).ToList();
        foreach (var t in world.Trees)
        {
            // The distance is taken from the trunk's centre, so its radius is added to 60% of the
            // crown's. A 0.3 m trunk with a 2 m crown needs 1.5 m. The small tolerance below
            // absorbs float rounding.
            var keep = t.TrunkRadius + t.CrownRadius * 0.6f;
            foreach (var f in solids)
                Assert.True(f.SignedDistance(t.Position) >= keep - 1e-4f, $"tree at {t.Position} is {f.SignedDistance(t.Position):0.00} m from a box at {f.Centre}, under its {keep:0.00} m");
        }
    }

    [Fact]
    public void Paint_lies_on_pavement_and_kerbs_never_cross_an_entrance()
    {
        // Each marking is judged by its centre alone, with 5 cm of margin.
        Assert.All(World.Markings, m => Assert.True(World.IsOnPavement(new Vector2(m.Centre.X, m.Centre.Z), 0.05f), $"{m.Kind} at {m.Centre}"));
        var kerbs = World.Boxes.Where(b => b.Kind == WorldBoxKind.Kerb).ToList();
        Assert.NotEmpty(kerbs);
        Assert.All(kerbs, k => Assert.False(k.Solid));
        // A depot's whole front is kerbed off from the road on purpose (the wheels climb it); no other way in is.
        foreach (var area in World.PavedAreas.Where(a => a.Kind != PavedAreaKind.DepotYard))
            Assert.DoesNotContain(kerbs, k => k.Footprint.Overlaps(area.Area));
        foreach (var depot in World.Depots)
        {
            var front = kerbs.Where(k => k.Footprint.Overlaps(depot.Yard)).ToList();
            // Exactly one kerb may touch a depot's yard, so a front split into several pieces
            // fails, as does a missing one.
            Assert.Single(front);
            Assert.True(front[0].Size.Y <= 0.25f, "a kerb the wheels climb");
            // Zero to one metre puts the kerb's centre beside the road, not on it.
            Assert.InRange(World.DistanceToRoad(WorldMath.Xz(front[0].Centre)), 0f, 1f);
        }
    }

    [Fact]
    public void Fuel_stations_have_pumps_under_a_canopy_with_solid_pillars()
    {
        Assert.True(World.FuelStations.Count >= 1);
        foreach (var station in World.FuelStations)
        {
            Assert.True(station.PumpPlaces.Count >= 3, station.Name);
            // Single throws when a forecourt holds no canopy or more than one, so that case fails
            // as well.
            var canopy = World.Boxes.Single(b => b.Kind == WorldBoxKind.Canopy && station.Forecourt.Contains(b.Footprint.Centre));
            // At this height the drivable raster ignores the canopy, and vehicles can pass beneath
            // it.
            Assert.True(canopy.Bottom >= PlaceFootprints.Clearance);
            foreach (var place in station.PumpPlaces)
            {
                // The pump stands on the driver's right, level with the tank just behind the cab.
                var pump = World.Boxes.Single(b => b.Kind == WorldBoxKind.Pump && IsBeside(place, b.Footprint.Centre));
                Assert.True(canopy.Footprint.Contains(pump.Footprint.Centre), $"pump at {pump.Centre} outside the canopy");
            }
            Assert.True(World.Boxes.Count(b => b.Kind == WorldBoxKind.Pillar && b.Solid && canopy.Footprint.Contains(b.Footprint.Centre)) >= 4);
        }
    }

    [Fact]
    public void Parking_lots_have_marked_truck_bays_of_four_by_twenty_metres()
    {
        var truckBays = World.ParkingBays.Where(b => b.Kind == ParkingBayKind.Truck).ToList();
        Assert.True(truckBays.Count >= 12);
        Assert.All(truckBays, b => Assert.Equal((4f, 20f), (b.Width, b.Length)));
        // The 0.3 m margin lets a line painted along a bay's edge count as belonging to that bay.
        Assert.All(truckBays, b => Assert.Contains(World.Markings, m => m.Kind == MarkingKind.BayLine && b.Area.Contains(WorldMath.Xz(m.Centre), 0.3f)));
    }

    /// <summary>
    /// Splits the offset to the pump into a part to the tractor's right and a part along its
    /// heading. Facing +Z from the origin, right is -X, so a pump at (-3.5, -1) gives side 3.5 and
    /// along -1 and is accepted. One at (3.5, -1) gives side -3.5 and is not.
    /// </summary>
    internal static bool IsBeside(GroundPose tractor, Vector2 pump)
    {
        var d = pump - tractor.Position;
        var side = Vector2.Dot(d, WorldMath.RightOf(tractor.Forward));
        var along = Vector2.Dot(d, tractor.Forward);
        return side is >= 3f and <= 4.5f && along is >= -3f and <= 0f;
    }

    /// <summary>
    /// Adds up the straight pieces between neighbouring points; a route of fewer than two points
    /// has length 0.
    /// </summary>
    private static float Length(IReadOnlyList<Vector2> route)
    {
        var s = 0f;
        for (var i = 1; i < route.Count; i++) s += Vector2.Distance(route[i - 1], route[i]);
        return s;
    }
}

/// <summary>
/// Pins down the conventions the layout relies on: yaw is in degrees, 0 faces +Z and 90 faces +X.
/// The flat helpers and the 3D rotation must agree, or boxes would be drawn turned differently from
/// their footprints.
/// </summary>
public class WorldMathTests
{
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f)]
    public void Yaw_turns_plus_z_towards_plus_x(float yaw, float x, float z)
    {
        var f = WorldMath.Forward(yaw);
        Assert.Equal(x, f.X, 5);
        Assert.Equal(z, f.Y, 5);
        var r = Vector3.Transform(Vector3.UnitZ, WorldMath.Rotation(yaw));
        Assert.Equal(x, r.X, 5);
        Assert.Equal(z, r.Z, 5);
        // The difference is normalised because 180° and -180° are the same heading; a raw
        // difference of -360 should count as none.
        Assert.True(MathF.Abs(WorldMath.NormaliseYaw(WorldMath.YawOf(f) - yaw)) < 1e-3f);
    }

    [Fact]
    public void Local_frames_round_trip_and_match_the_rotation()
    {
        var pose = new GroundPose(new Vector2(10f, -4f), 33f);
        var local = new Vector2(2.5f, -7f);
        var world = pose.ToWorld(local);
        // Repeats the conversion in 3D by rotating the local offset; adding the pose's position
        // must then give the same world point.
        var viaRotation = Vector3.Transform(new Vector3(local.X, 0f, local.Y), WorldMath.Rotation(33f));
        Assert.Equal(10f + viaRotation.X, world.X, 4);
        Assert.Equal(-4f + viaRotation.Z, world.Y, 4);
        var back = pose.ToLocal(world);
        Assert.Equal(local.X, back.X, 4);
        Assert.Equal(local.Y, back.Y, 4);
        // Facing +Z the right-hand side is −X.
        Assert.Equal(new Vector2(-1f, 0f), WorldMath.RightOf(Vector2.UnitY));
    }

    [Fact]
    public void Oriented_rectangles_overlap_only_when_they_touch()
    {
        var a = new Footprint(Vector2.Zero, new Vector2(1f, 5f), 0f);
        // The first box reaches z = 5. Turned by 45°, this square's corner reaches 1.41 m from its
        // centre, down to z = 4.09, so they overlap.
        Assert.True(a.Overlaps(new Footprint(new Vector2(0f, 5.5f), new Vector2(1f, 1f), 45f)));
        // Its near side is at x = 1.3, which leaves a gap of 0.3 m to the side at x = 1.
        Assert.False(a.Overlaps(new Footprint(new Vector2(2.3f, 0f), new Vector2(1f, 1f), 0f)));
        // The turned corner reaches x = 1.09, just short of the side at x = 1.
        Assert.False(a.Overlaps(new Footprint(new Vector2(2.5f, 5.5f), new Vector2(1f, 1f), 45f)));
        Assert.Equal(-1f, a.SignedDistance(Vector2.Zero), 4);
        // The nearest point is the corner (1, 5), 3 m away in x and 4 m in z, hence 5.
        Assert.Equal(5f, a.SignedDistance(new Vector2(4f, 9f)), 4);
    }
}
