using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>Uniform grid over the road chords, so distance queries look at a handful of chords.</summary>
internal sealed class RoadIndex
{
    private const float CellSize = 20f;
    private const float Origin = -600f;
    private const int Cells = 60;

    /// <summary>Every chord whose surface lies within this distance of a cell is listed in that cell.</summary>
    private const float Reach = 30f;

    private readonly Chord[] _chords;
    private readonly int[][] _cells;
    // The chords by the cells their bounds cover, for the search outward from points beyond the reach.
    private readonly int[][] _covering;
    private readonly float _widestHalf;
    private readonly bool _allInside = true;
    private readonly Roundabout? _roundabout;

    internal readonly record struct Chord(Vector2 A, Vector2 B, float HalfWidth, int Road);

    public RoadIndex(IReadOnlyList<RoadSegment> roads, Roundabout? roundabout)
    {
        _roundabout = roundabout;
        var chords = new List<Chord>();
        for (var r = 0; r < roads.Count; r++)
        {
            var pts = roads[r].Points;
            for (var i = 1; i < pts.Count; i++) chords.Add(new Chord(pts[i - 1], pts[i], roads[r].Width * 0.5f, r));
        }
        _chords = [.. chords];

        var lists = new List<int>[Cells * Cells];
        for (var c = 0; c < _chords.Length; c++)
        {
            var ch = _chords[c];
            var grow = ch.HalfWidth + Reach;
            var min = Vector2.Min(ch.A, ch.B) - new Vector2(grow);
            var max = Vector2.Max(ch.A, ch.B) + new Vector2(grow);
            var (x0, z0) = CellOf(min);
            var (x1, z1) = CellOf(max);
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, Cells - 1); z++)
            for (var x = Math.Max(x0, 0); x <= Math.Min(x1, Cells - 1); x++)
            {
                // Only keep cells the chord's reach really touches.
                var centre = new Vector2(Origin + (x + 0.5f) * CellSize, Origin + (z + 0.5f) * CellSize);
                if (WorldMath.DistanceToSegment(centre, ch.A, ch.B) > grow + CellSize * 0.7072f) continue;
                (lists[z * Cells + x] ??= []).Add(c);
            }
        }
        _cells = new int[lists.Length][];
        for (var i = 0; i < lists.Length; i++) _cells[i] = lists[i]?.ToArray() ?? [];

        var covering = new List<int>[Cells * Cells];
        for (var c = 0; c < _chords.Length; c++)
        {
            var ch = _chords[c];
            _widestHalf = MathF.Max(_widestHalf, ch.HalfWidth);
            var (x0, z0) = CellOf(Vector2.Min(ch.A, ch.B));
            var (x1, z1) = CellOf(Vector2.Max(ch.A, ch.B));
            if (x0 < 0 || z0 < 0 || x1 >= Cells || z1 >= Cells) _allInside = false;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, Cells - 1); z++)
            for (var x = Math.Max(x0, 0); x <= Math.Min(x1, Cells - 1); x++)
                (covering[z * Cells + x] ??= []).Add(c);
        }
        _covering = new int[covering.Length][];
        for (var i = 0; i < covering.Length; i++) _covering[i] = covering[i]?.ToArray() ?? [];
    }

    internal IReadOnlyList<Chord> Chords => _chords;

    /// <summary>Distance from the nearest road surface edge; negative inside a road, by the depth from its edge.</summary>
    /// <param name="within">Only distances up to this matter to the caller: a farther answer is only known to be
    /// farther (up to the grid's reach that costs nothing; beyond it the exact answer takes a search).</param>
    public float SignedDistance(Vector2 p, int exceptRoad = -1, bool includeRoundabout = true, float within = float.PositiveInfinity)
    {
        var best = float.MaxValue;
        var (cx, cz) = CellOf(p);
        if (cx >= 0 && cz >= 0 && cx < Cells && cz < Cells)
        {
            foreach (var c in _cells[cz * Cells + cx])
            {
                var ch = _chords[c];
                if (ch.Road == exceptRoad) continue;
                var d = WorldMath.DistanceToSegment(p, ch.A, ch.B) - ch.HalfWidth;
                if (d < best) best = d;
            }
        }
        // Beyond the reach the grid's answer is too large, but still beyond the reach: enough for a near question.
        if (best > Reach && within > Reach) best = Outward(p, exceptRoad);
        return includeRoundabout ? MathF.Min(best, RoundaboutDistance(p)) : best;
    }

    /// <summary>
    /// The nearest chord's distance, looking at rings of cells ever further out until no chord beyond them could be
    /// nearer: the same answer as every chord gives (the smallest of the same numbers), from a few of them.
    /// </summary>
    private float Outward(Vector2 p, int exceptRoad)
    {
        var (cx, cz) = CellOf(p);
        if (!_allInside || cx < 0 || cz < 0 || cx >= Cells || cz >= Cells) return BruteForce(p, exceptRoad, includeRoundabout: false);
        var best = float.MaxValue;
        for (var k = 0; k < Cells; k++)
        {
            for (var z = cz - k; z <= cz + k; z++)
            {
                if (z < 0 || z >= Cells) continue;
                var edge = z == cz - k || z == cz + k;
                for (var x = cx - k; x <= cx + k; x += edge || k == 0 ? 1 : 2 * k)
                {
                    if (x < 0 || x >= Cells) continue;
                    foreach (var c in _covering[z * Cells + x])
                    {
                        var ch = _chords[c];
                        if (ch.Road == exceptRoad) continue;
                        var d = WorldMath.DistanceToSegment(p, ch.A, ch.B) - ch.HalfWidth;
                        if (d < best) best = d;
                    }
                }
            }
            // Every chord not met yet lies wholly in cells past this ring, at least k cells away.
            if (best <= k * CellSize - _widestHalf) break;
        }
        return best;
    }

    /// <summary>The same answer without the grid; kept for checking the grid.</summary>
    public float BruteForce(Vector2 p, int exceptRoad = -1, bool includeRoundabout = true)
    {
        var best = float.MaxValue;
        foreach (var ch in _chords)
        {
            if (ch.Road == exceptRoad) continue;
            var d = WorldMath.DistanceToSegment(p, ch.A, ch.B) - ch.HalfWidth;
            if (d < best) best = d;
        }
        return includeRoundabout ? MathF.Min(best, RoundaboutDistance(p)) : best;
    }

    public float RoundaboutDistance(Vector2 p)
    {
        if (_roundabout is null) return float.MaxValue;
        var r = Vector2.Distance(p, _roundabout.Centre);
        return MathF.Abs(r - _roundabout.MidRadius) - _roundabout.Width * 0.5f;
    }

    private static (int X, int Z) CellOf(Vector2 p) =>
        ((int)MathF.Floor((p.X - Origin) / CellSize), (int)MathF.Floor((p.Y - Origin) / CellSize)) switch
        {
            var (x, z) => (Math.Clamp(x, -1, Cells), Math.Clamp(z, -1, Cells)),
        };
}
