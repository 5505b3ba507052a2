using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Level;
using Haulwell.Game.Missions;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// The seven mission templates of a level, in the order of the station codes: 0 "C" hitching, 1 "D" drop-off,
/// 2 "F" refuelling, 3 "L" loading, 4 "PF" forklift parking, 5 "PT" truck parking, 6 "U" unloading.
/// <para>Each template's root is the spot where the vehicle stands when the step is done (+Z the way it faces) and
/// is stored hidden, so a station's start-up runs only when its objective comes up. Child 0 is always
/// "particalsParent" with the station's marker effect. A step needs the vehicle really in place: each spot has
/// two volumes of its tag, and the vehicle has to touch the second while still touching the first.</para>
/// <para>The mission behaviours hook in through the partial methods at the bottom (one per kind, run on the fresh
/// tree before it is returned), so the station's own component and its references can be added without
/// touching the layout here. Until a station component makes its marker on start-up, the marker is placed under
/// "particalsParent" here (<see cref="Marker"/> gives the same marker as a template for that component).</para>
/// </summary>
public static partial class StationTemplates
{
    public const string ParticalsParent = "particalsParent";

    /// <summary>Trigger volumes of the truck spots lie where only the cab of a tractor reaches (above its chassis),
    /// so one volume is never touched by two of the truck's colliders at once. Local z: rear and front volume.</summary>
    public static readonly Vector3 TruckVolumeRear = new(0, 2.4f, 0.95f), TruckVolumeFront = new(0, 2.4f, 2.3f);
    public static readonly Vector3 TruckVolumeRearSize = new(1.2f, 1.8f, 0.5f), TruckVolumeFrontSize = new(1.2f, 1.8f, 0.4f);
    /// <summary>Forklift spot volumes: inside the body's footprint, above the lowered forks.</summary>
    public static readonly Vector3 ForkVolumeRear = new(0, 1.4f, -0.65f), ForkVolumeFront = new(0, 1.4f, 0.85f);
    public static readonly Vector3 ForkVolumeSize = new(0.6f, 1.2f, 0.3f);

    /// <summary>Where a trailer waiting for a tractor at this spot stands: its kingpin over a tractor's fifth wheel
    /// (trailer origin on the ground under its axle group, as the truck's own trailer).</summary>
    public static readonly Vector3 TrailerPlace = new(0, 0, -2.1f - 7.7f);

    static readonly Color TruckMarker = new(0.25f, 1f, 0.45f);
    static readonly Color TrailerMarker = new(0.3f, 0.8f, 1f);
    static readonly Color FuelMarker = new(1f, 0.75f, 0.2f);
    static readonly Color ForkMarker = new(1f, 0.85f, 0.25f);
    /// <summary>Deeper than the marker's, so the outline reads on light paving.</summary>
    static readonly Color GuideTrailer = new(0.05f, 0.6f, 1f);

    /// <summary>The templates in code-table order, with models drawn with <paramref name="materials"/>.</summary>
    public static Template[] All(LevelMaterials materials) =>
    [
        new("Station_C", () => Hitching(materials)),
        new("Station_D", () => DropOff(materials)),
        new("Station_F", () => Refuelling(materials)),
        new("Station_L", () => Loading(materials)),
        new("Station_PF", () => ForkliftParking(materials)),
        new("Station_PT", () => TruckParking(materials)),
        new("Station_U", () => Unloading(materials)),
    ];

    // ---- per kind ---------------------------------------------------------------------------------------

    /// <summary>"C": a trailer waits on its stand behind the spot; its approach volumes are on the trailer model.</summary>
    public static SceneObject Hitching(LevelMaterials materials)
    {
        var root = Root("Station_C", SpawnCodes.Hitching, materials);
        var stand = root.AddChild("TrailerOnStand");
        stand.LocalPosition = TrailerPlace;
        ExtendHitching(root, materials);
        return root;
    }

    /// <summary>"D": leave the hitched trailer; the tractor stops on the spot with the trailer behind it, or, backed
    /// in, at the other end of the same bay facing out with the trailer deep in it.</summary>
    public static SceneObject DropOff(LevelMaterials materials)
    {
        var root = Root("Station_D", SpawnCodes.DropOff, materials);
        TruckVolumes(root, "DisconnectTrailer");
        BackedInVolumes(root, "DisconnectTrailer");
        ExtendDropOff(root, materials);
        return root;
    }

    /// <summary>Where the front of a rig backed into a drop-off ends, at the latest (the far end of its stop band):
    /// the whole rig then lies where a rig driven in does, its trailer's tail at the front edge of the bay.</summary>
    public static readonly float BackedInFrontLatest =
        TruckVolumeRear.Z + TruckVolumeRearSize.Z / 2 + Kits.Vehicles.VehicleRigs.CabLength - NominalRigLength;

    /// <summary>Tractor front to trailer tail of the middle-sized rig, straight, m.</summary>
    public static float NominalRigLength
    {
        get
        {
            var t = Kits.Vehicles.Dynamics.VehicleProfile.Hauler420;
            var trailer = Kits.Vehicles.Dynamics.TrailerProfile.CurtainSider;
            return t.FrontAxleZ + t.FrontOverhang - (t.FifthWheelZ + trailer.KingpinSetback - trailer.Length);
        }
    }

    /// <summary>Gap along the bay between the backed-in pair's high and low volume beyond the length of a cab: a cab
    /// driven in over the high one has left it before the front reaches the low one, even slightly askew.</summary>
    public const float BackedInGap = 1.0f;
    public static readonly Vector3 BackedInLowSize = new(1.2f, 0.6f, 0.5f);

    /// <summary>
    /// The second pair of a two-way bay, for a rig facing out: one volume at cab height that the cab covers, and
    /// one low behind it that only the chassis reaches. Driven in facing the other way, the cab crosses the high one
    /// and has left it before the low one is reached, so only a rig facing out touches both at once.
    /// </summary>
    static void BackedInVolumes(SceneObject parent, string tag)
    {
        const float cab = Kits.Vehicles.VehicleRigs.CabLength;
        var highMax = BackedInFrontLatest;
        var high = new Vector3(0, TruckVolumeRear.Y, highMax - TruckVolumeRearSize.Z / 2);
        var lowMin = highMax + cab + BackedInGap;
        var low = new Vector3(0, Kits.Vehicles.VehicleRigs.TruckClearance + 0.1f + BackedInLowSize.Y / 2, lowMin + BackedInLowSize.Z / 2);
        Volume(parent.AddChild(tag + "BackedIn"), tag, high, TruckVolumeRearSize);
        Volume(parent.AddChild(tag + "BackedInLow"), tag, low, BackedInLowSize);
    }

    /// <summary>"F": refuel at the pump. The "FillGas" volumes are grandchildren of the station (under "FuelBay").</summary>
    public static SceneObject Refuelling(LevelMaterials materials)
    {
        var root = Root("Station_F", SpawnCodes.Refuelling, materials);
        var bay = root.AddChild("FuelBay");
        TruckVolumes(bay, "FillGas");
        root.AddChild("FuelPerson");
        var stationCam = root.AddChild("StationCamSpot");
        stationCam.LocalPosition = new Vector3(-6f, 2.2f, 3.5f);
        stationCam.LocalRotation = MathUtil.LookRotation(new Vector3(5f, -1.2f, -3.5f));
        var mainCam = root.AddChild("MainCamSpot");
        mainCam.LocalPosition = new Vector3(-10f, 5f, 10f);
        mainCam.LocalRotation = MathUtil.LookRotation(new Vector3(10f, -4f, -10f));
        ExtendRefuelling(root, materials);
        return root;
    }

    /// <summary>"L": load boxes into the station's trailer with a forklift.</summary>
    public static SceneObject Loading(LevelMaterials materials)
    {
        var root = Yard("Station_L", SpawnCodes.Loading, materials, BoxPlace);
        ExtendLoading(root, materials);
        return root;
    }

    /// <summary>"U": unload the boxes from the station's trailer with a forklift onto drop points.</summary>
    public static SceneObject Unloading(LevelMaterials materials)
    {
        var root = Yard("Station_U", SpawnCodes.Unloading, materials, LoadedBoxPlace);
        var drops = root.Find("DropPoints")!;
        for (var i = 0; i < DropPointCount; i++)
        {
            var marker = ModelObjects.AddTo(drops, Models.DropPointMarker(), materials.Lookup);
            marker.Name = "DropPoint" + i;
            marker.LocalPosition = DropPointPlace(i);
            var volume = marker.AddChild("DropVolume");
            Volume(volume, "DropPoint", new Vector3(0, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.6f));
            marker.SetActive(false);
        }
        ExtendUnloading(root, materials);
        return root;
    }

    /// <summary>"PF": park the forklift on its bay.</summary>
    public static SceneObject ForkliftParking(LevelMaterials materials)
    {
        var root = Root("Station_PF", SpawnCodes.ForkliftParking, materials);
        Volume(root.AddChild("ParkForkRear"), "ParkFork", ForkVolumeRear, ForkVolumeSize);
        Volume(root.AddChild("ParkForkFront"), "ParkFork", ForkVolumeFront, ForkVolumeSize);
        ExtendForkliftParking(root, materials);
        return root;
    }

    /// <summary>"PT": park the truck on the spot.</summary>
    public static SceneObject TruckParking(LevelMaterials materials)
    {
        var root = Root("Station_PT", SpawnCodes.TruckParking, materials);
        TruckVolumes(root, "ParkTruck");
        ExtendTruckParking(root, materials);
        return root;
    }

    // ---- yards ------------------------------------------------------------------------------------------

    public const int BoxSlots = 6;
    public const int DropPointCount = 6;

    /// <summary>Start place of box i at a loading yard: two rows beside the forklift's lane, behind the trailer.</summary>
    public static Vector3 BoxPlace(int i) => new(i % 2 == 0 ? 4.5f : -4.5f, 0, TrailerPlace.Z - 13f - 2.2f * (i / 2));

    /// <summary>Drop point i at an unloading yard, in the same two rows.</summary>
    public static Vector3 DropPointPlace(int i) => BoxPlace(i);

    /// <summary>Place of box i on the bed of the yard's trailer (an unloading yard starts with its boxes loaded),
    /// front to rear.</summary>
    public static Vector3 LoadedBoxPlace(int i) => new(0, 1.2f, TrailerPlace.Z + 6.4f - 1.9f * i);

    /// <summary>
    /// A forklift yard: child 1 is the forklift's starting place behind the trailer, facing its open rear; the box
    /// holders and the drop points follow.
    /// </summary>
    static SceneObject Yard(string name, int template, LevelMaterials materials, Func<int, Vector3> boxPlace)
    {
        var root = Root(name, template, materials);
        var forkStart = root.AddChild("ForkliftStart");
        forkStart.LocalPosition = new Vector3(0, 0, TrailerPlace.Z - 16f);
        root.AddChild("TrailerPlace").LocalPosition = TrailerPlace;
        root.AddChild("ObjectsToBeLoaded");
        var positions = root.AddChild("ObjectToBeLoadedPositions");
        for (var i = 0; i < BoxSlots; i++) positions.AddChild("BoxPlace" + i).LocalPosition = boxPlace(i);
        root.AddChild("DropPoints");
        root.AddChild("ObjectsDropped");
        return root;
    }

    // ---- pieces -----------------------------------------------------------------------------------------

    static SceneObject Root(string name, int template, LevelMaterials materials)
    {
        var root = new SceneObject(name);
        var holder = root.AddChild(ParticalsParent);
        var guide = GuideOf(template);
        if (guide != null)
        {
            // Spots the vehicle has to fill draw their outline from their own volumes once they come up.
            guide.materials = materials.Lookup;
            root.AddComponent(guide);
        }
        else
        {
            var (marker, z) = MarkerOf(template);
            MarkerObject(holder, marker, materials, z);
        }
        root.SetActive(false);
        return root;
    }

    public const string WrongWayDropOff = "Wrong way round: back the trailer in";
    public const string WrongWayHitching = "Wrong way round: turn round, then back under the trailer";
    public const string WrongWayParking = "Wrong way round: turn to face the arrow";

    /// <summary>The ground guide of the kinds whose step needs the vehicle in place; null for the forklift yards.</summary>
    public static StationGuide? GuideOf(int template) => template switch
    {
        SpawnCodes.Hitching => new StationGuide { stepTag = "CenterCollider", withTrailer = true, backsIn = true, colour = GuideTrailer, wrongWayText = WrongWayHitching },
        SpawnCodes.DropOff => new StationGuide { stepTag = "DisconnectTrailer", withTrailer = true, twoWay = true, colour = GuideTrailer, wrongWayText = WrongWayDropOff },
        SpawnCodes.Refuelling => new StationGuide { stepTag = "FillGas", colour = FuelMarker, wrongWayText = WrongWayParking },
        SpawnCodes.ForkliftParking => new StationGuide { stepTag = "ParkFork", forklift = true, colour = ForkMarker, wrongWayText = WrongWayParking },
        SpawnCodes.TruckParking => new StationGuide { stepTag = "ParkTruck", colour = TruckMarker, wrongWayText = WrongWayParking },
        _ => null,
    };

    static SceneObject MarkerObject(SceneObject parent, ModelNode marker, LevelMaterials materials, float z)
    {
        var m = ModelObjects.AddTo(parent, marker, materials.Lookup);
        m.LocalPosition = new Vector3(0, 0, z);
        m.AddComponent(new MarkerBob());
        return m;
    }

    /// <summary>The marker effect of a station kind (by template index) as a template, at its place under the
    /// station's "particalsParent".</summary>
    public static Template Marker(int template, LevelMaterials materials)
    {
        var (node, z) = MarkerOf(template);
        return new Template("Marker", () =>
        {
            var holder = new SceneObject("MarkerHolder");
            var m = MarkerObject(holder, node, materials, z);
            m.SetParent(null, false);
            return m;
        });
    }

    /// <summary>Each kind's marker and where along the spot it lies.</summary>
    static (ModelNode Node, float Z) MarkerOf(int template) => template switch
        {
            SpawnCodes.Hitching => (Models.MarkerRect(4f, 8f, TrailerMarker), 0f),
            SpawnCodes.DropOff => (Models.MarkerRect(3.6f, 20.5f, TrailerMarker), 2.9f - 10.25f),
            SpawnCodes.Refuelling => (Models.MarkerRect(3.6f, 7f, FuelMarker), -0.2f),
            SpawnCodes.ForkliftParking => (Models.MarkerRect(2f, 4f, ForkMarker), 0.1f),
            SpawnCodes.TruckParking => (Models.MarkerRect(3.6f, 7f, TruckMarker), -0.2f),
            _ => (Models.MarkerRing(2.2f, ForkMarker), TrailerPlace.Z - 13.5f),
        };

    static void TruckVolumes(SceneObject parent, string tag)
    {
        Volume(parent.AddChild(tag + "Rear"), tag, TruckVolumeRear, TruckVolumeRearSize);
        Volume(parent.AddChild(tag + "Front"), tag, TruckVolumeFront, TruckVolumeFrontSize);
    }

    static void Volume(SceneObject o, string tag, Vector3 centre, Vector3 size)
    {
        o.Tag = tag;
        o.LocalPosition = centre;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
    }

    // ---- trailer models ------------------------------------------------------------------------------

    /// <summary>
    /// The trailer models stations copy, one per trailer look. Each stands at <see cref="TrailerPlace"/> (its own
    /// local placement) with a kinematic body, solid bed and walls open at the rear for a forklift, the model's ramp
    /// and doors, and a "LoaderTrigger" volume on the bed.
    /// </summary>
    public static Template[] Trailers(LevelMaterials materials)
    {
        var list = new Template[Models.TrailerCount];
        for (var i = 0; i < list.Length; i++)
        {
            var index = i;
            list[i] = new Template("Trailer_" + Models.TrailerNames[i], () => Trailer(index, materials));
        }
        return list;
    }

    /// <summary>
    /// The figures a standing trailer model's solid boxes are made from: every model is drawn 13.6 m long on the same
    /// running gear; the box van and the container carry a closed box to 4 m, the flatbed only its deck.
    /// </summary>
    public static Kits.Vehicles.Dynamics.TrailerProfile ProfileOf(int index) =>
        index == 1 ? Kits.Vehicles.Dynamics.TrailerProfile.CurtainSider with { Height = Models.TrailerLayout.BedHeight } : Kits.Vehicles.Dynamics.TrailerProfile.CurtainSider;

    /// <summary>Trailer model <paramref name="index"/> (0 box van, 1 flatbed, 2 container).</summary>
    public static SceneObject Trailer(int index, LevelMaterials materials)
    {
        var profile = ProfileOf(index);
        var root = new SceneObject("Trailer_" + Models.TrailerNames[index]);
        root.LocalPosition = TrailerPlace;
        root.AddComponent(new Rigidbody { IsKinematic = true, Mass = profile.EmptyMass });
        var paint = materials.For(MaterialKeys.TrailerPaint).Clone("trailerPaint." + index);
        if (materials.Textured) paint.MainTexture = Textures.TrailerLivery(index % Textures.LiveryCount);
        var model = ModelObjects.AddTo(root, Models.Trailer(index), key => key == MaterialKeys.TrailerPaint ? paint : materials.For(key));
        // The model stands below its kingpin; this root is under the axle group.
        model.LocalPosition = new Vector3(0, 0, profile.KingpinToAxle);
        Kits.Vehicles.VehicleRigs.TrailerBoxes(root, profile, openRear: true);
        var bedFront = profile.KingpinToAxle + profile.KingpinSetback;
        var freeFront = bedFront;
        if (index == 1)
        {
            // The flatbed's headboard and the crates lashed against it.
            const float hw = Models.TrailerLayout.HalfWidth, bed = Models.TrailerLayout.BedHeight;
            Solid(root, "HeadboardCollider", new Vector3(-hw, bed, bedFront - 0.12f), new Vector3(hw, 2.8f, bedFront - 0.02f));
            Solid(root, "CratesCollider", new Vector3(-hw, bed, bedFront - FlatbedCratesDepth), new Vector3(hw, bed + 1.78f, bedFront - 0.12f));
            // Boxes go behind the crates: the load volume (and every bed place inside it) stops short of them.
            freeFront = bedFront - FlatbedCratesDepth;
        }
        var bedRear = bedFront - profile.Length;
        var load = root.AddChild("LoadTrigger");
        Volume(load, "LoaderTrigger", new Vector3(0, profile.BedHeight + 1f, (freeFront - 0.5f + bedRear + 0.5f) / 2),
            new Vector3(profile.Width - 0.3f, 2f, freeFront - bedRear - 1f));
        ExtendTrailer(root, index, materials);
        return root;
    }

    /// <summary>How far back from the flatbed's front the crates lashed to its headboard reach.</summary>
    public const float FlatbedCratesDepth = 2.6f;

    static void Solid(SceneObject parent, string name, Vector3 min, Vector3 max) =>
        parent.AddChild(name).AddComponent(new BoxCollider { Center = (min + max) / 2, Size = max - min });

    // ---- extension points for the mission behaviours ----------------------------------------------------

    static partial void ExtendHitching(SceneObject station, LevelMaterials materials);
    static partial void ExtendDropOff(SceneObject station, LevelMaterials materials);
    static partial void ExtendRefuelling(SceneObject station, LevelMaterials materials);
    static partial void ExtendLoading(SceneObject station, LevelMaterials materials);
    static partial void ExtendUnloading(SceneObject station, LevelMaterials materials);
    static partial void ExtendForkliftParking(SceneObject station, LevelMaterials materials);
    static partial void ExtendTruckParking(SceneObject station, LevelMaterials materials);
    static partial void ExtendTrailer(SceneObject trailer, int index, LevelMaterials materials);
}
