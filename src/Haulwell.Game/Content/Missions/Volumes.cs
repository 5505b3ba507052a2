using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Missions;

/// <summary>Trigger volumes and solid boxes of the mission content, given by their corners in the parent's frame.</summary>
public static class Volumes
{
    /// <summary>A trigger volume tagged <paramref name="tag"/> spanning <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static SceneObject Trigger(SceneObject parent, string name, string tag, Vector3 min, Vector3 max)
    {
        var o = parent.AddChild(name);
        o.Tag = tag;
        o.LocalPosition = (min + max) / 2;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector3.Abs(max - min) });
        return o;
    }

    /// <summary>A solid box spanning <paramref name="min"/>..<paramref name="max"/>; drivable ones carry vehicles on top.</summary>
    public static BoxCollider Solid(SceneObject parent, string name, Vector3 min, Vector3 max, bool drivable = false)
    {
        var o = parent.AddChild(name);
        return o.AddComponent(new BoxCollider { Center = (min + max) / 2, Size = Vector3.Abs(max - min), IsDrivable = drivable });
    }
}
