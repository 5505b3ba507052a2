using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Missions;

/// <summary>The shipped level 1 on the shipped map, played by the player's controls to the results screen.</summary>
[Collection(RunState.Name)]
public sealed class ShippedLevelTests(ITestOutputHelper output)
{
    [Fact]
    public void Level_1_is_played_through_following_the_arrow_to_the_drop_off()
    {
        using var f = new LevelFixture(1, LevelSceneBuilder.GameSetup(), seed: 3);
        var truck = new TestDriver(f.Run, () => f.Vehicle) { Trace = output.WriteLine };
        // Level 1 starts with a trailer hitched.
        Assert.True(f.Trailer!.ActiveSelf);
        Assert.True(f.Run.Click("ObjectiveOk"));
        Assert.True(f.Run.Click("EngineButton"));
        var north = Vector3.UnitZ;
        var east = Vector3.UnitX;

        // Up the west road, past the waypoint before the junction, and right along Main Street in the near lane,
        // past the waypoints round the corner and before the yard.
        Assert.True(truck.Drive(new Vector3(-400, 0, -8), north, maxSpeed: 10f, tolerance: 1f, stop: false));
        Assert.Equal(1, f.Arrow.count);
        Assert.True(truck.Drive(new Vector3(-380, 0, -2.5f), east, maxSpeed: 5f, tolerance: 1f, stop: false, until: () => f.Arrow.count == 2));
        Assert.True(truck.Drive(new Vector3(-318, 0, -2.5f), east, maxSpeed: 8f, tolerance: 1f, stop: false));
        Assert.Equal(3, f.Arrow.count);
        // Left through the yard's gate, whose waypoint spans it, and up onto the drop-off spot, where the arrow points.
        var spot = f.Container.GetChild(0);
        Assert.True(truck.Drive(new Vector3(-300, 0, 9), north, maxSpeed: 5f, tolerance: 1f, stop: false, until: () => f.Arrow.count == 4));
        Assert.Equal(4, f.Arrow.count);
        // The line on the ground leads up the yard onto the spot the way the bay faces.
        var route = f.Scene.FindFirst<Haulwell.Game.Level.RouteGuide>()!.Route;
        Assert.True(route.Found);
        var lastLeg = Vector2.Normalize(route.Points[^1] - route.PointAt(route.Length - 15f));
        Assert.True(Vector2.Dot(lastLeg, Vector2.UnitY) > 0.98f, $"the route ends heading {lastLeg}");
        Assert.True(Vector3.Distance(f.Arrow.Objective()!.Position with { Y = 0 }, spot.Position with { Y = 0 }) < 1f);
        var fader = () => f.Scene.Roots.ToArray().Any(r => r.Name == Kits.Fader.ScreenFader.DefaultName && r.GetComponent<Kits.Fader.ScreenFader>()!.IsBusy);
        // The bay faces on up the yard, away from the gate: the rig goes in forwards, cab onto the spot, and the
        // guide never says it is the wrong way round.
        var guide = spot.GetComponent<StationGuide>()!;
        var wrongWay = false;
        Assert.True(truck.Drive(spot.Position, north, maxSpeed: 5f, tolerance: 0.3f, until: () =>
        {
            wrongWay |= guide.Hint == StationHint.WrongWay;
            return fader();
        }));
        Assert.False(wrongWay, "the drop-off said the rig was the wrong way round");
        Assert.Equal(StationGuide.FaceArrowText, guide.TextOf(new HintCall(StationHint.WrongWay)));
        Assert.True(f.Run.RunUntil(() => GameConstantLocal.LevelCleared, 3f));
        Assert.False(f.Trailer.ActiveSelf);
        Assert.True(f.Run.RunUntil(() => f.Host.Scenes.ActiveIndex == SceneIndex.Results, 10f));
        Assert.False(f.Host.Log.Contains("failed"), "a behaviour failed; see the log");
    }
}
