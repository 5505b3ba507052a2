using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary><c>--level N</c> run headless with the game as shipped: its levels, map, trucks and HUD.</summary>
[Collection(RunState.Name)]
public class LaunchTests
{
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (var i = 1; i <= LevelData.LevelCount; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_starts_and_plays_without_an_error(int level)
    {
        GameConstantLocal.ResetToProcessStart();
        using var host = new Host(new HostOptions { Seed = level });
        var run = new HeadlessRunner(host);
        var options = new LaunchOptions { Level = level, Headless = true };
        var game = new HaulwellGame();
        game.Register(host, options);
        host.Scenes.LoadNow(game.FirstScene(options));
        run.Seconds(1);
        var gp = host.ActiveScene!.FindFirst<GamePlay>()!;
        Assert.Null(gp.DataError);
        Assert.Equal($"Level {level}", gp.levelNo!.Text);
        Assert.True(run.Click("ObjectiveOk"));
        run.Press(Key.E);
        host.Input.SetKey(Key.W, true);
        run.Seconds(4);
        host.Input.SetKey(Key.W, false);
        Assert.False(host.Log.Contains("failed"), "a behaviour failed; see the log");
        Assert.False(host.Log.Contains("Level data error"));
        Assert.Equal(SceneIndex.Level, host.Scenes.ActiveIndex);
        // A level that opens at a loading yard hands the controls to the forklift; the truck waits.
        var driven = gp.carControllers!.InputEnabled
            ? gp.carControllers
            : host.ActiveScene!.FindFirst<Haulwell.Game.Missions.ForkInputControl>()!.GetComponent<Haulwell.Kits.Vehicles.VehicleController>()!;
        Assert.True(driven.SpeedKmh > 1f, "the player's vehicle does not drive");
        GameConstantLocal.ResetToProcessStart();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void A_level_the_game_does_not_have_shows_the_data_error_instead_of_a_level(int level)
    {
        GameConstantLocal.ResetToProcessStart();
        using var host = new Host(new HostOptions { Seed = 1 });
        var run = new HeadlessRunner(host);
        var game = new HaulwellGame();
        // On the command line such a level is a bad argument...
        Assert.Throws<ArgumentException>(() => game.Register(host, new LaunchOptions { Level = level, Headless = true }));
        // ...but a level number the data lacks (a results screen's "next" past the end) still never half-builds.
        var options = new LaunchOptions { Headless = true };
        game.Register(host, options);
        GameConstantLocal.LevelId = level;
        host.Scenes.LoadNow(SceneIndex.Level);
        run.Frames(2);
        var gp = host.ActiveScene!.FindFirst<GamePlay>()!;
        Assert.Contains($"level {level} does not exist", gp.DataError);
        Assert.True(gp.dataErrorPanel!.ActiveSelf);
        Assert.Null(gp.Vehicle);
        GameConstantLocal.ResetToProcessStart();
    }
}
