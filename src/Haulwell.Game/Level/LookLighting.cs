using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>The light of one environment look: sun (the direction its light travels), ambient, fog and the clear colour.</summary>
public sealed record LookLighting(string Name, Vector3 SunDirection, Color SunColor, Color Ambient, Color FogColor, float FogDensity, Color ClearColor)
{
    public void ApplyTo(RenderSettings render)
    {
        render.SunDirection = Vector3.Normalize(SunDirection);
        render.SunColor = SunColor;
        render.Ambient = Ambient;
        render.FogColor = FogColor;
        render.FogDensity = FogDensity;
        render.ClearColor = ClearColor;
    }
}
