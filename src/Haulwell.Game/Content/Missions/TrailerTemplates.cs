using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Missions;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Game.Content.Missions;

/// <summary>
/// The trailer models the stations copy: a box van, a flatbed carrying crates at its headboard and a container
/// chassis. A copy's root stands on the ground under the centre of its axle group and faces its kingpin (+Z),
/// like a truck's own trailer, so a trailer left at a drop-off takes exactly the own trailer's place. Its own
/// placement is where a hitched trailer trails a tractor standing at the station's origin.
/// <para>Children of the root: "Model" (the art's trailer: "Ramp", "DoorsClosed", "DoorsOpen"…), "Solids",
/// "CenterColliders" (two "CenterCollider" volumes: under the kingpin, where only a tractor's low chassis
/// reaches, and ahead of the front, where its cab stands when hitched), "WrongColliders" (along both sides
/// and behind), "LoaderTrigger" (the cargo bed).</para>
/// </summary>
public static class TrailerTemplates
{
    public static readonly TrailerSpec Spec = TrailerSpec.CurtainSider;
    /// <summary>Kingpin ahead of the root (the axle group's centre).</summary>
    public static float KingpinZ => Spec.KingpinToAxle;
    /// <summary>Front face, ahead of the root.</summary>
    public static float FrontZ => Spec.KingpinToAxle + Spec.KingpinSetback;
    /// <summary>Rear sill, behind the root.</summary>
    public static float RearZ => FrontZ - Spec.Length;
    public const float BedHeight = Models.TrailerLayout.BedHeight;
    /// <summary>The tractor's origin ahead of the trailer's root when hitched (a typical tractor of the roster).</summary>
    public static float TractorAhead => Spec.KingpinToAxle - VehicleSpec.Hauler420.FifthWheelZ;
    /// <summary>A trailer's own placement in a station: trailing a tractor that stands at the station's origin.</summary>
    public static Vector3 StandPlacement => new(0, 0, -TractorAhead);
    /// <summary>Where a tractor's rear ends when it is hitched, in the trailer's frame.</summary>
    public static float TractorRearZ => TractorAhead + VehicleSpec.Hauler420.FrontAxleZ + VehicleSpec.Hauler420.FrontOverhang - VehicleSpec.Hauler420.BodyLength;
    /// <summary>Bottom of the solid front wall: a tractor's chassis (1.25 m) passes under it, its cab does not.</summary>
    public const float FrontWallBottom = 1.35f;

    public static readonly string[] Names = ["BoxVan", "Flatbed", "Container"];
    /// <summary>The look each model has until a hitched trailer's replaces it.</summary>
    static readonly int[] s_liveries = [0, 1, 2];

    static Template[]? s_all;

    /// <summary>The three models, in order: box van, flatbed, container.</summary>
    public static Template[] All => s_all ??= [.. Enumerable.Range(0, Names.Length).Select(i => new Template("Trailer" + Names[i], () => Build(i)))];

    public static SceneObject Build(int kind)
    {
        var root = new SceneObject("Trailer" + Names[kind]) { LocalPosition = StandPlacement };
        var paint = MissionModels.TrailerPaint(s_liveries[kind]);
        var handler = root.AddComponent(new TrailerHandler { trailerMaterial = paint });

        var model = MissionModels.Spawn(Models.Trailer(kind), root, key => key == MaterialKeys.TrailerPaint ? paint : MissionModels.For(key));
        model.Name = "Model";
        model.LocalPosition = new Vector3(0, 0, KingpinZ);
        model.Find("Markers")?.SetActive(false);
        handler.slope = model.Find("Ramp");
        handler.closedDoors = model.Find("DoorsClosed");
        handler.openedDoors = model.Find("DoorsOpen");
        handler.SlopeNDoors(false);

        Solids(root, kind, handler);
        handler.centerColliders = CenterColliders(root);
        handler.wrongSideColliders = WrongColliders(root);
        handler.loadTrigger = Volumes.Trigger(root, "LoaderTrigger", "LoaderTrigger",
            new Vector3(-1.1f, BedHeight, RearZ + 0.7f), new Vector3(1.1f, BedHeight + 2.2f, RearZ + 7.2f));
        return root;
    }

    static void Solids(SceneObject root, int kind, TrailerHandler handler)
    {
        var s = root.AddChild("Solids");
        var hw = Spec.Width / 2;
        float front = FrontZ, rear = RearZ, bed = BedHeight;
        // The deck stops short of the kingpin so a tractor's chassis slides under the front to hitch; a thin plate
        // above the chassis carries a forklift over that part.
        var deckFront = TractorRearZ - 0.25f;
        Volumes.Solid(s, "Bed", new Vector3(-hw, bed - 0.3f, rear), new Vector3(hw, bed, deckFront), drivable: true);
        Volumes.Solid(s, "BedFront", new Vector3(-hw, 1.27f, deckFront), new Vector3(hw, 1.3f, front), drivable: true);
        Volumes.Solid(s, "Underrun", new Vector3(-hw * 0.9f, 0.35f, rear + 0.2f), new Vector3(hw * 0.9f, bed - 0.3f, deckFront - 0.5f));
        var walls = kind != 1;
        var top = walls ? 4.0f : 2.8f;
        if (walls)
        {
            const float t = 0.08f;
            Volumes.Solid(s, "WallL", new Vector3(hw - t, bed, rear), new Vector3(hw, top, front));
            Volumes.Solid(s, "WallR", new Vector3(-hw, bed, rear), new Vector3(-hw + t, top, front));
            Volumes.Solid(s, "Roof", new Vector3(-hw, top - t, rear), new Vector3(hw, top, front));
            Volumes.Solid(s, "Front", new Vector3(-hw, FrontWallBottom, front - t), new Vector3(hw, top, front));
            if (handler.closedDoors != null)
                Volumes.Solid(handler.closedDoors, "Doors", new Vector3(-hw, bed, rear - 0.02f), new Vector3(hw, top, rear + 0.08f));
        }
        else
        {
            // The flatbed's headboard and the crates lashed against it.
            Volumes.Solid(s, "Headboard", new Vector3(-hw, FrontWallBottom, front - 0.14f), new Vector3(hw, 2.8f, front));
            Volumes.Solid(s, "Crates", new Vector3(-hw, bed, front - 2.6f), new Vector3(hw, bed + 1.8f, front - 0.14f));
        }
        if (handler.slope != null)
        {
            // The ramp's hinge is the model node's origin on the rear sill; the drivable plate runs down behind it.
            var foot = handler.slope.AddChild("RampFoot");
            foot.LocalPosition = new Vector3(0, -bed, 0);
            VehicleRigs.Ramp(foot, "RampSolid", bed, Models.TrailerLayout.RampLength, 2.3f);
        }
    }

    static SceneObject CenterColliders(SceneObject root)
    {
        var g = root.AddChild("CenterColliders");
        var rear = TractorRearZ;
        // Under the kingpin: reached only by a tractor backing its chassis under the front.
        Volumes.Trigger(g, "Kingpin", "CenterCollider", new Vector3(-0.6f, 0.5f, rear), new Vector3(0.6f, 1.0f, rear + 0.8f));
        // Ahead of the front, where the cab stands once the chassis is under.
        Volumes.Trigger(g, "Cab", "CenterCollider", new Vector3(-0.6f, 0.5f, TractorAhead + 1.2f), new Vector3(0.6f, 1.5f, TractorAhead + 2.2f));
        return g;
    }

    static SceneObject WrongColliders(SceneObject root)
    {
        var g = root.AddChild("WrongColliders");
        var hw = Spec.Width / 2;
        Volumes.Trigger(g, "SideL", "WrongCollider", new Vector3(hw + 0.15f, 0.3f, RearZ - 1.5f), new Vector3(hw + 1.4f, 2.6f, FrontZ));
        Volumes.Trigger(g, "SideR", "WrongCollider", new Vector3(-hw - 1.4f, 0.3f, RearZ - 1.5f), new Vector3(-hw - 0.15f, 2.6f, FrontZ));
        Volumes.Trigger(g, "Rear", "WrongCollider", new Vector3(-hw - 0.15f, 0.3f, RearZ - 1.5f), new Vector3(hw + 0.15f, 2.6f, RearZ - 0.2f));
        return g;
    }
}
