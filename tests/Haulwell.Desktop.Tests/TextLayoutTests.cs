/*
 * Checks how text is broken into lines and measured. Lines lays out one string with fixed-width
 * glyphs and flattens the result to "slice@width" pieces joined by "|", so a theory row states
 * breaks and widths in one string. The emoji test calls the layout directly, since it needs just
 * the width.
 */
using Haulwell.Desktop.Ui;
using Haulwell.Engine;
using Xunit;

namespace Haulwell.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every character 10 px wide, so widths are easy to reason about.</summary>
    readonly struct Mono : IGlyphMetrics { public float Advance(int codepoint) => 10; }

    static string Lines(string text, float width, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, width, wrap, new Mono(), lines);
        // The slice is cut from the source text, so a carriage return before a newline may still
        // be in it; trimming it lets "a\r\nb" read "a@10|b@10", where the width proves the return
        // adds nothing.
        return string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd('\r') + "@" + l.Width));
    }

    [Theory]
    [InlineData("hello world", 200, "hello world@110")]
    [InlineData("hello world", 110, "hello world@110")]
    [InlineData("hello world", 109, "hello@50|world@50")]
    [InlineData("one two three four", 95, "one two@70|three@50|four@40")]
    [InlineData("a  b", 25, "a @10|b@10")]
    [InlineData("abcdefghij", 35, "abc@30|def@30|ghi@30|j@10")]
    [InlineData("go abcdefghij", 45, "go@20|abcd@40|efgh@40|ij@20")]
    [InlineData("line one\nline two", 500, "line one@80|line two@80")]
    [InlineData("a\r\nb", 500, "a@10|b@10")]
    [InlineData("trailing   ", 500, "trailing   @80")]
    [InlineData("", 100, "@0")]
    [InlineData("end\n", 100, "end@30|@0")]
    [InlineData("x", 5, "x@10")]
    public void Wrapping(string text, float width, string expected) => Assert.Equal(expected, Lines(text, width));

    [Theory]
    [InlineData("hello world", 30, "hello world@110")]
    [InlineData("a\nb c", 5, "a@10|b c@30")]
    public void Without_wrapping_only_newlines_break(string text, float width, string expected) =>
        Assert.Equal(expected, Lines(text, width, wrap: false));

    [Fact]
    public void Characters_outside_the_basic_plane_count_once()
    {
        var lines = new List<TextLine>();
        // The emoji takes two chars in a C# string but is one code point: three advances give 30,
        // where counting chars would give 40.
        TextLayout.Layout("a😀b", 500, true, new Mono(), lines);
        Assert.Equal(30, Assert.Single(lines).Width);
    }
}
