using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>The chase camera's views and the game's framing rules.</summary>
[Collection("Vehicles")]
public sealed class VehicleCameraTests : IDisposable
{
    readonly Yard _yard = new();
    readonly ITestOutputHelper _out;

    public VehicleCameraTests(ITestOutputHelper output) { _out = output; }
    public void Dispose() => _yard.Dispose();

    VehicleCamera Rig(VehicleController target)
    {
        var rig = new SceneObject("VehicleCamera");
        var cam = rig.AddComponent(new VehicleCamera());
        rig.AddChild("MainCamera").AddComponent(new Camera());
        _yard.Scene.Add(rig);
        cam.SetTarget(target.Object);
        _yard.Run.Frame();
        return cam;
    }

    static float Behind(VehicleCamera cam, SceneObject car)
    {
        var d = cam.Object.Position - car.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    [Theory]
    [InlineData(false, false, 0.5f)] // solo: half
    [InlineData(true, false, 1f)]    // trailer hitched: configured
    [InlineData(false, true, 1f)]    // forklift controls on: configured
    [InlineData(true, true, 1f)]
    public void Third_person_distance_and_height_follow_the_hitch_and_the_forklift_controls(bool hitched, bool fork, float share)
    {
        VehicleSettings.Of(_yard.Host).ForkControls = () => fork;
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, hitched ? TrailerProfile.CurtainSider : null);
        var cfg = vc.Object.GetComponent<VehicleCameraConfig>()!;
        var cam = Rig(vc);
        _yard.Drive(2);
        Assert.Equal(cfg.distance * share, cam.FollowDistance, 3);
        Assert.Equal(cfg.height * share, cam.FollowHeight, 3);
        Assert.True(Vector3.Dot(cam.Object.Position - vc.Object.Position, vc.Object.Forward) < 0, "behind the vehicle");
        if (fork)
        {
            // The forklift's view is exactly the framing rule's.
            Assert.Equal(cfg.distance * share, Behind(cam, vc.Object), 1);
            Assert.Equal(vc.Object.Position.Y + cfg.height * share, cam.Object.Position.Y, 1);
            return;
        }
        // A truck is framed from its cab's front over the whole rig: never nearer or lower than the rule says.
        Assert.True(Behind(cam, vc.Object) >= cfg.distance * share - 0.1f, $"{Behind(cam, vc.Object):0.0} m behind");
        Assert.True(cam.Object.Position.Y - vc.Object.Position.Y >= cfg.height * share - 0.1f, $"{cam.Object.Position.Y:0.0} m up");
    }

    [Fact]
    public void Hitching_moves_the_view_back_past_the_trailer_and_unhitching_brings_it_in_again()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var cam = Rig(vc);
        vc.OwnTrailer!.Object.SetActive(false);
        _yard.Drive(3);
        var solo = Behind(cam, vc.Object);
        Assert.InRange(solo, 10f, 16f);
        vc.OwnTrailer.Object.SetActive(true);
        _yard.Drive(3);
        var tail = vc.Object.InverseTransformPoint(vc.OwnTrailer.Object.TransformPoint(new Vector3(0, 0, TrailerProfile.CurtainSider.KingpinToAxle + TrailerProfile.CurtainSider.KingpinSetback - TrailerProfile.CurtainSider.Length)));
        Assert.True(Behind(cam, vc.Object) > -tail.Z + 8f, $"{Behind(cam, vc.Object):0.0} m behind, the trailer's tail {-tail.Z:0.0} m");
        vc.OwnTrailer.Object.SetActive(false);
        _yard.Drive(3);
        Assert.Equal(solo, Behind(cam, vc.Object), 1);
    }

    /// <summary>
    /// The chase view of a truck shows its cab and the road ahead of it over the trailer (the ground from about a
    /// dozen metres ahead of the cab when slow, so a bay's stop line shows as the cab nears it), for each trailer
    /// and without one, standing and driving.
    /// </summary>
    [Theory]
    [InlineData("curtain-sider", 0f, 13f)]
    [InlineData("curtain-sider", 30f, 19f)]
    [InlineData("container chassis", 0f, 13f)]
    [InlineData("none", 0f, 19f)]
    [InlineData("none", 30f, 25f)]
    public void The_chase_view_shows_the_cab_and_the_road_ahead_over_the_rig(string trailer, float kmh, float groundFrom)
    {
        var profile = trailer switch { "curtain-sider" => TrailerProfile.CurtainSider, "container chassis" => TrailerProfile.ContainerChassis, _ => null };
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, profile);
        var cam = Rig(vc);
        var fov = cam.Object.GetComponentInChildren<Camera>()!.FieldOfView;
        var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
        var checkedFrames = 0;
        _yard.Drive(kmh > 0 ? 8 : 2, () =>
        {
            if (kmh > 0) Yard.Cruise(vc, kmh / 3.6f);
            if (_yard.Host.Time.GameTime < 1.5) return;
            checkedFrames++;
            var car = vc.Object;
            var view = cam.Object;
            foreach (var (what, local) in new[]
                     {
                         ("the cab", new Vector3(0, 2f, front - 1.2f)), ("the cab's front", new Vector3(0, 0.5f, front)),
                         ("the road 20 m ahead", new Vector3(0, 0, front + 20)), ("the road 25 m ahead", new Vector3(0, 0, front + 25)),
                         ("the road 40 m ahead", new Vector3(0, 0, front + 40)),
                     })
                Assert.True(ViewCheck.Inside(view, fov, car.DrawTransformPoint(local)), $"{what} is out of the picture: {ViewCheck.Project(view, fov, car.DrawTransformPoint(local))}");
            // Nothing of the rig hides the cab's roof or the ground from here on.
            foreach (var local in new[] { new Vector3(0, vc.profile.BodyHeight + 0.1f, front - 1.2f), new Vector3(0, 0.05f, front + groundFrom), new Vector3(1.5f, 0.05f, front + groundFrom) })
            {
                var p = car.DrawTransformPoint(local);
                var d = p - view.Position;
                var hidden = _yard.Host.Physics.Raycast(view.Position, d, d.Length() - 0.3f, PhysicsWorld.DefaultRaycastLayers, out var hit);
                Assert.False(hidden, $"{local} hidden by '{(hidden ? hit.Collider.Object.Name : "")}' from {view.Position}");
            }
        });
        Assert.True(checkedFrames > 10);
        Assert.True(ViewCheck.Pitch(cam.Object) < cam.maxChasePitch, $"looking down at {ViewCheck.Pitch(cam.Object):0.0}°");
    }

    /// <summary>
    /// Weaving at a yard's pace (13 km/h, where full lock turns the cab fastest), a trailer swinging from side to side:
    /// the chase view stays close behind the cab all along (its bearing from the cab never more than a few degrees off
    /// straight behind, so the cab is never seen from the side), with no jump between two frames, and it has caught up
    /// once the truck runs straight again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Weaving_at_a_yard_pace_the_chase_view_stays_behind_the_cab_with_no_jump(bool hitched)
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, hitched ? TrailerProfile.CurtainSider : null);
        var cam = Rig(vc);
        _yard.Drive(6, () => Yard.Cruise(vc, 13 / 3.6f));
        float lastYaw = cam.Yaw, widest = 0, biggestJump = 0, carFastest = 0, lastCar = MathUtil.YawOf(vc.Object.DrawForward);
        float foldLo = 0, foldHi = 0;
        var dt = _yard.Run.FrameTime;
        var t = 0f;
        _yard.Drive(16, () =>
        {
            t += dt;
            // Full lock one way, then the other, every 2.5 s.
            Yard.Cruise(vc, 13 / 3.6f, t < 12 ? ((int)(t / 2.5f) % 2 == 0 ? 1 : -1) : 0);
            var carYaw = MathUtil.YawOf(vc.Object.DrawForward);
            carFastest = MathF.Max(carFastest, MathF.Abs(MathUtil.DeltaAngle(lastCar, carYaw) / dt));
            biggestJump = MathF.Max(biggestJump, MathF.Abs(MathUtil.DeltaAngle(lastYaw, cam.Yaw)));
            widest = MathF.Max(widest, MathF.Abs(BearingOffBehind(cam, vc.Object)));
            (lastYaw, lastCar) = (cam.Yaw, carYaw);
            if (hitched) { foldLo = MathF.Min(foldLo, vc.OwnTrailer!.ArticulationDegrees); foldHi = MathF.Max(foldHi, vc.OwnTrailer.ArticulationDegrees); }
        });
        Assert.True(carFastest > 30f, $"the cab turned at {carFastest:0} °/s at most");
        if (hitched) Assert.True(foldHi - foldLo > 20f, $"the trailer swung between {foldLo:0}° and {foldHi:0}°");
        Assert.True(widest <= 12f, $"the view was {widest:0.0}° off straight behind the cab");
        Assert.True(biggestJump <= 2f, $"the view turned {biggestJump:0.00}° in one frame");
        Assert.InRange(MathUtil.DeltaAngle(MathUtil.YawOf(vc.Object.Forward), cam.Yaw), -1f, 1f);
    }

    /// <summary>Degrees the camera stands off the line straight behind the cab's front, seen from above (0 straight
    /// behind, ±90 beside it, 180 in front).</summary>
    internal static float BearingOffBehind(VehicleCamera cam, SceneObject car)
    {
        var vc = car.GetComponent<VehicleController>()!;
        var front = car.DrawTransformPoint(new Vector3(0, 0, vc.profile.FrontAxleZ + vc.profile.FrontOverhang));
        var d = cam.Object.DrawPosition - front;
        var bearing = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        return MathUtil.DeltaAngle(MathUtil.YawOf(car.DrawForward) + 180f, bearing);
    }

    /// <summary>
    /// Reversing, solo, with a trailer or as the forklift, slow and faster, then stopping and driving on: the view stays
    /// behind the cab all along (no turn to the front, no flip at the gear change). Backing, it stands higher and
    /// looks down over the cab at the ground behind the rig, so that ground and the cab are both in the picture.
    /// </summary>
    [Theory]
    [InlineData(false, false, 3f)]
    [InlineData(false, false, 8f)]
    [InlineData(true, false, 4f)]
    [InlineData(false, true, 3f)]
    public void Reversing_keeps_the_view_behind_the_cab_and_shows_the_ground_behind_the_rig(bool hitched, bool fork, float reverseKmh)
    {
        VehicleSettings.Of(_yard.Host).ForkControls = () => fork;
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, hitched ? TrailerProfile.CurtainSider : null);
        var cam = Rig(vc);
        var fov = cam.Object.GetComponentInChildren<Camera>()!.FieldOfView;
        _yard.Drive(3, () => Yard.Cruise(vc, 6 / 3.6f));
        var forwardHeight = cam.Object.Position.Y;
        var forwardDown = ViewCheck.Pitch(cam.Object);
        var widest = 0f;
        var lastYaw = cam.Yaw;
        var biggestJump = 0f;
        void Watch()
        {
            widest = MathF.Max(widest, MathF.Abs(BearingOffBehind(cam, vc.Object)));
            biggestJump = MathF.Max(biggestJump, MathF.Abs(MathUtil.DeltaAngle(lastYaw, cam.Yaw)));
            lastYaw = cam.Yaw;
        }
        _yard.Drive(3, () => { vc.External = new DriveInput(0, 0, 1); Watch(); });
        vc.SemiAutomaticGear = true;
        vc.StartRoutine("ChangingGear", -1);
        _yard.Drive(1.5f, Watch);
        _yard.Drive(8, () => { Yard.Cruise(vc, reverseKmh / 3.6f); Watch(); });
        Assert.InRange(vc.ForwardSpeed * 3.6f, -reverseKmh - 0.5f, -reverseKmh + 0.5f);
        if (!fork)
        {
            Assert.True(cam.Object.Position.Y > forwardHeight + 0.5f, $"backing at {cam.Object.Position.Y:0.0} m up, {forwardHeight:0.0} m driving forward");
            var rigTail = hitched
                ? vc.OwnTrailer!.Object.DrawTransformPoint(new Vector3(0, 0, TrailerProfile.CurtainSider.KingpinToAxle + TrailerProfile.CurtainSider.KingpinSetback - TrailerProfile.CurtainSider.Length))
                : vc.Object.DrawTransformPoint(new Vector3(0, 0, vc.profile.RearAxleZ - 1.5f));
            var behind = rigTail - vc.Object.DrawForward * 3f;
            var cab = vc.Object.DrawTransformPoint(new Vector3(0, 2f, vc.profile.FrontAxleZ + vc.profile.FrontOverhang - 1.2f));
            foreach (var (what, p) in new[] { ("the ground 3 m behind the rig", behind), ("the cab", cab) })
                Assert.True(ViewCheck.Inside(cam.Object, fov, p), $"{what} is out of the picture at {ViewCheck.Project(cam.Object, fov, p)}");
            // A calm view from behind the cab, not one from overhead: tipped down a little more than driving forward,
            // with the cab in the middle band of the picture, under where the guidance arrow rides.
            var down = ViewCheck.Pitch(cam.Object);
            var cabAt = ViewCheck.Project(cam.Object, fov, cab)!.Value;
            _out.WriteLine($"{(hitched ? "rig" : "solo")}{(fork ? " (forklift controls)" : "")} backing at {reverseKmh} km/h: looks {down:0.0}° down ({forwardDown:0.0}° forward), cab at {cabAt}");
            Assert.True(down <= forwardDown + 12f, $"backing it looks {down:0.0}° down, {forwardDown:0.0}° driving forward");
            Assert.True(cabAt.Y < 0.3f, $"the cab at {cabAt} of the picture, up where the arrow rides");
        }
        // Stopping in reverse, then forward again.
        _yard.Drive(3, () => { vc.External = new DriveInput(0, 0, 1); Watch(); });
        vc.StartRoutine("ChangingGear", 0);
        _yard.Drive(1.5f, Watch);
        _yard.Drive(5, () => { Yard.Cruise(vc, 6 / 3.6f); Watch(); });
        Assert.True(widest <= 10f, $"the view stood {widest:0.0}° off straight behind the cab");
        Assert.True(biggestJump <= 2f, $"the view turned {biggestJump:0.00}° in one frame");
        // Always looking at the vehicle.
        var toCar = Vector3.Normalize(vc.Object.Position - cam.Object.Position);
        Assert.True(Vector3.Dot(cam.Object.Forward, toCar) > 0.8f);
    }

    /// <summary>
    /// A solo truck backing away from a wall or a building just in front of its nose: the view stays behind the truck,
    /// never over its roof, with the cab in the picture.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f)]   // a wall right at the nose
    [InlineData(3.5f, 12f)]  // a building a few metres off
    public void Reversing_away_from_something_close_in_front_the_view_never_ends_over_the_roof(float gap, float depth)
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
        _yard.Wall(new Vector3(0, 6f, front + gap + depth / 2), new Vector3(30, 12, depth));
        var cam = Rig(vc);
        var fov = cam.Object.GetComponentInChildren<Camera>()!.FieldOfView;
        _yard.Drive(1);
        vc.SemiAutomaticGear = true;
        vc.StartRoutine("ChangingGear", -1);
        _yard.Drive(1.5f);
        var over = 0;
        var blockedSeen = false;
        _yard.Drive(6, () =>
        {
            Yard.Cruise(vc, 8 / 3.6f);
            var local = vc.Object.InverseTransformPoint(cam.Object.Position);
            // Over the truck: inside its footprint (grown by a metre) and above it.
            if (MathF.Abs(local.X) < vc.profile.BodyWidth / 2 + 1 && local.Z < front + 1 && local.Z > front - vc.profile.BodyLength - 1) over++;
            var cab = vc.Object.DrawTransformPoint(new Vector3(0, 2f, front - 1.2f));
            Assert.True(ViewCheck.Inside(cam.Object, fov, cab), $"the cab is out of the picture: {ViewCheck.Project(cam.Object, fov, cab)}");
            if (vc.ForwardSpeed * 3.6f < -6 && -vc.Object.Position.Z + gap < 6f)
            {
                blockedSeen = true;
                Assert.True(Vector3.Dot(cam.Object.Position - vc.Object.Position, vc.Object.Forward) < 0, "in front of the truck");
            }
        });
        Assert.True(blockedSeen, "never reversed fast with the wall close");
        Assert.True(vc.ForwardSpeed * 3.6f < -6, $"reversing at {vc.ForwardSpeed * 3.6f:0.0} km/h");
        Assert.Equal(0, over);
    }

    /// <summary>
    /// Backed on full lock until the trailer stands against the cab: the chase view still shows the cab's roof over the
    /// folded trailer (nothing of the trailer in the way), the cab and the trailer's tail in the picture, so the
    /// player sees which way the rig is folded.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_jackknifed_rig_is_seen_from_above_with_the_cab_and_the_whole_trailer_in_the_picture(float steer)
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var cam = Rig(vc);
        var fov = cam.Object.GetComponentInChildren<Camera>()!.FieldOfView;
        var joint = vc.OwnTrailer!;
        _yard.Drive(1);
        vc.SemiAutomaticGear = true;
        vc.StartRoutine("ChangingGear", -1);
        _yard.Drive(1.5f);
        var t = _yard.DriveUntil(() => joint.AtArticulationLimit, 30, () => Yard.Cruise(vc, 5 / 3.6f, steer));
        Assert.False(float.IsNaN(t), $"folded only to {joint.ArticulationDegrees:0}°");
        _yard.Drive(3, () => vc.External = new DriveInput(0, 0, 1));
        var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
        var view = cam.Object;
        // A drawn cab's roof sits about half a metre under its solid box.
        var roof = vc.Object.TransformPoint(new Vector3(0, vc.profile.BodyHeight - 0.5f, front - 1.2f));
        var tail = joint.Object.TransformPoint(new Vector3(0, 2f, TrailerProfile.CurtainSider.KingpinToAxle + TrailerProfile.CurtainSider.KingpinSetback - TrailerProfile.CurtainSider.Length));
        foreach (var (what, p) in new[] { ("the cab's roof", roof), ("the trailer's tail", tail), ("the cab", vc.Object.TransformPoint(new Vector3(0, 2f, front - 1.2f))) })
            Assert.True(ViewCheck.Inside(view, fov, p), $"folded {joint.ArticulationDegrees:0}°: {what} is out of the picture at {ViewCheck.Project(view, fov, p)}");
        var hits = new List<RaycastHit>();
        _yard.Host.Physics.RaycastAll(view.Position, roof - view.Position, Vector3.Distance(roof, view.Position) - 0.3f, PhysicsWorld.DefaultRaycastLayers, hits);
        Assert.DoesNotContain(hits, h => h.Collider.AttachedBody?.Object == joint.Object);
    }

    static float Pitch(SceneObject view) => MathF.Asin(Math.Clamp(-view.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>
    /// A tree overhanging the cab, or a wall close behind it: the chase view may come in, but it keeps the horizon in
    /// the picture and the cab in view instead of tipping down to look at the rig from above.
    /// </summary>
    [Theory]
    [InlineData(Obstacle.TreeCrown, 3f)]  // over the back of the cab
    [InlineData(Obstacle.TreeCrown, 9f)]  // over the trailer's front
    [InlineData(Obstacle.TreeCrown, 14f)] // over the trailer's tail
    [InlineData(Obstacle.TreeCrown, 10.5f)] // over the trailer, far enough back to bring the view in
    [InlineData(Obstacle.Wall, 16.5f)]    // just behind the trailer
    public void Close_behind_the_cab_an_obstacle_never_tips_the_chase_view_to_a_view_from_above(Obstacle what, float behind)
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var cam = Rig(vc);
        _yard.Drive(2);
        var cfg = vc.Object.GetComponent<VehicleCameraConfig>()!;
        var normal = Pitch(cam.Object);
        var z = vc.Object.Position.Z;
        if (what == Obstacle.TreeCrown)
            _yard.Scene.CreateObject("Crowns").AddComponent(new ViewBlockers()).Add(new Vector2(1.5f, z - behind), 3.5f, 3f, 10f);
        else _yard.Wall(new Vector3(0, 6f, z - behind), new Vector3(30, 12, 0.3f));
        var fov = cam.Object.GetComponentInChildren<Camera>()!.FieldOfView;
        var steepest = 0f;
        _yard.Drive(3, () =>
        {
            var view = cam.Object;
            steepest = MathF.Max(steepest, Pitch(view));
            var toCab = Vector3.Normalize(vc.Object.DrawPosition + Vector3.UnitY * cfg.lookHeight - view.Position);
            var off = MathF.Acos(Math.Clamp(Vector3.Dot(toCab, view.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(off < fov / 2 - 4, $"{what}: the cab is {off:0.0}° off the middle of the view");
        });
        Assert.True(steepest <= cam.maxChasePitch + 0.5f, $"{what} {behind} m behind: looking down at {steepest:0.0}° (normally {normal:0.0}°)");
        // A crown over the cab is looked past: the view stays where it was.
        if (behind < 5) Assert.True(cam.PullIn > 0.95f, $"pulled in to {cam.PullIn:0.00} by a crown over the cab");
    }

    [Fact]
    public void The_wheel_zooms_the_chase_view_within_its_limits_and_keeps_its_angle()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var cfg = vc.Object.GetComponent<VehicleCameraConfig>()!;
        var cam = Rig(vc);
        _yard.Drive(2);
        var pitch = Pitch(cam.Object);
        // Measured from the cab's front, where the view is framed from.
        var front = vc.profile.FrontAxleZ + vc.profile.FrontOverhang;
        var back = Behind(cam, vc.Object) + front;
        var up = cam.Object.Position.Y - vc.Object.Position.Y;
        foreach (var (scroll, zoom) in new[] { (3f, MathF.Pow(0.9f, 3)), (20f, cam.chaseMinZoom), (-40f, cam.chaseMaxZoom) })
        {
            _yard.Host.Input.AddScroll(scroll);
            _yard.Drive(3);
            Assert.Equal(back * zoom, Behind(cam, vc.Object) + front, 1);
            Assert.Equal(up * zoom, cam.Object.Position.Y - vc.Object.Position.Y, 1);
            Assert.InRange(Pitch(cam.Object), pitch - 1, pitch + 1);
        }
    }

    [Fact]
    public void C_cycles_chase_hood_and_orbit_and_hood_view_hides_what_blocks_the_cab()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        var cab = vc.Object.AddChild("Cab");
        var driver = cab.AddChild("Driver");
        var hood = cab.AddChild("HoodCamera");
        hood.LocalPosition = new Vector3(0, 2.8f, 1.5f);
        vc.Object.GetComponent<VehicleCameraConfig>()!.hoodCamera = hood;
        var holder = _yard.Scene.CreateObject("Holder");
        var cam = Rig(vc);
        cam.Object.SetParent(holder);

        _yard.Run.Press(Key.C);
        Assert.Equal(CameraMode.Hood, cam.cameraMode);
        Assert.Same(hood, cam.Object.Parent);
        Assert.False(driver.ActiveSelf);
        _yard.Hold(Key.W, true);
        _yard.Drive(2);
        Assert.Equal(hood.Position, cam.Object.Position);

        _yard.Run.Press(Key.C);
        Assert.Equal(CameraMode.Orbit, cam.cameraMode);
        Assert.Null(cam.Object.Parent);
        Assert.True(driver.ActiveSelf, "the driver is back outside the hood view");

        _yard.Run.Press(Key.C);
        Assert.Equal(CameraMode.TPS, cam.cameraMode);
        // Reset into the chase view detaches the rig from whatever holds it.
        cam.Object.SetParent(holder);
        cam.ResetCamera();
        Assert.Null(cam.Object.Parent);
    }

    [Fact]
    public void With_the_forklift_controls_on_resets_leave_the_rig_in_place_and_nothing_hidden()
    {
        VehicleSettings.Of(_yard.Host).ForkControls = () => true;
        var vc = _yard.Forklift(Vector3.Zero);
        var seat = vc.Object.AddChild("Seat");
        var blocker = seat.AddChild("Driver");
        var hood = seat.AddChild("HoodCamera");
        vc.Object.GetComponent<VehicleCameraConfig>()!.hoodCamera = hood;
        var station = _yard.Scene.CreateObject("Station");
        var cam = Rig(vc);
        cam.Object.SetParent(station);
        cam.SetMode(CameraMode.TPS);
        Assert.Same(station, cam.Object.Parent);
        cam.SetMode(CameraMode.Hood);
        Assert.Same(station, cam.Object.Parent);
        Assert.True(blocker.ActiveSelf);
        _yard.Drive(0.5f);
        Assert.Equal(hood.Position, cam.Object.Position);
    }

    [Fact]
    public void Orbit_distance_follows_the_framing_rule_and_dragging_turns_the_view()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        var cfg = vc.Object.GetComponent<VehicleCameraConfig>()!;
        var cam = Rig(vc);
        cam.SetMode(CameraMode.Orbit);
        _yard.Drive(1);
        var look = vc.Object.Position + Vector3.UnitY * cfg.lookHeight;
        Assert.Equal(cfg.distance / 2, Vector3.Distance(cam.Object.Position, look), 1);
        var before = cam.Object.Position;
        _yard.Run.Drag(new Vector2(400, 360), new Vector2(700, 360));
        _yard.Drive(0.5f);
        Assert.True(cam.orbitX > 45, $"orbit {cam.orbitX}");
        Assert.True(Vector3.Distance(before, cam.Object.Position) > 2);
        Assert.Equal(cfg.distance / 2, Vector3.Distance(cam.Object.Position, look), 1);
        // The wheel zooms.
        _yard.Host.Input.AddScroll(3);
        _yard.Drive(2);
        Assert.True(Vector3.Distance(cam.Object.Position, look) < cfg.distance / 2 - 1);
        VehicleSettings.Of(_yard.Host).ForkControls = () => true;
        cam.orbitZoom = 1;
        _yard.Drive(2);
        Assert.Equal(cfg.distance, Vector3.Distance(cam.Object.Position, look), 1);
    }

    public enum Obstacle { Wall, Building, TreeCrown }

    /// <summary>Something appears from one frame to the next in the line from the truck to the chase camera, and goes
    /// again: from the next frame on the camera is in front of it (a view that eased in would look from inside it or
    /// from behind it meanwhile), and it eases back out gently.</summary>
    [Theory]
    [InlineData(Obstacle.Wall)]
    [InlineData(Obstacle.Building)]
    [InlineData(Obstacle.TreeCrown)]
    public void The_chase_view_pulls_in_in_front_of_what_stands_between_it_and_the_truck_and_eases_back_out(Obstacle what)
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        var cam = Rig(vc);
        cam.SetMode(CameraMode.TPS);
        _yard.Drive(2);
        var free = Behind(cam, vc.Object);
        // Well behind the truck, across the line to the camera; appears there all at once.
        var z = vc.Object.Position.Z - free * 0.55f;
        SceneObject? blocker = null;
        switch (what)
        {
            case Obstacle.Wall: blocker = _yard.Wall(new Vector3(0, 6f, z), new Vector3(30, 12, 0.3f)); break;
            case Obstacle.Building: blocker = _yard.Wall(new Vector3(0, 6f, z - 3), new Vector3(12, 12, 6)); break;
            case Obstacle.TreeCrown:
                var crowns = _yard.Scene.CreateObject("Crowns").AddComponent(new ViewBlockers());
                // A crown overhanging the road between the truck and the camera, its trunk well to the side.
                crowns.Add(new Vector2(0, z), 2f, 2.5f, 9f);
                break;
        }
        var blockerNearZ = what == Obstacle.Building ? z : z + (what == Obstacle.TreeCrown ? 2 : 0.15f);
        var frames = 0;
        var behindOnce = "";
        _yard.Drive(1.5f, () =>
        {
            // The first frame's spot was taken before the obstacle was there.
            if (frames++ > 0 && cam.Object.Position.Z <= blockerNearZ && behindOnce == "") behindOnce = $"frame {frames}: camera at {cam.Object.Position}";
        });
        Assert.True(behindOnce == "", $"{what}: behind or inside it, {behindOnce}");
        // In front of it: nearer the truck than the obstacle's near face, and seeing the truck through nothing.
        Assert.True(cam.Object.Position.Z > blockerNearZ + 0.3f, $"{what}: camera at {cam.Object.Position}, obstacle face at z {blockerNearZ}");
        Assert.False(_yard.Host.Physics.Raycast(cam.Object.Position, vc.Object.Position + Vector3.UnitY * 2 - cam.Object.Position,
            Vector3.Distance(cam.Object.Position, vc.Object.Position) - 2.5f, PhysicsWorld.DefaultRaycastLayers, out _));
        Assert.True(cam.PullIn < 0.7f, $"pulled in to {cam.PullIn}");

        // Gone again: back out, gently, to the full distance.
        if (blocker != null) blocker.Destroy();
        else _yard.Scene.FindFirst<ViewBlockers>()!.Object.Destroy();
        var back = new List<float>();
        _yard.Drive(3f, () => back.Add(Behind(cam, vc.Object)));
        for (var i = 1; i < back.Count; i++) Assert.True(back[i] - back[i - 1] < 0.35f, $"eased out by {back[i] - back[i - 1]:0.00} m in one frame");
        Assert.Equal(free, back[^1], 0);
    }

    [Fact]
    public void Pulled_in_over_a_hitched_trailer_the_view_rises_over_it_instead_of_into_it()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero, 0, TrailerProfile.CurtainSider);
        var cam = Rig(vc);
        _yard.Drive(2);
        // A tree crown over the trailer's back half: pulled in along the line to the cab, the camera would sit in the trailer.
        var axle = vc.OwnTrailer!.Object.Position.Z;
        var crowns = _yard.Scene.CreateObject("Crowns").AddComponent(new ViewBlockers());
        crowns.Add(new Vector2(0, axle - 2), 4f, 3.5f, 12f);
        var at = new List<Vector3>();
        _yard.Drive(2, () => at.Add(cam.Object.Position));
        var p = cam.Object.Position;
        // Not inside the trailer's body (between its walls, under its roof) nor the cab's.
        foreach (var body in new[] { vc.Object, vc.OwnTrailer.Object })
        {
            var parts = new List<Collider>();
            body.GetComponentsInChildren(parts);
            var local = body.InverseTransformPoint(p);
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            foreach (var c in parts.Where(c => !c.IsTrigger && c.AttachedBody?.Object == body))
            {
                var (a, b) = c.GetWorldBox().Bounds();
                lo = Vector3.Min(lo, body.InverseTransformPoint(a)); lo = Vector3.Min(lo, body.InverseTransformPoint(b));
                hi = Vector3.Max(hi, body.InverseTransformPoint(a)); hi = Vector3.Max(hi, body.InverseTransformPoint(b));
            }
            var inside = local.X > lo.X && local.X < hi.X && local.Y > lo.Y && local.Y < hi.Y && local.Z > lo.Z && local.Z < hi.Z;
            Assert.False(inside, $"camera at {p} is inside '{body.Name}' ({lo} to {hi})");
        }
        Assert.True(cam.PullIn < 0.8f, $"pulled in to {cam.PullIn}");
        // Never in the leaves on the way in.
        for (var i = 1; i < at.Count; i++) Assert.False(crowns.Contains(at[i]), $"frame {i}: camera in the crown at {at[i]}");
    }

    [Fact]
    public void The_orbit_view_stays_above_the_ground_and_in_front_of_a_wall_and_zooms_from_close_to_far()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        var cfg = vc.Object.GetComponent<VehicleCameraConfig>()!;
        var cam = Rig(vc);
        cam.SetMode(CameraMode.Orbit);
        var look = vc.Object.Position + Vector3.UnitY * cfg.lookHeight;
        // Dragged right down and zoomed right out: above the ground still.
        _yard.Run.Drag(new Vector2(640, 700), new Vector2(640, 100));
        _yard.Host.Input.AddScroll(-30);
        _yard.Drive(3);
        Assert.Equal(cam.orbitMinY, cam.orbitY);
        Assert.True(cam.Object.Position.Y >= cam.groundClearance - 1e-3f, $"camera at {cam.Object.Position}");
        var far = Vector3.Distance(cam.Object.Position, look);
        Assert.True(far > cfg.distance * 1.5f, $"zoomed out to {far:0.0} m");
        _yard.Host.Input.AddScroll(60);
        _yard.Drive(3);
        var close = Vector3.Distance(cam.Object.Position, look);
        Assert.True(close < cfg.distance * 0.2f, $"zoomed in to {close:0.0} m");

        // A yard wall behind the truck: the orbit view comes round to it and stays on the truck's side.
        _yard.Host.Input.AddScroll(-30);
        _yard.Wall(new Vector3(0, 1.5f, -9), new Vector3(30, 3, 0.4f));
        _yard.Drive(3);
        Assert.True(cam.Object.Position.Z > -8.8f, $"camera at {cam.Object.Position}");
    }

    [Fact]
    public void A_disabled_camera_stays_put()
    {
        var vc = _yard.Truck(VehicleProfile.Hauler420, Vector3.Zero);
        var cam = Rig(vc);
        cam.Enabled = false;
        var at = cam.Object.Position;
        _yard.Hold(Key.W, true);
        _yard.Drive(3);
        Assert.Equal(at, cam.Object.Position);
        cam.Enabled = true;
        _yard.Drive(1);
        Assert.NotEqual(at, cam.Object.Position);
    }
}
