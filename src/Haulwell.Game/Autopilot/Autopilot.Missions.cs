using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.World;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Autopilot;

/// <summary>A station's own frame on the ground: +z the way a vehicle standing on the spot faces, +x its right.</summary>
readonly record struct SpotFrame(Vector2 Origin, Vector2 Forward, Vector2 Right)
{
    public static SpotFrame Of(SceneObject o)
    {
        var f = new Vector2(o.Forward.X, o.Forward.Z);
        f = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : Vector2.UnitY;
        var r = new Vector2(o.Right.X, o.Right.Z);
        r = r.LengthSquared() > 1e-6f ? Vector2.Normalize(r) : new Vector2(f.Y, -f.X);
        return new SpotFrame(new Vector2(o.Position.X, o.Position.Z), f, r);
    }

    /// <summary>A point given across (x) and along (z) the spot.</summary>
    public Vector2 L(float x, float z) => Origin + Right * x + Forward * z;

    public Vector2 ToLocal(Vector2 p) => new(Vector2.Dot(p - Origin, Right), Vector2.Dot(p - Origin, Forward));
}

public sealed partial class Autopilot
{
    /// <summary>Attempts at one objective before the autopilot gives up.</summary>
    public const int ObjectiveTries = 3;
    /// <summary>Top speeds on the open road, m/s: about 40 km/h with a trailer, 50 without; the rig cannot take its corners from much faster.</summary>
    public const float TrailerSpeed = 11f, SoloSpeed = 14f;
    /// <summary>A yard's gate is this far ahead of its spot, on the road's centre line.</summary>
    const float YardGate = 26.5f;

    bool Advanced(int index) => GameConstantLocal.LevelCleared || (Objectives?.count ?? index) > index;

    IEnumerator Objective(StationHandeler station, int index)
    {
        var what = Describe(station);
        var spot = SpotFrame.Of(station.Object);
        _objectiveNow = $"objective {index + 1} ({what}) at {At(station.Object.Position)}";
        Note($"Objective {index + 1} of {Objectives?.ChildrenCount}: {what} at {At(station.Object.Position)}");
        var tried = new List<string>();
        for (var attempt = 1; attempt <= ObjectiveTries && !Advanced(index); attempt++)
        {
            if (attempt > 1) _tries++;
            var result = new Outcome();
            if (station.load || station.unLoad) yield return Yard(station, index, result);
            else if (station.parkFork) yield return ParkForklift(station, index, result);
            else
            {
                yield return FollowArrow(index, station);
                yield return TruckStation(station, spot, index, result);
            }
            yield return WaitFor(() => Advanced(index), 4f);
            if (Advanced(index)) break;
            tried.Add($"try {attempt}: {result.Why ?? "the step did not happen"}");
            Note($"{what}: {result.Why ?? "the step did not happen"}");
            if (GameConstantLocal.isEnd) break;
        }
        if (!Advanced(index) && !GameConstantLocal.isEnd)
            throw Fail($"Level {Level}, objective {index + 1} ({what}) at {At(station.Object.Position)}: gave up after {tried.Count} tries ({string.Join("; ", tried)})");
        // Mission steps hold the vehicle and swap cameras behind a fade; let it clear.
        yield return WaitFor(() => !FaderBusy(), 6f);
        if (station.fuel) yield return WaitFor(() => Truck?.GetComponent<VehicleController>() is { InputEnabled: true } && Driven() == Truck, 12f);
    }

    // ---- the arrow ---------------------------------------------------------------------------------------

    /// <summary>Drives along the roads through the arrow's waypoints while it points at one.</summary>
    IEnumerator FollowArrow(int index, StationHandeler station)
    {
        var skipped = new HashSet<int>();
        for (var guard = 0; guard < 40; guard++)
        {
            var arrow = Arrow;
            var target = arrow?.Objective();
            if (arrow == null || target == null || target.Tag != "ArrowPointer" || !target.ActiveInHierarchy || skipped.Contains(arrow.count)) yield break;
            var count = arrow.count;
            var truck = Truck;
            if (truck == null) yield break;
            var trailer = truck.GetComponent<VehicleController>()?.TrailerHitched == true;
            var goal = Xz(target.Position);
            // The arrow's waypoints inside a yard, lot or forecourt are for lining up by eye; the spot's own run-in
            // does that. A waypoint far off the way to the station is one the arrow was left behind on.
            var here = Xz(truck.Position);
            var spot = Xz(station.Object.Position);
            if (InsideFacility(goal) || Vector2.Distance(here, goal) + Vector2.Distance(goal, spot) > 1.25f * Vector2.Distance(here, spot) + 40f)
            {
                Note($"Arrow: waypoint {count + 1} at {At(target.Position)} is off the way; on to the station");
                yield break;
            }
            // A waypoint just missed (a turn overshot) is reached only by going round a block or two; the station
            // is the point of it, so on to the station instead.
            var lead = LeaveFacility(truck, goal);
            var probe = RouteOn(truck, lead, goal, trailer);
            var way = PathLength(here, lead) + PathLength(lead.Count > 0 ? lead[^1] : here, probe);
            if (probe.Count > 0 && way > 2.5f * Vector2.Distance(here, goal) + 60f)
            {
                Note($"Arrow: waypoint {count + 1} at {At(target.Position)} is {way:0} m away by road; on to the station");
                yield break;
            }
            var result = new Outcome();
            Note($"Arrow: waypoint {count + 1} at {At(target.Position)}");
            yield return DriveWithRetries(() =>
            {
                var path = LeaveFacility(truck, goal);
                var crawl = CrawlOut(truck, path);
                var route = RouteOn(truck, path, goal, trailer);
                path.AddRange(route);
                // The waypoint's volume spans the road: on through it in the lane.
                if (route.Count == 0) path.Add(goal);
                else
                {
                    var last = route.Count > 1 ? Vector2.Normalize(route[^1] - route[^2]) : FlatDir(truck.Forward);
                    var inLane = goal + Perp(last) * RoadRoutes.Lane;
                    path.Add(inLane);
                    path.Add(inLane + last * 6f);
                }
                Start(path, truck);
                return new Leg(path, MaxSpeed: trailer ? TrailerSpeed : SoloSpeed, Stop: false, Tolerance: 1f, Until: () => Arrow?.count != count, What: "to the arrow") { CrawlFor = crawl };
            }, result, 2);
            if (Arrow?.count == count)
            {
                Note("Arrow: waypoint not reached; going on to the station");
                skipped.Add(count);
            }
            if (Advanced(index)) yield break;
        }
    }

    static float PathLength(Vector2 from, List<Vector2> path)
    {
        var d = 0f;
        var last = from;
        foreach (var p in path) { d += Vector2.Distance(last, p); last = p; }
        return d;
    }

    /// <summary>Starts a path where the vehicle is, dropping leading points that lie behind it.</summary>
    static void Start(List<Vector2> path, SceneObject vehicle)
    {
        var p = Xz(vehicle.Position);
        var f = FlatDir(vehicle.Forward);
        while (path.Count > 1 && Vector2.Distance(path[0], p) < 12f && Vector2.Dot(path[0] - p, f) < 0) path.RemoveAt(0);
        path.Insert(0, p);
    }

    // ---- leaving a yard, lot or forecourt -------------------------------------------------------------------

    /// <summary>Points that take the truck from where it stands out to the road (empty when it is on the road).</summary>
    List<Vector2> LeaveFacility(SceneObject truck, Vector2 bound)
    {
        var p = Xz(truck.Position);
        var world = _roads.World;
        foreach (var site in world.Sites)
        {
            if (!site.Yard.Contains(p, 1f)) continue;
            var frame = new SpotFrame(site.Spot.Position, site.Spot.Forward, Perp(site.Spot.Forward));
            var local = frame.ToLocal(p);
            // Which way the road is taken at the gate: out through the far side of the gate from the turn, so the
            // trailer, which cuts inside the tractor, clears the end of the fence.
            var probe = _roads.Route(site.Gate, frame.Forward, bound, false);
            var ahead = probe.FirstOrDefault(q => Vector2.Distance(q, site.Gate) > 12f);
            var side = probe.Count == 0 ? 0f : MathF.Sign(Vector2.Dot(ahead - site.Gate, frame.Right));
            return [frame.L(-side * 6f, MathF.Max(local.Y + 4f, 10f)), frame.L(-side * 4f, 21f)];
        }
        foreach (var lot in world.TruckLots)
        {
            if (!lot.Lot.Contains(p, 1f)) continue;
            // Out through the open front of the lot, where its gate meets the road.
            var inward = Vector2.Normalize(lot.Lot.Centre - lot.Gate);
            return [lot.Gate + inward * 14f, lot.Gate + inward * 5f];
        }
        foreach (var fuel in world.FuelStations)
        {
            if (!fuel.Forecourt.Contains(p, 1f)) continue;
            // On out of the pump lane and clear of the canopy's pillars before heading for the gate.
            return [p + FlatDir(truck.Forward) * 16f, p + FlatDir(truck.Forward) * 30f];
        }
        return [];
    }

    /// <summary>How far from the start a leg that begins with <paramref name="lead"/> out of a facility is crawled:
    /// the lead and the turn onto the road after it.</summary>
    static float CrawlOut(SceneObject truck, List<Vector2> lead)
    {
        if (lead.Count == 0) return 0f;
        var d = Vector2.Distance(Xz(truck.Position), lead[0]);
        for (var i = 1; i < lead.Count; i++) d += Vector2.Distance(lead[i - 1], lead[i]);
        return d + 22f;
    }

    /// <summary>The road way on from the end of <paramref name="lead"/> (or from the truck), setting off the way the
    /// lead or the truck points.</summary>
    List<Vector2> RouteOn(SceneObject truck, List<Vector2> lead, Vector2 to, bool trailer)
    {
        var here = Xz(truck.Position);
        var from = lead.Count > 0 ? lead[^1] : here;
        var before = lead.Count > 1 ? lead[^2] : here;
        var heading = from - before;
        if (heading.LengthSquared() < 1f) heading = FlatDir(truck.Forward);
        return _roads.Route(from, Vector2.Normalize(heading), to, trailer);
    }

    bool InsideFacility(Vector2 p)
    {
        var world = _roads.World;
        return world.Sites.Any(s => s.Yard.Contains(p, 1f)) || world.FuelStations.Any(f => f.Forecourt.Contains(p, 1f))
            || world.TruckLots.Any(l => l.Lot.Contains(p, 1f));
    }

    /// <summary>The right of a ground direction (x, z), seen from above with +z ahead.</summary>
    static Vector2 Perp(Vector2 forward) => new(forward.Y, -forward.X);

    // ---- the truck's stations -----------------------------------------------------------------------------------

    IEnumerator TruckStation(StationHandeler station, SpotFrame spot, int index, Outcome result)
    {
        var truck = Truck;
        if (truck == null) { result.Why = "no truck"; yield break; }
        var c = truck.GetComponent<VehicleController>()!;
        if (!c.InputEnabled)
        {
            // Parked: the bay keeps the truck's controls off until the next station hands them back.
            yield return WaitFor(() => c.InputEnabled, 3f);
        }
        var trailer = c.TrailerHitched;
        if (station.parkTruck && IsParkedInLot(truck))
        {
            yield return Drive(new Leg(Straight(truck, 14f, reverse: true), Reverse: true, MaxSpeed: 3f, What: "out of the bay"), result);
        }
        bool Done() => Advanced(index) || FaderBusy() || (station.fuel && GameConstantLocal.pauseFuel);

        if (station.connect) yield return Hitch(truck, spot, index, result, Done);
        else if (station.disconnect) yield return DropOff(truck, spot, trailer, result, Done);
        else
        {
            // Refuelling lanes and parking bays: straight in along the spot's axis from the road in front.
            var far = ApproachLength(spot, station.fuel ? 40f : 30f);
            var entry = _roads.NearestRoad(spot.L(0, -far)).Point;
            yield return DriveWithRetries(() =>
            {
                var path = LeaveFacility(truck, entry);
                var crawl = CrawlOut(truck, path);
                path.AddRange(RouteOn(truck, path, entry, trailer));
                path.Add(spot.L(0, -far));
                path.Add(spot.L(0, -far * 0.45f));
                path.Add(spot.L(0, 2.5f));
                Start(path, truck);
                return new Leg(path, MaxSpeed: trailer ? TrailerSpeed : SoloSpeed, Tolerance: 0.3f, Until: Done, What: station.fuel ? "to the pump" : "to the bay") { SlowFor = far + 12f, SlowSpeed = 3.5f, CrawlFor = crawl };
            }, result);
        }
    }

    /// <summary>How far back along the spot's axis the ground stays paved (the straight run-in).</summary>
    float ApproachLength(SpotFrame spot, float most)
    {
        var world = _roads.World;
        for (var l = most; l > 10f; l -= 2f)
        {
            var ok = true;
            for (var s = 4f; s <= l && ok; s += 4f) ok = world.IsOnPavement(spot.L(0, -s), -1.5f);
            if (ok) return l;
        }
        return 10f;
    }

    bool IsParkedInLot(SceneObject truck)
    {
        var p = Xz(truck.Position);
        foreach (var lot in _roads.World.TruckLots)
            if (lot.Lot.Contains(p, 0f) && Vector2.Dot(FlatDir(truck.Forward), lot.Lot.Yaw == 0 ? Vector2.UnitY : WorldMath.Forward(lot.Lot.Yaw)) > 0.5f)
                return lot.BayPlaces.Any(b => Vector2.Distance(b.Position, p) < 4f);
        return false;
    }

    /// <summary>
    /// Backs the tractor onto the trailer waiting in a yard: on along the road past the gate, then back in a
    /// curve through the gate and straight down the spot's axis onto the kingpin.
    /// </summary>
    IEnumerator Hitch(SceneObject truck, SpotFrame spot, int index, Outcome result, Func<bool> done)
    {
        var gate = spot.L(0, YardGate);
        for (var attempt = 0; attempt < 2 && !done(); attempt++)
        {
            // Along the road in the way the truck arrives, past the gate.
            var path = LeaveFacility(truck, gate);
            var crawl = CrawlOut(truck, path);
            var route = RouteOn(truck, path, gate, false);
            path.AddRange(route);
            var arriving = route.Count >= 2 ? Vector2.Normalize(route[^1] - route[^2]) : _roads.NearestRoad(gate).Direction;
            // Along the road: the road runs across the spot's axis.
            var d = MathF.Abs(Vector2.Dot(arriving, spot.Right)) > 0.3f ? spot.Right * MathF.Sign(Vector2.Dot(arriving, spot.Right)) : spot.Right;
            const float radius = 10f;
            path.Add(gate - d * 4f);
            path.Add(gate + d * (radius + 8f));
            Start(path, truck);
            yield return DriveWithRetries(() => new Leg(path, MaxSpeed: SoloSpeed, Tolerance: 1f, What: "past the yard's gate") { SlowFor = 40f, CrawlFor = crawl }, result);
            if (done()) yield break;

            // Back in: a quarter circle from the road into the gate, then straight down onto the kingpin.
            var back = new List<Vector2> { Xz(truck.Position), gate + d * radius };
            var centre = gate + d * radius - spot.Forward * radius;
            for (var k = 1; k <= 6; k++)
            {
                var a = k / 6f * MathF.PI / 2f;
                back.Add(centre + spot.Forward * (radius * MathF.Cos(a)) - d * (radius * MathF.Sin(a)));
            }
            back.Add(spot.L(0, 8f));
            back.Add(spot.L(0, 0f));
            back.Add(spot.L(0, -3f));
            yield return Drive(new Leg(back, Reverse: true, MaxSpeed: 3f, Tolerance: 0.2f, Until: done, What: "back onto the trailer") { Look = 3.5f, LookPerSpeed = 0.5f }, result);
            if (done()) yield break;
            _tries++;
            // Pull out straight and try once more.
            var o = new Outcome();
            yield return Drive(new Leg([Xz(truck.Position), spot.L(0, 18f)], MaxSpeed: 3f, What: "pull out to retry"), o);
        }
    }

    /// <summary>
    /// Leaves the trailer in a yard with the tractor on the spot facing the gate and the trailer behind it: in
    /// through the gate, round the back of the yard, and up the spot's axis.
    /// </summary>
    IEnumerator DropOff(SceneObject truck, SpotFrame spot, bool trailer, Outcome result, Func<bool> done)
    {
        var world = _roads.World;
        var yaw = MathF.Atan2(spot.Forward.X, spot.Forward.Y) * 180f / MathF.PI;
        if (!world.IsBackedInto(spot.Origin, yaw) && world.Sites.FirstOrDefault(s => s.Yard.Contains(spot.Origin)) is { } site)
        {
            // A bay facing away from its gate: in through the gate and straight up the spot's axis.
            yield return DriveWithRetries(() =>
            {
                var path = LeaveFacility(truck, site.Gate);
                var crawl = CrawlOut(truck, path);
                path.AddRange(RouteOn(truck, path, site.Gate, trailer));
                var depth = Vector2.Dot(site.Gate - spot.Origin, -spot.Forward);
                for (var d = depth - 8f; d > 4f; d -= 8f) path.Add(spot.L(0, -d));
                path.Add(spot.L(0, 0f));
                path.Add(spot.L(0, 4f));
                Start(path, truck);
                return new Leg(path, MaxSpeed: trailer ? TrailerSpeed : SoloSpeed, Tolerance: 0.3f, Until: done, What: "into the yard") { Look = 5f, SlowFor = 130f, CrawlFor = crawl };
            }, result);
            yield break;
        }
        var gate = spot.L(0, YardGate);
        yield return DriveWithRetries(() =>
        {
            var path = LeaveFacility(truck, gate);
            var crawl = CrawlOut(truck, path);
            path.AddRange(RouteOn(truck, path, gate, trailer));
            Vector2[] loop =
            [
                spot.L(0, 22f), spot.L(4f, 13f), spot.L(10f, 2f), spot.L(12f, -12f), spot.L(12f, -26f), spot.L(9f, -36f),
                spot.L(0, -41f), spot.L(-9f, -36f), spot.L(-12f, -26f), spot.L(-9f, -16f), spot.L(-3f, -9f), spot.L(0, -5f),
                spot.L(0, 0f), spot.L(0, 4f),
            ];
            path.AddRange(loop);
            Start(path, truck);
            return new Leg(path, MaxSpeed: trailer ? TrailerSpeed : SoloSpeed, Tolerance: 0.3f, Until: done, What: "into the yard") { Look = 5f, SlowFor = 130f, CrawlFor = crawl };
        }, result);
    }

    // ---- the forklift -------------------------------------------------------------------------------------------

    sealed class Forks(StationHandeler yard)
    {
        public StationHandeler Yard => yard;
        public SceneObject? Forklift => yard.Forklift;
        public ForkInputControl? Control => Forklift?.GetComponent<ForkInputControl>();
        public float Height => Control?.fork?.LocalPosition.Y ?? 0f;

        /// <summary>How far ahead of the forklift's origin a carried box sits.</summary>
        public float Reach
        {
            get
            {
                var f = Forklift;
                var anchor = Control?.fork is { ChildCount: > 0 } fk ? fk.GetChild(0) : null;
                return f == null || anchor == null ? 1.5f : Vector3.Dot(anchor.Position - f.Position, f.Forward);
            }
        }
    }

    Leg ForkLeg(List<Vector2> path, bool reverse = false, float speed = 2.5f, float tolerance = 0.1f, Func<bool>? until = null, string what = "", float seconds = 60f) =>
        new(path, Reverse: reverse, MaxSpeed: speed, Tolerance: tolerance, Until: until, MaxSeconds: seconds, What: what) { Look = 2.5f, LookPerSpeed = 0.5f, StuckSeconds = 6f };

    /// <summary>A line ending at <paramref name="target"/> and running in along <paramref name="dir"/>.</summary>
    static List<Vector2> Line(Vector2 from, Vector2 target, Vector2 dir) => [from, target - dir * 60f, target];

    List<Vector2> LineFromHere(SceneObject v, Vector2 target, Vector2 dir)
    {
        var p = Xz(v.Position);
        var start = target - dir * MathF.Max(1f, Vector2.Dot(target - p, dir));
        return [p, start, target];
    }

    IEnumerator Hold(GameAction key, float seconds)
    {
        _holds.Add(key);
        yield return Wait(seconds);
        _holds.Remove(key);
        yield return null;
    }

    IEnumerator Lower(Forks f)
    {
        _holds.Add(GameAction.ForkDown);
        yield return WaitFor(() => f.Height <= ForkInputControl.LoweredHeight - 0.05f, 4f);
        yield return Wait(0.4f);
        _holds.Remove(GameAction.ForkDown);
        yield return Wait(0.3f);
    }

    IEnumerator Yard(StationHandeler yard, int index, Outcome result)
    {
        yield return WaitFor(() => yard.Forklift != null && Driven() == yard.Forklift && !FaderBusy(), 10f);
        if (yard.Forklift == null) { result.Why = "the yard has no forklift"; yield break; }
        var f = new Forks(yard);
        var s = SpotFrame.Of(yard.Object);
        var backZ = -38f;
        var o = new Outcome();
        var lift = yard.Forklift;
        Note($"Forklift: {(yard.load ? "loading" : "unloading")} {yard.objectToBeLoadedParent?.ChildCount} boxes");
        yield return Drive(ForkLeg([Xz(lift.Position), s.L(0, backZ)], reverse: true, tolerance: 0.4f, what: "forklift back"), o);
        var boxes = yard.objectToBeLoadedParent?.ChildCount ?? 0;
        for (var k = 0; k < boxes && !Advanced(index); k++)
        {
            var holder = yard.objectToBeLoadedParent!;
            if (holder.ChildCount == 0) break;
            // Unloading takes the box nearest the doors (the last made); loading the first on the ground.
            var box = yard.unLoad ? holder.GetChild(holder.ChildCount - 1) : holder.GetChild(0);
            var at = Xz(box.Position);
            var local = s.ToLocal(at);
            if (yard.load)
                yield return Drive(ForkLeg(LineFromHere(lift, s.L(local.X, backZ + 4f), s.Forward), tolerance: 0.5f, speed: 3f, what: "forklift to the box row"), o);
            var picked = new Outcome();
            for (var attempt = 0; attempt < 3 && box.Parent != f.Control!.fork; attempt++)
            {
                // Each try comes in slower and steadier than the last.
                var under = ForkLeg(LineFromHere(lift, at - s.Forward * f.Reach, s.Forward), speed: 2.5f - 0.7f * attempt, until: () => f.Control!.checkObject == 2, tolerance: 0.05f, what: $"forks under box {k + 1}");
                yield return Drive(under with { Look = 2.5f + 1.5f * attempt }, picked);
                Note($"Forks at box {k + 1}: touching {f.Control!.checkObject} pockets, forks at {f.Height:0.00} m, box local {s.ToLocal(Xz(box.Position))}, forklift local {s.ToLocal(Xz(lift.Position))} heading {Vector2.Dot(FlatDir(lift.Forward), s.Forward):0.000}, reach {f.Reach:0.00}");
                // High enough for the box to clear the ramp while the forklift is still on the flat.
                yield return Hold(GameAction.ForkUp, yard.load ? 1.3f : 0.6f);
                yield return WaitFor(() => box.Parent == f.Control!.fork, 2f);
                if (box.Parent == f.Control!.fork) break;
                _tries++;
                Note($"Box {k + 1} not lifted; backing off to try again");
                yield return Lower(f);
                yield return Drive(ForkLeg([Xz(lift.Position), s.L(local.X, backZ)], reverse: true, tolerance: 0.4f, what: "forklift back"), o);
            }
            if (box.Parent != f.Control!.fork) { result.Why = $"box {k + 1} at {At(box.Position)} could not be lifted"; yield break; }
            yield return Drive(ForkLeg([Xz(lift.Position), s.L(local.X, backZ)], reverse: true, tolerance: 0.4f, what: "forklift back with the box"), o);

            if (yard.load)
            {
                var bed = yard.Trailer?.GetComponent<TrailerHandler>()?.loadTrigger;
                if (bed == null) { result.Why = "the yard's trailer has no load bed"; yield break; }
                // The bed place the yard's guide marks: the front-most free one (clear of a flatbed's crates).
                var slot = yard.GetComponent<ForkGuide>()?.FreeSlot(bed);
                var setDown = slot is { } sl ? Xz(sl) : s.L(0, s.ToLocal(Xz(bed.Position)).Y + 4.5f - 1.9f * k);
                yield return Drive(ForkLeg(LineFromHere(lift, setDown - s.Forward * f.Reach, s.Forward), speed: 3f, seconds: 40f, what: "forklift up the ramp"), o);
                if (f.Control.loadInTruck != true)
                {
                    Note($"Box {k + 1}: not in the trailer's bed yet; on a little");
                    yield return Drive(ForkLeg(LineFromHere(lift, Xz(lift.Position) + s.Forward * 3f, s.Forward), speed: 1.5f, until: () => f.Control.loadInTruck, seconds: 10f, what: "forklift into the bed"), o);
                }
            }
            else
            {
                var marker = yard.objectsDropPoints is { } dp ? Enumerable.Range(0, dp.ChildCount).Select(dp.GetChild).FirstOrDefault(m => m.ActiveSelf) : null;
                if (marker == null) { result.Why = "no drop point is shown"; yield break; }
                yield return Drive(ForkLeg(LineFromHere(lift, Xz(marker.Position) - s.Forward * f.Reach, s.Forward), speed: 3f, what: "forklift to the drop point"), o);
            }
            yield return Lower(f);
            Note($"Box {k + 1} set down ({(box.Parent == f.Control.fork ? "still on the forks" : "off the forks")})");
            yield return Drive(ForkLeg([Xz(lift.Position), s.L(s.ToLocal(Xz(lift.Position)).X, backZ)], reverse: true, tolerance: 0.4f, what: "forklift back"), o);
            if (box.Parent == f.Control.fork) { result.Why = $"box {k + 1} stayed on the forks"; yield break; }
        }
        result.Ok = Advanced(index);
        if (!result.Ok) result.Why = "every box was moved but the objective did not advance";
    }

    IEnumerator ParkForklift(StationHandeler bay, int index, Outcome result)
    {
        var lift = Driven();
        var control = lift?.GetComponent<ForkInputControl>();
        if (lift == null || control == null) { result.Why = "no forklift on screen to park"; yield break; }
        var b = SpotFrame.Of(bay.Object);
        var yardObject = control.Station?.Object;
        var path = new List<Vector2> { Xz(lift.Position) };
        if (yardObject != null)
        {
            // Round the front of the yard's rack and the boxes set down beside the trailer, then up into the bay.
            var y = SpotFrame.Of(yardObject);
            var here = y.ToLocal(Xz(lift.Position));
            var side = MathF.Sign(y.ToLocal(b.Origin).X);
            if (here.Y < -24f) path.Add(y.L(0, MathF.Max(here.Y, -32f)));
            path.Add(y.L(0, -21.5f));
            path.Add(y.L(side * 9.5f, -19.5f));
            path.Add(b.L(0, -6f));
        }
        else path.Add(b.L(0, -8f));
        path.Add(b.L(0, 0.5f));
        yield return Drive(ForkLeg(path, speed: 3f, until: () => control.parkFork, what: "forklift into its bay"), result);
        yield return WaitFor(() => Advanced(index), 4f);
        yield return WaitFor(() => Driven() == Truck, 4f);
    }
}
