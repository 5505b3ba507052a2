/*
 * Times one host frame over a synthetic scene, so the cost is the engine's handling of objects,
 * behaviours and routines. Setup loads the scene and runs it past start-up; each Frame call then
 * advances that same host, so state carries over between calls. Spinner exercises the step, update
 * and late-update callbacks, Pulser the routines.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulwell.Engine;

namespace Haulwell.Bench;

/// <summary>One engine frame of a scene with 2,000 objects and 300 behaviours that step, update and run routines.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    Host _host = null!;

    sealed class Spinner : Behaviour
    {
        float _angle;
        protected override void PhysicsStep() => _angle += Time.DeltaTime;
        protected override void Update() => Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        protected override void LateUpdate() => _angle *= 0.9999f;
    }

    sealed class Pulser : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// One wait object serves all the pulsers, so no pass of the loop allocates its own.
        /// </summary>
        static readonly WaitSeconds s_wait = new(0.25f);
        protected override void Start() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return s_wait;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Seed = 1 });
        _host.Scenes.Register(0, "bench", scene =>
        {
            var rnd = new Random(7);
            var behaviours = 0;
            for (var g = 0; g < 100; g++)
            {
                var group = scene.CreateObject("group" + g);
                group.LocalPosition = new Vector3(rnd.Next(-500, 500), 0, rnd.Next(-500, 500));
                for (var i = 0; i < 19; i++)
                {
                    var o = scene.CreateObject("item" + i, group);
                    o.LocalPosition = new Vector3(i, 0, 0);
                    // Indices 0, 6, 12 and 18 qualify, four per group, so 300 is reached after 75
                    // groups: 150 of each kind, the last 25 groups bare.
                    if (behaviours < 300 && i % 6 == 0)
                    {
                        if (behaviours % 2 == 0) o.AddComponent(new Spinner());
                        else o.AddComponent(new Pulser());
                        behaviours++;
                    }
                }
            }
        });
        _host.Scenes.LoadNow(0);
        // Two seconds of frames take the routines through several quarter-second waits before
        // measuring.
        for (var i = 0; i < 120; i++) _host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame(1f / 60f);
}
