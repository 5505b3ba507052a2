using Haulwell.Engine;
using EColor = Haulwell.Engine.Color;

namespace Haulwell.Desktop.Ui;

/// <summary>
/// The game's own intro clip, drawn from the movie's clock: a road slides by, a truck rolls in and stops,
/// a line sweeps along the road and the HAULWELL wordmark grows in above it; at the end the truck pulls
/// away and everything fades. The timeline is stretched to the clip's length.
/// </summary>
public sealed class IntroMovie
{
    // The drawing below is timed in seconds of the clip as authored.
    const float Timeline = Haulwell.Game.Menus.IntroClip.Length;
    static readonly EColor s_accent = EColor.FromHex(0xF5A623);
    static readonly float[] s_wheels = [48f, 100f, 240f, 368f];

    readonly UiRenderer _ui;

    public IntroMovie(UiRenderer ui) { _ui = ui; }

    public void Draw(MoviePlayer movie, int width, int height)
    {
        var p = _ui.Painter;
        var w = (float)width; var h = (float)height;
        var u = movie.Length > 0 ? movie.Time / movie.Length * Timeline : 0f;
        var back = movie.Backdrop.WithAlpha(1f);
        p.FillBox(new Rect(0, 0, w, h), 0, back, antialias: false);

        var dark = 0.2126f * back.R + 0.7152f * back.G + 0.0722f * back.B < 0.5f;
        var ink = dark ? new EColor(0.95f, 0.96f, 0.98f) : new EColor(0.08f, 0.10f, 0.14f);
        // Everything fades out over the last tenth, back into the backdrop.
        var fade = 1f - Smooth(2.85f, 3.2f, u);
        var s = h / 720f;
        var roadTop = h * 0.64f;
        var roadHeight = 72f * s;

        // Road and its moving centre dashes.
        p.FillBox(new Rect(0, roadTop, w, roadHeight), 0, Mix(back, ink, 0.14f).WithAlpha(fade), antialias: false);
        p.FillBox(new Rect(0, roadTop, w, 3f * s), 0, Mix(back, ink, 0.35f).WithAlpha(fade), antialias: false);
        p.FillBox(new Rect(0, roadTop + roadHeight - 3f * s, w, 3f * s), 0, Mix(back, ink, 0.35f).WithAlpha(fade), antialias: false);
        var dash = 64f * s; var gap = 56f * s;
        var offset = (u * 140f * s) % (dash + gap);
        for (var x = -offset; x < w; x += dash + gap)
            p.FillBox(new Rect(x, roadTop + roadHeight / 2 - 3f * s, dash, 6f * s), 3f * s, ink.WithAlpha(0.55f * fade));

        // The sweep: an accent line racing along the road's top edge.
        var sweep = Smooth(0.9f, 1.75f, u);
        if (sweep > 0) p.FillBox(new Rect(0, roadTop - 2f * s, w * sweep, 5f * s), 2.5f * s, s_accent.WithAlpha(fade));

        // The truck: rolls in from the left, waits, pulls away to the right.
        var parked = w * 0.5f - 215f * s;
        var x0 = -480f * s;
        var tx = u < 1.35f ? x0 + (parked - x0) * EaseOut(u / 1.35f)
            : u < 2.55f ? parked
            : parked + (w + 60f * s - parked) * EaseIn((u - 2.55f) / 0.65f);
        DrawTruck(p, tx, roadTop, s, ink.WithAlpha(fade), back.WithAlpha(fade), s_accent.WithAlpha(fade));

        // Wordmark.
        var grow = Smooth(0.95f, 1.85f, u);
        if (grow > 0)
        {
            var size = 104f * s * (0.72f + 0.28f * EaseOutBack(grow));
            var alpha = Smooth(0.95f, 1.35f, u) * fade;
            var box = new Rect(0, h * 0.30f - size, w, size * 1.6f);
            _ui.DrawTextBlock("HAULWELL", box, size, true, TextAlign.Center, false, ink.WithAlpha(alpha), EColor.Clear);
            var lineW = _ui.MeasureLine("HAULWELL", size, true) * Smooth(1.3f, 2.0f, u);
            p.FillBox(new Rect((w - lineW) / 2, box.Center.Y + size * 0.62f, lineW, 4f * s), 2f * s, s_accent.WithAlpha(alpha));
        }
    }

    static void DrawTruck(UiPainter p, float x, float road, float s, EColor body, EColor cut, EColor accent)
    {
        Rect R(float rx, float ry, float rw, float rh) => new(x + rx * s, road + ry * s, rw * s, rh * s);
        p.FillBox(R(0, -160, 300, 112), 7f * s, body);                     // trailer
        p.FillBox(R(12, -92, 276, 7), 3f * s, accent);                     // trailer stripe
        p.FillBox(R(0, -44, 440, 13), 4f * s, body);                       // chassis
        p.FillBox(R(314, -138, 112, 100), 16f * s, body);                  // cab
        p.FillBox(R(356, -126, 56, 38), 8f * s, cut);                      // window
        p.FillBox(R(300, -104, 18, 64), 3f * s, body);                     // coupling
        foreach (var wx in s_wheels)
        {
            p.FillBox(R(wx - 24, -48, 48, 48), 24f * s, body);
            p.FillBox(R(wx - 10, -34, 20, 20), 10f * s, cut);
        }
    }

    static EColor Mix(EColor a, EColor b, float t) => EColor.Lerp(a, b, t);
    static float Smooth(float a, float b, float v)
    {
        var t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
    static float EaseOut(float t) { t = Math.Clamp(t, 0, 1); return 1 - (1 - t) * (1 - t) * (1 - t); }
    static float EaseIn(float t) { t = Math.Clamp(t, 0, 1); return t * t * t; }
    static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        t = Math.Clamp(t, 0, 1);
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
}
