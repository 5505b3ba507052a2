using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// The truck park's barrier on level 2: up before the truck reaches it however the driver comes in, never down
/// across the bay while the truck is about, and solid exactly where it is drawn, its arm's box turning with the arm.
/// </summary>
[Collection(RunState.Name)]
public sealed class BarrierTests(ITestOutputHelper output)
{
    sealed class Bay : IDisposable
    {
        public readonly LevelFixture F;
        public readonly SceneObject Station, Gate, Arm, Post;
        public readonly GatePoser Poser;
        public readonly VehicleController Vc;

        public Bay()
        {
            F = new LevelFixture(2, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
            F.Ok();
            F.Run.Frames(3);
            Station = F.Container.GetChild(0);
            Gate = Station.Find("Gate")!;
            Arm = Gate.Find("Arm")!;
            Post = Gate.Find("Post")!;
            Poser = (GatePoser)Gate.GetComponent<Animator>()!.Poser!;
            Vc = F.Vehicle.GetComponent<VehicleController>()!;
        }

        public Vector3 At(float x, float z) => Station.TransformPoint(new Vector3(x, 0, z));

        public void Dispose() => F.Dispose();
    }

    static IEnumerable<Obb> SolidsOf(SceneObject o)
    {
        var list = new List<BoxCollider>();
        o.GetComponentsInChildren(list);
        return list.Where(c => c.IsLive && !c.IsTrigger).Select(c => c.GetWorldBox());
    }

    public static TheoryData<string, float, float, float, float> Approaches() => new()
    {
        // where the truck starts in the bay's frame (x across, z along, heading in degrees off the bay's axis)
        // and the line it drives in on (x)
        // The lot's front is 38.5 m behind the bay's head: each starts on the road, turned in.
        { "straight up the bay's axis", 0f, -44f, 0f, 0f },
        { "a little to the post's side", -0.6f, -44f, 0f, -0.6f },
        { "in from the far side of the aisle", 9f, -43f, -30f, 0f },
        { "in from the post's side of the aisle", -10f, -43f, 35f, 0f },
        { "past the bay's mouth into the bay beside it", -2f, -44f, 0f, -4f },
        { "onto the line between this bay and the next", 3f, -44f, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void The_arm_is_up_before_the_truck_reaches_it_and_never_passes_through_it(string how, float x0, float z0, float yaw, float lane)
    {
        using var bay = new Bay();
        var f = bay.F;
        var heading = MathF.Atan2(bay.Station.Forward.X, bay.Station.Forward.Z) + yaw * MathUtil.Deg2Rad;
        // Down across the bay until a truck comes.
        Assert.Equal(0f, bay.Poser.Angle);
        TruckReset.PlaceRig(bay.Vc, bay.At(x0, z0), heading);
        f.Run.Frames(3);
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        var d = new TestDriver(f.Run, () => f.Vehicle);
        var lowest = float.MaxValue;
        var through = 0;
        var raisedOnArrival = true;
        var frames = 0;
        bool Watch()
        {
            frames++;
            var arm = bay.Arm.GetComponent<BoxCollider>()!.GetWorldBox();
            foreach (var box in SolidsOf(f.Vehicle))
                if (Obb.Overlaps(arm, box)) through++;
            // Within 4 m of the arm's line the arm must be fully up.
            var front = bay.Station.InverseTransformPoint(f.Vehicle.Position).Z + 4f;
            if (front > -17f - 4f && !bay.Poser.IsOpen) raisedOnArrival = false;
            // Once up it stays up: it never swings down across the bay with the truck about.
            if (bay.Poser.IsOpen || lowest < float.MaxValue) lowest = MathF.Min(lowest, bay.Poser.Angle);
            return false;
        }
        d.Drive(bay.At(lane, -2f), bay.Station.Forward, maxSpeed: 3.5f, tolerance: 0.5f, maxSeconds: 40f, until: Watch);
        var reached = bay.Station.InverseTransformPoint(f.Vehicle.Position).Z > -3f;
        output.WriteLine($"{how}: reached {reached} after {frames} frames, truck at {bay.Station.InverseTransformPoint(f.Vehicle.Position)}, " +
                         $"lowest raised angle {lowest:0.0}°, {through} frames through the arm, angle now {bay.Poser.Angle:0.0}, up on arrival {raisedOnArrival}");
        Assert.True(reached, $"{how}: the truck did not get into the bay");
        Assert.Equal(0, through);
        Assert.True(raisedOnArrival, $"{how}: the arm was not fully up when the cab came within 4 m of it");
        Assert.Equal(bay.Poser.openAngle, lowest, 0.01f);
    }

    [Fact]
    public void Post_and_arm_are_solid_where_they_are_drawn_lowered_and_raised()
    {
        using var bay = new Bay();
        static (Vector3 Min, Vector3 Max) DrawnIn(SceneObject part, BoxCollider frameOf)
        {
            var r = part.GetComponent<MeshRenderer>()!;
            var inverse = Quaternion.Inverse(frameOf.Object.Rotation);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in r.Mesh!.Positions)
            {
                var local = Vector3.Transform(Vector3.Transform(p, part.WorldMatrix) - frameOf.Object.Position, inverse);
                // The post's wider foot plate lies under any bumper.
                if (part.Name == "Post" && MathF.Abs(local.Z) > 0.25f) continue;
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
            return (min, max);
        }
        void Check(string when)
        {
            foreach (var part in new[] { bay.Post, bay.Arm })
            {
                var c = part.GetComponent<BoxCollider>()!;
                var (min, max) = DrawnIn(part, c);
                var half = c.Size / 2;
                var lo = c.Center - half;
                var hi = c.Center + half;
                output.WriteLine($"{when} {part.Name}: drawn {min:0.00}..{max:0.00}, solid {lo:0.00}..{hi:0.00}");
                // The solid box is the drawn shape to within a few centimetres (the post's from the ground up).
                if (part.Name == "Post") min.Y = 0f;
                Assert.True(Vector3.Distance(min, lo) < 0.06f, $"{when} {part.Name}: drawn from {min}, solid from {lo}");
                Assert.True(Vector3.Distance(max, hi) < 0.06f, $"{when} {part.Name}: drawn to {max}, solid to {hi}");
            }
        }
        Check("lowered");
        // The arm's box follows the arm: raised, it stands over the post, clear of the bay.
        TruckReset.PlaceRig(bay.Vc, bay.At(0f, -30f), MathF.Atan2(bay.Station.Forward.X, bay.Station.Forward.Z));
        bay.F.Run.Seconds(1.5f);
        Assert.True(bay.Poser.IsOpen);
        Check("raised");
        var arm = bay.Arm.GetComponent<BoxCollider>()!.GetWorldBox();
        var (amin, amax) = arm.Bounds();
        var across = new[] { bay.Station.InverseTransformPoint(amin).X, bay.Station.InverseTransformPoint(amax).X };
        Assert.True(across.Max() < -2f, $"the raised arm reaches {across.Max():0.00} m across, into the 4 m bay");
        Assert.True(amax.Y > 5f, "the raised arm stands upright");
    }
}
