using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Vehicles;

// The surface of the vehicle package that the game calls. The driving itself lives behind it.

public enum ControllerType { Keyboard, Mobile }

/// <summary>The vehicle package's settings: how the player steers.</summary>
public sealed class VehicleSettings
{
    /// <summary>Steer by tilting (on the desktop: mouse offset from the centre or a stick).</summary>
    public bool accelerometerSteering;
    /// <summary>Steer with the on-screen wheel.</summary>
    public bool steeringWheelSteering;
    public ControllerType controllerType = ControllerType.Mobile;

    /// <summary>The settings asset of the game on <paramref name="host"/> (one per host).</summary>
    public static VehicleSettings Of(Host host) => host.Services.Get<VehicleSettings>();

    /// <summary>
    /// True while the on-screen lifter drives the forklift's forks. The game owns that flag; the package only
    /// asks (chase camera framing, lifter slider). The game's bootstrap points this at its run state.
    /// </summary>
    public Func<bool> ForkControls { get; set; } = static () => false;

    /// <summary><see cref="ForkControls"/>, safe against a null hook.</summary>
    public bool ForkControlsOn => ForkControls?.Invoke() ?? false;

    /// <summary>The on-screen steering set these flags select.</summary>
    public SteeringMode Mode => steeringWheelSteering ? SteeringMode.SteerWheel : accelerometerSteering ? SteeringMode.Tilt : SteeringMode.Touch;
}

/// <summary>The three ways of steering on screen; names as the game persists them.</summary>
public enum SteeringMode { Touch, Tilt, SteerWheel }

/// <summary>The camera rig of a vehicle: how far behind and how high the chase camera sits.</summary>
public sealed class VehicleCameraConfig : Component
{
    public float distance = 14f;
    public float height = 5f;
    /// <summary>Hood (cab) view point in the vehicle's local space, used when <see cref="hoodCamera"/> is not set.</summary>
    public Vector3 hoodOffset = new(0, 2.6f, 1.2f);
    /// <summary>The hood camera node of the template (the camera sits on it in hood view).</summary>
    public SceneObject? hoodCamera;
    /// <summary>Height above the vehicle's origin the chase camera looks at.</summary>
    public float lookHeight = 1.5f;
}

/// <summary>The vehicle package's roster: its vehicle templates, indexed by "SelectedVehicle".</summary>
public sealed class VehicleRoster : Component
{
    public Template[] vehicles = [];
    /// <summary>The forklift used at loading and unloading yards.</summary>
    public Template? forklift;
}

/// <summary>Whether a vehicle has a trailer hitched (its own trailer object shown).</summary>
public interface IHitchState
{
    bool TrailerHitched { get; }
}

/// <summary>A forklift's lifter target that the on-screen lifter slider feeds.</summary>
public interface ILifterInput
{
    float lifterInput { get; set; }
}

/// <summary>A camera rig that follows one vehicle. The vehicle followed by the camera on screen takes the player's input.</summary>
public interface IVehicleFollower
{
    SceneObject? Followed { get; }
}

/// <summary>
/// The vehicles of one host: which one the player drives (the level marks the vehicle it spawns), the vehicle the
/// camera on screen follows (worked out once a frame), and the news of each vehicle that enters a scene.
/// </summary>
public sealed class PlayerVehicles
{
    public static PlayerVehicles Of(Host host) => host.Services.Get<PlayerVehicles>();

    /// <summary>The vehicle the level spawned for the player, or null (a bare yard).</summary>
    public SceneObject? Marked { get; private set; }

    /// <summary>Raised once for each vehicle that enters a scene, so on-screen controls can collect it.</summary>
    public event Action<VehicleController>? Spawned;

    long _frame = -1;
    SceneObject? _onScreen;

    public void Mark(SceneObject? vehicle) => Marked = vehicle;

    internal void RaiseSpawned(VehicleController v) => Spawned?.Invoke(v);

    /// <summary>
    /// The vehicle the player drives now: the one followed by the camera on screen (the forklift at a yard), else
    /// the marked one; null when neither is known, and then every vehicle whose input is on listens.
    /// </summary>
    public SceneObject? Current(Host host, Scene? scene)
    {
        if (_frame != host.Time.FrameCount)
        {
            _frame = host.Time.FrameCount;
            var cam = scene != null ? Camera.FindActive(scene) : null;
            _onScreen = cam?.GetComponentInParent<IVehicleFollower>()?.Followed;
        }
        var m = Marked;
        return _onScreen ?? (m is { IsDestroyed: false } ? m : null);
    }
}
