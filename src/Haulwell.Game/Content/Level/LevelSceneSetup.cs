using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;

namespace Haulwell.Game.Content.Level;

/// <summary>A place on the ground: position and yaw in degrees about +Y (local +Z is where it faces).</summary>
public readonly record struct LevelPose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathUtil.FromYawDegrees(Yaw);
}

public enum ArrowSpotKind
{
    /// <summary>A point on the road: a trigger volume tagged "ArrowPointer".</summary>
    Waypoint,
    /// <summary>A station's spot: reached by doing the objective.</summary>
    Station,
}

/// <summary>One target of a level's arrow; a waypoint's yaw is the way of travel (the volume lies across the road) and
/// its width the volume's width across that way (0: the usual <see cref="LevelSceneBuilder.WaypointSize"/>).</summary>
public readonly record struct ArrowSpot(ArrowSpotKind Kind, Vector3 Position, float Yaw, float Width = 0f);

/// <summary>
/// Everything the level scene is built from: the descriptors, place groups, start places and arrow targets of
/// every level, the vehicles, and the static world. The game's own comes from the levels file; tests make
/// small ones.
/// </summary>
public sealed record LevelSceneSetup
{
    public IReadOnlyList<LevelsToBeSpawned> Descriptors { get; init; } = [];
    /// <summary>Group N is PlaceGroups[N − 1]; its places in order: refuel, station, forklift parking, truck parking.</summary>
    public IReadOnlyList<IReadOnlyList<LevelPose>> PlaceGroups { get; init; } = [];
    /// <summary>Start place of level N is StartPlaces[N − 1].</summary>
    public IReadOnlyList<LevelPose> StartPlaces { get; init; } = [];
    /// <summary>Arrow targets of level N are Arrows[N − 1], in order.</summary>
    public IReadOnlyList<IReadOnlyList<ArrowSpot>> Arrows { get; init; } = [];
    /// <summary>The roster's vehicle templates, made fresh for each scene load.</summary>
    public Func<Template[]> Vehicles { get; init; } = static () => [];
    public Func<Template?> Forklift { get; init; } = static () => null;
    /// <summary>Builds the static world with the level's shared materials; null builds none.</summary>
    public Action<Scene, LevelMaterials>? World { get; init; }
    /// <summary>The map's layout (its roads), for putting the truck back on the road; null with no map.</summary>
    public WorldLayout? Layout { get; init; }
    /// <summary>The map the levels are laid on, for the satnav and the minimap; null shows neither.</summary>
    public WorldLayout? Map { get; init; }
    /// <summary>Set when the level data could not be loaded: the scene shows this instead of a level.</summary>
    public string? LoadError { get; init; }
}
