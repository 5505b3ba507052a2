using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>
/// Plans the way along the roads from a position and heading to a target, the way a driver would take it: it
/// leaves a yard, forecourt or lot by its gate, follows the road graph (the roundabout anticlockwise), avoids
/// turning round on the road where a loop round the block will do, and enters the target's place by its gate.
/// One planner serves one map; planning into a kept <see cref="Route"/> allocates nothing once warmed up.
/// Not thread-safe: give each user its own planner when they plan at the same time.
/// </summary>
public sealed class RoutePlanner
{
    /// <summary>What turning a rig round on the road costs, in metres of driving: a long way round still wins.</summary>
    public const float UTurnPenalty = 1000f;

    /// <summary>How far inside a place its gate's mouth is taken.</summary>
    const float MouthInset = 3f;

    /// <summary>How far before a pump or bay the rig should already be lined up with it.</summary>
    const float LineUpDistance = 12f, LeadInDistance = 20f;

    /// <summary>Out of a pump lane: this far on, past its islands, before turning for the way out.</summary>
    const float LeadOutDistance = 14f;

    /// <summary>An open front is not crossed closer than this to its corners (fences, the corner kerb).</summary>
    const float FrontCornerRoom = 6f;

    readonly RoadGraph _graph;
    readonly Place[] _places;
    // The graph's one-way pieces, grouped by the point they leave: pieces out of n are _first[n] .. _first[n + 1] - 1.
    readonly int[] _first;
    readonly int[] _from;
    readonly int[] _to;
    readonly float[] _cost;
    readonly float[] _dist;
    readonly int[] _prev;
    readonly PriorityQueue<int, float> _open = new(256);
    readonly List<Vector2> _lead = new(4);
    readonly List<Vector2> _tail = new(8);

    /// <summary>A yard, lot, depot or forecourt. Yards are fenced and entered by their gate; the others are open
    /// along the side that faces their gate, from <see cref="FrontA"/> to <see cref="FrontB"/> (just inside it),
    /// with the road <see cref="RoadOffset"/> further out along <see cref="Outward"/>.</summary>
    readonly record struct Place(Footprint Area, Vector2 Gate, RoutePlaceKind Kind, Vector2 FrontA, Vector2 FrontB, Vector2 Outward, float RoadOffset)
    {
        public bool OpenFront => Kind != RoutePlaceKind.Yard;
    }

    public RoutePlanner(WorldLayout world)
    {
        World = world;
        _graph = world.Graph;
        var places = new List<Place>();
        foreach (var s in world.Sites) places.Add(MakePlace(s.Yard, s.Gate, RoutePlaceKind.Yard));
        foreach (var f in world.FuelStations) places.Add(MakePlace(f.Forecourt, f.Gate, RoutePlaceKind.FuelStation));
        foreach (var l in world.TruckLots) places.Add(MakePlace(l.Lot, l.Gate, RoutePlaceKind.TruckPark));
        foreach (var d in world.Depots) places.Add(MakePlace(d.Yard, d.Gate, RoutePlaceKind.Depot));
        _places = [.. places];
        var count = _graph.Nodes.Count;
        _first = new int[count + 1];
        var from = new List<int>();
        var to = new List<int>();
        var cost = new List<float>();
        for (var n = 0; n < count; n++)
        {
            _first[n] = from.Count;
            foreach (var (m, c) in _graph.EdgesOf(n)) { from.Add(n); to.Add(m); cost.Add(c); }
        }
        _first[count] = from.Count;
        _from = [.. from];
        _to = [.. to];
        _cost = [.. cost];
        _dist = new float[_from.Length];
        _prev = new int[_from.Length];
    }

    public WorldLayout World { get; }

    /// <summary>A new route from <paramref name="from"/> (heading <paramref name="headingYaw"/>) to
    /// <paramref name="to"/>; see <see cref="Plan(Vector2, float, Vector2, float?, Route)"/>.</summary>
    public Route Plan(Vector2 from, float headingYaw, Vector2 to, float? arriveYaw = null)
    {
        var route = new Route();
        Plan(from, headingYaw, to, arriveYaw, route);
        return route;
    }

    /// <summary>Fills <paramref name="route"/> with the way from <paramref name="from"/>, facing
    /// <paramref name="headingYaw"/>, to <paramref name="to"/>. With <paramref name="arriveYaw"/> the route ends
    /// lined up with that heading for the last metres (a pump lane, a parking bay) where the place has room.
    /// Returns whether a way was found; without one the route is empty.</summary>
    public bool Plan(Vector2 from, float headingYaw, Vector2 to, float? arriveYaw, Route route)
    {
        route.Clear();
        route.From = from;
        route.To = to;
        route.Version++;
        _lead.Clear();
        _tail.Clear();

        // Off the road at either end: through the place's gate.
        var startPlace = PlaceAt(from);
        var roadFrom = from;
        // On the road the way starts on its centre line, level with the rig.
        if (startPlace >= 0 || !World.IsOnRoad(from)) _lead.Add(from);
        var heading = WorldMath.Forward(headingYaw);
        if (startPlace >= 0)
        {
            var place = _places[startPlace];
            var near = from;
            // Out of a pump lane by its far end, where the rig faces.
            if (place.Kind == RoutePlaceKind.FuelStation && place.Area.Contains(from + heading * LeadOutDistance, -2f))
            {
                near = from + heading * LeadOutDistance;
                _lead.Add(near);
            }
            var (mouth, gate) = Mouth(place, near);
            _lead.Add(mouth);
            roadFrom = gate;
        }
        var endPlace = PlaceAt(to);
        if (startPlace >= 0 && startPlace == endPlace)
        {
            // Within one yard: straight across it.
            route.EndPlace = _places[endPlace].Kind;
            Add(route, from, -1);
            Add(route, to, -1);
            Tidy(route);
            route.Found = true;
            return true;
        }
        var roadTo = to;
        if (endPlace >= 0)
        {
            var place = _places[endPlace];
            route.EndPlace = place.Kind;
            var near = to;
            var lined = false;
            Vector2 leadIn = default, lineUp = default;
            if (arriveYaw is { } yaw)
            {
                var forward = WorldMath.Forward(yaw);
                leadIn = to - forward * LeadInDistance;
                lineUp = to - forward * LineUpDistance;
                lined = place.Area.Contains(leadIn, -2f) && place.Area.Contains(lineUp, -2f);
                if (lined) near = leadIn;
            }
            var (mouth, gate) = Mouth(place, near);
            roadTo = gate;
            _tail.Add(mouth);
            if (lined)
            {
                _tail.Add(leadIn);
                _tail.Add(lineUp);
            }
        }
        _tail.Add(to);

        var turnFree = startPlace >= 0;
        if (!NearestEdge(roadFrom, out var a, out var b, out var q) || !NearestEdge(roadTo, out var c, out var d, out var r))
            return false;

        var nodes = _graph.Nodes;
        Array.Fill(_dist, float.MaxValue);
        Array.Fill(_prev, -1);
        _open.Clear();
        // The search runs over the ways driven (one state per one-way piece), so turning back on the road is
        // priced wherever it happens. Leave the start's piece at either end it may be driven to; standing on a
        // graph point, by any way out of it.
        var onNode = Vector2.DistanceSquared(q, nodes[a]) < 0.25f ? a : Vector2.DistanceSquared(q, nodes[b]) < 0.25f ? b : -1;
        if (onNode >= 0)
        {
            for (var e = _first[onNode]; e < _first[onNode + 1]; e++) Seed(e, q, heading, turnFree);
        }
        else
        {
            Seed(EdgeId(a, b), q, heading, turnFree);
            Seed(EdgeId(b, a), q, heading, turnFree);
        }

        // Start and target on one road piece, the target ahead: straight there.
        var direct = float.MaxValue;
        if ((a == c && b == d) || (a == d && b == c))
        {
            var way = r - q;
            if (way.LengthSquared() < 1e-6f) direct = 0f;
            else if (Drivable(q, r, a, b)) direct = way.Length() + Penalty(Vector2.Normalize(way), heading, turnFree);
        }

        var cd = EdgeId(c, d);
        var dc = EdgeId(d, c);
        var bestEnd = direct;
        var endEdge = -1;
        while (_open.TryDequeue(out var e, out var cost))
        {
            if (cost > _dist[e]) continue;
            if (cost >= bestEnd) break;
            var came = _from[e];
            var at = _to[e];
            // Onto the target's piece and along it to the target.
            if (at == c && cd >= 0) Better(e, cost + Vector2.Distance(nodes[c], r) + (came == d ? UTurnPenalty : 0f), ref bestEnd, ref endEdge);
            if (at == d && dc >= 0) Better(e, cost + Vector2.Distance(nodes[d], r) + (came == c ? UTurnPenalty : 0f), ref bestEnd, ref endEdge);
            for (var f = _first[at]; f < _first[at + 1]; f++)
            {
                var nd = cost + _cost[f] + (_to[f] == came ? UTurnPenalty : 0f);
                if (nd >= _dist[f]) continue;
                _dist[f] = nd;
                _prev[f] = e;
                _open.Enqueue(f, nd);
            }
        }
        if (bestEnd == float.MaxValue) return false;

        foreach (var p in _lead) Add(route, p, -1);
        Add(route, q, -1);
        if (endEdge >= 0)
        {
            // Walk back from the end, then lay the points down in driving order.
            var first = route.points.Count;
            for (var e = endEdge; e >= 0; e = _prev[e]) Add(route, nodes[_to[e]], _to[e]);
            route.points.Reverse(first, route.points.Count - first);
            route.nodes.Reverse(first, route.nodes.Count - first);
        }
        Add(route, r, -1);
        foreach (var p in _tail) Add(route, p, -1);
        Tidy(route);
        MarkTurns(route, startPlace >= 0, endPlace >= 0 ? _places[endPlace].Kind : RoutePlaceKind.None);
        route.Found = true;
        return true;
    }

    /// <summary>Starts the search on a way out of the start: driven from <paramref name="q"/> to its far end.</summary>
    void Seed(int edge, Vector2 q, Vector2 heading, bool turnFree)
    {
        if (edge < 0) return;
        var nodes = _graph.Nodes;
        var way = nodes[_to[edge]] - q;
        var cost = way.Length();
        var dir = cost > 1e-3f ? way / cost : Vector2.Normalize(nodes[_to[edge]] - nodes[_from[edge]]);
        cost += Penalty(dir, heading, turnFree);
        if (cost >= _dist[edge]) return;
        _dist[edge] = cost;
        _prev[edge] = -1;
        _open.Enqueue(edge, cost);
    }

    int EdgeId(int from, int to)
    {
        for (var e = _first[from]; e < _first[from + 1]; e++) if (_to[e] == to) return e;
        return -1;
    }

    static float Penalty(Vector2 way, Vector2 heading, bool turnFree) =>
        !turnFree && Vector2.Dot(way, heading) < -0.3f ? UTurnPenalty : 0f;

    static void Better(int edge, float cost, ref float best, ref int endEdge)
    {
        if (cost >= best) return;
        best = cost;
        endEdge = edge;
    }

    bool HasEdge(int from, int to) => EdgeId(from, to) >= 0;

    /// <summary>On a one-way piece the direct way must go the right way.</summary>
    bool Drivable(Vector2 q, Vector2 r, int a, int b)
    {
        var dir = r - q;
        var ab = _graph.Nodes[b] - _graph.Nodes[a];
        return Vector2.Dot(dir, ab) >= 0f ? HasEdge(a, b) : HasEdge(b, a);
    }

    /// <summary>The road piece (between two graph points) nearest to <paramref name="p"/>, and the point on it.</summary>
    bool NearestEdge(Vector2 p, out int a, out int b, out Vector2 q)
    {
        a = b = -1;
        q = p;
        var best = float.MaxValue;
        var nodes = _graph.Nodes;
        for (var n = 0; n < nodes.Count; n++)
        {
            foreach (var (m, _) in _graph.EdgesOf(n))
            {
                var c = WorldMath.ClosestOnSegment(p, nodes[n], nodes[m], out _);
                var d = Vector2.DistanceSquared(c, p);
                if (d >= best) continue;
                best = d;
                a = n;
                b = m;
                q = c;
            }
        }
        return a >= 0;
    }

    int PlaceAt(Vector2 p)
    {
        for (var i = 0; i < _places.Length; i++)
        {
            // The gate's own paving reaches a little past the place's rectangle.
            if (_places[i].Area.Contains(p, 2.5f) && !World.IsOnRoad(p, -0.5f)) return i;
        }
        return -1;
    }

    /// <summary>Where the way crosses the place's edge, and the road point outside it: a yard's gate; on an open
    /// front, the point of it nearest to <paramref name="near"/>, so nobody is sent round to the middle.</summary>
    static (Vector2 Mouth, Vector2 Road) Mouth(Place place, Vector2 near)
    {
        if (place.OpenFront)
        {
            var m = WorldMath.ClosestOnSegment(near, place.FrontA, place.FrontB, out _);
            return (m, m + place.Outward * place.RoadOffset);
        }
        var area = place.Area;
        var local = WorldMath.WorldToLocal(area.Centre, area.Yaw, place.Gate);
        var h = area.HalfExtents - new Vector2(MouthInset);
        local = Vector2.Clamp(local, -h, h);
        return (WorldMath.LocalToWorld(area.Centre, area.Yaw, local), place.Gate);
    }

    static Place MakePlace(Footprint area, Vector2 gate, RoutePlaceKind kind)
    {
        var local = WorldMath.WorldToLocal(area.Centre, area.Yaw, gate);
        // The side facing the gate: the local axis the gate lies out along.
        var alongX = MathF.Abs(local.X) / area.HalfExtents.X > MathF.Abs(local.Y) / area.HalfExtents.Y;
        var outLocal = alongX ? new Vector2(MathF.Sign(local.X), 0f) : new Vector2(0f, MathF.Sign(local.Y));
        var sideLocal = new Vector2(outLocal.Y, outLocal.X);
        var half = alongX ? area.HalfExtents.Y : area.HalfExtents.X;
        var depth = alongX ? area.HalfExtents.X : area.HalfExtents.Y;
        var reach = MathF.Max(0f, half - FrontCornerRoom);
        var edge = outLocal * (depth - MouthInset);
        var a = WorldMath.LocalToWorld(area.Centre, area.Yaw, edge - sideLocal * reach);
        var b = WorldMath.LocalToWorld(area.Centre, area.Yaw, edge + sideLocal * reach);
        var outward = Vector2.Normalize(WorldMath.LocalToWorld(Vector2.Zero, area.Yaw, outLocal));
        var road = Vector2.Dot(gate - (a + b) * 0.5f, outward);
        return new Place(area, gate, kind, a, b, outward, road);
    }

    static void Add(Route route, Vector2 p, int node)
    {
        route.points.Add(p);
        route.nodes.Add(node);
    }

    /// <summary>Drops points that repeat the one before, then measures the distances.</summary>
    static void Tidy(Route route)
    {
        var pts = route.points;
        var ids = route.nodes;
        var w = 0;
        for (var i = 0; i < pts.Count; i++)
        {
            if (w > 0 && Vector2.DistanceSquared(pts[i], pts[w - 1]) < 0.25f)
            {
                // Keep the graph point's identity when two coincide.
                if (ids[i] >= 0) ids[w - 1] = ids[i];
                continue;
            }
            pts[w] = pts[i];
            ids[w] = ids[i];
            w++;
        }
        pts.RemoveRange(w, pts.Count - w);
        ids.RemoveRange(w, ids.Count - w);
        route.distances.Clear();
        var sum = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            if (i > 0) sum += Vector2.Distance(pts[i - 1], pts[i]);
            route.distances.Add(sum);
        }
    }

    /// <summary>Junctions, the roundabout and the gates along the way.</summary>
    void MarkTurns(Route route, bool leavesPlace, RoutePlaceKind endPlace)
    {
        var pts = route.points;
        var ids = route.nodes;
        var n = pts.Count;
        // Onto the road from the start's gate, and off it into the target's: the first and last points on a road.
        var gateOut = -1;
        var gateIn = -1;
        if (leavesPlace)
            for (var i = 1; i < n - 1 && gateOut < 0; i++) if (World.IsOnRoad(pts[i], 0.5f)) gateOut = i;
        if (endPlace != RoutePlaceKind.None)
            for (var i = n - 2; i > 0 && gateIn < 0; i--) if (World.IsOnRoad(pts[i], 0.5f)) gateIn = i;
        for (var i = 1; i < n - 1; i++)
        {
            var id = ids[i];
            if (id >= 0 && _graph.IsOnRing(id))
            {
                // The whole way round, as one turn where the ring is entered.
                var j = i;
                var exits = 0;
                while (j + 1 < n && ids[j + 1] >= 0 && _graph.IsOnRing(ids[j + 1]))
                {
                    j++;
                    if (_graph.IsRingExit(ids[j])) exits++;
                }
                var angle = SignedAngle(Direction(pts, i, back: true), Direction(pts, j, back: false));
                route.turns.Add(new RouteTurn(i, pts[i], route.distances[i], angle, RouteTurnKind.Roundabout, Math.Max(1, exits), RoutePlaceKind.None));
                i = j;
                continue;
            }
            var junction = id >= 0 && _graph.RoadDegree(id) >= 3;
            if (!junction && i != gateOut && i != gateIn) continue;
            var turn = SignedAngle(Direction(pts, i, back: true), Direction(pts, i, back: false));
            if (i == gateIn)
                route.turns.Add(new RouteTurn(i, pts[i], route.distances[i], turn,
                    turn >= 0f ? RouteTurnKind.EnterRight : RouteTurnKind.EnterLeft, 0, endPlace));
            else
                route.turns.Add(new RouteTurn(i, pts[i], route.distances[i], turn, Classify(turn), 0, RoutePlaceKind.None));
        }
    }

    public static RouteTurnKind Classify(float angle)
    {
        var a = MathF.Abs(angle);
        if (a < 30f) return RouteTurnKind.Straight;
        if (a > 150f) return RouteTurnKind.UTurn;
        if (a > 115f) return angle > 0f ? RouteTurnKind.SharpRight : RouteTurnKind.SharpLeft;
        return angle > 0f ? RouteTurnKind.Right : RouteTurnKind.Left;
    }

    /// <summary>The way of travel into (or out of) point <paramref name="i"/>, measured over a few metres.</summary>
    static Vector2 Direction(List<Vector2> pts, int i, bool back)
    {
        var step = back ? -1 : 1;
        var k = i + step;
        // At either end of the way there is nothing beyond: the way through the end point is the one next to it.
        if (k < 0 || k >= pts.Count) return pts.Count < 2 ? Vector2.UnitY : Direction(pts, i, !back);
        while (k + step >= 0 && k + step < pts.Count && Vector2.Distance(pts[k], pts[i]) < 6f) k += step;
        var d = back ? pts[i] - pts[k] : pts[k] - pts[i];
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    /// <summary>Heading change from <paramref name="a"/> to <paramref name="b"/> in degrees, positive to the right.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b)
    {
        var right = Vector2.Dot(b, WorldMath.RightOf(a));
        var ahead = Vector2.Dot(b, a);
        return MathF.Atan2(right, ahead) * WorldMath.RadToDeg;
    }
}
