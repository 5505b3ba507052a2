using Haulwell.Game.Content.Data;
using Xunit;

namespace Haulwell.Desktop.Tests;

/// <summary><c>haulwell --make-arrows FILE</c> on a copy of the shipped levels file.</summary>
public class MakeArrowsTests
{
    static string Shipped()
    {
        using var s = typeof(LevelData).Assembly.GetManifestResourceStream(LevelData.ResourceName)!;
        using var r = new StreamReader(s);
        return r.ReadToEnd().Replace("\r\n", "\n");
    }

    static string Block(string text, int level)
    {
        var at = text.IndexOf($"\"label\": \"Level {level}\"", StringComparison.Ordinal);
        var next = text.IndexOf($"\"label\": \"Level {level + 1}\"", at, StringComparison.Ordinal);
        return next < 0 ? text[at..] : text[at..next];
    }

    [Fact]
    public void A_level_whose_entries_changed_gets_a_list_that_matches_them_and_the_rest_of_the_file_is_kept()
    {
        using var dir = new TempFolder();
        var file = dir["levels.json"];
        // Level 5 gains a refuelling stop; its old list no longer has a target for every station.
        var shipped = Shipped();
        var changed = shipped.Replace("\"entries\": [\"C#1\", \"D#2\", \"PT#2\"]", "\"entries\": [\"C#1\", \"F#1\", \"D#2\", \"PT#2\"]");
        Assert.NotEqual(shipped, changed);
        File.WriteAllText(file, changed);
        Assert.Throws<LevelDataException>(() => LevelData.Load(changed, "levels.json"));

        var r = GameProcess.Run("--make-arrows", file, "--level", "5");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Contains("level 5:", r.StdOut);
        var written = File.ReadAllText(file);
        var data = LevelData.Load(written, "levels.json");
        var level = data.Levels[4];
        Assert.Equal(4, level.Objectives.Count);
        Assert.Equal([0, 1, 2, 3], level.Arrow.Where(a => a.Kind == ArrowTargetKind.Station).Select(a => a.EntryIndex!.Value));
        // The new leg to the pump has its waypoints, ending on the pump lane's line.
        var pump = level.Objectives[1].Place.Position;
        var before = level.Arrow.TakeWhile(a => a.EntryIndex != 1).Last();
        Assert.Equal(ArrowTargetKind.Waypoint, before.Kind);
        Assert.InRange(Math.Abs(before.Position.Z - pump.Z) + Math.Abs(before.Position.X - pump.X), 5f, 35f);
        // Every other level is left exactly as written, and so is everything above the levels.
        for (var n = 1; n <= LevelData.LevelCount; n++)
            if (n != 5) Assert.Equal(Block(changed, n), Block(written, n));
        Assert.Equal(changed[..changed.IndexOf("\"levels\"", StringComparison.Ordinal)], written[..written.IndexOf("\"levels\"", StringComparison.Ordinal)]);

        // Made again from what it wrote, the file comes out the same.
        Assert.Equal(0, GameProcess.Run("--make-arrows", file, "--level", "5").ExitCode);
        Assert.Equal(written, File.ReadAllText(file));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public void A_file_it_cannot_use_is_reported_and_left_alone(string what)
    {
        using var dir = new TempFolder();
        var file = dir["levels.json"];
        if (what == "broken") File.WriteAllText(file, "{ \"levels\": [ ");
        var r = GameProcess.Run("--make-arrows", file);
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--make-arrows", r.StdErr);
        if (what == "broken") Assert.Equal("{ \"levels\": [ ", File.ReadAllText(file));
        else Assert.False(File.Exists(file));
    }
}
