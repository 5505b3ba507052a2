using Haulwell.Engine;

namespace Haulwell.Game.Content.Vehicles;

/// <summary>Engine loops made in code; the controller pitches them with the engine speed.</summary>
public static class EngineSounds
{
    static AudioClip? s_diesel, s_electric;

    /// <summary>A diesel's idle: firing pulses at 30 Hz with their harmonics and a little rasp. Loops seamlessly.</summary>
    public static AudioClip Diesel => s_diesel ??= Make("engine.diesel", 30f, [1f, 0.55f, 0.35f, 0.2f, 0.12f], 0.08f, 0.45f);

    /// <summary>A traction motor's whine with a soft hum underneath.</summary>
    public static AudioClip Electric => s_electric ??= Make("engine.electric", 120f, [0.2f, 0.1f, 0.5f, 0.05f], 0.01f, 0.25f);

    static AudioClip Make(string name, float fundamental, float[] harmonics, float noise, float gain)
    {
        const int rate = 22050;
        // Whole periods of the fundamental, so the loop point is silent to the ear.
        var periods = (int)MathF.Round(fundamental);
        var n = (int)(rate * periods / fundamental);
        var samples = new short[n];
        var rng = new Random(17);
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)rate;
            var v = 0f;
            for (var h = 0; h < harmonics.Length; h++) v += harmonics[h] * MathF.Sin(2 * MathF.PI * fundamental * (h + 1) * t);
            lp += ((float)rng.NextDouble() * 2 - 1 - lp) * 0.2f;
            v = v / harmonics.Length * 1.6f + lp * noise * 4;
            samples[i] = (short)(Math.Clamp(v * gain, -1f, 1f) * short.MaxValue);
        }
        return new AudioClip(name, rate, samples);
    }
}
