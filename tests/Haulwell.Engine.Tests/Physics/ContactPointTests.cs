using System.Numerics;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Physics;

/// <summary>Where a swept move reports the touch: what a vehicle needs to swing off a corner or along a wall.</summary>
public class ContactPointTests : PhysicsFixture
{
    public static TheoryData<float, float, float> Touches() => new()
    {
        // post's x, expected contact x and z
        { 0f, 0f, 10f },
        { 0.9f, 0.9f, 10f },
        { -0.9f, -0.9f, 10f },
        // Overlapping the bumper's corner only: the middle of the stretch they share.
        { 1.3f, 1.125f, 10f },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_bumper_driven_onto_a_post_touches_it_where_the_post_is(float postX, float x, float z)
    {
        var truck = Truck("truck", new Vector3(0, 0, 5));
        // A 0.6 m post whose near face is at z = 10.
        var post = Box("post", new Vector3(postX, 2, 10.3f), new Vector3(0.6f, 4, 0.6f));
        World.MoveBody(truck, new Vector3(0, 0, 5), 0, out var info);
        Assert.True(info.Collided);
        Assert.Same(post, info.GetContact(0).Other);
        var at = info.GetContact(0).Point;
        Assert.InRange(at.X, x - 0.02f, x + 0.02f);
        Assert.InRange(at.Z, z - 0.02f, z + 0.02f);
        Assert.Equal(at, info.Point);
    }

    [Fact]
    public void A_box_slid_along_a_wall_at_a_slant_touches_it_at_its_leading_corner()
    {
        // Heading 20° towards a wall whose face is x = 4 (yaw is positive towards +X).
        var truck = Truck("truck", Vector3.Zero, 20f);
        Box("wall", new Vector3(4.5f, 2, 0), new Vector3(1, 4, 100));
        var forward = Vector3.Transform(Vector3.UnitZ, Yaw(20f));
        World.MoveBody(truck, forward * 12f, 0, out var info);
        Assert.True(info.Collided);
        var at = info.Point;
        // On the wall's face, at the front corner on the wall's side.
        Assert.InRange(at.X, 3.98f, 4.02f);
        // Where that corner was when it reached the face (the box then slid on along the wall).
        var corner = Vector3.Transform(new Vector3(1.25f, 0, 3f), Yaw(20f));
        var travel = (4f - corner.X) / forward.X;
        var touch = corner + forward * travel;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(touch.X, touch.Z)) < 0.1f, $"touch at {at}, corner reached the wall at {touch}");
        Assert.True(truck.Object.Position.Z > touch.Z - 3f, "it slid on along the wall");
    }
}
