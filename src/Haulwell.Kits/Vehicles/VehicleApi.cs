using System.Collections;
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

    /// <summary>The one settings asset of the running game.</summary>
    public static VehicleSettings Instance { get; set; } = new();
}

/// <summary>The camera rig of a vehicle: how far behind and how high the chase camera sits.</summary>
public sealed class VehicleCameraConfig : Component
{
    public float distance = 14f;
    public float height = 5f;
    /// <summary>Hood (cab) view point in the vehicle's local space.</summary>
    public System.Numerics.Vector3 hoodOffset = new(0, 2.6f, 1.2f);
}

/// <summary>The vehicle package's roster: its vehicle templates, indexed by "SelectedVehicle".</summary>
public sealed class VehicleRoster : Component
{
    public Template[] vehicles = [];
    /// <summary>The forklift used at loading and unloading yards.</summary>
    public Template? forklift;
}
