using Xunit;
using System.Numerics;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Tests.Content;

public class ShippedLevelsTests
{
    private static readonly LevelData Data = LevelData.LoadEmbedded();
    private static readonly WorldLayout World = WorldLayout.Default;

    private static GroundPose Pose(LevelPlace p) => new(new Vector2(p.Position.X, p.Position.Z), p.Yaw);

    public static TheoryData<int> LevelNumbers => [.. Enumerable.Range(1, LevelData.LevelCount)];

    /// <summary>Every level with its shipped arrow list, and with the list the arrow planner makes for it now: the
    /// planner must keep the same rules, so a level remade after a change of its entries ships sound arrows.</summary>
    public static TheoryData<int, bool> LevelArrowLists()
    {
        var d = new TheoryData<int, bool>();
        for (var n = 1; n <= LevelData.LevelCount; n++) { d.Add(n, false); d.Add(n, true); }
        return d;
    }

    static readonly Dictionary<int, LevelDescriptor> Remade = [];

    internal static LevelDescriptor Level(int number, bool remade)
    {
        var level = Data.Levels[number - 1];
        if (!remade) return level;
        lock (Remade)
        {
            if (!Remade.TryGetValue(number, out var r)) Remade[number] = r = level with { Arrow = new ArrowPlanner(World).Plan(level) };
            return r;
        }
    }

    [Fact]
    public void The_shipped_file_loads_with_nineteen_levels_and_at_least_ten_groups()
    {
        Assert.Equal(LevelData.LevelCount, Data.Levels.Count);
        Assert.Equal(LevelData.LevelCount, Data.StartPlaces.Count);
        Assert.True(Data.PlaceGroups.Count >= 10);
        Assert.All(Data.PlaceGroups, g => Assert.Equal(4, g.Places.Count));
        Assert.Equal(Data.PlaceGroups.Count, Data.PlaceGroups.Select(g => g.Name).Distinct().Count());
    }

    [Fact]
    public void Every_entry_of_every_level_builds_a_station()
    {
        // Skipping unknown codes is legal, but in the shipped file it would be a typo.
        Assert.All(Data.Levels, l => Assert.Equal(l.Entries.Count, l.Objectives.Count));
    }

    [Fact]
    public void Levels_grow_from_one_task_to_long_chains_using_every_kind()
    {
        var counts = Data.Levels.Select(l => l.Objectives.Count).ToList();
        Assert.Equal(1, counts[0]);
        for (var i = 1; i < counts.Count; i++) Assert.True(counts[i] >= counts[i - 1], $"level {i + 1} is shorter than level {i}");
        Assert.True(counts[^1] >= 12);
        var kinds = Enum.GetValues<StationKind>();
        Assert.All(kinds, k => Assert.Contains(Data.Levels, l => l.Objectives.Any(o => o.Station.Kind == k)));
        Assert.Contains(Data.Levels, l => kinds.All(k => l.Objectives.Any(o => o.Station.Kind == k)));
    }

    /// <summary>What the truck and the forklift can do at each step: level 1 starts hitched; one trailer at a time;
    /// a drop-off or unloading needs a trailer brought there; loading works on a trailer dropped there or hitched
    /// right after; every forklift job ends by parking the forklift before anything else; parking the truck or
    /// loading leaves the truck's controls off until a hitching or fuel station turns them back on.</summary>
    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Each_level_s_objectives_make_sense_in_order(int number)
    {
        var level = Data.Levels[number - 1];
        var hitched = number == 1;
        var truckControls = true;
        int? forklift = null;
        var trailersAt = new HashSet<int>();
        for (var i = 0; i < level.Objectives.Count; i++)
        {
            var o = level.Objectives[i];
            var what = $"level {number}, entry {i} \"{o.Entry}\"";
            if (forklift is { } f)
            {
                Assert.True(o.Station.Kind == StationKind.ForkliftParking && o.Group == f, $"{what}: the forklift at group {f} must be parked first");
                forklift = null;
                continue;
            }
            switch (o.Station.Kind)
            {
                case StationKind.Hitching:
                    Assert.False(hitched, $"{what}: a trailer is already hitched");
                    hitched = true;
                    truckControls = true;
                    trailersAt.Remove(o.Group);
                    break;
                case StationKind.DropOff:
                    Assert.True(hitched, $"{what}: no trailer to drop");
                    Assert.True(truckControls, $"{what}: the truck's controls are off");
                    hitched = false;
                    trailersAt.Add(o.Group);
                    break;
                case StationKind.Refuelling:
                    truckControls = true;
                    break;
                case StationKind.TruckParking:
                    Assert.True(truckControls, $"{what}: the truck's controls are off");
                    truckControls = false;
                    break;
                case StationKind.BoxUnloading:
                    Assert.True(trailersAt.Contains(o.Group), $"{what}: no trailer was brought to group {o.Group}");
                    forklift = o.Group;
                    break;
                case StationKind.BoxLoading:
                    var hitchedNext = level.Objectives.Skip(i + 2).FirstOrDefault() is { Station.Kind: StationKind.Hitching } c && c.Group == o.Group;
                    Assert.True(trailersAt.Contains(o.Group) || hitchedNext, $"{what}: no trailer stands at group {o.Group}");
                    forklift = o.Group;
                    truckControls = false;
                    break;
                case StationKind.ForkliftParking:
                    Assert.Fail($"{what}: no forklift is out");
                    break;
            }
        }
        Assert.Null(forklift);
        if (number == 1) Assert.Contains(level.Objectives[0].Station.Kind, new[] { StationKind.DropOff, StationKind.TruckParking });
    }

    public static TheoryData<int> Seeds => [WorldLayout.DefaultSeed, 7, 90210];

    /// <summary>Every place keeps the ground it needs paved and free of solid things, whatever the scenery seed.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Places_have_their_clear_areas(int seed)
    {
        var world = seed == WorldLayout.DefaultSeed ? World : WorldLayout.Create(seed);
        foreach (var group in Data.PlaceGroups)
        {
            for (var child = 0; child < 4; child++)
            {
                var role = (PlaceRole)child;
                var place = group.Places[child];
                Assert.Equal(0f, place.Position.Y);
                foreach (var rect in PlaceFootprints.For(role))
                {
                    var where = $"group {group.Number} ({group.Name}) {role} at {place.Position}, area {rect}";
                    var solids = world.SolidsOverlapping(rect.Place(Pose(place))).ToList();
                    Assert.True(solids.Count == 0, $"{where} overlaps {string.Join(", ", solids)}");
                    foreach (var p in FootprintSampling.Points(Pose(place), rect))
                        Assert.True(world.IsOnPavement(p, 0.05f), $"{where} leaves the pavement at {p}");
                }
            }
        }
    }

    [Fact]
    public void Places_are_what_their_role_says()
    {
        foreach (var group in Data.PlaceGroups)
        {
            var refuel = Pose(group.Places[0]);
            var station = Pose(group.Places[1]);
            var fork = Pose(group.Places[2]);
            var truck = Pose(group.Places[3]);
            var name = $"group {group.Number} ({group.Name})";
            Assert.Contains(World.Boxes, b => b.Kind == WorldBoxKind.Pump && WorldLayoutTests.IsBeside(refuel, b.Footprint.Centre));
            Assert.Contains(World.PavedAreas, a => a.Kind == PavedAreaKind.LoadingYard && a.Area.Contains(station.Position));
            Assert.Contains(World.ParkingBays, b => b.Kind == ParkingBayKind.Forklift && b.Area.Contains(fork.Position) && SameYaw(b.Centre.Yaw, fork.Yaw));
            Assert.True(Vector2.Distance(fork.Position, station.Position) < 40f, $"{name}: forklift bay far from the station");
            Assert.Contains(World.ParkingBays, b => b.Kind == ParkingBayKind.Truck && b.Area.Contains(truck.Position) && SameYaw(b.Centre.Yaw, truck.Yaw));
            // A yard is 75 m deep: a spot at its back, driven into forwards, lies further from the road than the rest.
            foreach (var p in group.Places)
                Assert.True(World.DistanceToRoad(new Vector2(p.Position.X, p.Position.Z)) <= (p == group.Places[1] ? 60f : 40f), $"{name}: place at {p.Position} is far from any road");
        }
    }

    [Fact]
    public void Start_places_are_on_roads_or_depot_yards_facing_along_the_road_and_clear()
    {
        var seen = new List<Vector2>();
        for (var i = 0; i < Data.StartPlaces.Count; i++)
        {
            var start = Pose(Data.StartPlaces[i]);
            var where = $"start place {i + 1} at {start.Position}";
            Assert.Empty(World.SolidsOverlapping(PlaceFootprints.StartRig.Place(start)));
            var inDepot = World.PavedAreas.Any(a => a.Kind == PavedAreaKind.DepotYard && a.Area.Contains(start.Position));
            foreach (var p in FootprintSampling.Points(start, PlaceFootprints.StartRig))
                Assert.True(inDepot ? World.IsOnPavement(p, 0.05f) : World.IsOnRoad(p, 0.05f), $"{where}: rig leaves the {(inDepot ? "yard" : "road")} at {p}");
            if (!inDepot)
            {
                var (_, dir) = World.NearestRoadPoint(start.Position);
                Assert.True(MathF.Abs(Vector2.Dot(dir, start.Forward)) > 0.99f, $"{where} does not face along the road");
            }
            Assert.DoesNotContain(seen, s => Vector2.Distance(s, start.Position) < 10f);
            seen.Add(start.Position);
        }
    }

    [Theory]
    [MemberData(nameof(LevelArrowLists))]
    public void Arrow_waypoints_lie_on_roads_and_lead_along_them(int number, bool remade)
    {
        var level = Level(number, remade);
        var previous = new Vector2(level.StartPlace.Position.X, level.StartPlace.Position.Z);
        var previousOnRoad = World.IsOnRoad(previous);
        for (var k = 0; k < level.Arrow.Count; k++)
        {
            var target = level.Arrow[k];
            var p = new Vector2(target.Position.X, target.Position.Z);
            var where = $"level {number}, arrow target {k} at {p}";
            var gap = Vector2.Distance(previous, p);
            Assert.True(gap <= 125f, $"{where} is {gap:0} m from the previous target");
            if (target.Kind == ArrowTargetKind.Waypoint)
            {
                Assert.Equal(0f, target.Position.Y);
                if (IsPumpLaneWaypoint(p, target.Yaw))
                {
                    // Lined up with a pump lane, so the arrow leads in and out along it, past the islands.
                    Assert.True(World.IsOnPavement(p), $"{where} is off the forecourt");
                }
                else if (target.Width is not null)
                {
                    // A gate waypoint stands in the way into a place, laid across that way.
                    var gate = Gates.SingleOrDefault(g => g.Area.Contains(p, 3f));
                    Assert.True(gate.Area != default, $"{where} has a width but stands in no place's way in");
                    Assert.True(World.IsOnPavement(p) && World.DistanceToRoad(p) <= 8f, $"{where} is not just inside the way in");
                    if (target.Yaw is { } gateYaw)
                        Assert.True(MathF.Abs(Vector2.Dot(Vector2.Normalize(p - gate.Gate), WorldMath.Forward(gateYaw))) > 0.95f, $"{where}: yaw {gateYaw} is not through the gate");
                }
                else
                {
                    Assert.True(World.IsOnRoad(p, -1f), $"{where} is not on a road");
                    // The trigger is laid along the way of travel: along a road it stands on (a bisector at a turn).
                    if (target.Yaw is { } yaw)
                        Assert.True(RoadDirectionsAt(p).Any(d => MathF.Abs(Vector2.Dot(d, WorldMath.Forward(yaw))) > 0.6f), $"{where}: yaw {yaw} is across the road");
                }
                // Between two road targets the straight way stays by the pavement: it may cut the corner of a
                // junction the arrow swings round early, but no turn lacks a waypoint.
                if (previousOnRoad)
                {
                    for (var s = 0f; s <= gap; s += 2f)
                    {
                        var q = Vector2.Lerp(previous, p, gap > 0f ? s / gap : 0f);
                        Assert.True(World.IsOnPavement(q, 7f), $"{where}: the way from {previous} strays from the pavement at {q}");
                    }
                }
            }
            previous = p;
            previousOnRoad = target.Kind == ArrowTargetKind.Waypoint;
        }
    }

    /// <summary>A truck may turn into or out of a lot or forecourt anywhere along its front (a yard anywhere along its
    /// gate), so a waypoint on the road along that front could be missed, leaving the arrow a target behind for the
    /// rest of the level. The waypoint next to a station is either away from its front or spans the whole way in.</summary>
    [Theory]
    [MemberData(nameof(LevelArrowLists))]
    public void The_waypoints_next_to_a_station_cannot_be_missed_on_the_way_in_or_out(int number, bool remade)
    {
        var level = Level(number, remade);
        for (var k = 0; k < level.Arrow.Count; k++)
        {
            if (level.Arrow[k].Kind != ArrowTargetKind.Station) continue;
            var station = new Vector2(level.Arrow[k].Position.X, level.Arrow[k].Position.Z);
            var place = Gates.Single(g => g.Area.Contains(station));
            var front = place.Area with { HalfExtents = place.Area.HalfExtents + new Vector2(8f) };
            foreach (var n in new[] { k - 1, k + 1 })
            {
                if (n < 0 || n >= level.Arrow.Count || level.Arrow[n].Kind != ArrowTargetKind.Waypoint) continue;
                var wp = level.Arrow[n];
                var at = new Vector2(wp.Position.X, wp.Position.Z);
                var where = $"level {number}, arrow target {n} at {at}";
                if (!front.Contains(at) || IsPumpLaneWaypoint(at, wp.Yaw)) continue;
                Assert.True(wp.Width is { } width && place.Area.Contains(at) && width >= place.Opening,
                    $"{where} lies along the front of the place at {place.Gate} without spanning its {place.Opening:0} m way in");
                // Its trigger reaches from the road's edge into the place, so nothing gets in beside or past it.
                var depth = World.DistanceToRoad(at);
                Assert.InRange(depth, 1f, LevelSceneBuilder.WaypointSize.Z / 2f);
            }
        }
    }

    /// <summary>A waypoint on a pump lane's line, before or after its pumps, facing along it: the lane's sides are
    /// pump islands, so the only way to the pump is along that line.</summary>
    internal static bool IsPumpLaneWaypoint(Vector2 p, float? yaw)
    {
        foreach (var station in World.FuelStations)
        foreach (var pump in station.PumpPlaces)
        {
            var local = pump.ToLocal(p);
            if (MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Y) is > 5f and < 35f && yaw is { } y && SameYaw(y, pump.Yaw)) return true;
        }
        return false;
    }

    /// <summary>The places stations stand in, with the road point before each one's way in and how wide that is:
    /// a yard's gate, or the whole front of a lot, depot or forecourt.</summary>
    private static readonly List<(Footprint Area, Vector2 Gate, float Opening)> Gates =
    [
        .. World.Sites.Select(s => (s.Yard, s.Gate, 24f)),
        .. World.FuelStations.Select(f => (f.Forecourt, f.Gate, Front(f.Forecourt, f.Gate))),
        .. World.TruckLots.Select(l => (l.Lot, l.Gate, Front(l.Lot, l.Gate))),
        .. World.Depots.Select(d => (d.Yard, d.Gate, Front(d.Yard, d.Gate))),
    ];

    private static float Front(Footprint area, Vector2 gate)
    {
        var local = WorldMath.WorldToLocal(area.Centre, area.Yaw, gate);
        var facesX = MathF.Abs(local.X) / area.HalfExtents.X > MathF.Abs(local.Y) / area.HalfExtents.Y;
        return MathF.Min(LevelData.MaxWaypointWidth, 2f * (facesX ? area.HalfExtents.Y : area.HalfExtents.X));
    }

    [Fact]
    public void Station_arrow_targets_point_at_their_objective_s_place()
    {
        foreach (var level in Data.Levels)
        {
            var stations = level.Arrow.Where(a => a.Kind == ArrowTargetKind.Station).ToList();
            Assert.Equal(level.Objectives.Select(o => o.Place.Position), stations.Select(s => s.Position));
            Assert.Equal(level.Objectives.Select(o => (int?)o.EntryIndex), stations.Select(s => s.EntryIndex));
        }
    }

    /// <summary>A truck can get from the roads to every place and start along the pavement without squeezing
    /// past anything solid.</summary>
    [Fact]
    public void Every_place_and_start_is_reachable_from_the_roads()
    {
        var raster = WorldRaster.Drivable(World, 1.3f, pavedOnly: true);
        var reached = raster.Fill(new Vector2(0f, 300f));
        foreach (var group in Data.PlaceGroups)
        foreach (var place in group.Places)
            Assert.True(WorldRaster.Reached(reached, new Vector2(place.Position.X, place.Position.Z)), $"{group.Name}: {place.Position} unreachable");
        foreach (var start in Data.StartPlaces)
            Assert.True(WorldRaster.Reached(reached, new Vector2(start.Position.X, start.Position.Z)), $"start {start.Position} unreachable");
    }

    private static IEnumerable<Vector2> RoadDirectionsAt(Vector2 p)
    {
        foreach (var road in World.Roads)
            for (var i = 1; i < road.Points.Count; i++)
                if (WorldMath.DistanceToSegment(p, road.Points[i - 1], road.Points[i]) <= road.Width * 0.5f)
                    yield return Vector2.Normalize(road.Points[i] - road.Points[i - 1]);
        var r = World.Roundabout;
        var radial = p - r.Centre;
        if (radial.Length() is var d && d >= r.InnerRadius && d <= r.OuterRadius)
            yield return WorldMath.RightOf(Vector2.Normalize(radial));
    }

    private static bool SameYaw(float a, float b) => MathF.Abs(WorldMath.NormaliseYaw(a - b)) < 0.5f;
}
