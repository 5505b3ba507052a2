using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// One of the three looks of the level world: sky gradient, sun and ambient light, fog. <see cref="SunDirection"/> points
/// from the ground towards the sun (unit length). Index order matches <see cref="Textures.ForLook"/>.
/// </summary>
public sealed record EnvironmentLook(
    int Index, string Name,
    Color SkyTop, Color SkyHorizon, Color SkyBottom,
    Vector3 SunDirection, Color SunColor, float SunIntensity,
    Color Ambient, Color FogColor, float FogDensity)
{
    public static readonly EnvironmentLook SunnyDay = new(0, "Sunny day",
        Color.FromHex(0x2F7BD8), Color.FromHex(0xBFE0F7), Color.FromHex(0x9BB3C4),
        Vector3.Normalize(new Vector3(0.45f, 0.8f, 0.35f)), Color.FromHex(0xFFF6E5), 1.1f,
        Color.FromHex(0x8E9CAE), Color.FromHex(0xC7DDEE), 0.0025f);

    public static readonly EnvironmentLook GoldenEvening = new(1, "Golden evening",
        Color.FromHex(0x3B4B8C), Color.FromHex(0xF6B26B), Color.FromHex(0x7A5A55),
        Vector3.Normalize(new Vector3(-0.75f, 0.22f, 0.55f)), Color.FromHex(0xFFC07A), 0.95f,
        Color.FromHex(0x7A6A80), Color.FromHex(0xE8B48A), 0.0035f);

    public static readonly EnvironmentLook Overcast = new(2, "Overcast",
        Color.FromHex(0x7D8793), Color.FromHex(0xC3C8CE), Color.FromHex(0x8E939A),
        Vector3.Normalize(new Vector3(0.2f, 0.9f, -0.3f)), Color.FromHex(0xDDE2E8), 0.6f,
        Color.FromHex(0xA2A8B0), Color.FromHex(0xB9BEC4), 0.006f);

    public static readonly IReadOnlyList<EnvironmentLook> All = [SunnyDay, GoldenEvening, Overcast];

    public static int Count => All.Count;

    /// <summary>Sky colour at an elevation angle in degrees (90 = zenith, 0 = horizon, negative = below).</summary>
    public Color SkyAt(float elevationDegrees)
    {
        if (elevationDegrees >= 0)
        {
            float t = MathF.Pow(Math.Clamp(elevationDegrees / 90f, 0, 1), 0.55f);
            return Color.Lerp(SkyHorizon, SkyTop, t);
        }
        return Color.Lerp(SkyHorizon, SkyBottom, Math.Clamp(-elevationDegrees / 12f, 0, 1));
    }
}

/// <summary>The five environment textures of one look, in the order of the level's shared materials.</summary>
public sealed record EnvironmentTextures(Texture2D Clif, Texture2D Ground, Texture2D Road, Texture2D Block, Texture2D Tree1);
