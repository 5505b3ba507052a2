/*
 * Feeds the level scene broken setups and checks that each one ends in an error message instead of
 * a level. With builds a small valid setup, each test spoils one part of it, and AssertStopped
 * then checks the message, that nothing was built, three quiet seconds and the way back to the
 * main menu. A levels file that failed to load leaves no GamePlay in the scene, so its test does
 * its own checks.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>Broken level data shows a clear error and builds nothing of the level.</summary>
[Collection(RunState.Name)]
public class LevelDataErrorTests
{
    /// <summary>
    /// The defaults give one level with one place group, one start place and one arrow target;
    /// starts: 0 or arrows: false empties just that part, so the expected message can be traced to
    /// it.
    /// </summary>
    static LevelSceneSetup With(string[] entries, int starts = 1, bool arrows = true)
    {
        IReadOnlyList<LevelPose> group = [.. Enumerable.Range(0, 4).Select(p => new LevelPose(new Vector3(100, 0, 10 * p), 0))];
        return new LevelSceneSetup
        {
            Descriptors = [new LevelsToBeSpawned { levelsPointsToBeSpawned = entries }],
            PlaceGroups = [group],
            StartPlaces = [.. Enumerable.Range(0, starts).Select(_ => new LevelPose(Vector3.Zero, 0))],
            Arrows = arrows ? [[new ArrowSpot(ArrowSpotKind.Waypoint, new Vector3(0, 0, 300), 0)]] : [[]],
            Vehicles = () => [BoxTruck.Template()],
        };
    }

    /// <summary>
    /// Group numbers count from 1 and the setup has a single group, so 2 and 0 parse but miss it;
    /// the first three entries already fail at the number itself.
    /// </summary>
    [Theory]
    [InlineData("PT", "has no group number")]
    [InlineData("PT#two", "is not a decimal integer")]
    [InlineData("PT#", "is not a decimal integer")]
    [InlineData("PT#2", "place group 2 does not exist")]
    [InlineData("PT#0", "place group 0 does not exist")]
    public void A_broken_entry_stops_the_level_before_anything_is_built(string entry, string problem)
    {
        // The good C#1 comes first, so the later check for zero stations also shows that an entry
        // ahead of the broken one is not built.
        using var f = new LevelFixture(1, With(["C#1", entry]));
        AssertStopped(f, problem);
    }

    [Fact]
    public void A_level_whose_entries_make_no_station_is_an_error()
    {
        // An unknown code, an empty entry and a lower-case code are each skipped without an error
        // of their own, which leaves the level with no station.
        using var f = new LevelFixture(1, With(["X#1", "", "pt#1"]));
        AssertStopped(f, "has no objectives");
    }

    [Fact]
    public void A_level_beyond_the_descriptors_is_an_error()
    {
        // There are two start places but one descriptor, so level 2 has somewhere to start and the
        // missing descriptor is what stops it.
        using var f = new LevelFixture(2, With(["PT#1"], starts: 2));
        AssertStopped(f, "level 2 does not exist");
    }

    [Fact]
    public void A_level_without_a_start_place_is_an_error()
    {
        using var f = new LevelFixture(1, With(["PT#1"], starts: 0));
        AssertStopped(f, "no start place");
    }

    [Fact]
    public void A_level_without_arrow_targets_is_an_error()
    {
        using var f = new LevelFixture(1, With(["PT#1"], arrows: false));
        AssertStopped(f, "no arrow targets");
    }

    [Fact]
    public void An_empty_roster_is_an_error()
    {
        using var f = new LevelFixture(1, With(["PT#1"]) with { Vehicles = () => [] });
        AssertStopped(f, "vehicle roster is empty");
    }

    static void AssertStopped(LevelFixture f, string problem)
    {
        var gp = f.Gp;
        Assert.Contains(problem, gp.DataError);
        Assert.True(f.Host.Log.Contains("Level data error: "));
        Assert.True(gp.dataErrorPanel!.ActiveSelf);
        Assert.Contains(problem, gp.dataErrorText!.Text);
        Assert.Null(gp.Vehicle);
        Assert.Equal(0, gp.targetObjective!.GetChild(0).ChildCount);
        Assert.False(gp.missionScreen!.ActiveSelf);
        // The briefing's OK is what clears isEnd in a good level; here it stays set.
        Assert.True(GameConstantLocal.isEnd);
        // Nothing runs on: no timer, no outcome, and the way back works.
        f.Run.Seconds(3);
        Assert.False(GameConstantLocal.timesup);
        Assert.Equal(SceneIndex.Level, f.Host.Scenes.ActiveIndex);
        Assert.True(f.Run.Click("ErrorMainMenu"));
        Assert.Equal(SceneIndex.MainMenu, f.Host.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_levels_file_that_cannot_be_loaded_shows_its_problem_and_the_way_back()
    {
        using var f = new LevelFixture(1, new LevelSceneSetup { LoadError = "levels.json: level 3, entry 1 \"D#x\": group number \"x\" is not a decimal integer" });
        Assert.Null(f.Scene.FindFirst<GamePlay>());
        var message = f.Scene.Find("Message")!.GetComponent<UiText>()!.Text;
        Assert.Contains("level 3, entry 1 \"D#x\"", message);
        Assert.True(f.Host.Log.Contains("Level data error: levels.json: level 3"));
        Assert.True(f.Run.Click("ErrorMainMenu"));
        Assert.Equal(SceneIndex.MainMenu, f.Host.Scenes.ActiveIndex);
    }
}
