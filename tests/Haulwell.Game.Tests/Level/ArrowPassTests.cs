using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// The arrow leaves behind a waypoint the truck drove past without touching its volume, and keeps one the truck has
/// not reached or turned away from. Real level 3 scene and arrow list, the truck put down by hand.
/// </summary>
[Collection(RunState.Name)]
public sealed class ArrowPassTests
{
    readonly ITestOutputHelper _out;
    public ArrowPassTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Metres along the way from the first waypoint to the next target (negative: short of it), metres to
    /// the side of that line, and whether the arrow should have moved on.</summary>
    [Theory]
    [InlineData(25f, 9f, true)]
    [InlineData(35f, -9f, true)]
    [InlineData(-25f, 9f, false)]
    [InlineData(-40f, 0f, false)]
    [InlineData(0f, 60f, false)]
    [InlineData(30f, 25f, false)]
    public void A_waypoint_driven_past_beside_its_volume_is_left_behind(float along, float aside, bool passed)
    {
        using var f = new LevelFixture(3, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(3);
        var arrows = f.Gp.ArrowPointerScript!;
        Assert.Equal(0, arrows.count);
        var first = arrows.Objective()!;
        Assert.Equal(ArrowPointer.WaypointTag, first.Tag);
        var list = first.Parent!;
        var next = list.GetChild(1).Position;
        var way = Vector3.Normalize(new Vector3(next.X - first.Position.X, 0, next.Z - first.Position.Z));
        var side = new Vector3(way.Z, 0, -way.X);
        var at = first.Position + way * along + side * aside;

        // Driven by it: from short of it, along the line beside it, to the spot.
        f.Body.IsKinematic = true;
        f.Vehicle.Rotation = MathUtil.FromYawDegrees(MathF.Atan2(way.X, way.Z) * MathUtil.Rad2Deg);
        for (var s = -40f; s <= along; s += 2f)
        {
            var p = first.Position + way * s + side * aside;
            f.Vehicle.Position = new Vector3(p.X, 0, p.Z);
            f.Run.Frame();
        }
        f.Vehicle.Position = new Vector3(at.X, 0, at.Z);
        f.Run.Frames(5);
        _out.WriteLine($"{along} m along, {aside} m aside: arrow at target {arrows.count}");
        if (!passed) { Assert.Equal(0, arrows.count); return; }
        // On past it (and any waypoint just after it the truck is also beyond), never past a station's spot.
        Assert.True(arrows.count >= 1);
        for (var i = 0; i < arrows.count; i++) Assert.Equal(ArrowPointer.WaypointTag, list.GetChild(i).Tag);
        var target = arrows.Objective()!.Position;
        Assert.True(Vector3.Distance(at, target) < Vector3.Distance(first.Position, target), "the arrow's new target is further than the one it left");
    }
}
