namespace Haulwell.Kits.Vehicles.Dynamics;

/// <summary>
/// The driver's controls for one physics step. Throttle and brake run 0..1, steer −1..1 with positive steering right.
/// Out-of-range values are clamped and non-numbers read as 0.
/// </summary>
public readonly record struct VehicleInput(float Throttle, float Brake, float Steer, bool Handbrake = false)
{
    public static VehicleInput None => default;

    internal VehicleInput Sanitized() => new(
        Clamp(Throttle, 0f, 1f),
        Clamp(Brake, 0f, 1f),
        Clamp(Steer, -1f, 1f),
        Handbrake);

    private static float Clamp(float value, float min, float max) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : 0f;
}

/// <summary>Height of the ground (world Y) at a point of the ground plane.</summary>
public delegate float GroundHeightSampler(float x, float z);

/// <summary>Wheel indices of a four-wheeled vehicle, left and right as seen from the driver's seat.</summary>
public enum WheelPosition
{
    FrontLeft = 0,
    FrontRight = 1,
    RearLeft = 2,
    RearRight = 3,
}

internal static class MathUtil
{
    public const float TwoPi = 2f * MathF.PI;

    /// <summary>Angle folded into (−π, π].</summary>
    public static float WrapAngle(float angle)
    {
        if (angle > -MathF.PI && angle <= MathF.PI)
        {
            return angle;
        }

        angle %= TwoPi;
        if (angle > MathF.PI)
        {
            angle -= TwoPi;
        }
        else if (angle <= -MathF.PI)
        {
            angle += TwoPi;
        }

        return angle;
    }

    /// <summary>Angle folded into [0, 2π), for wheel spin that never grows out of float precision.</summary>
    public static float WrapTurn(float angle)
    {
        angle %= TwoPi;
        return angle < 0f ? angle + TwoPi : angle;
    }

    public static float MoveTowards(float value, float target, float maxDelta) =>
        value < target ? MathF.Min(value + maxDelta, target) : MathF.Max(value - maxDelta, target);

    /// <summary>First-order lag over one step; a zero time constant follows at once. Unconditionally stable.</summary>
    public static float Approach(float value, float target, float timeConstant, float dt) =>
        timeConstant <= 1e-4f ? target : value + (target - value) * (1f - MathF.Exp(-dt / timeConstant));

    public static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);
}
