using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulwell.Engine;

namespace Haulwell.Bench;

/// <summary>
/// One physics step of a level-sized world: a truck (5 colliders) with its hitched trailer (a body of its own,
/// 3 colliders) and a forklift (4 colliders, the two prongs sensing) driving circles with ground sampling and
/// solid moves, through 40 trigger volumes, among 1,000 static colliders.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    Host _host = null!;
    Host _empty = null!;
    Action<float> _worldStep = null!;
    BenchDriver _truck = null!, _forklift = null!;
    readonly List<RaycastHit> _hits = new();
    Vector3 _rayFrom, _rayTo;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Seed = 1 });
        _host.Scenes.Register(0, "bench", Build);
        _host.Scenes.LoadNow(0);
        // Warm up: every contact, cell and buffer the circles ever need is made once.
        for (var i = 0; i < 2000; i++) _host.Frame(0.02f);
        // A benchmark of vehicles stuck against a wall would measure the wrong thing.
        var truck = _host.ActiveScene!.Find("truck")!;
        var before = truck.Position;
        for (var i = 0; i < 50; i++) _host.Frame(0.02f);
        var counter = truck.GetComponent<ContactCounter>()!;
        if (Vector3.Distance(before, truck.Position) < 5 || counter.Started == 0)
            throw new InvalidOperationException($"the truck is not driving its circle: {before} -> {truck.Position}, {counter.Started} contacts");
        Console.WriteLine($"// truck at {truck.Position}, {counter.Started} contact starts, {_host.Physics.ContactCount} contacts now");
        _truck = truck.GetComponent<BenchDriver>()!;
        _forklift = _host.ActiveScene!.Find("forklift")!.GetComponent<BenchDriver>()!;
        // The world's step is the host's to run; bound once here so the physics can be timed on its own.
        _worldStep = typeof(PhysicsWorld).GetMethod("Step", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .CreateDelegate<Action<float>>(_host.Physics);

        _empty = new Host(new HostOptions { Seed = 1 });
        _empty.Scenes.Register(0, "empty", _ => { });
        _empty.Scenes.LoadNow(0);
        for (var i = 0; i < 10; i++) _empty.Frame(0.02f);

        _rayFrom = _host.ActiveScene!.Find("forklift")!.Position;
        _rayTo = _rayFrom + new Vector3(-8, 6, -10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _empty.Dispose();
    }

    /// <summary>A whole frame of 0.02 s of the level world: exactly one physics step, and the rest of the frame.</summary>
    [Benchmark]
    public void PhysicsStep() => _host.Frame(0.02f);

    /// <summary>
    /// The physics of that step alone: the two controllers' ground samples and moves, then the world's step.
    /// The sync stands for the one the first query of a real step makes.
    /// </summary>
    [Benchmark]
    public void PhysicsStepWorldOnly()
    {
        _host.Physics.SyncTransforms();
        _truck.Drive(0.02f);
        _forklift.Drive(0.02f);
        _worldStep(0.02f);
    }

    /// <summary>The same frame with an empty scene: what the frame costs without physics.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Frame(0.02f);

    /// <summary>The camera's see-through cast: 2,000 m, every hit, sorted.</summary>
    [Benchmark]
    public int SeeThroughRay() => _host.Physics.RaycastAll(_rayFrom, _rayTo - _rayFrom, 2000, PhysicsWorld.DefaultRaycastLayers, _hits);

    static void Build(Scene scene)
    {
        var rng = new Random(42);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

        // 1,000 static colliders: buildings, walls, fences and loading docks on a 16 m grid, a clearing in the middle.
        var statics = 0;
        for (var gx = -20; gx < 20 && statics < 960; gx++)
            for (var gz = -15; gz < 15 && statics < 960; gz++)
            {
                var at = new Vector3(gx * 16 + R(-3, 3), 0, gz * 16 + R(-3, 3));
                if (at.Length() < 50) continue;
                var size = new Vector3(R(1, 12), R(1, 8), R(1, 12));
                var c = Box(scene, $"static{statics}", at + new Vector3(0, size.Y / 2, 0), size, R(0, 360));
                c.IsDrivable = statics % 10 == 0;
                statics++;
            }
        // Posts, kerbs and flat plates beside and on the circles, so the moves and ground samples meet real candidates.
        for (var i = 0; statics < 1000; i++, statics++)
        {
            var angle = i * MathF.Tau / 40;
            var ring = i % 2 == 0 ? 34f : 20f;
            var at = new Vector3(MathF.Cos(angle) * ring, 0, MathF.Sin(angle) * ring);
            if (i % 4 == 3)
            {
                var onPath = i % 8 == 3 ? 25f : 10f;
                var plate = Box(scene, $"plate{i}", new Vector3(MathF.Cos(angle) * onPath, 0.02f, MathF.Sin(angle) * onPath), new Vector3(3, 0.04f, 3), angle * MathUtil.Rad2Deg);
                plate.IsDrivable = true;
            }
            else Box(scene, $"post{i}", at + new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1, 0.4f), 0);
        }

        // 40 trigger volumes on the two circles.
        for (var i = 0; i < 40; i++)
        {
            var angle = i * MathF.Tau / 40 + 0.05f;
            var ring = i % 2 == 0 ? 25f : 10f;
            var v = Box(scene, $"volume{i}", new Vector3(MathF.Cos(angle) * ring, 1, MathF.Sin(angle) * ring), new Vector3(4, 2, 4), 0);
            v.IsTrigger = true;
            v.Object.Tag = i % 3 == 0 ? "ParkTruck" : "ArrowPointer";
        }

        // The truck: chassis, cab, two tanks, bumper; its trailer rides on it with a body of its own.
        var truck = scene.CreateObject("truck");
        truck.Position = new Vector3(25, 0, 0);
        var truckBody = truck.AddComponent<Rigidbody>();
        Part(truck, new Vector3(0, 1, 0), new Vector3(2.5f, 1, 6));
        Part(truck, new Vector3(0, 2.6f, 1.9f), new Vector3(2.5f, 2.4f, 2.2f));
        Part(truck, new Vector3(1, 0.7f, 0.2f), new Vector3(0.5f, 0.6f, 1.2f));
        Part(truck, new Vector3(-1, 0.7f, 0.2f), new Vector3(0.5f, 0.6f, 1.2f));
        Part(truck, new Vector3(0, 0.6f, 3.1f), new Vector3(2.5f, 0.5f, 0.2f));
        var trailer = scene.CreateObject("trailer", truck);
        trailer.LocalPosition = new Vector3(0, 0, -1);
        trailer.AddComponent<Rigidbody>();
        Part(trailer, new Vector3(0, 1.05f, -6.3f), new Vector3(2.5f, 0.3f, 13.6f)).IsDrivable = true;
        Part(trailer, new Vector3(0, 2.6f, -6.3f), new Vector3(2.5f, 2.8f, 13.6f));
        Part(trailer, new Vector3(0, 0.6f, -11f), new Vector3(2.5f, 0.8f, 3.9f));
        var truckDriver = truck.AddComponent<BenchDriver>();
        truckDriver.Body = truckBody;
        truckDriver.Speed = 10;
        truckDriver.YawRate = -10f / 25f; // left, round the origin
        truckDriver.HalfWheelBase = 1.9f;
        truck.AddComponent<ContactCounter>();

        // The forklift: chassis, mast and two sensing prongs.
        var forklift = scene.CreateObject("forklift");
        forklift.Position = new Vector3(10, 0, 0);
        var forkBody = forklift.AddComponent<Rigidbody>();
        Part(forklift, new Vector3(0, 1.1f, 0), new Vector3(1.15f, 2, 2.5f));
        Part(forklift, new Vector3(0, 1.6f, 1.35f), new Vector3(1f, 3, 0.2f));
        Part(forklift, new Vector3(0.3f, 0.1f, 2f), new Vector3(0.12f, 0.05f, 1.1f)).IsTrigger = true;
        Part(forklift, new Vector3(-0.3f, 0.1f, 2f), new Vector3(0.12f, 0.05f, 1.1f)).IsTrigger = true;
        var forkDriver = forklift.AddComponent<BenchDriver>();
        forkDriver.Body = forkBody;
        forkDriver.Speed = 4;
        forkDriver.YawRate = -4f / 10f;
        forkDriver.HalfWheelBase = 0.8f;
        forklift.AddComponent<ContactCounter>();
    }

    static BoxCollider Box(Scene scene, string name, Vector3 position, Vector3 size, float yawDegrees)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        o.Rotation = MathUtil.FromYawDegrees(yawDegrees);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    static BoxCollider Part(SceneObject owner, Vector3 centre, Vector3 size)
    {
        var c = owner.AddComponent<BoxCollider>();
        c.Center = centre;
        c.Size = size;
        return c;
    }
}

/// <summary>Drives a circle the way the vehicle controller will: ground under four wheels, then one solid move.</summary>
public sealed class BenchDriver : Behaviour
{
    public Rigidbody Body = null!;
    public float Speed, YawRate, HalfWheelBase;

    protected override void PhysicsStep() => Drive(Time.DeltaTime);

    public void Drive(float dt)
    {
        var o = Body.Object;
        var forward = o.Forward;
        var right = o.Right;
        var p = o.Position;
        var world = Host.Physics;
        var ground = 0f;
        for (var i = 0; i < 4; i++)
        {
            var wheel = p + forward * (i < 2 ? HalfWheelBase : -HalfWheelBase) + right * (i % 2 == 0 ? 1f : -1f);
            world.GroundHeight(wheel, 0.4f, out var h, out _, Body);
            ground += h / 4;
        }
        world.MoveBody(Body, forward * (Speed * dt) + new Vector3(0, ground - p.Y, 0), YawRate * dt, out _);
    }
}

/// <summary>Counts volumes the way the mission code does.</summary>
public sealed class ContactCounter : Behaviour
{
    public int Inside, Started;

    protected override void OnContactStart(Collider other) { Inside++; Started++; }
    protected override void OnContactEnd(Collider other) { if (Inside > 0) Inside--; }
}
