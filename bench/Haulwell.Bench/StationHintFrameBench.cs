using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulwell.Engine;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Bench;

/// <summary>
/// One frame of level 1 with the rig manoeuvring at its drop-off bay, a station hint on the banner: the hint is
/// judged every frame (where the rig would land, whether the step takes that) and its words change as the rig
/// creeps on, from texts made once per rounded amount.
/// </summary>
[MemoryDiagnoser]
public class StationHintFrameBench
{
    Host _host = null!;
    StationGuide _guide = null!;
    VehicleController _vc = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        GameConstantLocal.ResetToProcessStart();
        _host = new Host(new HostOptions { Seed = 1 });
        GameBootstrap.Register(_host);
        GameConstantLocal.LevelId = 1;
        _host.Scenes.LoadNow(SceneIndex.Level);
        _host.Frame(1f / 60f);
        var gp = _host.ActiveScene!.FindFirst<Haulwell.Game.Level.GamePlay>()!;
        gp.onClickObjectiveok();
        for (var i = 0; i < 5; i++) _host.Frame(1f / 60f);
        _guide = _host.ActiveScene!.FindFirst<StationGuide>()!;
        _vc = gp.Vehicle!.GetComponent<VehicleController>()!;
        // Every pose of the run once, so each text it says is made before the measuring starts.
        var heard = new HashSet<string>();
        for (var i = 0; i < 600; i++)
        {
            Frame();
            if (_host.ActiveScene!.FindFirst<StationHintBanner>()?.Shown is { } s) heard.Add(s);
        }
        if (heard.Count < 3) throw new InvalidOperationException($"the run says too little to measure: {string.Join(" | ", heard)}");
        Console.WriteLine($"// hints said: {string.Join(" | ", heard)}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Off to the right and pointing off, stepping along the way in and back every few frames: the amounts said
        // change, the advice between a turn and a come-in-again.
        if (_frame % 5 == 0)
        {
            var k = _frame / 5 % 60;
            var toGo = 4f + k * 0.25f;
            var right = k % 2 == 0 ? 2.4f : 0.3f;
            var yaw = MathF.Atan2(_guide.Object.Forward.X, _guide.Object.Forward.Z) - (k % 3) * 4f * MathUtil.Deg2Rad;
            var nose = new Vector3(-right, 0, _guide.Shape.StopNear - toGo);
            var at = _guide.Object.TransformPoint(nose) - new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * _guide.VehicleFront;
            Haulwell.Game.Level.TruckReset.PlaceRig(_vc, at, yaw);
        }
        _frame++;
        if (GameConstantLocal.timer < 100f) GameConstantLocal.timer = 8000f;
        _host.Frame(1f / 60f);
    }
}
