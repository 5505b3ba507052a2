using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Paths;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Missions;

/// <summary>
/// On the player's truck: turns its contacts with the stations' trigger volumes into mission steps (hitching a
/// trailer, leaving it at a drop-off, parking, refuelling with the attendant) and steps the navigation arrow.
/// Steps that need the truck in place fire when it touches a second volume of the same tag while still inside the
/// first. Each step works behind a fade to black.
/// </summary>
public sealed class TruckColliderController : Behaviour
{
    public const string StationCameraTag = "StationCamera";
    /// <summary>Coins per hundredth of a tank at the pump.</summary>
    public const int PumpChargeFactor = RefuelPrice.PumpPerHundredth;
    /// <summary>Coins per hundredth of a tank on the vehicle's own refuel panel.</summary>
    public const int PanelChargeFactor = RefuelPrice.VehiclePanelPerHundredth;

    /// <summary>"FillGas" volumes the truck is inside, 0 to 2.</summary>
    public int truckFuel;
    public int truckparking;
    public int truckDisonnecting;
    public int truckConnecting;
    /// <summary>"WrongCollider" contacts; no upper bound.</summary>
    public int truckWrongConnecting;
    /// <summary>The truck's own trailer: hidden while nothing is hitched.</summary>
    public SceneObject? trailer;
    /// <summary>The own trailer's paint material; its main texture takes the look of the trailer hitched.</summary>
    public Material? trailerMaterial;
    public SceneObject? wrongSideText;
    public GamePlay? gamePlayScript;
    /// <summary>The station camera (tagged "StationCamera").</summary>
    public SceneObject? StationCam;
    /// <summary>The attendant's way from the pump side to the truck's tank; part of the truck.</summary>
    public WaypointPath? fuelWaypoint;

    readonly VolumeContacts _volumes = new();

    Rigidbody? Body => GetComponent<Rigidbody>();
    Rigidbody? TrailerBody => trailer?.GetComponent<Rigidbody>();
    VehicleController? Controller => GetComponent<VehicleController>();

    protected override void Start()
    {
        var scene = Object.Scene;
        StationCam = scene?.FindWithTag(StationCameraTag);
        // A station camera without its glide gets one that glides home onto the main camera it rides on.
        if (StationCam != null && StationCam.GetComponent<Presentation.StationCam>() == null)
            StationCam.AddComponent(new Presentation.StationCam { Enabled = false, MoveTo = StationCam.Parent });
        gamePlayScript = scene?.FindFirst<GamePlay>();
        wrongSideText = gamePlayScript?.wrongSideText;
    }

    // Volumes hidden since the last step are forgotten without counting as left.
    protected override void PhysicsStep() => _volumes.Forget();

    protected override void OnContactStart(Collider other)
    {
        if (_volumes.Start(other)) Entered(other);
    }

    protected override void OnContactEnd(Collider other)
    {
        if (_volumes.End(other, out var tag)) Left(other, tag);
    }

    void Entered(Collider volume)
    {
        switch (volume.Tag)
        {
            case "FillGas":
                if (truckFuel <= 1) truckFuel++;
                if (truckFuel == 2)
                {
                    // The pump's volumes sit two levels below their station.
                    var pump = volume.Object.Parent?.Parent?.GetComponent<StationHandeler>();
                    if (pump != null) StartRoutine(GasFillBarWaiter(pump), nameof(GasFillBarWaiter));
                    else Log.Write($"\"FillGas\" volume '{volume.Object.Name}' has no station two levels up");
                }
                break;
            case "ParkTruck":
                if (truckparking <= 0) truckparking++;
                else if (truckparking == 1 && StationOf(volume) is { } bay) StartRoutine(ParkTruck(bay), nameof(ParkTruck));
                break;
            case "DisconnectTrailer":
                if (truckDisonnecting <= 0) truckDisonnecting++;
                else if (truckDisonnecting == 1 && StationOf(volume) is { } spot) StartRoutine(DisconnectTrailer(spot), nameof(DisconnectTrailer));
                break;
            case "CenterCollider":
                if (truckConnecting <= 0 && truckWrongConnecting == 0)
                {
                    truckConnecting++;
                    TrailerOf(volume)?.DeactiveWrongSideCollider();
                }
                else if (truckConnecting == 1 && truckWrongConnecting == 0)
                {
                    var t = TrailerOf(volume);
                    var stand = StationOf(volume);
                    if (t != null && stand != null) StartRoutine(ActivateTrailer(t.Object, stand), nameof(ActivateTrailer));
                }
                break;
            case "WrongCollider":
                truckWrongConnecting++;
                TrailerOf(volume)?.DeactiveCenterCollider();
                wrongSideText?.SetActive(true);
                break;
            case "ArrowPointer":
                gamePlayScript?.ArrowPointerScript?.updateCount();
                break;
        }
    }

    void Left(Collider volume, string tag)
    {
        switch (tag)
        {
            case "ParkTruck":
                if (truckparking > 0) truckparking--;
                break;
            case "DisconnectTrailer":
                if (truckDisonnecting > 0) truckDisonnecting--;
                break;
            case "CenterCollider":
                if (truckConnecting > 0)
                {
                    truckConnecting--;
                    TrailerOf(volume)?.ActiveAllColliders();
                }
                break;
            case "WrongCollider":
                if (truckWrongConnecting > 0)
                {
                    truckWrongConnecting--;
                    TrailerOf(volume)?.ActiveAllColliders();
                    wrongSideText?.SetActive(false);
                }
                break;
            case "FillGas":
                if (truckFuel > 0) truckFuel--;
                break;
        }
    }

    StationHandeler? StationOf(Collider volume)
    {
        var s = volume.Object.GetComponentInParent<StationHandeler>();
        if (s == null) Log.Write($"\"{volume.Tag}\" volume '{volume.Object.Name}' is not inside a station");
        return s;
    }

    TrailerHandler? TrailerOf(Collider volume)
    {
        var t = volume.Object.GetComponentInParent<TrailerHandler>();
        if (t == null) Log.Write($"\"{volume.Tag}\" volume '{volume.Object.Name}' is not on a trailer");
        return t;
    }

    ArrowPointer? Arrow => gamePlayScript?.ArrowPointerScript;
    TargetObjectives? Objectives => gamePlayScript?.targetObjective?.GetComponent<TargetObjectives>();

    // ---- mission steps ------------------------------------------------------------------------------

    /// <summary>Hitches the trailer waiting on the stand: the truck's own trailer takes its place and its look.</summary>
    public IEnumerator ActivateTrailer(SceneObject TrailerOnStand, StationHandeler stationHandeler)
    {
        MissionFade.Begin(MissionFade.Hitched);
        yield return new WaitSeconds(MissionFade.WorkDelay);
        var tb = TrailerBody;
        if (tb != null) tb.IsKinematic = true;
        // The player hauls the trailer they backed under: a flatbed with its crates stays one once hitched.
        if (trailer != null) Content.Vehicles.VehicleTemplates.MatchOwnTrailer(trailer, TrailerOnStand);
        trailer?.SetActive(true);
        var look = TrailerOnStand.GetComponent<TrailerHandler>()?.trailerMaterial;
        if (trailerMaterial != null && look != null) trailerMaterial.MainTexture = look.MainTexture;
        if (tb != null) tb.IsKinematic = false;
        stationHandeler.Object.SetActive(false);
        Arrow?.PassStation();
        Objectives?.updateCount(false, false);
    }

    /// <summary>Leaves the hitched trailer at the drop-off: a trailer of the station stands where it was.</summary>
    public IEnumerator DisconnectTrailer(StationHandeler stationHandeler)
    {
        MissionFade.Begin(MissionFade.Delivered);
        yield return new WaitSeconds(MissionFade.WorkDelay);
        var body = Body;
        var tb = TrailerBody;
        if (body != null) body.IsKinematic = true;
        if (tb != null) tb.IsKinematic = true;
        SceneObject? left = null;
        // The trailer left standing is the model that was hauled there.
        var leave = trailer != null ? stationHandeler.DroppedTrailerLike(trailer) : null;
        if (leave != null && trailer != null)
            left = Host.Instantiate(leave, trailer.Position, trailer.Rotation, stationHandeler.Object);
        trailer?.SetActive(false);
        var leftLook = left?.GetComponent<TrailerHandler>()?.trailerMaterial;
        if (leftLook != null && trailerMaterial != null) leftLook.MainTexture = trailerMaterial.MainTexture;
        stationHandeler.particalsParent?.SetActive(false);
        if (tb != null) tb.IsKinematic = false;
        if (body != null) body.IsKinematic = false;
        Arrow?.PassStation();
        Objectives?.updateCount(true, false);
    }

    /// <summary>Parks the truck on its bay: it is moved onto the spot (not turned) and its controls stay off.</summary>
    public IEnumerator ParkTruck(StationHandeler stationHandeler)
    {
        MissionFade.Begin(MissionFade.TruckParked);
        yield return new WaitSeconds(MissionFade.WorkDelay);
        var body = Body;
        if (body != null) body.IsKinematic = true;
        if (Controller is { } c) c.InputEnabled = false;
        // The objective container stands at the world origin, so the station's local position is its place.
        Object.Position = stationHandeler.Object.LocalPosition;
        stationHandeler.particalsParent?.SetActive(false);
        if (body != null) body.IsKinematic = false;
        Arrow?.PassStation();
        Objectives?.updateCount(true, true);
    }

    /// <summary>
    /// Refuels at the pump: the truck is held at the pump while the station camera watches the attendant walk the
    /// hose to the tank; the charge is taken, the tank filled, and the attendant walks back as the truck is released
    /// and the station camera glides home.
    /// </summary>
    public IEnumerator GasFillBarWaiter(StationHandeler stationHandeler)
    {
        GameConstantLocal.pauseFuel = true;
        truckFuel = 0;
        MissionFade.Begin(MissionFade.Refuelling);
        yield return new WaitSeconds(0.75f);

        var body = Body;
        if (body != null) body.IsKinematic = true;
        if (Controller is { } c0) c0.InputEnabled = false;
        yield return new WaitSeconds(0.5f);

        var station = stationHandeler.Object;
        Object.Position = station.Position;
        Object.Rotation = station.Rotation;
        if (trailer != null) trailer.LocalRotation = Quaternion.Identity;
        var chase = StationCam?.GetComponentInParent<VehicleCamera>();
        if (chase != null && stationHandeler.mainCamTransForm != null)
        {
            chase.Object.Position = stationHandeler.mainCamTransForm.Position;
            chase.Object.Rotation = stationHandeler.mainCamTransForm.Rotation;
            // Held at that spot while the station camera, which rides on it, has the view.
            chase.Enabled = false;
        }
        if (StationCam != null)
        {
            if (stationHandeler.stationCamTransform != null)
            {
                StationCam.Position = stationHandeler.stationCamTransform.Position;
                StationCam.Rotation = stationHandeler.stationCamTransform.Rotation;
            }
            var mainCam = StationCam.Parent?.GetComponent<Camera>();
            if (mainCam != null) mainCam.Enabled = false;
            var own = StationCam.GetComponent<Camera>();
            if (own != null) own.Enabled = true;
        }
        stationHandeler.particalsParent?.SetActive(false);
        var attendant = stationHandeler.fuelPerson is { ChildCount: > 0 } fp ? fp.GetChild(0) : null;
        var walker = attendant?.GetComponent<PathFollower>();
        var person = attendant?.GetComponent<PassengersAi>();
        if (walker != null)
        {
            walker.SetPath(fuelWaypoint);
            walker.startOnEnable = true;
            walker.Enabled = true;
        }
        person?.FillFuel();
        yield return new WaitSeconds(13f);

        var gp = gamePlayScript;
        if (gp != null)
        {
            var charge = PumpCharge(gp.fuelFillAmount);
            StartRoutine(gp.DeductionAnim(charge), "DeductionAnim");
            gp.FillTank();
        }
        yield return new WaitSeconds(3f);

        if (walker != null)
        {
            walker.moveToPathStart = true;
            walker.Stop();
            walker.SetPath(stationHandeler.fuelReturnPath);
            walker.StartMove();
            walker.Enabled = true;
        }
        person?.anim?.SetTrigger("Walk");
        Arrow?.PassStation();
        Objectives?.updateCount(true, false);
        GameConstantLocal.pauseFuel = false;
        if (body != null) body.IsKinematic = false;
        if (Controller is { } c1) c1.InputEnabled = true;
        // The view goes with the truck from the moment it is free: the chase camera takes it up again at once and
        // the station camera glides onto it, handing over when it is there rather than holding the pump view.
        if (chase != null) chase.Enabled = true;
        var glide = StationCam?.GetComponent<Presentation.StationCam>();
        if (glide != null)
        {
            glide.RotationRate = MathF.Max(glide.RotationRate, GlideTurnRate);
            glide.ChaseTime = MathF.Max(glide.ChaseTime, GlideChaseTime);
            glide.BeginGlide(around: Object);
            var until = Time.GameTime + MaxGlideSeconds;
            yield return new WaitUntil(() => glide.Arrived || Time.GameTime >= until);
        }

        if (StationCam != null)
        {
            var mainCam = StationCam.Parent?.GetComponent<Camera>();
            if (mainCam != null) mainCam.Enabled = true;
            var own = StationCam.GetComponent<Camera>();
            if (own != null) own.Enabled = false;
        }
        if (glide != null)
        {
            glide.Enabled = false;
            glide.animCam = false;
        }
    }

    /// <summary>Longest the station camera glides back onto the chase view before handing over anyway, seconds.</summary>
    public const float MaxGlideSeconds = 5f;
    /// <summary>How fast the station camera turns to the chase view's heading as it glides (per second): it arrives
    /// with its position, not seconds after.</summary>
    public const float GlideTurnRate = 2.5f;
    /// <summary>Smoothing time of the glide round the truck, seconds: the way round is longer than straight across.</summary>
    public const float GlideChaseTime = 0.8f;

    /// <summary>Coins the pump charges to fill up from <paramref name="fuelFillAmount"/>: 7 per hundredth missing, rounded down.</summary>
    public static int PumpCharge(float fuelFillAmount) => RefuelPrice.Pump(fuelFillAmount);

    /// <summary>Coins the vehicle's own refuel panel quotes: 5 per hundredth missing, rounded down.</summary>
    public static int PanelCharge(float fuelFillAmount) => RefuelPrice.VehiclePanel(fuelFillAmount);

    // ---- the vehicle's own refuel panel -----------------------------------------------------------------

    public void ActivateRefilFuelScreen()
    {
        var gp = gamePlayScript;
        if (gp == null) return;
        if (gp.fuelRefilText != null)
            gp.fuelRefilText.Text = "Fuel Refil Charges " + PanelCharge(gp.fuelFillAmount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        gp.fuelRefilScreen?.SetActive(true);
    }

    public void OnClickFuelRefilOk()
    {
        var gp = gamePlayScript;
        if (gp == null) return;
        gp.buttonClick?.Play();
        gp.FillTank();
        gp.fuelRefilScreen?.SetActive(false);
    }
}
