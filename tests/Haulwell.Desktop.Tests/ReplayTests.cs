/*
 * Drives the game as a separate process, records runs to files and plays them back, then judges
 * the result by exit code, messages and the state hash with its facts printed at the end. Split
 * and Join take a recording apart into its text header and deflated body, so tests can spoil one
 * thing in a copy and check what the game reports. ShortRun supplies the recording they spoil,
 * made once for the class. WindowReplayTests does the same round trip for a run recorded in a real
 * window.
 */
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Haulwell.Desktop.Tests;

/// <summary>
/// --record and --replay through the built game: a recorded run plays back to the same state, the runs kept in
/// the repository still play as recorded, and a recording that no longer matches says where and exits non-zero.
/// </summary>
public sealed partial class ReplayTests(ReplayTests.ShortRun shortRun) : IClassFixture<ReplayTests.ShortRun>
{
    /// <summary>Twenty seconds of level 3 by the autopilot, recorded once for the tests that spoil a copy of it.</summary>
    public sealed class ShortRun : IDisposable
    {
        readonly TempFolder _folder = new();
        /// <summary>
        /// One array shared by several tests, so it must not be changed in place. Split hands out a
        /// copy of the body, and the spoiling helpers build new arrays.
        /// </summary>
        public byte[] File { get; }
        public ShortRun()
        {
            var rec = Record(_folder, "short.hwr", "--autoplay", "--level", "3", "--exit-after", "20");
            Assert.True(rec.ExitCode == 0, rec.StdErr);
            // System.IO is spelled out because the File property hides the class of that name
            // here.
            File = System.IO.File.ReadAllBytes(_folder["short.hwr"]);
        }
        public void Dispose() => _folder.Dispose();
    }

    /// <summary>
    /// Only quoted in failure messages, to tell the reader how to renew the stored runs; the tests
    /// do not run it.
    /// </summary>
    const string Rerecord = "bash tests/Haulwell.Desktop.Tests/Replays/rerecord.sh";

    /// <summary>
    /// Group 1 is the 16-digit hash, group 2 the facts in brackets. The facts may hold one level of
    /// inner brackets: "(truck at (1, 2), coins 5)" gives "truck at (1, 2), coins 5" instead of
    /// stopping at the first closing bracket.
    /// </summary>
    [GeneratedRegex(@"state hash ([0-9a-f]{16}) \(((?:[^()]|\([^()]*\))*)\)")]
    private static partial Regex EndState();

    /// <summary>
    /// Takes the first state hash in the output and fails with the whole output if there is none.
    /// The result is a tuple, so comparing two of them compares hash and facts together.
    /// </summary>
    static (string Hash, string Facts) End(string output)
    {
        var m = EndState().Match(output);
        Assert.True(m.Success, "no state hash in the output:\n" + output);
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    static string StoredRun(string file)
    {
        // The source copy, so a re-recorded file is tested without a rebuild.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Haulwell.sln")))
                return Path.Combine(d.FullName, "tests", "Haulwell.Desktop.Tests", "Replays", file);
        throw new FileNotFoundException("Haulwell.sln was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Records a headless run with seed 1 and a profile of its own, named after the file:
    /// level4.hwr gets profile-level4. Runs made side by side therefore do not share saves. The
    /// exit code is left for the caller to check.
    /// </summary>
    static GameProcess.Result Record(TempFolder folder, string file, params string[] args)
    {
        var profile = Path.Combine(folder.Path, "profile-" + Path.GetFileNameWithoutExtension(file));
        Directory.CreateDirectory(profile);
        // Coins for the pump, as a player has them by then.
        File.WriteAllText(Path.Combine(profile, "prefs.json"), "{ \"version\": 1, \"entries\": { \"CurrentCash\": { \"type\": \"int\", \"value\": 5000 } } }");
        return GameProcess.Run([.. args, "--headless", "--seed", "1", "--profile", profile, "--record", folder[file]]);
    }

    [Fact]
    public void An_autopilot_run_of_a_whole_level_replays_to_the_same_state_and_repeats_itself_frame_for_frame()
    {
        using var folder = new TempFolder();
        // Two runs at once from the same seed and saves: each frame's input, and each check, the same in both.
        var runs = new[] { "level4.hwr", "again.hwr" }.AsParallel().Select(f => Record(folder, f, "--autoplay", "--level", "4")).ToArray();
        var rec = runs[0];
        Assert.True(rec.ExitCode == 0, $"recording failed ({rec.ExitCode}): {rec.StdOut}\n{rec.StdErr}");
        // The comparison covers the header too, so nothing that differs between the two runs, such
        // as the path of their profile folders, may be written into a recording.
        Assert.True(File.ReadAllBytes(folder["level4.hwr"]).AsSpan().SequenceEqual(File.ReadAllBytes(folder["again.hwr"])),
            $"two runs of the same level from the same seed went apart:\n{rec.StdOut}\n{runs[1].StdOut}");
        Assert.Contains("Level Cleared", rec.StdOut, StringComparison.Ordinal);
        var recorded = End(rec.StdOut);
        // The level was played to the results: the run state says so, and it is not what a new game holds.
        Assert.Contains("scene Results", recorded.Facts, StringComparison.Ordinal);
        Assert.Contains("run cleared", recorded.Facts, StringComparison.Ordinal);

        // No level, seed or profile is passed: what the replay needs to start the run has to come
        // out of the file.
        var play = GameProcess.Run("--headless", "--replay", folder["level4.hwr"]);
        Assert.True(play.ExitCode == 0, $"replay failed ({play.ExitCode}): {play.StdOut}\n{play.StdErr}");
        Assert.Equal(recorded, End(play.StdOut));
        Assert.Contains("the same as the recording", play.StdOut, StringComparison.Ordinal);
        // Only the recording drove it: no autopilot ran.
        Assert.DoesNotContain("Autopilot:", play.StdOut, StringComparison.Ordinal);
    }

    /// <summary>The runs kept in the repository, and what each must have got done by its end.</summary>
    public static TheoryData<string, string> StoredRuns => new()
    {
        { "hitch-level3.hwr", "objective 2 of 2" },      // the trailer hitched: on to the drop-off
        { "parking-level14.hwr", "objective 2 of 8" },   // parked in the bay: on to the pump
        { "forklift-level6.hwr", "objective 2 of 4" },   // both boxes lifted and carried into the trailer
    };

    [Theory]
    [MemberData(nameof(StoredRuns))]
    public void A_stored_run_still_plays_as_recorded(string file, string doneBy)
    {
        var play = GameProcess.Run("--headless", "--replay", StoredRun(file));
        Assert.True(play.ExitCode == 0 && play.StdOut.Contains("the same as the recording", StringComparison.Ordinal),
            $"The stored run {file} no longer plays as it was recorded (exit {play.ExitCode}):\n{play.StdErr.Trim()}{play.StdOut.Trim()}\n" +
            $"If the game was changed on purpose (a rule, a level's data, the physics), record the stored runs again: {Rerecord}");
        // Matching the recording is not enough, since a run that stops too early replays just as
        // faithfully. The objective reached shows that the job was done.
        var (_, facts) = End(play.StdOut);
        Assert.True(facts.Contains(doneBy, StringComparison.Ordinal),
            $"The stored run {file} ends before its job is done (wanted {doneBy}; it ends with {facts}). Give it more time in rerecord.sh and run {Rerecord}");
    }

    // ---- recordings that do not match --------------------------------------------------------------------

    static (string Header, byte[] Body) Split(byte[] file)
    {
        // Stays 0 when there is no blank line, which the assertion below turns into a failure.
        var end = 0;
        // The header ends at the first empty line, and end points just past its second newline: in
        // "a: 1\n\nXY" the match is at i = 5, so end is 6 and the body is "XY". The search must
        // stop at the first match, because the binary body may hold the same two bytes.
        for (var i = 1; i < file.Length; i++)
            if (file[i] == '\n' && file[i - 1] == '\n') { end = i + 1; break; }
        Assert.True(end > 0, "no end of header");
        return (Encoding.UTF8.GetString(file, 0, end), file[end..]);
    }

    /// <summary>
    /// Undoes Split: the header still carries its closing blank line, so nothing is put between the
    /// two.
    /// </summary>
    static byte[] Join(string header, byte[] body) => [.. Encoding.UTF8.GetBytes(header), .. body];

    /// <summary>
    /// Passes the value of the first "key: value" line to change and puts the answer in its place;
    /// "setting level: 3" with a change to 42 becomes "setting level: 42". Other lines and the
    /// closing blank line are kept.
    /// </summary>
    static string ReplaceLine(string header, string key, Func<string, string> change)
    {
        var lines = header.Split('\n');
        var i = Array.FindIndex(lines, l => l.StartsWith(key + ": ", StringComparison.Ordinal));
        // A missing key has to fail here, or the test would go on with a recording that was never
        // spoiled.
        Assert.True(i >= 0, $"no '{key}' in the header");
        lines[i] = key + ": " + change(lines[i][(key.Length + 2)..]);
        return string.Join('\n', lines);
    }

    /// <summary>Another truck in the saves the recording starts from: the same input now drives something else.</summary>
    static byte[] OtherTruck(byte[] file)
    {
        var (header, body) = Split(file);
        // The saves travel in the header as base64 of their JSON text, so they are decoded, edited
        // as text and encoded again.
        header = ReplaceLine(header, "prefs", b64 =>
        {
            var prefs = Encoding.UTF8.GetString(Convert.FromBase64String(b64));
            // The insertion below adds the entry without looking for an older one, so a second
            // SelectedVehicle would leave the key in the file twice.
            Assert.DoesNotContain("SelectedVehicle", prefs, StringComparison.Ordinal);
            // The new entry ends in a comma, which relies on another entry following it; Record's
            // CurrentCash is one.
            prefs = prefs.Replace("\"entries\": {", "\"entries\": {\n    \"SelectedVehicle\": { \"type\": \"int\", \"value\": 2 },", StringComparison.Ordinal);
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(prefs));
        });
        return Join(header, body);
    }

    /// <summary>One frame's pedals changed in the middle of a drive: the brake full on and the throttle off.</summary>
    static byte[] OneFrameBraked(byte[] file, int frame)
    {
        // Works out the frame layout from the name lists in the header, since the body holds no
        // names. The caller's frame number counts from 0.
        var (header, body) = Split(file);
        string[] List(string key) => ReplaceLineValue(header, key).Split(',');
        var actions = List("actions");
        // Bytes in one frame record. Keys, mouse and pad buttons take one bit each, rounded up to
        // whole bytes (9 keys take (9 + 7) / 8 = 2), while each axis and action takes a four-byte
        // float. If the recorded layout changes, this sum must change with it.
        var size = 13 + (List("keys").Length + 7) / 8 + (List("mouse").Length + 7) / 8 + (List("pad").Length + 7) / 8
                   + List("axes").Length * 4 + 24 + actions.Length * 4;
        // The actions are the last floats of the record, in header order. With ten actions and
        // "Brake" third, its offset is size - 40 + 8. The name must be in the list, as IndexOf
        // gives -1 otherwise and the offset would fall before the first action.
        int At(string action) => size - actions.Length * 4 + Array.IndexOf(actions, action) * 4;

        using var inflated = new MemoryStream();
        using (var d = new DeflateStream(new MemoryStream(body), CompressionMode.Decompress)) d.CopyTo(inflated);
        var raw = inflated.ToArray();
        using var outBody = new MemoryStream();
        // Closing the compressor writes its last block, so outBody is read only after this using
        // has ended.
        using (var w = new DeflateStream(outBody, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Frames are stored as their change from the frame before: decode, change, encode again.
            var r = new BinaryReader(new MemoryStream(raw));
            var bw = new BinaryWriter(w);
            // Two histories are needed: inPrev is the last frame as recorded, outPrev the last
            // frame as written. They part at the changed frame, and that keeps the change to one
            // frame. A byte recorded as 7, 7, 7 and changed to 5 in the middle is written as the
            // deltas 7, 2, 2, so the third frame is 7 again. Both start at zero, so the first
            // frame is stored as itself.
            byte[] inPrev = new byte[size], outPrev = new byte[size];
            var n = 0;
            while (r.BaseStream.Position < raw.Length)
            {
                var tag = r.ReadByte();
                bw.Write(tag);
                // Tag 1 marks a frame of input; another tag is read as a check of the game's
                // state.
                if (tag == 1)
                {
                    var delta = r.ReadBytes(size);
                    var full = new byte[size];
                    // Undoes the XOR and remembers the recorded frame in one go. The edit below
                    // touches only full, so inPrev stays true to the source.
                    for (var i = 0; i < size; i++) full[i] = inPrev[i] ^= delta[i];
                    // Only frame records are counted; checks in between do not move n.
                    if (n++ == frame)
                    {
                        BitConverter.GetBytes(1f).CopyTo(full, At("Brake"));
                        BitConverter.GetBytes(0f).CopyTo(full, At("Throttle"));
                    }
                    for (var i = 0; i < size; i++) { delta[i] = (byte)(outPrev[i] ^ full[i]); outPrev[i] = full[i]; }
                    bw.Write(delta);
                    // Each frame record is followed by a string, passed on as it is.
                    bw.Write(r.ReadString());
                }
                else
                {
                    // A check is two eight-byte numbers, then a count and two strings for each
                    // fact. It is copied unchanged, so it still describes the drive without the
                    // braking, and that is what the replay must disagree with.
                    bw.Write(r.ReadInt64()); bw.Write(r.ReadUInt64());
                    var facts = r.Read7BitEncodedInt();
                    bw.Write7BitEncodedInt(facts);
                    for (var i = 0; i < facts * 2; i++) bw.Write(r.ReadString());
                }
            }
            bw.Flush();
        }
        return Join(header, outBody.ToArray());
    }

    /// <summary>
    /// Only reads, in spite of its name: returns what follows "key: " on the first such line and
    /// throws if there is none.
    /// </summary>
    static string ReplaceLineValue(string header, string key) =>
        header.Split('\n').First(l => l.StartsWith(key + ": ", StringComparison.Ordinal))[(key.Length + 2)..];

    [Fact]
    public void A_recording_that_no_longer_matches_stops_at_the_first_check_that_differs_and_says_how()
    {
        using var folder = new TempFolder();
        var original = shortRun.File;
        // The recording comes from the same build that replays it, so this one text is expected on
        // both sides of the message.
        var build = ReplaceLineValue(Split(original).Header, "build");

        // A stab at the brake for one frame at frame 700 (11.7 s, driving to the trailer): the checks before it still
        // agree, the first one after it (frame 720; one a second) does not.
        File.WriteAllBytes(folder["pushed.hwr"], OneFrameBraked(original, 700));
        var pushed = GameProcess.Run("--headless", "--replay", folder["pushed.hwr"]);
        Assert.Equal(4, pushed.ExitCode);
        Assert.Contains($"replay diverged at frame 720 (12.0 s in): recorded by build {build}, this is build {build}", pushed.StdErr, StringComparison.Ordinal);
        Assert.Contains("something in the game is not deterministic", pushed.StdErr, StringComparison.Ordinal);
        // Looks only at the text from "Differs:" on, so a truck position mentioned earlier in the
        // message does not count.
        Assert.Contains("truck at (", pushed.StdErr[pushed.StdErr.IndexOf("Differs:", StringComparison.Ordinal)..], StringComparison.Ordinal);
        Assert.DoesNotContain("the same as the recording", pushed.StdOut, StringComparison.Ordinal);

        // A build that starts differently: the first check, before any frame, already differs.
        var otherBuild = Split(original) is var (h, b) ? Join(ReplaceLine(h, "build", _ => "0123456789 code 00000000"), b) : [];
        // Both the build line and the saves are changed here. The saves make the first check
        // differ; the build line decides how the message explains it.
        File.WriteAllBytes(folder["truck.hwr"], OtherTruck(otherBuild));
        var truck = GameProcess.Run("--headless", "--replay", folder["truck.hwr"]);
        Assert.Equal(4, truck.ExitCode);
        Assert.Contains($"replay diverged at frame 0: recorded by build 0123456789 code 00000000, this is build {build}. Recorded:", truck.StdErr, StringComparison.Ordinal);
        // With two different builds the difference has an explanation, so the game must not blame
        // itself for being non-deterministic as it does above, where the builds are equal.
        Assert.DoesNotContain("not deterministic", truck.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit code 2 stands for a file that is refused before it plays, and 4 for one that fails on
    /// the way. The cut file keeps its whole header and half its body, so it starts and then breaks
    /// off.
    /// </summary>
    [Theory]
    [InlineData("cut", 4, "the replay file is cut short or damaged after frame")]
    [InlineData("newer", 2, "it is in replay format 99, made by a newer build")]
    [InlineData("not a replay", 2, "it is not a Haulwell replay")]
    [InlineData("no prefs", 2, "the header has no 'prefs'")]
    [InlineData("a level this build lacks", 2, "this build cannot start the run it recorded (--level must be between 1 and")]
    public void A_file_that_cannot_be_played_says_why(string damage, int exitCode, string message)
    {
        using var folder = new TempFolder();
        var (header, body) = Split(shortRun.File);
        // The last arm serves "no prefs" and would also catch a misspelt damage name, so a new
        // case needs an arm of its own.
        var bad = damage switch
        {
            "cut" => Join(header, body[..(body.Length / 2)]),
            "newer" => Join(ReplaceLine(header, "format", _ => "99"), body),
            "not a replay" => Encoding.UTF8.GetBytes("{ \"version\": 1 }\n"),
            "a level this build lacks" => Join(ReplaceLine(header, "setting level", _ => "42"), body),
            _ => Join(string.Join('\n', header.Split('\n').Where(l => !l.StartsWith("prefs: ", StringComparison.Ordinal))), body),
        };
        File.WriteAllBytes(folder["bad.hwr"], bad);
        var play = GameProcess.Run("--headless", "--replay", folder["bad.hwr"]);
        Assert.Equal(exitCode, play.ExitCode);
        Assert.Contains(message, play.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls the game directly because Record would force seed 1 and its own saves. Truck 1, the
    /// wheel steering and 777 coins appear only in the player's prefs.json, so finding them in the
    /// recording or its end state shows that they were taken from there.
    /// </summary>
    [Fact]
    public void A_player_recording_keeps_the_saves_it_started_from_and_leaves_the_players_alone()
    {
        using var folder = new TempFolder();
        var profile = Path.Combine(folder.Path, "player");
        Directory.CreateDirectory(profile);
        var prefs = "{ \"version\": 1, \"entries\": { \"CurrentCash\": { \"type\": \"int\", \"value\": 777 }, \"SelectedVehicle\": { \"type\": \"int\", \"value\": 1 }, "
                    + "\"MobileControlType\": { \"type\": \"string\", \"value\": \"SteerWheel\" } } }";
        File.WriteAllText(Path.Combine(profile, "prefs.json"), prefs);
        var rec = GameProcess.Run("--headless", "--level", "5", "--seed", "9", "--exit-after", "4", "--profile", profile, "--record", folder["run.hwr"]);
        Assert.True(rec.ExitCode == 0, rec.StdErr);
        var header = Split(File.ReadAllBytes(folder["run.hwr"])).Header;
        // The newline closes the expected value, so that "seed: 90" would not pass for 9.
        Assert.Contains("seed: 9\n", header, StringComparison.Ordinal);
        Assert.Contains("setting level: 5\n", header, StringComparison.Ordinal);
        Assert.Contains("setting truck: 1\n", header, StringComparison.Ordinal);
        Assert.Contains("setting steering: SteerWheel\n", header, StringComparison.Ordinal);
        Assert.True(End(rec.StdOut).Facts.Contains("coins 777", StringComparison.Ordinal), rec.StdOut);

        // The player spends their coins after recording; the replay still starts from 777.
        File.WriteAllText(Path.Combine(profile, "prefs.json"), prefs.Replace("777", "5", StringComparison.Ordinal));
        var play = GameProcess.Run("--headless", "--replay", folder["run.hwr"]);
        Assert.True(play.ExitCode == 0, play.StdErr);
        Assert.Equal(End(rec.StdOut), End(play.StdOut));
        // The 5 coins must still be there after the replay, which shows that it did not write its
        // 777 back into the player's profile.
        Assert.Contains("\"value\": 5 }", File.ReadAllText(Path.Combine(profile, "prefs.json")), StringComparison.Ordinal);
    }
}

/// <summary>A run recorded in a window, where frames last as long as the machine takes to draw them.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowReplayTests
{
    /// <summary>
    /// Frame times vary in a window, so the headless replay can reach the same hash only if it
    /// repeats the recorded timing and not a fixed frame length of its own.
    /// </summary>
    [NeedsDisplayFact]
    public void A_run_recorded_in_a_window_replays_headless_to_the_same_state()
    {
        using var folder = new TempFolder();
        var profile = Path.Combine(folder.Path, "profile");
        Directory.CreateDirectory(profile);
        var rec = GameProcess.Run("--autoplay", "--level", "3", "--seed", "4", "--exit-after", "8", "--window", "800x450",
            "--profile", profile, "--record", folder["window.hwr"]);
        Assert.True(rec.ExitCode == 0, $"the window run failed ({rec.ExitCode}): {rec.StdOut}\n{rec.StdErr}");
        // Reads just the first 400 bytes as text, so both settings checked below must stand that
        // early in the header.
        var header = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(folder["window.hwr"]).AsSpan(0, 400));
        Assert.Contains("setting mode: window\n", header, StringComparison.Ordinal);
        Assert.Contains("setting screen: 800x450\n", header, StringComparison.Ordinal);

        var play = GameProcess.Run("--headless", "--replay", folder["window.hwr"]);
        Assert.True(play.ExitCode == 0, $"the headless replay of a window run failed ({play.ExitCode}): {play.StdErr}");
        // Skips the 11 characters of "state hash " and takes the 16 hex digits after them. Only
        // the hashes are compared here, not the facts.
        string Hash(string output) => output[(output.IndexOf("state hash ", StringComparison.Ordinal) + 11)..][..16];
        Assert.Equal(Hash(rec.StdOut), Hash(play.StdOut));
        Assert.Contains("the same as the recording", play.StdOut, StringComparison.Ordinal);
    }
}
