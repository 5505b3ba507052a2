/*
 * Checks how mission stations start up, which instruction they put on the objective panel and what
 * they do to trailers, boxes and vehicle controls. A test builds a MissionFixture from station
 * entries, starts the mission with Ok, then steps game time through Run and reads the scene and
 * HUD. Some station outcomes live in the static GameConstantLocal, so values a test wants there
 * are set after the fixture is built and before Ok. SetKinds and StartUpOf serve the tests on
 * stations with several kinds.
 */
using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Missions;

/// <summary>Station start-up by kind and the objective panel's 8-second rule.</summary>
[Collection(RunState.Name)]
public sealed class StationTests
{
    [Theory]
    [InlineData("PT#1", "Follow the arrow and park the Truck.")]
    [InlineData("C#1", "Connect the truck with Trailer.")]
    [InlineData("D#1", "Follow the arrow and Park the Trailer")]
    [InlineData("L#1", "Load the Boxes in the Trailer.")]
    [InlineData("U#1", "Unload the Boxes from the Trailer.")]
    [InlineData("PF#1", "Park the Forklifter.")]
    [InlineData("F#1", "Follow the arrow and refill the Fuel.")]
    public void Each_station_shows_its_instruction_for_eight_seconds(string entry, string text)
    {
        using var m = new MissionFixture([entry, "PT#1"]);
        m.Ok();
        var panel = m.Gp.objectiveStatemenScreen!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(text, m.Gp.objectiveStatemenText!.Text);
        // 7.8 s is still inside the eight; the further 0.3 s brings the total to 8.1 s, just past
        // it.
        m.Run.Seconds(7.8f);
        Assert.True(panel.ActiveSelf);
        m.Run.Seconds(0.3f);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Clears all seven flags first, so kinds that came with the station's template cannot
    /// influence the result. Names are matched exactly, without trimming: "load, connect" with a
    /// space would set only load, and an unknown name is skipped silently.
    /// </summary>
    static void SetKinds(StationHandeler s, string kinds)
    {
        s.connect = s.disconnect = s.fuel = s.parkTruck = s.load = s.unLoad = s.parkFork = false;
        foreach (var k in kinds.Split(','))
            switch (k)
            {
                case "connect": s.connect = true; break;
                case "disconnect": s.disconnect = true; break;
                case "fuel": s.fuel = true; break;
                case "parkTruck": s.parkTruck = true; break;
                case "load": s.load = true; break;
                case "unLoad": s.unLoad = true; break;
                case "parkFork": s.parkFork = true; break;
            }
    }

    /// <summary>Which start-up a station ran, read from what it left behind.</summary>
    static string StartUpOf(StationHandeler s)
    {
        // Null when there is no trailer, handler or trigger. The pattern below does not match
        // null, so a station with a forklift then reads as "load".
        var loadTrigger = s.Trailer?.GetComponent<TrailerHandler>()?.loadTrigger;
        // The forklift has to be tested before the trailer: an unloading yard has a trailer too
        // and would otherwise be taken for "connect".
        if (s.Forklift != null) return loadTrigger is { ActiveSelf: false } ? "unLoad" : "load";
        if (s.Trailer != null) return "connect";
        // Neither object is present, so only the static flag is left to tell the two apart. A
        // station that ran no start-up also ends up here, so use this helper only for the five
        // kinds it can return.
        return GameConstantLocal.pauseFuel ? "parkFork" : "fuel";
    }

    [Theory]
    // Each pair holds neighbours of the start-up order unLoad, load, connect, fuel, parkFork: the first one decides.
    [InlineData("unLoad,load", "unLoad")]
    [InlineData("load,connect", "load")]
    [InlineData("connect,fuel", "connect")]
    [InlineData("fuel,parkFork", "fuel")]
    [InlineData("unLoad,parkFork", "unLoad")]
    public void A_station_of_several_kinds_starts_up_as_the_first_kind_in_order(string kinds, string decided)
    {
        // The loading yard's template carries everything any start-up needs.
        using var m = new MissionFixture(["L#1", "PT#1"]);
        var station = m.Container.GetChild(0).GetComponent<StationHandeler>()!;
        // Must come before Ok, because the start-up that follows picks its branch from these
        // flags.
        SetKinds(station, kinds);
        m.Ok();
        Assert.Equal(decided, StartUpOf(station));
    }

    /// <summary>
    /// The last case pairs the two ends of the order, so a choice made by the last flag found would
    /// fail it.
    /// </summary>
    [Theory]
    // Neighbours of the text order parkTruck, connect, disconnect, load, unLoad, parkFork, fuel.
    [InlineData("parkTruck,connect", "Follow the arrow and park the Truck.")]
    [InlineData("connect,disconnect", "Connect the truck with Trailer.")]
    [InlineData("disconnect,load", "Follow the arrow and Park the Trailer")]
    [InlineData("load,unLoad", "Load the Boxes in the Trailer.")]
    [InlineData("unLoad,parkFork", "Unload the Boxes from the Trailer.")]
    [InlineData("parkFork,fuel", "Park the Forklifter.")]
    [InlineData("parkTruck,fuel", "Follow the arrow and park the Truck.")]
    public void A_station_of_several_kinds_shows_the_text_of_the_first_kind_in_order(string kinds, string text)
    {
        using var m = new MissionFixture(["PT#1", "PT#1"]);
        m.Ok();
        var station = m.Station(0);
        // Changed only after the normal start-up has run, so the direct ShowObjective call tests
        // the choice of text alone. With "load,unLoad", for example, load is checked first and its
        // text wins.
        SetKinds(station, kinds);
        station.ShowObjective();
        Assert.Equal(text, m.Gp.objectiveStatemenText!.Text);
    }

    [Fact]
    public void A_station_hidden_early_leaves_the_panel_to_the_next_stations_eight_seconds()
    {
        using var m = new MissionFixture(["PT#1", "PF#1"]);
        m.Ok();
        var panel = m.Gp.objectiveStatemenScreen!;
        m.Run.Seconds(1f);
        m.Place(m.Station(0).Object, 0);
        // Parked 1 s later: the parking station goes, the forklift bay comes up with its own 8 s.
        Assert.True(m.Run.RunUntil(() => !m.Station(0).Object.ActiveSelf, 2f));
        // The next station starts up in the frame after it is shown, so its eight seconds are
        // counted from here.
        m.Run.Frame();
        var next = m.Host.Time.GameTime;
        Assert.Equal("Park the Forklifter.", m.Gp.objectiveStatemenText!.Text);
        // The first station started at least 1 s before this count, so next + 7.8 lies beyond 8.8
        // s, when the first station's own eight seconds are over. A leftover timer from it would
        // already have hidden the panel.
        m.Run.RunUntil(() => m.Host.Time.GameTime >= next + 7.8, 10f);
        Assert.True(panel.ActiveSelf);
        m.Run.Seconds(0.4f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void With_two_start_ups_close_together_the_first_takes_the_panel_down()
    {
        GameConstantLocal.ResetToProcessStart();
        using var m = new MissionFixture(["D#1", "PT#1"], level: 1);
        m.Ok();
        var panel = m.Gp.objectiveStatemenScreen!;
        m.Place(m.Station(0).Object, 0);
        Assert.True(m.Run.RunUntil(() => m.Station(1).Object.ActiveSelf, 2f));
        // The drop-off stays shown after its step, so its routine still runs.
        Assert.True(m.Station(0).Object.ActiveSelf);
        // Counted from the mission's start, not from the second station. Had that one come up at 1
        // s, its own eight seconds would last until 9 s, so a panel hidden at 8.2 s was taken down
        // by the first.
        m.Run.RunUntil(() => m.Host.Time.GameTime > 8.2, 10f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("Follow the arrow and park the Truck.", m.Gp.objectiveStatemenText!.Text);
    }

    [Fact]
    public void A_station_of_no_kind_shows_the_panel_with_the_text_it_had()
    {
        using var m = new MissionFixture(["PT#1"]);
        m.Ok();
        // Outlasts the parking station's eight seconds, so a panel seen later can only have been
        // raised by the new station.
        m.Run.Seconds(8.5f);
        var panel = m.Gp.objectiveStatemenScreen!;
        Assert.False(panel.ActiveSelf);
        m.Gp.objectiveStatemenText!.Text = "earlier words";
        // All its kind flags are unset and it has no template around it, so no text is chosen and
        // the marker words must survive.
        m.Scene.CreateObject("NoKind").AddComponent(new StationHandeler());
        m.Run.Frames(2);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("earlier words", m.Gp.objectiveStatemenText.Text);
    }

    [Fact]
    public void A_fuel_station_gives_back_the_controls_a_parking_took()
    {
        using var m = new MissionFixture(["PT#1", "F#1"]);
        m.Ok();
        m.Place(m.Station(0).Object, 0);
        Assert.True(m.Run.RunUntil(() => !m.Station(0).Object.ActiveSelf, 2f));
        // Proves the controls were really taken; without this the final check could pass with
        // nothing given back.
        Assert.False(m.Controller.InputEnabled);
        // The pump's start-up, in the frame after it is shown.
        m.Run.Frame();
        Assert.True(m.Controller.InputEnabled);
    }

    [Fact]
    public void A_hitching_station_gives_back_the_controls_and_stands_the_chosen_trailer_model()
    {
        using var m = new MissionFixture(["PT#1", "C#2"], groups: 2);
        // An index into Gp.trailers, so 2 selects the third model. Set before Ok so that it is in
        // place when the hitching station starts.
        GameConstantLocal.activeContainer = 2;
        m.Ok();
        m.Place(m.Station(0).Object, 0);
        m.Run.Seconds(1.2f);
        Assert.True(m.Controller.InputEnabled);
        var stand = m.Station(1).Trailer!;
        Assert.Equal(m.Gp.trailers[2].Name, stand.Name);
        // As in the template: doors shut, ramp up, both groups of approach volumes on.
        var h = stand.GetComponent<TrailerHandler>()!;
        Assert.True(h.closedDoors!.ActiveSelf && !h.openedDoors!.ActiveSelf && !h.slope!.ActiveSelf);
        Assert.True(h.centerColliders!.ActiveSelf && h.wrongSideColliders!.ActiveSelf);
    }

    [Fact]
    public void An_unloading_yard_takes_away_the_trailer_dropped_on_its_spot_before_standing_its_own()
    {
        // Dropped a little askew, the left trailer's walls would stand inside the yard's trailer and stop the forklift.
        GameConstantLocal.ResetToProcessStart();
        using var m = new MissionFixture(["D#1", "U#1", "PF#1"], level: 1);
        m.Ok();
        var drop = m.Station(0);
        m.Place(drop.Object, 0.2f, across: 0.6f, yaw: 6f);
        // The yard's trailer appears only once the drop-off step is done, so it serves as the
        // signal that the skewed parking was accepted.
        Assert.True(m.Run.RunUntil(() => m.Station(1).Trailer != null, 4f), "the drop-off did not happen");
        m.Run.Frames(2);
        var left = Enumerable.Range(0, drop.Object.ChildCount).Select(drop.Object.GetChild).Where(c => c.GetComponent<TrailerHandler>() != null).ToList();
        // Assert.All passes on an empty list, so this makes sure a dropped trailer was found among
        // the drop-off's children.
        Assert.NotEmpty(left);
        Assert.All(left, t => Assert.False(t.ActiveInHierarchy, $"{t.Name} left at the drop-off still stands"));
        Assert.True(m.Station(1).Trailer!.ActiveInHierarchy);
    }

    [Fact]
    public void A_loading_yard_decides_what_a_later_unloading_yard_brings()
    {
        // Declared outside the block so the values outlive the first fixture, which is disposed
        // before the second one is built.
        int model, boxes;
        using (var m = new MissionFixture(["L#1", "PT#1"]))
        {
            m.Ok();
            model = GameConstantLocal.activeContainer;
            boxes = GameConstantLocal.noOfLoadedObjects;
        }
        Assert.Equal(2, boxes);
        // A fixture starts from a fresh process: carry the run state over as the next level scene would see it.
        using var u = new MissionFixture(["U#1", "PT#1"]);
        (GameConstantLocal.activeContainer, GameConstantLocal.noOfLoadedObjects) = (model, boxes);
        u.Ok();
        var yard = u.Station(0);
        Assert.Equal(u.Gp.trailers[model].Name, yard.Trailer!.Name);
        // The number of boxes follows the carried count, here 2, and not a number fixed in the
        // yard.
        Assert.Equal(boxes, yard.objectToBeLoadedParent!.ChildCount);
        Assert.All(yard.objectToBeLoadedParent.Children, b => Assert.False(b.GetChild(0).ActiveSelf));
    }
}
