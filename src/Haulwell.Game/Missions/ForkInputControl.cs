using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Missions;

/// <summary>
/// On the forklift: raises and lowers the forks from the on-screen lifter or Page Up / Page Down, lifts a box when
/// both prongs are under it, sets it down in the trailer's bed or on the yard's drop point and counts the boxes,
/// and parks the forklift, which hands the controls and the view back to the truck.
/// </summary>
public sealed class ForkInputControl : Behaviour, ILifterInput
{
    /// <summary>Carriage heights at or below this count as lowered.</summary>
    public const float LoweredHeight = -0.14f;

    /// <summary>"PickableObject" volumes touched, 0 to 2.</summary>
    public int checkObject;
    /// <summary>The fork carriage; its first child is the carry anchor.</summary>
    public SceneObject? fork;
    public float speedTranslate = 1f;
    /// <summary>Only y is used: the carriage's highest local height.</summary>
    public Vector3 maxY;
    /// <summary>Only y is used: the carriage's lowest local height.</summary>
    public Vector3 minY;
    /// <summary>Target local height of the carriage, from the on-screen lifter.</summary>
    public float lifterInput { get; set; }
    public int forkparking;
    /// <summary>Inside a trailer's "LoaderTrigger".</summary>
    public bool loadInTruck;
    /// <summary>Inside a "DropPoint".</summary>
    public bool unloadFromTruck;
    /// <summary>Parking has begun; it happens once.</summary>
    public bool parkFork;
    public ForkController? m_ForkController;

    VehicleSettings? _settings;
    readonly VolumeContacts _volumes = new();

    VehicleSettings Settings => _settings ??= VehicleSettings.Of(Host);
    /// <summary>The loading or unloading yard that made this forklift.</summary>
    public StationHandeler? Station => Object.Parent?.GetComponentInParent<StationHandeler>();
    /// <summary>The lifter is driven by the on-screen slider this step (not by the keys).</summary>
    public bool SliderMode => Settings.controllerType != ControllerType.Keyboard || !GameConstantLocal.forkControls;

    protected override void OnCreate()
    {
        m_ForkController = GetComponent<ForkController>();
    }

    protected override void PhysicsStep()
    {
        _volumes.Forget();
        if (SliderMode) ControlLifter(true, lifterInput);
        else ControlLifter(false, 0);
    }

    protected override void Update()
    {
        // With the slider in charge the keys move the slider, so the player sees where the forks are going.
        if (!SliderMode || !GameConstantLocal.forkControls) return;
        var slider = Station?.gamePlay?.lifterThrottle?.GetComponentInChildren<UiSlider>();
        if (slider == null || !slider.Object.ActiveInHierarchy) return;
        var dir = Actions.Value(GameAction.ForkUp) - Actions.Value(GameAction.ForkDown);
        if (dir != 0) slider.Value += dir * speedTranslate * Time.DeltaTime;
    }

    /// <summary>One lifter step: clamp to the bounds, then move towards the slider's height or by the held keys.</summary>
    public void ControlLifter(bool isMobile, float value)
    {
        if (fork == null) return;
        var p = fork.LocalPosition;
        if (p.Y >= maxY.Y) fork.LocalPosition = p = p with { Y = maxY.Y };
        if (p.Y <= minY.Y) fork.LocalPosition = p = p with { Y = minY.Y };
        var dt = Time.DeltaTime;
        if (isMobile)
        {
            fork.LocalPosition = Vector3.Lerp(p, new Vector3(p.X, value, p.Z), MathUtil.Clamp01(speedTranslate * dt * 5f));
            return;
        }
        var step = speedTranslate * dt;
        var move = Vector3.Zero;
        move += fork.Up * (step * (Actions.Value(GameAction.ForkUp) - Actions.Value(GameAction.ForkDown)));
        if (move != Vector3.Zero) fork.Position += move;
    }

    protected override void OnContactStart(Collider other)
    {
        if (!_volumes.Start(other)) return;
        switch (other.Tag)
        {
            case "PickableObject":
                if (checkObject <= 1) checkObject++;
                break;
            case "LoaderTrigger":
                loadInTruck = true;
                break;
            case "DropPoint":
                unloadFromTruck = true;
                break;
            case "ParkFork":
                if (forkparking <= 0) forkparking++;
                else if (forkparking == 1 && !parkFork)
                {
                    var bay = other.Object.GetComponentInParent<StationHandeler>();
                    if (bay == null) { Log.Write($"\"ParkFork\" volume '{other.Object.Name}' is not inside a station"); break; }
                    parkFork = true;
                    StartRoutine(ParkFork(bay), nameof(ParkFork));
                }
                break;
        }
    }

    protected override void OnContactEnd(Collider other)
    {
        // An unloaded box's pockets lose their tag while the prongs are still in them; they count out all the same.
        if (!_volumes.End(other, out var tag)) return;
        switch (tag)
        {
            case "PickableObject":
                if (checkObject > 0) checkObject--;
                break;
            case "LoaderTrigger":
                loadInTruck = false;
                break;
            case "DropPoint":
                unloadFromTruck = false;
                break;
            case "ParkFork":
                if (forkparking > 0) forkparking--;
                break;
        }
    }

    protected override void OnContactStay(Collider other)
    {
        if (other.Tag != "PickableObject" || !_volumes.IsTouching(other)) return;
        Handle(other);
    }

    /// <summary>Carrying and setting down, for a box volume the forks keep touching.</summary>
    void Handle(Collider volume)
    {
        if (checkObject != 2 || fork == null) return;
        var box = volume.Object.GetComponentInParent<Rigidbody>()?.Object;
        if (box == null) return;
        var station = Station;
        if (fork.LocalPosition.Y > LoweredHeight)
        {
            var anchor = fork.ChildCount > 0 ? fork.GetChild(0) : null;
            box.SetParent(fork, false);
            box.LocalPosition = anchor?.LocalPosition ?? Vector3.Zero;
            box.LocalRotation = anchor?.LocalRotation ?? Quaternion.Identity;
            return;
        }
        if (station == null) return;
        if (loadInTruck)
        {
            loadInTruck = false;
            if (station.objectToBeLoadedParent is { ChildCount: > 0 })
            {
                Log.Write("Goods Loaded");
            }
            else
            {
                StepDone(station);
                Log.Write("All Goods Loaded");
                ShowArrow(station);
            }
            if (box.ChildCount > 0) box.GetChild(0).SetActive(false);
            box.SetParent(station.Object, true);
        }
        else if (unloadFromTruck)
        {
            unloadFromTruck = false;
            var dropped = station.objectsDroppedParent;
            if (dropped == null) return;
            box.SetParent(dropped, true);
            var k = box.SiblingIndex;
            var markers = station.objectsDropPoints;
            if (station.objectToBeLoadedParent is { ChildCount: > 0 })
            {
                Log.Write("Goods unloaded");
                Marker(markers, k, false);
                Marker(markers, k + 1, true);
            }
            else
            {
                Log.Write("All Goods unloaded");
                Marker(markers, k, false);
                ShowArrow(station);
                StepDone(station);
            }
            box.Tag = "Untagged";
            for (var i = 0; i < box.ChildCount; i++) box.GetChild(i).Tag = "Untagged";
        }
    }

    static void Marker(SceneObject? markers, int index, bool show)
    {
        if (markers != null && index >= 0 && index < markers.ChildCount) markers.GetChild(index).SetActive(show);
    }

    static void StepDone(StationHandeler station)
    {
        var gp = station.gamePlay;
        gp?.ArrowPointerScript?.PassStation();
        gp?.targetObjective?.GetComponent<TargetObjectives>()?.updateCount(false, false);
        GameConstantLocal.pauseFuel = false;
    }

    /// <summary>The yard camera's arrow points where the level's arrow points.</summary>
    static void ShowArrow(StationHandeler station)
    {
        var cam = station.vehicleCameraScript?.Object.GetComponentInChildren<Camera>(includeHidden: true);
        if (cam == null || cam.Object.ChildCount == 0) return;
        var arrowObject = cam.Object.GetChild(0);
        var own = arrowObject.GetComponent<ArrowScript>();
        var level = station.gamePlay?.vehicleCameraScript?.Object.GetComponentInChildren<ArrowScript>(includeHidden: true);
        if (own != null) own.tObjectives = level?.tObjectives;
        arrowObject.SetActive(true);
    }

    /// <summary>Parks the forklift on its bay and gives the controls and the view back to the truck.</summary>
    public IEnumerator ParkFork(StationHandeler stationHandeler)
    {
        var yard = Station;
        // Where the level goes on in the truck, the black says so: the switch of vehicle looked like a crash.
        var objectives = (yard?.gamePlay ?? stationHandeler.gamePlay)?.targetObjective;
        var more = objectives is { ChildCount: > 0 } o && o.GetComponent<TargetObjectives>() is { } t && t.count + 1 < o.GetChild(0).ChildCount;
        MissionFade.Begin(more ? MissionFade.ForkliftParkedNowTheTruck : MissionFade.ForkliftParked);
        yield return new WaitSeconds(MissionFade.WorkDelay);
        yard?.gamePlay?.lifterThrottle?.SetActive(false);
        var body = GetComponent<Rigidbody>();
        var controller = GetComponent<VehicleController>();
        if (body != null) body.IsKinematic = true;
        if (controller != null) controller.InputEnabled = false;
        Object.Position = stationHandeler.Object.LocalPosition;
        stationHandeler.particalsParent?.SetActive(false);
        if (body != null) body.IsKinematic = false;
        yard?.vehicleCameraScript?.Object.SetActive(false);
        var main = StationHandeler.MainCamera(yard?.gamePlay);
        if (main != null) main.Enabled = true;
        var gp = yard?.gamePlay ?? stationHandeler.gamePlay;
        gp?.ArrowPointerScript?.PassStation();
        gp?.targetObjective?.GetComponent<TargetObjectives>()?.updateCount(true, true);
        GameConstantLocal.pauseFuel = false;
    }
}
