using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>
/// The ground beside the roads that a drifting rig may cross and must find empty: every carriageway with a verge
/// each side, widened round the inside corners of junctions and roundabout exits, where a turning trailer cuts
/// across the grass. Nothing solid stands in it; kerbs and paint may.
/// </summary>
public sealed class Roadside
{
    /// <summary>Empty ground kept each side of a carriageway. A rig centred in its lane has 1 m to the edge; a
    /// 0.3–0.6 s tap of the wheel at 25–60 km/h leaves it drifting sideways at 1.1–1.3 m/s, so the verge gives
    /// a driver about 3 s from the wheels leaving the road to steer back.</summary>
    public const float Verge = 4f;

    /// <summary>Ground kept clear round each inside corner: a 13.6 m trailer turning a town corner from the near
    /// lane tracks up to about 6 m inside the tractor's path.</summary>
    public const float CornerReach = 10f;

    /// <summary>Ground without trees each side of a road within <see cref="JunctionReach"/> of a junction or the
    /// roundabout: a rig that swung wide through a turn runs off the outside of the road it turned into, a
    /// new player's most common way off the road. Town buildings keep off it too; yard fences near a junction
    /// stand at the plain verge, behind it.</summary>
    public const float JunctionVerge = 7.5f;

    /// <summary>How far from a junction's centre (from the roundabout's outer edge) the wider verge reaches.</summary>
    public const float JunctionReach = 35f;

    /// <summary>How far beside a yard gate or a lot's front the ground across the road is kept clear.</summary>
    public const float ExitMargin = 24f;

    private readonly RoadIndex _index;
    private readonly Vector2[] _corners;
    private readonly Vector2[] _junctions;
    private readonly Roundabout? _roundabout;
    private readonly List<Footprint> _exits = [];

    internal Roadside(RoadIndex index, IReadOnlyList<RoadSegment> roads, IEnumerable<Vector2> junctions, Roundabout? roundabout)
    {
        _index = index;
        _roundabout = roundabout;
        _junctions = [.. junctions];
        var corners = new List<Vector2>();
        const float h = WorldLayout.RoadWidth * 0.5f;
        // Where two carriageways cross or meet, their edges meet at the corner points round the junction.
        foreach (var j in _junctions)
        foreach (var c in new[] { new Vector2(h, h), new Vector2(-h, h), new Vector2(h, -h), new Vector2(-h, -h) })
            if (MathF.Abs(index.SignedDistance(j + c)) < 0.3f) corners.Add(j + c);
        // A road's edges meet the roundabout's outer circle either side of its end.
        if (roundabout != null)
        {
            foreach (var road in roads)
            foreach (var end in new[] { road.Points[0], road.Points[^1] })
            {
                var off = end - roundabout.Centre;
                if (road.IsLoop || off.Length() > roundabout.OuterRadius + 1f || off.Length() < 1e-3f) continue;
                var u = Vector2.Normalize(off);
                var n = new Vector2(-u.Y, u.X);
                var s = MathF.Sqrt(roundabout.OuterRadius * roundabout.OuterRadius - h * h);
                corners.Add(roundabout.Centre + u * s + n * h);
                corners.Add(roundabout.Centre + u * s - n * h);
            }
        }
        _corners = [.. corners];
    }

    /// <summary>The inside corners of junctions and roundabout exits.</summary>
    public IReadOnlyList<Vector2> Corners => _corners;

    /// <summary>Ground in front of the ways into yards, lots and forecourts: a rig turning out swings wide across
    /// the road, so no tree stands on the far side as far out as a junction corner's reach. (The fences of a
    /// place across the road may: they stand behind the verge and are seen from afar.)</summary>
    public IReadOnlyList<Footprint> Exits => _exits;

    /// <summary>Whether a disc reaches into the ground in front of a way in.</summary>
    public bool InExit(Vector2 centre, float radius)
    {
        foreach (var e in _exits) if (e.SignedDistance(centre) < radius) return true;
        return false;
    }

    /// <summary>Whether a building on this footprint would stand where a rig leaving the road can go: the band,
    /// or the wider verge near junctions.</summary>
    public bool KeepsBuildingsOff(Footprint f)
    {
        if (Reaches(f)) return true;
        var corners = f.Corners();
        for (var e = 0; e < 4; e++)
        {
            var a = corners[e];
            var b = corners[(e + 1) % 4];
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
            for (var k = 0; k <= n; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)n);
                if (NearJunction(p) && _index.SignedDistance(p, within: JunctionVerge + 0.5f) < JunctionVerge) return true;
            }
        }
        return false;
    }

    /// <summary>Whether a tree's trunk of <paramref name="radius"/> at <paramref name="p"/> would stand where a rig
    /// leaving the road can go: the band, the wider verge near junctions, or in front of a way in.</summary>
    public bool KeepsTreesOff(Vector2 p, float radius) =>
        Reaches(p, radius) || InExit(p, radius)
        || (NearJunction(p) && _index.SignedDistance(p, within: JunctionVerge + radius + 0.5f) < JunctionVerge + radius);

    /// <summary>Keeps the road in front of a way in clear: <paramref name="gate"/> on the road's centre line,
    /// <paramref name="inward"/> pointing into the place, the way in <paramref name="width"/> wide.</summary>
    internal void AddExit(Vector2 gate, Vector2 inward, float width)
    {
        const float h = WorldLayout.RoadWidth * 0.5f;
        inward = Vector2.Normalize(inward);
        // A junction corner's reach either side of the road: across it, where the rig swings wide, and beside the
        // front, where one that runs along it leaves the paving.
        _exits.Add(new Footprint(gate, new Vector2(width * 0.5f + ExitMargin, h + CornerReach), WorldMath.YawOf(inward)));
    }

    /// <summary>How far a ground point lies outside the band: negative inside it.</summary>
    public float Distance(Vector2 p)
    {
        var d = _index.SignedDistance(p, within: Verge + 0.5f) - Verge;
        foreach (var c in _corners)
        {
            var dc = Vector2.Distance(p, c) - CornerReach;
            if (dc < d) d = dc;
        }
        return d;
    }

    /// <summary>Whether a point lies within <see cref="JunctionReach"/> of a junction or the roundabout.</summary>
    public bool NearJunction(Vector2 p)
    {
        foreach (var j in _junctions)
            if (Vector2.DistanceSquared(p, j) < JunctionReach * JunctionReach) return true;
        return _roundabout != null && Vector2.Distance(p, _roundabout.Centre) < _roundabout.OuterRadius + JunctionReach;
    }

    /// <summary>Whether a disc on the ground reaches into the band.</summary>
    public bool Reaches(Vector2 centre, float radius) => Distance(centre) < radius;

    /// <summary>Whether an oriented rectangle reaches into the band.</summary>
    public bool Reaches(Footprint f) => Deepest(f) < 0f;

    /// <summary>The smallest <see cref="Distance"/> over a rectangle, from its outline sampled every quarter metre
    /// (the band is a union of widened roads and discs, so a rectangle reaching in does so across its outline).</summary>
    public float Deepest(Footprint f)
    {
        var best = Distance(f.Centre);
        var corners = f.Corners();
        for (var e = 0; e < 4; e++)
        {
            var a = corners[e];
            var b = corners[(e + 1) % 4];
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) * 4f));
            for (var k = 0; k < n; k++) best = MathF.Min(best, Distance(Vector2.Lerp(a, b, k / (float)n)));
        }
        return best;
    }
}
