/*
 * Turns a seed into a finished map layout: hand-placed roads and facilities come first, then
 * cliffs, buildings and trees drawn from one random stream. Build runs the steps in a fixed order,
 * and they pass results on through the builder's lists: facilities leave paving, boxes, reserved
 * ground and road exits, and the scattering steps test candidates against them. Ground points are
 * in metres, with a Vector2's Y standing for world Z; yaw 0 looks along +Z and yaw 90 along +X.
 * Since the random stream is shared, an extra draw in one step changes what later steps make of
 * the same seed.
 */
using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>Builds the map. Roads and facilities are laid out by hand below (the levels file points into them);
/// buildings, trees and the cliff line are scattered from the seed and keep clear of everything drivable.</summary>
internal sealed class WorldBuilder(int seed)
{
    /// <summary>
    /// Coordinates typed in below rely on a half width of 4.5 m: the North Truck Park starts at
    /// 204.5 beside a road centred on 200, and the North Depot's paving at 204.3, 0.2 m over the
    /// road's edge. A new road width means moving those numbers too.
    /// </summary>
    private const float HalfRoad = WorldLayout.RoadWidth * 0.5f;
    private const float KerbWidth = 0.3f;
    private const float KerbHeight = 0.15f;
    private const float LineWidth = 0.15f;
    private const float FenceHeight = 2.2f;

    /// <summary>Distance from a yard's station spot to the centre of the road in front of its gate.</summary>
    internal const float SpotToRoadCentre = 26.5f;

    /// <summary>Half a yard gate's opening: wide enough that a trailer cutting the corner on the turn in from
    /// the near lane clears the fence's end.</summary>
    private const float GateHalf = 15f;

    /// <summary>How far from the road's edge the side fences of lots and depots start.</summary>
    private const float OpenFront = 10f;

    /// <summary>Where a yard's front fence stands in the spot's frame: behind the verge.</summary>
    internal const float YardFence = SpotToRoadCentre - HalfRoad - Roadside.Verge - 0.3f;

    private readonly WorldRandom _rng = new(seed);
    private readonly List<RoadSegment> _roads = [];
    /// <summary>
    /// Output and obstacle at once: PavedDistance measures against this list to break kerbs at
    /// entrances and to keep buildings and trees off the paving.
    /// </summary>
    private readonly List<PavedArea> _paved = [];
    /// <summary>
    /// Doubles as the collision set for buildings and trees. Those tests look at solid boxes other
    /// than the ground, so a box has to be added before they run for them to keep clear of it.
    /// </summary>
    private readonly List<WorldBox> _boxes = [];
    private readonly List<TreeSpot> _trees = [];
    private readonly List<Marking> _marks = [];
    private readonly List<ParkingBay> _bays = [];
    private readonly List<YardSite> _sites = [];
    private readonly List<FuelStation> _fuel = [];
    private readonly List<TruckLot> _lots = [];
    private readonly List<Depot> _depots = [];
    private readonly List<District> _districts = [];

    /// <summary>Ground kept free of scattered buildings and trees (facilities, with a margin).</summary>
    private readonly List<Footprint> _reserved = [];

    /// <summary>
    /// BuildRoads sets the roundabout; Build sets the other three straight after it. They are null
    /// until then, so a step that reads them cannot move above that point.
    /// </summary>
    private Roundabout _roundabout = null!;
    private RoadIndex _index = null!;
    private RoadGraph _graph = null!;
    private Roadside _roadside = null!;

    /// <summary>
    /// Meant for one call per builder: the lists, the random stream and the tree grids are not
    /// reset, so a second call would add to what the first left behind.
    /// </summary>
    public WorldLayout Build()
    {
        BuildRoads();
        // Index, graph and roadside are built from the road list and the roundabout, so the roads
        // have to be complete here. Roadside also takes the index and the graph's junctions, which
        // fixes the order of these three lines.
        _index = new RoadIndex(_roads, _roundabout);
        _graph = new RoadGraph(_roads, _roundabout);
        _roadside = new Roadside(_index, _roads, _graph.Junctions(), _roundabout);
        // The steps from here to the car park register exits with the roadside and reserve ground.
        // Both are read by BuildTown and BuildTrees, so a new kind of facility belongs above those
        // two.
        BuildSites();
        BuildFuelStations();
        BuildTruckLots();
        BuildDepots();
        BuildCarPark();
        BuildRoundaboutDressing();
        BuildGroundAndCliffs();
        // Needs the paving of the facilities above, because a kerb is left out wherever paving
        // meets the road.
        BuildRoadEdges();
        BuildTown();
        // Has to follow the last step that adds solid boxes: the first tree tried freezes the set
        // of boxes that trees keep clear of.
        BuildTrees();
        BuildDistricts();
        return new WorldLayout(seed, new WorldParts(_roads, _roundabout, _paved, _boxes, _trees, _marks, _bays, _sites,
            _fuel, _lots, _depots, _districts, _index, _graph, _roadside));
    }

    // ---------------------------------------------------------------- roads

    private void BuildRoads()
    {
        // A 200 m grid inside a ring road with rounded corners; the two avenues cross at the roundabout.
        _roads.Add(Road("Ring Road", Filleted([new(-400, -400), new(400, -400), new(400, 400), new(-400, 400)], true, 60f)));
        // The four avenue arms stop 20 m from the centre, 2 m inside the roundabout's outer radius
        // of 22, so the arms and the ring overlap instead of leaving a gap. A road's position in
        // this list is also the index BuildRoadEdges hands to the road index.
        _roads.Add(Road("Main Street West", [new(-400, 0), new(-20, 0)]));
        _roads.Add(Road("Main Street East", [new(20, 0), new(400, 0)]));
        _roads.Add(Road("Station Road South", [new(0, -400), new(0, -20)]));
        _roads.Add(Road("Station Road North", [new(0, 20), new(0, 400)]));
        _roads.Add(Road("North Road", [new(-400, 200), new(400, 200)]));
        _roads.Add(Road("South Road", [new(-400, -200), new(200, -200)]));
        _roads.Add(Road("West Road", [new(-200, -400), new(-200, 400)]));
        _roads.Add(Road("East Road", [new(200, -400), new(200, 400)]));
        // South Road ends at East Road, and this lane carries on to the ring road through the
        // inside of the blocks rather than along their borders. That is why BuildingFits measures
        // the distance to roads as well as checking the block's bounds.
        _roads.Add(Road("Quarry Lane", Filleted([new(200, -110), new(270, -110), new(330, -230), new(400, -230)], false, 45f)));
        _roundabout = new Roundabout("Market Roundabout", Vector2.Zero, 12f, 22f);
    }

    private static RoadSegment Road(string name, List<Vector2> points) => new(name, points, WorldLayout.RoadWidth);

    /// <summary>A polyline through the corners with each inner corner (every corner of a loop) rounded to the radius.</summary>
    private static List<Vector2> Filleted(Vector2[] corners, bool loop, float radius)
    {
        var n = corners.Length;
        var result = new List<Vector2>();
        if (!loop) result.Add(corners[0]);
        // The two ends of an open polyline are not corners, so it runs from the second point to
        // the last but one. A loop visits all its points, with the modulo wrapping the neighbours
        // round.
        for (var i = loop ? 0 : 1; i < (loop ? n : n - 1); i++)
        {
            var prev = corners[(i - 1 + n) % n];
            var cur = corners[i];
            var next = corners[(i + 1) % n];
            var d1 = Vector2.Normalize(cur - prev);
            var d2 = Vector2.Normalize(next - cur);
            // The sign tells which way the path turns, and so on which side of it the arc's centre
            // lies and which way the sweep runs. At the ring's corner (-400, -400) the path goes
            // from (0, -1) to (1, 0), the cross product is +1 and the centre lands at (-340,
            // -340).
            var cross = d1.X * d2.Y - d1.Y * d2.X;
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // gives NaN; the clamp prevents that.
            var phi = MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f));
            // Distance from the corner back to where the arc touches each leg. A right angle at
            // radius 60 gives 60 m; Quarry Lane's 63.4° bends at radius 45 give about 27.8 m. A
            // leg must be longer than the tangents taken from both its ends, which nothing here
            // checks: Quarry Lane's 134 m middle leg gives up about 56 m.
            var t = radius * MathF.Tan(phi * 0.5f);
            var a = Snap(cur - d1 * t);
            var b = Snap(cur + d2 * t);
            var normal = cross > 0 ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
            var centre = a + normal * radius;
            var a0 = MathF.Atan2(a.Y - centre.Y, a.X - centre.X);
            var sweep = cross > 0 ? phi : -phi;
            // Chords of at most about 5° of turn, and at least two of them: 63.4° gives 13. The
            // loop below adds just the inner points, because the snapped ends a and b are added
            // themselves.
            var m = Math.Max(2, (int)MathF.Ceiling(phi / (5f * WorldMath.DegToRad)));
            result.Add(a);
            for (var k = 1; k < m; k++)
            {
                var ang = a0 + sweep * k / m;
                result.Add(centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * radius);
            }
            result.Add(b);
        }
        // A loop repeats its first point at the end, so code that walks the polyline piece by
        // piece also covers the closing straight.
        result.Add(loop ? result[0] : corners[^1]);
        return result;
    }

    /// <summary>
    /// Rounds to whole millimetres, which clears the float noise left by the tangent arithmetic
    /// from the ends of the straights.
    /// </summary>
    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X * 1000f) / 1000f, MathF.Round(p.Y * 1000f) / 1000f);

    // ---------------------------------------------------------------- yards

    private void BuildSites()
    {
        // The order counts: the district texts in BuildDistricts number the yards by their place
        // in this list (1–6 in Westgate, 7–9 by the depots, 10 in Southfield, 11 and 12 at the
        // quarry). A site put in the middle would make those texts wrong.
        AddSite("Westgate Cold Store", new GroundPose(new(-300f, 226.5f), 180f));
        AddSite("Ridge Timber Yard", new GroundPose(new(-226.5f, 340f), 90f));
        AddSite("Millbrook Foods", new GroundPose(new(-300f, 26.5f), 180f));
        AddSite("Westgate Steel", new GroundPose(new(-226.5f, 150f), 90f));
        AddSite("Canal Paper Mill", new GroundPose(new(-300f, -26.5f), 0f));
        AddSite("Southside Brick Works", new GroundPose(new(-300f, -226.5f), 0f));
        AddSite("Central Parcels", new GroundPose(new(-26.5f, 140f), 90f));
        AddSite("Haulwell Distribution", new GroundPose(new(-173.5f, 60f), -90f));
        AddSite("Southfield Farm Supplies", new GroundPose(new(-100f, -226.5f), 0f));
        AddSite("Quarry Road Builders", new GroundPose(new(100f, -226.5f), 0f));
        AddSite("East Road Electrics", new GroundPose(new(226.5f, -50f), -90f));
        AddSite("Quarry Stone Works", new GroundPose(new(373.5f, -300f), 90f));
    }

    /// <summary>A yard whose gate opens on the road ahead of the spot: the spot with the trailer behind it, the
    /// forklift's work area behind the trailer, the warehouse closing the back and fences down the sides.</summary>
    private void AddSite(string name, GroundPose spot)
    {
        // The yard as the levels know it reaches the gate; its paving stops inside the fence, and the gate's
        // paving runs through the fence line to the road.
        var yard = new LocalRect(-25f, -55f, 25f, 20f).Place(spot);
        // The paving stops 0.3 m short of the fence line and the gate's paving starts 0.4 m short
        // of it, so the two overlap by 0.1 m with no seam. At the other end 22.2 reaches 0.2 m
        // over the road's edge, which lies at 26.5 - 4.5 = 22.
        var paved = new LocalRect(-25f, -55f, 25f, YardFence - 0.3f).Place(spot);
        var gate = new LocalRect(-GateHalf + 0.5f, YardFence - 0.4f, GateHalf - 0.5f, 22.2f).Place(spot);
        _paved.Add(new PavedArea(name, PavedAreaKind.LoadingYard, paved));
        _paved.Add(new PavedArea(name + " gate", PavedAreaKind.LoadingYard, gate));
        // Larger than the paving, because it has to take in the warehouse down to -74 and the
        // fences at 26 to each side. With the margin, the scatter stays out of a strip 60 m wide.
        Reserve(new LocalRect(-27f, -76f, 27f, 22.5f).Place(spot), 3f);

        var forkBay = spot.Compose(new Vector2(12f, -10f), 0f);
        _sites.Add(new YardSite(name, spot, forkBay, spot.ToWorld(new Vector2(0f, SpotToRoadCentre)), yard));
        // An exit is given as a point on the road's centre line, the direction from there into the
        // place, and the full width of the opening. The spot faces the road, hence the minus sign.
        _roadside.AddExit(spot.ToWorld(new Vector2(0f, SpotToRoadCentre)), -spot.Forward, 2f * GateHalf);

        // One draw per site, in list order. Another site, or another draw here, would shift the
        // numbers that the cliffs, town and trees get.
        var warehouseHeight = _rng.Range(10f, 14f);
        AddLocalBox(spot, new LocalRect(-27f, -74f, 27f, -56f), 0f, warehouseHeight, WorldBoxKind.Warehouse, MaterialKeys.Block);
        AddLocalBox(spot, new LocalRect(-20f, -57.5f, 20f, -56f), 0f, 1.2f, WorldBoxKind.Dock, MaterialKeys.Block);
        // The front fence stands back behind the verge, so a rig drifting off the road meets grass first.
        const float fence = YardFence;
        // Two side fences and two front pieces of 11 m, which leave the 30 m gate open. There is
        // no back fence: the warehouse is 54 m wide, covers the 52 m between the side fences and
        // starts where they end.
        AddFence(spot, new Vector2(-26f, -56f), new Vector2(-26f, fence));
        AddFence(spot, new Vector2(26f, -56f), new Vector2(26f, fence));
        AddFence(spot, new Vector2(-26f, fence), new Vector2(-GateHalf, fence));
        AddFence(spot, new Vector2(GateHalf, fence), new Vector2(26f, fence));
        AddLocalBox(spot, new LocalRect(-22.75f, -44f, -20.25f, -32f), 0f, 4.5f, WorldBoxKind.Rack, MaterialKeys.Metal);
        AddLocalBox(spot, new LocalRect(20.25f, -44f, 22.75f, -32f), 0f, 4.5f, WorldBoxKind.Rack, MaterialKeys.Metal);
        AddLocalBox(spot, new LocalRect(20f, 6f, 22.4f, 8.4f), 0f, 1.6f, WorldBoxKind.Pallets, MaterialKeys.Block);
        AddLocalBox(spot, new LocalRect(20f, 9.5f, 22.4f, 11.9f), 0f, 1.1f, WorldBoxKind.Pallets, MaterialKeys.Block);

        // Paint: where the rig stands, and the forklift bay.
        AddOutline(spot, new LocalRect(-1.8f, -16.5f, 1.8f, 3.5f), MarkingKind.StationBox, "yellow");
        AddOutline(forkBay, PlaceFootprints.ForkliftBay, MarkingKind.ForkliftBayLine, "yellow");
        _bays.Add(new ParkingBay(name, ParkingBayKind.Forklift, forkBay.Compose(PlaceFootprints.ForkliftBay.Centre, 0f),
            PlaceFootprints.ForkliftBay.Size.X, PlaceFootprints.ForkliftBay.Size.Y));
    }

    // ---------------------------------------------------------------- fuel

    private void BuildFuelStations()
    {
        AddFuelStation("Central Truck Stop", 90f,
            [new(101.5f, 20f), new(101.5f, 27.5f), new(101.5f, 35f), new(101.5f, 42.5f)],
            new Vector2(100f, 0f), Rect(40f, 4.3f, 170f, 70f), Rect(89f, 13f, 111f, 50f), Rect(60f, 80f, 150f, 96f));
        AddFuelStation("Quarry Fuel", 0f,
            [new(225f, -176.5f), new(232.5f, -176.5f), new(240f, -176.5f)],
            new Vector2(200f, -178f), Rect(204.3f, -215f, 248f, -140f), Rect(217f, -190f, 247f, -166f), Rect(252f, -204f, 268f, -186f));
        AddFuelStation("Westgate Fuel", 90f,
            [new(-298.5f, -180f), new(-298.5f, -172.5f), new(-298.5f, -165f)],
            new Vector2(-300f, -200f), Rect(-345f, -195.7f, -255f, -140f), Rect(-311f, -188f, -289f, -157f), Rect(-330f, -132f, -270f, -118f));
    }

    /// <summary>Drive-through pump lanes under a canopy. Each lane's pump island is on the driver's right, the pump
    /// level with the tank just behind the cab.</summary>
    private void AddFuelStation(string name, float laneYaw, Vector2[] tractors, Vector2 gate, Footprint forecourt, Footprint canopy, Footprint shop)
    {
        _paved.Add(new PavedArea(name, PavedAreaKind.FuelForecourt, forecourt));
        Reserve(forecourt, 4f);
        Reserve(shop, 4f);
        var forward = WorldMath.Forward(laneYaw);
        var right = WorldMath.RightOf(forward);
        var islands = new List<(Vector2 Centre, bool Pump)>();
        // The islands with pumps go in first, so that where one lane's left side is the next
        // lane's right side, the island with the pump is the one kept.
        foreach (var t in tractors) islands.Add((t - forward * 1.5f + right * 3.75f, true));
        foreach (var t in tractors)
        {
            var left = t - forward * 1.5f - right * 3.75f;
            // Lanes lie 7.5 m apart and islands 3.75 m to the side, so neighbouring lanes share an
            // island. At Central Truck Stop, lanes at Z 20 to 42.5 have pumps at 23.75, 31.25,
            // 38.75 and 46.25, and just one island without a pump is added, at 16.25. The 1 m
            // tolerance absorbs rounding; other lane spacings would need these offsets changed.
            if (!islands.Exists(i => Vector2.Distance(i.Centre, left) < 1f)) islands.Add((left, false));
        }
        foreach (var (c, pump) in islands)
        {
            AddBox(c, new Vector3(1.2f, 0.2f, 10f), laneYaw, 0f, WorldBoxKind.PumpIsland, MaterialKeys.Kerb);
            if (pump) AddBox(c, new Vector3(0.7f, 2.1f, 1.1f), laneYaw, 0.2f, WorldBoxKind.Pump, MaterialKeys.Metal);
            // The pillars stand on the 0.2 m island and are 6 m tall, so their tops meet the
            // underside of the canopy at 6.2 m. Change the three heights together.
            AddBox(c + forward * 4f, new Vector3(0.45f, 6f, 0.45f), laneYaw, 0.2f, WorldBoxKind.Pillar, MaterialKeys.Metal);
            AddBox(c - forward * 4f, new Vector3(0.45f, 6f, 0.45f), laneYaw, 0.2f, WorldBoxKind.Pillar, MaterialKeys.Metal);
        }
        AddBox(canopy.Centre, new Vector3(canopy.HalfExtents.X * 2f, 0.8f, canopy.HalfExtents.Y * 2f), canopy.Yaw, 6.2f,
            WorldBoxKind.Canopy, MaterialKeys.Metal);
        AddBox(shop.Centre, new Vector3(shop.HalfExtents.X * 2f, 5.5f, shop.HalfExtents.Y * 2f), shop.Yaw, 0f, WorldBoxKind.Shop, MaterialKeys.Block);
        _fuel.Add(new FuelStation(name, [.. tractors.Select(t => new GroundPose(t, laneYaw))], gate, forecourt));
        // Passes the forecourt rather than the gate's width: a forecourt is open to the road along
        // its whole front.
        AddFrontExit(forecourt, gate);
    }

    // ---------------------------------------------------------------- lots and depots

    private void BuildTruckLots()
    {
        AddTruckLot("North Truck Park", new GroundPose(new(-150f, 204.5f), 0f));
        AddTruckLot("South Truck Park", new GroundPose(new(-150f, -195.5f), 0f));
        AddTruckLot("East Truck Park", new GroundPose(new(300f, 4.5f), 0f));
    }

    /// <summary>Eight 4 m × 20 m bays side by side behind a 22 m aisle that opens on the road.</summary>
    private void AddTruckLot(string name, GroundPose origin)
    {
        const int bays = 8;
        var area = new LocalRect(-19f, -0.2f, 19f, 44f).Place(origin);
        _paved.Add(new PavedArea(name, PavedAreaKind.ParkingLot, area));
        Reserve(area, 4f);
        var places = new List<GroundPose>();
        for (var i = 0; i < bays; i++)
        {
            // Centres the row on the origin: eight bays give -14, -10, up to 14.
            var x = (i - (bays - 1) * 0.5f) * 4f;
            var bayCentre = origin.Compose(new Vector2(x, 32f), 0f);
            _bays.Add(new ParkingBay(name, ParkingBayKind.Truck, bayCentre, 4f, 20f));
            // A place is where the truck's pose goes, not the middle of the bay, so it is set back
            // from the centre by the shared offset. AddDepot applies the same offset the other
            // way, from pose to bay. The lot's yaw is kept, so parked trucks face away from the
            // road.
            places.Add(bayCentre.Compose(new Vector2(0f, -PlaceFootprints.TruckBayCentreOffset), 0f));
        }
        // One line more than there are bays, at X -16 to 16, each along the 20 m depth from 22 to
        // 42 that the bay centres at 32 imply.
        for (var j = 0; j <= bays; j++) AddLine(origin, new Vector2((j - bays * 0.5f) * 4f, 22f), new Vector2((j - bays * 0.5f) * 4f, 42f), MarkingKind.BayLine, "white");
        AddLine(origin, new Vector2(-bays * 2f, 42f), new Vector2(bays * 2f, 42f), MarkingKind.BayLine, "white");
        // A big yellow P on the aisle, read by a driver coming in off the road (their left is the lot's +X), so
        // the truck park is told from the depot beside it at a glance.
        const float bar = 0.7f, left = 2.6f, right = -2.2f, foot = 6f, top = 15f, waist = 11f;
        AddPaint(origin.ToWorld(new Vector2(left, foot)), origin.ToWorld(new Vector2(left, top)), bar, MarkingKind.Lettering, "yellow");
        // AddPaint centres a stroke on its line, so the top bar is lowered by half its width: at
        // 14.65 its upper edge is level with the stem's end at 15. The last stroke starts half a
        // bar below the waist for the same reason, to fill the corner.
        AddPaint(origin.ToWorld(new Vector2(left, top - bar / 2)), origin.ToWorld(new Vector2(right, top - bar / 2)), bar, MarkingKind.Lettering, "yellow");
        AddPaint(origin.ToWorld(new Vector2(left, waist)), origin.ToWorld(new Vector2(right, waist)), bar, MarkingKind.Lettering, "yellow");
        AddPaint(origin.ToWorld(new Vector2(right, waist - bar / 2)), origin.ToWorld(new Vector2(right, top)), bar, MarkingKind.Lettering, "yellow");
        // The side fences start well back from the road, so a truck that runs along the front or turns in wide
        // meets open ground, not a fence end.
        AddFence(origin, new Vector2(-19.4f, OpenFront), new Vector2(-19.4f, 44.4f));
        AddFence(origin, new Vector2(19.4f, OpenFront), new Vector2(19.4f, 44.4f));
        AddFence(origin, new Vector2(-19.4f, 44.4f), new Vector2(19.4f, 44.4f));
        _lots.Add(new TruckLot(name, places, origin.ToWorld(new Vector2(0f, -HalfRoad)), area));
        // The origin lies on the road's edge, so half a road back is the centre line. The 38 m
        // match the width of the paved area.
        _roadside.AddExit(origin.ToWorld(new Vector2(0f, -HalfRoad)), origin.Forward, 38f);
    }

    private void BuildDepots()
    {
        AddDepot("North Depot", Rect(-110f, 204.3f, -30f, 276f), 245f, new Vector2(-70f, 200f), Rect(-100f, 282f, -40f, 300f));
        AddDepot("South Depot", Rect(-110f, -195.7f, -30f, -124f), -160f, new Vector2(-70f, -200f), Rect(-100f, -118f, -40f, -100f));
    }

    /// <summary>A fenced yard open to the road, with five marked slots where rigs wait facing the road.</summary>
    private void AddDepot(string name, Footprint yard, float slotZ, Vector2 gate, Footprint office)
    {
        _paved.Add(new PavedArea(name, PavedAreaKind.DepotYard, yard));
        Reserve(yard, 4f);
        Reserve(office, 4f);
        // Tells on which side of the yard the road runs. Both depots lie on the +Z side of their
        // road, so the sign is -1 and the rigs face 180°; the other branches below mirror the yard
        // for a road on its +Z side.
        var towardRoad = MathF.Sign(gate.Y - yard.Centre.Y);
        var yaw = towardRoad < 0 ? 180f : 0f;
        var slots = new List<GroundPose>();
        // World coordinates, not offsets from the yard: 14 m apart around X -70, where both depots
        // are centred. A depot anywhere else would need its own row.
        foreach (var x in new[] { -98f, -84f, -70f, -56f, -42f })
        {
            var slot = new GroundPose(new Vector2(x, slotZ), yaw);
            slots.Add(slot);
            // Slots are given as rig poses, so the painted bay is found by moving forward from the
            // pose to the bay's centre.
            var bay = slot.Compose(new Vector2(0f, PlaceFootprints.TruckBayCentreOffset), 0f);
            _bays.Add(new ParkingBay(name, ParkingBayKind.DepotSlot, bay, 4f, 20f));
            AddOutline(bay, new LocalRect(-2f, -10f, 2f, 10f), MarkingKind.BayLine, "white");
        }
        var min = yard.Centre - yard.HalfExtents;
        var max = yard.Centre + yard.HalfExtents;
        var back = towardRoad < 0 ? max.Y + 0.3f : min.Y - 0.3f;
        // The side fences start well back from the road (the yard's paved edge lies 0.2 m over the road's), and a
        // kerb the wheels climb marks the yard off from the road along its front.
        var front = towardRoad < 0 ? min.Y + 0.2f + OpenFront : max.Y - 0.2f - OpenFront;
        // The yard's paving laps the road's edge, so BuildRoadEdges leaves its kerb out along this
        // front. This one fills the gap on the same line: for the North Depot 204.3 + 0.2 + 0.15 =
        // 204.65, as for a road centred on 200.
        var kerbZ = towardRoad < 0 ? min.Y + 0.2f + KerbWidth * 0.5f : max.Y - 0.2f - KerbWidth * 0.5f;
        AddKerb(new Vector2(min.X, kerbZ), new Vector2(max.X, kerbZ));
        // With a pose at the origin and no turn, AddFence's local points are world points, which
        // suits the corners worked out above.
        var identity = new GroundPose(Vector2.Zero, 0f);
        AddFence(identity, new Vector2(min.X - 0.3f, front), new Vector2(min.X - 0.3f, back));
        AddFence(identity, new Vector2(max.X + 0.3f, front), new Vector2(max.X + 0.3f, back));
        AddFence(identity, new Vector2(min.X - 0.3f, back), new Vector2(max.X + 0.3f, back));
        AddBox(office.Centre, new Vector3(office.HalfExtents.X * 2f, 8f, office.HalfExtents.Y * 2f), 0f, 0f, WorldBoxKind.Office, MaterialKeys.Block);
        _depots.Add(new Depot(name, slots, gate, yard));
        AddFrontExit(yard, gate);
    }

    private void BuildCarPark()
    {
        // Two rows of car bays in Riverside Park, off Main Street.
        var origin = new GroundPose(new Vector2(100f, -4.5f), 180f);
        var area = new LocalRect(-30f, -0.2f, 30f, 30f).Place(origin);
        _paved.Add(new PavedArea("Riverside Car Park", PavedAreaKind.ParkingLot, area));
        _roadside.AddExit(origin.ToWorld(new Vector2(0f, -HalfRoad)), origin.Forward, 60f);
        Reserve(area, 4f);
        for (var k = 0; k < 20; k++)
        {
            // Bay centres sit half a bay in from the lines: 20 bays of 2.5 m between -25 and 25.
            // Their rows, 5 m deep around 13.5 and 18.5, face each other and meet at the line
            // drawn at 16.
            var x = -23.75f + k * 2.5f;
            _bays.Add(new ParkingBay("Riverside Car Park", ParkingBayKind.Car, origin.Compose(new Vector2(x, 13.5f), 0f), 2.5f, 5f));
            _bays.Add(new ParkingBay("Riverside Car Park", ParkingBayKind.Car, origin.Compose(new Vector2(x, 18.5f), 180f), 2.5f, 5f));
        }
        for (var k = 0; k <= 20; k++)
        {
            var x = -25f + k * 2.5f;
            AddLine(origin, new Vector2(x, 11f), new Vector2(x, 21f), MarkingKind.BayLine, "white");
        }
        AddLine(origin, new Vector2(-25f, 16f), new Vector2(25f, 16f), MarkingKind.BayLine, "white");
    }

    private void BuildRoundaboutDressing()
    {
        var r = _roundabout;
        AddBox(r.Centre, new Vector3(4f, 7f, 4f), 45f, 0f, WorldBoxKind.Monument, MaterialKeys.Block);
        for (var deg = 0; deg < 360; deg += 5)
        {
            // The circle is drawn as 72 chords of 5°. The kerb's centre is pulled in by half its
            // width so that its outer face lies on the island's radius.
            var a = r.Centre + WorldMath.Forward(deg) * (r.InnerRadius - KerbWidth * 0.5f);
            var b = r.Centre + WorldMath.Forward(deg + 5) * (r.InnerRadius - KerbWidth * 0.5f);
            AddKerb(a, b);
            AddPaint(r.Centre + WorldMath.Forward(deg) * (r.InnerRadius + 0.35f), r.Centre + WorldMath.Forward(deg + 5) * (r.InnerRadius + 0.35f),
                LineWidth, MarkingKind.EdgeLine, "white");
            var ka = r.Centre + WorldMath.Forward(deg) * (r.OuterRadius + KerbWidth * 0.5f);
            var kb = r.Centre + WorldMath.Forward(deg + 5) * (r.OuterRadius + KerbWidth * 0.5f);
            // The outer kerb is left out where a road joins. The roundabout itself is excluded
            // from the test, as this kerb hugs its edge and would fail at any angle; -1 matches no
            // position in the road list, so no road is left out.
            if (_index.SignedDistance((ka + kb) * 0.5f, -1, includeRoundabout: false, within: 0.6f) > 0.6f) AddKerb(ka, kb);
            var la = r.Centre + WorldMath.Forward(deg) * (r.OuterRadius - 0.35f);
            var lb = r.Centre + WorldMath.Forward(deg + 5) * (r.OuterRadius - 0.35f);
            if (_index.SignedDistance((la + lb) * 0.5f, -1, includeRoundabout: false, within: 0.5f) > 0.5f) AddPaint(la, lb, LineWidth, MarkingKind.EdgeLine, "white");
        }
        // Give way on entry: a line across the lane that enters, just outside the ring.
        foreach (var inward in new[] { 0f, 90f, 180f, 270f })
        {
            var travel = WorldMath.Forward(inward);
            // Traffic keeps right: the line is centred on the right half of the road, 1 m outside
            // the ring. For yaw 0 that is (-2.25, -23), met by a driver heading along +Z.
            var entry = r.Centre - travel * (r.OuterRadius + 1f) + WorldMath.RightOf(travel) * (HalfRoad * 0.5f);
            _marks.Add(new Marking(new Vector3(entry.X, Marking.Lift, entry.Y), new Vector2(HalfRoad - 0.4f, 0.4f), inward, MarkingKind.GiveWay, "white"));
        }
    }

    // ---------------------------------------------------------------- ground, cliffs, kerbs

    private void BuildGroundAndCliffs()
    {
        // One metre thick and centred at -0.5, so its top is at height 0, where the other boxes
        // stand. It covers the whole map, which is why the overlap tests pass over the Ground
        // kind.
        _boxes.Add(new WorldBox(new Vector3(0f, -0.5f, 0f), new Vector3(WorldLayout.GroundHalfSize * 2f, 1f, WorldLayout.GroundHalfSize * 2f), 0f,
            WorldBoxKind.Ground, MaterialKeys.Ground, true));
        foreach (var sideYaw in new[] { 0f, 90f, 180f, 270f })
        {
            var outward = WorldMath.Forward(sideYaw);
            var along = WorldMath.RightOf(outward);
            // The wall the driver meets: overlapping rock faces starting just beyond the playable square.
            for (var s = -560f; s <= 560f; s += 30f)
            {
                var depth = _rng.Range(50f, 70f);
                // The 4 m allow for the turn of up to 6° below: it swings a corner of a 42 m wide
                // face inwards by about 2 m, which still leaves the rock outside the playable
                // square. Faces 42 m wide placed every 30 m overlap by about 12 m, which closes
                // the wall.
                var inner = WorldLayout.PlayableHalfSize + 4f + _rng.Range(0f, 5f);
                var centre = outward * (inner + depth * 0.5f) + along * s;
                AddBox(centre, new Vector3(42f, _rng.Range(20f, 42f), depth), sideYaw + _rng.Range(-6f, 6f), 0f, WorldBoxKind.Cliff, MaterialKeys.Cliff);
            }
            // A taller ridge behind it for the skyline.
            for (var s = -540f; s <= 540f; s += 45f)
            {
                // Spaced 45 m for blocks 60 m wide, so they overlap in the same way as the wall in
                // front.
                var centre = outward * _rng.Range(525f, 540f) + along * s;
                AddBox(centre, new Vector3(60f, _rng.Range(45f, 75f), 40f), sideYaw + _rng.Range(-10f, 10f), 0f, WorldBoxKind.Cliff, MaterialKeys.Cliff);
            }
        }
    }

    private void BuildRoadEdges()
    {
        for (var r = 0; r < _roads.Count; r++)
        {
            var road = _roads[r];
            var roadIndex = r;
            foreach (var side in new[] { 1f, -1f })
            {
                // The road's own index is passed so that the test leaves it out: its edge is 0.15
                // m from this line and would fail the 0.6 m limit everywhere. Kerbs break at other
                // roads, at the roundabout and at paving, so vehicles roll into facilities without
                // a step.
                EdgeRuns(road, side * (HalfRoad + KerbWidth * 0.5f),
                    p => _index.SignedDistance(p, roadIndex, within: 0.6f) > 0.6f && PavedDistance(p) > 0.6f, AddKerb);
                // Paving is not tested here, so the edge line runs on across the entrances of
                // yards and lots and breaks just at other roads and the roundabout.
                EdgeRuns(road, side * (HalfRoad - 0.35f),
                    p => _index.SignedDistance(p, roadIndex, within: 0.5f) > 0.5f, (a, b) => AddPaint(a, b, LineWidth, MarkingKind.EdgeLine, "white"));
            }
            // Centre line: 3 m dashes every 9 m, none inside junctions.
            var length = road.Length;
            for (var s = 3f; s + 3f <= length; s += 9f)
            {
                var a = PointAt(road.Points, s);
                var b = PointAt(road.Points, s + 3f);
                // Both ends have to be clear of other roads and the roundabout, so a dash that
                // reaches into a junction is dropped whole, not shortened.
                if (_index.SignedDistance(a, roadIndex, within: 1f) > 1f && _index.SignedDistance(b, roadIndex, within: 1f) > 1f)
                    AddPaint(a, b, LineWidth, MarkingKind.CentreDash, "white");
            }
        }
    }

    /// <summary>Runs of the line offset from a road's centre (positive offsets to the right of travel) where
    /// <paramref name="wanted"/> holds, sampled every metre, one run per straight piece at most per gap.</summary>
    private static void EdgeRuns(RoadSegment road, float offset, Func<Vector2, bool> wanted, Action<Vector2, Vector2> emit)
    {
        var pts = road.Points;
        for (var i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            var len = Vector2.Distance(a, b);
            // A zero-length piece has no direction, and dividing by its length would spoil the
            // points; it is skipped.
            if (len < 1e-3f) continue;
            var dir = (b - a) / len;
            var off = WorldMath.RightOf(dir) * offset;
            // Rounds the number of steps up, so samples are at most 1 m apart and the last falls
            // on the piece's end: 10.4 m gives 11 steps of about 0.95 m.
            var n = Math.Max(1, (int)MathF.Ceiling(len));
            var step = len / n;
            var runStart = -1;
            for (var k = 0; k <= n; k++)
            {
                var ok = wanted(a + dir * (k * step) + off);
                if (ok && runStart < 0) runStart = k;
                // A run closes at the first sample that fails or at the end of the piece. With
                // samples 0 to 10 and failures at 5 and 6, it emits 0–4 and 7–10.
                if (runStart >= 0 && (!ok || k == n))
                {
                    var end = ok ? k : k - 1;
                    // A lone good sample has no length and is dropped. Runs are not joined across
                    // polyline points, so a bend comes out as one short straight per chord.
                    if (end > runStart) emit(a + dir * (runStart * step) + off, a + dir * (end * step) + off);
                    runStart = -1;
                }
            }
        }
    }

    /// <summary>
    /// Walks the pieces, taking each length off s, until s falls inside one. Past the end it
    /// returns the last point; the length check keeps a zero-length piece from dividing by zero.
    /// </summary>
    private static Vector2 PointAt(IReadOnlyList<Vector2> pts, float s)
    {
        for (var i = 1; i < pts.Count; i++)
        {
            var len = Vector2.Distance(pts[i - 1], pts[i]);
            if (s <= len) return Vector2.Lerp(pts[i - 1], pts[i], len > 0f ? s / len : 0f);
            s -= len;
        }
        return pts[^1];
    }

    private float PavedDistance(Vector2 p) => WorldLayout.DistanceToAreas(_paved, p);

    // ---------------------------------------------------------------- town

    private enum BlockStyle { Town, Industrial, Park }

    private void BuildTown()
    {
        for (var gx = -400; gx < 400; gx += 200)
        for (var gz = -400; gz < 400; gz += 200)
        {
            // Of the 16 blocks, the four with X and Z from 0 up are town, the one holding the car
            // park stays open, and the other 11 are industrial.
            var style = (gx, gz) switch
            {
                (0, -200) => BlockStyle.Park,
                (0, >= 0) or (200, >= 0) => BlockStyle.Town,
                _ => BlockStyle.Industrial,
            };
            if (style == BlockStyle.Park) continue;
            // The block starts at the edge of its streets, not at their centre lines: 200 m of
            // grid leaves 191 m of ground.
            var min = new Vector2(gx + HalfRoad, gz + HalfRoad);
            var max = new Vector2(gx + 200 - HalfRoad, gz + 200 - HalfRoad);
            FillBlock(min, max, style, style == BlockStyle.Town ? 6f : 10f);
            // A second ring behind the first. Street buildings reach at most 6 + 22 = 28 m in, so
            // the two rings stay apart along a side; where they meet at corners, BuildingFits
            // rejects the later one.
            if (style == BlockStyle.Town) FillBlock(min, max, style, 40f);
        }
    }

    /// <summary>A ring of buildings facing the block's four streets, <paramref name="setback"/> back from the kerb.</summary>
    private void FillBlock(Vector2 min, Vector2 max, BlockStyle style, float setback)
    {
        var size = max - min;
        (Vector2 Origin, Vector2 Along, Vector2 Inward, float Length)[] sides =
        [
            (min, Vector2.UnitX, Vector2.UnitY, size.X),
            (new Vector2(max.X, min.Y), Vector2.UnitY, -Vector2.UnitX, size.Y),
            (max, -Vector2.UnitX, -Vector2.UnitY, size.X),
            (new Vector2(min.X, max.Y), -Vector2.UnitY, Vector2.UnitX, size.Y),
        ];
        var town = style == BlockStyle.Town;
        foreach (var (origin, along, inward, length) in sides)
        {
            var u = setback + _rng.Range(0f, 6f);
            while (u < length - setback)
            {
                // The sizes, gap and skip are drawn before any test, and u moves on whether or not
                // the building is kept. So moving a facility changes which candidates survive, but
                // not the size or place of the others.
                var w = town ? _rng.Range(14f, 30f) : _rng.Range(24f, 48f);
                var d = town ? _rng.Range(12f, 22f) : _rng.Range(18f, 32f);
                var h = town ? (_rng.NextFloat() < 0.12f ? _rng.Range(28f, 44f) : _rng.Range(8f, 22f)) : _rng.Range(8f, 14f);
                var gap = town ? _rng.Range(3f, 7f) : _rng.Range(8f, 16f);
                var skip = !town && _rng.NextFloat() < 0.3f;
                if (u + w > length - setback) break;
                // Puts the front face at the setback and lets the depth grow inwards. With setback
                // 6, u 10, width 20 and depth 14, the centre is 20 m along the side and 13 m in.
                var centre = origin + along * (u + w * 0.5f) + inward * (setback + d * 0.5f);
                var foot = new Footprint(centre, new Vector2(w, d) * 0.5f, WorldMath.YawOf(inward));
                // The roadside test uses the size a town building is drawn at, while BuildingFits
                // and the stored box use the size drawn from the random stream.
                if (!skip && BuildingFits(foot, min, max) && !_roadside.KeepsBuildingsOff(town ? DrawnBuilding(foot) : foot))
                {
                    _boxes.Add(new WorldBox(new Vector3(centre.X, h * 0.5f, centre.Y), new Vector3(w, h, d), foot.Yaw,
                        town ? WorldBoxKind.Building : WorldBoxKind.Warehouse, MaterialKeys.Block, true));
                }
                u += w + gap;
            }
        }
    }

    /// <summary>A town building's footprint as its model draws it (rounded to whole window bays).</summary>
    private static Footprint DrawnBuilding(Footprint foot)
    {
        var (w, d) = Art.Models.BuildingFootprint(foot.HalfExtents.X * 2f, foot.HalfExtents.Y * 2f);
        return foot with { HalfExtents = new Vector2(w, d) * 0.5f };
    }

    private bool BuildingFits(Footprint foot, Vector2 blockMin, Vector2 blockMax)
    {
        // Corners must stay 2 m inside the block, which keeps a building off the streets around it
        // even when its side is long.
        foreach (var c in foot.Corners())
            if (c.X < blockMin.X + 2f || c.Y < blockMin.Y + 2f || c.X > blockMax.X - 2f || c.Y > blockMax.Y - 2f) return false;
        // Growing the candidate by 3 m keeps that gap to solid boxes. Reserved ground already
        // carries a margin of 3 or 4 m, so the distance to a facility comes to at least 6 m.
        var grown = foot with { HalfExtents = foot.HalfExtents + new Vector2(3f) };
        foreach (var r in _reserved) if (r.Overlaps(grown)) return false;
        // Boxes whose bounding circles are apart cannot overlap: most of the map is far from this block.
        var reach = grown.HalfExtents.Length();
        foreach (var b in _boxes)
        {
            if (!b.Solid || b.Kind == WorldBoxKind.Ground) continue;
            var f = b.Footprint;
            var apart = reach + f.HalfExtents.Length();
            if (Vector2.DistanceSquared(f.Centre, grown.Centre) > apart * apart) continue;
            if (f.Overlaps(grown)) return false;
        }
        // Probes a 9 by 9 grid that includes the edges. For the largest footprint, 48 by 32 m, the
        // probes lie 6 and 4 m apart, so a point inside is at most 3.6 m from one; with the 4 m
        // limit, a road crossing the footprint cannot slip between them.
        for (var x = -1f; x <= 1f; x += 0.25f)
        for (var z = -1f; z <= 1f; z += 0.25f)
        {
            var p = WorldMath.LocalToWorld(foot.Centre, foot.Yaw, new Vector2(x * foot.HalfExtents.X, z * foot.HalfExtents.Y));
            if (_index.SignedDistance(p, within: 4f) < 4f || PavedDistance(p) < 3f) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- trees

    private readonly Dictionary<(int, int), List<Vector2>> _treeCells = [];

    private void BuildTrees()
    {
        // Street trees, a metre and a half behind the verge.
        foreach (var road in _roads)
        {
            var length = road.Length;
            foreach (var side in new[] { 1f, -1f })
            {
                for (var s = 6f; s < length; s += 16f)
                {
                    // The direction of the road is taken from a point up to 1 m further on. Near
                    // the end that second point is held at the road's length, and if the two
                    // coincide there is no direction and the tree is skipped.
                    var a = PointAt(road.Points, s);
                    var b = PointAt(road.Points, Math.Min(s + 1f, length));
                    if (Vector2.Distance(a, b) < 1e-3f) continue;
                    var p = a + WorldMath.RightOf(Vector2.Normalize(b - a)) * (side * (HalfRoad + Roadside.Verge + 1.5f));
                    TryTree(p, 6f);
                }
            }
        }
        // The forest between the ring road and the cliffs.
        for (var i = 0; i < 9000; i++)
        {
            var p = new Vector2(_rng.Range(-462f, 462f), _rng.Range(-462f, 462f));
            // Keeps just the frame outside the ring road: about 22% of the square, so some 2,000
            // of the 9,000 tries go on to TryTree.
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < 408f) continue;
            TryTree(p, 6f);
        }
        // Riverside Park, and the odd tree in courtyards and behind the yards.
        for (var i = 0; i < 500; i++) TryTree(new Vector2(_rng.Range(6f, 194f), _rng.Range(-194f, -6f)), 9f);
        // Comes last and with the widest spacing, so these trees fill what the street, forest and
        // park trees left free.
        for (var i = 0; i < 1800; i++) TryTree(new Vector2(_rng.Range(-396f, 396f), _rng.Range(-396f, 396f)), 14f);
    }

    /// <summary>Footprints of the solid boxes a tree must keep clear of, by the tree-spacing grid cell they reach
    /// into; made once the boxes are all placed (trees add none), so each candidate looks at a few, not thousands.</summary>
    private Dictionary<(int, int), List<Footprint>>? _blockers;

    /// <summary>The farthest a tree keeps from a box: trunk 0.4 m plus 0.6 of a 3.5 m crown.</summary>
    private const float MaxTreeKeep = 0.4f + 3.5f * 0.6f;

    private List<Footprint> BlockersNear(Vector2 p)
    {
        // Made at the first call and kept. A solid box added after that would not hold trees off.
        if (_blockers == null)
        {
            _blockers = [];
            foreach (var b in _boxes)
            {
                if (!b.Solid || b.Kind == WorldBoxKind.Ground) continue;
                var f = b.Footprint;
                // The half extents added together are at least the distance to a corner, so this
                // covers the box at any yaw. With the greatest tree distance on top, a box is
                // listed in each cell where a tree could touch it, and a lookup needs to read just
                // one cell.
                var reach = f.HalfExtents.X + f.HalfExtents.Y + MaxTreeKeep;
                // Floor, not a plain cast, because a cast rounds towards zero and would merge the
                // cells on either side of it. A reach of 12.5 around X 10 spans -2.5 to 22.5,
                // cells -1 to 1.
                for (var cz = (int)MathF.Floor((f.Centre.Y - reach) / 16f); cz <= (int)MathF.Floor((f.Centre.Y + reach) / 16f); cz++)
                for (var cx = (int)MathF.Floor((f.Centre.X - reach) / 16f); cx <= (int)MathF.Floor((f.Centre.X + reach) / 16f); cx++)
                {
                    if (!_blockers.TryGetValue((cx, cz), out var list)) _blockers[(cx, cz)] = list = [];
                    list.Add(f);
                }
            }
        }
        return _blockers.TryGetValue(((int)MathF.Floor(p.X / 16f), (int)MathF.Floor(p.Y / 16f)), out var near) ? near : s_noBlockers;
    }

    /// <summary>
    /// Shared by the lookups that find nothing, so callers must read the returned list and not add
    /// to it.
    /// </summary>
    private static readonly List<Footprint> s_noBlockers = [];

    private void TryTree(Vector2 p, float spacing)
    {
        // The four draws come before the tests, so a rejected try uses up as many numbers as an
        // accepted one, and later trees stay put when an obstacle moves.
        var height = _rng.Range(6f, 11f);
        var crown = _rng.Range(2f, 3.5f);
        var trunk = _rng.Range(0.25f, 0.4f);
        var variant = _rng.Range(0, 3);
        if (MathF.Abs(p.X) > WorldLayout.PlayableHalfSize - 3f || MathF.Abs(p.Y) > WorldLayout.PlayableHalfSize - 3f) return;
        if (_index.SignedDistance(p, within: 2.5f) < 2.5f || PavedDistance(p) < 2.5f) return;
        if (_roadside.KeepsTreesOff(p, trunk + 0.2f)) return;
        foreach (var r in _reserved) if (r.Contains(p)) return;
        // Between 1.45 and 2.5 m with the ranges above. MaxTreeKeep holds that upper end, so wider
        // trunks or crowns mean raising it, or BlockersNear would miss boxes close to a cell's
        // border.
        var keep = trunk + crown * 0.6f;
        foreach (var f in BlockersNear(p))
        {
            // A cheap test on the distance between centres passes over boxes that are out of
            // reach, before the signed distance to the rectangle is worked out.
            if (Vector2.DistanceSquared(f.Centre, p) > MathF.Pow(f.HalfExtents.X + f.HalfExtents.Y + keep, 2f)) continue;
            if (f.SignedDistance(p) < keep) return;
        }
        var cx = (int)MathF.Floor(p.X / 16f);
        var cz = (int)MathF.Floor(p.Y / 16f);
        // Looking at the neighbouring cells is enough as long as the spacing is no more than the
        // 16 m cell size; the largest in use is 14.
        for (var dz = -1; dz <= 1; dz++)
        for (var dx = -1; dx <= 1; dx++)
        {
            if (!_treeCells.TryGetValue((cx + dx, cz + dz), out var list)) continue;
            foreach (var q in list) if (Vector2.Distance(p, q) < spacing) return;
        }
        if (!_treeCells.TryGetValue((cx, cz), out var cell)) _treeCells[(cx, cz)] = cell = [];
        cell.Add(p);
        _trees.Add(new TreeSpot(p, height, crown, trunk, variant));
    }

    // ---------------------------------------------------------------- districts

    private void BuildDistricts()
    {
        // The six rectangles together tile the playable square without gaps and share just their
        // borders, so moving one border means moving its neighbour's too.
        const float e = WorldLayout.PlayableHalfSize;
        _districts.Add(new District("Westgate Industrial", new(-e, -e), new(-200f, e),
            "Warehouse yards 1–6 along North, Main, West and South roads; Westgate Fuel on South Road."));
        _districts.Add(new District("Haulwell Depots", new(-200f, -e), new(0f, e),
            "North and South depots with their truck parks; yards 7–9."));
        _districts.Add(new District("Old Town", new(0f, 0f), new(e, e),
            "Town blocks, the Central Truck Stop by the roundabout and the East Truck Park."));
        _districts.Add(new District("Riverside Park", new(0f, -200f), new(200f, 0f), "Park with a car park on Main Street."));
        _districts.Add(new District("Southfield", new(0f, -e), new(200f, -200f), "Yard 10 off South Road."));
        _districts.Add(new District("Quarry Works", new(200f, -e), new(e, 0f),
            "Quarry Lane's S-bends, Quarry Fuel on East Road, yards 11 and 12."));
    }

    // ---------------------------------------------------------------- helpers

    private static Footprint Rect(float minX, float minZ, float maxX, float maxZ) =>
        new(new Vector2((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f), new Vector2((maxX - minX) * 0.5f, (maxZ - minZ) * 0.5f), 0f);

    /// <summary>Keeps the road clear in front of a place open to it along a whole side (the side facing its gate).</summary>
    private void AddFrontExit(Footprint area, Vector2 gate)
    {
        var local = WorldMath.WorldToLocal(area.Centre, area.Yaw, gate);
        // Dividing by the half extents finds the side the gate faces even for a long, narrow area.
        // For Central Truck Stop the gate lies at (-5, -37.15) from the centre, with half extents
        // of 65 and 32.85: 0.08 against 1.13, so it faces the Z side.
        var facesX = MathF.Abs(local.X) / area.HalfExtents.X > MathF.Abs(local.Y) / area.HalfExtents.Y;
        var axis = WorldMath.LocalToWorld(Vector2.Zero, area.Yaw, facesX ? new Vector2(-MathF.Sign(local.X), 0f) : new Vector2(0f, -MathF.Sign(local.Y)));
        // The gate may lie anywhere along the front: the exit is centred on the front, not on it.
        var along = new Vector2(-axis.Y, axis.X);
        // Slides the gate along the road until it is level with the area's centre: (100, 0)
        // becomes (105, 0) for Central Truck Stop. The exit then spans the whole 130 m front.
        var onRoad = gate + along * Vector2.Dot(area.Centre - gate, along);
        _roadside.AddExit(onRoad, axis, 2f * (facesX ? area.HalfExtents.Y : area.HalfExtents.X));
    }

    /// <summary>
    /// The margin goes on at each side, so an area grows by twice that in width and depth.
    /// </summary>
    private void Reserve(Footprint f, float margin) => _reserved.Add(f with { HalfExtents = f.HalfExtents + new Vector2(margin) });

    /// <summary>A box standing at <paramref name="baseY"/>, footprint centred on a ground point.</summary>
    private void AddBox(Vector2 centre, Vector3 size, float yaw, float baseY, WorldBoxKind kind, string material, bool solid = true) =>
        _boxes.Add(new WorldBox(new Vector3(centre.X, baseY + size.Y * 0.5f, centre.Y), size, WorldMath.NormaliseYaw(yaw), kind, material, solid));

    private void AddLocalBox(GroundPose pose, LocalRect rect, float baseY, float height, WorldBoxKind kind, string material) =>
        AddBox(pose.ToWorld(rect.Centre), new Vector3(rect.Size.X, height, rect.Size.Y), pose.Yaw, baseY, kind, material);

    private void AddFence(GroundPose pose, Vector2 localA, Vector2 localB)
    {
        var a = pose.ToWorld(localA);
        var b = pose.ToWorld(localB);
        var len = Vector2.Distance(a, b);
        // The quarter metre of extra length makes each end overshoot by half the fence's
        // thickness, which closes the corner where two fences meet.
        AddBox((a + b) * 0.5f, new Vector3(0.25f, FenceHeight, len + 0.25f), WorldMath.YawOf(b - a), 0f, WorldBoxKind.Fence, MaterialKeys.Fence);
    }

    /// <summary>Kerbs are a low step at the road's edge; vehicles may mount them, so they are not solid.</summary>
    private void AddKerb(Vector2 a, Vector2 b)
    {
        var len = Vector2.Distance(a, b);
        // Drops scraps from the edge runs. The 0.1 m added to longer pieces lets neighbours
        // overlap slightly instead of showing a gap.
        if (len < 0.2f) return;
        AddBox((a + b) * 0.5f, new Vector3(KerbWidth, KerbHeight, len + 0.1f), WorldMath.YawOf(b - a), 0f, WorldBoxKind.Kerb, MaterialKeys.Kerb, solid: false);
    }

    private void AddPaint(Vector2 a, Vector2 b, float width, MarkingKind kind, string colour)
    {
        var len = Vector2.Distance(a, b);
        if (len < 0.05f) return;
        var c = (a + b) * 0.5f;
        // Size is width across and length along the yaw, so the stroke is centred on the line from
        // a to b, and swapping the two ends gives the same paint.
        _marks.Add(new Marking(new Vector3(c.X, Marking.Lift, c.Y), new Vector2(width, len), WorldMath.YawOf(b - a), kind, colour));
    }

    private void AddLine(GroundPose pose, Vector2 localA, Vector2 localB, MarkingKind kind, string colour) =>
        AddPaint(pose.ToWorld(localA), pose.ToWorld(localB), LineWidth, kind, colour);

    private void AddOutline(GroundPose pose, LocalRect r, MarkingKind kind, string colour)
    {
        // Goes round the four sides in turn. The lines are centred on the rectangle's edges, so
        // half their width falls outside it.
        AddLine(pose, new Vector2(r.Min.X, r.Min.Y), new Vector2(r.Max.X, r.Min.Y), kind, colour);
        AddLine(pose, new Vector2(r.Max.X, r.Min.Y), new Vector2(r.Max.X, r.Max.Y), kind, colour);
        AddLine(pose, new Vector2(r.Max.X, r.Max.Y), new Vector2(r.Min.X, r.Max.Y), kind, colour);
        AddLine(pose, new Vector2(r.Min.X, r.Max.Y), new Vector2(r.Min.X, r.Min.Y), kind, colour);
    }
}
