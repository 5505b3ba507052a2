using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// Where new players got caught: a rig that meets a yard fence at a shallow angle slides along it instead of
/// stopping dead, and nothing of the truck as drawn sinks into the fence; kerbs and yard edges up to 0.25 m are
/// driven over. On the real map, with the game's own truck.
/// </summary>
[Collection(RunState.Name)]
public sealed class WallContactTests(ITestOutputHelper output)
{
    static LevelFixture Level(bool trailer)
    {
        // Level 1 starts with a trailer hitched, level 2 with the tractor alone.
        var f = new LevelFixture(trailer ? 1 : 2, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        Assert.Equal(trailer, f.Vehicle.GetComponent<VehicleController>()!.OwnTrailer is { Object.ActiveInHierarchy: true });
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        return f;
    }

    /// <summary>The inner face of a yard's long side fence (the one without pallets along it), as a line on the
    /// ground: a point on it level with the spot, the way along it (towards the gate) and the normal into the yard.</summary>
    static (Vector2 At, Vector2 Along, Vector2 Into, WorldBox Fence) SideFence(string yard)
    {
        var w = WorldLayout.Default;
        var site = w.Sites.Single(s => s.Name == yard);
        var fence = w.Boxes.Where(b => b.Kind == WorldBoxKind.Fence && b.Size.Z > 60f)
            .MinBy(b => Vector2.Distance(WorldMath.Xz(b.Centre), site.Spot.ToWorld(new Vector2(-26f, -18f))))!;
        var along = WorldMath.Forward(fence.Yaw);
        if (Vector2.Dot(along, site.Gate - site.Spot.Position) < 0) along = -along;
        var level = site.Spot.ToWorld(new Vector2(-26f, 0f));
        var into = Vector2.Normalize(site.Spot.Position - level);
        return (level + into * fence.Size.X / 2, along, into, fence);
    }

    /// <summary>How far the truck's drawn vertices reach into a box, at most.</summary>
    static float DrawnInto(SceneObject truck, WorldBox fence)
    {
        var renderers = new List<MeshRenderer>();
        truck.GetComponentsInChildren(renderers);
        var f = fence.Footprint;
        var deepest = 0f;
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.Object.ActiveInHierarchy) continue;
            var m = r.Object.WorldMatrix;
            foreach (var p in r.Mesh.Positions)
            {
                var w = Vector3.Transform(p, m);
                if (w.Y < fence.Bottom || w.Y > fence.Top) continue;
                deepest = MathF.Max(deepest, -f.SignedDistance(WorldMath.Xz(w)));
            }
        }
        return deepest;
    }

    public static TheoryData<bool, float, float> Glances() => new()
    {
        // with a trailer, the angle the cab meets the fence at (degrees), and the least speed it keeps along it
        // (km/h; free, it runs at about 15 km/h here)
        { false, 8f, 9f }, { false, 15f, 8f }, { false, 25f, 3f },
        { true, 8f, 9f }, { true, 15f, 8f }, { true, 25f, 3f },
    };

    [Theory]
    [MemberData(nameof(Glances))]
    public void A_rig_that_meets_a_yard_fence_at_a_shallow_angle_slides_along_it(bool trailer, float angle, float keeps)
    {
        // Level 3's pickup yard, where a new player's tractor rubbed along the fence to a crawl.
        var (at, along, into, fence) = SideFence("Central Parcels");
        using var f = Level(trailer);
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        // Heading towards the gate, turned by the angle into the fence, far enough off it to meet it about 8 m on,
        // the trailer clear of the racks.
        var a = angle * MathUtil.Deg2Rad;
        var heading = along * MathF.Cos(a) - into * MathF.Sin(a);
        var start = at + into * (1.4f + 8f * MathF.Sin(a)) - along * 14f;
        TruckReset.PlaceRig(vc, new Vector3(start.X, 0, start.Y), MathF.Atan2(heading.X, heading.Y));
        f.Run.Frames(3);
        float touchedAt = -1, slowest = float.MaxValue, deepest = 0;
        Vector2 fromTouch = default;
        var frames = 0;
        for (var i = 0; i < 60 * 12; i++)
        {
            vc.External = new DriveInput(0, 0.7f, 0);
            f.Run.Frame();
            frames++;
            var p = WorldMath.Xz(f.Vehicle.Position);
            deepest = MathF.Max(deepest, DrawnInto(f.Vehicle, fence));
            if (touchedAt < 0 && vc.Blocked) { touchedAt = i / 60f; fromTouch = p; }
            if (touchedAt >= 0 && i / 60f > touchedAt + 1f) slowest = MathF.Min(slowest, MathF.Abs(vc.ForwardSpeed));
            if (touchedAt >= 0 && i / 60f > touchedAt + 3f) break;
        }
        var slid = touchedAt >= 0 ? Vector2.Dot(WorldMath.Xz(f.Vehicle.Position) - fromTouch, along) : 0f;
        output.WriteLine($"trailer {trailer}, {angle}°: touched at {touchedAt:0.0} s, slid {slid:0.0} m along in 3 s, " +
                         $"slowest {slowest * 3.6f:0.0} km/h after the first second, drawn {deepest:0.00} m into the fence");
        Assert.True(touchedAt >= 0, "never reached the fence");
        // Pressed on with the throttle held, it keeps going along the fence at better than walking pace.
        Assert.True(slid > keeps / 3.6f * 3f * 0.8f, $"slid only {slid:0.0} m");
        Assert.True(slowest * 3.6f > keeps, $"slowed to {slowest * 3.6f:0.0} km/h");
        // And what is drawn stays out of the fence (mirrors may brush it).
        Assert.True(deepest < 0.15f, $"the truck as drawn went {deepest:0.00} m into the fence");
    }

    public static TheoryData<string, bool, float, float> Edges() => new()
    {
        // what is climbed, with a trailer, the rise (m) and the angle off square the truck meets it at (degrees)
        { "the North Depot's front kerb", false, 0f, 0f },
        { "the North Depot's front kerb", true, 0f, 35f },
        { "a yard edge", true, 0.25f, 0f },
        { "a yard edge", false, 0.25f, 35f },
        { "a yard edge", true, 0.25f, 35f },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Kerbs_and_yard_edges_up_to_a_quarter_metre_are_driven_over(string what, bool trailer, float rise, float angle)
    {
        using var f = Level(trailer);
        var vc = f.Vehicle.GetComponent<VehicleController>()!;
        var w = WorldLayout.Default;
        // The depot opens on North Road (z = 200) between x = −110 and −30; its front kerb runs along the road's edge.
        var kerb = w.Boxes.Single(b => b.Kind == WorldBoxKind.Kerb && w.Depots.Single(d => d.Name == "North Depot").Yard.Contains(WorldMath.Xz(b.Centre)));
        var top = kerb.Top;
        if (rise > 0f)
        {
            // A raised slab of yard just inside the kerb, the way a yard's paving can stand proud of the road.
            var slab = f.Scene.CreateObject("YardEdge");
            slab.Position = new Vector3(-70f, rise / 2, 234f);
            slab.AddComponent(new BoxCollider { Size = new Vector3(60f, rise, 44f), IsDrivable = true });
            top = rise;
        }
        var a = angle * MathUtil.Deg2Rad;
        var start = new Vector2(-70f - 12f * MathF.Sin(a), 197f);
        TruckReset.PlaceRig(vc, new Vector3(start.X, 0, start.Y), a);
        f.Run.Frames(3);
        var from = f.Vehicle.Position;
        var trailerFrom = vc.OwnTrailer?.Object.Position.Y ?? 0f;
        float highest = 0, trailerRose = 0;
        var blocked = 0;
        // Far enough for a trailer's wheels to be over it too.
        for (var i = 0; i < 60 * 14 && Vector3.Distance(from, f.Vehicle.Position) < 36f; i++)
        {
            vc.External = new DriveInput(0, 0.5f, 0);
            f.Run.Frame();
            highest = MathF.Max(highest, f.Vehicle.Position.Y);
            if (trailer && vc.OwnTrailer is { } t) trailerRose = MathF.Max(trailerRose, t.Object.Position.Y - trailerFrom);
            if (vc.Blocked) blocked++;
        }
        var went = Vector3.Distance(from, f.Vehicle.Position);
        output.WriteLine($"{what} ({top:0.00} m) at {angle}°, trailer {trailer}: drove {went:0.0} m, highest {highest:0.00} m, trailer rose {trailerRose:0.00} m, {blocked} blocked steps");
        Assert.Equal(0, blocked);
        Assert.True(went > 35f, $"drove only {went:0.0} m");
        Assert.InRange(highest, top - 0.03f, top + 0.03f);
        // The trailer's wheels went up onto it as well.
        if (trailer) Assert.True(trailerRose > top * 0.5f, $"the trailer rose {trailerRose:0.00} m");
    }
}
