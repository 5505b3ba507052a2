using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Paths;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Missions;

/// <summary>
/// One objective spot of a level. When its objective comes up it prepares the spot (the trailer on the stand, the
/// forklift and the boxes, the marker effect, the cameras and controls) and shows its instruction for 8 s. The
/// steps themselves are carried out by the truck's and the forklift's contact handlers, which read these fields.
/// </summary>
public sealed class StationHandeler : Behaviour
{
    /// <summary>Seconds the objective panel stays up after a station's start-up.</summary>
    public const float ObjectiveSeconds = 8f;

    /// <summary>The station's marker effect.</summary>
    public Template? particals;
    /// <summary>Holds the marker effects; hidden when the station's step is done.</summary>
    public SceneObject? particalsParent;
    /// <summary>The trailer model left standing at a drop-off.</summary>
    public Template? TrailerToBeDisconnect;
    /// <summary>The same as <see cref="TrailerToBeDisconnect"/> for each trailer model (by model index); may be empty.</summary>
    public Template?[] trailersToBeDisconnect = [];
    public Template? forkLifter;
    public int noOfObjectsToBeLoaded = 1;
    /// <summary>The box.</summary>
    public Template? objectToBeLoaded;
    /// <summary>Holds the boxes still to be moved.</summary>
    public SceneObject? objectToBeLoadedParent;
    /// <summary>Its children give the starting place of box 0, 1, 2…</summary>
    public SceneObject? objectToBeLoadedPositions;
    /// <summary>Its children are the drop-point markers of an unloading yard; one is shown at a time.</summary>
    public SceneObject? objectsDropPoints;
    /// <summary>Holds the boxes already unloaded.</summary>
    public SceneObject? objectsDroppedParent;
    /// <summary>Its first child is the fuel attendant.</summary>
    public SceneObject? fuelPerson;
    /// <summary>Where the station camera stands while the truck refuels.</summary>
    public SceneObject? stationCamTransform;
    /// <summary>Where the level's chase camera stands while the truck refuels.</summary>
    public SceneObject? mainCamTransForm;
    /// <summary>The trailer models; overwritten on start-up with the level's.</summary>
    public Template?[] trailers = [];
    public GamePlay? gamePlay;
    /// <summary>The attendant's way back from the truck to the pump.</summary>
    public WaypointPath? fuelReturnPath;
    /// <summary>The station's own chase camera; follows the forklift at a loading or unloading yard.</summary>
    public VehicleCamera? vehicleCameraScript;

    public bool connect, disconnect, fuel, parkTruck, load, unLoad, parkFork;

    /// <summary>The drop-off's standing trailer of the model <paramref name="hitched"/> carries, else the default one.</summary>
    public Template? DroppedTrailerLike(SceneObject hitched)
    {
        var model = Content.Vehicles.VehicleTemplates.TrailerModelOf(hitched);
        return model >= 0 && model < trailersToBeDisconnect.Length && trailersToBeDisconnect[model] is { } t ? t : TrailerToBeDisconnect;
    }

    /// <summary>The forklift made by a loading or unloading yard.</summary>
    public SceneObject? Forklift { get; private set; }
    /// <summary>The trailer made by a hitching, loading or unloading station.</summary>
    public SceneObject? Trailer { get; private set; }

    protected override void Start()
    {
        gamePlay = Object.Scene?.FindFirst<GamePlay>();
        if (particals != null && particalsParent != null) Host.Instantiate(particals, particalsParent);

        if (unLoad) StartUnloading();
        else if (load) StartLoading();
        else if (connect) StartHitching();
        else if (fuel) SetPlayerInput(true);
        else if (parkFork) GameConstantLocal.pauseFuel = true;

        ShowObjective();
    }

    void StartUnloading()
    {
        PrepareYard();
        var trailer = MakeTrailer(GameConstantLocal.activeContainer);
        if (trailer != null)
        {
            trailer.SlopeNDoors(true);
            trailer.DeactiveCenterCollider();
            trailer.DeactiveWrongSideCollider();
            trailer.loadTrigger?.SetActive(false);
        }
        MakeForklift();
        // The boxes arrive in the bed places this trailer has room for: a flatbed's crates take its front ones.
        var volume = trailer?.loadTrigger is { } lt ? lt.GetComponentInChildren<BoxCollider>(includeHidden: true)?.Object : null;
        for (int i = 0, slot = 0; i < GameConstantLocal.noOfLoadedObjects; i++, slot++)
        {
            while (volume != null && slot < Content.Level.StationTemplates.BoxSlots - 1 && ForkGuide.BedPlace(Object, volume, slot) == null) slot++;
            var box = MakeBox(slot);
            if (box is { ChildCount: > 0 }) box.GetChild(0).SetActive(false);
        }
        SetSemiAutomatic(Forklift);
        if (objectsDropPoints is { ChildCount: > 0 }) objectsDropPoints.GetChild(0).SetActive(true);
    }

    void StartLoading()
    {
        PrepareYard();
        GameConstantLocal.activeContainer = Host.Random.Range(0, trailers.Length);
        var trailer = MakeTrailer(GameConstantLocal.activeContainer);
        if (trailer != null)
        {
            trailer.SlopeNDoors(true);
            trailer.DeactiveCenterCollider();
            trailer.DeactiveWrongSideCollider();
        }
        MakeForklift();
        for (var i = 0; i < noOfObjectsToBeLoaded; i++) MakeBox(i);
        SetSemiAutomatic(Forklift);
        GameConstantLocal.noOfLoadedObjects = noOfObjectsToBeLoaded;
        SetPlayerInput(false);
    }

    void StartHitching()
    {
        CopyTrailers();
        SetPlayerInput(true);
        MakeTrailer(GameConstantLocal.activeContainer);
    }

    /// <summary>Unloading and loading start alike: the level's camera gives way to the yard's, the fuel stops draining.</summary>
    void PrepareYard()
    {
        var main = MainCamera(gamePlay);
        if (main != null) main.Enabled = false;
        GameConstantLocal.pauseFuel = true;
        CopyTrailers();
        gamePlay?.lifterThrottle?.SetActive(true);
        // The yard's ring would only circle the forklift standing in it; the guide marks the box and the trailer.
        particalsParent?.SetActive(false);
    }

    void CopyTrailers()
    {
        var source = gamePlay?.trailers;
        if (source == null) return;
        // A station with too short a list grows to the level's, so every model can be chosen.
        if (trailers.Length < source.Length) Array.Resize(ref trailers, source.Length);
        for (var i = 0; i < source.Length; i++) trailers[i] = source[i];
    }

    TrailerHandler? MakeTrailer(int index)
    {
        if (index < 0 || index >= trailers.Length || trailers[index] is not { } t)
        {
            Log.Write($"Station '{Object.Name}' has no trailer model {index}");
            return null;
        }
        ClearStand();
        Trailer = Host.Instantiate(t, Object);
        return Trailer.GetComponent<TrailerHandler>();
    }

    /// <summary>Takes away the trailers earlier stations left on this spot (one dropped off here, a yard's own): this
    /// station's trailer stands there now, and two overlapping would wall each other's bed in.</summary>
    void ClearStand()
    {
        var container = Object.Parent;
        if (container == null) return;
        var here = new Vector2(Object.Position.X, Object.Position.Z);
        for (var i = 0; i < container.ChildCount; i++)
        {
            var other = container.GetChild(i);
            if (other == Object || Vector2.Distance(new Vector2(other.Position.X, other.Position.Z), here) > 1f) continue;
            for (var k = 0; k < other.ChildCount; k++)
            {
                var child = other.GetChild(k);
                if (child.GetComponent<TrailerHandler>() != null) child.SetActive(false);
            }
        }
    }

    void MakeForklift()
    {
        if (Object.ChildCount < 2)
        {
            Log.Write($"Station '{Object.Name}' has no forklift place (child 1)");
            return;
        }
        var place = Object.GetChild(1);
        place.SetActive(false);
        GameConstantLocal.forkControls = true;
        if (forkLifter == null) return;
        Forklift = Host.Instantiate(forkLifter, place.Position, place.Rotation, Object);
        vehicleCameraScript?.SetTarget(Forklift);
        var follow = vehicleCameraScript?.GetComponent<Presentation.SmoothCameraAdvanced>();
        if (follow != null) follow.target = Forklift;
    }

    SceneObject? MakeBox(int i)
    {
        if (objectToBeLoaded == null || objectToBeLoadedPositions == null || objectToBeLoadedParent == null) return null;
        if (i >= objectToBeLoadedPositions.ChildCount)
        {
            Log.Write($"Station '{Object.Name}' has no place for box {i}");
            return null;
        }
        var at = objectToBeLoadedPositions.GetChild(i);
        return Host.Instantiate(objectToBeLoaded, at.Position, at.Rotation, objectToBeLoadedParent);
    }

    static void SetSemiAutomatic(SceneObject? vehicle)
    {
        // Only the desktop editor on Windows is exempt, and this game never runs inside one.
        var c = vehicle?.GetComponent<VehicleController>();
        if (c != null) c.SemiAutomaticGear = true;
    }

    void SetPlayerInput(bool on)
    {
        var c = gamePlay?.vehicleCameraScript?.playerCar?.GetComponent<VehicleController>();
        if (c != null) c.InputEnabled = on;
    }

    /// <summary>The level's main camera: the camera component among the children of its chase camera.</summary>
    public static Camera? MainCamera(GamePlay? gp)
        => gp?.vehicleCameraScript?.Object.GetComponentInChildren<Camera>(includeHidden: true);

    /// <summary>Writes the station's instruction to the objective panel and shows it for 8 s.</summary>
    public void ShowObjective()
    {
        var text = parkTruck ? "Follow the arrow and park the Truck."
            : connect ? "Connect the truck with Trailer."
            : disconnect ? "Follow the arrow and Park the Trailer"
            : load ? "Load the Boxes in the Trailer."
            : unLoad ? "Unload the Boxes from the Trailer."
            : parkFork ? "Park the Forklifter."
            : fuel ? "Follow the arrow and refill the Fuel."
            : null;
        var gp = gamePlay;
        if (text != null && gp?.objectiveStatemenText != null) gp.objectiveStatemenText.Text = text;
        gp?.objectiveStatemenScreen?.SetActive(true);
        StartRoutine(ActivateTrailer(ObjectiveSeconds), nameof(ActivateTrailer));
    }

    /// <summary>Waits <paramref name="w"/> seconds, then takes the objective panel down.</summary>
    public IEnumerator ActivateTrailer(float w)
    {
        yield return new WaitSeconds(w);
        gamePlay?.objectiveStatemenScreen?.SetActive(false);
    }
}
