using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;
using Haulwell.Kits.Paths;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Content.Missions;

/// <summary>
/// The station templates the level creates from its descriptor, in the order of the station codes (C, D, F, L, PF,
/// PT, U). Every station is built in its place's frame: the tractor (or the forklift) stands at the origin facing
/// +Z and a trailer trails it along −Z. Stations are stored hidden, so each starts only when its objective comes up.
/// <para>Children of every station: 0 "Markers" (its <c>particalsParent</c>), 1 the forklift's place ("ForkliftPlace"
/// at a yard, "Spot" elsewhere), then its volumes and contents.</para>
/// </summary>
public static class MissionStations
{
    public static readonly Color GoColour = new(0.25f, 1f, 0.45f, 1f);
    public static readonly Color ParkColour = new(0.3f, 0.75f, 1f, 1f);
    public static readonly Color DropColour = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>A tractor at the origin covers this stretch of its place (rear, front), for a typical truck of the roster.</summary>
    public const float TractorRear = -3.25f, TractorFront = 2.95f;
    /// <summary>The forklift's place at a yard, behind the trailer's ramp.</summary>
    public static readonly Vector3 ForkliftPlace = new(0, 0, -23f);
    /// <summary>Where the loading yard's boxes wait, in a row beyond the forklift.</summary>
    public static readonly Vector3[] YardBoxes = [new(0, 0, -30f), new(-3.2f, 0, -30f), new(3.2f, 0, -30f), new(-6.4f, 0, -30f), new(6.4f, 0, -30f)];
    /// <summary>Drop points of the unloading yard.</summary>
    public static readonly Vector3[] DropPoints = [new(0, 0, -31f), new(-3.2f, 0, -31f), new(3.2f, 0, -31f), new(-6.4f, 0, -31f), new(6.4f, 0, -31f)];

    /// <summary>The pump on the island left of the lane, its hose towards the tank, and the attendant's spot beside it.</summary>
    public static readonly Vector3 PumpPosition = new(3.9f, 0.03f, 0.9f);
    public static readonly Vector3 AttendantSpot = new(2.8f, 0, 0.9f);
    /// <summary>Facing the lane, back to the pump: how the attendant waits, and ends up after a refuelling.</summary>
    public const float AttendantYaw = -90f;

    /// <summary>All seven templates, indexed by the station codes' template numbers.</summary>
    public static Template[] Templates(Template? forklift)
    {
        var t = new Template[SpawnCodes.TemplateCount];
        t[SpawnCodes.Hitching] = new Template("Station_Hitching", Hitching);
        t[SpawnCodes.DropOff] = new Template("Station_DropOff", DropOff);
        t[SpawnCodes.Refuelling] = new Template("Station_Refuelling", Refuelling);
        t[SpawnCodes.Loading] = new Template("Station_Loading", () => Yard(load: true, forklift));
        t[SpawnCodes.ForkliftParking] = new Template("Station_ForkliftParking", ForkliftParking);
        t[SpawnCodes.TruckParking] = new Template("Station_TruckParking", TruckParking);
        t[SpawnCodes.Unloading] = new Template("Station_Unloading", () => Yard(load: false, forklift));
        return t;
    }

    static (SceneObject root, StationHandeler handler) Station(string name, ModelNode marker, Vector3 markerAt)
    {
        var root = new SceneObject(name);
        var markers = root.AddChild("Markers");
        markers.LocalPosition = markerAt;
        var h = root.AddComponent(new StationHandeler
        {
            particalsParent = markers,
            particals = new Template(marker.Name, () => MissionModels.Spawn(marker.DeepClone(), null)),
            trailers = [.. TrailerTemplates.All],
        });
        root.AddChild("Spot");
        root.SetActive(false);
        return (root, h);
    }

    /// <summary>Two volumes a tractor at the origin covers at once: one at its rear, one at its cab.</summary>
    static void InPlaceVolumes(SceneObject parent, string tag, float halfWidth = 0.7f)
    {
        Volumes.Trigger(parent, tag + "Rear", tag, new Vector3(-halfWidth, 0.3f, TractorRear + 0.25f), new Vector3(halfWidth, 1.5f, TractorRear + 1.25f));
        Volumes.Trigger(parent, tag + "Front", tag, new Vector3(-halfWidth, 0.3f, TractorFront - 0.65f), new Vector3(halfWidth, 1.5f, TractorFront + 0.35f));
    }

    // ---- truck stations --------------------------------------------------------------------------------

    static SceneObject Hitching()
    {
        var (root, h) = Station("Station_Hitching", Models.MarkerRect(3.4f, 6.6f, GoColour), new Vector3(0, 0, -0.15f));
        h.connect = true;
        // The trailer on its stand is made at start-up, from the level's models.
        return root;
    }

    static SceneObject DropOff()
    {
        var (root, h) = Station("Station_DropOff", Models.MarkerRect(3.6f, 20f, GoColour), new Vector3(0, 0, -5.8f));
        h.disconnect = true;
        h.TrailerToBeDisconnect = TrailerTemplates.All[0];
        InPlaceVolumes(root, "DisconnectTrailer");
        return root;
    }

    static SceneObject TruckParking()
    {
        var (root, h) = Station("Station_TruckParking", Models.MarkerRect(3.4f, 7f, ParkColour), new Vector3(0, 0, -0.15f));
        h.parkTruck = true;
        InPlaceVolumes(root, "ParkTruck");
        // A barrier across the bay's mouth lifts for the truck.
        Gate(root, new Vector3(-2.6f, 0, -17.5f), 0f, 5.2f, new Vector3(-2.3f, 0.2f, -32f), new Vector3(2.3f, 4.5f, -6f));
        return root;
    }

    static SceneObject Refuelling()
    {
        var (root, h) = Station("Station_Refuelling", Models.MarkerRect(3.4f, 7f, GoColour), new Vector3(0, 0, -0.15f));
        h.fuel = true;
        // The pump's volumes lie two levels below the station.
        InPlaceVolumes(root.AddChild("FillGas"), "FillGas");

        var pump = MissionModels.Spawn(Models.FuelPump(), root);
        pump.LocalPosition = PumpPosition;
        pump.LocalRotation = MathUtil.FromYawDegrees(180f);
        Volumes.Solid(pump, "PumpSolid", new Vector3(-0.5f, 0f, -0.3f), new Vector3(0.5f, 2f, 0.3f));
        var holder = pump.Find("HoseHolder");
        var hose = pump.AddComponent(new HoseLine { origin = pump.Find("HoseOrigin"), attach = holder?.FindDeep("HoseAttach"), length = 4.8f });
        var pieces = root.AddChild("Hose");
        var segs = new SceneObject[16];
        for (var i = 0; i < segs.Length; i++) segs[i] = MissionModels.Spawn(Models.HoseSegment(), pieces);
        hose.segments = segs;

        var people = root.AddChild("FuelPerson");
        h.fuelPerson = people;
        Characters.Attendant(people, AttendantSpot, AttendantYaw, holder);
        h.fuelReturnPath = WaypointPath.Create(root, "FuelReturnPath",
            new Vector3(2.2f, 0, 0.1f), new Vector3(2.5f, 0, 0.75f), AttendantSpot);

        // The view while the attendant works: the station camera low by the tank; the chase camera held high behind.
        h.stationCamTransform = Pose(root, "StationCamSpot", new Vector3(8.5f, 2.3f, 6.5f), new Vector3(1.6f, 1.1f, -0.4f));
        h.mainCamTransForm = Pose(root, "MainCamSpot", new Vector3(7f, 9f, -18f), new Vector3(0.5f, 1.5f, 1.5f));

        Characters.Bystander(root, 3, new Vector3(3.75f, 0.2f, 3.0f), 200f, AnimationType.Talking);
        Characters.Bystander(root, 1, new Vector3(3.55f, 0.2f, 3.9f), 10f, AnimationType.Listening);
        return root;
    }

    // ---- forklift stations -----------------------------------------------------------------------------

    static SceneObject Yard(bool load, Template? forklift)
    {
        var (root, h) = Station(load ? "Station_Loading" : "Station_Unloading", Models.MarkerRect(3f, 3.6f, GoColour), new Vector3(0, 0, TrailerTemplates.StandPlacement.Z + TrailerTemplates.RearZ - 5.4f));
        h.load = load;
        h.unLoad = !load;
        h.forkLifter = forklift;
        h.noOfObjectsToBeLoaded = 2;
        var spot = root.GetChild(1);
        spot.Name = "ForkliftPlace";
        spot.LocalPosition = ForkliftPlace;
        spot.LocalRotation = MathUtil.FromYawDegrees(load ? 180f : 0f);

        h.objectToBeLoaded = BoxTemplates.CargoBox(load ? 0 : 1);
        h.objectToBeLoadedParent = root.AddChild("Boxes");
        h.objectsDroppedParent = root.AddChild("DroppedBoxes");
        var places = root.AddChild("BoxPlaces");
        h.objectToBeLoadedPositions = places;
        if (load)
        {
            foreach (var p in YardBoxes) places.AddChild("BoxPlace").LocalPosition = p;
        }
        else
        {
            // In the trailer's bed, front first, so the forklift takes the one nearest the doors first.
            var bed = TrailerTemplates.StandPlacement.Z;
            foreach (var z in new[] { 1.2f, -0.6f, -2.4f, 3.0f, 4.8f })
                places.AddChild("BoxPlace").LocalPosition = new Vector3(0, TrailerTemplates.BedHeight, bed + z);
            var drops = root.AddChild("DropPoints");
            h.objectsDropPoints = drops;
            foreach (var p in DropPoints)
            {
                var d = drops.AddChild("DropPoint");
                d.LocalPosition = p;
                MissionModels.Spawn(Models.DropPointMarker(DropColour), d);
                // The forklift's body stands in it while the box it carries is over the marker.
                Volumes.Trigger(d, "DropVolume", "DropPoint", new Vector3(-1.6f, 0.1f, -0.8f), new Vector3(1.6f, 2.5f, 4.5f));
                d.SetActive(false);
            }
        }

        h.vehicleCameraScript = YardCamera(root);
        Characters.Bystander(root, load ? 2 : 4, new Vector3(9f, 0, -20f), -120f, AnimationType.Thinking);
        var lane = WaypointPath.Create(root, "WorkerPath", new Vector3(11f, 0, -26f), new Vector3(11f, 0, -40f), new Vector3(13f, 0, -40f), new Vector3(13f, 0, -26f));
        Characters.Bystander(root, 0, new Vector3(11f, 0, -26f), 180f, AnimationType.Greet, lane);
        return root;
    }

    /// <summary>The yard's own chase camera, which follows the forklift; the camera's first child is its arrow.</summary>
    static VehicleCamera YardCamera(SceneObject station)
    {
        var rig = station.AddChild("YardCamera");
        rig.LocalPosition = ForkliftPlace + new Vector3(0, 5f, -9f);
        var cam = rig.AddComponent(new VehicleCamera());
        var view = rig.AddChild("YardView");
        view.AddComponent(new Camera { Depth = 1, FieldOfView = 60f });
        var arrow = view.AddChild("YardArrow");
        arrow.LocalPosition = new Vector3(0, 1.35f, 5.5f);
        arrow.LocalScale = new Vector3(0.45f);
        MissionModels.Spawn(Models.NavigationArrow(), arrow);
        arrow.AddComponent(new ArrowScript());
        arrow.SetActive(false);
        return cam;
    }

    static SceneObject ForkliftParking()
    {
        var (root, h) = Station("Station_ForkliftParking", Models.MarkerRect(2.2f, 3.8f, ParkColour), new Vector3(0, 0, 0.1f));
        h.parkFork = true;
        Volumes.Trigger(root, "ParkForkRear", "ParkFork", new Vector3(-0.5f, 0.25f, -1.1f), new Vector3(0.5f, 1.8f, -0.5f));
        Volumes.Trigger(root, "ParkForkFront", "ParkFork", new Vector3(-0.5f, 0.25f, 0.7f), new Vector3(0.5f, 1.8f, 1.2f));
        return root;
    }

    // ---- props -----------------------------------------------------------------------------------------

    static SceneObject Pose(SceneObject parent, string name, Vector3 at, Vector3 lookAt)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = at;
        o.LocalRotation = MathUtil.LookRotation(lookAt - at);
        return o;
    }

    /// <summary>A barrier whose arm lifts while the player's vehicle is in the volume <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static SceneObject Gate(SceneObject parent, Vector3 at, float yaw, float armLength, Vector3 min, Vector3 max)
    {
        var gate = MissionModels.Spawn(Models.Gate(armLength), parent);
        gate.LocalPosition = at;
        gate.LocalRotation = MathUtil.FromYawDegrees(yaw);
        var arm = gate.Find("Arm")!;
        var anim = gate.AddComponent(new Animator { Poser = new GatePoser(arm) });
        anim.SetBool("Down", true);
        var volume = Volumes.Trigger(parent, "GateVolume", "Untagged", min, max);
        volume.AddComponent(new DoorHandler { door = anim });
        return gate;
    }
}
