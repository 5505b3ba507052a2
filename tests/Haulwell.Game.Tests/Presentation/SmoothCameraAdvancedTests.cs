/*
 * Checks SmoothCameraAdvanced in two parts: how it follows a target, and how it turns obstacles
 * see-through and back. The first class uses a bare rig, an empty target and plain walls. There
 * raycastCamera makes a pass that fades what the line hits, and raycastClearCamera then compares
 * the faded entries with that pass. The second class runs the same behaviour with the racks and
 * camera settings that YardSeeThrough builds.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Presentation;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Presentation;

public class SmoothCameraAdvancedTests : IDisposable
{
    /// <summary>
    /// Gives an object the ILifterInput component that marks it as a forklift here. No test sets
    /// the input, so it stays 0.
    /// </summary>
    sealed class Fork : Behaviour, ILifterInput { public float lifterInput { get; set; } }

    readonly Host _host = new(new HostOptions { Seed = 5 });
    readonly HeadlessRunner _run;
    readonly Scene _scene;
    readonly SmoothCameraAdvanced _cam;
    readonly SceneObject _target;

    /// <summary>
    /// Leaves both dampings at their defaults, which the first test relies on being zero. One frame
    /// runs so that the rig has started before a test moves it.
    /// </summary>
    public SmoothCameraAdvancedTests()
    {
        _host.Scenes.Register(0, "t", _ => { });
        _scene = _host.Scenes.LoadNow(0);
        _run = new HeadlessRunner(_host);
        _target = _scene.CreateObject("target");
        var rig = _scene.CreateObject("rig");
        _cam = rig.AddComponent(new SmoothCameraAdvanced { target = _target, distance = 10, height = 5 });
        _scene.CreateObject("cam", rig).AddComponent(new Camera());
        _run.Frame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void With_zero_damping_the_camera_keeps_heading_and_height_and_follows_at_distance()
    {
        _cam.Object.Position = new Vector3(0, 3, -10);
        _cam.Object.Rotation = Quaternion.Identity;
        _target.Position = new Vector3(40, 7, 20);
        // The target is turned by 90° and, with the height of 5, would call for Y 12. Neither may
        // reach the camera: it keeps heading 0 and Y 3.
        _target.Rotation = MathUtil.FromYawDegrees(90);
        _run.Frames(30);
        var p = _cam.Object.Position;
        Assert.Equal(3f, p.Y, 3);
        // Heading still 0: the camera sits 10 m behind along −Z.
        Assert.Equal(40f, p.X, 3);
        // The target's Z of 20 less the distance of 10.
        Assert.Equal(10f, p.Z, 3);
    }

    [Fact]
    public void A_350_degree_turn_swings_10_degrees_the_short_way()
    {
        _cam.rotationDamping = 1000; // factor clamps to 1: the camera takes the target's heading at once
        _target.Rotation = MathUtil.FromYawDegrees(0);
        _run.Frame();
        var before = _cam.Object.Position;
        _target.Rotation = MathUtil.FromYawDegrees(350);
        _cam.rotationDamping = 6; // 6 × 1/60 = 10 % of the gap
        _run.Frame();
        var after = _cam.Object.Position;
        // The target is at the origin, so the negated camera position points from the camera to
        // it, which is the camera's heading.
        var swung = MathUtil.DeltaAngle(MathUtil.YawOf(-before), MathUtil.YawOf(-after));
        Assert.InRange(swung, -1.1f, -0.9f); // 10 % of −10°
        // Swinging round must not change the horizontal distance, so the camera moves on a circle
        // and does not cut across.
        Assert.Equal(10f, new Vector2(after.X, after.Z).Length(), 3);
    }

    /// <summary>
    /// The wall is 4 m wide and high but only 0.5 m thick along Z, so it blocks a line running
    /// along Z. Each call makes its own opaque material, so fading one wall cannot show on another.
    /// </summary>
    SceneObject Wall(string name, Vector3 at)
    {
        var w = _scene.CreateObject(name);
        w.Position = at;
        w.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 0.5f) });
        w.AddComponent(new MeshRenderer { Mesh = new Mesh(), Material = new Material("wall") { Color = new Color(0.8f, 0.7f, 0.6f, 1) } });
        return w;
    }

    [Fact]
    public void Obstacles_on_the_line_turn_see_through_stay_so_and_come_back_after_leaving_it()
    {
        var fork = _scene.CreateObject("forklift");
        fork.AddComponent(new Fork());
        fork.Position = new Vector3(0, 1, 0);
        _cam.target = null;
        _cam.Object.Position = new Vector3(0, 1, -20);
        // With this set, running frames is enough to make the passes. The tests further down call
        // the two methods by hand.
        _cam.seeThroughEveryFrame = true;
        var wall = Wall("wall", new Vector3(0, 1, -10));
        // Taken before the first pass, because the renderer is expected to hold a different
        // material afterwards.
        var shared = wall.GetComponent<MeshRenderer>()!.Material!;
        var other = _scene.CreateObject("other");
        other.AddComponent(new MeshRenderer { Mesh = new Mesh(), Material = shared });
        _run.Frames(3);
        var r = wall.GetComponent<MeshRenderer>()!;
        Assert.Equal(Shaders.TransparentDiffuse, r.Material!.Shader);
        Assert.Equal(0.3f, r.Material.Color.A, 3);
        Assert.Equal(Shaders.Lit, shared.Shader); // the look of others using the same material is untouched
        _run.Frames(60);
        Assert.Equal(Shaders.TransparentDiffuse, r.Material.Shader);
        // The wall has been on the line for 63 frames, and hitting it again must not add further
        // entries.
        Assert.Single(_cam.SeeThrough);

        wall.Position = new Vector3(30, 1, -10);
        // Tells the physics world about the move, so that the next frame's ray does not meet the
        // wall at its old place.
        _host.Physics.SyncTransforms();
        _run.Frame();
        Assert.Equal(Shaders.Lit, r.Material.Shader);
        Assert.Equal(0.3f, r.Material.Color.A, 3); // keeps the reduced alpha
        Assert.Empty(_cam.SeeThrough);
    }

    [Fact]
    public void Two_obstacles_with_one_name_share_an_entry_and_only_the_first_hit_turns()
    {
        // Near is meant from the origin, where the line starts, and not from the camera: this wall
        // is 5 m along the line and the other 12 m, so this one is hit first.
        var near = Wall("crate", new Vector3(0, 0, -5));
        var far = Wall("crate", new Vector3(0, 0, -12));
        _cam.target = null;
        _cam.Object.Position = new Vector3(0, 0, -20);
        _cam.raycastCamera();
        Assert.Equal(Shaders.TransparentDiffuse, near.GetComponent<MeshRenderer>()!.Material!.Shader);
        Assert.Equal(Shaders.Lit, far.GetComponent<MeshRenderer>()!.Material!.Shader);
        Assert.Single(_cam.SeeThrough);
    }

    [Fact]
    public void A_reconciliation_without_a_pass_does_nothing_and_a_second_one_changes_nothing()
    {
        var wall = Wall("wall", new Vector3(0, 0, -5));
        _cam.target = null;
        _cam.Object.Position = new Vector3(0, 0, -20);
        _cam.raycastClearCamera();
        Assert.Empty(_cam.SeeThrough);
        // The entry was hit in this pass, so the reconciliation that follows keeps it. Hiding the
        // wall changes nothing by itself either: an entry goes only after a new pass has missed
        // it.
        _cam.raycastCamera();
        _cam.raycastClearCamera();
        Assert.True(_cam.Cleared);
        wall.SetActive(false);
        _cam.raycastClearCamera(); // no pass in between: still see-through
        Assert.Equal(Shaders.TransparentDiffuse, wall.GetComponent<MeshRenderer>()!.Material!.Shader);
    }
}

/// <summary>
/// Uses the yard's real racks and camera settings, with a bare forklift object as the target.
/// </summary>
public class YardSeeThroughTests : IDisposable
{
    sealed class Fork : Behaviour, ILifterInput { public float lifterInput { get; set; } }

    readonly Host _host = new(new HostOptions { Seed = 9 });
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_yard_rack_on_the_line_from_the_forklift_through_the_camera_fades_and_comes_back()
    {
        _host.Scenes.Register(0, "yard", _ => { });
        var scene = _host.Scenes.LoadNow(0);
        var run = new HeadlessRunner(_host);
        // The station stays at the origin without rotation, so the racks' local coordinates are
        // also world coordinates and the forklift can be placed with plain numbers.
        var station = new SceneObject("Station");
        Haulwell.Game.Content.Missions.YardSeeThrough.AddRacks(station, Haulwell.Game.Content.Level.LevelMaterials.Create());
        scene.Add(station);
        var rig = scene.CreateObject("YardCamera");
        var cam = Haulwell.Game.Content.Missions.YardSeeThrough.AddCamera(rig);
        scene.CreateObject("YardView", rig).AddComponent(new Camera());
        var fork = scene.CreateObject("Forklift");
        fork.AddComponent(new Fork());
        var rackZ = Haulwell.Game.Content.Level.StationTemplates.TrailerPlace.Z - 16f;
        cam.target = fork;

        // Facing +X: the camera sits 9 m behind, and the line from the forklift through it runs on into the −X rack.
        fork.Position = new Vector3(-2f, 0.5f, rackZ);
        fork.Rotation = MathUtil.FromYawDegrees(90);
        // 1000 × 1/60 is far above 1 and clamps to 1, so the camera takes the new heading and
        // height at once and five frames are enough.
        cam.rotationDamping = 1000; cam.heightDamping = 1000;
        run.Frames(5);
        var racks = station.Find("YardRacks")!;
        var behind = racks.GetChild(1).GetComponent<MeshRenderer>()!; // the rack at −X, behind the camera on the line
        var aside = racks.GetChild(0).GetComponent<MeshRenderer>()!;
        Assert.Equal(Shaders.TransparentDiffuse, behind.Material!.Shader);
        Assert.Equal(Shaders.Lit, aside.Material!.Shader);

        // Facing +Z, the forklift has the camera behind it towards −Z, so the line no longer runs
        // into the rack at −X.
        fork.Rotation = MathUtil.FromYawDegrees(0);
        run.Frames(5);
        Assert.Equal(Shaders.Lit, behind.Material.Shader);
        // Only the shader goes back; the alpha stays at the faded value.
        Assert.Equal(0.3f, behind.Material.Color.A, 3);
        Assert.Same(fork, cam.Followed);
    }
}
