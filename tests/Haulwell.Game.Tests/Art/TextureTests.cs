/*
 * Checks the generated textures and the environment looks by reading pixels back as vectors. The
 * s_tiled table names the repeating textures and feeds the seam test; Any adds the remaining ones
 * for the size and caching test. Px, ColumnDiff, RowDiff, Mean and Sample turn pixels into colour
 * distances and averages, which the tests hold against tolerances instead of exact values. The
 * look tests rely on indices 0 to 2 meaning the same look in Textures and in EnvironmentLook.All.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Xunit;

namespace Haulwell.Game.Tests.Art;

public class TextureTests
{
    /// <summary>
    /// Holds functions, so a texture is fetched when a test asks for it and the keys alone can feed
    /// the theories. The names matter: the trailing digit is the look index from which the look
    /// comparison builds its keys, and IsGrid recognises the block and concrete names.
    /// </summary>
    static readonly Dictionary<string, Func<Texture2D>> s_tiled = new()
    {
        ["clif0"] = () => Textures.Clif(0), ["clif1"] = () => Textures.Clif(1), ["clif2"] = () => Textures.Clif(2),
        ["ground0"] = () => Textures.Ground(0), ["ground1"] = () => Textures.Ground(1), ["ground2"] = () => Textures.Ground(2),
        ["road0"] = () => Textures.Road(0), ["road1"] = () => Textures.Road(1), ["road2"] = () => Textures.Road(2),
        ["block0"] = () => Textures.Block(0), ["block1"] = () => Textures.Block(1), ["block2"] = () => Textures.Block(2),
        ["tree0"] = () => Textures.Tree1(0), ["tree1"] = () => Textures.Tree1(1), ["tree2"] = () => Textures.Tree1(2),
        ["concrete"] = () => Textures.Concrete, ["corrugated"] = () => Textures.CorrugatedMetal,
    };

    public static TheoryData<string> Tiled => new(s_tiled.Keys);

    /// <summary>
    /// Alpha is the fourth component, so the distances and means built on this count transparency
    /// as well as colour.
    /// </summary>
    static Vector4 Px(Texture2D t, int x, int y) => t.GetPixel(x, y).ToVector4();

    /// <summary>Mean colour difference between two columns (or rows) of pixels.</summary>
    static float ColumnDiff(Texture2D t, int a, int b) =>
        Enumerable.Range(0, t.Height).Average(y => (Px(t, a, y) - Px(t, b, y)).Length());
    static float RowDiff(Texture2D t, int a, int b) =>
        Enumerable.Range(0, t.Width).Average(x => (Px(t, x, a) - Px(t, x, b)).Length());

    [Theory]
    [MemberData(nameof(Tiled))]
    public void Tiled_textures_wrap_without_a_seam(string name)
    {
        // A repeating texture puts its last column beside its first, so that pair is measured like
        // any two neighbours.
        var t = s_tiled[name]();
        Assert.True(t.Repeat);
        // across the wrap, neighbouring texels differ no more than neighbours inside the texture do
        // across the wrap, neighbouring texels differ no more than neighbours inside the texture do; patterns laid out
        // on a grid (window bays, slabs) may jump at the wrap exactly as much as at their own grid lines
        var insideX = Enumerable.Range(1, t.Width - 2).Select(x => ColumnDiff(t, x, x + 1)).ToList();
        float acrossX = ColumnDiff(t, t.Width - 1, 0);
        // && binds tighter than ||, so the looser limit, the largest inside step, is open to grid
        // patterns alone. Others must stay near the average: with a mean inside step of 0.02 the
        // seam may reach 0.042.
        Assert.True(acrossX <= insideX.Average() * 1.6f + 0.01f || acrossX <= insideX.Max() + 1e-4f && IsGrid(name),
            $"{name}: left/right seam {acrossX:0.000} vs {insideX.Average():0.000} inside");
        var insideY = Enumerable.Range(1, t.Height - 2).Select(y => RowDiff(t, y, y + 1)).ToList();
        float acrossY = RowDiff(t, t.Height - 1, 0);
        Assert.True(acrossY <= insideY.Average() * 1.6f + 0.01f || acrossY <= insideY.Max() + 1e-4f && IsGrid(name),
            $"{name}: top/bottom seam {acrossY:0.000} vs {insideY.Average():0.000} inside");
    }

    static bool IsGrid(string name) => name.StartsWith("block") || name == "concrete";

    /// <summary>
    /// Each name added here beyond the tiled ones needs its own case in Any; without one the lookup
    /// falls through to s_tiled and throws.
    /// </summary>
    public static TheoryData<string> AllTextures => new(s_tiled.Keys.Concat(["sky0", "sky1", "sky2", "livery0", "livery1", "livery2", "livery3", "parkingLine", "white"]));

    static Texture2D Any(string name) => name switch
    {
        "sky0" => Textures.Sky(0), "sky1" => Textures.Sky(1), "sky2" => Textures.Sky(2),
        "livery0" => Textures.TrailerLivery(0), "livery1" => Textures.TrailerLivery(1), "livery2" => Textures.TrailerLivery(2), "livery3" => Textures.TrailerLivery(3),
        "parkingLine" => Textures.ParkingLine, "white" => Textures.White,
        _ => s_tiled[name](),
    };

    [Theory]
    [MemberData(nameof(AllTextures))]
    public void Textures_are_small_powers_of_two_and_built_once(string name)
    {
        var t = Any(name);
        Assert.InRange(t.Width, 64, 256); Assert.InRange(t.Height, 64, 256);
        // A power of two has a single bit set, so masking it with itself minus one leaves zero:
        // 128 & 127 is 0, while 96 & 95 is 64.
        Assert.Equal(0, t.Width & (t.Width - 1)); Assert.Equal(0, t.Height & (t.Height - 1));
        Assert.Equal(t.Width * t.Height, t.Pixels.Length);
        // Asks a second time and expects the same instance, so a getter that builds a new texture
        // on each call fails.
        Assert.Same(t, Any(name));
        Assert.True(t.Version > 0, "pixels were applied");
    }

    static Vector4 Mean(Texture2D t)
    {
        var s = Vector4.Zero;
        for (int y = 0; y < t.Height; y++) for (int x = 0; x < t.Width; x++) s += Px(t, x, y);
        return s / (t.Width * t.Height);
    }

    [Theory]
    [InlineData("clif")]
    [InlineData("ground")]
    [InlineData("road")]
    [InlineData("block")]
    [InlineData("tree")]
    public void Each_environment_look_has_its_own_version_of_a_texture(string kind)
    {
        // Builds the keys from kind and index, so "road" reads road0, road1 and road2 from
        // s_tiled.
        var looks = Enumerable.Range(0, 3).Select(i => s_tiled[$"{kind}{i}"]()).ToList();
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True((Mean(looks[i]) - Mean(looks[j])).Length() > 0.015f, $"{kind}: looks {i} and {j} are too alike");
        // overcast is the dullest
        Assert.True(Saturation(Mean(looks[2])) < Saturation(Mean(looks[0])), $"{kind}: overcast is more colourful than sunny");
    }

    /// <summary>
    /// Spread between the strongest and weakest colour channel: a grey gives 0, and (0.8, 0.5, 0.4)
    /// gives 0.4. Alpha is left out.
    /// </summary>
    static float Saturation(Vector4 c) => MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z));

    [Fact]
    public void For_look_returns_the_five_textures_in_material_order()
    {
        for (int e = 0; e < EnvironmentLook.Count; e++)
        {
            var set = Textures.ForLook(e);
            // Compares instances, not pixels, so the set must hand out the very textures the
            // single getters return. Two swapped materials would fail here.
            Assert.Same(Textures.Clif(e), set.Clif); Assert.Same(Textures.Ground(e), set.Ground); Assert.Same(Textures.Road(e), set.Road);
            Assert.Same(Textures.Block(e), set.Block); Assert.Same(Textures.Tree1(e), set.Tree1);
            Assert.Same(Textures.ClifTextures[e], set.Clif);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Textures.ForLook(3));
    }

    [Fact]
    public void Environment_looks_describe_sky_sun_and_fog()
    {
        Assert.Equal(3, EnvironmentLook.All.Count);
        for (int i = 0; i < 3; i++)
        {
            var l = EnvironmentLook.All[i];
            Assert.Equal(i, l.Index);
            // The direction has to be a unit vector, which also lets its Y be read as the sine of
            // the sun's height in the checks that follow.
            AssertNear(1, l.SunDirection.Length(), 1e-4f);
            Assert.True(l.SunDirection.Y > 0.1f, "the sun is above the horizon");
            Assert.InRange(l.FogDensity, 0.0005f, 0.02f);
            Assert.NotEqual(l.SkyTop, l.SkyHorizon);
        }
        Assert.True(EnvironmentLook.GoldenEvening.SunDirection.Y < EnvironmentLook.SunnyDay.SunDirection.Y, "the evening sun is low");
        Assert.True(EnvironmentLook.GoldenEvening.SunColor.R > EnvironmentLook.GoldenEvening.SunColor.B, "the evening sun is warm");
        Assert.True(EnvironmentLook.Overcast.FogDensity > EnvironmentLook.SunnyDay.FogDensity);
    }

    static void AssertNear(float e, float a, float tol) => Assert.True(MathF.Abs(e - a) <= tol, $"expected {e}, got {a}");

    [Fact]
    public void Sky_texture_runs_from_the_zenith_to_below_the_horizon()
    {
        for (int e = 0; e < 3; e++)
        {
            var t = Textures.Sky(e); var l = EnvironmentLook.All[e];
            // Rows span 105 degrees downwards from the zenith, which puts the horizon at 90/105 of
            // the height: row 110 of 128, after rounding 109.7.
            int horizonRow = (int)MathF.Round(90f / 105f * t.Height);
            // Averages the whole row so that local variation along the horizon does not decide the
            // result.
            var row = Enumerable.Range(0, t.Width).Select(x => Px(t, x, horizonRow)).Aggregate((a, b) => a + b) / t.Width;
            Assert.True((row - l.SkyHorizon.ToVector4()).Length() < 0.12f, $"look {e}: horizon colour");
            Assert.True((Px(t, 0, 0) - l.SkyTop.ToVector4()).Length() < 0.1f, $"look {e}: zenith colour");
            // wraps round horizontally
            Assert.True(ColumnDiff(t, t.Width - 1, 0) <= Enumerable.Range(1, t.Width - 2).Average(x => ColumnDiff(t, x, x + 1)) * 1.6f + 0.01f);
        }
    }

    [Fact]
    public void Liveries_carry_the_lettering_in_their_side_area_and_stay_plain_elsewhere()
    {
        var means = new List<Vector4>();
        for (int i = 0; i < Textures.LiveryCount; i++)
        {
            var t = Textures.TrailerLivery(i);
            Assert.False(t.Repeat);
            var side = Textures.LiverySideRect; var plain = Textures.LiveryPlainRect;
            Assert.True(side.V1 <= plain.V0, "side art and plain panel do not overlap");
            // plain panel: one colour give or take the panel lines
            var plainPx = Sample(t, plain).ToList();
            // The plain panel's mean is the livery's base colour, used both for the evenness check
            // and as the background that letters must stand out from.
            var ppMean = plainPx.Aggregate((a, b) => a + b) / plainPx.Count;
            Assert.All(plainPx, p => Assert.True((p - ppMean).Length() < 0.15f));
            // side art: the word band holds strongly contrasting letter pixels
            int letterish = 0;
            // The band is 141 by 21 pixels, 2961 in all, so the accepted count is roughly 20 to 81
            // per cent of it: too few means missing lettering, too many a band that is mostly not
            // background.
            for (int y = 20; y < 41; y++) for (int x = 40; x < 181; x++) if ((Px(t, x, y) - ppMean).Length() > 0.3f) letterish++;
            Assert.InRange(letterish, 600, 2400);
            means.Add(Sample(t, side).Aggregate((a, b) => a + b) / Sample(t, side).Count());
        }
        // Compares the side averages exactly, so this catches liveries with identical means, not
        // ones that merely look alike.
        Assert.Equal(means.Count, means.Distinct().Count());
    }

    /// <summary>
    /// Yields the pixels of a rectangle given in 0 to 1 texture coordinates. Rounding the start up
    /// and the end down skips partly covered edge pixels: 0.3 to 0.6 of 64 rows gives rows 20 to
    /// 37.
    /// </summary>
    static IEnumerable<Vector4> Sample(Texture2D t, UvRect r)
    {
        for (int y = (int)MathF.Ceiling(r.V0 * t.Height); y < (int)(r.V1 * t.Height); y++)
            for (int x = (int)MathF.Ceiling(r.U0 * t.Width); x < (int)(r.U1 * t.Width); x++)
                yield return Px(t, x, y);
    }

    [Fact]
    public void Parking_line_is_white_on_transparent_with_soft_edges()
    {
        var t = Textures.ParkingLine;
        for (int y = 0; y < t.Height; y++)
        {
            Assert.True(t.GetPixel(0, y).A < 0.05f && t.GetPixel(t.Width - 1, y).A < 0.05f, "clear at the sides");
            Assert.True(t.GetPixel(t.Width / 2, y).A > 0.3f, "paint along the middle");
        }
        // At least one pixel across row 10 must be partly transparent; a hard-edged stripe would
        // jump straight from clear to paint.
        Assert.Contains(Enumerable.Range(0, t.Width).Select(x => t.GetPixel(x, 10).A), a => a is > 0.05f and < 0.6f);
        // Nearly transparent pixels are exempt, since their colour does not show.
        Assert.All(Enumerable.Range(0, t.Width), x => Assert.True(t.GetPixel(x, 5).R > 0.9f || t.GetPixel(x, 5).A < 0.01f));
    }
}
