/*
 * Plays level 6 on the headless host and checks where the yard camera goes and what it makes
 * see-through. The nested Yard loads the level, finds the station that has the forklift and hands
 * its vehicle, follow script and view to the test. Each test builds its own Yard, puts the
 * forklift somewhere with Place or TruckReset.PlaceRig, lets frames run or holds keys, and then
 * reads the camera. Simulated time passes only through F.Run, so a placement shows in the view
 * only after frames have run.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.Presentation;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Missions;

/// <summary>Level 6's yard camera as played: it keeps behind a turning forklift, stays out of the racks, and the
/// camera key gives it its own views.</summary>
[Collection(RunState.Name)]
public sealed class YardCameraTests(ITestOutputHelper output)
{
    /// <summary>
    /// Owns the level fixture, so a test must dispose it. The parts are looked up once, in the
    /// constructor, and the same objects serve for the whole test.
    /// </summary>
    sealed class Yard : IDisposable
    {
        public readonly LevelFixture F = new(6, LevelFixture.Shipped(world: true));
        public readonly StationHandeler Station;
        public readonly VehicleController Vc;
        public readonly SmoothCameraAdvanced Follow;
        public readonly Camera View;

        public Yard()
        {
            F.Ok();
            F.Run.Frames(3);
            var yards = new List<StationHandeler>();
            F.Scene.FindAll(yards);
            // Both conditions are needed, because the constructor goes on to read the forklift and
            // its camera. First throws when no station matches, which fails the test at once.
            Station = yards.First(s => s.load && s.Forklift != null);
            Vc = Station.Forklift!.GetComponent<VehicleController>()!;
            Follow = Station.vehicleCameraScript!.GetComponent<SmoothCameraAdvanced>()!;
            View = Station.vehicleCameraScript.Object.GetComponentInChildren<Camera>()!;
            // E goes down before any driving: the tests then hold W and D and expect the forklift,
            // not the truck, to answer.
            F.Run.Press(Key.E);
            F.Run.Frames(2);
        }

        /// <summary>
        /// Takes a point in the station's own space and a yaw relative to the station's heading, so
        /// 0 faces the way the station faces. The height is replaced by the station's, and PlaceRig
        /// wants radians. The two frames let the rig and the camera take up the new pose before the
        /// caller goes on.
        /// </summary>
        public void Place(Vector3 local, float yawDegrees)
        {
            var at = Station.Object.TransformPoint(local);
            var yaw = MathUtil.YawOf(Station.Object.Forward) + yawDegrees;
            TruckReset.PlaceRig(Vc, at with { Y = Station.Object.Position.Y }, yaw * MathUtil.Deg2Rad);
            F.Run.Frames(2);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// A Z in station space, 16 m towards −Z from the trailer's place, which the tests use as the
    /// middle of the yard. It is only meaningful as a local coordinate for Place.
    /// </summary>
    static readonly float StationTemplatesZ = Haulwell.Game.Content.Level.StationTemplates.TrailerPlace.Z - 16f;

    /// <summary>
    /// Drops the vertical part first, so the downward tilt of the view does not enter the
    /// comparison of headings.
    /// </summary>
    static float Yaw(Vector3 forward) => MathUtil.YawOf(forward with { Y = 0 });

    [Fact]
    public void Turning_at_full_lock_the_view_stays_close_behind_the_forklift()
    {
        using var y = new Yard();
        // Where it starts, with the boxes out of the way of a full-lock circle.
        y.Station.objectToBeLoadedParent!.SetActive(false);
        y.Place(new Vector3(0, 0, StationTemplatesZ), 0f);
        // Lets the camera settle behind the forklift, so the measurement below starts from rest.
        y.F.Run.Seconds(2f);
        var worst = 0f;
        y.F.Run.Hold(Key.D, true);
        // Four seconds at 60 frames each. Frames 0 to 60 only build up the turn, and the largest
        // lag is taken over the remaining 179. DeltaAngle goes the short way round, so headings of
        // 359° and 1° count as 2° apart.
        for (var i = 0; i < 4 * 60; i++)
        {
            // Walking pace, where the lock is fullest and the turn quickest.
            y.F.Run.Hold(Key.W, y.Vc.SpeedKmh < 5f);
            y.F.Run.Frame();
            if (i > 60) worst = MathF.Max(worst, MathF.Abs(MathUtil.DeltaAngle(Yaw(y.Vc.Object.Forward), Yaw(y.View.Object.Forward))));
        }
        y.F.Run.Hold(Key.W, false);
        y.F.Run.Hold(Key.D, false);
        output.WriteLine($"forklift at {y.Station.Object.InverseTransformPoint(y.Vc.Object.Position)}");
        output.WriteLine($"the view's heading trails the forklift's by up to {worst:0.0}° at {y.Vc.SpeedKmh:0.0} km/h");
        // A forklift standing still would trail by 0° and pass the range check below, so it must
        // really have been moving.
        Assert.True(y.Vc.SpeedKmh > 2f);
        Assert.InRange(worst, 0f, 25f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_its_back_to_a_rack_the_camera_comes_in_front_of_it_and_never_inside(int rack)
    {
        using var y = new Yard();
        var solids = new List<BoxCollider>();
        y.Station.Object.Find("YardRacks")!.GetComponentsInChildren(solids);
        var shelf = solids.Where(c => c.Object.Name.StartsWith($"YardRack{rack}", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shelf);
        // The collider's centre is local to its object and has to be turned into a world point
        // before it is used with the station's position.
        var centre = shelf[0].Object.TransformPoint(shelf[0].Center);
        // Facing into the yard, the rack the follow distance behind: the plain follow would put the view in the shelves.
        var away = Vector3.Normalize((y.Station.Object.Position - centre) with { Y = 0 });
        // The follow point lies the full distance behind the forklift, so from here it would fall
        // 0.3 m beyond the shelf's centre.
        var at = centre + away * (y.Follow.distance - 0.3f);
        TruckReset.PlaceRig(y.Vc, at with { Y = y.Station.Object.Position.Y }, MathUtil.YawOf(away) * MathUtil.Deg2Rad);
        y.F.Run.Seconds(3f);
        var cam = y.View.Object.Position;
        // Tests a 0.2 m sphere rather than a point, so a view that only grazes a shelf fails as
        // well.
        var inside = y.F.Host.Physics.Overlap(cam, 0.2f, Engine.PhysicsWorld.DefaultRaycastLayers, y.Vc.Object.GetComponent<Rigidbody>());
        output.WriteLine($"camera at {cam}, {Vector3.Distance(cam, y.Vc.Object.Position):0.0} m from the forklift, in {inside?.Object.Name ?? "nothing"}");
        Assert.Null(inside);
        // Still behind the forklift, looking at it.
        Assert.True(Vector3.Distance(cam, y.Vc.Object.Position) > 2f);
        // A positive dot product only says that the forklift is in the half-space ahead of the
        // camera, not that it is centred.
        Assert.True(Vector3.Dot(y.View.Object.Forward, y.Vc.Object.Position - cam) > 0f);
    }

    [Fact]
    public void Driving_along_a_rack_the_shelves_beside_the_view_turn_see_through()
    {
        using var y = new Yard();
        var solids = new List<BoxCollider>();
        y.Station.Object.Find("YardRacks")!.GetComponentsInChildren(solids);
        var rack = solids.First(c => c.Object.Name.StartsWith("YardRack0", StringComparison.Ordinal));
        // The box is expressed in station space, so the numbers derived from it can go straight to
        // Place.
        var box = StationGuide.BoxIn(rack, y.Station.Object);
        var face = (box.Min + box.Max) / 2;
        // Half the rack's depth along X. Subtracting the sign of face.X steps from the rack
        // towards the station's centre line on either side: a rack centred at X −8 with a half
        // depth of 0.5 gives −8 + 1.7 = −6.3.
        var half = (box.Max.X - box.Min.X) / 2;
        // Heading along the rack a metre clear of its shelves, as player E drove to the first box.
        y.Place(new Vector3(face.X - MathF.Sign(face.X) * (half + 1.2f), 0, face.Z + 4f), 0f);
        y.F.Run.Seconds(3f);
        Assert.Contains(y.Follow.SeeThrough.Keys, k => k.StartsWith("YardRack0", StringComparison.Ordinal));
        // Back in the middle of the yard, they are solid again.
        y.Place(new Vector3(0, 0, StationTemplatesZ), 0f);
        y.F.Run.Seconds(2f);
        Assert.DoesNotContain(y.Follow.SeeThrough.Keys, k => k.StartsWith("YardRack0", StringComparison.Ordinal));
    }

    [Fact]
    public void Inside_the_trailer_its_body_turns_see_through_and_back_once_the_forklift_is_out()
    {
        using var y = new Yard();
        var trailer = y.Station.Trailer!;
        var shell = new List<MeshRenderer>();
        trailer.GetComponentsInChildren(shell);
        var body = shell.First(r => r.Object.Name.StartsWith("Body_paint", StringComparison.Ordinal));
        // Read before the forklift drives in, since the body's material is expected to change and
        // this shader must be back at the end.
        var own = body.Material!.Shader;
        // Driven up the ramp onto the bed, as a player does: the roof is between it and the view.
        var lane = ForkGuide.RampLaneOf(trailer.GetComponent<TrailerHandler>()!.loadTrigger!)!.Value;
        // Starts 4 m before the foot of the ramp and facing along the lane, so holding W alone
        // brings it in without steering.
        TruckReset.PlaceRig(y.Vc, lane.Foot - lane.Direction * 4f, MathUtil.YawOf(lane.Direction) * MathUtil.Deg2Rad);
        var fork = y.Station.Forklift!.GetComponent<ForkInputControl>()!;
        y.F.Run.Hold(Key.W, true);
        Assert.True(y.F.Run.RunUntil(() => fork.loadInTruck, 20f));
        // Well in, under the roof.
        var door = y.Vc.Object.Position;
        // Projects the way travelled since loadInTruck turned on onto the lane, so sideways drift
        // does not count towards the 3 m.
        Assert.True(y.F.Run.RunUntil(() => Vector3.Dot(y.Vc.Object.Position - door, lane.Direction) > 3f, 10f));
        y.F.Run.Hold(Key.W, false);
        y.F.Run.Seconds(2f);
        output.WriteLine($"forklift {y.Vc.Object.Position} camera {y.View.Object.Position} body {body.Object.Position} bounds {body.Mesh!.BoundsMin} {body.Mesh.BoundsMax} seen {string.Join(",", y.Follow.SeeThrough.Keys)}");
        Assert.Equal(Engine.Shaders.TransparentDiffuse, body.Material!.Shader);
        // The wheels and the ramp stand lower than the forklift's roof: they stay as they are.
        Assert.All(shell.Where(r => r.Object.Name.StartsWith("Wheel", StringComparison.Ordinal) || r.Object.Name == "Ramp"),
            r => Assert.NotEqual(Engine.Shaders.TransparentDiffuse, r.Material!.Shader));
        y.Place(new Vector3(0, 0, StationTemplatesZ - 6f), 0f);
        y.F.Run.Seconds(2f);
        Assert.Equal(own, body.Material!.Shader);
    }

    [Fact]
    public void The_camera_key_cycles_the_yard_views_and_leaves_the_trucks_view_alone()
    {
        using var y = new Yard();
        var level = y.F.Gp.vehicleCameraScript!;
        var before = level.cameraMode;
        var seen = new List<(float, float)>();
        // Reads the view before each press and runs once more than there are views. The list
        // therefore begins with the starting view and ends with the wrap: three views A, B, C give
        // A, B, C, A.
        for (var i = 0; i <= YardCameraViews.Views.Length; i++)
        {
            seen.Add((y.Follow.distance, y.Follow.height));
            y.F.Run.Press(Key.C);
            y.F.Run.Frames(2);
        }
        Assert.Equal([.. YardCameraViews.Views, YardCameraViews.Views[0]], seen);
        Assert.Equal(before, level.cameraMode);
        // Each view really moves the camera.
        Assert.Equal(3, YardCameraViews.Views.Distinct().Count());
    }
}
