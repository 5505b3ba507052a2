/*
 * Checks desktop helpers by calling them directly with plain values: key and trigger mapping, font
 * raster sizes, WAV encoding and the naming of screenshot files. The test classes are independent
 * and share no state. The font tests sweep ranges of sizes to hold general rules, while the WAV
 * and screenshot tests compare exact bytes and names.
 */
using System.Buffers.Binary;
using Haulwell.Desktop.Platform;
using Haulwell.Desktop.Ui;
using Haulwell.Engine;
using Raylib_cs;
using Xunit;

namespace Haulwell.Desktop.Tests;

public class InputMapTests
{
    [Fact]
    public void Every_engine_key_reads_its_own_keyboard_key()
    {
        // Collects the keys already handed out; Add returns false on a repeat, which exposes two
        // engine keys mapped to one keyboard key.
        var seen = new HashSet<KeyboardKey>();
        // The walk relies on the Key values being consecutive, with None before the first real key
        // and Count after the last.
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var rk = DesktopInput.RaylibKey(k);
            Assert.True(rk != KeyboardKey.Null, $"{k} is not read from the keyboard");
            Assert.True(seen.Add(rk), $"{k} shares {rk} with another key");
        }
        // Two swapped keys would still be unique, so a letter, a digit, a function key and a
        // modifier are also checked by name.
        Assert.Equal(KeyboardKey.A, DesktopInput.RaylibKey(Key.A));
        Assert.Equal(KeyboardKey.Nine, DesktopInput.RaylibKey(Key.Digit9));
        Assert.Equal(KeyboardKey.F12, DesktopInput.RaylibKey(Key.F12));
        Assert.Equal(KeyboardKey.RightAlt, DesktopInput.RaylibKey(Key.RightAlt));
    }

    /// <summary>
    /// The raw axis runs from -1 to 1 and the rows fit (raw + 1) / 2, so a half-pulled trigger at
    /// raw 0 reads 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Triggers_run_from_released_0_to_pulled_1(float raw, float expected) =>
        Assert.Equal(expected, DesktopInput.Trigger(raw), 3);
}

public class FontSizeTests
{
    [Fact]
    public void Text_is_rastered_at_its_size_or_a_little_above()
    {
        // Up to and including 40 px the raster is the nearest whole size. Halves follow
        // MathF.Round and go to the even number: 6.5 gives 6, 7.5 gives 8.
        for (var px = 6f; px <= 40f; px += 0.25f)
            Assert.Equal((int)MathF.Round(px), FontCache.RasterSize(px));
        var last = 0;
        for (var px = 40.01f; px < 400f; px += 0.37f)
        {
            var r = FontCache.RasterSize(px);
            // Never smaller than asked, and at most 6% plus one pixel larger: 100 px may raster at
            // 100 to 107.
            Assert.True(r >= px && r <= px * 1.06f + 1, $"{px} px rasters at {r}");
            // A larger text must not get a smaller raster than the one before it.
            Assert.True(r >= last);
            last = r;
        }
    }

    /// <summary>
    /// About 2600 sizes must share 20 to 40 rasters. Growing from 40 to 300 in steps of 6% takes
    /// about 35, which fits.
    /// </summary>
    [Fact]
    public void A_few_dozen_rasters_cover_720p_to_4k()
    {
        var sizes = new HashSet<int>();
        for (var px = 40f; px < 300f; px += 0.1f) sizes.Add(FontCache.RasterSize(px));
        Assert.InRange(sizes.Count, 20, 40);
    }
}

public class WavTests
{
    [Fact]
    public void A_clip_becomes_a_well_formed_mono_16_bit_wav()
    {
        var clip = new AudioClip("beep", 22050, [1, -2, short.MaxValue, short.MinValue, 0]);
        // WriteWav fills a buffer the caller has sized: a 44-byte header plus two bytes per
        // sample, here 54 bytes for five samples.
        var bytes = new byte[44 + clip.Samples.Length * 2];
        AudioMixer.WriteWav(bytes, clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself, so it is 46
        // here.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: 22050 samples of one channel at two bytes each make 44100.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        // The samples include both 16-bit extremes, so scaling or clipping on the way would show.
        for (var i = 0; i < clip.Samples.Length; i++)
            Assert.Equal(clip.Samples[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)));
    }
}

public class ScreenshotFileTests
{
    [Fact]
    public void Shots_are_named_by_date_and_time_and_never_replace_a_file()
    {
        using var tmp = new TempFolder();
        // The test doesn't create this subfolder, so Write has to.
        var folder = Path.Combine(tmp.Path, "screenshots");
        var when = new DateTime(2026, 3, 4, 5, 6, 7);
        var first = Haulwell.Desktop.Platform.ScreenshotFiles.Write(folder, when, [1, 2, 3]);
        // The same second as the first shot, which forces the name clash that the -2 suffix
        // resolves.
        var second = Haulwell.Desktop.Platform.ScreenshotFiles.Write(folder, when, [4, 5]);
        Assert.Equal("haulwell-2026-03-04_05-06-07.png", Path.GetFileName(first));
        Assert.Equal("haulwell-2026-03-04_05-06-07-2.png", Path.GetFileName(second));
        // Read after both writes, so this also shows that the second shot left the first intact.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(first));
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(second));
    }
}
