using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Content.World;

namespace Haulwell.Desktop;

/// <summary>
/// <c>--make-arrows FILE [--level N]</c>: remakes the arrow lists of a levels file from the shipped road map (the
/// <see cref="ArrowPlanner"/>) and writes them back into the file, leaving everything else as written. A level whose
/// entries were changed by hand gets arrows that match them; its old list does not have to.
/// </summary>
public static class MakeArrows
{
    public static int Write(string path, int? only)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Say($"haulwell: --make-arrows: cannot read {path}: {e.Message}");
            return 1;
        }
        LevelData data;
        var remake = new HashSet<int>();
        try { data = LevelData.Load(WithStationsOnly(text, only, remake), Path.GetFileName(path)); }
        catch (Exception e) when (e is LevelDataException or JsonException)
        {
            Terminal.Say($"haulwell: --make-arrows: {e.Message}");
            return 1;
        }
        if (only is { } n && (n < 1 || n > data.Levels.Count))
        {
            Terminal.Say($"haulwell: --make-arrows: the file has levels 1 to {data.Levels.Count}, not {n}");
            return 2;
        }
        var planner = new ArrowPlanner(WorldLayout.Default);
        var lists = new Dictionary<int, IReadOnlyList<ArrowTarget>>();
        foreach (var level in data.Levels)
        {
            if (!remake.Contains(level.Number)) continue;
            if (only != null && level.Number != only) Terminal.Print($"level {level.Number}: its arrow list no longer matches its entries, so it is remade too");
            var arrows = planner.Plan(level);
            lists[level.Number] = arrows;
            Terminal.Print(string.Create(CultureInfo.InvariantCulture,
                $"level {level.Number}: {arrows.Count(a => a.Kind == ArrowTargetKind.Waypoint)} waypoints, {arrows.Count(a => a.Kind == ArrowTargetKind.Station)} stations"));
        }
        var rewritten = ArrowPlanner.Rewrite(text, lists);
        try { LevelData.Load(rewritten, Path.GetFileName(path)); }
        catch (LevelDataException e)
        {
            // Never write a file the game would refuse.
            Terminal.Say($"haulwell: --make-arrows: the remade file would not load, so {path} is left alone: {e.Message}");
            return 1;
        }
        File.WriteAllText(path, rewritten);
        Terminal.Print($"wrote {path}");
        return 0;
    }

    /// <summary>The file with the arrow lists to be remade cut down to one station target per entry that makes one, so
    /// that a list left stale by changed entries does not stop the file loading. Remade are <paramref name="only"/>
    /// (every level when null) and any level whose station targets no longer match its entries.</summary>
    static string WithStationsOnly(string text, int? only, HashSet<int> remake)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                   ?? throw new JsonException("the file is empty");
        if (root["levels"] is not JsonArray levels) return text;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not JsonObject level || level["entries"] is not JsonArray entries) continue;
            var arrow = new JsonArray();
            var stations = new List<int>();
            for (var k = 0; k < entries.Count; k++)
            {
                var entry = entries[k]?.GetValue<string>() ?? "";
                if (DescriptorEntry.TryParse(entry, out var code, out _, out _) && StationCodes.TryGet(code, out _))
                {
                    arrow.Add(new JsonObject { ["kind"] = "station", ["entry"] = k });
                    stations.Add(k);
                }
            }
            var listed = level["arrow"] is JsonArray old
                ? old.OfType<JsonObject>().Where(t => t["kind"]?.GetValue<string>() == "station").Select(t => t["entry"]?.GetValue<int>() ?? -1).ToList()
                : [];
            if (only != null && i + 1 != only && listed.SequenceEqual(stations)) continue;
            remake.Add(i + 1);
            level["arrow"] = arrow;
        }
        return root.ToJsonString();
    }
}
