using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.World;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// Whole levels on the shipped map, played by the autopilot headless with fixed steps, the view switched between
/// chase, hood and orbit every few seconds: what every camera shows, frame by frame.
/// </summary>
[Collection(RunState.Name)]
public sealed class CameraDriveTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Seconds each view is kept before C switches to the next.</summary>
    const float ViewSeconds = 4f;
    const float Aspect = 16f / 9f;

    sealed class Drive
    {
        public int Frames, ChaseFrames, HitchedChaseFrames, HoodFrames, OrbitFrames, OtherFrames;
        public float BiggestJump, WidestOffBehind;
        public readonly List<string> Faults = [];
        public void Fault(string what) { if (Faults.Count < 12) Faults.Add(what); }
    }

    /// <summary>Every solid box of the scene, gathered again now and then (stations add trailers, boxes, forklifts).</summary>
    sealed class Solids(Scene scene)
    {
        readonly List<BoxCollider> _all = [];
        long _at = -1000;

        public IEnumerable<BoxCollider> Around(Vector3 p, long frame)
        {
            if (frame - _at >= 30)
            {
                _at = frame;
                _all.Clear();
                scene.FindAll(_all);
            }
            foreach (var c in _all)
            {
                if (c.IsTrigger || !c.IsLive) continue;
                var box = c.GetWorldBox();
                if (Vector3.DistanceSquared(box.Center, p) > box.HalfExtents.LengthSquared() + 1f) continue;
                yield return c;
            }
        }
    }

    static bool Inside(BoxCollider c, Vector3 p)
    {
        var b = c.GetWorldBox();
        var d = p - b.Center;
        return MathF.Abs(Vector3.Dot(d, b.AxisX)) < b.HalfExtents.X && MathF.Abs(Vector3.Dot(d, b.AxisY)) < b.HalfExtents.Y
               && MathF.Abs(Vector3.Dot(d, b.AxisZ)) < b.HalfExtents.Z;
    }

    static bool InPicture(SceneObject view, float fov, Vector3 point, out Vector2 at)
    {
        at = default;
        var d = Vector3.Transform(point - view.DrawPosition, Quaternion.Inverse(view.DrawRotation));
        if (d.Z < 0.3f) return false;
        var t = MathF.Tan(fov * MathUtil.Deg2Rad / 2);
        // The camera looks along +Z with up +Y and right −X.
        at = new Vector2(-d.X / (d.Z * t * Aspect), d.Y / (d.Z * t));
        return MathF.Abs(at.X) <= 0.97f && MathF.Abs(at.Y) <= 0.97f;
    }

    static SceneObject Root(SceneObject o) { while (o.Parent != null) o = o.Parent; return o; }

    static bool IsOf(Collider c, SceneObject? root)
    {
        if (root == null) return false;
        for (var o = c.Object; o != null; o = o.Parent) if (o == root) return true;
        return false;
    }

    static Drive Play(int level)
    {
        using var f = new LevelFixture(level, LevelSceneBuilder.GameSetup(), load: false);
        var pilot = Haulwell.Game.Autopilot.Autopilot.Attach(f.Host, WorldLayout.Default);
        pilot.HandBackOnInput = false;
        f.Load();
        var drive = new Drive();
        var solids = new Solids(f.Scene);
        var dt = f.Run.FrameTime;
        var switchEvery = (int)(ViewSeconds / dt);
        VehicleCamera? lastChase = null;
        var lastYaw = float.NaN;
        var maxFrames = (int)(9 * 60 / dt);
        var hits = new List<RaycastHit>();
        for (var frame = 0; frame < maxFrames && pilot.State == Haulwell.Game.Autopilot.AutopilotState.Driving && f.Host.ActiveScene?.BuildIndex == SceneIndex.Level; frame++)
        {
            f.Run.Frame();
            drive.Frames++;
            var scene = f.Host.ActiveScene;
            if (scene == null || scene.BuildIndex != SceneIndex.Level) break;
            var cam = Camera.FindActive(scene);
            if (cam == null) continue;
            var view = cam.Object;
            // The yard's camera keeps a disabled chase camera as its record of what it follows.
            var rig = view.GetComponentInParent<VehicleCamera>() is { Enabled: true } r ? r : null;
            if (rig != null && frame % switchEvery == switchEvery - 1) { rig.ChangeCamera(); lastYaw = float.NaN; continue; }
            var followed = rig?.playerCar;
            var p = view.DrawPosition;
            var where = $"level {level}, {frame * dt:0.00} s, {(rig != null ? rig.cameraMode.ToString() : view.Name)} at {p}";

            // No camera in anything solid: walls, racks, buildings, trunks, trailers, the rig itself (from outside).
            // From the cab, the cab's own boxes are round the eye.
            var inCab = rig is { cameraMode: CameraMode.Hood };
            foreach (var c in solids.Around(p, frame))
                if (Inside(c, p) && !(inCab && IsOf(c, followed)))
                    drive.Fault($"{where}: inside '{c.Object.Name}' of '{Root(c.Object).Name}' (following '{followed?.Name}', riding on '{view.Parent?.Name}' of '{(view.Parent != null ? Root(view.Parent).Name : "")}')");

            if (rig == null || followed == null || view != rig.GetComponentInChildren<Camera>()?.Object) { drive.OtherFrames++; lastYaw = float.NaN; continue; }
            switch (rig.cameraMode)
            {
                case CameraMode.Hood: drive.HoodFrames++; lastYaw = float.NaN; continue;
                case CameraMode.Orbit: drive.OrbitFrames++; lastYaw = float.NaN; continue;
            }
            drive.ChaseFrames++;
            var vc = followed.GetComponent<VehicleController>();
            if (vc == null || VehicleSettings.Of(f.Host).ForkControlsOn) { lastYaw = float.NaN; continue; }
            // The cab and the road 25 m ahead of it are in the picture; backing up, the ground behind the rig instead.
            var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
            var backing = rig.ReverseShare > 0.01f;
            var tail = vc.TrailerHitched
                ? vc.OwnTrailer!.Object.DrawTransformPoint(new Vector3(0, 0, vc.OwnTrailer.profile.KingpinToAxle + vc.OwnTrailer.profile.KingpinSetback - vc.OwnTrailer.profile.Length))
                : followed.DrawTransformPoint(new Vector3(0, 0, vc.profile.RearAxleZ - 1.5f));
            var sights = new List<(string, Vector3)> { ("the cab", followed.DrawTransformPoint(new Vector3(0, 2f, front - 1.2f))) };
            if (!backing) sights.Add(("the road 25 m ahead", followed.DrawTransformPoint(new Vector3(0, 0, front + 25f))));
            else if (rig.ReverseShare > 0.99f) sights.Add(("the ground 3 m behind the rig", tail - followed.DrawForward * 3f));
            foreach (var (what, point) in sights)
                if (!InPicture(view, cam.FieldOfView, point, out var at))
                    drive.Fault($"{where}: {what} is out of the picture at {at} (view yaw {rig.Yaw:0}, cab {MathUtil.YawOf(followed.DrawForward):0}, {Vector3.Distance(p, followed.DrawPosition):0.0} m from it, pull {rig.PullIn:0.00}, {vc.ForwardSpeed * 3.6f:0} km/h)");
            // Nothing of the rig itself hides the cab's roof or that road: seen over the trailer, not at its back.
            if (!backing)
                foreach (var (what, local) in new[] { ("the cab's roof", new Vector3(0, vc.profile.BodyHeight + 0.1f, front - 1.2f)), ("the road 25 m ahead", new Vector3(0, 0.05f, front + 25f)) })
                {
                    var target = followed.DrawTransformPoint(local);
                    var d = target - p;
                    hits.Clear();
                    f.Host.Physics.RaycastAll(p, d, d.Length() - 0.3f, PhysicsWorld.DefaultRaycastLayers, hits);
                    foreach (var h in hits)
                        if (IsOf(h.Collider, followed)) { drive.Fault($"{where}: {what} hidden by the rig's '{h.Collider.Object.Name}'"); break; }
                }
            // Behind the cab, never beside it, and turning smoothly.
            drive.WidestOffBehind = MathF.Max(drive.WidestOffBehind, MathF.Abs(BearingOffBehind(rig.Object, vc)));
            if (vc.TrailerHitched) drive.HitchedChaseFrames++;
            if (lastChase == rig && !float.IsNaN(lastYaw)) drive.BiggestJump = MathF.Max(drive.BiggestJump, MathF.Abs(MathUtil.DeltaAngle(lastYaw, rig.Yaw)));
            lastYaw = rig.Yaw;
            lastChase = rig;
        }
        drive.Fault(pilot.State == Haulwell.Game.Autopilot.AutopilotState.GaveUp ? $"the autopilot gave up: {pilot.Message}" : "");
        drive.Faults.RemoveAll(string.IsNullOrEmpty);
        return drive;
    }

    /// <summary>
    /// Levels 1 (a hitched trailer to a yard), 3 and 6 (a forklift yard): no camera is ever inside a solid box; the
    /// chase view of the truck always has the cab and the road 25 m ahead of it in the picture (backing up, the ground
    /// behind the rig), stays within a few degrees of straight behind the cab and never turns by more than 2° a frame.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Over_a_whole_level_every_camera_keeps_out_of_solids_and_the_chase_view_shows_the_cab_and_the_road(int level)
    {
        var d = Play(level);
        Assert.True(d.ChaseFrames > 300 && d.HoodFrames > 300 && d.OrbitFrames > 300,
            $"level {level}: {d.Frames} frames, chase {d.ChaseFrames}, hood {d.HoodFrames}, orbit {d.OrbitFrames}, other {d.OtherFrames}");
        Assert.True(d.Faults.Count == 0, string.Join("\n", d.Faults));
        if (level == 1) Assert.True(d.HitchedChaseFrames > 300, $"hitched chase frames {d.HitchedChaseFrames}");
        Assert.True(d.BiggestJump <= 2f, $"level {level}: the chase view turned {d.BiggestJump:0.00}° in one frame");
        Assert.True(d.WidestOffBehind <= 15f, $"level {level}: the chase view stood {d.WidestOffBehind:0.0}° off straight behind the cab");
    }

    /// <summary>Keys held for a while, as a player drives: W, S, A, D; G taps the gear first.</summary>
    readonly record struct Move(float Seconds, bool Gas, bool Brake, float Steer, bool Gear = false);

    /// <summary>Tight turns both ways, stops, gear changes and reversing with and without lock, in a small space.</summary>
    static readonly Move[] YardManoeuvres =
    [
        new(4f, true, false, -1f),
        new(1.5f, false, true, 0f),
        new(4f, true, false, 1f, Gear: true),   // reverse, wheel right
        new(1.5f, false, true, 0f),
        new(3f, true, false, 1f, Gear: true),   // forward, wheel right
        new(1.5f, false, true, 0f),
        new(4f, true, false, 0f, Gear: true),   // reverse, straight
        new(0.6f, true, false, -1f),            // reverse, a short correction
        new(1.5f, false, true, 0f),
        new(3f, true, false, -1f, Gear: true),  // forward, wheel left
        new(1f, false, false, 0f),
        new(1.5f, false, true, 1f),
    ];

    /// <summary>Backing straight off level 1's start, then with the wheel hard over among the trees, and away again.</summary>
    static readonly Move[] BackOffTheStart =
    [
        new(3.5f, true, false, 0f, Gear: true),
        new(1.5f, true, false, 1f),
        new(1.5f, false, true, 0f),
        new(3f, true, false, -1f, Gear: true),
    ];

    /// <summary>
    /// Level 1's drop-off yard with its trailer and level 2's truck park solo, on the shipped map: from the yard's way
    /// in, a player's tight turns, stops, gear changes and reversing. The chase view stays behind the cab all along
    /// (its bearing from the cab's front within a few degrees of straight behind: never a side or a front view, no
    /// flip on the gear change), no frame turns it by more than 2°, and it is never in anything solid or in a tree
    /// crown.
    /// </summary>
    [Theory]
    [InlineData(1, 6f)]
    [InlineData(1, -6f)]
    [InlineData(2, -12f)]
    [InlineData(1, float.NaN)] // where level 1 starts, among the trees, backing off it
    public void In_a_yard_and_a_truck_park_the_chase_view_stays_behind_the_cab_through_turns_reversing_and_gear_changes(int level, float along)
    {
        using var f = new LevelFixture(level, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        Assert.Equal(level == 1, vc.TrailerHitched);
        var spot = f.Container.GetChild(0);
        // On the spot's axis, facing the way in, a little inside the gate.
        var start = spot.TransformPoint(new Vector3(0, 0, along));
        var dir = spot.TransformPoint(Vector3.UnitZ) - spot.Position;
        if (!float.IsNaN(along)) TruckReset.PlaceRig(vc, new Vector3(start.X, f.Vehicle.Position.Y, start.Z), MathF.Atan2(dir.X, dir.Z));
        f.Run.Frames(3);
        var cam = f.Gp.vehicleCameraScript!;
        var fov = cam.GetComponentInChildren<Camera>()!.FieldOfView;
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
        var solids = new Solids(f.Scene);
        var blockers = f.Scene.FindFirst<ViewBlockers>();
        float widest = 0, biggestJump = 0, lastYaw = cam.Yaw;
        var faults = new List<string>();
        var frame = 0;
        float slowest = 0, fastest = 0;
        foreach (var m in float.IsNaN(along) ? BackOffTheStart : YardManoeuvres)
        {
            if (m.Gear) f.Run.Press(Key.G);
            f.Run.Hold(Key.W, m.Gas);
            f.Run.Hold(Key.S, m.Brake);
            f.Run.Hold(Key.A, m.Steer < 0);
            f.Run.Hold(Key.D, m.Steer > 0);
            for (var i = 0; i < m.Seconds / f.Run.FrameTime; i++, frame++)
            {
                f.Run.Frame();
                (slowest, fastest) = (MathF.Min(slowest, vc.ForwardSpeed * 3.6f), MathF.Max(fastest, vc.ForwardSpeed * 3.6f));
                var where = $"level {level}, {frame * f.Run.FrameTime:0.00} s, gear {vc.Gear}, {vc.ForwardSpeed * 3.6f:0.0} km/h, fold {(vc.TrailerHitched ? vc.OwnTrailer!.ArticulationDegrees : 0):0}°";
                var off = MathF.Abs(BearingOffBehind(cam.Object, vc));
                widest = MathF.Max(widest, off);
                var jump = MathF.Abs(MathUtil.DeltaAngle(lastYaw, cam.Yaw));
                biggestJump = MathF.Max(biggestJump, jump);
                lastYaw = cam.Yaw;
                if (off > 15f && faults.Count < 8) faults.Add($"{where}: the view stands {off:0}° off straight behind the cab");
                var view = cam.GetComponentInChildren<Camera>()!.Object;
                var p = view.DrawPosition;
                var cabAt = f.Vehicle.DrawTransformPoint(new Vector3(0, 2f, vc.profile.FrontAxleZ + vc.profile.FrontOverhang - 1.2f));
                if (!InPicture(view, fov, cabAt, out var on) && faults.Count < 8) faults.Add($"{where}: the cab is out of the picture at {on}");
                foreach (var c in solids.Around(p, frame))
                    if (Inside(c, p) && faults.Count < 8) faults.Add($"{where}: the camera is inside '{c.Object.Name}' of '{Root(c.Object).Name}'");
                if (blockers != null && blockers.Contains(p) && faults.Count < 8) faults.Add($"{where}: the camera is inside a tree crown at {p}");
            }
        }
        f.Run.Hold(Key.W, false);
        f.Run.Hold(Key.S, false);
        f.Run.Hold(Key.A, false);
        f.Run.Hold(Key.D, false);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(biggestJump <= 2f, $"level {level}: the view turned {biggestJump:0.00}° in one frame");
        // It did back up and drive forward, at a yard's pace.
        Assert.True(slowest < -3f && fastest > 5f, $"level {level}: between {slowest:0.0} and {fastest:0.0} km/h");
        output?.WriteLine($"level {level}: from {start} to {f.Vehicle.Position} (spot {spot.Position}), widest {widest:0.0}° off behind, biggest jump {biggestJump:0.00}°, {slowest:0.0}..{fastest:0.0} km/h");
    }

    /// <summary>Degrees the camera stands off the line straight behind the cab's front, seen from above.</summary>
    static float BearingOffBehind(SceneObject view, VehicleController vc)
    {
        var car = vc.Object;
        var front = car.DrawTransformPoint(new Vector3(0, 0, vc.profile.FrontAxleZ + vc.profile.FrontOverhang));
        var d = view.DrawPosition - front;
        return MathUtil.DeltaAngle(MathUtil.YawOf(car.DrawForward) + 180f, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg);
    }

    /// <summary>
    /// Where players lost the view: drifted off the road into the trees and the verge, and along building walls. On
    /// the shipped map near each of levels 1–3's starts, the rig is set on the road by a tree or a building and driven
    /// at it, turned away and backed off, as a player does. In every frame the chase camera is clear of every solid box
    /// (its whole near-plane sphere, not just its centre), outside every tree crown, and nothing solid, nor a crown the
    /// cab is not under, stands between it and the cab's roof: no view from inside a wall or a crown, nor from behind
    /// one.
    /// </summary>
    /// <summary>Whether the picture thins out leaves at <paramref name="leaf"/> seen from <paramref name="eye"/>: inside
    /// the core of the cone from the camera widening to the scene's see-through focus, as the renderer cuts it.</summary>
    static bool Thinned(RenderSettings rs, Vector3 eye, Vector3 leaf)
    {
        if (rs.SeeThroughFocus is not { } focus) return false;
        var axis = focus - eye;
        var rel = leaf - eye;
        var t = Math.Clamp(Vector3.Dot(rel, axis) / MathF.Max(axis.LengthSquared(), 1e-4f), 0f, 1f);
        var r = rs.SeeThroughRadius * (0.35f + 0.65f * t);
        return Vector3.Distance(rel, axis * t) < r * 0.6f;
    }

    /// <summary>Crowns this near the cab's roof may stand in the way of the view: it is under them.</summary>
    const float CrownAtTheCab = 3f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Off_the_road_among_trees_and_along_buildings_the_chase_view_is_never_in_or_behind_them(int level)
    {
        using var f = new LevelFixture(level, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        var cam = f.Gp.vehicleCameraScript!;
        var blockers = f.Scene.FindFirst<ViewBlockers>()!;
        var w = WorldLayout.Default;
        var home = new Vector2(f.Vehicle.Position.X, f.Vehicle.Position.Z);
        // Obstacles a drifting truck meets: trees and building walls a few metres off a road, nearest the start first.
        var spots = new List<(string What, Vector2 At)>();
        foreach (var t in w.Trees.OrderBy(t => Vector2.Distance(t.Position, home)))
        {
            var off = Vector2.Distance(w.NearestRoadPoint(t.Position).Point, t.Position);
            if (off > 5f && off < 12f) spots.Add(($"tree at {t.Position}", t.Position));
            if (spots.Count == 8) break;
        }
        var trees = spots.Count;
        foreach (var b in w.Boxes.Where(b => b.Solid && b.Kind is WorldBoxKind.Building or WorldBoxKind.Warehouse or WorldBoxKind.Office or WorldBoxKind.Shop or WorldBoxKind.Wall)
                     .OrderBy(b => Vector2.Distance(new Vector2(b.Centre.X, b.Centre.Z), home)))
        {
            // The point of its outline nearest a road.
            var c = new Vector2(b.Centre.X, b.Centre.Z);
            var road = w.NearestRoadPoint(c).Point;
            var off = b.Footprint.SignedDistance(road);
            var edge = road + Vector2.Normalize(c - road) * off;
            if (off > 4f && off < 14f) spots.Add(($"{b.Kind} at {c}", edge));
            if (spots.Count == trees + 6) break;
        }
        Assert.True(spots.Count >= 10, $"only {spots.Count} spots");
        var solids = new Solids(f.Scene);
        var faults = new List<string>();
        var hits = new List<RaycastHit>();
        var frame = 0;
        foreach (var (what, at) in spots)
        {
            var (road, dir) = w.NearestRoadPoint(at);
            var toObstacle = at - road;
            // Facing along the road, the obstacle on one side; the wheel turned towards it.
            var side = MathF.Sign(dir.X * toObstacle.Y - dir.Y * toObstacle.X);
            TruckReset.PlaceRig(vc, new Vector3(road.X, f.Vehicle.Position.Y, road.Y) - new Vector3(dir.X, 0, dir.Y) * 12f, MathF.Atan2(dir.X, dir.Y));
            f.Run.Frames(2);
            cam.ResetCamera();
            var towards = side > 0 ? Key.A : Key.D;
            var away = side > 0 ? Key.D : Key.A;
            (Key[] Keys, float Seconds, bool Gear)[] moves =
            [
                ([Key.W, towards], 5f, false),
                ([Key.W, away], 2f, false),
                ([Key.S], 1.5f, false),
                ([Key.W, away], 3f, true),   // backing off
                ([Key.S], 1.5f, false),
                ([Key.W], 0.1f, true),
            ];
            foreach (var (keys, seconds, gear) in moves)
            {
                if (gear) f.Run.Press(Key.G);
                foreach (var k in keys) f.Run.Hold(k, true);
                for (var i = 0; i < seconds / f.Run.FrameTime; i++, frame++)
                {
                    f.Run.Frame();
                    var view = cam.GetComponentInChildren<Camera>()!.Object;
                    var p = view.DrawPosition;
                    var where = $"level {level}, {what}, {vc.ForwardSpeed * 3.6f:0.0} km/h, camera at {p}";
                    if (faults.Count >= 10) continue;
                    if (ViewGuard.InSolid(f.Host.Physics, p, 0.3f, vc.Body)) faults.Add($"{where}: in '{f.Host.Physics.Overlap(p, 0.3f, PhysicsWorld.DefaultRaycastLayers, vc.Body)?.Object.Name}'");
                    var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
                    var roof = f.Vehicle.DrawTransformPoint(new Vector3(0, vc.profile.BodyHeight - 0.6f, front - 1.2f));
                    var d = roof - p;
                    // In leaves only when brought in right over a cab that stands in them too: they thin out there.
                    if (blockers.Contains(p, 0.2f) && !(d.Length() < CrownAtTheCab + 0.5f && Thinned(f.Scene.Render, p, p + Vector3.Normalize(d) * 0.5f)))
                        faults.Add($"{where}: in a tree crown {d.Length():0.0} m from the cab");
                    hits.Clear();
                    f.Host.Physics.RaycastAll(p, d, d.Length(), PhysicsWorld.DefaultRaycastLayers, hits);
                    foreach (var h in hits)
                        if (!IsOf(h.Collider, f.Vehicle) && !h.Collider.IsTrigger) { faults.Add($"{where}: '{h.Collider.Object.Name}' stands between it and the cab"); break; }
                    // A crown the cab stands under or against hides it from anywhere: the picture thins out the leaves on
                    // the line to the cab (and round it) instead. Elsewhere the camera keeps in front of crowns.
                    if (blockers.SphereCast(p, Vector3.Normalize(d), d.Length() - CrownAtTheCab, 0f, out var crown)
                        && !Thinned(f.Scene.Render, p, p + Vector3.Normalize(d) * crown))
                        faults.Add($"{where}: a tree crown {crown:0.0} m off hides the cab {d.Length():0.0} m off");
                }
                foreach (var k in keys) f.Run.Hold(k, false);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
