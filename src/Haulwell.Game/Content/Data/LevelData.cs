/*
 * Turns the levels JSON into read-only records, stopping at the first rule that is broken.
 * LoadEmbedded reads the text from an assembly resource and hands it to Load, which parses it and
 * lets a private Reader walk the tree. Place groups are read before levels because descriptor
 * entries resolve to places inside them, and the two counts are checked before a level is paired
 * with its start place. Within a level, entries become objectives first, and the arrow's station
 * targets are then matched against those. Failures surface as LevelDataException, carrying the
 * position in the file as exactly as it is known.
 */
using System.Numerics;
using System.Text.Json;

namespace Haulwell.Game.Content.Data;

/// <summary>The levels file: place groups, one start place per level, and each level's descriptor and arrow targets.
/// Loading validates everything the level set-up and the arrow rely on and throws <see cref="LevelDataException"/>
/// at the first problem. Entries with a code outside the code table are legal: the game skips them.</summary>
public sealed class LevelData
{
    /// <summary>
    /// Read demands exactly this many levels and as many start places, and WhichLevels builds its
    /// expected labels from it, so changing it means changing the JSON in the same step.
    /// </summary>
    public const int LevelCount = 19;
    public const string FileName = "levels.json";
    /// <summary>Bounds of a waypoint trigger's width across the way (a road's width up to a forecourt's front).</summary>
    public const float MinWaypointWidth = 4f, MaxWaypointWidth = 160f;
    /// <summary>
    /// Must equal the manifest name the file is embedded under, including case, or LoadEmbedded
    /// finds no stream.
    /// </summary>
    public const string ResourceName = "Haulwell.Content." + FileName;

    /// <summary>
    /// Private, so an instance can only come from Load, after the checks have passed. The lists are
    /// stored as given, not copied; Reader builds them for this one object and does not touch them
    /// afterwards.
    /// </summary>
    private LevelData(string fileName, IReadOnlyList<PlaceGroup> groups, IReadOnlyList<LevelPlace> starts, IReadOnlyList<LevelDescriptor> levels)
    {
        SourceName = fileName;
        PlaceGroups = groups;
        StartPlaces = starts;
        Levels = levels;
    }

    public string SourceName { get; }

    /// <summary>Group N of a descriptor entry is PlaceGroups[N − 1].</summary>
    public IReadOnlyList<PlaceGroup> PlaceGroups { get; }

    /// <summary>Start place of level N is StartPlaces[N − 1].</summary>
    public IReadOnlyList<LevelPlace> StartPlaces { get; }

    /// <summary>Level N is Levels[N − 1].</summary>
    public IReadOnlyList<LevelDescriptor> Levels { get; }

    /// <summary>The levels file shipped inside the game.</summary>
    public static LevelData LoadEmbedded()
    {
        // GetManifestResourceStream returns null for an unknown name instead of throwing, so the
        // null is turned into the same exception type a broken file gives.
        using var stream = typeof(LevelData).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new LevelDataException(FileName, null, $"is missing from the game (no resource \"{ResourceName}\")");
        // StreamReader decodes UTF-8 by default and drops a leading byte order mark, which the
        // JSON parser would otherwise reject in a string.
        using var reader = new StreamReader(stream);
        return Load(reader.ReadToEnd(), FileName);
    }

    /// <summary>
    /// The fileName is used only as the prefix of error messages and as SourceName; nothing is
    /// opened here. Null arguments throw ArgumentNullException, while bad content throws
    /// LevelDataException.
    /// </summary>
    public static LevelData Load(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated for hand editing. A repeated property is
            // refused, because otherwise one of two "entries" arrays in a level would silently
            // win; it arrives as a JsonException and is rewrapped below.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                AllowDuplicateProperties = false,
            });
        }
        catch (JsonException e)
        {
            throw new LevelDataException(fileName, null, $"is not valid JSON ({e.Message})");
        }
        // The document is disposed on return, so the result must not keep any JsonElement. Reader
        // copies out strings and floats only.
        using (doc) return new Reader(fileName).Read(doc.RootElement);
    }

    private sealed class Reader(string file)
    {
        public LevelData Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail(null, "must hold one JSON object with \"placeGroups\", \"startPlaces\" and \"levels\"");

            var groupArray = Array(root, "placeGroups", null);
            var groups = new List<PlaceGroup>();
            var g = 0;
            foreach (var item in groupArray.EnumerateArray())
            {
                // Counted from 1 to match the group numbers in descriptor entries, whereas places
                // inside a group are counted from 0 in messages: the first place of the second
                // group is "place group 2, place 0".
                g++;
                var where = $"place group {g}";
                Object(item, where);
                // Only an absent name falls back to "Group 2" and the like; a name that is present
                // but null or a number fails, and an empty text is kept.
                var name = OptionalString(item, "name", where) ?? $"Group {g}";
                var places = new List<LevelPlace>();
                var p = 0;
                foreach (var place in Array(item, "places", where).EnumerateArray())
                    places.Add(Place(place, $"{where}, place {p++}"));
                groups.Add(new PlaceGroup(g, name, places));
            }

            var starts = new List<LevelPlace>();
            var s = 0;
            foreach (var item in Array(root, "startPlaces", null).EnumerateArray())
                starts.Add(Place(item, $"start place {++s}"));

            var levelArray = Array(root, "levels", null);
            var levelCount = levelArray.GetArrayLength();
            // Checked before any level is read, so a dropped level is reported by its label and
            // not as a label mismatch on every position after it.
            if (levelCount != LevelCount)
                throw Fail(null, $"has {levelCount} levels; the game has {LevelCount}{WhichLevels(levelArray)}");
            // Makes starts[n - 1] below valid for every n.
            if (starts.Count != levelCount)
                throw Fail(null, $"has {starts.Count} start places for {levelCount} levels; each level needs exactly one");

            var levels = new List<LevelDescriptor>();
            var n = 0;
            foreach (var item in levelArray.EnumerateArray())
            {
                n++;
                levels.Add(Level(item, n, groups, starts[n - 1]));
            }
            return new LevelData(file, groups, starts, levels);
        }

        /// <summary>Which levels are missing, repeated or unknown, by their labels, so a wrong count can be mended.</summary>
        private static string WhichLevels(JsonElement levels)
        {
            // Works on raw elements that have not been validated, so the object check must come
            // before TryGetProperty, which throws on other kinds. Anything without a text label
            // becomes null and is counted as unlabelled. With 18 levels and the seventh left out,
            // the result is: ; missing: "Level 7".
            var labels = levels.EnumerateArray()
                .Select(l => l.ValueKind == JsonValueKind.Object && l.TryGetProperty("label", out var x) && x.ValueKind == JsonValueKind.String ? x.GetString() : null)
                .ToList();
            var expected = Enumerable.Range(1, LevelCount).Select(i => $"Level {i}").ToList();
            static string List(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
            var parts = new List<string>();
            var missing = expected.Where(e => !labels.Contains(e)).ToList();
            if (missing.Count > 0) parts.Add($"missing: {List(missing)}");
            var twice = labels.OfType<string>().GroupBy(l => l).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            if (twice.Count > 0) parts.Add($"more than once: {List(twice)}");
            var unknown = labels.OfType<string>().Where(l => !expected.Contains(l)).Distinct().ToList();
            if (unknown.Count > 0) parts.Add($"not a level of the game: {List(unknown)}");
            var unlabelled = labels.Count(l => l is null);
            if (unlabelled > 0) parts.Add($"{unlabelled} without a \"label\"");
            return parts.Count == 0 ? "" : "; " + string.Join("; ", parts);
        }

        /// <summary>
        /// Builds level n in three passes: entries as texts, objectives from the entries that have
        /// a station, then arrow targets checked against the objectives. Each pass relies on the
        /// one before being complete.
        /// </summary>
        private LevelDescriptor Level(JsonElement item, int n, List<PlaceGroup> groups, LevelPlace start)
        {
            if (item.ValueKind != JsonValueKind.Object) throw new LevelDataException(file, n, null, null, "must be a JSON object");
            var expectedLabel = $"Level {n}";
            if (!item.TryGetProperty("label", out var labelElement) || labelElement.ValueKind != JsonValueKind.String)
                throw new LevelDataException(file, n, null, null, $"needs \"label\": \"{expectedLabel}\"");
            var label = labelElement.GetString()!;
            // The label must agree with the position, which catches two swapped levels that the
            // count check lets through.
            if (label != expectedLabel)
                throw new LevelDataException(file, n, null, null, $"is labelled \"{label}\"; the level at this position is \"{expectedLabel}\"");

            if (!item.TryGetProperty("entries", out var entriesElement) || entriesElement.ValueKind != JsonValueKind.Array)
                throw new LevelDataException(file, n, null, null, "needs \"entries\", an array of texts such as \"C#1\"");
            var entries = new List<string>();
            foreach (var e in entriesElement.EnumerateArray())
            {
                // The failing entry has not been added yet, so entries.Count is its 0-based index.
                if (e.ValueKind != JsonValueKind.String)
                    throw new LevelDataException(file, n, entries.Count, null, $"must be a text, not {Describe(e)}");
                entries.Add(e.GetString()!);
            }

            var objectives = new List<Objective>();
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                // Check returns a problem text or null; a null station without a problem marks an
                // entry to skip. Group is 1-based, hence the - 1 here and in the lookup below,
                // which has no bounds check of its own and relies on Check having vetted group and
                // place.
                var problem = DescriptorEntry.Check(entry, groups.Count, g => groups[g - 1].Places.Count, out var station, out var group);
                if (problem != null) throw new LevelDataException(file, n, i, entry, problem);
                if (station == null) continue;
                // Keeps the index i from the full entry list, so skipped entries leave gaps:
                // stations at entries 0 and 2 give objectives with EntryIndex 0 and 2.
                objectives.Add(new Objective(i, entry, station, group, groups[group - 1].Places[station.PlaceChild]));
            }
            if (objectives.Count == 0)
                throw new LevelDataException(file, n, null, null, "has no objectives: no entry has a station code (" +
                    string.Join(", ", StationCodes.All.Select(c => c.Code)) + ")");

            if (!item.TryGetProperty("arrow", out var arrowElement) || arrowElement.ValueKind != JsonValueKind.Array)
                throw new LevelDataException(file, n, null, null, "needs \"arrow\", an array of waypoint and station targets");
            if (arrowElement.GetArrayLength() == 0)
                throw new LevelDataException(file, n, null, null, "has an empty arrow list");

            var arrow = new List<ArrowTarget>();
            // Index of the first objective that no station target has claimed yet; k numbers all
            // targets, waypoints included, for messages.
            var next = 0;
            var k = 0;
            foreach (var t in arrowElement.EnumerateArray())
            {
                var where = $"arrow target {k}";
                if (t.ValueKind != JsonValueKind.Object)
                    throw new LevelDataException(file, n, null, null, $"{where} must be a JSON object, not {Describe(t)}");
                if (!t.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
                    throw new LevelDataException(file, n, null, null, $"{where} needs \"kind\": \"waypoint\" or \"station\"");
                switch (kindElement.GetString())
                {
                    case "waypoint":
                    {
                        var pos = Vector(t, "pos", where, n);
                        // Presence is tested first because Number throws on a missing property. An
                        // explicit null therefore counts as present and is an error, not "no yaw".
                        float? yaw = t.TryGetProperty("yaw", out _) ? Number(t, "yaw", where, n) : null;
                        float? width = null;
                        if (t.TryGetProperty("width", out _))
                        {
                            width = Number(t, "width", where, n, "a number of metres");
                            // Both bounds are allowed, so 4 and 160 pass.
                            if (!(width >= MinWaypointWidth && width <= MaxWaypointWidth))
                                throw new LevelDataException(file, n, null, null,
                                    $"{where} has \"width\" {width}; it must be from {MinWaypointWidth} to {MaxWaypointWidth} metres");
                        }
                        arrow.Add(new ArrowTarget(ArrowTargetKind.Waypoint, pos, yaw, null, width));
                        break;
                    }
                    case "station":
                    {
                        if (!t.TryGetProperty("entry", out var entryElement) || entryElement.ValueKind != JsonValueKind.Number
                            || !entryElement.TryGetInt32(out var index))
                            throw new LevelDataException(file, n, null, null, $"{where} needs \"entry\", the 0-based index of a descriptor entry");
                        // At least one entry exists by now, since a level without objectives has
                        // already failed, so the range in the message is never empty.
                        if (index < 0 || index >= entries.Count)
                            throw new LevelDataException(file, n, index, null,
                                $"{where} points at this entry, which does not exist (the level has entries 0 to {entries.Count - 1})");
                        var objective = objectives.Find(o => o.EntryIndex == index);
                        if (objective is null)
                            throw new LevelDataException(file, n, index, entries[index],
                                $"{where} points at this entry, but its code makes no station");
                        // A target beyond the next objective means that one was skipped, so the
                        // skipped entry is blamed. With objectives at entries 0, 2 and 3, targets
                        // 0 then 3 report entry 2 as missing.
                        if (next < objectives.Count && objective.EntryIndex > objectives[next].EntryIndex)
                        {
                            var missing = objectives[next];
                            throw new LevelDataException(file, n, missing.EntryIndex, missing.Entry,
                                $"no station arrow target points at this entry (arrow target {k} already points at entry {index})");
                        }
                        // What remains is a target at or before one already claimed: with the same
                        // objectives, targets 0 then 0 end here. The count test comes first so
                        // that objectives[next] is not read past the end.
                        if (next >= objectives.Count || objective.EntryIndex < objectives[next].EntryIndex)
                            throw new LevelDataException(file, n, index, entries[index],
                                $"{where} points at this entry again or out of objective order; station targets must follow the objectives in order, once each");
                        next++;
                        // Position and yaw come from the objective's place, so the file gives only
                        // the index and the two cannot disagree.
                        arrow.Add(new ArrowTarget(ArrowTargetKind.Station, objective.Place.Position, objective.Place.Yaw, index));
                        break;
                    }
                    default:
                        throw new LevelDataException(file, n, null, null,
                            $"{where} has kind \"{kindElement.GetString()}\"; it must be \"waypoint\" or \"station\"");
                }
                k++;
            }
            // Catches objectives left over at the end of the list, which the in-loop test cannot
            // see; an arrow made only of waypoints fails here on the first objective.
            if (next < objectives.Count)
            {
                var missing = objectives[next];
                throw new LevelDataException(file, n, missing.EntryIndex, missing.Entry, "no station arrow target points at this entry");
            }
            return new LevelDescriptor(n, label, entries, objectives, arrow, start);
        }

        private LevelPlace Place(JsonElement item, string where)
        {
            Object(item, where);
            return new LevelPlace(Vector(item, "pos", where), Number(item, "yaw", where));
        }

        private Vector3 Vector(JsonElement item, string name, string where, int? level = null)
        {
            // The length is fixed at 3 before the loop, which keeps the writes into the
            // three-float span in range.
            if (!item.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                throw Fail(where, $"needs \"{name}\": [x, y, z], three numbers", level);
            Span<float> xyz = stackalloc float[3];
            var i = 0;
            foreach (var c in v.EnumerateArray())
            {
                // GetSingle throws on anything but a number, so the kind is tested first. A number
                // too large for a float, such as 1e39, reads as infinity and is refused by
                // IsFinite.
                if (c.ValueKind != JsonValueKind.Number || !float.IsFinite(c.GetSingle()))
                    throw Fail(where, $"needs \"{name}\": [x, y, z], three numbers; item {i} is {Describe(c)}", level);
                xyz[i++] = c.GetSingle();
            }
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }

        /// <summary>
        /// Missing, non-numeric and non-finite values share one message, with the expected unit
        /// taken from the last parameter.
        /// </summary>
        private float Number(JsonElement item, string name, string where, int? level = null, string what = "a number of degrees")
        {
            if (!item.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
                throw Fail(where, $"needs \"{name}\", {what}", level);
            return v.GetSingle();
        }

        private string? OptionalString(JsonElement item, string name, string where)
        {
            if (!item.TryGetProperty(name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail(where, $"\"{name}\" must be a text");
            return v.GetString();
        }

        /// <summary>
        /// An empty array is accepted; callers that need content check the length themselves.
        /// </summary>
        private JsonElement Array(JsonElement item, string name, string? where)
        {
            if (!item.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array)
                throw Fail(where, $"needs \"{name}\", an array");
            return v;
        }

        private void Object(JsonElement item, string where)
        {
            if (item.ValueKind != JsonValueKind.Object) throw Fail(where, $"must be a JSON object, not {Describe(item)}");
        }

        /// <summary>
        /// The level constructor has no location parameter, so with a level the location is put in
        /// front of the problem: "levels.json: level 3: arrow target 2 needs ...". Without one it
        /// is passed on separately, and null means the file as a whole.
        /// </summary>
        private LevelDataException Fail(string? where, string problem, int? level = null) =>
            level is { } l ? new(file, l, null, null, $"{where} {problem}") : new(file, where, problem);

        /// <summary>
        /// GetRawText keeps the JSON spelling, so a text appears with its own quotes and a number
        /// as it was typed.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.String => $"the text {e.GetRawText()}",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
            _ => "null",
        };
    }
}
