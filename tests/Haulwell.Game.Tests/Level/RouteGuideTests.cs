using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>The satnav in the real level scene on the real map: the way it shows, its hint, its ribbon.</summary>
[Collection(RunState.Name)]
public class RouteGuideTests
{
    static RouteGuide Guide(LevelFixture f) => f.Scene.FindFirst<RouteGuide>()!;

    static UiText Label(LevelFixture f, string name) => f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!.Find(name)!.GetComponent<UiText>()!;

    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Level_1_shows_the_way_to_the_drop_off_with_the_turn_ahead()
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        var guide = Guide(f);
        f.Run.Frames(2);
        // Not under the briefing.
        Assert.False(guide.Showing);
        Assert.False(f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!.ActiveSelf);
        f.Ok();
        f.Run.Frames(2);
        Assert.True(guide.Showing);
        var spot = f.Container.GetChild(0);
        Assert.Same(spot, guide.Target);
        // To the bay's mouth on its axis, where the bay's own outline and arrow take over.
        var mouth = spot.GetComponent<Haulwell.Game.Missions.StationGuide>()!.Mouth!.Value;
        Assert.Equal(Xz(mouth), guide.Route.Points[^1]);
        Assert.Equal(spot.Position.X, mouth.X, 2);
        // From the centre line level with the truck.
        Assert.True(Vector2.Distance(Xz(f.Vehicle.Position), guide.Route.Points[0]) < 3f);
        // North up the ring road, left onto Main Street West, then right into the yard.
        var turn = guide.Route.Turns.First(t => t.IsTurn);
        Assert.Equal(RouteTurnKind.Left, turn.Kind);
        Assert.Equal(new Vector2(-400f, 0f), turn.Position);
        // Counted from the cab's front, as a driver reads it.
        var metres = RouteTexts.TurnStep(turn.Distance - guide.Along - guide.Rig.Front);
        Assert.Equal($"Turn left in {metres} m", Label(f, "Turn").Text);
        Assert.Equal($"{RouteTexts.Step(guide.Remaining)} m to the drop-off bay", Label(f, "Distance").Text);
        Assert.Equal(RouteTurnKind.EnterRight, guide.Route.Turns[^1].Kind);
        Assert.True(f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!.ActiveInHierarchy);
    }

    [Fact]
    public void The_way_is_planned_again_when_the_truck_leaves_it_and_when_the_station_changes()
    {
        using var f = new LevelFixture(3, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(2);
        var guide = Guide(f);
        var plans = guide.Plans;
        var first = guide.Target;
        // Standing still, nothing is planned again.
        f.Run.Frames(60);
        Assert.Equal(plans, guide.Plans);
        // Put down on another road, facing east: a new way from there.
        f.Body.IsKinematic = true;
        f.Vehicle.Position = new Vector3(-300f, 0f, -2f);
        f.Vehicle.Rotation = MathUtil.FromYawDegrees(90f);
        f.Run.Frames(3);
        Assert.Equal(plans + 1, guide.Plans);
        Assert.True(Vector2.Distance(guide.Route.Points[0], new Vector2(-300f, -2f)) < 3f);
        Assert.True(Vector2.Dot(guide.Route.DirectionAt(guide.Along + 5f), Vector2.UnitX) > 0.9f, "it should set off the way the truck faces");
        // The hitch done: the way leads to the drop-off.
        f.Objectives.updateCount(false, false);
        f.Run.Frames(2);
        Assert.NotSame(first, guide.Target);
        Assert.Same(f.Container.GetChild(1), guide.Target);
        Assert.Equal(Xz(f.Container.GetChild(1).Position), guide.Route.Points[^1]);
    }

    [Fact]
    public void The_ribbon_lies_on_the_way_ahead_and_is_laid_again_only_as_the_truck_moves_on()
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(2);
        var guide = Guide(f);
        var ribbon = f.Scene.FindIncludingHidden(RouteGuideBuilder.RibbonName)!.GetComponent<MeshRenderer>()!;
        Assert.True(ribbon.Enabled);
        var mesh = ribbon.Mesh!;
        var version = mesh.Version;
        f.Run.Frames(30);
        Assert.Equal(version, mesh.Version);
        // Every painted vertex lies beside the way, on the road surface.
        var route = guide.Route;
        var drawn = 0;
        foreach (var p in mesh.Positions)
        {
            if (p == mesh.Positions[0]) continue;
            drawn++;
            Assert.InRange(p.Y, 0.05f, 0.12f);
            route.Locate(Xz(p), -1, out _, out var off);
            Assert.True(off < RouteGuide.RibbonHalfWidth * 1.5f, $"ribbon vertex {p} is {off:0.0} m off the way");
        }
        Assert.True(drawn > 100);
        // Moved on along the way: laid again from where the truck now is.
        f.Body.IsKinematic = true;
        f.Vehicle.Position += new Vector3(0f, 0f, 25f);
        f.Run.Frames(2);
        Assert.NotEqual(version, mesh.Version);
        // It starts just behind the cab, not back where the truck was.
        var start = new Vector2(mesh.Positions[0].X + mesh.Positions[1].X, mesh.Positions[0].Z + mesh.Positions[1].Z) / 2f;
        Assert.InRange(Vector2.Distance(start, Xz(f.Vehicle.Position)), 0f, RouteGuide.RibbonBehind + 2.5f);
        var after = mesh.Version;
        f.Run.Frames(10);
        Assert.Equal(after, mesh.Version);
    }

    /// <summary>
    /// A truck manoeuvring off the line (into the lot beside the way, or past a turn) keeps the way, as it should,
    /// but its distances move with it: they count the way back to the line. They used to stay the same while the
    /// truck moved, because the truck's place on the way did not move.
    /// </summary>
    [Theory]
    [InlineData(2, 1f)]    // beside the way into the truck park, either side
    [InlineData(2, -1f)]
    [InlineData(1, 1f)]
    public void Distances_move_with_a_truck_that_walks_off_the_line_and_back(int level, float side)
    {
        using var f = new LevelFixture(level, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(2);
        var guide = Guide(f);
        var route = guide.Route;
        // 60 m short of the end of the way, where the station's hint has not taken over.
        var along = route.Length - 60f;
        var p = route.PointAt(along);
        var d = route.DirectionAt(along);
        var away = new Vector2(-d.Y, d.X) * side;
        f.Body.IsKinematic = true;
        void Put(Vector2 at)
        {
            f.Vehicle.Position = new Vector3(at.X, 0f, at.Y);
            f.Vehicle.Rotation = MathUtil.FromYawDegrees(MathF.Atan2(away.X, away.Y) * 180f / MathF.PI);
        }
        Put(p);
        f.Run.Frames(3);
        var plans = guide.Plans;
        var distance = Label(f, "Distance");
        var onLine = distance.Text;
        // At walking pace, 1 m a second, 24 m out and back.
        var said = new List<(float Out, string Text, float ToGo)>();
        for (var k = 1; k <= 48; k++)
        {
            var outBy = k <= 24 ? k : 48 - k;
            Put(p + away * outBy);
            f.Run.Seconds(1f);
            said.Add((outBy, distance.Text, guide.ToGo));
        }
        Assert.Equal(plans, guide.Plans);
        var farthest = said[23];
        Assert.NotEqual(onLine, farthest.Text);
        // Never less than the straight line to the way's end.
        foreach (var x in said)
            Assert.True(x.ToGo >= Vector2.Distance(p + away * x.Out, route.Points[^1]) - 1f, $"{x.Out} m out: {x.ToGo:0} m to go");
        // Each 10 m step out shows; back on the line it says what it said there.
        Assert.True(said.Take(24).Select(x => x.Text).Distinct().Count() >= 3, string.Join(" | ", said.Select(x => $"{x.Out}: {x.Text}")));
        Assert.Equal(onLine, said[^1].Text);
    }

    [Fact]
    public void Nothing_shows_while_the_forklift_works_or_after_the_last_step()
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        f.Ok();
        f.Run.Frames(2);
        var guide = Guide(f);
        var ribbon = f.Scene.FindIncludingHidden(RouteGuideBuilder.RibbonName)!.GetComponent<MeshRenderer>()!;
        var hint = f.Scene.FindIncludingHidden(RouteGuideBuilder.HintName)!;
        // A yard puts up the lifter control and sets the run's lifter flag; parking the forklift takes the control
        // down but leaves the flag set for the rest of the level.
        GameConstantLocal.forkControls = true;
        f.Gp.lifterThrottle!.SetActive(true);
        f.Run.Frame();
        Assert.False(guide.Showing);
        Assert.False(ribbon.Enabled);
        Assert.False(hint.ActiveSelf);
        f.Gp.lifterThrottle.SetActive(false);
        f.Run.Frame();
        Assert.True(guide.Showing);
        Assert.True(hint.ActiveSelf);
        GameConstantLocal.LevelCleared = true;
        f.Run.Frame();
        Assert.False(ribbon.Enabled);
        Assert.False(hint.ActiveSelf);
    }

    public static TheoryData<RouteTurnKind, int, RoutePlaceKind, int, string> Hints => new()
    {
        { RouteTurnKind.Left, 0, RoutePlaceKind.None, 80, "Turn left in 80 m" },
        { RouteTurnKind.Right, 0, RoutePlaceKind.None, 0, "Turn right now" },
        { RouteTurnKind.SharpLeft, 0, RoutePlaceKind.None, 150, "Turn sharp left in 150 m" },
        { RouteTurnKind.Roundabout, 2, RoutePlaceKind.None, 120, "Roundabout in 120 m: 2nd exit" },
        { RouteTurnKind.Roundabout, 3, RoutePlaceKind.None, 0, "Roundabout: take the 3rd exit" },
        { RouteTurnKind.EnterRight, 0, RoutePlaceKind.Yard, 40, "Enter the yard on the right" },
        { RouteTurnKind.EnterLeft, 0, RoutePlaceKind.FuelStation, 250, "Fuel station on the left in 250 m" },
        { RouteTurnKind.EnterLeft, 0, RoutePlaceKind.TruckPark, 1200, "Truck park on the left in 1.2 km" },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void Hints_say_the_turn_and_a_round_distance(RouteTurnKind kind, int exit, RoutePlaceKind place, int step, string text) =>
        Assert.Equal(text, RouteTexts.Turn(new RouteTurn(0, Vector2.Zero, 0f, 0f, kind, exit, place), step));

    [Theory]
    [InlineData(RouteTurnKind.Left, RoutePlaceKind.None, 90, "Slow down, turn left in 90 m")]
    [InlineData(RouteTurnKind.EnterRight, RoutePlaceKind.Yard, 50, "Slow down, enter the yard on the right")]
    [InlineData(RouteTurnKind.EnterLeft, RoutePlaceKind.FuelStation, 150, "Slow down, fuel station on the left in 150 m")]
    [InlineData(RouteTurnKind.Right, RoutePlaceKind.None, 0, "Slow down, turn right in 10 m")]
    public void Slowing_for_a_turn_says_so_before_the_turn(RouteTurnKind kind, RoutePlaceKind place, int step, string text) =>
        Assert.Equal(text, RouteTexts.SlowFor(new RouteTurn(0, Vector2.Zero, 0f, 0f, kind, 0, place), step));

    [Theory]
    [InlineData(12f, 0)]
    [InlineData(84f, 80)]
    [InlineData(196f, 200)]
    [InlineData(230f, 250)]
    [InlineData(1260f, 1300)]
    public void Distances_are_rounded_as_they_are_said(float metres, int step) => Assert.Equal(step, RouteTexts.Step(metres));
}
