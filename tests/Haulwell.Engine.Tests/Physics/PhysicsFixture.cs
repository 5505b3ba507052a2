using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;

namespace Haulwell.Engine.Tests.Physics;

/// <summary>A live host with an empty scene, driven at 1/60 s frames and 0.02 s physics steps.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly Host Host = new(new HostOptions { Seed = 1 });
    protected readonly HeadlessRunner Run;
    protected readonly Scene Scene;

    protected PhysicsFixture()
    {
        Host.Scenes.Register(0, "physics", _ => { });
        Scene = Host.Scenes.LoadNow(0);
        Run = new HeadlessRunner(Host);
        Run.Frame();
    }

    public void Dispose() => Host.Dispose();

    protected PhysicsWorld World => Host.Physics;

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have run.</summary>
    protected void Steps(int n = 1)
    {
        var target = Host.Time.PhysicsStepCount + n;
        while (Host.Time.PhysicsStepCount < target) Run.Frame();
    }

    protected static Quaternion Yaw(float degrees) => MathUtil.FromYawDegrees(degrees);
    protected static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    /// <summary>An object with a box collider filling it, at a world placement.</summary>
    protected BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null,
        SceneObject? parent = null, bool trigger = false, string? tag = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Position = position;
        o.Rotation = rotation ?? Quaternion.Identity;
        if (tag != null) o.Tag = tag;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    protected Rigidbody Body(SceneObject o, bool kinematic = false)
    {
        var b = o.AddComponent<Rigidbody>();
        b.IsKinematic = kinematic;
        return b;
    }

    /// <summary>
    /// A tractor-sized body: origin on the ground, 2.5 m wide, 3.8 m high, 6 m long (±3 m about the origin).
    /// </summary>
    protected Rigidbody Truck(string name, Vector3 position, float yawDegrees = 0)
    {
        var o = Scene.CreateObject(name);
        o.Position = position;
        o.Rotation = Yaw(yawDegrees);
        var body = Body(o);
        var c = o.AddComponent<BoxCollider>();
        c.Center = new Vector3(0, 1.9f, 0);
        c.Size = new Vector3(2.5f, 3.8f, 6f);
        return body;
    }

    protected static float Front(Rigidbody truck) => truck.Object.Position.Z + 3f;
}

/// <summary>Writes every contact it is told about into a shared log, with the step it happened in.</summary>
public sealed class ContactLog : Behaviour
{
    public List<string> Events = new();
    public Action<ContactLog, string, Collider>? OnEvent;

    void Add(string kind, Collider other)
    {
        Events.Add($"{Object.Name} {kind} {other.Name} @{Time.PhysicsStepCount}");
        OnEvent?.Invoke(this, kind, other);
    }

    protected internal override void OnContactStart(Collider other) => Add("start", other);
    protected internal override void OnContactStay(Collider other) => Add("stay", other);
    protected internal override void OnContactEnd(Collider other) => Add("end", other);
}

/// <summary>Drives a body each physics step the way a vehicle controller would.</summary>
public sealed class TestDriver : Behaviour
{
    public Rigidbody Body = null!;
    public Vector3 Velocity;
    public float YawRate;
    /// <summary>Take the velocity into walls away after each blocked move.</summary>
    public bool KillBlockedVelocity = true;
    /// <summary>Follow drivable surfaces: sample the ground under front and rear and pitch to match.</summary>
    public bool FollowGround;
    public float WheelBase = 2f;
    public float MaxRise = 0.4f;
    public readonly List<CollisionInfo> Infos = new();

    protected internal override void PhysicsStep()
    {
        var dt = Time.DeltaTime;
        var delta = Velocity * dt;
        var o = Body.Object;
        if (FollowGround)
        {
            // Where the wheels will be after this step's travel.
            var heading = MathUtil.YawOf(o.Forward);
            var forward = Vector3.Transform(Vector3.UnitZ, Yaw(heading));
            var next = o.Position + new Vector3(delta.X, 0, delta.Z);
            Host.Physics.GroundHeight(next + forward * (WheelBase / 2), MaxRise, out var front, out _, Body);
            Host.Physics.GroundHeight(next - forward * (WheelBase / 2), MaxRise, out var rear, out _, Body);
            var pitch = -MathF.Atan2(front - rear, WheelBase);
            o.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch), Yaw(heading));
            delta.Y = (front + rear) / 2 - o.Position.Y;
        }
        Host.Physics.MoveBody(Body, delta, YawRate * dt, out var info);
        Infos.Add(info);
        if (KillBlockedVelocity) Velocity = info.RemoveBlockedVelocity(Velocity);
    }

    static Quaternion Yaw(float degrees) => MathUtil.FromYawDegrees(degrees);
}
