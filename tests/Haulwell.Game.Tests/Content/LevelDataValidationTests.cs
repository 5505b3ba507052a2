/*
 * Checks what LevelData.Load accepts, what it rejects and how its error messages locate the fault.
 * Fixture builds a valid JSON text in memory, and the tests swap in one level, one start place,
 * the groups or a count, so the expected message can be tied to that change. WithLevel does this
 * for a single level; the file-wide cases call Fixture directly or edit its text. The remaining
 * tests load legal but unusual input and read back the objectives, arrow targets and places made
 * from it.
 */
using Xunit;
using System.Numerics;
using Haulwell.Game.Content.Data;

namespace Haulwell.Game.Tests.Content;

public class LevelDataValidationTests
{
    /// <summary>
    /// Only a label passed to Load for its messages; the JSON is handed over as a string. Inside
    /// this class the name hides System.IO.File.
    /// </summary>
    private const string File = "fixture.json";

    /// <summary>A small valid file: two groups (the second with only two places), 19 one-entry levels, 19 starts.</summary>
    private static string Fixture(int levels = 19, int starts = 19, Func<int, string>? level = null, string? groups = null, string? start = null)
    {
        // Group 2 stops after place 1, so codes that need place 2 or 3 can fail there while C#2
        // still resolves. It also has no name, which shows that a name may be left out.
        groups ??= """
            [
              { "name": "Yard", "places": [
                { "pos": [1, 0, 2], "yaw": 90 }, { "pos": [10, 0, 20], "yaw": 180 },
                { "pos": [12, 0, 8], "yaw": 0 }, { "pos": [30, 0, 40], "yaw": -90 } ] },
              { "places": [ { "pos": [5, 0, 5], "yaw": 0 }, { "pos": [6, 0, 6], "yaw": 0 } ] }
            ]
            """;
        // PT#1 resolves to place 3 of group 1, so entry 0 makes one objective, and the single
        // station target must point back at that entry.
        level ??= n => Level(n, """["PT#1"]""", """[{ "kind": "waypoint", "pos": [0, 0, 0] }, { "kind": "station", "entry": 0 }]""");
        // Start place i stands at x = i, so a test can tell which one a level received. The
        // override replaces number 4 only, which is why the broken-start cases expect "start place
        // 4".
        var startList = string.Join(",\n", Enumerable.Range(1, starts).Select(i => start is not null && i == 4 ? start : $$"""{ "pos": [{{i}}, 0, 0], "yaw": 0 }"""));
        var levelList = string.Join(",\n", Enumerable.Range(1, levels).Select(level));
        // With two dollar signs, single braces are literal JSON and double braces insert a value.
        // The inserted parts are not escaped or checked, so a caller can put malformed content
        // here on purpose.
        return $$"""
            {
              "placeGroups": {{groups}},
              "startPlaces": [ {{startList}} ],
              "levels": [ {{levelList}} ]
            }
            """;
    }

    /// <summary>
    /// The label must match the level's position in the list: a sixth level labelled "Level 7" is
    /// rejected. Entries and arrow are raw JSON, so they need not be arrays.
    /// </summary>
    private static string Level(int n, string entries, string arrow) =>
        $$"""{ "label": "Level {{n}}", "entries": {{entries}}, "arrow": {{arrow}} }""";

    /// <summary>
    /// The other 18 levels stay valid, so a load error can be pinned to the level under test. The
    /// broken number counts from 1.
    /// </summary>
    private static string WithLevel(int broken, string entries, string arrow) =>
        Fixture(level: n => n == broken ? Level(n, entries, arrow) : Level(n, """["PT#1"]""", """[{ "kind": "station", "entry": 0 }]"""));

    /// <summary>
    /// These fragments must be const, because the InlineData rows join them with interpolation and
    /// attribute arguments have to be compile-time constants.
    /// </summary>
    private const string S0 = """{ "kind": "station", "entry": 0 }""";
    private const string S1 = """{ "kind": "station", "entry": 1 }""";
    private const string S2 = """{ "kind": "station", "entry": 2 }""";
    private const string Wp = """{ "kind": "waypoint", "pos": [3, 0, 4] }""";

    [Fact]
    public void The_fixture_itself_loads()
    {
        // If this fails, look here first: the rejection tests prove little when the unmodified
        // fixture does not load.
        var data = LevelData.Load(Fixture(), File);
        Assert.Equal(19, data.Levels.Count);
        Assert.Equal(2, data.PlaceGroups.Count);
        Assert.Equal(new Vector3(30, 0, 40), data.Levels[0].Objectives[0].Place.Position);
        // Levels and start places pair up by position: index 3 is level 4, whose start was
        // generated at x = 4.
        Assert.Equal(new Vector3(4, 0, 0), data.Levels[3].StartPlace.Position);
    }

    /// <summary>
    /// Group numbers count from 1, while entries, places and arrow targets count from 0. The code
    /// picks the place: F takes 0, C and D take 1, PF takes 2 and PT takes 3. So in ["C#2", "PT#2"]
    /// the first entry passes on place 1, and the second fails because group 2 has only places 0
    /// and 1. The numeric rows go past type limits: 4294967296 is 2^32, too big for an int, and
    /// 1e39 is beyond the float range.
    /// </summary>
    [Theory]
    // entry fields
    [InlineData(3, """["D"]""", $"[{S0}]", "level 3, entry 0 \"D\"", "no group number")]
    [InlineData(4, """["C#x"]""", $"[{S0}]", "level 4, entry 0 \"C#x\"", "\"x\" is not a decimal integer")]
    [InlineData(5, """["PT#1", "D#"]""", $"[{S0}, {S1}]", "level 5, entry 1 \"D#\"", "\"\" is not a decimal integer")]
    [InlineData(6, """["C#1.5"]""", $"[{S0}]", "level 6, entry 0 \"C#1.5\"", "not a decimal integer")]
    [InlineData(7, """["C#99999999999"]""", $"[{S0}]", "level 7, entry 0 \"C#99999999999\"", "not a decimal integer")]
    // groups and places
    [InlineData(8, """["PT#1", "F#3"]""", $"[{S0}, {S1}]", "level 8, entry 1 \"F#3\"", "place group 3 does not exist")]
    [InlineData(9, """["PT#0"]""", $"[{S0}]", "level 9, entry 0 \"PT#0\"", "place group 0 does not exist")]
    [InlineData(10, """["F#-1"]""", $"[{S0}]", "level 10, entry 0 \"F#-1\"", "place group -1 does not exist")]
    [InlineData(11, """["C#2", "PT#2"]""", $"[{S0}, {S1}]", "level 11, entry 1 \"PT#2\"", "place 3 of group 2, which has only 2")]
    [InlineData(12, """["PF#2"]""", $"[{S0}]", "level 12, entry 0 \"PF#2\"", "place 2 of group 2, which has only 2")]
    // objectives
    [InlineData(13, """[]""", $"[{Wp}]", "level 13:", "has no objectives")]
    [InlineData(14, """["X#1", "c#1", ""]""", $"[{Wp}]", "level 14:", "has no objectives")]
    [InlineData(15, """["PT#1", 5]""", $"[{S0}]", "level 15, entry 1:", "must be a text")]
    // arrow lists
    [InlineData(16, """["PT#1"]""", "[]", "level 16:", "empty arrow list")]
    [InlineData(17, """["PT#1"]""", """[{ "kind": "station", "entry": 3 }]""", "level 17, entry 3:", "the level has entries 0 to 0")]
    [InlineData(18, """["PT#1"]""", """[{ "kind": "station", "entry": -1 }]""", "level 18, entry -1:", "the level has entries 0 to 0")]
    [InlineData(19, """["C#1", "D#1"]""", $"[{S1}, {S0}]", "level 19, entry 0 \"C#1\"", "no station arrow target points at this entry")]
    [InlineData(1, """["C#1", "D#1"]""", $"[{S0}, {S0}, {S1}]", "level 1, entry 0 \"C#1\"", "out of objective order")]
    [InlineData(2, """["C#1", "D#1", "PT#1"]""", $"[{S0}, {Wp}, {S1}]", "level 2, entry 2 \"PT#1\"", "no station arrow target points at this entry")]
    [InlineData(3, """["X#1", "PT#1"]""", $"[{S0}, {S1}]", "level 3, entry 0 \"X#1\"", "its code makes no station")]
    [InlineData(4, """["PT#1"]""", $"[{Wp}]", "level 4, entry 0 \"PT#1\"", "no station arrow target points at this entry")]
    [InlineData(5, """["PT#1"]""", """[{ "kind": "teleport" }, { "kind": "station", "entry": 0 }]""", "level 5:", "arrow target 0 has kind \"teleport\"")]
    [InlineData(6, """["PT#1"]""", """[{ "kind": "waypoint" }, { "kind": "station", "entry": 0 }]""", "level 6:", "arrow target 0 needs \"pos\"")]
    [InlineData(7, """["PT#1"]""", """[{ "kind": "waypoint", "pos": [1, 2] }]""", "level 7:", "arrow target 0 needs \"pos\"")]
    [InlineData(8, """["PT#1"]""", """[{ "kind": "station", "entry": "0" }]""", "level 8:", "arrow target 0 needs \"entry\"")]
    [InlineData(9, """["PT#1"]""", """[{ "kind": "station", "entry": 0.5 }]""", "level 9:", "arrow target 0 needs \"entry\"")]
    [InlineData(10, """["PT#1"]""", """[{ "entry": 0 }]""", "level 10:", "arrow target 0 needs \"kind\"")]
    [InlineData(11, """["PT#1"]""", """[{ "kind": "waypoint", "pos": [0, 0, 0], "yaw": "north" }, { "kind": "station", "entry": 0 }]""", "level 11:", "arrow target 0 needs \"yaw\"")]
    [InlineData(12, """["PT#1"]""", """{ "kind": "station", "entry": 0 }""", "level 12:", "needs \"arrow\"")]
    [InlineData(13, "\"PT#1\"", $"[{S0}]", "level 13:", "needs \"entries\"")]
    [InlineData(14, """{ "0": "PT#1" }""", $"[{S0}]", "level 14:", "needs \"entries\"")]
    [InlineData(15, """["PT#1"]""", """[{ "kind": "station", "entry": null }]""", "level 15:", "arrow target 0 needs \"entry\"")]
    [InlineData(16, """["PT#1"]""", """[{ "kind": "station", "entry": 4294967296 }]""", "level 16:", "arrow target 0 needs \"entry\"")]
    [InlineData(17, """["PT#1"]""", """[[0, 0, 0]]""", "level 17:", "arrow target 0 must be a JSON object")]
    [InlineData(18, """["PT#1"]""", """[{ "kind": "waypoint", "pos": [0, 0, 1e39] }, { "kind": "station", "entry": 0 }]""", "level 18:", "arrow target 0 needs \"pos\"")]
    [InlineData(19, """["PT#1"]""", """[{ "kind": "waypoint", "pos": [0, 0, 0], "width": 2 }, { "kind": "station", "entry": 0 }]""", "level 19:", "arrow target 0 has \"width\" 2; it must be from 4 to 160 metres")]
    [InlineData(1, """["PT#1"]""", """[{ "kind": "waypoint", "pos": [0, 0, 0], "width": "wide" }, { "kind": "station", "entry": 0 }]""", "level 1:", "arrow target 0 needs \"width\"")]
    public void Broken_levels_name_file_level_and_entry(int level, string entries, string arrow, string where, string problem)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelData.Load(WithLevel(level, entries, arrow), File));
        // The prefix is compared from the start of the message, so file, level and entry must come
        // in that order, before the problem text.
        Assert.StartsWith($"{File}: {where}", e.Message);
        Assert.Contains(problem, e.Message);
        // The exception also carries the level number and file name as properties, so callers need
        // not parse the message.
        Assert.Equal(level, e.Level);
        Assert.Equal(File, e.FileName);
    }

    /// <summary>
    /// These rows call Fixture and pass lambdas, which attributes cannot hold, hence a property.
    /// Where the level count is wrong, the start count changes with it, so the two do not also
    /// disagree. In the second row, n &lt; 7 ? n : n + 1 labels the 18 levels 1 to 6 and 8 to 19,
    /// so exactly "Level 7" is missing.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { Fixture(levels: 18, starts: 18), "fixture.json:", "has 18 levels; the game has 19; missing: \"Level 19\"" },
        { Fixture(levels: 18, starts: 18, level: n => Level(n < 7 ? n : n + 1, """["PT#1"]""", $"[{S0}]")), "fixture.json:", "has 18 levels; the game has 19; missing: \"Level 7\"" },
        { Fixture(levels: 20, starts: 20), "fixture.json:", "has 20 levels; the game has 19; not a level of the game: \"Level 20\"" },
        { Fixture(levels: 20, starts: 20, level: n => Level(n == 20 ? 3 : n, """["PT#1"]""", $"[{S0}]")), "fixture.json:", "has 20 levels; the game has 19; more than once: \"Level 3\"" },
        { Fixture(starts: 18), "fixture.json:", "has 18 start places for 19 levels" },
        { Fixture(starts: 20), "fixture.json:", "has 20 start places for 19 levels" },
        { Fixture(start: """{ "pos": [1, 0, 0] }"""), "fixture.json: start place 4:", "needs \"yaw\"" },
        { Fixture(start: """{ "pos": [1, 0, "0"], "yaw": 0 }"""), "fixture.json: start place 4:", "item 2 is the text \"0\"" },
        { Fixture(groups: """[{ "places": [{ "pos": [1, 0], "yaw": 0 }] }]"""), "fixture.json: place group 1, place 0:", "needs \"pos\"" },
        { Fixture(groups: """[{ "places": {} }]"""), "fixture.json: place group 1:", "needs \"places\", an array" },
        { Fixture(groups: """[{ "name": 3, "places": [] }]"""), "fixture.json: place group 1:", "\"name\" must be a text" },
        { Fixture(groups: """[7]"""), "fixture.json: place group 1:", "must be a JSON object, not the number 7" },
        { Fixture(level: n => n == 2 ? "[]" : Level(n, """["PT#1"]""", $"[{S0}]")), "fixture.json: level 2:", "must be a JSON object" },
        { Fixture(level: n => n == 6 ? Level(7, """["PT#1"]""", $"[{S0}]") : Level(n, """["PT#1"]""", $"[{S0}]")), "fixture.json: level 6:", "is labelled \"Level 7\"" },
        { Fixture(level: n => $$"""{ "entries": ["PT#1"], "arrow": [{{S0}}] }"""), "fixture.json: level 1:", "needs \"label\"" },
        { Fixture().Replace("\"startPlaces\"", "\"starts\""), "fixture.json:", "needs \"startPlaces\", an array" },
        { Fixture().Replace("\"placeGroups\"", "\"groups\""), "fixture.json:", "needs \"placeGroups\", an array" },
        { Fixture().Replace("\"levels\"", "\"stages\""), "fixture.json:", "needs \"levels\", an array" },
        { Fixture().Replace("\"name\": \"Yard\",", "\"name\": \"Yard\", \"name\": \"Again\","), "fixture.json:", "is not valid JSON" },
        { "{ \"placeGroups\": [", "fixture.json:", "is not valid JSON" },
        { "", "fixture.json:", "is not valid JSON" },
        { "[]", "fixture.json:", "must hold one JSON object" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_say_where_and_what(string json, string where, string problem)
    {
        // Level is not asserted here, since many of these faults belong to the whole file, a group
        // or a start place.
        var e = Assert.Throws<LevelDataException>(() => LevelData.Load(json, File));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Unknown_codes_are_legal_and_make_no_objective()
    {
        // Codes are case-sensitive, so "c#1" and "pf#1" count as unknown, and "Q" needs no group
        // number because its code is unknown too. Only "PT#1#9" makes a station; its third field
        // does not change the result.
        var json = WithLevel(2, """["X#1", "", "c#1", "Q", "PT#1#9", "pf#1"]""", $"[{Wp}, {{ \"kind\": \"station\", \"entry\": 4 }}]");
        var level = LevelData.Load(json, File).Levels[1];
        var objective = Assert.Single(level.Objectives);
        // EntryIndex is the position among all entries, skipped ones included, so it is 4 although
        // this is the first objective. Arrow targets use the same numbering.
        Assert.Equal((4, "PT#1#9", 1, StationKind.TruckParking), (objective.EntryIndex, objective.Entry, objective.Group, objective.Station.Kind));
        // Skipped entries stay in Entries; dropping them would shift the indexes that the arrow
        // list refers to.
        Assert.Equal(6, level.Entries.Count);
    }

    [Fact]
    public void Objectives_stand_on_their_code_s_place_in_descriptor_order()
    {
        // C and D at child 1 of group 1, PT at child 3 of group 1; the second group's PT would not exist.
        var json = WithLevel(1, """["C#1", "D#+1", "PT# 1 #2"]""", $"[{S0}, {Wp}, {S1}, {S2}]");
        var level = LevelData.Load(json, File).Levels[0];
        // The odd spellings still parse: "D#+1" and "PT# 1 #2" both give group 1, so a sign and
        // surrounding spaces are allowed.
        Assert.Equal([0, 1, 2], level.Objectives.Select(o => o.EntryIndex));
        Assert.Equal([StationKind.Hitching, StationKind.DropOff, StationKind.TruckParking], level.Objectives.Select(o => o.Station.Kind));
        // Hitching and drop-off share place 1 of the group, so the first two objectives stand on
        // the same spot with the same yaw.
        Assert.Equal(new LevelPlace(new Vector3(10, 0, 20), 180), level.Objectives[0].Place);
        Assert.Equal(new LevelPlace(new Vector3(10, 0, 20), 180), level.Objectives[1].Place);
        Assert.Equal(new LevelPlace(new Vector3(30, 0, 40), -90), level.Objectives[2].Place);

        Assert.Equal([ArrowTargetKind.Station, ArrowTargetKind.Waypoint, ArrowTargetKind.Station, ArrowTargetKind.Station], level.Arrow.Select(a => a.Kind));
        Assert.Equal(new Vector3(3, 0, 4), level.Arrow[1].Position);
        // A waypoint without "yaw" loads as null rather than 0, which would be a real heading.
        Assert.Null(level.Arrow[1].Yaw);
        // The JSON gives a station target only an entry index; its position comes from that
        // entry's place, here place 3 of group 1.
        Assert.Equal(new Vector3(30, 0, 40), level.Arrow[3].Position);
        Assert.Equal(2, level.Arrow[3].EntryIndex);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // The inserted line break ends the comment before the key; without it the key would be
        // commented out. The second replacement leaves a comma after the last property of the
        // first place.
        var json = Fixture().Replace("\"placeGroups\":", "// where stations stand\n\"placeGroups\":").Replace("\"yaw\": 90 }", "\"yaw\": 90, }");
        Assert.Equal(19, LevelData.Load(json, File).StartPlaces.Count);
    }

    [Fact]
    public void A_place_faces_its_local_plus_z_turned_by_yaw()
    {
        // Yaw is in degrees and turns from +Z towards +X, so 90 gives +X and 180 gives -Z. The
        // tolerance absorbs float rounding in the trigonometry.
        var east = new LevelPlace(Vector3.Zero, 90f);
        Assert.True(Vector3.Distance(Vector3.UnitX, east.Forward) < 1e-5f);
        var south = new LevelPlace(Vector3.Zero, 180f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, south.Forward) < 1e-5f);
    }
}
