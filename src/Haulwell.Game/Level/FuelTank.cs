namespace Haulwell.Game.Level;

/// <summary>
/// The fuel rules of a level: a tank that starts at 0.9, loses a hundredth every 6 s of game time while the engine
/// runs, warns at or below a fifth and is empty at or below 0.05; the gauge eases toward it.
/// </summary>
public static class FuelTank
{
    public const float AtStart = 0.9f;
    public const float Full = 1f;
    public const float DrainPerTick = 0.01f;
    public const float TickSeconds = 6f;
    /// <summary>The fuel is widened to double before it is compared with this.</summary>
    public const double LowThreshold = 0.2;
    public const float EmptyThreshold = 0.05f;
    /// <summary>Share of the gap the gauge closes per second of physics steps.</summary>
    public const float GaugeEasing = 0.25f;

    public enum WarningChange { None, TurnOn, TurnOff }

    /// <summary>One drain tick: takes a hundredth off and says how the low-fuel warning must change.</summary>
    public static WarningChange Drain(ref float fuel, bool warningOn)
    {
        fuel -= DrainPerTick;
        if ((double)fuel <= LowThreshold) return warningOn ? WarningChange.None : WarningChange.TurnOn;
        return warningOn ? WarningChange.TurnOff : WarningChange.None;
    }

    public static bool IsEmpty(float fuel) => fuel <= EmptyThreshold;

    /// <summary>The gauge's next fill after one physics step of <paramref name="stepTime"/>.</summary>
    public static float EaseGauge(float shown, float fuel, float stepTime) => shown + (fuel - shown) * MathF.Min(1f, stepTime * GaugeEasing);
}
