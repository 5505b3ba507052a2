using BenchmarkDotNet.Attributes;
using Haulwell.Engine;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Bench;

/// <summary>
/// One frame of the level scene of level 19 on the whole map, in play: the truck driving with its engine on,
/// the fuel draining, the timer, the arrow, the stations' markers, the chase camera and the HUD. Headless (no
/// drawing): the action layer, physics steps plus every behaviour.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    Host _host = null!;
    Haulwell.Game.Level.GamePlay _gp = null!;

    /// <summary>A truck on the vehicle package's skeleton with an own trailer, as the game's trucks are built.</summary>
    static Template Truck() => new("BenchTruck", () =>
    {
        var profile = VehicleProfile.Hauler420;
        var root = VehicleRigs.Truck("BenchTruck", profile);
        VehicleRigs.OwnTrailer(root, profile, TrailerProfile.CurtainSider, new Material("trailerPaint"));
        while (root.ChildCount < 6) root.AddChild("Part" + root.ChildCount);
        return root;
    });

    [GlobalSetup]
    public void Setup()
    {
        GameConstantLocal.ResetToProcessStart();
        _host = new Host(new HostOptions { Seed = 19 });
        GameBootstrap.Register(_host);
        var setup = LevelSceneBuilder.GameSetup() with { Vehicles = () => [Truck()] };
        _host.Scenes.Register(SceneIndex.Level, "Level", s => LevelSceneBuilder.Build(s, setup));
        GameConstantLocal.LevelId = 19;
        _host.Scenes.LoadNow(SceneIndex.Level);
        _host.Frame(1f / 60f);
        var gp = _gp = _host.ActiveScene!.FindFirst<Haulwell.Game.Level.GamePlay>()!;
        gp.onClickObjectiveok();
        gp.EngineButton();
        // Full lock at part throttle on the pad, through the action layer as a player drives: circles in the depot
        // yard for as long as the run lasts.
        _host.Input.GamepadConnected = true;
        _host.Input.SetPadAxis(PadAxis.LeftX, 1f);
        _host.Input.SetPadAxis(PadAxis.RightTrigger, 0.35f * (1f - DeadZone.Trigger) + DeadZone.Trigger);
        // Past start-up, first allocations and a few fuel ticks.
        for (var i = 0; i < 60 * 20; i++) _host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Millions of frames outlast the tank and the clock; keep the level in play so every frame is a level frame.
        if (_gp.fuelFillAmount < 0.5f) _gp.fuelFillAmount = 0.9f;
        if (GameConstantLocal.timer < 100f) GameConstantLocal.timer = 8000f;
        _host.Frame(1f / 60f);
    }
}
