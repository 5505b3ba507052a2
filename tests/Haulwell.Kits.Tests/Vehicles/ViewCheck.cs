using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Tests.Vehicles;

/// <summary>Where a point lands in a camera's picture, as the renderer projects it (vertical field of view, 16:9).</summary>
internal static class ViewCheck
{
    /// <summary>The point in the picture, −1..1 across and up; null when it is behind the camera.</summary>
    public static Vector2? Project(SceneObject view, float fovDegrees, Vector3 point, float aspect = 16f / 9f)
    {
        var d = Vector3.Transform(point - view.DrawPosition, Quaternion.Inverse(view.DrawRotation));
        if (d.Z < 0.3f) return null;
        var t = MathF.Tan(fovDegrees * MathUtil.Deg2Rad / 2);
        // The camera looks along +Z with up +Y and right −X.
        return new Vector2(-d.X / (d.Z * t * aspect), d.Y / (d.Z * t));
    }

    /// <summary>Whether the point is inside the picture, <paramref name="margin"/> (share of the half-size) clear of its edges.</summary>
    public static bool Inside(SceneObject view, float fovDegrees, Vector3 point, float margin = 0.05f, float aspect = 16f / 9f)
        => Project(view, fovDegrees, point, aspect) is { } p && MathF.Abs(p.X) <= 1 - margin && MathF.Abs(p.Y) <= 1 - margin;

    /// <summary>Pitch of the view below the horizon, degrees.</summary>
    public static float Pitch(SceneObject view) => MathF.Asin(Math.Clamp(-view.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
}
