using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Missions;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Missions;
using Haulwell.Kits.Paths;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// The mission side of the station templates: each station's <see cref="StationHandeler"/> with its kind and
/// references, the trailer models' <see cref="TrailerHandler"/> with their approach volumes and ramp, the pump with
/// its hose and attendant, the forklift yards' boxes and camera, the people about and the parking bay's gate.
/// The station's marker effect is built in place under its "particalsParent" by the layout, so no copy of a
/// marker template is made at start-up.
/// </summary>
public static partial class StationTemplates
{
    /// <summary>Boxes a loading yard asks for.</summary>
    public const int BoxesToLoad = 2;

    static StationHandeler Handler(SceneObject station)
    {
        var h = station.AddComponent(new StationHandeler
        {
            particalsParent = station.Find(ParticalsParent),
        });
        return h;
    }

    static partial void ExtendHitching(SceneObject station, LevelMaterials materials)
    {
        var h = Handler(station);
        h.connect = true;
        h.trailers = Trailers(materials);
    }

    static partial void ExtendDropOff(SceneObject station, LevelMaterials materials)
    {
        var h = Handler(station);
        h.disconnect = true;
        // The trailer left behind takes the look of the one the truck brought. It is not there to be hitched: the
        // truck stands right in its approach volumes when it appears, and would take it straight back.
        Template Dropped(int model) => new("Trailer_Dropped", () =>
        {
            var t = Trailer(model, materials);
            var handler = t.GetComponent<TrailerHandler>()!;
            handler.DeactiveCenterCollider();
            handler.DeactiveWrongSideCollider();
            return t;
        });
        h.trailersToBeDisconnect = new Template?[Models.TrailerCount];
        for (var i = 0; i < h.trailersToBeDisconnect.Length; i++) h.trailersToBeDisconnect[i] = Dropped(i);
        h.TrailerToBeDisconnect = h.trailersToBeDisconnect[0];
    }

    static partial void ExtendTruckParking(SceneObject station, LevelMaterials materials)
    {
        var h = Handler(station);
        h.parkTruck = true;
        // A barrier across the bay's mouth, its post just outside the bay's line. It lifts as soon as the truck is
        // anywhere in the aisle in front of the bay, three bays either side, so it is up long before the cab gets
        // there however the driver comes in, and it stays up while any part of the truck is in the aisle or bay.
        Gate(station, materials, new Vector3(-GatePostX, 0, -17f), 0f, GatePostX + 2f, new Vector3(-12f, 0.3f, -38f), new Vector3(12f, 4.5f, 4f));
    }

    static partial void ExtendForkliftParking(SceneObject station, LevelMaterials materials)
    {
        var h = Handler(station);
        h.parkFork = true;
    }

    static partial void ExtendRefuelling(SceneObject station, LevelMaterials materials)
    {
        var h = Handler(station);
        h.fuel = true;
        var m = materials.Lookup;

        var pump = ModelObjects.AddTo(station, Models.FuelPump(), m);
        pump.LocalPosition = MissionLayout.PumpPosition;
        pump.LocalRotation = MathUtil.FromYawDegrees(MissionLayout.PumpYaw);
        Volumes.Solid(pump, "PumpSolid", new Vector3(-0.5f, 0f, -0.3f), new Vector3(0.5f, 2f, 0.3f));
        var holder = pump.Find("HoseHolder");
        var hose = pump.AddComponent(new HoseLine { origin = pump.Find("HoseOrigin"), attach = holder?.FindDeep("HoseAttach"), length = 4.8f });
        var pieces = station.AddChild("Hose");
        var segments = new SceneObject[16];
        for (var i = 0; i < segments.Length; i++) segments[i] = ModelObjects.AddTo(pieces, Models.HoseSegment(), m);
        hose.segments = segments;

        var people = station.Find("FuelPerson") ?? station.AddChild("FuelPerson");
        h.fuelPerson = people;
        Characters.Attendant(people, MissionLayout.AttendantSpot, MissionLayout.AttendantYaw, holder, m);
        h.fuelReturnPath = WaypointPath.Create(station, "FuelReturnPath",
            new Vector3(2.2f, 0, 0.1f), new Vector3(2.5f, 0, 0.75f), MissionLayout.AttendantSpot);

        // The tank is on the truck's left, so both camera spots look at that side.
        h.stationCamTransform = Place(station, "StationCamSpot", MissionLayout.StationCamAt, MissionLayout.StationCamLookAt);
        h.mainCamTransForm = Place(station, "MainCamSpot", MissionLayout.MainCamAt, MissionLayout.MainCamLookAt);

        // Two drivers chatting by the island's far end, out of the attendant's way.
        Characters.Bystander(station, 3, new Vector3(5.7f, 0f, 5.2f), 215f, AnimationType.Talking, m);
        Characters.Bystander(station, 1, new Vector3(5.2f, 0f, 4.4f), 35f, AnimationType.Listening, m);
    }

    static partial void ExtendLoading(SceneObject station, LevelMaterials materials)
    {
        var h = Yard(station, materials, load: true);
        h.noOfObjectsToBeLoaded = BoxesToLoad;
    }

    static partial void ExtendUnloading(SceneObject station, LevelMaterials materials)
    {
        var h = Yard(station, materials, load: false);
        h.objectsDropPoints = station.Find("DropPoints");
    }

    static StationHandeler Yard(SceneObject station, LevelMaterials materials, bool load)
    {
        var h = Handler(station);
        h.load = load;
        h.unLoad = !load;
        h.trailers = Trailers(materials);
        h.forkLifter = VehicleTemplates.Forklift;
        h.objectToBeLoaded = BoxTemplates.CargoBox(materials.Lookup, load ? 0 : 1);
        h.objectToBeLoadedParent = station.Find("ObjectsToBeLoaded");
        h.objectToBeLoadedPositions = station.Find("ObjectToBeLoadedPositions");
        h.objectsDroppedParent = station.Find("ObjectsDropped");
        h.vehicleCameraScript = YardCamera(station, materials);
        YardSeeThrough.AddRacks(station, materials);
        station.AddComponent(new ForkGuide { materials = materials.Lookup });

        var m = materials.Lookup;
        Characters.Bystander(station, load ? 2 : 4, new Vector3(9f, 0, TrailerPlace.Z - 12f), -120f, AnimationType.Thinking, m);
        var walk = WaypointPath.Create(station, "WorkerPath",
            new Vector3(11f, 0, TrailerPlace.Z - 14f), new Vector3(11f, 0, TrailerPlace.Z - 24f),
            new Vector3(12.5f, 0, TrailerPlace.Z - 24f), new Vector3(12.5f, 0, TrailerPlace.Z - 14f));
        Characters.Bystander(station, 0, new Vector3(11f, 0, TrailerPlace.Z - 14f), 180f, AnimationType.Greet, m, walk);
        return h;
    }

    /// <summary>The yard's own chase camera, which follows the forklift; the camera's first child is its arrow.</summary>
    static VehicleCamera YardCamera(SceneObject station, LevelMaterials materials)
    {
        var rig = station.AddChild("YardCamera");
        rig.LocalPosition = station.GetChild(1).LocalPosition + MissionLayout.YardCameraOffset;
        // The yard camera follows with the see-through follow camera; the chase camera stays as the rig's record
        // of which vehicle it follows.
        var cam = rig.AddComponent(new VehicleCamera { Enabled = false });
        YardSeeThrough.AddCamera(rig);
        var view = rig.AddChild("YardView");
        view.AddComponent(new Camera { Depth = 1, FieldOfView = 60f, Near = 0.3f, Far = 1500f });
        var arrow = view.AddChild("YardArrow");
        arrow.LocalPosition = MissionLayout.YardArrowOffset;
        var arrowModel = ModelObjects.AddTo(arrow, Models.NavigationArrow(), materials.Lookup);
        arrowModel.LocalScale = new Vector3(0.8f);
        // Leaned toward the view like the level's arrow, so it reads as an arrow from the yard camera's height.
        arrowModel.AddComponent(new Haulwell.Game.Level.ArrowLean { view = view, lean = LevelSceneBuilder.ArrowLeanDegrees });
        arrow.AddComponent(new Haulwell.Game.Level.ArrowScript());
        arrow.SetActive(false);
        return cam;
    }

    static partial void ExtendTrailer(SceneObject trailer, int index, LevelMaterials materials)
    {
        var profile = ProfileOf(index);
        var model = trailer.Find("Trailer_" + Models.TrailerNames[index]);
        var paint = model?.FindDeep("Body_paint")?.GetComponent<MeshRenderer>()?.Material;
        var h = trailer.AddComponent(new TrailerHandler
        {
            trailerMaterial = paint,
            slope = model?.Find("Ramp"),
            openedDoors = model?.Find("DoorsOpen"),
            closedDoors = model?.Find("DoorsClosed"),
            loadTrigger = trailer.Find("LoadTrigger"),
        });
        model?.Find("Markers")?.SetActive(false);
        if (h.slope != null)
        {
            // The ramp's hinge is the model node's origin on the rear sill; its drivable plate runs down behind it.
            var foot = h.slope.AddChild("RampFoot");
            foot.LocalPosition = new Vector3(0, -profile.BedHeight, 0);
            VehicleRigs.Ramp(foot, "RampSolid", profile.BedHeight, Models.TrailerLayout.RampLength, 2.3f);
        }
        h.SlopeNDoors(false);
        ApproachVolumes(trailer, profile, h);
    }

    /// <summary>
    /// The two groups of approach volumes, in the trailer's frame (origin under the axle group, kingpin ahead).
    /// A tractor backing onto the kingpin enters "Cab" with its rear first, which switches the wrong-side group off,
    /// and hitches on "Kingpin" while still in "Cab". Like a real fifth wheel the hitch cares where the rear meets
    /// the kingpin, not the angle the tractor comes in at. The high "FrontHigh" volume at the trailer's front is
    /// above a tractor's chassis and reaches out only as far as a cab can come when it is the cab that leads: a
    /// tractor backing in, even at a steep angle or well off to one side, keeps its cab a chassis' length out of it,
    /// while one coming nose first meets it with its cab before anything else and stays in it up to the trailer's
    /// front. It is made first so that it is also reported first when both are entered in one step. "Wrong side"
    /// therefore comes up only for a cab nose first at the front, or for a tractor beside or behind the trailer.
    /// </summary>
    static void ApproachVolumes(SceneObject trailer, TrailerProfile profile, TrailerHandler h)
    {
        var front = profile.KingpinToAxle + profile.KingpinSetback;
        var rear = front - profile.Length;
        var hw = profile.Width / 2;
        var wrong = trailer.AddChild("WrongColliders");
        Volumes.Trigger(wrong, "FrontHigh", "WrongCollider", new Vector3(-1.0f, 1.7f, front + 0.05f), new Vector3(1.0f, 3.6f, front + HitchReach + 0.1f));
        // The sides start a metre back from the front: a tractor off to one side at the front, its rear corner
        // just past the trailer's, is still at the front.
        Volumes.Trigger(wrong, "SideL", "WrongCollider", new Vector3(hw + 0.15f, 0.3f, rear - 1.5f), new Vector3(hw + 1.4f, 2.6f, front - 1.0f));
        Volumes.Trigger(wrong, "SideR", "WrongCollider", new Vector3(-hw - 1.4f, 0.3f, rear - 1.5f), new Vector3(-hw - 0.15f, 2.6f, front - 1.0f));
        Volumes.Trigger(wrong, "Rear", "WrongCollider", new Vector3(-hw - 0.15f, 0.3f, rear - 1.5f), new Vector3(hw + 0.15f, 2.6f, rear - 0.2f));
        var centre = trailer.AddChild("CenterColliders");
        Volumes.Trigger(centre, "Kingpin", "CenterCollider", new Vector3(-0.6f, 0.5f, front + 0.05f), new Vector3(0.6f, 1.1f, front + 0.7f));
        Volumes.Trigger(centre, "Cab", "CenterCollider", new Vector3(-0.6f, 0.5f, front + 1.0f), new Vector3(0.6f, 1.2f, front + HitchReach));
        h.wrongSideColliders = wrong;
        h.centerColliders = centre;
    }

    /// <summary>How far out from the trailer's front the approach volumes reach, m: nearer than the cab of a tractor
    /// backing in gets (its chassis, about 3.6 m, lies between its rear and its cab).</summary>
    public const float HitchReach = 1.9f;

    // ---- props -------------------------------------------------------------------------------------------

    static SceneObject Place(SceneObject station, string name, Vector3 at, Vector3 lookAt)
    {
        var o = station.Find(name) ?? station.AddChild(name);
        o.LocalPosition = at;
        o.LocalRotation = MathUtil.LookRotation(lookAt - at);
        return o;
    }

    /// <summary>How far the truck bay barrier's post stands to the side of the bay's centre line (the bay is 4 m wide).</summary>
    public const float GatePostX = 2.4f;

    /// <summary>A barrier whose arm lifts while the player's vehicle is in the volume <paramref name="min"/>..<paramref name="max"/>.
    /// The post and the arm are solid where they are drawn; the arm's box turns with it.</summary>
    static SceneObject Gate(SceneObject parent, LevelMaterials materials, Vector3 at, float yaw, float armLength, Vector3 min, Vector3 max)
    {
        var gate = ModelObjects.AddTo(parent, Models.Gate(armLength, rest: false), materials.Lookup);
        gate.LocalPosition = at;
        gate.LocalRotation = MathUtil.FromYawDegrees(yaw);
        var (postMin, postMax) = Models.GatePostBody;
        gate.Find("Post")!.AddComponent(new BoxCollider { Center = (postMin + postMax) / 2, Size = postMax - postMin });
        var (armMin, armMax) = Models.GateArmBounds(armLength);
        gate.Find("Arm")!.AddComponent(new BoxCollider { Center = (armMin + armMax) / 2, Size = armMax - armMin });
        var anim = gate.AddComponent(new Animator { Poser = new GatePoser(gate.Find("Arm")!) });
        anim.SetBool("Down", true);
        var volume = Volumes.Trigger(parent, "GateVolume", "Untagged", min, max);
        volume.AddComponent(new DoorHandler { door = anim });
        return gate;
    }
}
