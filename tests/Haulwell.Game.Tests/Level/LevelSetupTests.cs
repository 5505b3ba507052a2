/*
 * Loads the level scene through LevelFixture and checks what it holds before play and just after
 * the briefing's OK: stations, vehicle, trailer, HUD, run state and fade. Small builds setups with
 * places at known positions, while the other tests use the fixture's own setup. Stored preferences
 * go in through the prefs callback. Where a test needs leftover run state, it creates the fixture
 * with load: false, sets GameConstantLocal fields and only then calls Load, since the level start
 * resets some of them and keeps others.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// static GameConstantLocal fields are shared by the tests that load levels.
/// </summary>
[Collection(RunState.Name)]
public class LevelSetupTests
{
    /// <summary>Three place groups of four places each, spaced out so every place is told apart by position.</summary>
    static LevelSceneSetup Small(params string[][] levels)
    {
        var groups = new List<IReadOnlyList<LevelPose>>();
        for (var g = 0; g < 3; g++)
        {
            var places = new List<LevelPose>();
            // Place p of group g stands at x = 100(g + 1), z = 10p, turned by 90p degrees: the
            // last place of the second group is at (200, 0, 30), turned 270.
            for (var p = 0; p < 4; p++) places.Add(new LevelPose(new Vector3(100 * (g + 1), 0, 10 * p), 90 * p));
            groups.Add(places);
        }
        // Each array becomes one level with its own start place and arrow target, because a level
        // lacking either ends in a data error instead of stations.
        return new LevelSceneSetup
        {
            Descriptors = [.. levels.Select((e, i) => new LevelsToBeSpawned { LevelNoToBeSpawned = "Level " + (i + 1), levelsPointsToBeSpawned = e })],
            PlaceGroups = groups,
            StartPlaces = [.. levels.Select((_, i) => new LevelPose(new Vector3(-50, 0, 5 * i), 0))],
            Arrows = [.. levels.Select(_ => (IReadOnlyList<ArrowSpot>)[new ArrowSpot(ArrowSpotKind.Waypoint, new Vector3(0, 0, 500), 0)])],
            Vehicles = () => [BoxTruck.Template()],
        };
    }

    [Fact]
    public void Descriptor_entries_create_their_templates_at_their_places_in_order()
    {
        using var f = new LevelFixture(1, Small(["C#1", "D#1", "PT#2"]));
        var c = f.Container;
        Assert.Equal(3, c.ChildCount);
        Assert.Equal(["Station_C", "Station_D", "Station_PT"], c.Children.Select(o => o.Name));
        var groups = f.Gp.levelsPositionsContainer!;
        // The number after # picks the group, counted from 1, and the code picks the place within
        // it: C and D both take index 1, so they share a spot, and PT takes index 3.
        Assert.Equal(groups.GetChild(0).GetChild(1).Position, c.GetChild(0).Position);
        Assert.Equal(groups.GetChild(0).GetChild(1).Position, c.GetChild(1).Position);
        Assert.Equal(groups.GetChild(1).GetChild(3).Position, c.GetChild(2).Position);
        // Index 3 is turned 3 × 90 = 270 degrees, so this shows that a station takes its place's
        // rotation as well as its position.
        Assert.Equal(270f, c.GetChild(2).EulerAngles.Y, 2);
        // Stored hidden: nothing starts before its objective comes up.
        Assert.All(c.Children, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Unknown_empty_and_lower_case_codes_are_skipped_and_extra_fields_ignored()
    {
        // Seven entries make three stations. X, the empty entry and c are skipped, and so is "
        // F#3", whose leading space makes the code unknown. "PT#2#9" uses group 2 and drops the 9,
        // while the number itself may carry spaces or a plus sign, so "F# 3 " gives group 3 and
        // "PF#+1" group 1.
        using var f = new LevelFixture(1, Small(["X#1", "", "c#1", "PT#2#9", " F#3", "F# 3 ", "PF#+1"]));
        Assert.Null(f.Gp.DataError);
        var c = f.Container;
        Assert.Equal(["Station_PT", "Station_F", "Station_PF"], c.Children.Select(o => o.Name));
        var groups = f.Gp.levelsPositionsContainer!;
        Assert.Equal(groups.GetChild(1).GetChild(3).Position, c.GetChild(0).Position);
        Assert.Equal(groups.GetChild(2).GetChild(0).Position, c.GetChild(1).Position);
        Assert.Equal(groups.GetChild(0).GetChild(2).Position, c.GetChild(2).Position);
    }

    [Fact]
    public void On_creation_the_chosen_vehicle_stands_frozen_at_the_level_start_place_followed_by_the_camera()
    {
        using var f = new LevelFixture(2, Small(["PT#1"], ["PT#2"]));
        // Levels count from 1 and children from 0, so level 2 starts at child 1.
        var start = f.Gp.positionManager!.GetChild(1);
        Assert.Equal(start.Position, f.Vehicle.Position);
        Assert.True(f.Body.IsKinematic);
        Assert.Same(f.Vehicle, f.Gp.vehicleCameraScript!.playerCar);
        Assert.Same(f.Vehicle.GetComponent<VehicleController>(), f.Gp.carControllers);
        Assert.False(f.Gp.lifterThrottle!.ActiveSelf);
        Assert.False(GameConstantLocal.pauseFuel);
    }

    [Fact]
    public void On_start_play_is_halted_behind_the_briefing_with_the_level_state_reset()
    {
        GameConstantLocal.timesup = GameConstantLocal.gameOver = GameConstantLocal.LevelCleared = true;
        using var f = new LevelFixture(1, load: false);
        // Set once more right before Load, so the cleared flags below must be the work of the load
        // and not of creating the fixture.
        GameConstantLocal.timesup = GameConstantLocal.gameOver = GameConstantLocal.LevelCleared = true;
        f.Load();
        var gp = f.Gp;
        Assert.False(GameConstantLocal.timesup);
        Assert.False(GameConstantLocal.gameOver);
        Assert.False(GameConstantLocal.LevelCleared);
        Assert.True(GameConstantLocal.isEnd);
        Assert.Equal(0.9f, gp.fuelFillAmount);
        Assert.Equal(0.9f, gp.fuelBar!.FillAmount);
        Assert.Equal("Level 1", gp.levelNo!.Text);
        Assert.True(gp.missionScreen!.ActiveSelf);
        Assert.False(gp.targetObjective!.ActiveSelf);
        Assert.False(gp.wrongSideText!.ActiveSelf);
        Assert.False(gp.EngineOn);
        Assert.Equal("Start", gp.engineButtonImage!.Object.GetChild(0).GetComponent<UiText>()!.Text);
        Assert.False(gp.engineButtonImage.Object.GetChild(1).ActiveSelf);
        // Child 5 of the vehicle is the engine effect; it is found by position, so a change in the
        // order of the template's children breaks this check.
        Assert.False(f.Vehicle.GetChild(5).ActiveSelf);
        Assert.True(gp.carControllers!.SemiAutomaticGear);
    }

    [Theory]
    [InlineData(false, "x 0")]
    [InlineData(true, "x 12,345")]
    public void The_coin_label_shows_the_stored_balance(bool stored, string expected)
    {
        using var f = new LevelFixture(2, prefs: p => { if (stored) p.SetInt(PrefKeys.CurrentCash, 12345); });
        // Plain decimal digits after "x ", no separators.
        Assert.Equal(expected.Replace(",", ""), f.Gp.currentCash!.Text);
    }

    [Fact]
    public void The_level_opens_from_black_over_about_a_second()
    {
        using var f = new LevelFixture(2);
        var fade = f.Gp.screenFade!;
        // The first frame already took one frame's worth off the opaque overlay.
        Assert.InRange(fade.Color.A, 0.95f, 0.99f);
        Assert.True(fade.Object.ActiveInHierarchy);
        f.Run.Seconds(0.5f);
        // About half the opacity is gone after half a second and all of it after 1.1 seconds,
        // which fits a steady loss of roughly 1 per second.
        Assert.InRange(fade.Color.A, 0.4f, 0.55f);
        f.Run.Seconds(0.6f);
        Assert.True(fade.Color.A <= 0f);
    }

    [Fact]
    public void The_briefings_OK_puts_the_engine_button_and_the_engine_effect_back_to_off_without_switching_the_engine()
    {
        using var f = new LevelFixture(2);
        var gp = f.Gp;
        var label = gp.engineButtonImage!.Object.GetChild(0).GetComponent<UiText>()!;
        var hint = gp.engineButtonImage.Object.GetChild(1);
        // During the briefing the button's own binding can still run, and the hint can be asked for.
        gp.EngineButton();
        gp.TurnOnEngine();
        // Sprite 1 with "Stop" is the running look and sprite 0 with "Start" the off look; both
        // are checked so that the reset after OK is a real change.
        Assert.Same(gp.engineButtonSprits[1], gp.engineButtonImage.Sprite);
        Assert.Equal("Stop", label.Text);
        Assert.True(hint.ActiveSelf);
        Assert.True(f.Vehicle.GetChild(5).ActiveSelf);

        f.Ok();
        Assert.Same(gp.engineButtonSprits[0], gp.engineButtonImage.Sprite);
        Assert.Equal("Start", label.Text);
        Assert.False(hint.ActiveSelf);
        Assert.False(f.Vehicle.GetChild(5).ActiveSelf);
        // Only the display went back: the engine is still on although the button reads "Start".
        Assert.True(gp.EngineOn);
    }

    [Fact]
    public void Level_one_starts_with_the_trailer_hitched_and_frozen_and_the_briefing_releases_both()
    {
        using var f = new LevelFixture(1);
        var trailer = f.Trailer!;
        Assert.True(trailer.ActiveSelf);
        Assert.True(trailer.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(f.Body.IsKinematic);
        Assert.Equal(1, GameConstantLocal.noOfLoadedObjects);

        f.Ok();
        Assert.False(f.Body.IsKinematic);
        Assert.False(trailer.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(f.Gp.missionScreen!.ActiveSelf);
        Assert.False(GameConstantLocal.isEnd);
        Assert.True(f.Gp.targetObjective!.ActiveSelf);
    }

    [Fact]
    public void Other_levels_start_with_no_trailer_hitched()
    {
        using var f = new LevelFixture(2);
        Assert.False(f.Trailer!.ActiveSelf);
    }

    /// <summary>
    /// The starting counts differ from 1, so a set value can be told from a kept one: level 5 turns
    /// 2 into 1, while level 6 leaves 2 and 3 as they were.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1)]
    [InlineData(5, 3, 1)]
    [InlineData(6, 2, 2)]
    [InlineData(6, 3, 3)]
    [InlineData(19, 4, 1)]
    [InlineData(18, 4, 4)]
    public void Odd_levels_from_five_start_with_one_loaded_box_and_others_keep_what_the_run_state_holds(int level, int before, int after)
    {
        using var f = new LevelFixture(level, load: false);
        // The count has to be in place before Load, because the level start is what overwrites or
        // keeps it.
        GameConstantLocal.noOfLoadedObjects = before;
        f.Load();
        Assert.Equal(after, GameConstantLocal.noOfLoadedObjects);
    }

    [Fact]
    public void A_vehicle_index_beyond_the_roster_falls_back_to_the_first_vehicle()
    {
        // An index left over in the store must not stop the level: it still gets a vehicle, and
        // the log names the bad index.
        using var f = new LevelFixture(2, prefs: p => p.SetInt(PrefKeys.SelectedVehicle, 7));
        Assert.NotNull(f.Gp.Vehicle);
        Assert.True(f.Host.Log.Contains("Selected vehicle 7 is not in the roster"));
    }

    [Fact]
    public void The_briefing_lists_the_levels_steps()
    {
        using var f = new LevelFixture(5);
        var text = f.Scene.FindIncludingHidden("Objectives")!;
        _ = text;
        // Briefing works from the setup alone and gives one numbered line per step with no line
        // break at the end, so reordering level 5's stations changes this text.
        var briefing = LevelSceneBuilder.Briefing(f.Setup, 5);
        Assert.Equal("1. Hitch the trailer waiting on its stand.\n2. Deliver the trailer to its drop-off bay.\n3. Park the truck in the marked bay.", briefing);
    }
}
