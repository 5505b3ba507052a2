using System.Collections.Concurrent;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// Generated textures. Each is made once and shared (materials keep it as their main texture). Tiled textures wrap
/// seamlessly in both directions.
/// </summary>
public static class Textures
{
    static readonly ConcurrentDictionary<string, Lazy<Texture2D>> s_cache = new();

    static Texture2D Cached(string name, int w, int h, Func<float, float, int, int, Color> pixel, bool repeat = true)
    {
        return s_cache.GetOrAdd(name, _ => new Lazy<Texture2D>(() =>
        {
            var t = new Texture2D(name, w, h) { Repeat = repeat };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    t.SetPixel(x, y, pixel((float)x / w, (float)y / h, x, y));
            t.Apply();
            return t;
        })).Value;
    }

    static Color Hex(uint c) => Color.FromHex(c);
    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    static float Sat(float v) => Noise.Saturate(v);

    static void CheckLook(int look)
    {
        if (look < 0 || look >= EnvironmentLook.Count) throw new ArgumentOutOfRangeException(nameof(look), look, "looks are 0 (sunny), 1 (evening), 2 (overcast)");
    }

    /// <summary>The five environment textures of look 0 (sunny day), 1 (golden evening) or 2 (overcast).</summary>
    public static EnvironmentTextures ForLook(int look) => new(Clif(look), Ground(look), Road(look), Block(look), Tree1(look));

    public static IReadOnlyList<Texture2D> ClifTextures => [Clif(0), Clif(1), Clif(2)];
    public static IReadOnlyList<Texture2D> GroundTextures => [Ground(0), Ground(1), Ground(2)];
    public static IReadOnlyList<Texture2D> RoadTextures => [Road(0), Road(1), Road(2)];
    public static IReadOnlyList<Texture2D> BlockTextures => [Block(0), Block(1), Block(2)];
    public static IReadOnlyList<Texture2D> Tree1Textures => [Tree1(0), Tree1(1), Tree1(2)];

    // ---------------------------------------------------------------- environment

    /// <summary>Grass with worn dirt patches, 256 px, tiles every 8 m or so.</summary>
    public static Texture2D Ground(int look)
    {
        CheckLook(look);
        var (g1, g2, dirt) = look switch
        {
            0 => (Hex(0x4F8A2E), Hex(0x78A83C), Hex(0x8A7350)),
            1 => (Hex(0x6E7F2C), Hex(0xA3993F), Hex(0x9A7A4E)),
            _ => (Hex(0x3F6532), Hex(0x587A40), Hex(0x6B5E4A)),
        };
        return Cached($"ground.{look}", 256, 256, (u, v, x, y) =>
        {
            float n = Noise.Fbm(u, v, 4, 5, 11);
            var c = Mix(g1, g2, Sat((n - 0.3f) * 2.2f));
            // short blades: fine per-texel streaks
            float blade = Noise.FbmXY(u, v, 64, 16, 2, 12);
            c = Scale(c, 0.86f + 0.28f * blade);
            float patch = Noise.Fbm(u, v, 3, 4, 13);
            float d = Noise.SmoothStep(0.6f, 0.7f, patch);
            if (d > 0)
            {
                float grit = Noise.Fbm(u, v, 32, 3, 14);
                c = Mix(c, Scale(dirt, 0.8f + 0.35f * grit), d);
            }
            var (f1, _, id) = Noise.Cellular(u, v, 24, 15);
            if (f1 < 0.12f && (id & 7) == 0) c = Mix(c, look == 1 ? Hex(0xE8C85A) : Hex(0xF2F2E6), 0.5f); // small flowers
            return c;
        });
    }

    /// <summary>Asphalt grain with patches and hairline cracks (markings are separate), 256 px.</summary>
    public static Texture2D Road(int look)
    {
        CheckLook(look);
        var (baseCol, tint) = look switch
        {
            0 => (0.36f, new Color(1f, 1f, 1f)),
            1 => (0.34f, new Color(1.06f, 0.98f, 0.9f)),
            _ => (0.27f, new Color(1f, 1f, 0.99f)),
        };
        return Cached($"road.{look}", 256, 256, (u, v, x, y) =>
        {
            float n = Noise.Fbm(u, v, 6, 4, 21);
            float k = baseCol * (0.86f + 0.28f * n);
            float h = Noise.Hash01(x, y, 22);
            if (h > 0.94f) k *= 1.35f; else if (h < 0.05f) k *= 0.7f;
            float patch = Noise.Fbm(u, v, 2, 3, 23);
            if (patch > 0.62f) k *= 0.85f;
            var (f1, f2, _) = Noise.Cellular(u, v, 5, 24);
            float crackMask = Noise.Fbm(u, v, 3, 2, 25);
            if (f2 - f1 < 0.025f && crackMask > 0.55f) k *= 0.6f;
            var c = new Color(k, k, k * 1.02f);
            return c * tint;
        });
    }

    /// <summary>Layered rock with cracks, 256 px.</summary>
    public static Texture2D Clif(int look)
    {
        CheckLook(look);
        var (a, b, moss) = look switch
        {
            0 => (Hex(0x8C8173), Hex(0xB3A795), Hex(0x6E8A45)),
            1 => (Hex(0x9A7560), Hex(0xC9A07C), Hex(0x8A8A45)),
            _ => (Hex(0x6F6E6C), Hex(0x93918D), Hex(0x56684A)),
        };
        return Cached($"clif.{look}", 256, 256, (u, v, x, y) =>
        {
            float warp = Noise.Fbm(u, v, 3, 3, 31);
            float strata = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (v * 6 + warp * 1.5f));
            float n = Noise.Fbm(u, v, 8, 4, 32);
            var c = Mix(a, b, Sat(strata * 0.55f + n * 0.6f - 0.1f));
            var (f1, f2, id) = Noise.Cellular(u, v, 6, 33);
            float edge = f2 - f1;
            if (edge < 0.05f) c = Scale(c, 0.55f + 8f * edge);
            c = Scale(c, 0.9f + 0.2f * ((id & 255) / 255f));
            float m = Noise.Fbm(u, v, 4, 3, 34);
            if (m > 0.62f) c = Mix(c, moss, Sat((m - 0.62f) * 4f) * (look == 2 ? 0.7f : 0.5f));
            return c;
        });
    }

    /// <summary>
    /// A building facade: 4 × 4 window bays (each <see cref="Models.WindowBay"/> m wide, <see cref="Models.FloorHeight"/> m tall),
    /// 256 px. The wall is near white so vertex colours tint each building.
    /// </summary>
    public static Texture2D Block(int look)
    {
        CheckLook(look);
        return Cached($"block.{look}", 256, 256, (u, v, x, y) =>
        {
            int cx = x / 64, cy = y / 64, lx = x % 64, ly = y % 64;
            uint cell = Noise.Hash(cx, cy, 41 + look);
            float grain = Noise.Fbm(u, v, 16, 3, 42);
            var wall = new Color(0.93f, 0.92f, 0.9f) * (0.92f + 0.1f * grain);
            if (ly < 3) wall = Scale(wall, 0.82f);                                   // slab line
            bool inWin = lx >= 12 && lx < 52 && ly >= 12 && ly < 48;
            bool frame = lx >= 10 && lx < 54 && ly >= 10 && ly < 50;
            if (ly >= 50 && ly < 53 && lx >= 8 && lx < 56) return new Color(0.97f, 0.97f, 0.97f); // sill
            if (!frame) return wall;
            if (!inWin || lx == 31 || lx == 32) return new Color(0.25f, 0.27f, 0.3f);  // frame and mullion
            float t = (ly - 12) / 36f, s = (lx - 12) / 40f;
            Color glass;
            bool lit = look == 1 && (cell & 3) == 0;
            switch (look)
            {
                case 0:
                    glass = Mix(Hex(0x9CCBEF), Hex(0x3C6E9E), t);
                    if (MathF.Abs(s - t * 0.8f - 0.15f) < 0.06f) glass = Mix(glass, Color.White, 0.45f);
                    break;
                case 1:
                    glass = lit ? Mix(Hex(0xFFE39A), Hex(0xF2A950), t) : Mix(Hex(0xF2B57C), Hex(0x6A4A60), t);
                    break;
                default:
                    glass = Mix(Hex(0xAEB6BF), Hex(0x56606B), t);
                    break;
            }
            // some windows have blinds half down
            if ((cell >> 3 & 3) == 1 && t < 0.4f && (ly & 3) != 0) glass = lit ? Hex(0xF5D08A) : Hex(0xD9D4C8);
            return glass;
        });
    }

    /// <summary>Leafy foliage, 128 px.</summary>
    public static Texture2D Tree1(int look)
    {
        CheckLook(look);
        var (dark, light) = look switch
        {
            0 => (Hex(0x2E5E1E), Hex(0x7DB347)),
            1 => (Hex(0x4A5A1E), Hex(0xC4AE4A)),
            _ => (Hex(0x2A4527), Hex(0x5D8050)),
        };
        return Cached($"tree1.{look}", 128, 128, (u, v, x, y) =>
        {
            var (f1, _, id) = Noise.Cellular(u, v, 14, 51);
            var (g1, _, id2) = Noise.Cellular(u, v, 23, 52);
            float leaf = Sat(1 - f1 * 1.6f) * (0.6f + 0.4f * ((id & 255) / 255f));
            float leaf2 = Sat(1 - g1 * 1.8f) * (0.5f + 0.5f * ((id2 & 255) / 255f));
            float k = MathF.Max(leaf, leaf2 * 0.9f);
            float n = Noise.Fbm(u, v, 4, 3, 53);
            return Mix(dark, light, Sat(k * 0.9f + (n - 0.5f) * 0.5f));
        });
    }

    /// <summary>
    /// Sky gradient with soft clouds for the sky dome, 64 × 128: v = 0 at the zenith, the horizon at v ≈ 0.857 (elevation 0°),
    /// the bottom edge 15° below; wraps round horizontally.
    /// </summary>
    public static Texture2D Sky(int look)
    {
        CheckLook(look);
        var l = EnvironmentLook.All[look];
        var (cloud, cover) = look switch
        {
            0 => (new Color(1f, 1f, 1f), 0.62f),
            1 => (Hex(0xF7C6A3), 0.58f),
            _ => (Hex(0xD4D8DD), 0.35f),
        };
        return Cached($"sky.{look}", 64, 128, (u, v, x, y) =>
        {
            float el = 90f - v * 105f;
            var c = l.SkyAt(el);
            if (el > 2 && el < 70)
            {
                float n = Noise.FbmXY(u, v, 4, 2, 4, 61 + look);
                float a = Noise.SmoothStep(cover, cover + 0.18f, n) * Noise.SmoothStep(2, 12, el);
                c = Mix(c, cloud, a * 0.8f);
            }
            return c;
        });
    }

    // ---------------------------------------------------------------- trailer liveries

    public const int LiveryCount = 4;
    /// <summary>Region of a livery texture for a trailer's long sides (the artwork).</summary>
    public static readonly UvRect LiverySideRect = new(0, 0, 1, 0.75f);
    /// <summary>Region for low side beams (flatbed): the stripe band of the artwork.</summary>
    public static readonly UvRect LiveryStripeRect = new(0, 60 / 128f, 1, 80 / 128f);
    /// <summary>Region for fronts, roofs, doors and insides: plain base colour with faint panel lines.</summary>
    public static readonly UvRect LiveryPlainRect = new(0.02f, 102 / 128f, 0.98f, 126 / 128f);

    static readonly (Color bg, Color stripe, Color letters, Color accent)[] s_liveries =
    [
        (Hex(0xF4F5F7), Hex(0xC62828), Hex(0xC62828), Hex(0x37474F)),
        (Hex(0x1A3A6B), Hex(0xFFC107), Hex(0xFFFFFF), Hex(0xFFC107)),
        (Hex(0x2E7D32), Hex(0xF4F5F7), Hex(0xFFFFFF), Hex(0xFF8F00)),
        (Hex(0xEF6C00), Hex(0x212121), Hex(0x212121), Hex(0xFFFFFF)),
    ];

    /// <summary>Trailer livery <paramref name="index"/> (0..3) with the blocky HAULWELL lettering, 256 × 128.</summary>
    public static Texture2D TrailerLivery(int index)
    {
        if (index < 0 || index >= LiveryCount) throw new ArgumentOutOfRangeException(nameof(index), index, "liveries are 0 to 3");
        var (bg, stripe, letters, accent) = s_liveries[index];
        return Cached($"livery.{index}", 256, 128, (u, v, x, y) =>
        {
            if (y >= 96)
            {
                // plain panel area with faint ribs
                var p = (x % 16 == 0) ? Scale(bg, 0.93f) : bg;
                return y == 96 || y == 97 ? Scale(bg, 0.85f) : p;
            }
            var c = bg;
            // subtle vertical panel seams
            if (x % 32 == 0) c = Scale(c, 0.95f);
            // main stripe band with thin pin-stripes
            if (y >= 62 && y < 78) c = stripe;
            if (y == 59 || y == 60 || y == 80 || y == 81) c = accent;
            // swoosh rising to the rear
            float sw = 48 + (x - 160) * -0.25f;
            if (x > 150 && MathF.Abs(y - sw) < 3.5f && y < 62) c = accent;
            if (index == 2 && x > 200 && y >= 62 && y < 78 && ((x + y) / 8) % 2 == 0) c = accent; // chevrons
            // lettering
            if (Lettering(x - 40, y - 20, 3, out bool shadow)) c = letters;
            else if (shadow) c = Scale(c, 0.82f);
            // bottom rail
            if (y >= 92) c = Scale(bg, 0.75f);
            return c;
        }, repeat: false);
    }

    static readonly string[] s_glyphRows =
    [
        // 5 × 7 glyphs for H A U L W E, row by row, '#' filled
        "#...# .###. #...# #.... #...# #####",
        "#...# #...# #...# #.... #...# #....",
        "#...# #...# #...# #.... #...# #....",
        "##### ##### #...# #.... #.#.# ####.",
        "#...# #...# #...# #.... #.#.# #....",
        "#...# #...# #...# #.... ##.## #....",
        "#...# #...# .###. ##### #...# #####",
    ];
    static readonly string s_word = "HAULWELL";
    const string GlyphOrder = "HAULWE";

    /// <summary>Whether pixel (px, py), relative to the word's top-left, is inside a letter drawn with blocks of <paramref name="block"/> px.</summary>
    static bool Lettering(int px, int py, int block, out bool shadow)
    {
        shadow = Inside(px - 1, py - 1, block);
        return Inside(px, py, block);

        static bool Inside(int px, int py, int block)
        {
            if (px < 0 || py < 0) return false;
            int gx = px / block, gy = py / block;
            if (gy >= 7) return false;
            int letter = gx / 6, col = gx % 6;
            if (letter >= s_word.Length || col == 5) return false;
            int g = GlyphOrder.IndexOf(s_word[letter]);
            return s_glyphRows[gy][g * 6 + col] == '#';
        }
    }

    // ---------------------------------------------------------------- yard surfaces

    /// <summary>Concrete yard slabs with joints and stains, 256 px (two slabs each way, ~8 m per tile).</summary>
    public static Texture2D Concrete => Cached("concrete", 256, 256, (u, v, x, y) =>
    {
        float n = Noise.Fbm(u, v, 8, 4, 71);
        float k = 0.68f + 0.12f * n;
        float h = Noise.Hash01(x, y, 72);
        k += (h - 0.5f) * 0.06f;
        float stain = Noise.Fbm(u, v, 3, 3, 73);
        if (stain > 0.6f) k *= 1 - (stain - 0.6f) * 0.8f;
        bool joint = x % 128 == 0 || x % 128 == 127 || y % 128 == 0 || y % 128 == 127;
        if (joint) k *= 0.62f;
        var (f1, _, id) = Noise.Cellular(u, v, 6, 74);
        if (f1 < 0.18f && (id & 15) == 0) k *= 0.75f + f1; // oil spot
        return new Color(k, k * 0.995f, k * 0.98f);
    });

    /// <summary>Painted line, white on transparent with worn edges, 64 px; u spans the line's width, v runs along it (tiles along v).</summary>
    public static Texture2D ParkingLine => Cached("parkingLine", 64, 64, (u, v, x, y) =>
    {
        float edge = MathF.Min(u, 1 - u);
        float a = Noise.SmoothStep(0.04f, 0.12f, edge);
        float wear = Noise.Fbm(u, v, 8, 3, 81);
        a *= Sat(1.25f - wear * 0.9f);
        return new Color(0.97f, 0.97f, 0.95f, a);
    });

    /// <summary>Corrugated sheet metal, vertical ribs, 128 px (eight ribs per tile).</summary>
    public static Texture2D CorrugatedMetal => Cached("corrugated", 128, 128, (u, v, x, y) =>
    {
        float rib = MathF.Sin(MathF.Tau * u * 8);
        float k = 0.8f + 0.14f * rib + 0.05f * MathF.Sign(rib) * rib * rib;
        k *= 0.95f + 0.08f * Noise.Fbm(u, v, 4, 3, 91);
        float streak = Noise.FbmXY(u, v, 16, 2, 2, 92);
        if (streak > 0.7f) k *= 0.93f;
        return new Color(k, k, k * 1.01f);
    });

    /// <summary>Plain white, for untextured materials.</summary>
    public static Texture2D White => Cached("white", 64, 64, (u, v, x, y) => Color.White);
}
