using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>What the driver does at a point of a route.</summary>
public enum RouteTurnKind
{
    /// <summary>Through a junction without turning.</summary>
    Straight,
    Left,
    Right,
    SharpLeft,
    SharpRight,
    /// <summary>Back the way the driver came.</summary>
    UTurn,
    /// <summary>Into the roundabout, out at <see cref="RouteTurn.Exit"/>.</summary>
    Roundabout,
    /// <summary>Off the road into the place at the end of the route, on the driver's left.</summary>
    EnterLeft,
    EnterRight,
}

/// <summary>The kind of off-road place a route starts or ends in.</summary>
public enum RoutePlaceKind
{
    None,
    Yard,
    FuelStation,
    TruckPark,
    Depot,
}

/// <summary>A junction, roundabout or gate along a route. <see cref="Angle"/> is the change of heading in degrees,
/// positive to the right; <see cref="Distance"/> is measured along the route from its start.</summary>
public readonly record struct RouteTurn(int PointIndex, Vector2 Position, float Distance, float Angle, RouteTurnKind Kind, int Exit, RoutePlaceKind Place)
{
    public bool IsTurn => Kind != RouteTurnKind.Straight;
}

/// <summary>
/// A way along the roads from a start to a target: a polyline of ground points (x, z), the distance along it at
/// each point, and the turns on it. Made and refilled by <see cref="RoutePlanner"/>; refilling reuses its storage,
/// so a route kept by its user costs nothing to replan.
/// </summary>
public sealed class Route
{
    internal readonly List<Vector2> points = new(512);
    internal readonly List<float> distances = new(512);
    internal readonly List<int> nodes = new(512);
    internal readonly List<RouteTurn> turns = new(64);

    /// <summary>Whether a way was found; an empty route has no points.</summary>
    public bool Found { get; internal set; }
    public Vector2 From { get; internal set; }
    public Vector2 To { get; internal set; }
    /// <summary>The off-road place the route ends in (its yard, forecourt or lot), if any.</summary>
    public RoutePlaceKind EndPlace { get; internal set; }
    /// <summary>Bumped every time the planner refills the route.</summary>
    public int Version { get; internal set; }

    public IReadOnlyList<Vector2> Points => points;
    /// <summary>Distance along the route from its start to each point.</summary>
    public IReadOnlyList<float> Distances => distances;
    public IReadOnlyList<RouteTurn> Turns => turns;
    public float Length => distances.Count > 0 ? distances[^1] : 0f;

    internal void Clear()
    {
        points.Clear();
        distances.Clear();
        nodes.Clear();
        turns.Clear();
        Found = false;
        EndPlace = RoutePlaceKind.None;
    }

    /// <summary>The point at a distance along the route (clamped to its ends).</summary>
    public Vector2 PointAt(float distance)
    {
        if (points.Count == 0) return From;
        if (distance <= 0f) return points[0];
        for (var i = 1; i < points.Count; i++)
        {
            if (distances[i] < distance) continue;
            var len = distances[i] - distances[i - 1];
            return len > 0f ? Vector2.Lerp(points[i - 1], points[i], (distance - distances[i - 1]) / len) : points[i];
        }
        return points[^1];
    }

    /// <summary>The way of travel at a distance along the route.</summary>
    public Vector2 DirectionAt(float distance)
    {
        if (points.Count < 2) return Vector2.UnitY;
        var i = 1;
        while (i < points.Count - 1 && distances[i] < distance) i++;
        var d = points[i] - points[i - 1];
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>The nearest point of the route to <paramref name="p"/>: the segment it lies on (from point
    /// <c>segment</c> to the next), the distance along the route, and how far <paramref name="p"/> is from it.
    /// With a <paramref name="hint"/> (the last segment found) only the segments near it are searched, so a
    /// road that doubles back past itself is not mistaken for progress.</summary>
    public int Locate(Vector2 p, int hint, out float along, out float offset)
    {
        along = 0f;
        offset = points.Count > 0 ? Vector2.Distance(p, points[0]) : float.MaxValue;
        if (points.Count < 2) return 0;
        int first = 0, last = points.Count - 2;
        if (hint >= 0)
        {
            first = Math.Max(0, hint - 4);
            last = Math.Min(points.Count - 2, hint + 12);
        }
        var best = float.MaxValue;
        var segment = first;
        for (var i = first; i <= last; i++)
        {
            var q = WorldMath.ClosestOnSegment(p, points[i], points[i + 1], out var t);
            var d = Vector2.DistanceSquared(p, q);
            if (d >= best) continue;
            best = d;
            segment = i;
            along = distances[i] + (distances[i + 1] - distances[i]) * t;
        }
        offset = MathF.Sqrt(best);
        return segment;
    }

    /// <summary>The first turn (not a straight-on junction) further along than <paramref name="distance"/>, or -1.</summary>
    public int NextTurn(float distance)
    {
        for (var i = 0; i < turns.Count; i++)
            if (turns[i].IsTurn && turns[i].Distance > distance) return i;
        return -1;
    }
}
