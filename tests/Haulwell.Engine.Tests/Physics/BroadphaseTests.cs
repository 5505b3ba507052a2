/*
 * Compares the contacts the physics world reports with those a plain check of every collider pair
 * finds. A seeded random scene of static boxes and multi-part bodies is stepped, compared and
 * stirred for twelve rounds, so stale contact or grid state from an earlier round would show as a
 * difference between the two sets. Both sets are built through the same naming helpers, which lets
 * them be compared directly. A second test follows one box as it is attached to a body and
 * released again.
 */
using System.Numerics;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Engine.Tests.Physics;

public class BroadphaseTests : PhysicsFixture
{
    /// <summary>Every pair that should be in contact, checked the slow way: all pairs, exact box test.</summary>
    // A volume overlapped by several solid parts of one body is one contact with that body.
    static string Identity(IReadOnlyList<Collider> all, int i, Collider other)
    {
        var c = all[i];
        // Only a solid part facing a trigger takes its body's name; a trigger part keeps its own
        // index. If two solid parts of b3 overlap the volume at index 5, both give "body:b3" with
        // "collider:5", which the set holds once.
        return !c.IsTrigger && other.IsTrigger && c.AttachedBody != null ? "body:" + c.AttachedBody.Object.Name : "collider:" + i;
    }

    static (string, string) Contact(IReadOnlyList<Collider> all, int i, int j)
    {
        var a = Identity(all, i, all[j]); var b = Identity(all, j, all[i]);
        // Ordered so that a pair has one spelling. Two solid parts of a body can sit before and
        // after the volume in the list, and without this they would give two mirrored entries.
        return string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);
    }

    static HashSet<(string, string)> BruteForce(IReadOnlyList<Collider> all)
    {
        var boxes = all.Select(c => c.GetWorldBox()).ToArray();
        var pairs = new HashSet<(string, string)>();
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
            {
                Collider a = all[i], b = all[j];
                if (!a.IsLive || !b.IsLive) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                // Two colliders without a body are both static and make no contact, even when one
                // is a trigger.
                if (a.AttachedBody == null && b.AttachedBody == null) continue;
                // Two nulls were dropped just above, so equality here means parts of one and the
                // same body.
                if (a.AttachedBody == b.AttachedBody) continue;
                if (Obb.Overlaps(boxes[i], boxes[j])) pairs.Add(Contact(all, i, j));
            }
        return pairs;
    }

    /// <summary>
    /// Asks the world about the same pairs and names them the same way, so a missing contact and an
    /// extra one both make the sets differ.
    /// </summary>
    HashSet<(string, string)> Reported(IReadOnlyList<Collider> all)
    {
        var pairs = new HashSet<(string, string)>();
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
            {
                if (!all[i].IsLive || !all[j].IsLive) continue;
                if (World.AreTouching(all[i], all[j])) pairs.Add(Contact(all, i, j));
            }
        return pairs;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1234)]
    [InlineData(99)]
    public void The_broadphase_finds_exactly_the_contacts_a_check_of_every_pair_finds(int seed)
    {
        // All random choices come from this one generator in a fixed order. Adding or removing a
        // draw changes everything after it for a given seed.
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        Vector3 Spot() => new(R(-60, 60), R(0, 3), R(-60, 60));
        // About a third are turned about the vertical, a sixth are tilted as well, and half stay
        // aligned with the axes.
        Quaternion Turn() => rng.Next(3) == 0 ? Yaw(R(0, 360)) : rng.Next(4) == 0 ? Quaternion.CreateFromYawPitchRoll(R(0, 6), R(-0.3f, 0.3f), R(-0.3f, 0.3f)) : Quaternion.Identity;

        var statics = new List<BoxCollider>();
        for (var i = 0; i < 400; i++)
        {
            // Mostly small, some a few cells across, a few huge.
            var size = i % 50 == 0 ? new Vector3(R(200, 400), 1, R(200, 400)) : i % 7 == 0 ? new Vector3(R(5, 30), R(1, 4), R(5, 30)) : new Vector3(R(0.5f, 4), R(0.5f, 3), R(0.5f, 4));
            statics.Add(Box($"s{i}", Spot(), size, Turn(), trigger: rng.Next(3) != 0));
        }
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 30; i++)
        {
            var root = Scene.CreateObject($"b{i}");
            root.Position = Spot();
            root.Rotation = Turn();
            bodies.Add(Body(root, kinematic: rng.Next(2) == 0));
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                var part = Box($"b{i}.{k}", root.Position + new Vector3(R(-3, 3), R(0, 2), R(-3, 3)), new Vector3(R(0.5f, 5), R(0.5f, 3), R(0.5f, 5)),
                    Turn(), parent: root, trigger: rng.Next(3) == 0);
            }
        }

        for (var round = 0; round < 12; round++)
        {
            Steps();
            // One snapshot serves both sides, because colliders are named by their index in it.
            var all = World.Colliders.ToList();
            Assert.Equal(BruteForce(all), Reported(all));
            // Two empty sets would also be equal, so this makes sure the round compared something.
            Assert.True(World.ContactCount > 0);

            // Stir: drive bodies about, move, turn, hide and show statics, swap kinds.
            foreach (var b in bodies)
            {
                // A quarter of the moves go through the swept move, the rest set the position
                // directly, so both ways of moving a body are covered.
                if (rng.Next(4) == 0) World.MoveBody(b, new Vector3(R(-4, 4), 0, R(-4, 4)), R(-0.5f, 0.5f), out _);
                else b.Object.Position += new Vector3(R(-6, 6), R(-0.5f, 0.5f), R(-6, 6));
            }
            for (var k = 0; k < 20; k++)
            {
                var s = statics[rng.Next(statics.Count)];
                switch (rng.Next(5))
                {
                    case 0: s.Object.Position = Spot(); break;
                    case 1: s.Object.Rotation = Turn(); break;
                    case 2: s.Object.SetActive(!s.Object.ActiveSelf); break;
                    case 3: s.IsTrigger = !s.IsTrigger; break;
                    // The factor multiplies the current size, so repeated picks add up: 4 m scaled
                    // by 3 twice becomes 36 m.
                    default: s.Size *= R(0.5f, 3f); break;
                }
            }
        }
    }

    [Fact]
    public void Static_colliders_moved_under_a_body_or_out_from_under_it_change_kind()
    {
        var volume = Box("volume", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        var loose = Box("loose", new Vector3(0, 1, 0), Vector3.One);
        var carrier = Scene.CreateObject("carrier");
        // The carrier stays 20 m off, so the later contact can only come from the loose box
        // keeping its world place when parented.
        carrier.Position = new Vector3(20, 0, 0);
        var carrierBody = Body(carrier, kinematic: true);
        Steps();
        Assert.False(World.AreTouching(volume, loose));

        // Picked up: it is the carrier's now and touches the volume it sits in.
        loose.Object.SetParent(carrier);
        Steps();
        Assert.Same(carrierBody, loose.AttachedBody);
        Assert.True(World.AreTouching(volume, loose));

        // Set down somewhere else, it is static again: contact gone, and it blocks as a static box.
        loose.Object.SetParent(null);
        loose.Object.Position = new Vector3(0, 1, 10);
        Steps();
        Assert.Null(loose.AttachedBody);
        Assert.False(World.AreTouching(volume, loose));
        // The ray starts inside the trigger volume, yet the hit must be the loose box, whose near
        // face is at z = 9.5.
        Assert.True(World.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(loose, hit.Collider);
    }
}
