using System.Globalization;

namespace Haulwell.Desktop.Platform;

/// <summary>Screenshot files named by date and time; a name already taken gets a number, so none is overwritten.</summary>
public static class ScreenshotFiles
{
    public static string Write(string folder, DateTime when, ReadOnlySpan<byte> png)
    {
        Directory.CreateDirectory(folder);
        var stem = "haulwell-" + when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        for (var n = 1; n < 1000; n++)
        {
            var path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            if (File.Exists(path)) continue;
            try
            {
                // CreateNew fails rather than replace a file that appeared in the meantime.
                using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                f.Write(png);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
        throw new IOException($"no free screenshot name for {stem} in {folder}");
    }
}
