using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Vehicles;

/// <summary>Keeps a camera out of solid things: a view from inside a wall, a rack or a trunk shows nothing useful.</summary>
public static class ViewGuard
{
    /// <summary>Clearance kept round a camera: the near plane's corners at 60° and 16:9 lie about this far out.</summary>
    public const float Radius = 0.45f;

    /// <summary>
    /// <paramref name="spot"/> when a sphere of <paramref name="radius"/> there is clear of every solid (those of
    /// <paramref name="ignore"/>'s group aside); otherwise the first clear point on the way from it to
    /// <paramref name="from"/> (a point known to be clear, such as one inside the vehicle), or <paramref name="from"/>.
    /// </summary>
    public static Vector3 OutOfSolids(PhysicsWorld physics, Vector3 from, Vector3 spot, float radius = Radius, Rigidbody? ignore = null)
    {
        if (physics.Overlap(spot, radius, PhysicsWorld.DefaultRaycastLayers, ignore) == null) return spot;
        var d = from - spot;
        var len = d.Length();
        if (len < 1e-3f) return from;
        // Steps of a few centimetres: what is found is within that of the obstacle's face.
        var steps = Math.Clamp((int)MathF.Ceiling(len / 0.1f), 1, 400);
        for (var i = 1; i <= steps; i++)
        {
            var p = spot + d * (i / (float)steps);
            if (physics.Overlap(p, radius, PhysicsWorld.DefaultRaycastLayers, ignore) == null) return p;
        }
        return from;
    }

    /// <summary>Whether a sphere of <paramref name="radius"/> at <paramref name="spot"/> is inside or touches a solid.</summary>
    public static bool InSolid(PhysicsWorld physics, Vector3 spot, float radius = Radius, Rigidbody? ignore = null)
        => physics.Overlap(spot, radius, PhysicsWorld.DefaultRaycastLayers, ignore) != null;
}
