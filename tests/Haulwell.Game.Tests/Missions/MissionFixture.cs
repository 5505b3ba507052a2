/*
 * Builds a playable level scene for the mission tests and gives them short ways to reach its
 * parts. The constructor lays out the place groups, puts them into a level setup and loads the
 * scene through a LevelFixture, which then owns it. The properties look their objects up again on
 * each access, so a test sees the scene as it is now. Tests usually call Ok to close the briefing,
 * then Place to pose the truck, and dispose the fixture at the end.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Fader;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// A level scene on open flat ground, made with the real level builder, station templates and truck: one place
/// group per station entry, laid out along +X 60 m apart, each place facing +Z.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    public readonly LevelFixture F;

    public const float GroupSpacing = 60f;
    /// <summary>Places of a group, in its frame: refuel, station, forklift parking, truck parking.</summary>
    public static readonly Vector3[] PlaceOffsets = [new(0, 0, 0), new(0, 0, 60), new(-20, 0, 20), new(20, 0, 0)];

    /// <summary>
    /// The groups count is used only when placeGroups is null; a caller who passes placeGroups
    /// decides the layout alone.
    /// </summary>
    public MissionFixture(string[] entries, int groups = 1, LevelPose? start = null, int truck = 1, int level = 2, int seed = 11,
        Action<PrefStore>? prefs = null, IReadOnlyList<ArrowSpot>? arrows = null, IReadOnlyList<IReadOnlyList<LevelPose>>? placeGroups = null)
    {
        if (placeGroups == null)
        {
            var list = new List<IReadOnlyList<LevelPose>>();
            // With PlaceOffsets, group 1 has its refuel place at (60, 0, 0), its station at (60,
            // 0, 60) and its forklift parking at (40, 0, 20).
            for (var g = 0; g < groups; g++)
                list.Add([.. PlaceOffsets.Select(o => new LevelPose(o + new Vector3(g * GroupSpacing, 0, 0), 0f))]);
            placeGroups = list;
        }
        // Descriptors, start places and arrows get one entry per level up to the chosen one, all
        // alike, so level 2 finds the same content at its index as level 1.
        var setup = new LevelSceneSetup
        {
            Descriptors = [.. Enumerable.Range(0, Math.Max(level, 1)).Select(i => new LevelsToBeSpawned { LevelNoToBeSpawned = "Level " + (i + 1), levelsPointsToBeSpawned = entries })],
            PlaceGroups = placeGroups,
            StartPlaces = [.. Enumerable.Range(0, Math.Max(level, 1)).Select(_ => start ?? new LevelPose(new Vector3(-40, 0, -40), 0f))],
            Arrows = [.. Enumerable.Range(0, Math.Max(level, 1)).Select(_ => arrows ?? [new ArrowSpot(ArrowSpotKind.Station, new Vector3(0, 0, 500), 0), new ArrowSpot(ArrowSpotKind.Station, new Vector3(0, 0, 600), 0), new ArrowSpot(ArrowSpotKind.Station, new Vector3(0, 0, 700), 0)])],
            Vehicles = () => VehicleTemplates.Trucks,
            Forklift = () => VehicleTemplates.Forklift,
        };
        // Loading is held back here so that the selected truck is in the prefs before Load runs.
        F = new LevelFixture(level, setup, prefs, seed, load: false);
        F.Host.Prefs.SetInt(PrefKeys.SelectedVehicle, truck);
        F.Load();
    }

    public Host Host => F.Host;
    public HeadlessRunner Run => F.Run;
    public Scene Scene => F.Scene;
    public GamePlay Gp => F.Gp;
    public SceneObject Truck => F.Vehicle;
    public Rigidbody Body => F.Body;
    public VehicleController Controller => Truck.GetComponent<VehicleController>()!;
    public TruckColliderController Tcc => Truck.GetComponent<TruckColliderController>()!;
    /// <summary>
    /// The truck's own trailer, not the one waiting on a stand; it stays inactive until the truck
    /// has hitched.
    /// </summary>
    public SceneObject Trailer => Tcc.trailer!;
    public TargetObjectives Objectives => F.Objectives;
    public ArrowPointer Arrow => F.Arrow;
    public SceneObject Container => F.Container;
    public StationHandeler Station(int i) => Container.GetChild(i).GetComponent<StationHandeler>()!;
    public SceneObject? StationCamera => Scene.FindWithTag(TruckColliderController.StationCameraTag);
    public Camera MainCamera => Gp.vehicleCameraScript!.Object.GetComponentInChildren<Camera>(includeHidden: true)!;
    /// <summary>
    /// Null while no scene root carries the fader's name, so tests match on it before reading
    /// IsBusy.
    /// </summary>
    public ScreenFader? Fader => Scene.Roots.ToArray().FirstOrDefault(r => r.Name == ScreenFader.DefaultName)?.GetComponent<ScreenFader>();

    /// <summary>Closes the briefing with its OK button and lets the first station start.</summary>
    public void Ok()
    {
        F.Ok();
        Run.Frames(2);
    }

    /// <summary>Holds the truck (frozen) at a pose in a station's frame and lets physics see it.</summary>
    public void Place(SceneObject frameOf, float along, float across = 0, float yaw = 0, int frames = 2)
    {
        // The body stays kinematic afterwards; a test that wants to drive must switch it off
        // itself.
        Body.IsKinematic = true;
        var rot = frameOf.Rotation;
        Truck.Position = frameOf.Position + Vector3.Transform(new Vector3(across, 0, along), rot);
        // The yaw is applied first and the station's rotation after it, so 180 faces against the
        // station's +Z however the station is turned.
        Truck.Rotation = Quaternion.Concatenate(MathUtil.FromYawDegrees(yaw), rot);
        Run.Frames(frames);
    }

    public void Dispose() => F.Dispose();
}
