namespace Haulwell.Engine;

/// <summary>
/// Widths of the game's UI font (DejaVu Sans and Sans Bold) as shares of the font size, so layouts can tell where
/// text wraps and how tall it gets without a window. The table covers printable ASCII; other characters count as
/// the widest letter, so a measure is never short. Lines advance by <see cref="LineSpacing"/> of the size.
/// </summary>
public static class TextMetrics
{
    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Text is drawn at a pixel height that spans the font's ascent to its descent (2384 of its 2048 units
    /// per em), so an em is this share of the size.</summary>
    public const float EmPerSize = 2048f / 2384f;

    // Advance widths in ems of the characters 32 to 126, read from the font files.
    static readonly float[] s_regular =
    [
        0.3179f, 0.4009f, 0.4600f, 0.8379f, 0.6362f, 0.9502f, 0.7798f, 0.2749f, 0.3901f, 0.3901f, 0.5000f, 0.8379f, 0.3179f, 0.3608f, 0.3179f, 0.3369f,
        0.6362f, 0.6362f, 0.6362f, 0.6362f, 0.6362f, 0.6362f, 0.6362f, 0.6362f, 0.6362f, 0.6362f, 0.3369f, 0.3369f, 0.8379f, 0.8379f, 0.8379f, 0.5308f,
        1.0000f, 0.6841f, 0.6860f, 0.6982f, 0.7700f, 0.6318f, 0.5752f, 0.7749f, 0.7520f, 0.2949f, 0.2949f, 0.6558f, 0.5571f, 0.8628f, 0.7480f, 0.7871f,
        0.6030f, 0.7871f, 0.6948f, 0.6348f, 0.6108f, 0.7319f, 0.6841f, 0.9888f, 0.6851f, 0.6108f, 0.6851f, 0.3901f, 0.3369f, 0.3901f, 0.8379f, 0.5000f,
        0.5000f, 0.6128f, 0.6348f, 0.5498f, 0.6348f, 0.6152f, 0.3521f, 0.6348f, 0.6338f, 0.2778f, 0.2778f, 0.5791f, 0.2778f, 0.9741f, 0.6338f, 0.6118f,
        0.6348f, 0.6348f, 0.4111f, 0.5210f, 0.3921f, 0.6338f, 0.5918f, 0.8179f, 0.5918f, 0.5918f, 0.5249f, 0.6362f, 0.3369f, 0.6362f, 0.8379f,
    ];

    static readonly float[] s_bold =
    [
        0.3481f, 0.4561f, 0.5210f, 0.8379f, 0.6958f, 1.0020f, 0.8721f, 0.3062f, 0.4570f, 0.4570f, 0.5229f, 0.8379f, 0.3799f, 0.4150f, 0.3799f, 0.3652f,
        0.6958f, 0.6958f, 0.6958f, 0.6958f, 0.6958f, 0.6958f, 0.6958f, 0.6958f, 0.6958f, 0.6958f, 0.3999f, 0.3999f, 0.8379f, 0.8379f, 0.8379f, 0.5801f,
        1.0000f, 0.7739f, 0.7622f, 0.7339f, 0.8301f, 0.6831f, 0.6831f, 0.8208f, 0.8369f, 0.3721f, 0.3721f, 0.7749f, 0.6372f, 0.9951f, 0.8369f, 0.8501f,
        0.7329f, 0.8501f, 0.7700f, 0.7202f, 0.6821f, 0.8120f, 0.7739f, 1.1030f, 0.7710f, 0.7241f, 0.7251f, 0.4570f, 0.3652f, 0.4570f, 0.8379f, 0.5000f,
        0.5000f, 0.6748f, 0.7158f, 0.5928f, 0.7158f, 0.6782f, 0.4351f, 0.7158f, 0.7119f, 0.3428f, 0.3428f, 0.6650f, 0.3428f, 1.0420f, 0.7119f, 0.6870f,
        0.7158f, 0.7158f, 0.4932f, 0.5952f, 0.4780f, 0.7119f, 0.6519f, 0.9238f, 0.6450f, 0.6519f, 0.5820f, 0.7119f, 0.3652f, 0.7119f, 0.8379f,
    ];

    /// <summary>Glyph advances of one face at one size: whole pixels (rounded down) up to 40 px, where glyphs are
    /// rasterized at the size drawn, and the exact share above it.</summary>
    public readonly struct Face(bool bold, float size) : IGlyphMetrics
    {
        public float Advance(int codepoint)
        {
            var table = bold ? s_bold : s_regular;
            var em = codepoint is >= 32 and <= 126 ? table[codepoint - 32] : codepoint == 0xB7 ? table['.' - 32] : 1.1f;
            var w = em * EmPerSize * size;
            return size <= 40f ? MathF.Floor(w) : w;
        }
    }

    /// <summary>The size text asked for at <paramref name="px"/> pixels is really drawn at: small sizes are rasterized
    /// at whole pixels and never below 6.</summary>
    public static float DrawnSize(float px) => px > 40f ? px : MathF.Max(6, MathF.Round(px));

    [ThreadStatic] static List<TextLine>? t_lines;

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/>, wrapped to <paramref name="maxWidth"/> (0: no wrap).</summary>
    public static (float Width, float Height, int Lines) Measure(string text, float size, bool bold, float maxWidth = 0)
    {
        var lines = t_lines ??= new List<TextLine>();
        TextLayout.Layout(text, maxWidth, maxWidth > 0, new Face(bold, size), lines);
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.Width);
        return (w, (lines.Count - 1) * size * LineSpacing + size, lines.Count);
    }

}
