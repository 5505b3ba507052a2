using System.Numerics;

namespace Haulwell.Game.Content.Art;

/// <summary>Small seeded generator (xorshift32) so generated content is the same on every machine and run.</summary>
public struct Rng
{
    uint _s;
    public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; Next(); Next(); }

    public uint Next()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _s = x;
        return x;
    }

    /// <summary>0 ≤ value &lt; 1.</summary>
    public float NextFloat() => (Next() >> 8) * (1f / (1 << 24));
    public float Range(float min, float max) => min + (max - min) * NextFloat();
    public int Range(int min, int maxExclusive) => min + (int)(Next() % (uint)Math.Max(1, maxExclusive - min));
    /// <summary>−1 ≤ value &lt; 1.</summary>
    public float Signed() => NextFloat() * 2 - 1;
}

/// <summary>Tileable value, fractal and cellular noise for generated textures.</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 13; h *= 0x85EBCA6Bu; h ^= h >> 16; h *= 0xC2B2AE35u; h ^= h >> 16;
            return h;
        }
    }

    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / (1 << 24));

    static int Wrap(int v, int period) => period > 0 ? ((v % period) + period) % period : v;
    static float Smooth(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Value noise in 0..1 with lattice period (px, py); a period of 0 does not wrap.</summary>
    public static float Value(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int xa = Wrap(x0, px), xb = Wrap(x0 + 1, px), ya = Wrap(y0, py), yb = Wrap(y0 + 1, py);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Fractal value noise in roughly 0..1 over a tile: u, v in 0..1 wrap seamlessly. <paramref name="cells"/> is the lattice
    /// size of the first octave; every octave doubles it.
    /// </summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int c = cells;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * c, v * c, c, c, seed + o * 101) * amp;
            norm += amp;
            amp *= gain;
            c *= 2;
        }
        return sum / norm;
    }

    /// <summary>Fractal value noise over a tile with different lattice sizes across and down (streaks), wrapping seamlessly.</summary>
    public static float FbmXY(float u, float v, int cellsX, int cellsY, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int cx = cellsX, cy = cellsY;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * cx, v * cy, cx, cy, seed + o * 101) * amp;
            norm += amp;
            amp *= gain;
            cx *= 2; cy *= 2;
        }
        return sum / norm;
    }

    /// <summary>Tileable cellular noise over 0..1: distance to the nearest and second-nearest feature point, in cell units.</summary>
    public static (float f1, float f2, uint id) Cellular(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue; uint id = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                uint h = Hash(wx, wy, seed);
                float px = gx + (h & 0xFFFF) / 65535f, py = gy + (h >> 16) / 65535f;
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1) { f2 = f1; f1 = d; id = h; }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id);
    }

    public static float Saturate(float v) => Math.Clamp(v, 0f, 1f);
    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Saturate((x - e0) / (e1 - e0));
        return t * t * (3 - 2 * t);
    }

    public static Vector3 RandomUnit(ref Rng rng)
    {
        while (true)
        {
            var v = new Vector3(rng.Signed(), rng.Signed(), rng.Signed());
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1) return v / MathF.Sqrt(l);
        }
    }
}
