using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Game.Content.Vehicles;

/// <summary>One drivable truck of the roster: its look, its figures and how the chase camera frames it.</summary>
public sealed record TruckEntry(string Name, int ModelIndex, VehicleProfile Profile, float CameraDistance, float CameraHeight);

/// <summary>
/// The vehicle templates: the four trucks and the forklift, each the vehicle package's rig with the art's model.
/// A truck's root children keep the model's order (0 "Body", 1 "Wheels", 2 "Interior", 3 "FifthWheel",
/// 4 "Anchors", 5 "EngineEffect"), then its colliders, its own trailer "Trailer" (hidden, hitched when shown)
/// and "DriverCab" (0 "DriverSlot", where the seated driver goes, hidden in hood view; 1 "HoodCamera").
/// Seat, wheel and pedal targets for the driver are under "Interior": "DriverSeat", "SteeringWheel" with
/// "GripL"/"GripR", "Pedal_Gas"/"Pedal_Brake" with "FootTarget", and "LookTarget".
/// Mission behaviours are added through the host's <see cref="VehicleDecorators"/>, which run on every fresh copy
/// after it is built.
/// </summary>
public static class VehicleTemplates
{
    public static readonly IReadOnlyList<TruckEntry> TruckEntries =
    [
        new("Cityliner", 0, VehicleProfile.Ranger410, 23f, 7.5f),
        new("Continental", 1, VehicleProfile.Hauler420, 24f, 8f),
        new("Roadking", 2, VehicleProfile.Atlas460, 25f, 8f),
        new("Titan", 3, VehicleProfile.Titan500, 24f, 8f),
    ];

    /// <summary>The truck's own trailer and its model.</summary>
    public static readonly TrailerProfile OwnTrailerProfile = TrailerProfile.CurtainSider;


    static Template[]? s_trucks;
    static Template? s_forklift;

    /// <summary>Truck templates in roster order ("SelectedVehicle" indexes them).</summary>
    public static Template[] Trucks => s_trucks ??= TruckEntries.Select((e, i) => new Template(e.Name, host => BuildTruck(host, i))).ToArray();

    public static Template Forklift => s_forklift ??= new Template("Forklift", BuildForklift);

    /// <summary>Puts the roster on <paramref name="holder"/> (the scene object that carries it).</summary>
    public static VehicleRoster AddRoster(SceneObject holder)
    {
        var r = holder.AddComponent(new VehicleRoster { vehicles = Trucks, forklift = Forklift });
        return r;
    }

    /// <summary>The paint material of a truck copy (tinted with its colour).</summary>
    public static Material? PaintOf(SceneObject truck) => truck.Find("Body/Body_paint")?.GetComponent<MeshRenderer>()?.Material;

    /// <summary>The paint material of a truck copy's own trailer, whose main texture the missions swap.</summary>
    public static Material? TrailerMaterialOf(SceneObject truck) => truck.Find("Trailer")?.GetComponent<TrailerJoint>()?.trailerMaterial;

    /// <summary>
    /// Puts trailer model <paramref name="model"/> (an index of <see cref="Models.TrailerNames"/>) on a truck's own
    /// trailer, in place of the one it carries: doors closed, no ramp. Swap it while the trailer is unhitched;
    /// hitching picks up the new model's wheels.
    /// </summary>
    public static SceneObject DressOwnTrailer(SceneObject trailer, int model, Material? paint = null)
    {
        paint ??= trailer.GetComponent<TrailerJoint>()?.trailerMaterial;
        for (var i = trailer.ChildCount - 1; i >= 0; i--)
        {
            var c = trailer.GetChild(i);
            if (!c.Name.StartsWith("Trailer_", StringComparison.Ordinal)) continue;
            if (c.Scene != null) c.Destroy();
            else c.SetParent(null);
        }
        var trailerModel = ModelSpawner.Spawn(Models.Trailer(model), trailer, key => key == MaterialKeys.TrailerPaint && paint != null ? paint : VehicleMaterials.For(key));
        // The art's trailer stands under its kingpin; the joint's origin is under the axle group.
        trailerModel.LocalPosition = new Vector3(0, 0, OwnTrailerProfile.KingpinToAxle);
        trailerModel.Find("Ramp")?.SetActive(false);
        trailerModel.Find("DoorsOpen")?.SetActive(false);
        trailerModel.Find("Markers")?.SetActive(false);
        return trailerModel;
    }

    /// <summary>The trailer model (an index of <see cref="Models.TrailerNames"/>) a trailer object carries, or −1.</summary>
    public static int TrailerModelOf(SceneObject trailer)
    {
        static int Named(string name)
        {
            const string prefix = "Trailer_";
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) return -1;
            for (var i = 0; i < Models.TrailerNames.Count; i++)
            {
                var n = Models.TrailerNames[i];
                // A copy may carry a suffix after the model's name.
                if (string.CompareOrdinal(name, prefix.Length, n, 0, n.Length) == 0
                    && (name.Length == prefix.Length + n.Length || !char.IsLetter(name[prefix.Length + n.Length]))) return i;
            }
            return -1;
        }
        for (var i = 0; i < trailer.ChildCount; i++)
            if (Named(trailer.GetChild(i).Name) is >= 0 and var m) return m;
        return Named(trailer.Name);
    }

    /// <summary>
    /// Makes a truck's own trailer, while unhitched, the model of <paramref name="like"/> (the trailer it is about to
    /// hitch), with that model's solid boxes: the player hauls what they backed under. The trailer object, its joint and
    /// its body stay the same. Returns whether anything changed.
    /// </summary>
    public static bool MatchOwnTrailer(SceneObject own, SceneObject like)
    {
        var model = TrailerModelOf(like);
        if (model < 0 || own.ActiveSelf || TrailerModelOf(own) == model) return false;
        DressOwnTrailer(own, model);
        for (var i = own.ChildCount - 1; i >= 0; i--)
        {
            var c = own.GetChild(i);
            if (c.GetComponent<BoxCollider>() is not { IsTrigger: false } || !c.Name.EndsWith("Collider", StringComparison.Ordinal)) continue;
            if (c.Scene != null) c.Destroy();
            else c.SetParent(null);
        }
        VehicleRigs.TrailerBoxes(own, Level.StationTemplates.ProfileOf(model), openRear: false);
        // What the model carries besides its body (a flatbed's headboard and crates) is solid on the road too.
        for (var i = 0; i < like.ChildCount; i++)
        {
            var c = like.GetChild(i);
            if (c.GetComponent<BoxCollider>() is not { IsTrigger: false } box || own.Find(c.Name) != null) continue;
            var copy = own.AddChild(c.Name);
            copy.LocalPosition = c.LocalPosition;
            copy.LocalRotation = c.LocalRotation;
            copy.AddComponent(new BoxCollider { Center = box.Center, Size = box.Size, IsDrivable = box.IsDrivable, LayerMask = box.LayerMask });
        }
        return true;
    }

    static SceneObject BuildTruck(Host? host, int index)
    {
        var e = TruckEntries[index];
        var profile = e.Profile;
        var root = VehicleRigs.Truck(e.Name, profile, e.CameraDistance, e.CameraHeight);
        var style = Models.TruckStyles[e.ModelIndex];
        var layout = Models.TruckLayoutOf(e.ModelIndex);
        var paint = VehicleMaterials.Paint(style.DefaultPaint);
        root.AddComponent(new VehiclePaint { material = paint, factory = style.DefaultPaint });
        var model = Models.Truck(e.ModelIndex);
        // The model stands midway between its axles; the rig's origin is under the centre of mass.
        var shift = new Vector3(0, 0, profile.FrontAxleZ - layout.FrontAxleZ);
        for (var k = 0; k < model.Children.Count; k++)
        {
            var part = ModelSpawner.Spawn(model.Children[k], root, key => key == MaterialKeys.Paint ? paint : VehicleMaterials.For(key));
            part.LocalPosition += shift;
            part.SiblingIndex = k;
        }

        var trailerPaint = VehicleMaterials.TrailerPaint(0);
        var trailer = VehicleRigs.OwnTrailer(root, profile, OwnTrailerProfile, trailerPaint);
        DressOwnTrailer(trailer, 0, trailerPaint);

        var cab = root.AddChild("DriverCab");
        var slot = cab.AddChild("DriverSlot");
        slot.LocalPosition = layout.Seat + shift;
        var hood = cab.AddChild("HoodCamera");
        hood.LocalPosition = layout.HoodCamera + shift;
        var cfg = root.GetComponent<VehicleCameraConfig>()!;
        cfg.hoodCamera = hood;
        cfg.lookHeight = 2.2f;

        var audio = root.GetComponent<AudioSource>()!;
        audio.Clip = EngineSounds.Diesel;
        audio.PlayOnCreate = true;
        foreach (var d in VehicleDecorators.For(host).Truck) d(root);
        return root;
    }

    static SceneObject BuildForklift(Host? host)
    {
        var profile = VehicleRigs.YardForklift;
        // The model brings its own mast and carriage.
        var root = VehicleRigs.Forklift("Forklift", profile, liftingGear: false);
        var model = Models.Forklift();
        var shift = new Vector3(0, 0, profile.FrontAxleZ - Models.ForkliftLayout.FrontAxleZ);
        for (var k = 0; k < model.Children.Count; k++)
        {
            var part = ModelSpawner.Spawn(model.Children[k], root, VehicleMaterials.For);
            part.LocalPosition += shift;
            part.SiblingIndex = k;
        }
        var carriage = root.FindDeep("ForkCarriage")!;
        foreach (var prong in new[] { "ProngL", "ProngR" })
        {
            // Trigger boxes along each prong: both must reach a box's pickup volumes.
            carriage.Find(prong)!.AddComponent(new BoxCollider
            {
                IsTrigger = true, Center = new Vector3(0, 0.03f, Models.ForkliftLayout.ProngLength / 2), Size = new Vector3(0.12f, 0.06f, Models.ForkliftLayout.ProngLength),
            });
        }
        var fc = root.GetComponent<ForkController>()!;
        fc.fork = carriage;
        fc.mast = root.FindDeep("MastInner");
        fc.minY = new Vector3(0, Models.ForkliftLayout.CarriageMinY, 0);
        fc.maxY = new Vector3(0, Models.ForkliftLayout.CarriageMaxY, 0);
        fc.minYmast = new Vector3(0, 0, 0);
        fc.maxYmast = new Vector3(0, 1.2f, 0);
        fc.speedTranslate = 1f;
        fc.mastMoveTrue = true;
        var seat = root.FindDeep("DriverSeat");
        var cab = root.AddChild("DriverCab");
        cab.AddChild("DriverSlot").LocalPosition = (seat?.LocalPosition ?? new Vector3(0, 1.1f, -0.4f)) + shift;
        var hood = cab.AddChild("HoodCamera");
        hood.LocalPosition = new Vector3(0, 1.95f, -0.2f) + shift;
        root.GetComponent<VehicleCameraConfig>()!.hoodCamera = hood;
        var audio = root.GetComponent<AudioSource>()!;
        audio.Clip = EngineSounds.Electric;
        audio.PlayOnCreate = true;
        foreach (var d in VehicleDecorators.For(host).Forklift) d(root);
        return root;
    }
}

/// <summary>
/// What is added to every fresh vehicle copy a host makes: the missions' contact, lifter and pickup behaviours, and
/// whatever the game installs on top (the seated driver).
/// </summary>
public sealed class VehicleDecorators
{
    /// <summary>Called with each new truck copy (root object).</summary>
    public readonly List<Action<SceneObject>> Truck = new() { Missions.MissionVehicles.DecorateTruck };
    /// <summary>Called with each new forklift copy.</summary>
    public readonly List<Action<SceneObject>> Forklift = new() { Missions.MissionVehicles.DecorateForklift };

    public static VehicleDecorators Of(Host host) => host.Services.Get<VehicleDecorators>();

    /// <summary>The host's decorators; a copy made for no host gets the missions' own only.</summary>
    public static VehicleDecorators For(Host? host) => host != null ? Of(host) : new VehicleDecorators();
}
