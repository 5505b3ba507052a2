using Xunit;

namespace Haulwell.Engine.Tests.UI;

/// <summary>Canvases that keep a least size and a least scale, and text that draws smaller to fit its box.</summary>
public class FittingTests
{
    [Theory]
    // window, expected scale, expected reference size
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(3840, 2160, 3f, 1280, 720)]
    // Flat and narrow windows would leave less than 960 × 540 units: the canvas shrinks instead.
    [InlineData(480, 700, 0.5f, 960, 1400)]
    [InlineData(1600, 180, 1f / 3f, 4800, 540)]
    // The smallest window: the floor of a third wins, and the canvas is exactly its least size.
    [InlineData(320, 180, 1f / 3f, 960, 540)]
    public void A_canvas_keeps_its_least_size_and_never_draws_below_its_least_scale(int w, int h, float scale, float refW, float refH)
    {
        var c = new UiCanvas { MinReferenceWidth = 960, MinReferenceHeight = 540, MinScale = 1f / 3f };
        Assert.Equal(scale, c.ScaleFor(w, h), 4);
        var size = c.ReferenceSizeFor(w, h);
        Assert.Equal(refW, size.X, 1);
        Assert.Equal(refH, size.Y, 1);
        // Without limits the same window blends width and height as before.
        var plain = new UiCanvas();
        Assert.Equal(MathF.Sqrt(w / 1280f * (h / 720f)), plain.ScaleFor(w, h), 4);
    }

    [Fact]
    public void Text_that_does_not_fit_its_box_is_drawn_smaller_down_to_its_least_size()
    {
        var t = new UiText { Text = "Wrong way round: back the trailer in", FontSize = 24, Bold = true };
        var wide = new Rect(0, 0, 1000, 40);
        var narrow = new Rect(0, 0, 200, 40);
        // No least size: always the set size.
        Assert.Equal(24f, t.PixelSize(narrow, 1f));
        t.MinFontSize = 12;
        Assert.Equal(24f, t.PixelSize(wide, 1f));
        var px = t.PixelSize(narrow, 1f);
        Assert.InRange(px, 12f, 23.9f);
        var m = TextMetrics.Measure(t.Text, TextMetrics.DrawnSize(px), true, narrow.Width);
        Assert.True(m.Height <= narrow.Height && m.Width <= narrow.Width, $"{m} at {px} px does not fit {narrow}");
        // The next size up would not have fitted.
        var bigger = TextMetrics.Measure(t.Text, TextMetrics.DrawnSize(px + 1), true, narrow.Width);
        Assert.True(bigger.Height > narrow.Height);
        // A box that nothing fits gets the least size, scaled with the canvas.
        Assert.Equal(24f, t.PixelSize(new Rect(0, 0, 20, 10), 2f));
        // Changing the text is seen at once, the cached size notwithstanding.
        t.Text = "OK";
        Assert.Equal(24f, t.PixelSize(narrow, 1f));
    }

    [Theory]
    [InlineData("ENGINE OFF", 18f, true, 99f)]
    [InlineData("Wrong way round: back the trailer in", 22f, false, 328f)]
    [InlineData("10. Hitch the trailer waiting on its stand.", 7f, false, 93f)]
    public void Widths_are_the_fonts_own_at_whole_pixels(string text, float size, bool bold, float width)
    {
        // The widths the window's renderer gave for these (its rasterized DejaVu faces, under Xvfb).
        Assert.Equal(width, TextMetrics.Measure(text, size, bold).Width);
    }
}
