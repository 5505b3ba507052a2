/*
 * Checks the Driver component: its hand, foot and look weights, the copied finger pose, the
 * steering look target and the seating in real vehicles. The constructor loads an empty scene, and
 * Figure builds a small skeleton in it with an Animator. Most tests add a Driver to that figure,
 * step a few frames and read the animator or the bones. The last test spawns vehicle templates
 * instead and expects the driver to be there already.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Presentation;
using Xunit;

namespace Haulwell.Game.Tests.Presentation;

/// <summary>
/// xUnit makes a new instance for each test case, so each case gets its own host and scene. Classes
/// that share the collection do not run in parallel with one another.
/// </summary>
[Collection(RunState.Name)]
public class DriverTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 5 });
    readonly HeadlessRunner _run;
    readonly Scene _scene;

    /// <summary>
    /// The scene has to be registered before it is loaded, and loaded before Figure or Point can
    /// create objects in it.
    /// </summary>
    public DriverTests()
    {
        _host.Scenes.Register(0, "t", _ => { });
        _scene = _host.Scenes.LoadNow(0);
        _run = new HeadlessRunner(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A small stick figure with both arms and legs, and three finger joints under each hand.</summary>
    (SceneObject root, Animator anim) Figure()
    {
        var root = _scene.CreateObject("driver");
        // Offsets are relative to the parent, so a parent bone must be made before its children.
        SceneObject Bone(string name, SceneObject parent, Vector3 local)
        {
            var b = _scene.CreateObject(name, parent);
            b.LocalPosition = local;
            return b;
        }
        var hips = Bone("Hips", root, new Vector3(0, 1, 0));
        var chest = Bone("Chest", hips, new Vector3(0, 0.4f, 0));
        Bone("Head", chest, new Vector3(0, 0.3f, 0));
        // Left is +X and right is −X. The legs use half the offset, which puts them at ±0.1.
        foreach (var (side, x) in new[] { ("Left", 0.2f), ("Right", -0.2f) })
        {
            var ua = Bone(side + "UpperArm", chest, new Vector3(x, 0.2f, 0));
            // The 1 cm forward offset keeps shoulder, elbow and hand off one straight line, which
            // would leave the direction of the bend undefined. The knee below has the same offset.
            var la = Bone(side + "LowerArm", ua, new Vector3(0, -0.3f, 0.01f));
            var hand = Bone(side + "Hand", la, new Vector3(0, -0.3f, 0));
            var f = hand;
            // Each joint hangs under the one before, so the chain is hand, Finger1, Finger2,
            // Finger3.
            for (var i = 1; i <= 3; i++) f = Bone(side + "Finger" + i, f, new Vector3(0, -0.03f, 0));
            var ul = Bone(side + "UpperLeg", hips, new Vector3(x / 2, 0, 0));
            var ll = Bone(side + "LowerLeg", ul, new Vector3(0, -0.45f, 0.01f));
            Bone(side + "Foot", ll, new Vector3(0, -0.45f, 0));
        }
        var anim = root.AddComponent(new Animator());
        // Runs after all the bones exist, as it finds them by name. The solver is needed too,
        // because one test measures where the hand really ends up and not just its weight.
        anim.MapBonesByName();
        anim.IKSolver = HumanoidIK.Solve;
        return (root, anim);
    }

    SceneObject Point(string name, Vector3 at)
    {
        var o = _scene.CreateObject(name);
        o.Position = at;
        return o;
    }

    [Fact]
    public void Hands_reach_their_targets_only_when_both_are_set()
    {
        var (root, anim) = Figure();
        var d = root.AddComponent(new Driver { rightHandTarget = Point("rt", new Vector3(-0.2f, 1.5f, 0.4f)) });
        _run.Frames(2);
        Assert.Equal(0f, anim.GetIKPositionWeight(IKGoal.RightHand));
        Assert.Equal(0f, anim.GetIKPositionWeight(IKGoal.LeftHand));

        // Adding the missing left target is the only change, so it alone accounts for the right
        // hand's weight going from 0 to 1.
        d.leftHandTarget = Point("lt", new Vector3(0.2f, 1.5f, 0.4f));
        _run.Frames(2);
        Assert.Equal(1f, anim.GetIKPositionWeight(IKGoal.RightHand));
        var hand = anim.GetBoneTransform(HumanBone.RightHand)!;
        Assert.True(Vector3.Distance(hand.Position, d.rightHandTarget!.Position) < 0.02f, $"hand at {hand.Position}");
        Assert.Equal(0f, anim.GetIKPositionWeight(IKGoal.LeftFoot));
    }

    [Fact]
    public void Turning_ik_off_clears_only_the_right_hand_and_look_weights()
    {
        var (root, anim) = Figure();
        var d = root.AddComponent(new Driver
        {
            rightHandTarget = Point("rt", new Vector3(-0.2f, 1.5f, 0.4f)),
            leftHandTarget = Point("lt", new Vector3(0.2f, 1.5f, 0.4f)),
            leftFootTarget = Point("lf", new Vector3(0.1f, 0.2f, 0.5f)),
            rightFootTarget = Point("rf", new Vector3(-0.1f, 0.2f, 0.5f)),
            driverLookTarget = Point("look", new Vector3(0, 1.7f, 5f)),
        });
        _run.Frames(2);
        // The two frames before this raise the weights to 1. Otherwise the zeros below would prove
        // nothing, and the left hand and foot would have no value to keep.
        d.enableIK = false;
        _run.Frame();
        Assert.Equal(0f, anim.GetIKPositionWeight(IKGoal.RightHand));
        Assert.Equal(0f, anim.GetIKRotationWeight(IKGoal.RightHand));
        Assert.Equal(0f, anim.LookAtWeight);
        Assert.Equal(1f, anim.GetIKPositionWeight(IKGoal.LeftHand));
        Assert.Equal(1f, anim.GetIKPositionWeight(IKGoal.LeftFoot));
        // Three frames have run since the Driver was added, two with IK on and one with it off,
        // hence at least three lines.
        Assert.True(_host.Log.Count(Driver.IKCheckLine) >= 3);
    }

    [Fact]
    public void Finger_pose_is_copied_from_the_reference_hands_but_not_the_hand_itself()
    {
        var (root, anim) = Figure();
        // The reference joints are called ref1 to ref3, unlike the figure's fingers, so the pose
        // has to be matched by place in the hierarchy and not by name. Joint i is bent by 30° × i,
        // so a mix-up of joints would show.
        SceneObject RefHand(string name)
        {
            var h = _scene.CreateObject(name);
            h.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 45));
            var f = h;
            for (var i = 1; i <= 3; i++)
            {
                f = _scene.CreateObject("ref" + i, f);
                f.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(30 * i, 0, 0));
            }
            return h;
        }
        root.AddComponent(new Driver { leftHandRef = RefHand("lref"), rightHandRef = RefHand("rref") });
        _run.Frames(2);
        var hand = anim.GetBoneTransform(HumanBone.LeftHand)!;
        // The reference hand is turned 45° about Z. Identity here shows that this turn was not
        // carried over.
        Assert.Equal(Quaternion.Identity, hand.LocalRotation);
        var finger2 = hand.FindDeep("LeftFinger2")!;
        Assert.Equal(60f, finger2.LocalEulerAngles.X, 2);
        Assert.Equal(90f, anim.GetBoneTransform(HumanBone.RightHand)!.FindDeep("RightFinger3")!.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void Look_target_settles_by_three_delta_t_of_the_gap_each_frame()
    {
        var (root, _) = Figure();
        var look = _scene.CreateObject("look", root);
        look.LocalPosition = new Vector3(0.2f, 1.7f, 5);
        var d = root.AddComponent(new Driver { driverLookTarget = look, steer = 0.5f, seatPosition = new Vector3(0.4f, 0.6f, 1.1f) });
        _run.Frame();
        Assert.Equal(0.2f, d.initialDriverLookX, 5);
        // The resting place is the initial X plus the steer: 0.2 + 0.5 = 0.7. The gap is measured
        // after the first frame, because that frame may already have moved the target.
        var gap = 0.7f - look.LocalPosition.X;
        _run.Frame();
        // One frame closes 3 × 1/60 = 5 % of the gap, so a gap of 0.5 would become 0.475.
        var expected = gap * (1 - 3f / 60f);
        Assert.Equal(expected, 0.7f - look.LocalPosition.X, 4);
        // Over 300 frames the factor 0.95 shrinks the gap to well under a millionth, far inside
        // the tolerance.
        _run.Seconds(5);
        Assert.Equal(0.7f, look.LocalPosition.X, 3);
        Assert.Equal(new Vector3(0.4f, 0.6f, 1.1f), root.LocalPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-1)]
    public void Every_vehicle_seats_a_driver_with_hands_on_the_wheel(int truck)
    {
        // Comes before the vehicle is spawned: the test adds no Driver of its own and still
        // expects to find one.
        Haulwell.Game.Presentation.DriverRig.Install(_host);
        // −1 selects the forklift, and 0 to 3 index the trucks.
        var template = truck < 0 ? Haulwell.Game.Content.Vehicles.VehicleTemplates.Forklift : Haulwell.Game.Content.Vehicles.VehicleTemplates.Trucks[truck];
        // Standing away from the origin and turned by 30°, the vehicle would reveal a mix-up of
        // local and world positions.
        var v = _host.Instantiate(template, new Vector3(5, 0, 5), MathUtil.FromYawDegrees(30));
        // The scene has no ground, so a dynamic body would fall while the frames run.
        v.GetComponent<Rigidbody>()!.IsKinematic = true;
        _run.Frames(5);
        var driver = v.GetComponentInChildren<Driver>();
        Assert.NotNull(driver);
        Assert.NotNull(driver!.leftHandTarget);
        Assert.NotNull(driver.rightHandTarget);
        var anim = driver.animator!;
        foreach (var (bone, target) in new[] { (HumanBone.LeftHand, driver.leftHandTarget!), (HumanBone.RightHand, driver.rightHandTarget!) })
        {
            var d = Vector3.Distance(anim.GetBoneTransform(bone)!.Position, target.Position);
            Assert.True(d < 0.05f, $"{bone} is {d:0.000} m from the wheel");
        }
    }
}
