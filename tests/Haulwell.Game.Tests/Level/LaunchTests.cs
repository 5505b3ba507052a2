using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary><c>--level N</c> run headless with the game as shipped: its levels, map, trucks and HUD.</summary>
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
        GameBootstrap.Register(host);
        LevelLaunch.Apply(options);
        host.Scenes.LoadNow(LevelLaunch.FirstScene(options)!.Value);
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
        Assert.True(gp.carControllers!.SpeedKmh > 1f, "the truck does not drive");
        GameConstantLocal.ResetToProcessStart();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    [InlineData(-3)]
    public void A_level_the_game_does_not_have_is_a_bad_argument(int level)
    {
        var e = Assert.Throws<ArgumentException>(() => LevelLaunch.Apply(new LaunchOptions { Level = level }));
        Assert.Contains("the game has levels 1 to 19", e.Message);
    }

    [Fact]
    public void A_level_starts_in_the_level_scene_unless_a_scene_is_asked_for()
    {
        Assert.Equal(SceneIndex.Level, LevelLaunch.FirstScene(new LaunchOptions { Level = 3 }));
        Assert.Equal(1, LevelLaunch.FirstScene(new LaunchOptions { Level = 3, Scene = 1 }));
        Assert.Null(LevelLaunch.FirstScene(new LaunchOptions()));
    }
}
