using System.Numerics;

namespace Haulwell.Game.Content.Data;

/// <summary>A place in the world: ground position and yaw in degrees about +Y (local +Z is the way a vehicle
/// standing there faces; yaw 90 faces +X).</summary>
public readonly record struct LevelPlace(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * (MathF.PI / 180f));

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A place group: child 0 refuelling, 1 hitching/drop-off/loading/unloading, 2 forklift parking,
/// 3 truck parking.</summary>
public sealed record PlaceGroup(int Number, string Name, IReadOnlyList<LevelPlace> Places);

/// <summary>A descriptor entry with a station code: the station the level builds, in objective order.</summary>
public sealed record Objective(int EntryIndex, string Entry, StationCode Station, int Group, LevelPlace Place);

public enum ArrowTargetKind
{
    /// <summary>A point on the road; becomes a trigger volume tagged "ArrowPointer".</summary>
    Waypoint,

    /// <summary>The place of one of the level's objectives; reached by doing the objective, not by a trigger.</summary>
    Station,
}

/// <summary>One target of a level's arrow. Waypoints carry an optional yaw (the way of travel, for laying the
/// trigger across the road) and an optional width of their trigger across that way (a gate's whole opening);
/// station targets carry the entry index and the objective's place.</summary>
public sealed record ArrowTarget(ArrowTargetKind Kind, Vector3 Position, float? Yaw, int? EntryIndex, float? Width = null);

public sealed record LevelDescriptor(
    int Number,
    string Label,
    IReadOnlyList<string> Entries,
    IReadOnlyList<Objective> Objectives,
    IReadOnlyList<ArrowTarget> Arrow,
    LevelPlace StartPlace);
