using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Menus;

namespace Haulwell.Game.Content.Menus;

/// <summary>
/// The lit showroom the menus show their trucks in: a dark floor, a curved backdrop, a ring of lamps over a
/// turntable, and a camera. Display models stand on the turntable's disc, which turns with the one shown.
/// </summary>
public sealed class ShowroomStage
{
    public const float TurntableRadius = 4.6f;

    public required SceneObject Root { get; init; }
    public required Camera Camera { get; init; }
    public required SceneObject Disc { get; init; }
    public required SceneObject LampRing { get; init; }
    /// <summary>Height of the disc's top, where a vehicle stands.</summary>
    public float DiscTop { get; init; }

    static readonly Lazy<Mesh> s_floor = new(() => Build("showroom.floor", b =>
    {
        b.AddDisc(new Vector3(0, 0, 0), Vector3.UnitY, 60f, 48, Color.FromHex(0x141B24));
        // Light rings on the floor around the turntable.
        b.AddAnnulus(new Vector3(0, 0.01f, 0), Vector3.UnitY, 6.2f, 6.35f, 64, Color.FromHex(0xF5A623), Color.FromHex(0xF5A623));
        b.AddAnnulus(new Vector3(0, 0.01f, 0), Vector3.UnitY, 8.6f, 8.68f, 64, Color.FromHex(0x3A5270), Color.FromHex(0x3A5270));
        for (var i = 0; i < 24; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / 24);
            b.AddBox(Vector3.Transform(new Vector3(0, 0.008f, 7.4f), rot), new Vector3(0.08f, 0.01f, 1.2f), rot, Color.FromHex(0x24344A));
        }
    }));

    static readonly Lazy<Mesh> s_backdrop = new(() => Build("showroom.backdrop", b =>
    {
        // A curved wall behind the stage that fades from the floor colour up into the dark.
        const int segments = 40;
        const float radius = 34f, height = 22f;
        for (var i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * (0.1f + 0.8f * i / segments), a1 = MathF.PI * (0.1f + 0.8f * (i + 1) / segments);
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var up = new Vector3(0, height, 0);
            b.AddQuad(p1, p0, p0 + up, p1 + up, Color.FromHex(0x1C2A3C), Color.FromHex(0x1C2A3C), Color.FromHex(0x0A1018), Color.FromHex(0x0A1018), doubleSided: true);
        }
    }));

    static readonly Lazy<Mesh> s_lamps = new(() => Build("showroom.lamps", b =>
    {
        b.AddTorus(Vector3.Zero, Vector3.UnitY, 5.2f, 0.09f, 48, 6, Color.FromHex(0x2B3440));
        for (var i = 0; i < 12; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / 12);
            b.AddBox(Vector3.Transform(new Vector3(0, -0.12f, 5.2f), rot), new Vector3(0.32f, 0.2f, 0.32f), rot, Color.FromHex(0x39424E));
        }
    }));

    static readonly Lazy<Mesh> s_lampGlow = new(() => Build("showroom.lampGlow", b =>
    {
        for (var i = 0; i < 12; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / 12);
            b.AddDisc(Vector3.Transform(new Vector3(0, -0.23f, 5.2f), rot), -Vector3.UnitY, 0.14f, 10, new Color(1f, 0.93f, 0.78f, 1f));
        }
    }));

    static Mesh Build(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder();
        draw(b);
        return b.Build(name);
    }

    /// <summary>
    /// Builds the stage at the scene root. The camera sits <paramref name="distance"/> metres in front of the
    /// turntable and <paramref name="height"/> up, aimed at <paramref name="lookAt"/>.
    /// </summary>
    public static ShowroomStage Build(Scene scene, float distance, float height, Vector3 lookAt, float fieldOfView = 38f)
    {
        var r = scene.Render;
        r.Sky = null;
        r.ClearColor = Color.FromHex(0x070B11);
        r.FogDensity = 0;
        r.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        r.SunColor = new Color(1f, 0.96f, 0.9f);
        r.Ambient = new Color(0.42f, 0.45f, 0.52f);

        var root = scene.CreateObject("Showroom");
        root.AddChild("Floor").AddComponent(new MeshRenderer { Mesh = s_floor.Value, Material = ArtObjects.Shared(MaterialKeys.Body), IsStatic = true });
        root.AddChild("Backdrop").AddComponent(new MeshRenderer { Mesh = s_backdrop.Value, Material = ArtObjects.Shared(MaterialKeys.Lamp), IsStatic = true, NeverCull = true });

        var lampRing = root.AddChild("LampRing");
        lampRing.LocalPosition = new Vector3(0, 9.5f, 0);
        lampRing.AddComponent(new MeshRenderer { Mesh = s_lamps.Value, Material = ArtObjects.Shared(MaterialKeys.Body) });
        lampRing.AddChild("Glow").AddComponent(new MeshRenderer { Mesh = s_lampGlow.Value, Material = ArtObjects.Shared(MaterialKeys.Lamp) });

        var turntable = ArtObjects.Spawn(Models.Turntable(TurntableRadius));
        scene.Add(turntable, root);
        var disc = turntable.Find("Disc")!;

        var cam = root.AddChild("ShowroomCamera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vector3(0, height, -distance);
        cam.LocalRotation = MathUtil.LookRotation(lookAt - cam.LocalPosition);
        var camera = cam.AddComponent(new Camera { FieldOfView = fieldOfView, Near = 0.3f, Far = 200f });
        return new ShowroomStage { Root = root, Camera = camera, Disc = disc, LampRing = lampRing, DiscTop = disc.LocalPosition.Y };
    }

    /// <summary>
    /// Places a display model of truck <paramref name="artIndex"/> on the disc, its paint in
    /// <paramref name="paint"/>, with a box collider around it so the pointer can pick it.
    /// </summary>
    public SceneObject AddTruck(int artIndex, Material paint, string name, float yawDegrees)
    {
        var node = Models.Truck(artIndex);
        var (min, max) = node.Bounds();
        var holder = new SceneObject(name);
        holder.LocalPosition = new Vector3(0, DiscTop, 0);
        // Centre the truck over the disc.
        var centre = (min + max) / 2;
        var model = ArtObjects.Spawn(node, new Dictionary<string, Material> { [MaterialKeys.Paint] = paint });
        // A parked truck puffs no smoke.
        model.Find("EngineEffect")?.SetActive(false);
        holder.AddChild("Pivot");
        var pivot = holder.GetChild(0);
        model.LocalPosition = new Vector3(-centre.X, 0, -centre.Z);
        holder.AddComponent(new BoxCollider { Center = new Vector3(0, (min.Y + max.Y) / 2, 0), Size = max - min });
        holder.LocalRotation = MathUtil.FromYawDegrees(yawDegrees);
        Root.Scene!.Add(holder, Root);
        Root.Scene.Add(model, pivot);
        return holder;
    }
}

/// <summary>Keeps the turntable's disc turned with the vehicle standing on it.</summary>
public sealed class TurntableDisc : Behaviour
{
    public SceneObject? disc;
    public Func<SceneObject?>? vehicle;

    protected override void LateUpdate()
    {
        if (disc == null || vehicle?.Invoke() is not { } v) return;
        disc.Rotation = v.Rotation;
    }
}
