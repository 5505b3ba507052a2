using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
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
public sealed class CameraDriveTests
{
    /// <summary>Seconds each view is kept before C switches to the next.</summary>
    const float ViewSeconds = 4f;
    const float Aspect = 16f / 9f;

    sealed class Drive
    {
        public int Frames, ChaseFrames, HitchedChaseFrames, HoodFrames, OrbitFrames, OtherFrames;
        public float FastestHitchedTurn;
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
            // The cab and the road 25 m ahead of it are in the picture.
            var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
            // Looking from the front (a solo truck reversing), or swinging round to it, the road ahead is behind the view.
            var ahead = !rig.LookingFromFront && MathF.Abs(MathUtil.DeltaAngle(rig.Yaw, MathUtil.YawOf(followed.DrawForward))) < 60f;
            foreach (var (what, local) in ahead
                         ? new[] { ("the cab", new Vector3(0, 2f, front - 1.2f)), ("the road 25 m ahead", new Vector3(0, 0, front + 25f)) }
                         : new[] { ("the cab", new Vector3(0, 2f, front - 1.2f)) })
                if (!InPicture(view, cam.FieldOfView, followed.DrawTransformPoint(local), out var at))
                    drive.Fault($"{where}: {what} is out of the picture at {at} (view yaw {rig.Yaw:0}, cab {MathUtil.YawOf(followed.DrawForward):0}, {Vector3.Distance(p, followed.DrawPosition):0.0} m from it, pull {rig.PullIn:0.00}, {vc.ForwardSpeed * 3.6f:0} km/h)");
            // Nothing of the rig itself hides the cab's roof or that road: seen over the trailer, not at its back.
            if (ahead)
                foreach (var (what, local) in new[] { ("the cab's roof", new Vector3(0, vc.profile.BodyHeight + 0.1f, front - 1.2f)), ("the road 25 m ahead", new Vector3(0, 0.05f, front + 25f)) })
                {
                    var target = followed.DrawTransformPoint(local);
                    var d = target - p;
                    hits.Clear();
                    f.Host.Physics.RaycastAll(p, d, d.Length() - 0.3f, PhysicsWorld.DefaultRaycastLayers, hits);
                    foreach (var h in hits)
                        if (IsOf(h.Collider, followed)) { drive.Fault($"{where}: {what} hidden by the rig's '{h.Collider.Object.Name}'"); break; }
                }
            if (vc.TrailerHitched)
            {
                drive.HitchedChaseFrames++;
                if (lastChase == rig && !float.IsNaN(lastYaw))
                    drive.FastestHitchedTurn = MathF.Max(drive.FastestHitchedTurn, MathF.Abs(MathUtil.DeltaAngle(lastYaw, rig.Yaw)) / dt);
                lastYaw = rig.Yaw;
                lastChase = rig;
            }
            else lastYaw = float.NaN;
        }
        drive.Fault(pilot.State == Haulwell.Game.Autopilot.AutopilotState.GaveUp ? $"the autopilot gave up: {pilot.Message}" : "");
        drive.Faults.RemoveAll(string.IsNullOrEmpty);
        return drive;
    }

    /// <summary>
    /// Levels 1 (a hitched trailer to a yard), 3 and 6 (a forklift yard): no camera is ever inside a solid box; the
    /// chase view of the truck always has the cab and the road 25 m ahead of it in the picture, and with the trailer
    /// hitched it never turns faster than 30°/s.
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
        Assert.True(d.FastestHitchedTurn <= 30.5f, $"level {level}: the hitched chase view turned at {d.FastestHitchedTurn:0.0} °/s");
    }
}
