using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>The satnav's last words before a station name what waits there, in the real levels on the real map.</summary>
[Collection(RunState.Name)]
public class StationHintTests
{
    /// <summary>
    /// Past the last turn the hint says what to look for: a newcomer heading for a trailer was told "the bay".
    /// </summary>
    [Theory]
    [InlineData(3, 0, "trailer")]        // hitch first
    [InlineData(3, 1, "drop-off bay")]
    [InlineData(1, 0, "drop-off bay")]
    [InlineData(2, 0, "parking bay")]
    [InlineData(4, 0, "pump")]
    public void Past_the_last_turn_the_hint_names_the_station_ahead(int level, int station, string noun)
    {
        using var f = new LevelFixture(level, LevelFixture.Shipped(world: true));
        f.Ok();
        for (var i = 0; i < station; i++) f.Objectives.updateCount(false, false);
        f.Run.Frames(3);
        var guide = f.Scene.FindFirst<RouteGuide>()!;
        Assert.Same(f.Container.GetChild(station), guide.Target);
        var route = guide.Route;
        var last = route.Turns.LastOrDefault(t => t.IsTurn);
        // Halfway between the last turn (or the start) and the station.
        var from = last.IsTurn ? last.Distance : 0f;
        var along = from + (route.Length - from) * 0.5f;
        var at = route.PointAt(along);
        var dir = route.DirectionAt(along);
        TruckReset.PlaceRig(f.Vehicle.GetComponent<VehicleController>()!, new Vector3(at.X, 0, at.Y), MathF.Atan2(dir.X, dir.Y));
        f.Run.Frames(5);
        guide = f.Scene.FindFirst<RouteGuide>()!;
        Assert.True(guide.Route.NextTurn(guide.Along + guide.Rig.Front - 2f) < 0, "a turn is still ahead of the place picked");
        var hint = f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!.Find("Turn")!.GetComponent<UiText>()!;
        Assert.Equal($"Follow the line to the {noun}", hint.Text);
    }
}
