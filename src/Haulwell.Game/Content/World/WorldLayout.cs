using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>The one map every level plays on, as plain data: roads, the roundabout, paved yards and lots,
/// static boxes, trees and paint, plus the facilities the levels file places its stations in.
/// The layout of roads and facilities is fixed; the seed only varies the scenery (buildings, trees, cliffs).</summary>
public sealed class WorldLayout
{
    public const int DefaultSeed = 0x4A17;
    public const float RoadWidth = 9f;

    /// <summary>Half the side of the ground slab; the cliffs stand inside it.</summary>
    public const float GroundHalfSize = 560f;

    /// <summary>Nothing drivable lies further than this from the centre along x or z; the cliffs start beyond it.</summary>
    public const float PlayableHalfSize = 466f;

    private static readonly Lazy<WorldLayout> s_default = new(() => Create(DefaultSeed));

    private readonly RoadIndex _roadIndex;
    private readonly RoadGraph _graph;
    private readonly WorldBox[] _solids;

    internal WorldLayout(int seed, WorldParts parts)
    {
        Seed = seed;
        Roads = parts.Roads;
        Roundabout = parts.Roundabout;
        PavedAreas = parts.PavedAreas;
        Boxes = parts.Boxes;
        Trees = parts.Trees;
        Markings = parts.Markings;
        ParkingBays = parts.ParkingBays;
        Sites = parts.Sites;
        FuelStations = parts.FuelStations;
        TruckLots = parts.TruckLots;
        Depots = parts.Depots;
        Districts = parts.Districts;
        _roadIndex = parts.RoadIndex;
        _graph = parts.Graph;
        Roadside = parts.Roadside;
        Junctions = [.. _graph.Junctions()];
        _solids = [.. Boxes.Where(b => b.Solid)];
    }

    /// <summary>The map built from <see cref="DefaultSeed"/>, built once.</summary>
    public static WorldLayout Default => s_default.Value;

    public static WorldLayout Create(int seed) => new WorldBuilder(seed).Build();

    public int Seed { get; }
    public IReadOnlyList<RoadSegment> Roads { get; }
    public Roundabout Roundabout { get; }
    public IReadOnlyList<Vector2> Junctions { get; }
    public IReadOnlyList<PavedArea> PavedAreas { get; }
    public IReadOnlyList<WorldBox> Boxes { get; }
    public IReadOnlyList<TreeSpot> Trees { get; }
    public IReadOnlyList<Marking> Markings { get; }
    public IReadOnlyList<ParkingBay> ParkingBays { get; }
    public IReadOnlyList<YardSite> Sites { get; }
    public IReadOnlyList<FuelStation> FuelStations { get; }
    public IReadOnlyList<TruckLot> TruckLots { get; }
    public IReadOnlyList<Depot> Depots { get; }
    public IReadOnlyList<District> Districts { get; }

    /// <summary>The carriageways with their verges and junction corners, where nothing solid stands.</summary>
    public Roadside Roadside { get; }

    /// <summary>Distance from the nearest road surface (roundabout included) to a ground point: 0 on the edge,
    /// negative inside by the depth from the edge.</summary>
    public float DistanceToRoad(Vector2 xz) => _roadIndex.SignedDistance(xz);

    /// <summary>Whether the point is on a road surface, the road widened by <paramref name="margin"/>
    /// (a negative margin asks for that much road to spare).</summary>
    public bool IsOnRoad(Vector2 xz, float margin = 0f) => _roadIndex.SignedDistance(xz) <= margin;

    /// <summary>Distance to the nearest drivable paved surface: roads, yards, lots and forecourts; negative inside.</summary>
    public float DistanceToPavement(Vector2 xz) => MathF.Min(_roadIndex.SignedDistance(xz), DistanceToAreas(PavedAreas, xz));

    internal static float DistanceToAreas(IReadOnlyList<PavedArea> areas, Vector2 p)
    {
        var best = float.MaxValue;
        foreach (var a in areas)
        {
            // The distance to the bounding circle is a lower bound; skip areas that cannot beat the best so far.
            if (Vector2.Distance(p, a.Area.Centre) - a.Area.HalfExtents.Length() >= best) continue;
            best = MathF.Min(best, a.Area.SignedDistance(p));
        }
        return best;
    }

    public bool IsOnPavement(Vector2 xz, float margin = 0f) => DistanceToPavement(xz) <= margin;

    /// <summary>Whether a rig reaches a spot in a yard facing <paramref name="yaw"/> only by backing in: the spot faces
    /// the yard's own gate, so the way in from the road arrives tail first. False outside every yard.</summary>
    public bool IsBackedInto(Vector2 spot, float yaw)
    {
        foreach (var site in Sites)
        {
            if (!site.Yard.Contains(spot)) continue;
            return Vector2.Dot(WorldMath.Forward(yaw), site.Gate - spot) > 0f;
        }
        return false;
    }

    /// <summary>The road centre-line point nearest to a ground point, with the road's direction there.</summary>
    public (Vector2 Point, Vector2 Direction) NearestRoadPoint(Vector2 xz)
    {
        var best = float.MaxValue;
        var point = xz;
        var dir = Vector2.UnitY;
        foreach (var ch in _roadIndex.Chords)
        {
            var p = WorldMath.ClosestOnSegment(xz, ch.A, ch.B, out _);
            var d = Vector2.DistanceSquared(p, xz);
            if (d >= best) continue;
            best = d;
            point = p;
            dir = Vector2.Normalize(ch.B - ch.A);
        }
        return (point, dir);
    }

    /// <summary>The solid things (boxes reaching between the two heights, and tree trunks) overlapping a footprint.</summary>
    public IEnumerable<string> SolidsOverlapping(Footprint area, float minY = 0.05f, float maxY = PlaceFootprints.Clearance)
    {
        foreach (var b in _solids)
        {
            if (b.Top <= minY || b.Bottom >= maxY) continue;
            if (b.Footprint.Overlaps(area)) yield return $"{b.Kind} at ({b.Centre.X:0.#}, {b.Centre.Z:0.#})";
        }
        foreach (var t in Trees)
        {
            if (area.OverlapsCircle(t.Position, t.TrunkRadius)) yield return $"tree at ({t.Position.X:0.#}, {t.Position.Y:0.#})";
        }
    }

    public bool OverlapsSolid(Footprint area, float minY = 0.05f, float maxY = PlaceFootprints.Clearance) =>
        SolidsOverlapping(area, minY, maxY).Any();

    /// <summary>Centre-line points along the shortest way by road between the road points nearest to the two ends
    /// (about 10 m apart; the roundabout is driven anticlockwise). Empty when no way exists.</summary>
    public IReadOnlyList<Vector2> FindRoute(Vector2 from, Vector2 to) => _graph.Route(from, to);

    /// <summary>Arrow waypoints for a route: its turns (points where the way bends more than
    /// <paramref name="tolerance"/> metres off a straight line) and extra points so that none are further apart than
    /// <paramref name="maxSpacing"/>. The first and last route points are kept.</summary>
    public static IReadOnlyList<Vector2> ArrowWaypoints(IReadOnlyList<Vector2> route, float maxSpacing = 100f, float tolerance = 2f)
    {
        if (route.Count == 0) return [];
        if (route.Count == 1) return [route[0]];
        var keep = new bool[route.Count];
        keep[0] = keep[^1] = true;
        Simplify(route, 0, route.Count - 1, tolerance, keep);
        var corners = new List<Vector2>();
        for (var i = 0; i < route.Count; i++) if (keep[i]) corners.Add(route[i]);
        var result = new List<Vector2> { corners[0] };
        for (var i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            var n = (int)MathF.Ceiling(Vector2.Distance(a, b) / maxSpacing);
            for (var k = 1; k < n; k++) result.Add(Vector2.Lerp(a, b, k / (float)n));
            result.Add(b);
        }
        return result;
    }

    private static void Simplify(IReadOnlyList<Vector2> pts, int first, int last, float tolerance, bool[] keep)
    {
        if (last <= first + 1) return;
        var worst = -1;
        var worstD = tolerance;
        for (var i = first + 1; i < last; i++)
        {
            var d = WorldMath.DistanceToSegment(pts[i], pts[first], pts[last]);
            if (d > worstD) { worstD = d; worst = i; }
        }
        if (worst < 0) return;
        keep[worst] = true;
        Simplify(pts, first, worst, tolerance, keep);
        Simplify(pts, worst, last, tolerance, keep);
    }

    internal RoadGraph Graph => _graph;

    internal float DistanceToRoadBruteForce(Vector2 xz, int exceptRoad = -1) => _roadIndex.BruteForce(xz, exceptRoad);

    internal float DistanceToOtherRoads(Vector2 xz, int road) => _roadIndex.SignedDistance(xz, road);
}

/// <summary>What the builder hands to the layout.</summary>
internal sealed record WorldParts(
    IReadOnlyList<RoadSegment> Roads,
    Roundabout Roundabout,
    IReadOnlyList<PavedArea> PavedAreas,
    IReadOnlyList<WorldBox> Boxes,
    IReadOnlyList<TreeSpot> Trees,
    IReadOnlyList<Marking> Markings,
    IReadOnlyList<ParkingBay> ParkingBays,
    IReadOnlyList<YardSite> Sites,
    IReadOnlyList<FuelStation> FuelStations,
    IReadOnlyList<TruckLot> TruckLots,
    IReadOnlyList<Depot> Depots,
    IReadOnlyList<District> Districts,
    RoadIndex RoadIndex,
    RoadGraph Graph,
    Roadside Roadside);
