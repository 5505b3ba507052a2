using System.Numerics;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Autopilot;

/// <summary>Ways along the map's roads, as the autopilot plans them: the road centre line between the road points
/// nearest the two ends, with the corners eased outward when a trailer would cut them.</summary>
public sealed class RoadRoutes
{
    readonly WorldLayout _world;
    readonly RoutePlanner _planner;
    readonly Route _route = new();

    public RoadRoutes(WorldLayout world)
    {
        _world = world;
        _planner = new RoutePlanner(world);
    }

    public WorldLayout World => _world;

    /// <summary>Road points from near <paramref name="from"/>, setting off along <paramref name="heading"/>, to near
    /// <paramref name="to"/>, in the right-hand lane: the game's route planner's way, which turns round a block rather
    /// than on the road. Empty when the roads do not join them.</summary>
    public List<Vector2> Route(Vector2 from, Vector2 heading, Vector2 to, bool trailer)
    {
        // Close by there is nothing to plan: a way "round the block" to a point just passed is no way at all.
        if (Vector2.Distance(from, to) < 16f) return [];
        IReadOnlyList<Vector2> way;
        try
        {
            _planner.Plan(from, WorldMath.YawOf(heading), to, null, _route);
            way = _route.Points;
        }
        catch (ArgumentOutOfRangeException)
        {
            // The planner trips on some short ways; the plain shortest way along the roads serves then.
            way = _world.FindRoute(from, to);
        }
        var pts = new List<Vector2>(way.Count);
        var leaving = true;
        foreach (var p in way)
        {
            // The autopilot leads itself out of where it stands; the planner's lead-in near the start only zig-zags.
            if (leaving && Vector2.Distance(p, from) < 10f) continue;
            leaving = false;
            if (pts.Count == 0 || Vector2.Distance(pts[^1], p) > 0.5f) pts.Add(p);
        }
        KeepRight(pts, Lane);
        if (trailer) WidenCorners(pts, 1.5f);
        return pts;
    }

    /// <summary>The road point nearest a ground point and the road's direction there.</summary>
    public (Vector2 Point, Vector2 Direction) NearestRoad(Vector2 p) => _world.NearestRoadPoint(p);

    /// <summary>How far right of the centre line the autopilot drives: the middle of its lane, clear of the islands at the roundabout's mouths.</summary>
    public const float Lane = 2.2f;

    /// <summary>Shifts the points to the right of the way of travel.</summary>
    static void KeepRight(List<Vector2> pts, float offset)
    {
        if (pts.Count < 2) return;
        var shifted = new Vector2[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[Math.Max(0, i - 1)];
            var b = pts[Math.Min(pts.Count - 1, i + 1)];
            var d = b - a;
            if (d.LengthSquared() < 1e-6f) { shifted[i] = pts[i]; continue; }
            d = Vector2.Normalize(d);
            // Right of a ground direction (x, z) seen from above with +z ahead.
            shifted[i] = pts[i] + new Vector2(d.Y, -d.X) * offset;
        }
        for (var i = 0; i < pts.Count; i++) pts[i] = shifted[i];
    }


    /// <summary>Moves each corner point outward along its bisector so that the trailer's wheels, which run inside
    /// the tractor's, keep to the road.</summary>
    static void WidenCorners(List<Vector2> pts, float most)
    {
        if (pts.Count < 3) return;
        var moved = new Vector2[pts.Count];
        for (var i = 1; i < pts.Count - 1; i++)
        {
            var a = Vector2.Normalize(pts[i] - pts[i - 1]);
            var b = Vector2.Normalize(pts[i + 1] - pts[i]);
            var cross = a.X * b.Y - a.Y * b.X;
            var turn = MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1f, 1f));
            if (turn < 0.2f) continue;
            var outward = Vector2.Normalize(a - b);
            moved[i] = outward * most * MathF.Min(1f, turn / 1.2f) * (cross == 0 ? 0 : 1);
        }
        for (var i = 1; i < pts.Count - 1; i++) pts[i] += moved[i];
    }
}
