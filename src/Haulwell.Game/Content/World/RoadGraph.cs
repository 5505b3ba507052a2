using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>Road centre lines as a graph of points at most <see cref="Step"/> apart, for routes along the roads.
/// Roads meet where their sample points coincide (the map's junctions lie on whole multiples of the step from each
/// road's start) or where a road's end lies next to another road; the roundabout ring is one-way.</summary>
internal sealed class RoadGraph
{
    public const float Step = 10f;

    private readonly List<Vector2> _nodes = [];
    private readonly List<bool> _onRing = [];
    private readonly List<List<(int To, float Cost)>> _edges = [];
    private readonly Dictionary<(long, long), int> _byPosition = [];

    public RoadGraph(IReadOnlyList<RoadSegment> roads, Roundabout? roundabout)
    {
        var endpoints = new List<(int Node, int Road)>();
        var roadOfNode = new List<int>();
        for (var r = 0; r < roads.Count; r++)
        {
            var pts = roads[r].Points;
            var previous = -1;
            for (var i = 0; i < pts.Count; i++)
            {
                if (i > 0)
                {
                    var a = pts[i - 1];
                    var b = pts[i];
                    var len = Vector2.Distance(a, b);
                    var n = (int)MathF.Ceiling(len / Step - 1e-4f);
                    // Straights are cut at whole steps from their start so crossings land on shared points.
                    for (var k = 1; k < n; k++)
                    {
                        var node = NodeAt(a + (b - a) * (k * Step / len), false, r, roadOfNode);
                        Link(previous, node);
                        previous = node;
                    }
                }
                var v = NodeAt(pts[i], false, r, roadOfNode);
                Link(previous, v);
                previous = v;
            }
            if (!roads[r].IsLoop)
            {
                endpoints.Add((NodeAt(pts[0], false, r, roadOfNode), r));
                endpoints.Add((NodeAt(pts[^1], false, r, roadOfNode), r));
            }
        }

        var roadNodeCount = _nodes.Count;
        var ring = new List<int>();
        if (roundabout is not null)
        {
            for (var deg = 0; deg < 360; deg += 10)
            {
                var p = roundabout.Centre + WorldMath.Forward(deg) * roundabout.MidRadius;
                ring.Add(AddNode(p, true));
            }
            for (var i = 0; i < ring.Count; i++)
            {
                // Anticlockwise from above: increasing yaw.
                var a = ring[i];
                var b = ring[(i + 1) % ring.Count];
                _edges[a].Add((b, Vector2.Distance(_nodes[a], _nodes[b])));
            }
        }

        // A road that ends next to another road (or on the ring) joins it there.
        foreach (var (node, road) in endpoints)
        {
            var p = _nodes[node];
            if (roundabout is not null && Vector2.Distance(p, roundabout.Centre) <= roundabout.OuterRadius + 1f)
            {
                var nearest = ring.MinBy(n => Vector2.Distance(_nodes[n], p));
                Link(node, nearest);
                continue;
            }
            var best = -1;
            var bestD = 4f;
            for (var n = 0; n < roadNodeCount; n++)
            {
                if (roadOfNode[n] == road || n == node) continue;
                var d = Vector2.Distance(_nodes[n], p);
                if (d < bestD) { bestD = d; best = n; }
            }
            if (best >= 0 && !_edges[node].Exists(e => e.To == best)) Link(node, best);
        }
    }

    public IReadOnlyList<Vector2> Nodes => _nodes;

    /// <summary>The ways out of a point; the ring's are one-way.</summary>
    internal List<(int To, float Cost)> EdgesOf(int node) => _edges[node];

    internal bool IsOnRing(int node) => _onRing[node];

    /// <summary>Ways into or out of a road point, not counting the ring (a junction has three or more).</summary>
    internal int RoadDegree(int node)
    {
        var degree = 0;
        foreach (var e in _edges[node]) if (!_onRing[e.To]) degree++;
        return degree;
    }

    /// <summary>Whether a ring point has a road leaving it (an exit of the roundabout).</summary>
    internal bool IsRingExit(int node)
    {
        if (!_onRing[node]) return false;
        foreach (var e in _edges[node]) if (!_onRing[e.To]) return true;
        return false;
    }

    /// <summary>Road points where three or more ways meet (the ring excluded).</summary>
    public IEnumerable<Vector2> Junctions()
    {
        for (var n = 0; n < _nodes.Count; n++)
        {
            if (_onRing[n]) continue;
            var degree = _edges[n].Count(e => !_onRing[e.To]);
            if (degree >= 3) yield return _nodes[n];
        }
    }

    public int NearestRoadNode(Vector2 p)
    {
        var best = -1;
        var bestD = float.MaxValue;
        for (var n = 0; n < _nodes.Count; n++)
        {
            if (_onRing[n]) continue;
            var d = Vector2.DistanceSquared(_nodes[n], p);
            if (d < bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>Shortest way along the roads between the road points nearest the two ends; empty when none.</summary>
    public IReadOnlyList<Vector2> Route(Vector2 from, Vector2 to)
    {
        var start = NearestRoadNode(from);
        var goal = NearestRoadNode(to);
        if (start < 0 || goal < 0) return [];
        var dist = new float[_nodes.Count];
        var prev = new int[_nodes.Count];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        dist[start] = 0f;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, 0f);
        while (open.TryDequeue(out var n, out var d))
        {
            if (d > dist[n]) continue;
            if (n == goal) break;
            foreach (var (next, cost) in _edges[n])
            {
                var nd = d + cost;
                if (nd >= dist[next]) continue;
                dist[next] = nd;
                prev[next] = n;
                open.Enqueue(next, nd);
            }
        }
        if (dist[goal] == float.MaxValue) return [];
        var path = new List<Vector2>();
        for (var n = goal; n >= 0; n = prev[n]) path.Add(_nodes[n]);
        path.Reverse();
        return path;
    }

    private int NodeAt(Vector2 p, bool ring, int road, List<int> roadOfNode)
    {
        var key = ((long)MathF.Round(p.X * 100f), (long)MathF.Round(p.Y * 100f));
        if (_byPosition.TryGetValue(key, out var existing)) return existing;
        var n = AddNode(p, ring);
        _byPosition[key] = n;
        roadOfNode.Add(road);
        return n;
    }

    private int AddNode(Vector2 p, bool ring)
    {
        _nodes.Add(p);
        _onRing.Add(ring);
        _edges.Add([]);
        return _nodes.Count - 1;
    }

    private void Link(int a, int b)
    {
        if (a < 0 || b < 0 || a == b) return;
        var cost = Vector2.Distance(_nodes[a], _nodes[b]);
        if (!_edges[a].Exists(e => e.To == b)) _edges[a].Add((b, cost));
        if (!_edges[b].Exists(e => e.To == a)) _edges[b].Add((a, cost));
    }
}
