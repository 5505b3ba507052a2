using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Level;

namespace Haulwell.Game.Content.Missions;

/// <summary>
/// The boxes the forklift moves: a carton on a pallet with its own body (it settles where it is set down), a solid
/// box, and a "PickableObject" volume in each fork pocket, so it is lifted only when both prongs are under it.
/// Child 0 "PickMarker" is the ring on the floor round a box still to be loaded; it goes once the box is in a trailer.
/// </summary>
public static class BoxTemplates
{
    public const string PickableTag = "PickableObject";
    /// <summary>Top of the pocket volumes above the pallet's underside.</summary>
    public const float PocketHeight = 0.6f;
    /// <summary>The pocket volumes reach this far either way along the pallet (which is 1.2 m long).</summary>
    public const float PocketHalfLength = 0.35f;
    static readonly Color MarkerColour = new(0.35f, 0.8f, 1f, 1f);

    public static Template CargoBox(Func<string, Material> materials, int variant = 0) => new("CargoBox", () => Build(materials, variant));

    public static SceneObject Build(Func<string, Material> materials, int variant)
    {
        var root = new SceneObject("CargoBox") { Tag = PickableTag };
        root.AddComponent(new Rigidbody { Mass = 320f, UseGravity = true });
        var marker = root.AddChild("PickMarker");
        var ring = ModelObjects.AddTo(marker, Models.MarkerRing(0.95f, MarkerColour), materials);
        ring.LocalPosition = new Vector3(0, 0.02f, 0);
        // Only the ring on the floor: a light column round the box made it read as a ghost, not a thing to lift.
        foreach (var part in new[] { "Beam", "Chevrons" }) ring.Find(part)?.SetActive(false);

        var model = Models.CargoBox(variant);
        foreach (var part in model.Children)
            if (part.Mesh != null) ModelObjects.AddTo(root, part, materials);
        Volumes.Solid(root, "Solid", new Vector3(-0.4f, 0f, -0.6f), new Vector3(0.4f, 0.87f, 0.6f));
        foreach (var name in new[] { "PocketL", "PocketR" })
        {
            // As wide as the pallet's fork pocket and tall enough that the prongs are still in it after the first
            // step of a lift, however fast the lifter is pushed up: that is when the box is taken. It stops short of
            // the pallet's ends, so the forklift's body, stopped at the box, never reaches it; only the prongs do.
            var pocket = model.Get(name);
            var size = pocket.Size ?? new Vector3(0.2f, 0.08f, 1.2f);
            var min = pocket.Position - size / 2;
            var max = pocket.Position + size / 2;
            Volumes.Trigger(root, name, PickableTag, new Vector3(min.X, 0f, -PocketHalfLength), new Vector3(max.X, PocketHeight, PocketHalfLength));
        }
        return root;
    }
}
