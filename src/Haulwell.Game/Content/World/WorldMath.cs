using System.Numerics;

namespace Haulwell.Game.Content.World;

/// <summary>Ground-plane helpers for the world convention: right-handed, Y up, a placed object's forward is its +Z,
/// yaw in degrees about +Y (yaw 90 turns +Z towards +X). Points on the ground are Vector2 (x, z).</summary>
public static class WorldMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Direction of local +Z for a yaw.</summary>
    public static Vector2 Forward(float yawDegrees)
    {
        var r = yawDegrees * DegToRad;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>The right-hand side of something facing along <paramref name="forward"/> (forward × up).
    /// Facing +Z this is −X.</summary>
    public static Vector2 RightOf(Vector2 forward) => new(-forward.Y, forward.X);

    /// <summary>Yaw in degrees that faces along a ground direction, in (−180, 180].</summary>
    public static float YawOf(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * RadToDeg;

    public static float NormaliseYaw(float yaw)
    {
        var y = yaw % 360f;
        if (y <= -180f) y += 360f;
        if (y > 180f) y -= 360f;
        return y;
    }

    public static Vector2 LocalToWorld(Vector2 origin, float yawDegrees, Vector2 local)
    {
        var r = yawDegrees * DegToRad;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(origin.X + local.X * c + local.Y * s, origin.Y - local.X * s + local.Y * c);
    }

    public static Vector2 WorldToLocal(Vector2 origin, float yawDegrees, Vector2 world)
    {
        var r = yawDegrees * DegToRad;
        var (s, c) = MathF.SinCos(r);
        var d = world - origin;
        return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>The rotation of a yaw, matching <see cref="Forward"/>.</summary>
    public static Quaternion Rotation(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * DegToRad);

    public static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }
}
