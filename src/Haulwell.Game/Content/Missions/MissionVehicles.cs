using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Missions;
using Haulwell.Kits.Paths;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Content.Missions;

/// <summary>
/// What the missions add to every copy of the vehicle templates: the truck's contact behaviour with its own trailer
/// and the attendant's path to its tank, the forklift's lifter and pickup behaviour, and the "Player" tag on the
/// vehicles' colliders, which gates open for.
/// </summary>
public static class MissionVehicles
{
    public const string PlayerTag = "Player";

    /// <summary>Adds the mission behaviour to a fresh truck copy (its root, before it enters a scene).</summary>
    public static void DecorateTruck(SceneObject truck)
    {
        TagColliders(truck);
        var trailer = truck.Find("Trailer") ?? truck.GetComponentInChildren<TrailerJoint>(includeHidden: true)?.Object;
        var joint = trailer?.GetComponent<TrailerJoint>();
        truck.AddComponent(new TruckColliderController
        {
            trailer = trailer,
            trailerMaterial = joint?.trailerMaterial,
            fuelWaypoint = FuelWaypoint(truck),
        });
    }

    /// <summary>Adds the lifter and pickup behaviour to a fresh forklift copy.</summary>
    public static void DecorateForklift(SceneObject forklift)
    {
        TagColliders(forklift);
        var fc = forklift.GetComponent<ForkController>();
        forklift.AddComponent(new ForkInputControl
        {
            fork = fc?.fork,
            speedTranslate = fc?.speedTranslate ?? 1f,
            maxY = fc?.maxY ?? new Vector3(0, 2.6f, 0),
            minY = fc?.minY ?? new Vector3(0, ForkInputControl.LoweredHeight, 0),
        });
    }

    /// <summary>
    /// The attendant's way from its spot by the pump to the tank, in the truck's frame: the truck stands on the
    /// pump's place, so its frame is the station's. It ends at the truck's fuel stand when the model has one.
    /// </summary>
    public static WaypointPath FuelWaypoint(SceneObject truck)
    {
        var stand = truck.FindDeep("FuelStand");
        var end = stand != null ? truck.InverseTransformPoint(stand.Position) with { Y = 0 } : MissionLayout.DefaultTankStand;
        var bend = new Vector3((MissionLayout.AttendantSpot.X + end.X) / 2 + 0.15f, 0, (MissionLayout.AttendantSpot.Z + end.Z) / 2 + 0.2f);
        return WaypointPath.Create(truck, "FuelWaypoint", MissionLayout.AttendantSpot, bend, end);
    }

    static void TagColliders(SceneObject root)
    {
        var list = new List<SceneObject>();
        root.CollectHierarchy(list);
        foreach (var o in list)
        {
            foreach (var c in o.Components)
                if (c is Collider { IsTrigger: false }) { o.Tag = PlayerTag; break; }
        }
    }
}
