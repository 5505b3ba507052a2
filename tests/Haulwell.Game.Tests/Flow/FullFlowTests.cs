/*
 * Plays one unbroken session in a headless host on an empty temporary profile, checking the active
 * scene, the saved coins and the level number along the way. Each stage continues from what the
 * one before left behind, so the order of clicks and waits is the test itself. HeadlessRunner
 * advances the frames and clicks controls by name, and TestDriver uses it to drive the truck.
 * GameConstantLocal and PlayerData hold static state that outlives a host, so both are reset
 * before the session and again after it.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Missions;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Flow;

/// <summary>A new player's first session, by clicks and keys only: from the splash to level 2.</summary>
[Collection(RunState.Name)]
public sealed class FullFlowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The new GUID gives an empty profile on each run; the first-start checks, such as the 50000
    /// coins, depend on it.
    /// </summary>
    readonly string _profile = Path.Combine(Path.GetTempPath(), "hw-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test's using has disposed the host before this runs, so the folder is deleted only
        // after the host is done with it.
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        // A folder that was not created or is still in use raises an IOException, which must not
        // fail a test that passed.
        try { Directory.Delete(_profile, true); } catch (IOException) { }
    }

    [Fact]
    public void Splash_consent_menus_level_1_results_and_on_to_level_2()
    {
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        using var host = new Host(new HostOptions { ProfileFolder = _profile, Seed = 3 });
        var run = new HeadlessRunner(host);
        var game = new HaulwellGame();
        var options = new LaunchOptions { Headless = true };
        game.Register(host, options);
        host.Scenes.LoadNow(game.FirstScene(options));
        Assert.Equal(SceneIndex.Splash, host.Scenes.ActiveIndex);

        // The intro clip plays, then the main menu: first start seeds the coins and touch steering.
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.MainMenu, 10f));
        run.Seconds(1.5f);
        Assert.Equal(50000, host.Prefs.GetInt("CurrentCash"));
        Assert.Equal("Touch", host.Prefs.GetString("MobileControlType"));
        Assert.True(run.Click("LaterButton"), "the consent panel asks first");
        Assert.True(run.Click("PlayButton"));

        // Level selection offers level 1.
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.LevelSelection, 5f));
        run.Seconds(1.2f);
        Assert.Equal(1, GameConstantLocal.LevelId);
        Assert.True(run.Click("SelectButton"));

        // The showroom: drive the free truck.
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.VehicleSelection, 5f));
        run.Seconds(4.5f);
        Assert.True(run.Click("SelectVehicleButton"));
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.Level, 10f));
        run.Seconds(1.2f);

        // Level 1, driven along the arrow to the drop-off.
        var scene = host.ActiveScene!;
        var gp = scene.FindFirst<GamePlay>()!;
        Assert.Equal("Level 1", gp.levelNo!.Text);
        // The vehicle is passed as a function, so the driver can ask for the current one instead
        // of keeping a reference.
        var truck = new TestDriver(run, () => gp.Vehicle!) { Trace = output.WriteLine };
        Assert.True(run.Click("ObjectiveOk"));
        Assert.True(run.Click("EngineButton"));
        var arrow = gp.ArrowPointerScript!;
        // Four legs with stop: false keep the truck rolling through the turns: up +Z, right along
        // +X, then up +Z again towards the drop-off. The arrow's count on legs two and four ties
        // the route to the waypoints really reached.
        Assert.True(truck.Drive(new Vector3(-400, 0, -8), Vector3.UnitZ, maxSpeed: 10f, tolerance: 1f, stop: false));
        Assert.True(truck.Drive(new Vector3(-380, 0, -2.5f), Vector3.UnitX, maxSpeed: 5f, tolerance: 1f, stop: false, until: () => arrow.count == 2));
        Assert.True(truck.Drive(new Vector3(-318, 0, -2.5f), Vector3.UnitX, maxSpeed: 8f, tolerance: 1f, stop: false));
        Assert.True(truck.Drive(new Vector3(-300, 0, 9), Vector3.UnitZ, maxSpeed: 5f, tolerance: 1f, stop: false, until: () => arrow.count == 4));
        var spot = gp.targetObjective!.GetChild(0).GetChild(0);
        // The closer tolerance suits parking. A busy screen fader also ends the drive, because the
        // fade can start before LevelCleared is set; the wait below covers that gap.
        Assert.True(truck.Drive(spot.Position, Vector3.UnitZ, maxSpeed: 5f, tolerance: 0.3f,
            until: () => GameConstantLocal.LevelCleared || scene.Roots.ToArray().Any(r => r.Name == Kits.Fader.ScreenFader.DefaultName && r.GetComponent<Kits.Fader.ScreenFader>()!.IsBusy)));
        Assert.True(run.RunUntil(() => GameConstantLocal.LevelCleared, 4f));
        // Read while the level is still active, as the expected payout is worked out from this
        // value.
        var timeLeft = GameConstantLocal.timer;

        // Results: 5,500 for the mission plus twice the whole seconds left; level 1 is now cleared.
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.Results, 10f));
        run.Seconds(1.5f);
        // Level 1 has no fuel stop, so nothing was charged on the way.
        Assert.Equal(50000 + 5500 + 2 * (int)MathF.Floor(timeLeft), host.Prefs.GetInt("CurrentCash"));
        Assert.Equal(1, host.Prefs.GetInt("Levels"));
        // The result of this click is not asserted, unlike the one on NextButton, which the
        // session needs to go on.
        run.Click("CollectButton");
        run.Seconds(0.5f);
        Assert.True(run.Click("NextButton"));
        Assert.True(run.RunUntil(() => host.Scenes.ActiveIndex == SceneIndex.Level, 10f));
        run.Seconds(1f);
        Assert.Equal(2, GameConstantLocal.LevelId);
        Assert.Equal("Level 2", host.ActiveScene!.FindFirst<GamePlay>()!.levelNo!.Text);
        // The log covers the whole session, so this also catches a logged failure that did not
        // stop any step above.
        Assert.False(host.Log.Contains("failed"), "a behaviour failed; see the log");
    }
}
