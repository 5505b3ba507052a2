/*
 * Paints a square top-down picture of the roads, yards and route around a level. For collects the
 * route, chooses a square frame around it and keeps both; the Texture property runs Paint once and
 * holds on to the result. Paint fills an array of colours from back to front with Box, Segment and
 * Ring, which turn a distance to a shape's edge into coverage for Blend, then copies the array
 * into a texture. ToMap uses the same frame, so markers placed with it agree with the picture.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.World;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// A small map of the part of town a level plays in: the roads, paved yards and the level's route through its
/// waypoints and stops, north up. Drawn into a texture the first time a page shows it.
/// </summary>
public sealed class LevelMap
{
    /// <summary>
    /// Side of the square picture in pixels.
    /// </summary>
    public const int Pixels = 256;

    /// <summary>
    /// The corner of the frame with the lowest world X and Z, and the side length in world units.
    /// As both axes are flipped, this corner is the bottom right of the picture.
    /// </summary>
    readonly Vector2 _min;
    readonly float _size;
    readonly List<Vector3> _route;
    readonly int _number;
    Texture2D? _texture;

    LevelMap(int number, List<Vector3> route, Vector2 min, float size) { _number = number; _route = route; _min = min; _size = size; }

    /// <summary>The picture, drawn on first use.</summary>
    public Texture2D Texture => _texture ??= Paint(WorldLayout.Default);

    /// <summary>Where a world position lies on the map, 0..1 from the top-left.</summary>
    public Vector2 ToMap(Vector3 world) => new((_min.X + _size - world.X) / _size, (_min.Y + _size - world.Z) / _size);

    static readonly Color Ground = Color.FromHex(0x1E3326);
    static readonly Color Paved = Color.FromHex(0x2C3A40);
    static readonly Color Road = Color.FromHex(0x55616B);
    static readonly Color RoadEdge = Color.FromHex(0x3A444C);
    static readonly Color Route = Color.FromHex(0xF5A623);

    /// <summary>The route of a level: its start, then every arrow target in order.</summary>
    public static List<Vector3> RouteOf(LevelData data, LevelDescriptor level)
    {
        var route = new List<Vector3> { level.StartPlace.Position };
        foreach (var t in level.Arrow) route.Add(t.Position);
        // Stops that the arrow never points at are appended after its targets, so they are framed
        // and joined to the line too.
        foreach (var o in level.Objectives) if (!route.Contains(o.Place.Position)) route.Add(o.Place.Position);
        return route;
    }

    /// <summary>Frames a level's route with some town around it.</summary>
    public static LevelMap For(LevelData data, LevelDescriptor level)
    {
        var route = RouteOf(data, level);
        // The route holds at least the start, so these extremes are always replaced.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in route) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
        // The longer side plus 30 % and 60 units of margin, but at least 160. An extent of 200
        // gives 320; one of 50 gives 125 and is raised to 160.
        var size = MathF.Max(160f, MathF.Max(max.X - min.X, max.Y - min.Y) * 1.3f + 60f);
        var centre = (min + max) / 2;
        return new LevelMap(level.Number, route, centre - new Vector2(size / 2), size);
    }

    Texture2D Paint(WorldLayout world)
    {
        var origin = _min;
        var size = _size;
        var route = _route;

        var px = new Vector4[Pixels * Pixels];
        var fill = new Vector4(Ground.R, Ground.G, Ground.B, 1);
        Array.Fill(px, fill);
        // Pixels per world unit: a frame of 320 gives 0.8.
        var scale = Pixels / size;
        // P takes world to pixels and W is its exact inverse. A change to one must be made in the
        // other, and in ToMap, or yards and markers would shift against the roads.
        Vector2 P(Vector2 w) => new((origin.X + size - w.X) * scale, (origin.Y + size - w.Y) * scale);
        Vector2 W(Vector2 p) => new(origin.X + size - p.X / scale, origin.Y + size - p.Y / scale);

        foreach (var area in world.PavedAreas) Box(px, area.Area, P, W, scale, Paved);
        // The edges of all the roads go down before any surface; painted road by road, an edge
        // would cut across the roads it meets. The edge adds 1.2 pixels on each side.
        foreach (var road in world.Roads)
            for (var i = 1; i < road.Points.Count; i++)
                Segment(px, P(road.Points[i - 1]), P(road.Points[i]), road.Width * scale * 0.5f + 1.2f, RoadEdge);
        foreach (var road in world.Roads)
            for (var i = 1; i < road.Points.Count; i++)
                Segment(px, P(road.Points[i - 1]), P(road.Points[i]), MathF.Max(1.2f, road.Width * scale * 0.5f), Road);
        var ring = world.Roundabout;
        Ring(px, P(ring.Centre), ring.MidRadius * scale, MathF.Max(1.2f, ring.Width * scale * 0.5f), Road);

        for (var i = 1; i < route.Count; i++)
            Segment(px, P(new Vector2(route[i - 1].X, route[i - 1].Z)), P(new Vector2(route[i].X, route[i].Z)), 2.4f, Route);

        var texture = new Texture2D($"levelmap.{_number}", Pixels, Pixels) { Repeat = false, Filter = true };
        for (var y = 0; y < Pixels; y++)
            for (var x = 0; x < Pixels; x++)
            {
                var v = px[y * Pixels + x];
                texture.SetPixel(x, y, new Color(v.X, v.Y, v.Z, v.W));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Mixes the colour in by coverage and ignores pixels outside the picture, so callers need not
    /// clip exactly. The result stays opaque.
    /// </summary>
    static void Blend(Vector4[] px, int x, int y, Color c, float coverage)
    {
        if (x < 0 || y < 0 || x >= Pixels || y >= Pixels || coverage <= 0) return;
        ref var d = ref px[y * Pixels + x];
        var a = Math.Clamp(coverage, 0, 1) * c.A;
        d = new Vector4(d.X + (c.R - d.X) * a, d.Y + (c.G - d.Y) * a, d.Z + (c.B - d.Z) * a, 1);
    }

    /// <summary>
    /// Draws a line with round ends. Only the pixels of its clipped bounding box are visited, and a
    /// segment wholly outside is dropped early.
    /// </summary>
    static void Segment(Vector4[] px, Vector2 a, Vector2 b, float halfWidth, Color c)
    {
        var lo = Vector2.Min(a, b) - new Vector2(halfWidth + 1);
        var hi = Vector2.Max(a, b) + new Vector2(halfWidth + 1);
        if (hi.X < 0 || hi.Y < 0 || lo.X >= Pixels || lo.Y >= Pixels) return;
        int x0 = Math.Max(0, (int)lo.X), x1 = Math.Min(Pixels - 1, (int)hi.X);
        int y0 = Math.Max(0, (int)lo.Y), y1 = Math.Min(Pixels - 1, (int)hi.Y);
        var e = b - a;
        // The floor avoids a division by zero when both ends coincide; the segment then becomes a
        // dot.
        var len2 = MathF.Max(1e-6f, Vector2.Dot(e, e));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var t = Math.Clamp(Vector2.Dot(p - a, e) / len2, 0, 1);
                // Signed distance from the pixel's centre to the edge of the line, negative
                // inside. Coverage of 0.5 - d is full at -0.5, half on the edge and nothing at
                // 0.5, which smooths the edge over one pixel.
                var d = Vector2.Distance(p, a + e * t) - halfWidth;
                Blend(px, x, y, c, 0.5f - d);
            }
    }

    static void Ring(Vector4[] px, Vector2 centre, float radius, float halfWidth, Color c)
    {
        var r = radius + halfWidth + 1;
        for (var y = Math.Max(0, (int)(centre.Y - r)); y <= Math.Min(Pixels - 1, (int)(centre.Y + r)); y++)
            for (var x = Math.Max(0, (int)(centre.X - r)); x <= Math.Min(Pixels - 1, (int)(centre.X + r)); x++)
            {
                var d = MathF.Abs(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) - radius) - halfWidth;
                Blend(px, x, y, c, 0.5f - d);
            }
    }

    static void Box(Vector4[] px, Footprint f, Func<Vector2, Vector2> toMap, Func<Vector2, Vector2> toWorld, float scale, Color c)
    {
        var centre = toMap(f.Centre);
        // Half the diagonal in pixels, which holds the box at any yaw. Half extents of 30 by 40 at
        // a scale of 0.8 give 50 * 0.8 + 1 = 41.
        var reach = f.HalfExtents.Length() * scale + 1;
        if (centre.X + reach < 0 || centre.Y + reach < 0 || centre.X - reach >= Pixels || centre.Y - reach >= Pixels) return;
        for (var y = Math.Max(0, (int)(centre.Y - reach)); y <= Math.Min(Pixels - 1, (int)(centre.Y + reach)); y++)
            for (var x = Math.Max(0, (int)(centre.X - reach)); x <= Math.Min(Pixels - 1, (int)(centre.X + reach)); x++)
            {
                // Each pixel is taken back into the box's own axes, where the test is a plain
                // comparison with the half extents. The result is in world units, so it is scaled
                // to pixels before it becomes coverage.
                var local = WorldMath.WorldToLocal(f.Centre, f.Yaw, toWorld(new Vector2(x + 0.5f, y + 0.5f)));
                var q = Vector2.Abs(local) - f.HalfExtents;
                Blend(px, x, y, c, 0.5f - MathF.Max(q.X, q.Y) * scale);
            }
    }
}
