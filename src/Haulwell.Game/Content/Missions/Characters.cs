using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Missions;
using Haulwell.Kits.Paths;

namespace Haulwell.Game.Content.Missions;

/// <summary>The people around the stations: the fuel attendant and the bystanders, each a jointed figure posed from its animation controller.</summary>
public static class Characters
{
    /// <summary>Walking pace of the people, metres per second.</summary>
    public const float WalkSpeed = 1.3f;

    /// <summary>
    /// The fuel attendant standing at <paramref name="localPosition"/> of <paramref name="parent"/>, turned to
    /// <paramref name="yaw"/>; its path follower waits switched off until the refuelling sends it to the tank.
    /// <paramref name="hoseHolder"/>'s first child is the nozzle it carries.
    /// </summary>
    public static PassengersAi Attendant(SceneObject parent, Vector3 localPosition, float yaw, SceneObject? hoseHolder, Func<string, Material> materials)
    {
        var o = Person(parent, "FuelAttendant", Models.Attendant(), localPosition, yaw, materials, out var model);
        var ai = o.AddComponent(new PassengersAi { fuel = true, ropeEndPoint = hoseHolder, handIndex = model.FindDeep("RightHandHold") });
        o.AddComponent(new PathFollower { speed = WalkSpeed, loopMode = PathLoopMode.None, Enabled = false });
        return ai;
    }

    /// <summary>A bystander in <paramref name="idle"/>; with a path it strolls along it (looping) instead of standing.</summary>
    public static PassengersAi Bystander(SceneObject parent, int variant, Vector3 localPosition, float yaw, AnimationType idle,
        Func<string, Material> materials, WaypointPath? path = null, PathLoopMode loop = PathLoopMode.Loop)
    {
        var o = Person(parent, "Bystander" + variant.ToString(System.Globalization.CultureInfo.InvariantCulture), Models.Bystander(variant), localPosition, yaw, materials, out _);
        var ai = o.AddComponent(new PassengersAi { animationType = idle });
        if (path != null)
            o.AddComponent(new PathFollower { path = path, speed = WalkSpeed * 0.8f, loopMode = loop, startOnEnable = true, moveToPathStart = true });
        return ai;
    }

    static SceneObject Person(SceneObject parent, string name, ModelNode figure, Vector3 localPosition, float yaw, Func<string, Material> materials, out SceneObject model)
    {
        var o = parent.AddChild(name);
        o.LocalPosition = localPosition;
        o.LocalRotation = MathUtil.FromYawDegrees(yaw);
        model = ModelObjects.AddTo(o, figure, materials);
        var anim = model.AddComponent(new Animator { Poser = new HumanoidPoser() });
        anim.MapBonesByName();
        return o;
    }
}
