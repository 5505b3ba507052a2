using Haulwell.Engine;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>The steering mode the player chose, persisted under "MobileControlType" by the names of <see cref="SteeringMode"/>.</summary>
public static class SteeringPreference
{
    public static string Name(SteeringMode mode) => mode switch
    {
        SteeringMode.Tilt => "Tilt",
        SteeringMode.SteerWheel => "SteerWheel",
        _ => "Touch",
    };

    /// <summary>The stored mode; null for none or any other text (compared exactly).</summary>
    public static SteeringMode? Read(PrefStore store) => store.GetString(PrefKeys.MobileControlType, "") switch
    {
        "Touch" => SteeringMode.Touch,
        "Tilt" => SteeringMode.Tilt,
        "SteerWheel" => SteeringMode.SteerWheel,
        _ => null,
    };

    public static void Write(PrefStore store, SteeringMode mode) => store.SetString(PrefKeys.MobileControlType, Name(mode));

    /// <summary>Sets the vehicle package's two steering flags for a mode; no mode leaves them as they are.</summary>
    public static void ApplyTo(VehicleSettings? settings, SteeringMode? mode)
    {
        if (settings == null || mode is not { } m) return;
        settings.accelerometerSteering = m == SteeringMode.Tilt;
        settings.steeringWheelSteering = m == SteeringMode.SteerWheel;
    }
}
