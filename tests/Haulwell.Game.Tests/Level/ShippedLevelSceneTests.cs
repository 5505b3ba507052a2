/*
 * Builds each shipped level in a LevelFixture with the world switched on and compares the
 * resulting scene with the embedded level data, then checks the data's arrow targets and start
 * places on their own. Levels feeds the theories numbers that start at 1, so lookups by level
 * subtract 1. The scene test opens and disposes a fixture for its level; the other two need no
 * scene and read the shared Data and, for roads, WorldLayout.Default.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>Every shipped level built through the real scene builder, on the real map.</summary>
[Collection(RunState.Name)]
public class ShippedLevelSceneTests
{
    static readonly LevelData Data = LevelData.LoadEmbedded();

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (var i = 1; i <= LevelData.LevelCount; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_builds_its_stations_in_descriptor_order_at_their_places(int level)
    {
        using var f = new LevelFixture(level, LevelFixture.Shipped(world: true));
        var gp = f.Gp;
        Assert.Null(gp.DataError);
        Assert.False(f.Host.Log.Contains("failed"));
        var objectives = Data.Levels[level - 1].Objectives;
        var c = f.Container;
        // The counts are compared first because the loop pairs child i with objective i: a missing
        // or extra station fails here, not later as a bad index or a confusing name mismatch.
        Assert.Equal(objectives.Count, c.ChildCount);
        for (var i = 0; i < objectives.Count; i++)
        {
            var o = objectives[i];
            var station = c.GetChild(i);
            Assert.Equal("Station_" + o.Station.Code, station.Name);
            // Array.IndexOf gives the first match, or -1 when no template has that name, so this
            // ties the station's name to the template slot its descriptor asks for.
            Assert.Equal(o.Station.TemplateIndex, Array.IndexOf(gp.spawnableTruckPoints.Select(t => t.Name).ToArray(), station.Name));
            // Group counts from 1 and PlaceChild from 0: group 2 with place 0 is the first child
            // of the container's second child.
            var place = gp.levelsPositionsContainer!.GetChild(o.Group - 1).GetChild(o.Station.PlaceChild);
            Assert.True(Vector3.Distance(o.Place.Position, station.Position) < 1e-3f, $"{station.Name} of entry {o.Entry} stands at {station.Position}, not {o.Place.Position}");
            Assert.Equal(place.Position, station.Position);
            Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(o.Place.Yaw, station.EulerAngles.Y)), 0f, 0.05f);
            // The container is at the origin unrotated: a station's local position is its world position.
            Assert.True(Vector3.Distance(station.LocalPosition, station.Position) < 1e-4f);
        }
        Assert.Equal(Data.StartPlaces[level - 1].Position, f.Vehicle.Position);

        var targets = gp.ArrowPointerScript!.Object.GetChild(level - 1);
        Assert.True(targets.ActiveSelf);
        Assert.Equal(Data.Levels[level - 1].Arrow.Count, targets.ChildCount);
        Assert.True(targets.GetChild(0).ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_levels_arrow_targets_lie_on_or_next_to_a_road(int level)
    {
        var world = WorldLayout.Default;
        foreach (var t in Data.Levels[level - 1].Arrow)
        {
            // Height is dropped and Z becomes the vector's Y. The branches below run from special
            // to general: a pump lane waypoint that also had a width would otherwise be held to
            // the gate rule and need a road within 8 m.
            var xz = new Vector2(t.Position.X, t.Position.Z);
            // A waypoint spanning a gate stands just inside it.
            if (t.Kind == ArrowTargetKind.Waypoint && Content.ShippedLevelsTests.IsPumpLaneWaypoint(xz, t.Yaw))
                Assert.True(world.IsOnPavement(xz), $"level {level}: pump lane waypoint at {t.Position} is off the forecourt");
            else if (t.Kind == ArrowTargetKind.Waypoint && t.Width is not null)
                Assert.True(world.IsOnPavement(xz) && world.DistanceToRoad(xz) <= 8f, $"level {level}: gate waypoint at {t.Position} is not in a gate");
            else if (t.Kind == ArrowTargetKind.Waypoint)
                Assert.True(world.IsOnRoad(xz, 1f), $"level {level}: waypoint at {t.Position} is {world.DistanceToRoad(xz):0.0} m off the road");
            else
                Assert.True(world.IsOnPavement(xz, 1f), $"level {level}: station target at {t.Position} is off the pavement");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_first_waypoint_does_not_fire_while_the_truck_waits_at_its_start(int level)
    {
        var start = Data.StartPlaces[level - 1].Position;
        var first = Data.Levels[level - 1].Arrow[0];
        // A level whose first target is a station passes here. Otherwise the gap on the ground
        // must be more than 12 m; exactly 12 m fails.
        if (first.Kind != ArrowTargetKind.Waypoint) return;
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(first.Position.X, first.Position.Z)) > 12f,
            $"level {level}: the first waypoint lies on the start place");
    }
}
