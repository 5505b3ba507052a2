using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Paths;

/// <summary>
/// A walking path: the children of its object, in order, are the points. Points are read in world space each
/// time they are asked for, so a path that is part of a moving object (a vehicle) moves with it.
/// </summary>
public sealed class WaypointPath : Component
{
    public int Count => IsAttached ? Object.ChildCount : 0;

    /// <summary>World position of point <paramref name="index"/>.</summary>
    public Vector3 GetPoint(int index) => Object.GetChild(index).Position;

    /// <summary>Adds a point at a local position of the path object (used by the builders of templates).</summary>
    public SceneObject AddPoint(Vector3 localPosition)
    {
        var p = Object.AddChild("Point" + Object.ChildCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        p.LocalPosition = localPosition;
        return p;
    }

    /// <summary>Builds a path object with points at the given local positions.</summary>
    public static WaypointPath Create(SceneObject parent, string name, params Vector3[] localPoints)
    {
        var o = parent.AddChild(name);
        var path = o.AddComponent(new WaypointPath());
        foreach (var p in localPoints) path.AddPoint(p);
        return path;
    }

    /// <summary>Length of the path through its points, in world units.</summary>
    public float Length
    {
        get
        {
            var l = 0f;
            for (var i = 1; i < Count; i++) l += Vector3.Distance(GetPoint(i - 1), GetPoint(i));
            return l;
        }
    }
}
