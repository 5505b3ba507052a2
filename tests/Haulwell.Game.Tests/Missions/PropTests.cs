/*
 * Runs scene props on a headless host and reads back positions, rotations, animator flags and
 * triggers after a chosen number of frames. The constructor builds the host, an empty scene and
 * the runner that the tests share, and the small builders (Glide, Gate, Person, Line) add objects
 * to that scene. A test then changes one input, such as a flag, a tag or a position, advances time
 * through the runner and asserts on the result. Time moves only when the runner is told to, at 60
 * frames a second, so frame counts stand for exact durations.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.Missions;
using Haulwell.Game.Missions;
using Haulwell.Game.Presentation;
using Haulwell.Kits.Paths;
using Xunit;

namespace Haulwell.Game.Tests.Missions;

/// <summary>The station camera's glide, the gates, the people and the hose, each in a small scene of its own.</summary>
public sealed class PropTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so host, scene and runner are never shared
    /// between tests, and Dispose ends the host after each one.
    /// </summary>
    readonly Host _host = new(new HostOptions { Seed = 7 });
    readonly HeadlessRunner _run;
    readonly Scene _scene;

    /// <summary>
    /// Order matters: the scene must be registered under index 0 before LoadNow(0) can load it. Its
    /// build callback is empty, so a test sees nothing but the objects it creates itself.
    /// </summary>
    public PropTests()
    {
        _host.Scenes.Register(0, "fixture", _ => { });
        _scene = _host.Scenes.LoadNow(0);
        _run = new HeadlessRunner(_host);
    }

    public void Dispose() => _host.Dispose();

    // ---- station camera ----------------------------------------------------------------------------------

    (StationCam cam, SceneObject target) Glide(Vector3 from, Vector3 to, Quaternion toRotation)
    {
        // The target is a separate object that the camera refers to, so a test can compare the two
        // after the glide. The camera keeps its default rotation, and animCam is left untouched: a
        // test that wants movement has to switch it on.
        var target = _scene.CreateObject("MoveTo");
        target.Position = to;
        target.Rotation = toRotation;
        var o = _scene.CreateObject("StationCamera");
        o.Position = from;
        var cam = o.AddComponent(new StationCam { MoveTo = target });
        return (cam, target);
    }

    [Fact]
    public void The_station_camera_stays_put_while_its_glide_is_off()
    {
        var (cam, _) = Glide(new Vector3(0, 2, 0), new Vector3(10, 5, -4), MathUtil.FromYawDegrees(90));
        _run.Seconds(2f);
        Assert.Equal(new Vector3(0, 2, 0), cam.Object.Position);
        Assert.Equal(Quaternion.Identity, cam.Object.Rotation);
    }

    /// <summary>
    /// Checks the path frame by frame, not just its end, so a glide that swings past the target and
    /// returns would fail even though it finishes in the right place.
    /// </summary>
    [Fact]
    public void The_glide_covers_most_of_the_way_in_a_second_and_a_half_and_never_overshoots()
    {
        var from = new Vector3(0, 2, 0);
        var to = new Vector3(10, 5, -4);
        var (cam, _) = Glide(from, to, MathUtil.FromYawDegrees(90));
        cam.animCam = true;
        var start = Vector3.Distance(from, to);
        var last = start;
        // 300 frames are 5 s, long enough for the remaining distance to fall below a millimetre.
        for (var i = 0; i < 300; i++)
        {
            _run.Frame();
            var p = cam.Object.Position;
            var d = Vector3.Distance(p, to);
            Assert.True(d <= last + 1e-5f, $"moved away at frame {i}");
            // Never on the far side of the target.
            Assert.True(Vector3.Dot(to - from, p - to) <= 1e-4f, $"overshot at frame {i}");
            last = d;
            // Index 89 is the ninetieth frame, so 90 / 60 = 1.5 s have passed. The start distance
            // is the square root of 100 + 9 + 16, about 11.18 m, so less than 1.12 m may be left.
            if (i == 89) Assert.True(d < start * 0.1f, $"{d / start:P0} of the way left after 1.5 s");
        }
        Assert.True(last < 1e-3f);
    }

    [Fact]
    public void The_rotation_closes_a_frame_times_share_of_the_turn_each_frame_so_it_lags_the_position()
    {
        var (cam, target) = Glide(Vector3.Zero, new Vector3(0, 0, 1), MathUtil.FromYawDegrees(120));
        cam.animCam = true;
        _run.Frame();
        var dt = _host.Time.DeltaTime;
        var first = MathUtil.Angle(cam.Object.Rotation, target.Rotation);
        // With a frame of 1/60 s the first step closes 1/60 of 120 degrees, which leaves 118, give
        // or take half a degree.
        Assert.InRange(first, 120f * (1 - dt) - 0.5f, 120f * (1 - dt) + 0.5f);
        _run.Seconds(1.5f);
        Assert.True(Vector3.Distance(cam.Object.Position, target.Position) < 0.02f);
        // Each frame leaves 59/60 of the angle, so after about 91 frames some 26 of the 120
        // degrees remain while the position has already arrived. A turn tied to the position's
        // easing would fail here.
        Assert.True(MathUtil.Angle(cam.Object.Rotation, target.Rotation) > 20f);
    }

    [Fact]
    public void A_glide_keeps_its_velocity_between_frames_and_comes_to_rest_on_the_target()
    {
        var v = Vector3.Zero;
        var p = new Vector3(5, 0, 0);
        var q = Vector3.Zero;
        // The velocity is passed by reference because the caller holds it between steps. Starting
        // from rest at X = 5 with the target at 0, one step must leave it negative, that is,
        // pointing at the target.
        p = StationCam.SmoothDamp(p, q, ref v, 0.5f, 1f / 60f);
        Assert.True(v.X < 0);
        // Rushing in fast enough to pass the target in one step: it stops on the target instead.
        p = new Vector3(1, 0, 0);
        v = new Vector3(-100, 0, 0);
        // At 100 m/s a 1/60 s step would cover about 1.67 m, more than the 1 m left. Both results
        // are compared exactly: the position lands on the target and the velocity is cleared, so
        // the next step cannot drift off again.
        p = StationCam.SmoothDamp(p, q, ref v, 0.5f, 1f / 60f);
        Assert.Equal(q, p);
        Assert.Equal(Vector3.Zero, v);
    }

    // ---- gate --------------------------------------------------------------------------------------------

    (Animator door, SceneObject body) Gate()
    {
        // The trigger volume sits at the origin and reaches 5 m along Z, while the car waits at Z
        // = 40, so nothing overlaps until a test moves it. The collider is on the child Box and
        // the body on its parent: tests tag the box but move the parent.
        var gate = _scene.CreateObject("Gate");
        var arm = gate.AddChild("Arm");
        var door = gate.AddComponent(new Animator { Poser = new GatePoser(arm) });
        var volume = _scene.CreateObject("GateVolume");
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4, 4, 10) });
        volume.AddComponent(new DoorHandler { door = door });
        var car = _scene.CreateObject("Car");
        car.Position = new Vector3(0, 0, 40);
        car.AddComponent(new Rigidbody { IsKinematic = true });
        var box = car.AddChild("Box");
        box.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 4) });
        return (door, box);
    }

    [Fact]
    public void A_gate_opens_for_the_player_while_inside_and_closes_when_it_leaves()
    {
        var (door, box) = Gate();
        box.Tag = MissionVehicles.PlayerTag;
        box.Parent!.Position = Vector3.Zero;
        _run.Frames(3);
        Assert.True(door.GetBool("Up"));
        Assert.False(door.GetBool("Down"));
        // Set again on every step it stays.
        door.SetBool("Up", false);
        _run.Frames(3);
        Assert.True(door.GetBool("Up"));
        _run.Seconds(1f);
        var arm = (GatePoser)door.Poser!;
        Assert.True(arm.IsOpen);
        box.Parent.Position = new Vector3(0, 0, 40);
        _run.Frames(3);
        Assert.False(door.GetBool("Up"));
        Assert.True(door.GetBool("Down"));
        _run.Seconds(1f);
        // Exact equality requires the arm to finish closing at precisely zero within the second,
        // not merely near it.
        Assert.Equal(0f, arm.Angle);
    }

    [Fact]
    public void A_gate_ignores_colliders_of_any_other_tag()
    {
        var (door, box) = Gate();
        box.Tag = "Forklift";
        box.Parent!.Position = Vector3.Zero;
        _run.Frames(5);
        Assert.False(door.GetBool("Up"));
        Assert.False(door.GetBool("Down"));
    }

    [Fact]
    public void The_vehicles_colliders_carry_the_player_tag()
    {
        var truck = Haulwell.Game.Content.Vehicles.VehicleTemplates.Trucks[0].Build();
        var solids = new List<BoxCollider>();
        // Hidden children are included so that a collider on a part not currently shown is checked
        // too. Trigger colliders are filtered out below and may carry any tag.
        truck.GetComponentsInChildren(solids, includeHidden: true);
        Assert.All(solids.Where(c => !c.IsTrigger), c => Assert.Equal(MissionVehicles.PlayerTag, c.Object.Tag));
    }

    // ---- people ------------------------------------------------------------------------------------------

    PassengersAi Person(Action<PassengersAi> set, WaypointPath? path)
    {
        // The settings are applied before the component is added, so they are in place when it
        // starts. With a null path no follower is added and the person stays where it was created.
        var o = _scene.CreateObject("Person");
        var model = o.AddChild("Model");
        model.AddComponent(new Animator());
        var ai = new PassengersAi();
        set(ai);
        o.AddComponent(ai);
        if (path != null) o.AddComponent(new PathFollower { path = path, speed = 4f, startOnEnable = true });
        return ai;
    }

    /// <summary>
    /// Two legs of 4 m make at most 8 m, which a person at 4 m/s finishes in about 2 s, inside the
    /// 3 s the tests wait. The last leg runs along +X, so a walker arrives turned away from
    /// forward.
    /// </summary>
    WaypointPath Line() => WaypointPath.Create(_scene.CreateObject("Paths"), "Line", new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(4, 0, 4));

    [Fact]
    public void A_bystander_takes_its_pose_on_start_and_again_where_its_path_ends()
    {
        var ai = Person(a => a.animationType = AnimationType.Talking, Line());
        _run.Frame();
        var anim = ai.anim!;
        // Consuming clears the trigger, so the second check after the walk passes only if the pose
        // was triggered again on arrival.
        Assert.True(anim.ConsumeTrigger("Talking"));
        _run.Seconds(3f);
        // Arrived facing forward again, with the pose's trigger, and stopped following.
        Assert.True(anim.ConsumeTrigger("Talking"));
        Assert.Equal(Quaternion.Identity, ai.Object.LocalRotation);
        Assert.False(ai.GetComponent<PathFollower>()!.Enabled);
    }

    [Fact]
    public void A_passenger_sits_where_its_path_ends()
    {
        var ai = Person(a => a.pickPassenger = true, Line());
        _run.Seconds(3f);
        Assert.True(ai.anim!.ConsumeTrigger("Sit"));
        var e = ai.Object.LocalEulerAngles;
        Assert.Equal(270f, e.X, 1);
        // Yaw and roll are measured around the circle because an angle just below zero reads as
        // nearly 360; 359.8 counts as 0.2 degrees off.
        Assert.True(MathF.Min(e.Y, 360 - e.Y) < 1f && MathF.Min(e.Z, 360 - e.Z) < 1f);
        Assert.False(ai.GetComponent<PathFollower>()!.Enabled);
    }

    [Theory]
    [InlineData(AnimationType.Idle, 0)]
    [InlineData(AnimationType.Greet, 1)]
    [InlineData(AnimationType.Talking, 2)]
    [InlineData(AnimationType.Listening, 3)]
    [InlineData(AnimationType.Thinking, 4)]
    public void Idle_animations_are_numbered_and_named_as_their_triggers(AnimationType type, int value)
    {
        Assert.Equal(value, (int)type);
        var ai = Person(a => a.animationType = type, null);
        _run.Frame();
        Assert.True(ai.anim!.ConsumeTrigger(type.ToString()));
    }

    [Fact]
    public void The_figure_walks_while_its_follower_walks_and_takes_each_triggered_pose()
    {
        var root = _scene.CreateObject("Figure");
        var model = ModelObjects.AddTo(root, Models.Attendant(), _ => new Material());
        var poser = new HumanoidPoser();
        var anim = model.AddComponent(new Animator { Poser = poser });
        anim.MapBonesByName();
        var leg = anim.GetBoneTransform(HumanBone.LeftUpperLeg)!;
        // The rest rotation is taken before any frame runs, so later angles are measured from the
        // unposed leg.
        var rest = leg.LocalRotation;
        root.AddComponent(new PathFollower { path = Line(), speed = 1.3f, startOnEnable = true });
        // At 1.3 m/s this covers about 1 m and the 60 sampled frames another 1.3 m, so the figure
        // is still on the first 4 m leg while its swing is measured.
        _run.Seconds(0.8f);
        Assert.True(poser.WalkWeight > 0.9f);
        var swings = new List<float>();
        for (var i = 0; i < 60; i++) { _run.Frame(); swings.Add(MathUtil.Angle(rest, leg.LocalRotation)); }
        Assert.True(swings.Max() > 15f, "the legs do not swing");
        // The last state triggered stays in force after the loop, and the seated checks below
        // depend on it: the seated pose has to be the final entry in States.
        foreach (var state in HumanoidPoser.States)
        {
            anim.SetTrigger(state);
            _run.Frame();
            Assert.Equal(state, anim.State);
        }
        // Seated: thighs forward, the hips dropped to the seat.
        _run.Seconds(1f);
        var hips = anim.GetBoneTransform(HumanBone.Hips)!;
        Assert.True(hips.Position.Y - root.Position.Y < 0.6f);
        Assert.InRange(MathUtil.Angle(rest, leg.LocalRotation), 80f, 100f);
    }

    [Fact]
    public void The_hose_runs_from_the_pump_to_the_nozzle_wherever_it_is_carried()
    {
        var pump = _scene.CreateObject("Pump");
        var origin = pump.AddChild("HoseOrigin");
        origin.LocalPosition = new Vector3(0, 1.7f, 0);
        var nozzle = _scene.CreateObject("Nozzle");
        var pieces = new SceneObject[12];
        for (var i = 0; i < pieces.Length; i++) pieces[i] = _scene.CreateObject("Segment" + i);
        var hose = pump.AddComponent(new HoseLine { origin = origin, attach = nozzle, segments = pieces, length = 4f });
        // Straight from the origin, the two ends are about 0.86 m and 3.41 m away. Both are
        // shorter than the 4 m hose, so there is slack to sag in either case.
        foreach (var end in new[] { new Vector3(0.5f, 1.0f, 0), new Vector3(3f, 1.1f, -1.5f) })
        {
            nozzle.Position = end;
            _run.Frame();
            Assert.True(Vector3.Distance(pieces[0].Position, origin.Position) < 1e-4f);
            // A segment's far end is its local point (0, 0, 1), so the last one's tip must meet
            // the nozzle.
            var tip = pieces[^1].TransformPoint(Vector3.UnitZ);
            Assert.True(Vector3.Distance(tip, end) < 1e-3f);
            // Each segment starts where the one before ends.
            for (var i = 1; i < pieces.Length; i++)
                Assert.True(Vector3.Distance(pieces[i - 1].TransformPoint(Vector3.UnitZ), pieces[i].Position) < 1e-3f);
            // It sags below the straight line, never below the ground.
            Assert.True(pieces[6].Position.Y < (origin.Position.Y + end.Y) / 2);
            Assert.All(pieces, p => Assert.True(p.Position.Y >= 0));
        }
        _ = hose;
    }
}
