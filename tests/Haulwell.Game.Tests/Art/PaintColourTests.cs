/*
 * Checks the paint colour table for its numbering, its names and the distance between its shades,
 * then looks colours up by number inside and outside the range.
 */
using Haulwell.Game.Content.Art;
using Xunit;

namespace Haulwell.Game.Tests.Art;

public class PaintColourTests
{
    [Fact]
    public void Eight_numbered_colours_each_with_its_own_name_and_shade()
    {
        Assert.Equal(8, PaintColours.All.Count);
        Assert.Equal(Enumerable.Range(1, 8), PaintColours.All.Select(p => p.Number));
        Assert.Equal(8, PaintColours.All.Select(p => p.Name).Distinct().Count());
        var cols = PaintColours.All.Select(p => p.Color).ToList();
        for (int i = 0; i < cols.Count; i++)
            for (int j = i + 1; j < cols.Count; j++)
            {
                // Sums the red, green and blue gaps, so two greys 0.1 apart in each channel score
                // 0.3 and pass. Starting j at i + 1 compares each pair once.
                float d = MathF.Abs(cols[i].R - cols[j].R) + MathF.Abs(cols[i].G - cols[j].G) + MathF.Abs(cols[i].B - cols[j].B);
                Assert.True(d > 0.25f, $"{PaintColours.All[i].Name} and {PaintColours.All[j].Name} are hard to tell apart");
            }
        for (int n = 1; n <= 8; n++) Assert.Equal(n, PaintColours.Get(n).Number);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void Colour_numbers_outside_one_to_eight_are_refused(int n)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PaintColours.Get(n));
    }
}
