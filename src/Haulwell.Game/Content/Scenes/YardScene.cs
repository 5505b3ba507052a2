/*
 * Lays out a yard with buildings, walls, trees, a parked trailer and drivable vehicles, then hands
 * the vehicles and the camera to a YardDirector. The order of the vehicle list matters: the trucks
 * come first and the forklift last, and a vehicle's place in it decides its number key. At run
 * time the director's Select moves keyboard input and the camera to one vehicle together. Its
 * Update reads the number keys and, in demo mode, steers the first truck.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Kits.Controls;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Game.Content.Scenes;

/// <summary>
/// A test yard for the vehicle roster: every truck (the first with its trailer hitched) and the forklift on a
/// concrete yard with a warehouse, walls and a parked trailer with its ramp down. Keys 1–5 pick the vehicle the
/// camera follows and the keys drive; C cycles chase, hood and orbit views. Build index 6.
/// </summary>
public static class YardScene
{
    public const int BuildIndex = 6;

    public static void Build(Scene scene)
    {
        var look = EnvironmentLook.SunnyDay;
        scene.Render.ClearColor = Color.FromHex(0x9CC3E6);
        scene.Render.Sky = new Material("sky") { Shader = Shaders.Sky, Color = Color.FromHex(0x4F86C6), SecondColor = Color.FromHex(0xDCEBF7) };
        scene.Render.FogDensity = 0.002f;
        _ = look;

        // Ground: concrete pad; the physics ground plane is at y = 0.
        var ground = new MeshBuilder().AddBox(new Vector3(0, -0.05f, 0), new Vector3(260, 0.1f, 260), Color.White, new Vector2(0.1f, 0.1f)).Build("yard.ground");
        var g = scene.CreateObject("Ground");
        g.AddComponent(new MeshRenderer { Mesh = ground, Material = new Material("yard") { MainTexture = Textures.Concrete, TextureScale = new Vector2(30, 30) }, IsStatic = true });

        Static(scene, Models.Warehouse(), new Vector3(-30, 0, 45), 180, new Vector3(24, 8, 16));
        var wall = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(40, 3, 0.6f), Color.FromHex(0xB0B4B8)).Build("yard.wall");
        // The walls share one mesh and differ in pose. A yaw of 90 turns the 40-long side along Z,
        // and y = 1.5 is half the height of 3, so they stand on the ground.
        foreach (var (p, yaw) in new[] { (new Vector3(0, 1.5f, -60), 0f), (new Vector3(60, 1.5f, 0), 90f), (new Vector3(-60, 1.5f, 0), 90f) })
        {
            var w = new SceneObject("Wall") { LocalPosition = p, LocalRotation = MathUtil.FromYawDegrees(yaw) };
            w.AddComponent(new MeshRenderer { Mesh = wall, Material = VehicleMaterials.For(MaterialKeys.Body) });
            w.AddComponent(new BoxCollider { Size = new Vector3(40, 3, 0.6f) });
            scene.Add(w);
        }
        // Six trees in a row along Z, from -40 to 5 in steps of 9. The collider is 1 wide,
        // whatever the spread of the crown.
        for (var i = 0; i < 6; i++)
            Static(scene, Models.Tree(TreeKind.Broadleaf, i), new Vector3(45, 0, -40 + i * 9), 0, new Vector3(1, 6, 1));

        ParkedTrailer(scene, new Vector3(25, 0, 33));

        var vehicles = new List<SceneObject>();
        for (var i = 0; i < VehicleTemplates.Trucks.Length; i++)
        {
            var t = Host.Current!.Instantiate(VehicleTemplates.Trucks[i], new Vector3(-24 + i * 9, 0, -20), Quaternion.Identity);
            // The first truck's template must hold a child named "Trailer", since the result is
            // used without a null check.
            if (i == 0) t.Find("Trailer")!.SetActive(true);
            vehicles.Add(t);
        }
        // Added last, so its key is the number of trucks plus one. It shares x = 25 with the
        // parked trailer and so starts in line with the ramp.
        vehicles.Add(Host.Current!.Instantiate(VehicleTemplates.Forklift, new Vector3(25, 0, 14), Quaternion.Identity));

        var rig = scene.CreateObject("VehicleCamera");
        var cam = rig.AddComponent(new VehicleCamera());
        scene.CreateObject("MainCamera", rig).AddComponent(new Camera { FieldOfView = 55, Far = 900 });
        var director = scene.CreateObject("YardDirector").AddComponent(new YardDirector { vehicles = vehicles.ToArray(), vehicleCamera = cam });
        DriveControlsUi.Build(scene);
        var view = Environment.GetEnvironmentVariable("HAULWELL_YARD_VIEW");
        // Set before the director's Start, which reads it once. A missing or unknown value gives
        // the chase view.
        director.startView = view switch { "hood" => CameraMode.Hood, "orbit" => CameraMode.Orbit, _ => CameraMode.TPS };
        director.demo = Environment.GetEnvironmentVariable("HAULWELL_YARD_DEMO") == "1";
    }

    /// <summary>
    /// Spawns the model detached and adds it to the scene once its pose and collider are set. The
    /// box is centred at half its height so that it rises from the model's origin: for the
    /// warehouse, 8 high, the centre is at 4 and the box spans 0 to 8.
    /// </summary>
    static void Static(Scene scene, ModelNode model, Vector3 at, float yaw, Vector3 colliderSize)
    {
        var o = ModelSpawner.Spawn(model, null, VehicleMaterials.For);
        o.LocalPosition = at;
        o.LocalRotation = MathUtil.FromYawDegrees(yaw);
        o.AddComponent(new BoxCollider { Center = new Vector3(0, colliderSize.Y / 2, 0), Size = colliderSize });
        scene.Add(o);
    }

    /// <summary>A box trailer standing with its back open and its ramp down, for the forklift to drive into.</summary>
    static void ParkedTrailer(Scene scene, Vector3 kingpinGround)
    {
        var profile = TrailerProfile.CurtainSider;
        // Facing +Z, its open back towards the forklift's start.
        var root = new SceneObject("ParkedTrailer") { LocalPosition = kingpinGround - new Vector3(0, 0, profile.KingpinToAxle) };
        // Created once outside the lambda, so the painted parts of this trailer share one
        // material; other keys use the vehicles' shared ones.
        var paint = VehicleMaterials.TrailerPaint(1);
        var model = ModelSpawner.Spawn(Models.TrailerBoxVan(), root, k => k == MaterialKeys.TrailerPaint ? paint : VehicleMaterials.For(k));
        // The root's origin lies at the axle, KingpinToAxle behind the kingpin. Moving the model
        // forward by the same length puts its own origin back at kingpinGround.
        model.LocalPosition = new Vector3(0, 0, profile.KingpinToAxle);
        model.Find("DoorsClosed")?.SetActive(false);
        model.Find("Markers")?.SetActive(false);
        VehicleRigs.TrailerBoxes(root, profile, openRear: true);
        var tail = root.AddChild("Tail");
        // Measured from the axle: forward to the kingpin, on by the setback to the front end, then
        // back by the whole length. With lengths of 8, 1 and 13, for example, the tail would lie
        // at z = -4.
        tail.LocalPosition = new Vector3(0, 0, profile.KingpinToAxle + profile.KingpinSetback - profile.Length);
        VehicleRigs.Ramp(tail, "RampCollider", profile.BedHeight, Models.TrailerLayout.RampLength, 2.2f);
        scene.Add(root);
    }
}

/// <summary>Picks the vehicle the yard's camera follows and the keys drive (1–5).</summary>
public sealed class YardDirector : Behaviour
{
    public SceneObject[] vehicles = [];
    public VehicleCamera? vehicleCamera;
    public CameraMode startView = CameraMode.TPS;
    /// <summary>Drives the first truck round the yard by itself (for a look without a player).</summary>
    public bool demo;
    /// <summary>
    /// Starts at -1, which matches no vehicle, so the Select(0) in Start isn't turned away as a
    /// repeat.
    /// </summary>
    int _current = -1;

    protected override void Start()
    {
        Select(0);
        // Comes after Select, so the camera already has its target and has been reset when the
        // view changes.
        if (vehicleCamera != null && startView != CameraMode.TPS) vehicleCamera.SetMode(startView);
    }

    /// <summary>
    /// Ignores an index outside the list and the vehicle already chosen, so pressing the same key
    /// again doesn't reset the camera.
    /// </summary>
    public void Select(int index)
    {
        if (index < 0 || index >= vehicles.Length || index == _current) return;
        _current = index;
        for (var i = 0; i < vehicles.Length; i++)
        {
            var vc = vehicles[i].GetComponent<VehicleController>();
            // Turns input off on the other vehicles in the same pass, so one set of keys doesn't
            // drive several at once.
            if (vc != null) vc.InputEnabled = i == index;
        }
        vehicleCamera?.SetTarget(vehicles[index]);
        vehicleCamera?.ResetCamera();
    }

    protected override void Update()
    {
        // Stops at nine, the number of digit keys from 1 to 9.
        for (var i = 0; i < vehicles.Length && i < 9; i++)
            if (Input.GetKeyDown(Key.Digit1 + i)) Select(i);
        if (demo && _current == 0)
        {
            var vc = vehicles[0].GetComponent<VehicleController>()!;
            // Holds a speed of about 5 under a constant steer of 0.35. At speed 3 the error is 2,
            // giving full throttle and no brake; at 5.4 it is -0.4, giving no throttle and a brake
            // of 0.4.
            var err = 5f - vc.ForwardSpeed;
            vc.External = new DriveInput(0.35f, Math.Clamp(err, 0f, 1f), Math.Clamp(-err, 0f, 1f));
        }
    }
}
