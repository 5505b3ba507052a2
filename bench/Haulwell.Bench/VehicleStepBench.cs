using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Bench;

/// <summary>
/// One physics step of a yard: a truck towing its trailer and a forklift, both driving in circles, among 1,000
/// static boxes (buildings, walls, trees).
/// </summary>
[MemoryDiagnoser]
public class VehicleStepBench
{
    Host _host = null!;
    VehicleController _truck = null!, _forklift = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Seed = 1 });
        _host.Scenes.Register(0, "Yard", scene =>
        {
            // 1,000 boxes on a 40 × 25 grid, 12 m apart, leaving the middle free for the vehicles.
            for (var i = 0; i < 1000; i++)
            {
                var x = (i % 40 - 20) * 12f;
                var z = (i / 40 - 12) * 12f;
                if (MathF.Abs(x) < 40 && MathF.Abs(z) < 40) { x += 500; }
                var o = new SceneObject("Block" + i) { LocalPosition = new Vector3(x, 2, z), LocalRotation = MathUtil.FromYawDegrees(i * 7 % 90) };
                o.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4) });
                scene.Add(o);
            }
            var truck = VehicleRigs.Truck("Truck", VehicleProfile.Hauler420);
            VehicleRigs.OwnTrailer(truck, VehicleProfile.Hauler420, TrailerProfile.CurtainSider, new Material("paint"));
            scene.Add(truck);
            truck.Find("Trailer")!.SetActive(true);
            var fork = VehicleRigs.Forklift("Forklift", VehicleRigs.YardForklift);
            fork.LocalPosition = new Vector3(20, 0, 0);
            scene.Add(fork);
        });
        _host.Scenes.LoadNow(0);
        var scene = _host.ActiveScene!;
        _truck = scene.Find("Truck")!.GetComponent<VehicleController>()!;
        _forklift = scene.Find("Forklift")!.GetComponent<VehicleController>()!;
        // Warm up: every list and cache at its working size.
        for (var i = 0; i < 500; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    void Drive(VehicleController vc, float speed, float steer)
    {
        var error = speed - MathF.Abs(vc.ForwardSpeed);
        vc.External = new DriveInput(steer, Math.Clamp(error, 0f, 1f), Math.Clamp(-error, 0f, 1f));
    }

    /// <summary>One frame of exactly one physics step (0.02 s).</summary>
    [Benchmark]
    public void Step()
    {
        Drive(_truck, 6f, 0.5f);
        Drive(_forklift, 3f, -0.6f);
        _host.Frame(0.02f);
    }
}
