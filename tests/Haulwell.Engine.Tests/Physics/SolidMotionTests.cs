/*
 * Exercises how solid bodies move: stopping at walls, sliding along them, turning beside them,
 * towing a trailer and ignoring chosen pairs. A body is moved in one of three ways: the world
 * applies its Rigidbody velocity in a step, a TestDriver calls MoveBody in each physics step, or
 * the test calls MoveBody itself. Steps advances time at 0.02 s a step, and the results are read
 * from positions, LastCollision or the driver's Infos. Truck puts the origin on the ground with
 * the box 3 m fore and aft, so Front is z + 3 while the truck faces +Z.
 */
using System.Numerics;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Physics;

public class SolidMotionTests : PhysicsFixture
{
    /// <summary>A wall across the road whose near face is at z = <paramref name="face"/>.</summary>
    BoxCollider WallAcross(float face, float thickness, float width = 20, float x = 0) =>
        Box("wall", new Vector3(x, 1.5f, face + thickness / 2), new Vector3(width, 3, thickness));

    /// <summary>
    /// The velocity goes to the driver and not to the Rigidbody, so the body's own velocity stays
    /// as the test left it. killBlocked chooses whether the driver drops the part of its velocity
    /// that a wall stopped or pushes on with it.
    /// </summary>
    TestDriver Drive(Rigidbody body, Vector3 velocity, bool killBlocked = true)
    {
        var d = body.Object.AddComponent<TestDriver>();
        d.Body = body;
        d.Velocity = velocity;
        d.KillBlockedVelocity = killBlocked;
        return d;
    }

    /// <summary>
    /// Tests the two boxes directly, so the check does not lean on the contacts that the move
    /// itself reported.
    /// </summary>
    bool Overlaps(Collider a, Collider b) => Obb.Overlaps(a.GetWorldBox(), b.GetWorldBox());

    /// <summary>
    /// Who moves the truck: the world from the Rigidbody's velocity, a driver that repeats its full
    /// push in each step, or a driver that gives up the blocked part.
    /// </summary>
    public enum Mover { OwnVelocity, DriverKeepsPushing, DriverStopsIntoWall }

    [Theory]
    [InlineData(8.33f, 0.5f, Mover.OwnVelocity)]
    [InlineData(8.33f, 0.5f, Mover.DriverKeepsPushing)]
    [InlineData(8.33f, 0.5f, Mover.DriverStopsIntoWall)]
    [InlineData(25f, 0.5f, Mover.OwnVelocity)]
    [InlineData(25f, 0.5f, Mover.DriverKeepsPushing)]
    [InlineData(25f, 0.1f, Mover.DriverKeepsPushing)]
    [InlineData(60f, 0.05f, Mover.OwnVelocity)]
    public void A_truck_driven_into_a_wall_stops_at_its_face_and_stays_there(float speed, float thickness, Mover how)
    {
        var truck = Truck("truck", Vector3.Zero);
        var wall = WallAcross(20, thickness);
        var velocity = new Vector3(0, 0, speed);
        TestDriver? driver = null;
        if (how == Mover.OwnVelocity) truck.Velocity = velocity;
        else driver = Drive(truck, velocity, killBlocked: how == Mover.DriverStopsIntoWall);

        var fronts = new List<float>();
        // Checked after each step, because a truck that went in and was pushed back would pass a
        // check at the end alone. At 60 m/s a step covers 1.2 m against a 0.05 m wall, so testing
        // only the end position of a step could miss the wall altogether.
        for (var i = 0; i < 200; i++)
        {
            Steps();
            fronts.Add(Front(truck));
            Assert.True(Front(truck) <= 20f, $"front passed the wall face at step {i}: {Front(truck)}");
        }
        // The front may stop up to 2 cm short of the face but not beyond it.
        Assert.InRange(fronts[^1], 19.98f, 20f);
        // Held against the wall, it does not creep or shake.
        Assert.True(fronts.TakeLast(50).Max() - fronts.TakeLast(50).Min() < 1e-5f);
        Assert.False(Overlaps(truck.Object.GetComponent<BoxCollider>()!, wall));

        // A driver that takes the blocked part away moves no more, so its last move touched nothing.
        var info = how == Mover.DriverStopsIntoWall ? driver!.Infos.First(i => i.Collided) : truck.LastCollision;
        Assert.True(info.Collided);
        Assert.Same(wall, info.GetContact(0).Other);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, info.GetContact(0).Normal) < 1e-4f);
        // Pushing squarely into the wall, the last move loses its whole length.
        if (how == Mover.DriverKeepsPushing) Assert.Equal(1f, info.BlockedFraction, 3);
        if (how == Mover.OwnVelocity) Assert.Equal(Vector3.Zero, truck.Velocity);
        if (how == Mover.DriverStopsIntoWall) Assert.Equal(Vector3.Zero, driver!.Velocity);
    }

    [Fact]
    public void A_truck_slides_along_a_wall_it_meets_at_an_angle()
    {
        var truck = Truck("truck", Vector3.Zero);
        // At 200 m wide, the wall is still there after the truck has slid 25 m sideways.
        WallAcross(20, 0.5f, width: 200);
        truck.Velocity = new Vector3(5, 0, 5);
        Steps(250); // 5 s: the wall is met after 3.4 s
        Assert.InRange(Front(truck), 19.98f, 20f);
        Assert.Equal(25f, truck.Object.Position.X, 1);
        // Only the Z part of the velocity is taken away; X keeps its full 5 m/s, hence 25 m in 5
        // s.
        Assert.Equal(new Vector3(5, 0, 0), truck.Velocity);
    }

    [Fact]
    public void A_truck_driven_straight_at_a_slanted_wall_glides_off_along_it_and_never_crosses_it()
    {
        var truck = Truck("truck", Vector3.Zero);
        var collider = truck.Object.GetComponent<BoxCollider>()!;
        // Turned 30°: its face runs from front-right to back-left of the truck's path.
        var wall = Box("wall", new Vector3(0, 1.5f, 20), new Vector3(80, 3, 0.5f), Yaw(30));
        var w = wall.GetWorldBox();
        // The truck comes from the -Z side, so the near face is the one looking along the wall's
        // negative Z axis, 0.25 m from its centre.
        var faceNormal = -w.AxisZ;
        var facePoint = w.Center + faceNormal * 0.25f;
        var driver = Drive(truck, new Vector3(0, 0, 8.33f), killBlocked: false);

        for (var i = 0; i < 400; i++)
        {
            Steps();
            var box = collider.GetWorldBox();
            var deepest = float.MaxValue;
            foreach (var sx in new[] { -1, 1 })
                foreach (var sz in new[] { -1, 1 })
                {
                    var corner = box.Center + box.AxisX * (sx * box.HalfExtents.X) + box.AxisZ * (sz * box.HalfExtents.Z);
                    // Signed distance from the face plane, negative inside the wall. The normal is
                    // horizontal, so four corners at mid-height stand for the whole box, and the
                    // smallest value is the one that matters.
                    deepest = MathF.Min(deepest, Vector3.Dot(corner - facePoint, faceNormal));
                }
            Assert.True(deepest >= -1e-3f, $"corner {deepest} m into the wall at step {i}");
        }
        var p = truck.Object.Position;
        // Contact comes after about 16 m, near 1.9 s. In the 6.1 s left, the part along the wall
        // carries the truck about 3.6 m/s towards -X and 2.1 m/s towards +Z, which gives x near
        // -22.
        Assert.True(p.X < -18, $"slid only to x = {p.X}");
        Assert.True(p.Z > 20, $"z = {p.Z}");
        // Contact at one corner must not turn the truck; only a yaw that was asked for may do
        // that.
        Assert.Equal(0, MathUtil.YawOf(truck.Object.Forward), 3);
        // Met 30° off square: the part along the wall, sin² 30° of the push, is kept.
        Assert.InRange(driver.Infos[^1].BlockedFraction, 0.74f, 0.76f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Other_bodies_block_and_are_not_pushed(bool kinematic)
    {
        var truck = Truck("truck", Vector3.Zero);
        var parked = Box("parked", new Vector3(0, 1.5f, 20), new Vector3(2.5f, 3, 12));
        Body(parked.Object, kinematic);
        truck.Velocity = new Vector3(0, 0, 8.33f);
        Steps(200);
        // The parked box is 12 m long about z = 20, so its near face is at 14.
        Assert.InRange(Front(truck), 13.98f, 14f);
        Assert.Equal(new Vector3(0, 1.5f, 20), parked.Object.Position);
    }

    [Fact]
    public void A_hitched_trailer_moves_with_its_tractor_never_hits_it_and_still_hits_the_world()
    {
        var truck = Truck("truck", Vector3.Zero);
        var trailerObject = Scene.CreateObject("trailer", truck.Object);
        trailerObject.LocalPosition = new Vector3(0, 0, -1); // the kingpin
        // A body of its own on a child object: it follows the tractor through the hierarchy and
        // can also be turned by itself.
        var trailer = Body(trailerObject);
        var bed = trailerObject.AddComponent<BoxCollider>();
        bed.Center = new Vector3(0, 2, -6);
        bed.Size = new Vector3(2.5f, 3, 12); // reaches 1 m over the tractor's rear
        Steps();
        // The bed runs from z = -13 to -1 and the tractor from -3 to 3. This confirms that they
        // really overlap, as otherwise the moves below would prove nothing about the pair being
        // exempt.
        Assert.True(Overlaps(bed, truck.Object.GetComponent<BoxCollider>()!));

        // MoveBody returns false when nothing was hit. The full 5 m is kept, and the trailer goes
        // from z = -1 to 4 with its parent.
        Assert.False(World.MoveBody(truck, new Vector3(0, 0, 5), 0, out var info));
        Assert.Equal(new Vector3(0, 0, 5), info.Moved);
        Assert.Equal(new Vector3(0, 0, 4), trailerObject.Position);

        // The trailer swings about its kingpin, into the tractor's rear, without touching it.
        Assert.False(World.MoveBody(trailer, Vector3.Zero, 20 * MathUtil.Deg2Rad, out info));
        Assert.Equal(20 * MathUtil.Deg2Rad, info.MovedYawDelta, 4);
        // Straightened again so that the tail lies 12 m behind the hitch when the tractor
        // reverses.
        trailerObject.LocalRotation = Quaternion.Identity;

        // Reversing into a wall: the trailer's tail stops at it, and the tractor with it.
        var wall = Box("wall", new Vector3(0, 1.5f, -20.25f), new Vector3(20, 3, 0.5f));
        truck.Velocity = new Vector3(0, 0, -8.33f);
        Steps(200);
        var tail = bed.GetWorldBox().Center.Z - 6;
        Assert.InRange(tail, -20f, -19.98f);
        // The tractor is the body being moved, yet the contact names the trailer's collider: a
        // move tests the colliders of attached child bodies too.
        Assert.Same(bed, truck.LastCollision.GetContact(0).Own);
        Assert.Same(wall, truck.LastCollision.GetContact(0).Other);
        // The trailer was not shoved along the tractor to make room; the two stopped as one.
        Assert.Equal(new Vector3(0, 0, -1), trailerObject.LocalPosition);
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other_until_restored()
    {
        var truck = Truck("truck", Vector3.Zero);
        var parked = Box("parked", new Vector3(0, 1.5f, 20), new Vector3(2.5f, 3, 4));
        var parkedBody = Body(parked.Object, kinematic: true);
        World.IgnoreCollision(truck, parkedBody);
        truck.Velocity = new Vector3(0, 0, 10);
        Steps(400);
        // 400 steps at 10 m/s are 80 m, far beyond the box at z = 20.
        Assert.True(truck.Object.Position.Z > 70);

        // Lifted before the next run, so that only the collider pair set below can let the truck
        // through.
        World.IgnoreCollision(truck, parkedBody, ignore: false);
        var cab = truck.Object.GetComponent<BoxCollider>()!;
        World.IgnoreCollision(cab, parked);
        truck.Object.Position = Vector3.Zero;
        truck.Velocity = new Vector3(0, 0, 10);
        Steps(400);
        Assert.True(truck.Object.Position.Z > 70);

        World.IgnoreCollision(cab, parked, ignore: false);
        truck.Object.Position = Vector3.Zero;
        truck.Velocity = new Vector3(0, 0, 10);
        Steps(400);
        // With both exemptions gone, the truck stops at the near face, 20 - 2 = 18.
        Assert.InRange(Front(truck), 17.98f, 18f);
    }

    [Fact]
    public void Turning_beside_a_wall_pushes_the_truck_off_it_and_a_turn_that_cannot_fit_is_cut_short()
    {
        var truck = Truck("truck", Vector3.Zero);
        var cab = truck.Object.GetComponent<BoxCollider>()!;
        // The wall's face is at x = 1.30 and the truck's side at 1.25, a gap of 5 cm.
        var right = Box("right", new Vector3(1.55f, 1.5f, 0), new Vector3(0.5f, 3, 40));
        var driver = Drive(truck, Vector3.Zero);
        driver.YawRate = 30 * MathUtil.Deg2Rad; // 30° a second
        for (var i = 0; i < 50; i++)
        {
            Steps();
            Assert.False(Overlaps(cab, right), $"overlapping the wall at step {i}");
        }
        Assert.Equal(30, MathUtil.YawOf(truck.Object.Forward), 1);
        // The driver has no velocity, so a shift in X can come only from the wall pushing back. At
        // 30° the truck reaches 1.25 cos 30° + 3 sin 30° = 2.58 m sideways, which needs a shift of
        // about 1.28 m.
        Assert.True(truck.Object.Position.X < -0.1f);

        // Now between two walls with 5 cm either side: no room to turn at all.
        truck.Object.Position = Vector3.Zero;
        truck.Object.Rotation = Quaternion.Identity;
        // Added only now, as it would have blocked the sideways shift in the first half. The truck
        // is put back to the middle first, where it fits between the faces at ±1.30.
        var left = Box("left", new Vector3(-1.55f, 1.5f, 0), new Vector3(0.5f, 3, 40));
        driver.Infos.Clear();
        Steps(50);
        Assert.False(Overlaps(cab, right));
        Assert.False(Overlaps(cab, left));
        // About 1° is all that fits: there 1.25 cos + 3 sin comes to the 1.30 m available.
        Assert.True(MathF.Abs(MathUtil.YawOf(truck.Object.Forward)) < 2f);
        Assert.True(driver.Infos[^1].YawBlocked);
    }

    [Fact]
    public void A_body_its_controller_moves_in_a_step_is_not_moved_again_by_its_velocity()
    {
        var truck = Truck("truck", Vector3.Zero);
        truck.Velocity = new Vector3(0, 0, 10);
        var driver = Drive(truck, new Vector3(0, 0, 10));
        Steps(50);
        // The body and the driver both ask for 10 m/s. One second gives 10 m and not 20, because a
        // MoveBody call made during the step replaces the body's own velocity for that step.
        Assert.Equal(10f, truck.Object.Position.Z, 3);

        // Moved by code between steps, it is still the world's to move in the next step.
        driver.Enabled = false;
        World.MoveBody(truck, new Vector3(0, 0, 1), 0, out _);
        Steps(50);
        // 10 m before, 1 m by hand and 10 m from the body's own velocity. A hand move outside a
        // step must not use up the next step's motion.
        Assert.Equal(21f, truck.Object.Position.Z, 3);
    }

    [Fact]
    public void Kinematic_bodies_move_as_told_and_dynamic_ones_inside_others_are_left_to_them()
    {
        var gate = Box("gate", new Vector3(0, 1.5f, 5), new Vector3(4, 3, 0.5f));
        var gateBody = Body(gate.Object, kinematic: true);
        Box("wall", new Vector3(0, 1.5f, 6), new Vector3(4, 3, 0.5f));
        Steps();
        // This puts the gate exactly where the wall stands. Being kinematic, it goes the full
        // distance and reports no hit.
        Assert.False(World.MoveBody(gateBody, new Vector3(0, 0, 1), 0, out var info));
        Assert.Equal(new Vector3(0, 1.5f, 6), gate.Object.Position);
        Assert.Equal(new Vector3(0, 0, 1), info.Moved);

        // A carried box rides on its carrier's body and is not moved by its own velocity.
        var carrier = Scene.CreateObject("carrier");
        Body(carrier, kinematic: true);
        var box = Scene.CreateObject("box", carrier);
        var boxBody = Body(box);
        // Left to itself, the box would be 1 m along X after the 50 steps and falling. The
        // parent's body takes precedence, so it has to stay exactly where it was put.
        boxBody.Velocity = new Vector3(1, 0, 0);
        boxBody.UseGravity = true;
        box.LocalPosition = new Vector3(0, 2, 0);
        box.AddComponent<BoxCollider>();
        Steps(50);
        Assert.Equal(new Vector3(0, 2, 0), box.Position);
    }
}
