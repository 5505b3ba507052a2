using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Menus;

/// <summary>Turning display models and picking them with the pointer.</summary>
public static class MenuMath
{
    /// <summary>
    /// Turns <paramref name="o"/> about a vertical axis by <paramref name="degrees"/>, positive clockwise seen
    /// from above: about its own up axis, or about the world's.
    /// </summary>
    public static void Yaw(SceneObject o, float degrees, bool world = false)
    {
        // The engine's positive turn about +Y is anticlockwise seen from above.
        var axis = world ? Vector3.UnitY : Vector3.Transform(Vector3.UnitY, o.Rotation);
        var q = Quaternion.CreateFromAxisAngle(axis, -degrees * MathUtil.Deg2Rad);
        o.Rotation = Quaternion.Normalize(Quaternion.Concatenate(o.Rotation, q));
    }

    /// <summary>The ray from a camera through a point of the screen (pixels, y down).</summary>
    public static (Vector3 origin, Vector3 direction) ScreenRay(Camera camera, Vector2 pixel, float screenWidth, float screenHeight)
    {
        var o = camera.Object;
        var x = 2f * pixel.X / Math.Max(1f, screenWidth) - 1f;
        var y = 1f - 2f * pixel.Y / Math.Max(1f, screenHeight);
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var aspect = screenWidth / Math.Max(1f, screenHeight);
        var dir = o.Forward + o.Right * (x * tan * aspect) + o.Up * (y * tan);
        return (o.Position, Vector3.Normalize(dir));
    }
}
