using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>An empty yard scene on a headless host, with helpers to place vehicles and walls and to drive.</summary>
internal sealed class Yard : IDisposable
{
    public const float Step = 0.02f;
    public Host Host { get; }
    public HeadlessRunner Run { get; }
    public Scene Scene { get; }

    public Yard()
    {
        Host = new Host(new HostOptions { Seed = 7 });
        Run = new HeadlessRunner(Host);
        Host.Scenes.Register(0, "Yard", _ => { });
        Host.Scenes.LoadNow(0);
        Scene = Host.ActiveScene!;
    }

    public void Dispose()
    {
        Host.Dispose();
    }

    public VehicleController Truck(VehicleProfile profile, Vector3 position, float yawDegrees = 0, TrailerProfile? trailer = null)
    {
        var root = VehicleRigs.Truck(profile.Name, profile);
        if (trailer != null) VehicleRigs.OwnTrailer(root, profile, trailer, new Material("paint"));
        root.LocalPosition = position;
        root.LocalRotation = MathUtil.FromYawDegrees(yawDegrees);
        Scene.Add(root);
        var vc = root.GetComponent<VehicleController>()!;
        if (trailer != null) root.Find("Trailer")!.SetActive(true);
        Run.Frame();
        return vc;
    }

    public VehicleController Forklift(Vector3 position, float yawDegrees = 0)
    {
        var root = VehicleRigs.Forklift("Forklift", VehicleRigs.YardForklift);
        root.LocalPosition = position;
        root.LocalRotation = MathUtil.FromYawDegrees(yawDegrees);
        Scene.Add(root);
        Run.Frame();
        return root.GetComponent<VehicleController>()!;
    }

    /// <summary>A static solid box (a building, a wall).</summary>
    public SceneObject Wall(Vector3 centre, Vector3 size, float yawDegrees = 0)
    {
        // Built detached: the engine registers a non-behaviour component only when its object enters the scene.
        var o = new SceneObject("Wall") { LocalPosition = centre, LocalRotation = MathUtil.FromYawDegrees(yawDegrees) };
        o.AddComponent(new BoxCollider { Size = size });
        Scene.Add(o);
        return o;
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, calling <paramref name="each"/> before every frame.</summary>
    public void Drive(float seconds, Action? each = null)
    {
        var frames = (int)MathF.Ceiling(seconds / Run.FrameTime - 1e-4f);
        for (var i = 0; i < frames; i++) { each?.Invoke(); Run.Frame(); }
    }

    /// <summary>Runs until <paramref name="done"/> holds; the game time it took, or NaN.</summary>
    public float DriveUntil(Func<bool> done, float maxSeconds, Action? each = null)
    {
        var start = Host.Time.GameTime;
        var frames = (int)MathF.Ceiling(maxSeconds / Run.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (done()) return (float)(Host.Time.GameTime - start);
            each?.Invoke();
            Run.Frame();
        }
        return done() ? (float)(Host.Time.GameTime - start) : float.NaN;
    }

    public void Hold(Key key, bool down) => Host.Input.SetKey(key, down);

    /// <summary>Pedals on the controller's external input that hold <paramref name="speed"/> m/s.</summary>
    public static void Cruise(VehicleController vc, float speed, float steer = 0)
    {
        var error = speed - MathF.Abs(vc.ForwardSpeed);
        vc.External = new DriveInput(steer, Math.Clamp(error * 1.5f, 0f, 1f), Math.Clamp(-error * 1.5f, 0f, 1f));
    }
}
