using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;
using Haulwell.Kits.Vehicles.Dynamics;

namespace Haulwell.Game.Tests.Level.Fixtures;

/// <summary>
/// A plain box truck on the vehicle package's truck skeleton: its solid boxes, controller, camera rig and own
/// trailer, plus empty parts so that child 5 is the engine-running effect as on the game's trucks.
/// </summary>
public static class BoxTruck
{
    public const string EngineEffect = "EngineEffect";

    public static Template Template(bool withTrailer = true) => new("BoxTruck", () => Build(withTrailer));

    public static SceneObject Build(bool withTrailer)
    {
        var profile = VehicleProfile.Hauler420;
        var root = VehicleRigs.Truck("BoxTruck", profile, cameraDistance: 24f, cameraHeight: 8f);
        if (withTrailer) VehicleRigs.OwnTrailer(root, profile, TrailerProfile.CurtainSider, new Material("trailerPaint"));
        while (root.ChildCount < 5) root.AddChild("Part" + root.ChildCount);
        var effect = root.AddChild(EngineEffect);
        effect.LocalPosition = new Vector3(0.9f, 3.9f, -0.4f);
        root.AddComponent(new ContactLog());
        return root;
    }
}

/// <summary>Counts the trigger contacts the truck's body reports, by volume tag.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<(string Tag, Collider Volume, bool Start)> Events = new();
    public readonly Dictionary<string, int> Touching = new();

    protected override void OnContactStart(Collider other)
    {
        if (!other.IsTrigger) return;
        Events.Add((other.Tag, other, true));
        Touching[other.Tag] = Touching.GetValueOrDefault(other.Tag) + 1;
    }

    protected override void OnContactEnd(Collider other)
    {
        if (!other.IsTrigger) return;
        Events.Add((other.Tag, other, false));
        Touching[other.Tag] = Touching.GetValueOrDefault(other.Tag) - 1;
    }

    public int Starts(string tag) => Events.Count(e => e.Start && e.Tag == tag);
}
