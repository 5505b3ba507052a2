using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Kits.Vehicles;

/// <summary>
/// Builds the physical skeleton of the package's vehicles from their figures: the root with its body, solid
/// boxes, controller and camera rig; a truck's own trailer; a forklift's lifting gear. Templates add the
/// models and the game's behaviours on top. Solid boxes start a little above the ground, so kerbs, ramps and
/// trailer beds are driven over (the ground probe climbs them) instead of stopping the vehicle.
/// </summary>
public static class VehicleRigs
{
    /// <summary>Clearance under the solid boxes of a truck.</summary>
    public const float TruckClearance = 0.45f;
    /// <summary>Length of a truck's cab box, from its front back.</summary>
    public const float CabLength = 2.35f;
    /// <summary>Clearance under the forklift's body box.</summary>
    public const float ForkliftClearance = 0.22f;

    /// <summary>
    /// The yard forklift: the 2.5 t figures with a drive strong enough for the loading ramps (1.2 m over 3.6 m,
    /// about 1 in 3) and tyres that grip on them. The plain figures stall halfway up such a ramp and roll back.
    /// The grip also stands for the load on the forks, which presses the drive wheels down: without it the
    /// forklift could climb the ramp only with a run-up, never from a crawl.
    /// </summary>
    public static VehicleProfile YardForklift { get; } = VehicleProfile.Forklift25 with
    {
        Name = "Yard forklift 2.5 t",
        TorqueCurve = new TorqueCurve((0f, 330f), (1500f, 330f), (3500f, 150f), (4000f, 110f)),
        TyreGrip = 1.3f,
    };

    /// <summary>A truck root: body, cab and chassis boxes, controller, camera rig.</summary>
    public static SceneObject Truck(string name, VehicleProfile profile, float cameraDistance = 24f, float cameraHeight = 7.5f)
    {
        var root = new SceneObject(name) { Tag = "Player" };
        root.AddComponent(new Rigidbody { Mass = profile.Mass, UseGravity = false });
        var front = profile.FrontAxleZ + profile.FrontOverhang;
        var rear = front - profile.BodyLength;
        const float cabLength = CabLength;
        var cab = root.AddChild("CabCollider");
        cab.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (TruckClearance + profile.BodyHeight) / 2, front - cabLength / 2),
            Size = new Vector3(profile.BodyWidth, profile.BodyHeight - TruckClearance, cabLength),
        });
        var chassis = root.AddChild("ChassisCollider");
        var chassisTop = 1.25f;
        chassis.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (TruckClearance + chassisTop) / 2, (front - cabLength + rear) / 2),
            Size = new Vector3(profile.BodyWidth * 0.96f, chassisTop - TruckClearance, front - cabLength - rear),
        });
        root.AddComponent(new VehicleController { profile = profile, stepHeight = 0.7f });
        root.AddComponent(new VehicleCameraConfig { distance = cameraDistance, height = cameraHeight, lookHeight = 2f, hoodOffset = new Vector3(0, profile.BodyHeight * 0.7f, front - 0.9f) });
        root.AddComponent(new AudioSource { Loop = true, Volume = 0.6f });
        return root;
    }

    /// <summary>
    /// The truck's own trailer, placed straight behind the fifth wheel, with its body, solid boxes (bed, walls
    /// and roof for a box trailer, open at the back) and <see cref="TrailerJoint"/>. Hidden: nothing hitched.
    /// </summary>
    public static SceneObject OwnTrailer(SceneObject truck, VehicleProfile tractor, TrailerProfile profile, Material? paint)
    {
        var t = truck.AddChild("Trailer");
        t.LocalPosition = new Vector3(0, tractor.FifthWheelHeight - profile.KingpinHeight, tractor.FifthWheelZ - profile.KingpinToAxle);
        t.AddComponent(new Rigidbody { Mass = profile.EmptyMass, UseGravity = false });
        t.AddComponent(new TrailerJoint { profile = profile, trailerMaterial = paint });
        TrailerBoxes(t, profile, openRear: false);
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Solid boxes of a trailer in its own frame (origin on the ground under the axle group, +Z to the kingpin):
    /// the bed, and for a box trailer its walls and roof. <paramref name="openRear"/> leaves the back open for a
    /// forklift to drive in.
    /// </summary>
    public static void TrailerBoxes(SceneObject trailer, TrailerProfile profile, bool openRear)
    {
        var front = profile.KingpinToAxle + profile.KingpinSetback;
        var rear = front - profile.Length;
        var mid = (front + rear) / 2;
        var w = profile.Width;
        var bed = profile.BedHeight;
        Box(trailer, "BedCollider", new Vector3(0, bed - 0.15f, mid), new Vector3(w, 0.3f, profile.Length)).IsDrivable = true;
        // Running gear under the bed: nothing drives under a trailer. It stops short of the tail, where a ramp
        // comes down and a forklift climbing it must not meet it.
        var underFront = front - 0.1f;
        var underRear = rear + 2.5f;
        Box(trailer, "UnderrunCollider", new Vector3(0, (0.35f + bed - 0.3f) / 2, (underFront + underRear) / 2), new Vector3(w * 0.9f, bed - 0.3f - 0.35f, underFront - underRear));
        if (profile.Height <= bed + 0.8f) return; // flat bed or container chassis
        const float wall = 0.08f;
        var h = profile.Height - bed;
        Box(trailer, "WallLCollider", new Vector3(w / 2 - wall / 2, bed + h / 2, mid), new Vector3(wall, h, profile.Length));
        Box(trailer, "WallRCollider", new Vector3(-w / 2 + wall / 2, bed + h / 2, mid), new Vector3(wall, h, profile.Length));
        Box(trailer, "FrontCollider", new Vector3(0, bed + h / 2, front - wall / 2), new Vector3(w, h, wall));
        Box(trailer, "RoofCollider", new Vector3(0, profile.Height - wall / 2, mid), new Vector3(w, wall, profile.Length));
        if (!openRear) Box(trailer, "DoorsCollider", new Vector3(0, bed + h / 2, rear + wall / 2), new Vector3(w, h, wall));
    }

    /// <summary>A loading ramp from the ground up to <paramref name="height"/>, its top end at local (0, height, 0)
    /// of <paramref name="parent"/>, running back along −Z for <paramref name="length"/> metres.</summary>
    public static SceneObject Ramp(SceneObject parent, string name, float height, float length, float width)
    {
        var slope = MathF.Atan2(height, length);
        var run = MathF.Sqrt(height * height + length * length);
        const float thick = 0.3f;
        var r = parent.AddChild(name);
        // Pitched so that its top face runs from the ground to the bed edge.
        r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var n = new Vector3(0, MathF.Cos(slope), -MathF.Sin(slope)); // top-face normal in the parent frame, tilted back
        var centreTop = new Vector3(0, height / 2, -length / 2);
        r.LocalPosition = centreTop - n * (thick / 2);
        r.AddComponent(new BoxCollider { Size = new Vector3(width, thick, run), IsDrivable = true });
        return r;
    }

    /// <summary>
    /// A forklift root: body, body box, controller with the forklift's figures, camera rig, mast with the fork
    /// carriage (carry anchor first) and two prongs with trigger boxes that reach into a box's pickup volumes.
    /// </summary>
    /// <param name="liftingGear">False: no mast, carriage or prongs (a template brings its own model's).</param>
    public static SceneObject Forklift(string name, VehicleProfile profile, float cameraDistance = 9f, float cameraHeight = 4.5f, bool liftingGear = true)
    {
        var root = new SceneObject(name) { Tag = "Player" };
        root.AddComponent(new Rigidbody { Mass = profile.Mass, UseGravity = false, MaxStepUp = 0.45f });
        var front = profile.FrontAxleZ + profile.FrontOverhang;
        var rear = front - profile.BodyLength;
        var body = root.AddChild("BodyCollider");
        body.AddComponent(new BoxCollider
        {
            Center = new Vector3(0, (ForkliftClearance + profile.BodyHeight) / 2, (front + rear) / 2),
            Size = new Vector3(profile.BodyWidth, profile.BodyHeight - ForkliftClearance, profile.BodyLength),
        });
        root.AddComponent(new VehicleController { profile = profile, stepHeight = 0.45f });
        var fc = root.AddComponent(new ForkController
        {
            speedTranslate = 1f, maxY = new Vector3(0, 3.2f, 0), minY = new Vector3(0, -0.2f, 0),
            maxYmast = new Vector3(0, 1.6f, 0), minYmast = Vector3.Zero, mastMoveTrue = true,
        });
        root.AddComponent(new VehicleCameraConfig { distance = cameraDistance, height = cameraHeight, lookHeight = 1.2f, hoodOffset = new Vector3(0, 2.0f, rear + 1.1f) });
        root.AddComponent(new AudioSource { Loop = true, Volume = 0.4f });
        if (!liftingGear) return root;
        var mastFrame = root.AddChild("MastFrame");
        mastFrame.LocalPosition = new Vector3(0, 0, front + 0.1f);
        var mast = mastFrame.AddChild("Mast");
        var carriage = mastFrame.AddChild("ForkCarriage");
        carriage.LocalPosition = new Vector3(0, 0, 0.12f);
        var anchor = carriage.AddChild("CarryAnchor");
        anchor.LocalPosition = new Vector3(0, 0.12f, 0.75f);
        foreach (var (prong, x) in new[] { ("ProngL", 0.3f), ("ProngR", -0.3f) })
        {
            var p = carriage.AddChild(prong);
            p.LocalPosition = new Vector3(x, 0.03f, 0.6f);
            p.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.12f, 0.06f, 1.1f) });
        }
        fc.fork = carriage;
        fc.mast = mast;
        return root;
    }

    static BoxCollider Box(SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var o = parent.AddChild(name);
        return o.AddComponent(new BoxCollider { Center = centre, Size = size });
    }
}
