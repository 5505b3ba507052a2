namespace Haulwell.Game.Content.World;

/// <summary>The four places of a place group, in child order.</summary>
public enum PlaceRole
{
    Refuelling = 0,
    Station = 1,
    ForkliftParking = 2,
    TruckParking = 3,
}

/// <summary>Ground each kind of place needs free of anything solid, in the place's frame (the tractor, or the
/// forklift, stands at the origin facing +Z; a trailer trails behind along −Z).</summary>
public static class PlaceFootprints
{
    /// <summary>Objects lower than this above the ground count as in a vehicle's way; canopies above do not.</summary>
    public const float Clearance = 4.6f;

    /// <summary>Truck lane at a pump: tractor and trailer side by side with the pump island on the right.</summary>
    public static readonly LocalRect PumpLane = new(-2.6f, -19f, 2.6f, 10f);

    /// <summary>Hitching, drop-off, loading and unloading spot: tractor and 13.6 m trailer with room to line up.</summary>
    public static readonly LocalRect StationSpot = new(-6f, -20f, 6f, 14f);

    /// <summary>The forklift's work area behind the trailer's ramp, for boxes and turning.</summary>
    public static readonly LocalRect ForkliftYard = new(-15f, -49f, 15f, -19f);

    /// <summary>Forklift bay (2.5 m body, 1.1 m forks).</summary>
    public static readonly LocalRect ForkliftBay = new(-1.6f, -3f, 1.6f, 2.5f);

    /// <summary>A 4 m × 20 m truck bay, the tractor near its head.</summary>
    public static readonly LocalRect TruckBay = new(-2f, -16.5f, 2f, 3.5f);

    /// <summary>The lot aisle straight behind a truck bay.</summary>
    public static readonly LocalRect TruckBayApproach = new(-2f, -38.5f, 2f, -16.5f);

    /// <summary>Where a truck is spawned: tractor and a hitched trailer.</summary>
    public static readonly LocalRect StartRig = new(-1.6f, -17f, 1.6f, 3.5f);

    /// <summary>Offset of the bay's centre from the tractor place in a truck bay.</summary>
    public const float TruckBayCentreOffset = -6.5f;

    public static IReadOnlyList<LocalRect> For(PlaceRole role) => role switch
    {
        PlaceRole.Refuelling => [PumpLane],
        PlaceRole.Station => [StationSpot, ForkliftYard],
        PlaceRole.ForkliftParking => [ForkliftBay],
        PlaceRole.TruckParking => [TruckBay, TruckBayApproach],
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };
}
