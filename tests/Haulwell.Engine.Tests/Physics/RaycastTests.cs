/*
 * Exercises Raycast and RaycastAll: hit order, distances and normals, filtering by layer and
 * trigger, colliders that are switched off, and colliders that have moved. Most tests place boxes
 * along an axis through Origin, run Steps so the world registers them, then cast and compare names
 * or distances. RaycastAll refills the shared _hits list, which Names turns into an ordered list
 * of names, so Names speaks only for the latest such cast. The later tests separate bodies, whose
 * moves a cast sees at once, from static boxes, whose moves need a step or a SyncTransforms call
 * first.
 */
using System.Numerics;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Physics;

public class RaycastTests : PhysicsFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so hits do not leak from one
    /// case into another.
    /// </summary>
    readonly List<RaycastHit> _hits = new();

    /// <summary>
    /// Half a metre up, level with the centres of the unit boxes, so rays along an axis meet their
    /// faces squarely.
    /// </summary>
    static readonly Vector3 Origin = new(0, 0.5f, 0);

    /// <summary>Three unit boxes on the +X axis at 5, 10 and 15 m, made far to near.</summary>
    (BoxCollider Near, BoxCollider Middle, BoxCollider Far) ThreeBoxes()
    {
        // Creation order is the reverse of distance, so a cast that returned colliders in the
        // order they were made would fail the nearest-first checks.
        var far = Box("far", new Vector3(15, 0.5f, 0), Vector3.One);
        var middle = Box("middle", new Vector3(10, 0.5f, 0), Vector3.One);
        var near = Box("near", new Vector3(5, 0.5f, 0), Vector3.One);
        return (near, middle, far);
    }

    string[] Names() => _hits.Select(h => h.Collider.Name).ToArray();

    [Fact]
    public void A_ray_through_three_boxes_hits_all_three_nearest_first()
    {
        var (near, _, _) = ThreeBoxes();
        Steps();
        // The direction has length 2 on purpose. Distances must still come out in metres, 5 - 0.5
        // = 4.5 for the near box, not 2.25 as multiples of the direction.
        Assert.Equal(3, World.RaycastAll(Origin, new Vector3(2, 0, 0), 100, PhysicsWorld.DefaultRaycastLayers, _hits));
        Assert.Equal(new[] { "near", "middle", "far" }, Names());
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, _hits.Select(h => MathF.Round(h.Distance, 4)).ToArray());
        Assert.All(_hits, h => Assert.Equal(-Vector3.UnitX, h.Normal));
        Assert.Equal(new Vector3(9.5f, 0.5f, 0), _hits[1].Point);

        Assert.True(World.Raycast(Origin, Vector3.UnitX, 100, PhysicsWorld.DefaultRaycastLayers, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);

        // Short of the far box, and the list is emptied before it is filled.
        Assert.Equal(2, World.RaycastAll(Origin, Vector3.UnitX, 12, PhysicsWorld.DefaultRaycastLayers, _hits));
        Assert.Equal(new[] { "near", "middle" }, Names());
        // Nothing lies on the -X side, so even a mask of all layers gives no hit.
        Assert.False(World.Raycast(Origin, -Vector3.UnitX, 100, PhysicsWorld.AllLayers, out _));
    }

    /// <summary>
    /// One shared bit between the collider's layers and the mask is enough: a middle box on the
    /// default layer and on bit 5 is seen by a mask of bit 5 alone. The ignore-raycast layer is
    /// left out of the default mask but is part of AllLayers.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, PhysicsWorld.DefaultRaycastLayers, "near middle far")]
    [InlineData(1 << 3, PhysicsWorld.DefaultLayer, "near far")]
    [InlineData(1 << 3, 1 << 3, "middle")]
    [InlineData(PhysicsWorld.IgnoreRaycastLayer, PhysicsWorld.DefaultRaycastLayers, "near far")]
    [InlineData(PhysicsWorld.IgnoreRaycastLayer, PhysicsWorld.AllLayers, "near middle far")]
    [InlineData(PhysicsWorld.DefaultLayer | (1 << 5), 1 << 5, "middle")]
    public void Layer_masks_pick_the_colliders_a_ray_sees(int middleLayers, int mask, string expected)
    {
        var (_, middle, _) = ThreeBoxes();
        middle.LayerMask = middleLayers;
        Steps();
        World.RaycastAll(Origin, Vector3.UnitX, 100, mask, _hits);
        Assert.Equal(expected, string.Join(' ', Names()));
        Assert.True(World.Raycast(Origin, Vector3.UnitX, 100, mask, out var hit));
        // The single cast must agree with the full one: its hit is the first name in the expected
        // list.
        Assert.Equal(expected.Split(' ')[0], hit.Collider.Name);
    }

    [Theory]
    [InlineData(false, "near far", "near")]
    [InlineData(true, "near middle far", "near")]
    public void Trigger_volumes_are_skipped_unless_asked_for(bool includeTriggers, string all, string nearest)
    {
        var (near, middle, _) = ThreeBoxes();
        middle.IsTrigger = true;
        Steps();
        World.RaycastAll(Origin, Vector3.UnitX, 100, PhysicsWorld.AllLayers, _hits, includeTriggers);
        Assert.Equal(all, string.Join(' ', Names()));
        // Set after the step with no further one run, so the flag has to be read when the ray is
        // cast. Without triggers only the far box is then left to hit.
        near.IsTrigger = true;
        Assert.True(World.Raycast(Origin, Vector3.UnitX, 100, PhysicsWorld.AllLayers, out var hit, includeTriggers));
        Assert.Equal(includeTriggers ? nearest : "far", hit.Collider.Name);
    }

    [Fact]
    public void Hidden_disabled_and_destroyed_colliders_and_the_one_the_ray_starts_in_are_not_hit()
    {
        var (near, middle, far) = ThreeBoxes();
        // The shell reaches 1 m either way from Origin, so rays from there start inside it and
        // must pass out without reporting it.
        var shell = Box("shell", Origin, new Vector3(2, 2, 2));
        Steps();
        // These switches, and the Destroy below, come after the step; the casts must respect them
        // without waiting for another.
        near.Object.SetActive(false);
        middle.Enabled = false;
        World.RaycastAll(Origin, Vector3.UnitX, 100, PhysicsWorld.AllLayers, _hits);
        Assert.Equal(new[] { "far" }, Names());
        far.Object.Destroy();
        Assert.Equal(0, World.RaycastAll(Origin, Vector3.UnitX, 100, PhysicsWorld.AllLayers, _hits));
        // From outside, the shell is there.
        Assert.True(World.Raycast(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 100, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(shell, hit.Collider);
        // From x = -5 to the shell's face at x = -1.
        Assert.Equal(4, hit.Distance, 4);
    }

    [Fact]
    public void Turned_boxes_moving_bodies_far_cells_and_huge_colliders_are_all_found()
    {
        // A box turned 45° presents its edge: hit at centre − half diagonal.
        Box("diamond", new Vector3(0, 0.5f, 20), new Vector3(2, 1, 2), Yaw(45));
        // A body's collider, moved by code since the last step.
        var cart = Box("cart", new Vector3(30, 0.5f, 0), Vector3.One);
        Body(cart.Object, kinematic: true);
        // Far down a long ray, many grid cells away.
        Box("far", new Vector3(0, 0.5f, 1500), new Vector3(4, 4, 4));
        // A slab much larger than a grid cell, under everything.
        var slab = Box("slab", new Vector3(0, -1, 0), new Vector3(4000, 1, 4000));
        Steps();
        // Puts the cart on the +Z ray only now. Having a body, it must be found at z = 40 with no
        // step or sync in between.
        cart.Object.Position = new Vector3(0, 0.5f, 40);

        World.RaycastAll(Origin, Vector3.UnitZ, 2000, PhysicsWorld.AllLayers, _hits);
        // The slab's top is at y = -0.5, a metre under this level ray, so it must not show up
        // among the hits.
        Assert.Equal(new[] { "diamond", "cart", "far" }, Names());
        Assert.Equal(20 - MathF.Sqrt(2), _hits[0].Distance, 3);
        Assert.Equal(39.5f, _hits[1].Distance, 3);
        Assert.Equal(1498, _hits[2].Distance, 3);

        Assert.True(World.Raycast(new Vector3(700, 10, -900), -Vector3.UnitY, 100, PhysicsWorld.AllLayers, out var down));
        Assert.Same(slab, down.Collider);
        // From y = 10 down to the slab's top at -0.5.
        Assert.Equal(10.5f, down.Distance, 3);
        Assert.Equal(Vector3.UnitY, down.Normal);

        // A slanted ray crossing many cells diagonally finds the far box too.
        var from = new Vector3(-600, 0.5f, 900);
        var to = new Vector3(0, 0.5f, 1500);
        // to - from is about 849 m long and is passed as it is; it gives only the direction, and
        // the 2000 sets the reach.
        Assert.True(World.Raycast(from, to - from, 2000, PhysicsWorld.AllLayers, out var slanted));
        Assert.Equal("far", slanted.Collider.Name);
    }

    /// <summary>How a gate's static bar (two levels below the moved object) is swung out of the way.</summary>
    public static TheoryData<string> AncestorMoves => new() { "parent moved", "grandparent moved", "parent turned", "grandparent scaled", "moved twice in a frame" };

    [Theory]
    [MemberData(nameof(AncestorMoves))]
    public void Static_boxes_follow_their_ancestors_moves(string how)
    {
        // A gate post with a bar on a hinge: the bar's collider is static, its objects above it move.
        var post = Scene.CreateObject("post");
        post.Position = new Vector3(5, 0, 0);
        var hinge = Scene.CreateObject("hinge", post);
        hinge.LocalPosition = Vector3.Zero;
        // Box sets a world position, so under a post at x = 5 the bar's local offset is just (0,
        // 0.5, 0). It gets no Rigidbody, and that is what makes it static.
        var bar = Box("bar", new Vector3(5, 0.5f, 0), new Vector3(1, 1, 4), parent: hinge);
        Steps();
        Assert.True(World.Raycast(Origin, Vector3.UnitX, 100, PhysicsWorld.AllLayers, out var before));
        Assert.Same(bar, before.Collider);

        // These moves leave the bar at z = 30 or 40, well clear of the ray along z = 0. The bar's
        // own transform is not written, so the world has to notice the change through its
        // ancestors.
        switch (how)
        {
            case "parent moved": hinge.Position = new Vector3(5, 0, 30); break;
            case "grandparent moved": post.Position = new Vector3(5, 0, 30); break;
            case "parent turned": hinge.LocalPosition = new Vector3(0, 0, 30); hinge.LocalRotation = Yaw(90); break;
            // The scale stretches the bar's 4 m to 20 m, from z = 30 to 50, which still does not
            // reach the first ray.
            case "grandparent scaled": post.LocalScale = new Vector3(1, 1, 5); post.Position = new Vector3(5, 0, 40); break;
            case "moved twice in a frame": post.Position = new Vector3(5, 0, 10); hinge.LocalPosition = new Vector3(0, 0, 20); break;
        }
        Steps();
        // Gone from the ray it blocked, and found where its objects put it.
        Assert.False(World.Raycast(Origin, Vector3.UnitX, 100, PhysicsWorld.AllLayers, out _));
        var at = bar.Object.Position;
        Assert.True(World.Raycast(new Vector3(0, 0.5f, at.Z), Vector3.UnitX, 100, PhysicsWorld.AllLayers, out var after));
        Assert.Same(bar, after.Collider);
        // The ray starts at x = 0, so the hit distance equals the box's smallest X: 4.5 for an
        // unturned bar, 3 once a quarter turn lays its 4 m length along X.
        Assert.Equal(bar.GetWorldBox().Bounds().Min.X, after.Distance, 2);
    }

    [Fact]
    public void Moved_static_boxes_are_found_where_they_are_now()
    {
        var wall = Box("wall", new Vector3(5, 0.5f, 0), Vector3.One);
        Steps();
        wall.Object.Position = new Vector3(0, 0.5f, 50);
        Steps();
        // The old place must be empty as well; a stale entry there would still block this ray.
        Assert.False(World.Raycast(Origin, Vector3.UnitX, 100, PhysicsWorld.AllLayers, out _));
        Assert.True(World.Raycast(Origin, Vector3.UnitZ, 100, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal(49.5f, hit.Distance, 3);

        // Moved and cast at once: the explicit sync makes it visible straight away.
        wall.Object.Position = new Vector3(-8, 0.5f, 0);
        // A static box moved since the last step needs this call before a cast can rely on its new
        // place. Its near face is then at x = -7.5.
        World.SyncTransforms();
        Assert.True(World.Raycast(Origin, -Vector3.UnitX, 100, PhysicsWorld.AllLayers, out hit));
        Assert.Equal(7.5f, hit.Distance, 3);
    }
}
