using System.Globalization;
using System.Numerics;
using System.Text;
using Haulwell.Game.Content.Data;

namespace Haulwell.Game.Content.World;

/// <summary>
/// Makes a level's arrow targets from the road graph: for each way between stations, a waypoint just inside the
/// yard's gate on the way out, one some way before each turn and one a few metres into the new road, points round
/// the roundabout, one at least every <see cref="MaxSpacing"/> metres, and one just inside the way in (a yard's gate,
/// a lot's or forecourt's front, a pump lane's mouth); then the station itself. The arrow points straight at each
/// target, so wherever the straight way between two of them would cross something solid, a point of the road between
/// them is put in. Forklift work needs no waypoints: the yard's own guide leads it.
/// </summary>
public sealed class ArrowPlanner(WorldLayout world)
{
    /// <summary>Metres before a turn its first waypoint stands, and after it the second.</summary>
    public const float BeforeTurn = 50f, AfterTurn = 8f;
    public const float MaxSpacing = 100f;
    /// <summary>Waypoints closer together than this along the way are one.</summary>
    public const float MinSpacing = 14f;
    /// <summary>How far ahead of the spot a yard's gate waypoint stands: in the gate, between the fence line and the road.</summary>
    public const float GateInside = 19.5f;
    public const float GateWidth = 24f;
    /// <summary>Half the width of the corridor that must stay clear between consecutive targets.</summary>
    public const float ClearHalfWidth = 1.5f;

    readonly RoutePlanner _planner = new(world);

    /// <summary>The arrow targets of <paramref name="level"/>, in the order the player meets them.</summary>
    public List<ArrowTarget> Plan(LevelDescriptor level)
    {
        var targets = new List<ArrowTarget>();
        var from = new GroundPose(Xz(level.StartPlace.Position), level.StartPlace.Yaw);
        GroundPose? truckAtYard = null;
        foreach (var o in level.Objectives)
        {
            var place = new GroundPose(Xz(o.Place.Position), o.Place.Yaw);
            switch (o.Station.Kind)
            {
                case StationKind.BoxLoading or StationKind.BoxUnloading:
                    // Usually the truck is already on the yard's spot (its trailer just dropped there); otherwise it
                    // drives there first. Then the forklift takes over.
                    if (truckAtYard is { } was) { from = was; truckAtYard = null; }
                    if (Vector2.Distance(from.Position, place.Position) > 5f) Leg(from, place, o.Station.Kind, targets);
                    truckAtYard = place;
                    from = place;
                    break;
                case StationKind.ForkliftParking:
                    break;
                default:
                    if (truckAtYard is { } yard) { from = yard; truckAtYard = null; }
                    Leg(from, place, o.Station.Kind, targets);
                    from = place;
                    break;
            }
            targets.Add(new ArrowTarget(ArrowTargetKind.Station, o.Place.Position, null, o.EntryIndex));
        }
        return targets;
    }

    void Leg(GroundPose from, GroundPose to, StationKind kind, List<ArrowTarget> targets)
    {
        var route = _planner.Plan(from.Position, from.Yaw, to.Position, ArriveYaw(to, kind));
        var points = new List<(float Along, Vector2 At, float? Width, float? Yaw)>();
        var outOf = world.Sites.FirstOrDefault(s => s.Yard.Contains(from.Position, 1f));
        var into = world.Sites.FirstOrDefault(s => s.Yard.Contains(to.Position, 1f));
        var length = route.Length;
        // Where the road part of the way starts and ends: past the way out, before the way in.
        var roadFrom = 0f;
        var roadTo = length;
        if (outOf != null)
        {
            var gate = outOf.Spot.ToWorld(new Vector2(0, GateInside));
            roadFrom = AlongNear(route, gate);
            points.Add((roadFrom, gate, GateWidth, outOf.Spot.Yaw));
        }
        else if (Front(from.Position) is { } front)
        {
            // Out of a forecourt, lot or depot: on out of the pump lane first, then across the open front.
            if (world.FuelStations.Any(f => f.Forecourt.Contains(from.Position, 1f)))
            {
                var lane = from.Position + from.Forward * LaneOut;
                points.Add((AlongNear(route, lane), lane, LaneWidth, from.Yaw));
            }
            roadFrom = AlongNear(route, front.At);
            points.Add((roadFrom, front.At, front.Width, WorldMath.YawOf(-front.Inward)));
        }
        Vector2? wayIn = null;
        float? wayInWidth = null, wayInYaw = null;
        if (into != null)
        {
            wayIn = into.Spot.ToWorld(new Vector2(0, GateInside));
            wayInWidth = GateWidth;
            wayInYaw = into.Spot.Yaw + 180f;
        }
        else if (Front(to.Position) is { } front)
        {
            // Across the open front of a forecourt, lot or depot; at a pump, then the mouth of its lane.
            wayIn = front.At;
            wayInWidth = front.Width;
            wayInYaw = WorldMath.YawOf(front.Inward);
            if (kind == StationKind.Refuelling)
            {
                var mouth = to.Position - to.Forward * LaneIn;
                points.Add((AlongNear(route, mouth), mouth, LaneWidth, to.Yaw));
            }
        }
        if (wayIn is { } w) roadTo = AlongNear(route, w);

        foreach (var t in route.Turns)
        {
            if (!t.IsTurn || t.Distance <= roadFrom + 1f || t.Distance >= roadTo - 1f) continue;
            if (t.Kind is RouteTurnKind.EnterLeft or RouteTurnKind.EnterRight) continue;
            if (t.Kind == RouteTurnKind.Roundabout)
            {
                AddAt(route, t.Distance - BeforeTurn, roadFrom, roadTo, points);
                continue;
            }
            AddAt(route, t.Distance - BeforeTurn, roadFrom, roadTo, points);
            AddAt(route, t.Distance + AfterTurn, roadFrom, roadTo, points);
        }
        // Round the roundabout: every 45° of the ring, and a few metres out of it.
        var ring = world.Roundabout;
        var onRing = false;
        for (var d = roadFrom; d <= roadTo; d += 2f)
        {
            var p = route.PointAt(d);
            var r = Vector2.Distance(p, ring.Centre);
            var inside = r <= ring.OuterRadius - 1f;
            if (inside && (!onRing || LastAngleGap(points, ring, p) >= 45f)) points.Add((d, p, null, null));
            if (!inside && onRing) AddAt(route, d + AfterTurn, roadFrom, roadTo, points);
            onRing = inside;
        }
        if (wayIn is { } wi) points.Add((roadTo, wi, wayInWidth, wayInYaw));
        points.Sort((a, b) => a.Along.CompareTo(b.Along));

        // Merge points closer than the spacing (keeping gates), then fill long stretches.
        var kept = new List<(float Along, Vector2 At, float? Width, float? Yaw)>();
        foreach (var p in points)
        {
            if (kept.Count > 0 && p.Along - kept[^1].Along < MinSpacing)
            {
                if (p.Width != null && kept[^1].Width == null) kept[^1] = p;
                continue;
            }
            kept.Add(p);
        }
        var start = (Along: 0f, At: from.Position);
        var filled = new List<(float Along, Vector2 At, float? Width, float? Yaw)>();
        var previous = start.Along;
        foreach (var p in kept.Append((length, to.Position, null, null)))
        {
            var gap = p.Along - previous;
            if (gap > MaxSpacing && previous >= roadFrom - 1f)
            {
                var n = (int)MathF.Ceiling(gap / MaxSpacing);
                for (var k = 1; k < n; k++) filled.Add((previous + gap * k / n, route.PointAt(previous + gap * k / n), null, null));
            }
            filled.Add(p);
            previous = p.Along;
        }
        filled.RemoveAt(filled.Count - 1);

        // Wherever the straight way between two targets is not clear, a road point between them.
        var chain = new List<(float Along, Vector2 At, float? Width, float? Yaw)> { (0f, from.Position, null, null) };
        chain.AddRange(filled);
        chain.Add((length, to.Position, null, null));
        // Plain waypoints stand on the road (a gate's, a front's or a pump lane's carry a width).
        chain.RemoveAll(p => p.Width == null && p.Along > 0f && p.Along < length && !world.IsOnRoad(p.At, -1f));
        for (var i = 0; i < chain.Count - 1 && chain.Count < 400; i++)
        {
            var (a, b) = (chain[i], chain[i + 1]);
            if (b.Along - a.Along < 4f || IsClear(a.At, b.At)) continue;
            // The road point nearest the middle of the two.
            var mid = (a.Along + b.Along) / 2f;
            float? best = null;
            for (var d = 0f; d < (b.Along - a.Along) / 2f - 1f && best == null; d += 1f)
                foreach (var c in new[] { mid - d, mid + d })
                    if (best == null && world.IsOnRoad(route.PointAt(c), -1f)) best = c;
            if (best is not { } at) continue;
            chain.Insert(i + 1, (at, route.PointAt(at), null, null));
            i--;
        }
        for (var i = 1; i < chain.Count - 1; i++)
        {
            var p = chain[i];
            // A plain waypoint's trigger lies along the road it stands on, the way the route runs there.
            var way = route.DirectionAt(p.Along);
            var road = world.NearestRoadPoint(p.At).Direction;
            // Round the roundabout the route's own way is the ring's.
            if (Vector2.Distance(p.At, world.Roundabout.Centre) <= world.Roundabout.OuterRadius + 2f) road = way;
            var yaw = p.Yaw ?? WorldMath.YawOf(Vector2.Dot(road, way) < 0f ? -road : road);
            targets.Add(new ArrowTarget(ArrowTargetKind.Waypoint, new Vector3(Round(p.At.X), 0f, Round(p.At.Y)), Normal(MathF.Round(yaw)), null, p.Width));
        }
    }

    /// <summary>Metres from the pump to the mouth of its lane on the way in and to its end on the way out; the lane's
    /// waypoints are this wide, so a rig lined up with any pump of the lane meets them.</summary>
    public const float LaneIn = 20f, LaneOut = 18f, LaneWidth = 16f;
    /// <summary>How far inside its open front a forecourt's, lot's or depot's front waypoint stands.</summary>
    public const float FrontInside = 7f;

    /// <summary>The waypoint across the open front of the forecourt, lot or depot holding <paramref name="p"/>: just
    /// inside where its gate meets the road, as wide as the front.</summary>
    (Vector2 At, float Width, Vector2 Inward)? Front(Vector2 p)
    {
        (Vector2 Gate, Footprint Area)? place =
            world.FuelStations.FirstOrDefault(f => f.Forecourt.Contains(p, 1f)) is { } f ? (f.Gate, f.Forecourt)
            : world.TruckLots.FirstOrDefault(l => l.Lot.Contains(p, 1f)) is { } l ? (l.Gate, l.Lot)
            : world.Depots.FirstOrDefault(d => d.Yard.Contains(p, 1f)) is { } d ? (d.Gate, d.Yard)
            : null;
        if (place is not { } pl) return null;
        var a = pl.Area;
        var ax = WorldMath.Forward(a.Yaw + 90f);
        var az = WorldMath.Forward(a.Yaw);
        var toCentre = a.Centre - pl.Gate;
        // The footprint's axis that points in from the gate, and the front's width across it.
        var (inward, across) = MathF.Abs(Vector2.Dot(toCentre, az)) >= MathF.Abs(Vector2.Dot(toCentre, ax))
            ? (az * MathF.Sign(Vector2.Dot(toCentre, az)), a.HalfExtents.X * 2f)
            : (ax * MathF.Sign(Vector2.Dot(toCentre, ax)), a.HalfExtents.Y * 2f);
        var width = Math.Clamp(MathF.Round(across), LevelData.MinWaypointWidth, LevelData.MaxWaypointWidth);
        return (pl.Gate + inward * FrontInside, width, inward);
    }

    /// <summary>Forward drop-off bays and parking bays are driven into facing the spot's way; others are left to the planner.</summary>
    float? ArriveYaw(GroundPose to, StationKind kind) =>
        kind is StationKind.Refuelling or StationKind.TruckParking ? to.Yaw
        : kind == StationKind.DropOff && !world.IsBackedInto(to.Position, to.Yaw) ? to.Yaw : null;

    static float LastAngleGap(List<(float Along, Vector2 At, float? Width, float? Yaw)> points, Roundabout ring, Vector2 p)
    {
        if (points.Count == 0) return 360f;
        var last = points[^1].At - ring.Centre;
        var here = p - ring.Centre;
        var a = MathF.Atan2(last.Y, last.X) - MathF.Atan2(here.Y, here.X);
        return MathF.Abs(MathF.IEEERemainder(a, 2f * MathF.PI)) * WorldMath.RadToDeg;
    }

    static void AddAt(Route route, float along, float from, float to, List<(float Along, Vector2 At, float? Width, float? Yaw)> points)
    {
        if (along <= from + MinSpacing / 2f || along >= to - MinSpacing / 2f) return;
        points.Add((along, route.PointAt(along), null, null));
    }

    /// <summary>How far along the route the point of it nearest <paramref name="p"/> is.</summary>
    static float AlongNear(Route route, Vector2 p)
    {
        var pts = route.Points;
        var best = float.MaxValue;
        var along = 0f;
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var ab = pts[i + 1] - pts[i];
            var l2 = ab.LengthSquared();
            var t = l2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - pts[i], ab) / l2, 0f, 1f);
            var d = Vector2.DistanceSquared(pts[i] + ab * t, p);
            if (d < best) { best = d; along = route.Distances[i] + t * MathF.Sqrt(l2); }
        }
        return along;
    }

    bool IsClear(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 0.5f) return true;
        var area = new Footprint((a + b) / 2f, new Vector2(ClearHalfWidth, len / 2f), WorldMath.YawOf(d / len));
        return !world.OverlapsSolid(area, 0.3f, 3.6f);
    }

    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    static float Round(float v) => MathF.Round(v * 100f) / 100f;

    static float Normal(float yaw) => yaw > 180f ? yaw - 360f : yaw <= -180f ? yaw + 360f : yaw;

    /// <summary>One arrow target as a line of the levels file.</summary>
    public static string Line(ArrowTarget t)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{ ");
        if (t.Kind == ArrowTargetKind.Station)
            return sb.Append("\"kind\": \"station\", \"entry\": ").Append(t.EntryIndex!.Value.ToString(c)).Append(" }").ToString();
        sb.Append("\"kind\": \"waypoint\", \"pos\": [").Append(t.Position.X.ToString(c)).Append(", 0, ").Append(t.Position.Z.ToString(c)).Append(']');
        if (t.Yaw is { } y) sb.Append(", \"yaw\": ").Append(y.ToString(c));
        if (t.Width is { } w) sb.Append(", \"width\": ").Append(w.ToString(c));
        return sb.Append(" }").ToString();
    }

    /// <summary>The levels file's text with the arrow lists of <paramref name="levels"/> replaced by
    /// <paramref name="arrows"/>; everything else is kept as written.</summary>
    public static string Rewrite(string json, IReadOnlyDictionary<int, IReadOnlyList<ArrowTarget>> arrows)
    {
        var lines = json.Replace("\r\n", "\n").Split('\n').ToList();
        var level = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var t = lines[i].Trim();
            if (t.StartsWith("\"label\":", StringComparison.Ordinal)) level++;
            if (!t.StartsWith("\"arrow\": [", StringComparison.Ordinal) || !arrows.TryGetValue(level, out var list)) continue;
            var indent = lines[i][..(lines[i].Length - lines[i].TrimStart().Length)] + "  ";
            var end = i;
            if (!t.EndsWith(']') && !t.EndsWith("],", StringComparison.Ordinal))
                while (end + 1 < lines.Count && !lines[end].TrimStart().StartsWith(']')) end++;
            var close = lines[end].Trim();
            var tail = close.EndsWith(',') ? "]," : "]";
            lines.RemoveRange(i, end - i + 1);
            var block = new List<string> { indent[..^2] + "\"arrow\": [" };
            for (var k = 0; k < list.Count; k++) block.Add(indent + Line(list[k]) + (k < list.Count - 1 ? "," : ""));
            block.Add(indent[..^2] + tail);
            lines.InsertRange(i, block);
            i += block.Count - 1;
        }
        return string.Join("\n", lines);
    }
}
