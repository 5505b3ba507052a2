using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Presentation;

namespace Haulwell.Game.Content.Missions;

/// <summary>
/// What keeps the forklift in sight at a loading or unloading yard: the yard camera follows it smoothly and fades
/// whatever stands on the line between it and the camera; the yard's racks are the usual culprits.
/// </summary>
public static class YardSeeThrough
{
    /// <summary>The follow settings of the yard camera. The heading follows quickly enough that the view stays
    /// behind a turning forklift (a slow swing makes the steering look wrong), the height calmly.</summary>
    public const float Distance = 9f, Height = 4.5f, RotationDamping = 5f, HeightDamping = 2f;

    public static SmoothCameraAdvanced AddCamera(SceneObject rig)
    {
        var follow = rig.AddComponent(new SmoothCameraAdvanced
        {
            distance = Distance,
            height = Height,
            rotationDamping = RotationDamping,
            heightDamping = HeightDamping,
            seeThroughEveryFrame = true,
        });
        rig.AddComponent(new YardCameraViews { follow = follow });
        return follow;
    }

    /// <summary>Two racks of stock along the yard's sides, each one object with its own renderer and a solid box.</summary>
    public static void AddRacks(SceneObject station, LevelMaterials materials)
    {
        var racks = station.AddChild("YardRacks");
        var z = StationTemplates.TrailerPlace.Z - 16f;
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? 1f : -1f;
            var model = Models.RackShelf(3, 3, seed: i);
            foreach (var (key, mesh) in model.MergeByMaterial("yardRack" + i))
            {
                // A name of its own: the see-through pass tells objects apart by name.
                var rack = racks.AddChild($"YardRack{i}_{key}");
                rack.LocalPosition = new Vector3(side * 9.5f, 0, z);
                rack.LocalRotation = MathUtil.FromYawDegrees(90f);
                rack.AddComponent(new MeshRenderer { Mesh = mesh, Material = materials.Lookup(key) });
                rack.AddComponent(new BoxCollider { Center = (mesh.BoundsMin + mesh.BoundsMax) / 2, Size = mesh.BoundsMax - mesh.BoundsMin });
            }
        }
    }
}
