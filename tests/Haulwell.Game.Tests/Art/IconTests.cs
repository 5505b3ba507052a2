/*
 * Inspects the pixels of every icon in the shared icon table, so a new entry is tested without any
 * change here. The checks cover size, smooth edges, clear corners, tintability, uniqueness and,
 * for the two stretchable backgrounds, the area between their borders.
 */
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Xunit;

namespace Haulwell.Game.Tests.Art;

public class IconTests
{
    public static TheoryData<string> Names => new(Icons.All.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Icons_are_drawn_with_anti_aliased_edges_on_a_clear_ground(string name)
    {
        var sprite = Icons.All[name];
        Assert.Equal(name, sprite.Name);
        var t = sprite.Texture!;
        Assert.Equal(Icons.Size, t.Width); Assert.Equal(Icons.Size, t.Height);
        Assert.False(t.Repeat);
        int opaque = 0, soft = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float a = t.GetPixel(x, y).A;
                // Pixels count as solid, partly covered or clear. Partly covered ones appear where
                // a smoothed edge crosses a pixel, so more than 40 are required, and solid ones
                // must fill over a twentieth of the image.
                if (a > 0.98f) opaque++;
                else if (a > 0.02f) soft++;
            }
        Assert.True(opaque > t.Width * t.Height / 20, $"{name}: barely anything drawn");
        Assert.True(soft > 40, $"{name}: edges are not smoothed ({soft} partial pixels)");
        // corners stay clear (the round-cornered backgrounds too)
        foreach (var (x, y) in new[] { (0, 0), (t.Width - 1, 0), (0, t.Height - 1), (t.Width - 1, t.Height - 1) })
            Assert.True(t.GetPixel(x, y).A < 0.05f, $"{name}: corner {x},{y} is painted");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Tintable_icons_are_grey_scale_and_coloured_ones_have_colour(string name)
    {
        var t = Icons.All[name].Texture!;
        float maxChroma = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                // Nearly transparent pixels are skipped, as their colour hardly shows.
                if (c.A < 0.1f) continue;
                // The spread between the strongest and weakest channel is 0 for any grey and 1 for
                // pure red. Tinting needs greys, so only icons listed as coloured may exceed 0.02,
                // and those must pass 0.3.
                maxChroma = MathF.Max(maxChroma, MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)));
            }
        if (Icons.Coloured.Contains(name)) Assert.True(maxChroma > 0.3f, $"{name} should carry its own colours");
        else Assert.True(maxChroma < 0.02f, $"{name} would not tint cleanly (chroma {maxChroma})");
    }

    [Fact]
    public void Every_icon_is_different()
    {
        var all = Icons.All.Values.ToList();
        // Starting j after i compares each pair once and never an icon with itself.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].Texture!.Pixels.SequenceEqual(all[j].Texture!.Pixels), $"{all[i].Name} and {all[j].Name} look the same");
    }

    [Fact]
    public void Engine_button_faces_differ_in_colour_off_red_on_green()
    {
        // Samples the middle column at 85 % of the height, away from the exact centre.
        static Color Centreish(Sprite s) => s.Texture!.GetPixel(Icons.Size / 2, (int)(Icons.Size * 0.85f));
        var off = Centreish(Icons.EngineOff); var on = Centreish(Icons.EngineOn);
        Assert.True(off.R > off.G, "the off face is red");
        Assert.True(on.G > on.R, "the on face is green");
    }

    [Theory]
    [InlineData(nameof(Icons.ButtonBackground), Icons.ButtonSliceBorder)]
    [InlineData(nameof(Icons.PanelBackground), Icons.PanelSliceBorder)]
    public void Backgrounds_stretch_cleanly_between_their_nine_slice_borders(string name, int border)
    {
        var t = Icons.All[name].Texture!;
        // inside the borders every row is flat across, and every column flat down the middle band, so stretching copies no detail
        for (int y = 0; y < t.Height; y++)
        {
            var first = t.GetPixel(border, y);
            for (int x = border; x < t.Width - border; x++) Assert.Equal(first, t.GetPixel(x, y));
        }
        // Down the columns only alpha is compared, so a background may shade from top to bottom,
        // but its outline may not change between the borders.
        for (int x = 0; x < t.Width; x++)
            for (int y = border; y < t.Height - border; y++)
            {
                var a = t.GetPixel(x, y).A; var b = t.GetPixel(x, border).A;
                Assert.True(MathF.Abs(a - b) < 0.01f, $"{name}: alpha changes down column {x}");
            }
        Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 0.85f);
    }
}
