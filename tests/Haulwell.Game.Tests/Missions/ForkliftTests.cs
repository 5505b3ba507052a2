using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Missions;

/// <summary>The forklift at the real loading and unloading yards: lifter, carrying, setting down, counting, parking.</summary>
[Collection(RunState.Name)]
public sealed class ForkliftTests
{
    sealed class Yard : IDisposable
    {
        public readonly MissionFixture M;
        public readonly StationHandeler Station;
        public readonly SceneObject Forklift;
        public readonly ForkInputControl Fork;
        public readonly UiSlider Slider;

        public Yard(string entry, int boxes = 2, string next = "PF#1", Action? before = null)
        {
            M = new MissionFixture([entry, next, "PT#1"]);
            before?.Invoke();
            M.Ok();
            Station = M.Station(0);
            if (Station.load) Station.noOfObjectsToBeLoaded = boxes;
            Forklift = Station.Forklift!;
            Fork = Forklift.GetComponent<ForkInputControl>()!;
            Slider = M.Gp.lifterThrottle!.GetComponentInChildren<UiSlider>()!;
        }

        public float Height => Fork.fork!.LocalPosition.Y;
        public SceneObject Box(int i) => Station.objectToBeLoadedParent!.GetChild(i);
        public int BoxesLeft => Station.objectToBeLoadedParent!.ChildCount;

        /// <summary>Holds the forklift so that a carried box would sit at <paramref name="at"/>, facing <paramref name="yaw"/>.</summary>
        public void Put(Vector3 at, float yaw = 0f, int frames = 3)
        {
            var body = Forklift.GetComponent<Rigidbody>()!;
            body.IsKinematic = true;
            Forklift.Rotation = MathUtil.FromYawDegrees(yaw);
            var offset = Fork.fork!.GetChild(0).Position - Forklift.Position;
            // The forklift stands on the ground the box stands on.
            Forklift.Position = new Vector3(at.X - offset.X, at.Y, at.Z - offset.Z);
            M.Run.Frames(frames);
        }

        public void Under(SceneObject box) => Put(box.Position, MathUtil.YawOf(box.Forward));

        /// <summary>Moves the lifter slider, as a player drags it, and waits for the forks.</summary>
        public void Lift(float height)
        {
            Slider.Value = height;
            var target = Math.Clamp(height, Fork.minY.Y, Fork.maxY.Y);
            M.Run.RunUntil(() => MathF.Abs(Height - target) < 0.01f || (target <= Fork.minY.Y && Height <= ForkInputControl.LoweredHeight), 6f);
            M.Run.Frames(3);
        }

        public void Dispose() => M.Dispose();
    }

    [Fact]
    public void A_truck_level_after_a_forklift_level_frames_and_seats_the_camera_for_the_truck()
    {
        using var y = new Yard("L#1");
        Assert.True(GameConstantLocal.forkControls);

        // The next level, in the same process: a truck-only one from the shipped levels.
        var host = y.M.Host;
        var truckOnly = Level.Fixtures.LevelFixture.Shipped() with { Vehicles = () => Haulwell.Game.Content.Vehicles.VehicleTemplates.Trucks };
        host.Scenes.Register(SceneIndex.Level, SceneIndex.NameOf(SceneIndex.Level), s => Haulwell.Game.Content.Level.LevelSceneBuilder.Build(s, truckOnly));
        GameConstantLocal.LevelId = 2;
        host.Scenes.LoadNow(SceneIndex.Level);
        y.M.Run.Frame();

        Assert.False(GameConstantLocal.forkControls);
        var gp = host.ActiveScene!.FindFirst<Haulwell.Game.Level.GamePlay>()!;
        var truck = gp.Vehicle!;
        var cam = gp.vehicleCameraScript!;
        var cfg = truck.GetComponent<VehicleCameraConfig>()!;
        Assert.Equal(cfg.distance / 2, cam.FollowDistance);
        Assert.Equal(cfg.height / 2, cam.FollowHeight);

        cam.SetMode(CameraMode.Hood);
        var hood = cfg.hoodCamera!;
        Assert.Same(hood, cam.Object.Parent);
        Assert.False(hood.Parent!.GetChild(0).ActiveSelf);
        cam.SetMode(CameraMode.Orbit);
        cam.SetMode(CameraMode.TPS);
        Assert.Null(cam.Object.Parent);
    }

    [Fact]
    public void A_loading_yard_sets_up_its_forklift_boxes_trailer_and_controls()
    {
        using var y = new Yard("L#1");
        var s = y.Station;
        Assert.True(GameConstantLocal.forkControls);
        Assert.True(GameConstantLocal.pauseFuel);
        Assert.InRange(GameConstantLocal.activeContainer, 0, s.trailers.Length - 1);
        Assert.Equal(s.noOfObjectsToBeLoaded, GameConstantLocal.noOfLoadedObjects);
        Assert.False(y.M.Controller.InputEnabled);
        Assert.False(y.M.MainCamera.Enabled);
        Assert.True(y.M.Gp.lifterThrottle!.ActiveSelf);
        Assert.False(s.Object.GetChild(1).ActiveSelf);
        Assert.Same(y.Forklift, s.vehicleCameraScript!.playerCar);
        Assert.True(y.Forklift.GetComponent<VehicleController>()!.SemiAutomaticGear);
        var trailer = s.Trailer!.GetComponent<TrailerHandler>()!;
        Assert.True(trailer.slope!.ActiveSelf && trailer.openedDoors!.ActiveSelf && !trailer.closedDoors!.ActiveSelf);
        Assert.False(trailer.centerColliders!.ActiveSelf);
        Assert.False(trailer.wrongSideColliders!.ActiveSelf);
        Assert.True(trailer.loadTrigger!.ActiveSelf);
        var places = s.objectToBeLoadedPositions!;
        for (var i = 0; i < s.noOfObjectsToBeLoaded; i++)
        {
            Assert.True(Vector3.Distance(places.GetChild(i).Position, y.Box(i).Position) < 0.01f);
            Assert.True(y.Box(i).GetChild(0).ActiveSelf);
        }
    }

    [Fact]
    public void One_prong_under_a_box_never_lifts_it_and_the_count_stops_at_two()
    {
        using var y = new Yard("L#1");
        var box = y.Box(0);
        // Shifted sideways by a prong's spacing: one prong in one pocket.
        y.Put(box.Position + box.Right * 0.38f, MathUtil.YawOf(box.Forward));
        Assert.Equal(1, y.Fork.checkObject);
        y.Lift(0.5f);
        Assert.Same(y.Station.objectToBeLoadedParent, box.Parent);

        // Two boxes on one spot: four pockets touched, the count still 2.
        y.Lift(-0.2f);
        y.Box(1).Position = box.Position;
        y.Under(box);
        Assert.Equal(2, y.Fork.checkObject);
    }

    [Fact]
    public void Loading_two_boxes_counts_the_first_and_completes_on_the_second()
    {
        // Truck parking next, which leaves the fuel running (a forklift bay would pause it again).
        using var y = new Yard("L#1", next: "PT#1");
        var log = y.M.Host.Log;
        var s = y.Station;
        var bed = s.Trailer!.GetComponent<TrailerHandler>()!.loadTrigger!;
        for (var n = 0; n < 2; n++)
        {
            var box = y.Box(0);
            y.Under(box);
            Assert.Equal(2, y.Fork.checkObject);
            y.Lift(0.4f);
            Assert.Same(y.Fork.fork, box.Parent);
            Assert.Equal(y.Fork.fork!.GetChild(0).LocalPosition, box.LocalPosition);

            // Into the trailer's bed, then down.
            y.Put(bed.Position with { Y = 1.2f } + new Vector3(0, 0, 2.5f - 2f * n));
            Assert.True(y.Fork.loadInTruck);
            y.Lift(-0.2f);
            // Clamped at the bottom each step, then eased past it a little: lowered.
            Assert.InRange(y.Height, -0.15f, ForkInputControl.LoweredHeight);
            Assert.Same(s.Object, box.Parent);
            Assert.False(box.GetChild(0).ActiveSelf);
            Assert.False(y.Fork.loadInTruck);
            // A box in the trailer can still be picked up.
            Assert.Equal(BoxNames.Pickable, box.Tag);
            if (n == 0)
            {
                Assert.Equal(1, log.Count("Goods Loaded"));
                Assert.Equal(0, y.M.Objectives.count);
                Assert.True(GameConstantLocal.pauseFuel);
                // Out of the trailer before the next box.
                y.Put(new Vector3(30, 0, -60));
            }
        }
        Assert.Equal(1, log.Count("All Goods Loaded"));
        Assert.Equal(1, y.M.Objectives.count);
        Assert.Equal(1, y.M.Arrow.count);
        Assert.False(GameConstantLocal.pauseFuel);
        Assert.Equal(2, GameConstantLocal.noOfLoadedObjects);
        var arrow = s.vehicleCameraScript!.Object.GetComponentInChildren<Camera>(includeHidden: true)!.Object.GetChild(0);
        Assert.True(arrow.ActiveSelf);
        Assert.NotNull(arrow.GetComponent<Haulwell.Game.Level.ArrowScript>()!.tObjectives);
    }

    [Fact]
    public void The_loading_yard_marks_each_box_then_the_trailer_and_says_each_step()
    {
        using var y = new Yard("L#1", next: "PT#1");
        var s = y.Station;
        var guide = s.GetComponent<ForkGuide>()!;
        var banner = y.M.Scene.FindFirst<StationHintBanner>()!;
        var yardArrow = s.vehicleCameraScript!.Object.GetComponentInChildren<Camera>(includeHidden: true)!.Object.GetChild(0);
        var trigger = s.Trailer!.GetComponent<TrailerHandler>()!.loadTrigger!;
        var total = y.BoxesLeft;
        Assert.True(total >= 2);
        for (var n = 0; n < total; n++)
        {
            y.M.Run.Seconds(ForkGuide.MessageSeconds + 0.2f);
            // The box to take: ringed on the ground, a chevron over it, the yard's arrow turned to it.
            Assert.Equal(ForkStep.TakeBox, guide.Step);
            var box = guide.TargetBox!;
            Assert.Same(s.objectToBeLoadedParent, box.Parent);
            Assert.True(guide.BoxMark!.ActiveInHierarchy);
            Assert.True(Vector3.Distance(guide.BoxMark.Position, box.Position) < 0.01f);
            Assert.True(guide.Pointer!.ActiveInHierarchy);
            Assert.True(yardArrow.ActiveSelf);
            // Not yet on the line into the pallet: the arrow leads first to a point on it, behind the pallet's end.
            Assert.Same(guide.ApproachMark, yardArrow.GetComponent<Haulwell.Game.Level.ArrowScript>()!.target);
            var lead = guide.ApproachMark!.Position - box.Position;
            Assert.Equal(0.6f - ForkGuide.TipsIn + ForkGuide.PalletApproach, MathF.Abs(Vector3.Dot(lead, box.Forward)), 1);
            Assert.Equal(0f, Vector3.Dot(lead, box.Right), 1);
            Assert.Equal("Drive the forks under the box and raise them (Page Up)", banner.Shown);

            y.Under(box);
            y.Lift(0.4f);
            Assert.Same(y.Fork.fork, box.Parent);
            Assert.Equal("Box picked up", banner.Shown);
            y.M.Run.Seconds(ForkGuide.MessageSeconds + 0.2f);
            Assert.Equal(ForkStep.CarryToTrailer, guide.Step);
            // Where it goes, and (carried this low, in reach of the ramp) how high to carry it there.
            Assert.Contains(banner.Shown, new[] { ForkGuide.ToTrailerText, "Raise the forks to 1.4 m to clear the ramp (Page Up)" });
            Assert.False(guide.BoxMark.ActiveInHierarchy);
            Assert.True(guide.PlaceMark!.ActiveInHierarchy);

            // Where the guide points is where the load volume counts: the box set down there is loaded.
            // A free place each time: never on the box set down before.
            var slot = guide.SlotMark!.Position;
            Assert.All(s.Object.Children.Where(c => c.Tag == BoxNames.Pickable && c != box), b => Assert.True(Vector3.Distance(b.Position with { Y = 0 }, slot with { Y = 0 }) > 1.2f));
            y.Put(slot);
            Assert.True(y.Fork.loadInTruck);
            Assert.Equal(ForkStep.LowerInTrailer, guide.Step);
            Assert.Equal("Lower the box (Page Down) inside the marked spot", banner.Shown);
            y.Lift(-0.2f);
            Assert.Same(s.Object, box.Parent);
            Assert.Equal($"Box loaded: {n + 1} of {total}", banner.Shown);
            Assert.Equal(n + 1, guide.Done);
            y.Put(new Vector3(30, 0, -60));
        }
        // All in: the marks go and the level's arrow takes over the yard's.
        Assert.Equal(ForkStep.None, guide.Step);
        Assert.False(guide.Pointer!.ActiveInHierarchy);
        Assert.False(guide.PlaceMark!.ActiveInHierarchy);
        Assert.NotNull(yardArrow.GetComponent<Haulwell.Game.Level.ArrowScript>()!.tObjectives);
        Assert.True(yardArrow.ActiveSelf);
        y.M.Run.Seconds(ForkGuide.MessageSeconds + 0.2f);
        Assert.Null(banner.Shown);
    }

    [Fact]
    public void The_trailer_mark_covers_the_load_volume_and_reaches_the_ramp_foot()
    {
        using var y = new Yard("L#1");
        var s = y.Station;
        var guide = s.GetComponent<ForkGuide>()!;
        y.Under(y.Box(0));
        y.Lift(0.4f);
        var trigger = s.Trailer!.GetComponent<TrailerHandler>()!.loadTrigger!;
        var volume = trigger.GetComponent<BoxCollider>()!;
        var mesh = guide.PlaceMark!.GetComponent<MeshRenderer>()!.Mesh!;
        var (lo, hi) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var v in mesh.Positions) { var w = guide.PlaceMark.TransformPoint(v); lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w); }
        var vlo = trigger.TransformPoint(volume.Center - volume.Size / 2);
        var vhi = trigger.TransformPoint(volume.Center + volume.Size / 2);
        // The spot's outline is the volume's footprint on the bed.
        Assert.True(lo.X <= Math.Min(vlo.X, vhi.X) + 0.01f && hi.X >= Math.Max(vlo.X, vhi.X) - 0.01f);
        Assert.Equal(Math.Max(vlo.Z, vhi.Z), hi.Z, 2);
        // The ramp's foot, on the ground behind the trailer, is marked too.
        var ramp = s.Trailer!.GetComponent<TrailerHandler>()!.slope!.FindDeep("RampSolid")!;
        Assert.True(lo.Z < ramp.Position.Z - 1f, $"mark ends at z {lo.Z}, ramp at {ramp.Position.Z}");
        Assert.InRange(lo.Y, -0.1f, 0.2f);
        // The place to set the box down is in the bed, inside the volume.
        Assert.True(guide.SlotMark!.ActiveInHierarchy);
        var slot = guide.SlotMark.Position;
        Assert.InRange(slot.Z, Math.Min(vlo.Z, vhi.Z), Math.Max(vlo.Z, vhi.Z));
        Assert.InRange(slot.X, Math.Min(vlo.X, vhi.X), Math.Max(vlo.X, vhi.X));
        Assert.Equal(Math.Min(vlo.Y, vhi.Y), slot.Y, 2);
    }

    /// <summary>World bounds of a box collider (the yards stand square to the map, so corners bound it tightly).</summary>
    static (Vector3 Lo, Vector3 Hi) Bounds(BoxCollider c)
    {
        var (lo, hi) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        for (var k = 0; k < 8; k++)
        {
            var corner = c.Center + c.Size / 2 * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
            var w = c.Object.TransformPoint(corner);
            lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
        }
        return (lo, hi);
    }

    static bool Overlap((Vector3 Lo, Vector3 Hi) a, (Vector3 Lo, Vector3 Hi) b, float slack = 0.02f) =>
        a.Lo.X < b.Hi.X - slack && b.Lo.X < a.Hi.X - slack && a.Lo.Y < b.Hi.Y - slack && b.Lo.Y < a.Hi.Y - slack
        && a.Lo.Z < b.Hi.Z - slack && b.Lo.Z < a.Hi.Z - slack;

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(1, 5)]
    public void Every_trailer_model_has_its_boxes_and_its_free_bed_place_clear_of_its_walls_and_cargo(int model, int boxes)
    {
        // A flatbed carries crates against its headboard: boxes made inside them could never be taken.
        GameConstantLocal.ResetToProcessStart();
        using var y = new Yard("U#1", next: "PT#1", before: () => { GameConstantLocal.activeContainer = model; GameConstantLocal.noOfLoadedObjects = boxes; });
        var trailer = y.Station.Trailer!;
        var solids = new List<BoxCollider>();
        trailer.GetComponentsInChildren(solids, includeHidden: true);
        solids.RemoveAll(c => c.IsTrigger || c.Object.Name == "BedCollider");
        Assert.Contains(solids, c => c.Object.Name == (model == 1 ? "CratesCollider" : "UnderrunCollider"));
        var bed = trailer.GetComponent<TrailerHandler>()!.loadTrigger!;
        var volume = Bounds(bed.GetComponent<BoxCollider>()!);
        foreach (var c in solids)
            Assert.False(Overlap(volume, Bounds(c)), $"model {model}: the load volume reaches into {c.Object.Name}");

        Assert.Equal(boxes, y.BoxesLeft);
        for (var i = 0; i < boxes; i++)
        {
            var box = Bounds(y.Box(i).FindDeep("Solid")!.GetComponent<BoxCollider>()!);
            foreach (var c in solids)
                Assert.False(Overlap(box, Bounds(c)), $"model {model}: box {i} at {y.Box(i).Position} is inside {c.Object.Name}");
            Assert.True(box.Lo.Z >= volume.Lo.Z && box.Hi.Z <= volume.Hi.Z, $"model {model}: box {i} is off the bed");
        }

        // The place the guide offers for a box being loaded is on the free bed too.
        var slot = y.Station.GetComponent<ForkGuide>()!.FreeSlot(bed)!.Value;
        var carton = (Lo: slot + new Vector3(-0.6f, 0.05f, -0.6f), Hi: slot + new Vector3(0.6f, 0.9f, 0.6f));
        foreach (var c in solids)
            Assert.False(Overlap(carton, Bounds(c)), $"model {model}: the free bed place {slot} is inside {c.Object.Name}");
    }

    [Fact]
    public void The_unloading_yard_points_at_each_drop_point_in_turn()
    {
        GameConstantLocal.ResetToProcessStart();
        using var y = new Yard("U#1", next: "PT#1", before: () => GameConstantLocal.noOfLoadedObjects = 3);
        var s = y.Station;
        var guide = s.GetComponent<ForkGuide>()!;
        var banner = y.M.Scene.FindFirst<StationHintBanner>()!;
        var drops = s.objectsDropPoints!;
        for (var k = 0; k < 3; k++)
        {
            y.M.Run.Frames(2);
            var box = guide.TargetBox!;
            Assert.Same(s.objectToBeLoadedParent, box.Parent);
            y.Under(box);
            y.Lift(0.5f);
            y.M.Run.Seconds(ForkGuide.MessageSeconds + 0.2f);
            Assert.Equal(ForkStep.CarryToDrop, guide.Step);
            Assert.Equal(ForkGuide.ToDropText, banner.Shown);
            var drop = drops.GetChild(k);
            Assert.True(Vector2.Distance(new Vector2(guide.Target!.Position.X, guide.Target.Position.Z), new Vector2(drop.Position.X, drop.Position.Z)) < 0.05f);
            y.Put(guide.Target.Position with { Y = drop.Position.Y });
            Assert.True(y.Fork.unloadFromTruck);
            Assert.Equal(ForkStep.LowerAtDrop, guide.Step);
            y.Lift(-0.2f);
            Assert.Same(s.objectsDroppedParent, box.Parent);
            Assert.Equal($"Box unloaded: {k + 1} of 3", banner.Shown);
            y.Lift(0.5f);
            y.Put(new Vector3(-30, 0, -70));
            y.Lift(-0.2f);
        }
        Assert.Equal(ForkStep.None, guide.Step);
        Assert.Equal(1, y.M.Objectives.count);
    }

    [Fact]
    public void The_yard_arrow_shows_on_screen_below_the_forklifts_roof_and_the_hint_banner()
    {
        using var y = new Yard("L#1");
        y.M.Run.Seconds(3f);
        var yardArrow = y.Station.vehicleCameraScript!.Object.GetComponentInChildren<Camera>(includeHidden: true)!.Object.GetChild(0);
        var cam = yardArrow.Parent!.GetComponent<Camera>()!;
        Assert.True(yardArrow.ActiveInHierarchy);
        // Height on the screen, -1 bottom to 1 top, of a world point seen from the yard camera.
        float Up(Vector3 world)
        {
            var p = cam.Object.InverseTransformPoint(world);
            Assert.True(p.Z > cam.Near, "behind the camera");
            return p.Y / p.Z / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        }
        var boxes = new List<Haulwell.Game.Missions.Box3>();
        StationGuide.BodyColliders(y.Forklift, boxes);
        var roof = y.Forklift.TransformPoint(new Vector3(0, boxes.Max(b => b.Max.Y), 0));
        var arrow = Up(yardArrow.Position);
        Assert.InRange(arrow, -0.9f, Up(roof) - 0.05f);
        // The hint banner's bottom edge on the 540-unit-high HUD: 218 units down.
        Assert.True(arrow < 1f - 2f * 218f / 540f, $"arrow at {arrow}");
    }

    [Fact]
    public void Pushing_the_lifter_to_the_top_in_one_go_still_takes_the_box()
    {
        using var y = new Yard("L#1");
        var box = y.Box(0);
        y.Under(box);
        y.Lift(y.Slider.MaxValue);
        Assert.Same(y.Fork.fork, box.Parent);
        Assert.True(box.Position.Y > 2f);
    }

    [Fact]
    public void Only_the_prongs_count_not_the_body_pushed_against_a_box()
    {
        using var y = new Yard("L#1");
        var box = y.Box(0);
        // Forks up over the box, the body's front pressed a little into the pallet's end.
        y.Lift(1.2f);
        var body = y.Forklift.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        var front = y.Forklift.GetComponent<Haulwell.Kits.Vehicles.VehicleController>()!.profile;
        y.Forklift.Rotation = box.Rotation;
        y.Forklift.Position = box.Position - box.Forward * (front.FrontAxleZ + front.FrontOverhang + 0.5f);
        y.M.Run.Frames(3);
        Assert.Equal(0, y.Fork.checkObject);
        Assert.Same(y.Station.objectToBeLoadedParent, box.Parent);
    }

    [Fact]
    public void Lowering_the_forks_outside_the_trailer_and_the_drop_points_keeps_the_box_on_them()
    {
        using var y = new Yard("L#1");
        var box = y.Box(0);
        y.Under(box);
        y.Lift(0.6f);
        y.Put(new Vector3(-8, 0, -70));
        y.Lift(-0.2f);
        Assert.True(y.Height <= ForkInputControl.LoweredHeight);
        Assert.Same(y.Fork.fork, box.Parent);
        Assert.Equal(0, y.M.Host.Log.Count("Goods Loaded"));
    }

    [Fact]
    public void Unloading_three_boxes_walks_the_drop_points_and_untags_each_box()
    {
        GameConstantLocal.ResetToProcessStart();
        using var y = new Yard("U#1", next: "PT#1", before: () => GameConstantLocal.noOfLoadedObjects = 3);
        var s = y.Station;
        var log = y.M.Host.Log;
        var drops = s.objectsDropPoints!;
        Assert.Equal(3, y.BoxesLeft);
        Assert.True(drops.GetChild(0).ActiveSelf);
        Assert.False(drops.GetChild(1).ActiveSelf);
        Assert.False(s.Trailer!.GetComponent<TrailerHandler>()!.loadTrigger!.ActiveSelf);
        Assert.Equal(1, GameConstantLocal.activeContainer);
        // The truck's controls are left as they were.
        Assert.True(y.M.Controller.InputEnabled);
        for (var k = 0; k < 3; k++)
        {
            // The box nearest the doors first (the last one made), as a forklift coming in meets them.
            var box = y.Box(y.BoxesLeft - 1);
            Assert.False(box.GetChild(0).ActiveSelf);
            y.Under(box);
            y.Lift(0.5f);
            Assert.Same(y.Fork.fork, box.Parent);
            y.Put(drops.GetChild(k).Position + new Vector3(0, 0, 0));
            Assert.True(y.Fork.unloadFromTruck);
            y.Lift(-0.2f);
            Assert.Same(s.objectsDroppedParent, box.Parent);
            Assert.Equal(k, box.SiblingIndex);
            Assert.Equal("Untagged", box.Tag);
            Assert.All(box.Children, c => Assert.Equal("Untagged", c.Tag));
            Assert.False(drops.GetChild(k).ActiveSelf);
            if (k < 2)
            {
                Assert.True(drops.GetChild(k + 1).ActiveSelf);
                Assert.Equal(k + 1, log.Count("Goods unloaded"));
                Assert.Equal(0, y.M.Objectives.count);
            }
            // An unloaded box is no longer taken up, and its pockets count out when the forks leave.
            y.Lift(0.5f);
            Assert.Same(s.objectsDroppedParent, box.Parent);
            y.Put(new Vector3(-30, 0, -70));
            Assert.Equal(0, y.Fork.checkObject);
            y.Lift(-0.2f);
        }
        Assert.Equal(1, log.Count("All Goods unloaded"));
        Assert.All(drops.Children, d => Assert.False(d.ActiveSelf));
        Assert.Equal(1, y.M.Objectives.count);
        Assert.Equal(1, y.M.Arrow.count);
        Assert.False(GameConstantLocal.pauseFuel);
    }

    [Fact]
    public void Parking_the_forklift_hands_the_controls_and_the_view_back_once()
    {
        using var y = new Yard("L#1");
        var bay = y.M.Station(1);
        var s = y.Station;
        // The parking station comes up once the boxes are in; here it is shown directly.
        bay.Object.SetActive(true);
        y.M.Run.Frames(2);
        Assert.True(GameConstantLocal.pauseFuel);
        y.Put(bay.Object.Position + new Vector3(0, 0, 1.95f));
        Assert.True(y.Fork.parkFork);
        // The black of the switch says where the level goes on.
        Assert.True(y.M.Run.RunUntil(() => y.M.Fader is { CaptionShown: true }, 1f));
        Assert.Equal(MissionFade.ForkliftParkedNowTheTruck, y.M.Fader!.caption!.Text);
        y.M.Run.Seconds(1.1f);
        var body = y.Forklift.GetComponent<Rigidbody>()!;
        Assert.Equal(bay.Object.LocalPosition.X, y.Forklift.Position.X, 3);
        Assert.Equal(bay.Object.LocalPosition.Z, y.Forklift.Position.Z, 3);
        Assert.False(y.Forklift.GetComponent<VehicleController>()!.InputEnabled);
        Assert.False(body.IsKinematic);
        Assert.False(y.M.Gp.lifterThrottle!.ActiveSelf);
        Assert.False(s.vehicleCameraScript!.Object.ActiveSelf);
        Assert.True(y.M.MainCamera.Enabled);
        Assert.False(bay.particalsParent!.ActiveSelf);
        Assert.False(GameConstantLocal.pauseFuel);
        // Done with the flags true, true: this objective and every earlier one hidden.
        Assert.Equal(1, y.M.Objectives.count);
        Assert.False(s.Object.ActiveSelf);

        // Touching the bay's volumes again starts nothing.
        var before = y.M.Fader!.QueuedSteps;
        y.Put(new Vector3(-50, 0, -50));
        y.Put(bay.Object.Position + new Vector3(0, 0, 1.95f));
        Assert.Equal(before, y.M.Fader.QueuedSteps);
    }

    [Fact]
    public void The_slider_closes_a_tenth_of_the_gap_each_step_and_the_keys_move_at_the_lift_speed()
    {
        using var y = new Yard("L#1");
        var f = y.Fork;
        // One physics step a frame.
        y.M.Run.FrameTime = 0.02f;
        f.speedTranslate = 1f;
        // The slider reaches the forklift in the frame's update, so the next step aims at it.
        y.Slider.Value = 1f;
        y.M.Run.Frame();
        f.fork!.LocalPosition = f.fork.LocalPosition with { Y = 0f };
        y.M.Run.Frame();
        Assert.Equal(0.1f, y.Height, 4);
        y.M.Run.Frame();
        Assert.Equal(0.19f, y.Height, 4);

        // With the keyboard in charge: 2 cm a step up, the two keys together cancel.
        VehicleSettings.Of(y.M.Host).controllerType = ControllerType.Keyboard;
        var h = y.Height;
        y.M.Run.Hold(Key.PageUp, true);
        y.M.Run.Frames(5);
        Assert.Equal(h + 0.1f, y.Height, 4);
        y.M.Run.Hold(Key.PageDown, true);
        y.M.Run.Frames(5);
        Assert.Equal(h + 0.1f, y.Height, 4);
        y.M.Run.Hold(Key.PageUp, false);
        y.M.Run.Frames(100);
        // Held down past the bottom: clamped there each step, then one step's move below, which counts as lowered.
        Assert.InRange(y.Height, -0.1601f, ForkInputControl.LoweredHeight);
        y.M.Run.Hold(Key.PageDown, false);
    }

    [Fact]
    public void Page_up_and_down_drive_the_forks_through_the_slider()
    {
        using var y = new Yard("L#1");
        y.M.Run.Hold(Key.PageUp, true);
        y.M.Run.Seconds(1f);
        y.M.Run.Hold(Key.PageUp, false);
        Assert.True(y.Slider.Value > 0.6f);
        y.M.Run.Seconds(2f);
        Assert.Equal(y.Slider.Value, y.Height, 2);
        y.M.Run.Hold(Key.PageDown, true);
        y.M.Run.Seconds(3f);
        y.M.Run.Hold(Key.PageDown, false);
        y.M.Run.Seconds(2f);
        Assert.True(y.Height <= ForkInputControl.LoweredHeight);
    }
}

static class BoxNames
{
    public const string Pickable = "PickableObject";
}
