namespace Haulwell.Kits.Vehicles.Dynamics;

/// <summary>The checks a profile's figures go through; the message names the figure and its value.</summary>
internal static class FigureChecks
{
    public static string? Positive(float value, string name)
        => value > 0f && float.IsFinite(value) ? null : $"{name} ({value}) must be a positive number";

    public static string? NotNegative(float value, string name)
        => value >= 0f && float.IsFinite(value) ? null : $"{name} ({value}) must be a number of at least 0";
}
