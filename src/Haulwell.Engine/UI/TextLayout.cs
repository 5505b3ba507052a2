using System.Text;

namespace Haulwell.Engine;

/// <summary>Advance widths of a font at one size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>One laid-out line: a range of the text (UTF-16 indices) and its width without trailing spaces.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Breaks text into lines: at newlines, and when wrapping at the last space that fits (or mid-word when none does).</summary>
public static class TextLayout
{
    public static void Layout<TMetrics>(string text, float maxWidth, bool wrap, in TMetrics metrics, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        lines.Clear();
        var limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        var lineStart = 0;
        float width = 0, inkWidth = 0;      // width so far, and up to the last non-space
        var breakAt = -1;                   // index of the last space on this line
        float inkBeforeBreak = 0, widthAfterBreak = 0;

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, inkWidth));
                i++;
                lineStart = i; width = inkWidth = 0; breakAt = -1;
                continue;
            }
            if (text[i] == '\r') { i++; continue; }
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var units);
            var cp = rune.Value;
            var adv = metrics.Advance(cp);
            var isSpace = cp == ' ' || cp == '\t';

            if (!isSpace && width + adv > limit && i > lineStart)
            {
                if (breakAt >= lineStart)
                {
                    // Wrap at the last space; the word so far moves down.
                    lines.Add(new TextLine(lineStart, breakAt - lineStart, inkBeforeBreak));
                    lineStart = breakAt + 1;
                    width -= widthAfterBreak;
                    inkWidth = MathF.Max(0, inkWidth - widthAfterBreak);
                    breakAt = -1;
                }
                if (width + adv > limit && i > lineStart)
                {
                    // A word wider than the box breaks where it must.
                    lines.Add(new TextLine(lineStart, i - lineStart, inkWidth));
                    lineStart = i; width = inkWidth = 0;
                }
            }

            if (isSpace)
            {
                breakAt = i;
                inkBeforeBreak = inkWidth;
                width += adv;
                widthAfterBreak = width;
            }
            else
            {
                width += adv;
                inkWidth = width;
            }
            i += units;
        }
        lines.Add(new TextLine(lineStart, text.Length - lineStart, inkWidth));
    }
}
