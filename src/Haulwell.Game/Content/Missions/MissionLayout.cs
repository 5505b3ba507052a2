using System.Numerics;

namespace Haulwell.Game.Content.Missions;

/// <summary>
/// Where the mission content stands in a station's frame: the tractor at the origin facing +Z, a trailer trailing
/// it along −Z. The trucks' fuel tanks are on their left (+X), so the refuelling pump stands on the island left of
/// the lane, its hose side towards the tank.
/// </summary>
public static class MissionLayout
{
    /// <summary>The pump, turned so its hose side faces the lane, just clear of the truck.</summary>
    public static readonly Vector3 PumpPosition = new(3.9f, 0.01f, 0.9f);
    public const float PumpYaw = 180f;
    /// <summary>The attendant's spot beside the pump: where it waits and where its walk to the tank begins.</summary>
    public static readonly Vector3 AttendantSpot = new(2.8f, 0f, 0.9f);
    /// <summary>Facing the lane with its back to the pump: how the attendant waits, and ends up after a refuelling.</summary>
    public const float AttendantYaw = -90f;
    /// <summary>The tank when a truck model has no fuel stand of its own.</summary>
    public static readonly Vector3 DefaultTankStand = new(1.75f, 0f, -0.4f);

    /// <summary>
    /// While the attendant works: the station camera ahead of the cab on the tank's side, looking back along the truck
    /// past the island's pillars; the chase camera held high behind the rig.
    /// </summary>
    public static readonly Vector3 StationCamAt = new(2.35f, 2.3f, 7.8f), StationCamLookAt = new(2.0f, 0.9f, -0.6f);
    public static readonly Vector3 MainCamAt = new(8f, 8.5f, -16f), MainCamLookAt = new(0.5f, 1.5f, 1.5f);

    /// <summary>The yard camera's start, behind and above the forklift's place.</summary>
    public static readonly Vector3 YardCameraOffset = new(0, 5f, -9f);
    /// <summary>The yard camera's arrow, ahead of its view: below the forklift on the screen, where neither the
    /// forklift's roof nor the hint banner hides it.</summary>
    public static readonly Vector3 YardArrowOffset = new(0, -0.6f, 5f);
}
