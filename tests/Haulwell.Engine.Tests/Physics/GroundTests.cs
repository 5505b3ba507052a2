/*
 * Exercises the physics world's idea of ground: height queries on a tilted ramp and a raised
 * trailer bed, forklifts that climb such surfaces or are stopped by them, and loose boxes that
 * fall and settle. The tests build their geometry with Ramp, Bed and Forklift, run Steps so the
 * world takes it in, then query it or read positions back. Ramp and Bed agree through constants
 * derived from Slope: a ramp at z = 0 and a bed at BedStart meet at a height of 1.2 m. Motion
 * comes from a TestDriver, from the body's own velocity or gravity, or from a direct MoveBody
 * call.
 */
using System.Numerics;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Physics;

public class GroundTests : PhysicsFixture
{
    const float Slope = 12f;
    /// <summary>
    /// Rise per metre of horizontal run, about 0.2126, so the ramp surface at z = 2 is expected at
    /// y = 0.425.
    /// </summary>
    static readonly float Tan = MathF.Tan(Slope * MathUtil.Deg2Rad);
    // A 12° loading ramp from the ground at z = 0 up to a trailer bed whose top is at 1.2 m.
    static readonly float RampLength = 1.2f / MathF.Sin(Slope * MathUtil.Deg2Rad);
    /// <summary>
    /// Horizontal run of the ramp, about 5.65 m for its 5.77 m length. A bed starting here joins
    /// the ramp's top edge with no gap or step.
    /// </summary>
    static readonly float BedStart = RampLength * MathF.Cos(Slope * MathUtil.Deg2Rad);

    /// <summary>A drivable plank tilted up towards +Z whose top face leaves the ground at (x, 0, z).</summary>
    BoxCollider Ramp(float x, float z, float width = 2.4f, float thickness = 0.1f)
    {
        // The pitch is negative because a positive turn about X would dip the +Z end instead of
        // lifting it.
        var rotation = Pitch(-Slope);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        // Box places a collider by its centre, so go from the wanted edge half the thickness down
        // the face normal and half the length up the slope. Without the first term the drivable
        // face would sit 5 cm too high.
        var centre = new Vector3(x, 0, z) - up * (thickness / 2) + along * (RampLength / 2);
        var ramp = Box("ramp", centre, new Vector3(width, thickness, RampLength), rotation);
        ramp.IsDrivable = true;
        return ramp;
    }

    /// <summary>A 12 m trailer bed, 0.3 m thick, its top at 1.2 m, starting at z = <paramref name="start"/>.</summary>
    BoxCollider Bed(float x, float start, bool drivable = true, SceneObject? parent = null)
    {
        // A centre at 1.05 m with 0.15 m either way puts the underside at 0.9 m and the top at 1.2
        // m.
        var bed = Box("bed", new Vector3(x, 1.05f, start + 6), new Vector3(2.5f, 0.3f, 12), parent: parent);
        bed.IsDrivable = drivable;
        return bed;
    }

    Rigidbody Forklift(Vector3 position, float yawDegrees = 0)
    {
        var o = Scene.CreateObject("forklift");
        o.Position = position;
        o.Rotation = Yaw(yawDegrees);
        var body = Body(o);
        var chassis = o.AddComponent<BoxCollider>();
        // The chassis spans 0.1 m to 2.1 m above the origin. The 10 cm of clearance keeps it off
        // the surface the origin stands on, while a bed side at 0.9 to 1.2 m still meets it.
        chassis.Center = new Vector3(0, 1.1f, 0);
        chassis.Size = new Vector3(1.15f, 2f, 2.5f);
        return body;
    }

    [Theory]
    [InlineData(0, 0.5f, 0.3f)]
    [InlineData(0, 2f, 0.3f)]
    [InlineData(0.9f, 4f, 0.3f)]
    [InlineData(-0.9f, 5.5f, 0.05f)]
    public void Ground_height_on_a_ramp_follows_its_slope(float x, float z, float sunk)
    {
        Ramp(0, 0);
        Steps();
        var expected = z * Tan;
        // The query starts below the surface by less than the 0.4 m rise, so the ramp must still
        // be found and its true height returned, not the height asked from.
        Assert.True(World.GroundHeight(new Vector3(x, expected - sunk, z), 0.4f, out var height, out var normal));
        Assert.Equal(expected, height, 3);
        Assert.Equal(Slope, MathF.Acos(normal.Y) * MathUtil.Rad2Deg, 2);
        Assert.True(normal.Z < 0, "the ramp's top faces back down the slope");
    }

    /// <summary>
    /// The bed as it stands, with IsDrivable off, under an inactive parent, or belonging to the
    /// body that the query is told to leave out.
    /// </summary>
    public enum Surface { Bed, NotDrivable, HiddenBed, OwnBed }

    [Theory]
    [InlineData(Surface.Bed, 1.1f, 0.4f, 1.2f)]
    [InlineData(Surface.Bed, 2.5f, 0.4f, 1.2f)]      // dropping onto it from above
    [InlineData(Surface.Bed, 0f, 0.4f, 0f)]          // under the bed: out of reach, on the ground
    [InlineData(Surface.Bed, 0.85f, 0.4f, 1.2f)]     // just within reach
    [InlineData(Surface.NotDrivable, 1.1f, 0.4f, 0f)]
    [InlineData(Surface.HiddenBed, 1.1f, 0.4f, 0f)]
    [InlineData(Surface.OwnBed, 1.1f, 0.4f, 0f)]
    public void Ground_height_on_a_raised_bed(Surface surface, float y, float maxRise, float expected)
    {
        var trailer = Scene.CreateObject("trailer");
        var body = Body(trailer, kinematic: true);
        var bed = Bed(0, 0, drivable: surface != Surface.NotDrivable, parent: trailer);
        if (surface == Surface.HiddenBed) trailer.SetActive(false);
        Steps();
        // A surface counts when its top is no higher than y + maxRise: 0.85 + 0.4 = 1.25 reaches
        // the 1.2 m bed, 0 + 0.4 does not. With no surface found the call returns false but still
        // gives height 0 and an upright normal.
        var onSurface = World.GroundHeight(new Vector3(0.5f, y, 6), maxRise, out var height, out var normal,
            surface == Surface.OwnBed ? body : null);
        Assert.Equal(expected, height, 4);
        Assert.Equal(expected > 0, onSurface);
        Assert.Equal(Vector3.UnitY, normal);
        Assert.Same(body, bed.AttachedBody);
    }

    [Fact]
    public void A_forklift_drives_up_the_ramp_onto_the_bed_without_being_stopped()
    {
        Ramp(0, 0);
        Bed(0, BedStart);
        var forklift = Forklift(new Vector3(0, 0, -3));
        var driver = forklift.Object.AddComponent<TestDriver>();
        driver.Body = forklift;
        driver.FollowGround = true;
        driver.WheelBase = 1.6f;
        driver.Velocity = new Vector3(0, 0, 3);
        var midway = Vector3.Zero;
        // 300 steps of 0.02 s at 3 m/s cover 18 m, from z = -3 to z = 15, which leaves both wheels
        // on the bed.
        for (var i = 0; i < 300; i++)
        {
            Steps();
            var p = forklift.Object.Position;
            // A step covers 6 cm, so this 20 cm window catches the forklift near z = 3. Its wheels
            // are then at about 2.2 and 3.8, both on the ramp.
            if (p.Z > 2.9f && p.Z < 3.1f) midway = p;
        }
        Assert.DoesNotContain(driver.Infos, info => info.Collided);
        var end = forklift.Object.Position;
        Assert.Equal(15f, end.Z, 1);
        Assert.Equal(1.2f, end.Y, 2);
        // Halfway up, both wheels on the ramp: the origin is on its surface.
        Assert.Equal(midway.Z * Tan, midway.Y, 2);
        Assert.True(Vector3.Distance(Vector3.UnitY, forklift.Object.Up) < 1e-3f, "level again on the bed");
    }

    [Theory]
    // roll and pitch of the forklift (degrees), as it tips over a ramp's edge
    [InlineData(16f, 14f)]
    [InlineData(-20f, 10f)]
    [InlineData(25f, 0f)]
    public void A_forklift_tipped_over_a_ramp_edge_moves_as_driven_not_out_of_the_yard_floor(float roll, float pitch)
    {
        // A yard floor far wider than the forklift, its top at ground level.
        var floor = Box("yardFloor", new Vector3(0, -0.15f, 0), new Vector3(400f, 0.3f, 400f));
        floor.IsDrivable = true;
        var forklift = Forklift(Vector3.Zero);
        // The tilt turns about the origin and sinks part of the chassis into the floor. With 25°
        // of roll alone, the lower edge ends about 0.15 m below ground level.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad) * Pitch(pitch);
        forklift.Object.Rotation = tilt;
        Steps();
        var before = forklift.Object.Position;
        // The overlap already exists when the move starts. Resolving it through a side of the 400
        // m floor would throw the forklift up to some 200 m, hence the bound on the distance
        // moved.
        World.MoveBody(forklift, new Vector3(0, 0, 0.02f), 0f, out _);
        var moved = forklift.Object.Position - before;
        Assert.True(moved.Length() < 0.5f, $"moved {moved} for a 2 cm step");
    }

    [Theory]
    [InlineData("bed side")]
    [InlineData("ramp high end")]
    [InlineData("ramp side")]
    public void Drivable_surfaces_too_high_to_step_onto_are_walls(string approach)
    {
        var bed = Bed(0, BedStart);
        var ramp = Ramp(20, 0);
        // In these three approaches the chassis has 2.5 to 2.75 m to go before contact, and 150
        // steps at 4 m/s would cover 12 m. The cast gives the tuples a common Collider type.
        var (start, yaw, velocity, blocker) = approach switch
        {
            "bed side" => (new Vector3(-5, 0, 10), 90f, new Vector3(4, 0, 0), (Collider)bed),
            "ramp high end" => (new Vector3(20, 0, BedStart + 4), 180f, new Vector3(0, 0, -4), ramp),
            _ => (new Vector3(25, 0, BedStart - 0.8f), -90f, new Vector3(-4, 0, 0), ramp),
        };
        var forklift = Forklift(start, yaw);
        forklift.Velocity = velocity;
        Steps(150);
        Assert.True(forklift.LastCollision.Collided);
        Assert.Same(blocker, forklift.LastCollision.GetContact(0).Other);
        Assert.Equal(Vector3.Zero, forklift.Velocity);
        // The height must be exactly zero: the forklift is halted, not lifted onto the surface.
        Assert.Equal(0, forklift.Object.Position.Y);
        Assert.False(Obb.Overlaps(forklift.Object.GetComponent<BoxCollider>()!.GetWorldBox(), blocker.GetWorldBox()));
    }

    [Theory]
    [InlineData("ground", 0f)]
    [InlineData("bed", 1.2f)]
    [InlineData("crate", 0.8f)]
    public void A_loose_box_under_gravity_comes_to_rest_on_what_is_below_it(string below, float rest)
    {
        if (below == "bed") Bed(0, -6);
        if (below == "crate") Box("crate", new Vector3(0, 0.4f, 0), new Vector3(1.2f, 0.8f, 1.2f));
        var box = Box("box", new Vector3(0.2f, 4, 0.1f), new Vector3(0.8f, 0.6f, 0.8f));
        var body = Body(box.Object);
        body.UseGravity = true;
        Steps(150);
        // Half of the box's 0.6 m height is taken off its centre to get the underside, which is
        // what should lie at the rest height.
        Assert.Equal(rest, box.GetWorldBox().Center.Y - 0.3f, 3);
        Assert.Equal(0, body.Velocity.Y);
        // A further second of gravity shows that the box neither sinks nor bounces once at rest.
        Steps(50);
        Assert.Equal(rest, box.GetWorldBox().Center.Y - 0.3f, 3);
    }
}
