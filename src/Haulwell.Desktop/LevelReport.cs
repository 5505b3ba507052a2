/*
 * Runs each level in a child process with a throwaway profile, reads the autopilot's result from
 * the child's output and writes a Markdown table. Write drives it: it calls Play for several
 * levels in parallel, sorts the rows, has Table format them and turns the outcome into an exit
 * code. Play depends on the wording of the autopilot's lines, which the regular expressions match,
 * so the two must change together. A child without a usable result still yields a row, so the
 * table has no gaps.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Haulwell.Engine;

namespace Haulwell.Desktop;

/// <summary>
/// <c>--level-report FILE.md</c>: the autopilot plays every shipped level headless, each in a game process of its
/// own (the game's run state is one per process), several at once, and the outcomes go into a Markdown table.
/// </summary>
public static partial class LevelReport
{
    public const int Levels = Haulwell.Game.Content.HaulwellGame.PlayableLevels;
    /// <summary>Coins in level N's profile: the fewest a player has on reaching it with the default truck, having
    /// cleared levels 1 to N-1 (the first start's coins and each level's mission pay); the HUD's refuel costs coins.</summary>
    public static int Coins(int level) => Haulwell.Game.Menus.GameOVer.CoinsBefore(level);
    /// <summary>A level won with less of its time left than this share needs its data looked at.</summary>
    public const float TightShare = 0.15f;

    /// <summary>
    /// Play reads these groups by number, so a new group in the middle shifts the later ones. Time
    /// left may be negative. Groups 5 and 10, time left and coins earned, are matched but not read.
    /// </summary>
    [GeneratedRegex(@"Autopilot: Level (\d+): (.+?); time used (\d+) of (\d+) s \((-?\d+) s left\), fuel used (\d+)% \((\d+)% left\), driven (\d+) m, coins paid (\d+), earned (\d+), tries (\d+)")]
    private static partial Regex Finished();

    /// <summary>
    /// Fallback when the full result is missing: the first autopilot line is used as the outcome
    /// text.
    /// </summary>
    [GeneratedRegex(@"Autopilot: (.+)")]
    private static partial Regex Line();

    [GeneratedRegex(@"^\s*(\d+)\s+(.*)$")]
    private static partial Regex Objective();

    /// <summary>
    /// Times are in seconds, fuel in percent and distance in metres. When no result line was found,
    /// the figures other than TimeAllowed are 0.
    /// </summary>
    public sealed record Row(int Level, string Objectives, bool Cleared, string Outcome, int TimeAllowed, int TimeUsed, int FuelUsed,
        int FuelLeft, int Distance, int CoinsPaid, int Tries);

    /// <summary>
    /// Returns 0 when every level was cleared, 3 when at least one was not, and 1 when the file
    /// could not be written, whatever the levels did.
    /// </summary>
    public static int Write(string path, LaunchOptions o)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var dll = typeof(LevelReport).Assembly.Location;
        var seed = o.Seed ?? 1;
        // Workers add rows from several threads and finish in any order, hence the concurrent bag
        // here and the sort afterwards.
        var rows = new ConcurrentBag<Row>();
        var clock = Stopwatch.StartNew();
        // Half the processors, held between 1 and 8: one processor gives 0 and is raised to 1, 12
        // give 6, and 32 give 16, cut to 8.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) };
        // The upper bound is exclusive, so + 1 is needed to include the last level.
        Parallel.For(1, Levels + 1, parallel, level =>
        {
            var row = Play(exe, dll, level, seed);
            rows.Add(row);
            Terminal.Say($"level {level}: {row.Outcome}");
        });
        var sorted = rows.OrderBy(r => r.Level).ToList();
        var md = Table(sorted, seed);
        try
        {
            // A bare file name has an empty directory part, and creating a directory from that
            // would throw.
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, md);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Terminal.Say($"haulwell: cannot write the level report {path}: {e.Message}");
            return 1;
        }
        Terminal.Say($"Level report written to {path} ({sorted.Count(r => r.Cleared)} of {Levels} cleared, {clock.Elapsed.TotalSeconds:0} s)");
        return sorted.All(r => r.Cleared) ? 0 : 3;
    }

    static Row Play(string exe, string dll, int level, int seed)
    {
        // The random name keeps children running at the same time out of each other's profiles.
        var profile = Path.Combine(Path.GetTempPath(), "haulwell-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        try
        {
            // Must be written before the child starts, so the level opens with the coins a player
            // would have by then.
            File.WriteAllText(Path.Combine(profile, "prefs.json"),
                "{ \"version\": 1, \"entries\": { \"CurrentCash\": { \"type\": \"int\", \"value\": " + Coins(level).ToString(CultureInfo.InvariantCulture) + " } } }");
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Run as "dotnet haulwell.dll" when this process is the dotnet host, else as the app itself.
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(dll);
            // Passing arguments one by one leaves the quoting to the runtime, so a profile path
            // with spaces stays whole.
            foreach (var a in new[] { "--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--profile", profile })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes must be drained at once. If stderr were left until stdout ended, a child
            // filling the stderr pipe would block, stdout would never close and both processes
            // would wait for ever.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            _ = stderr.Result;
            var objectives = Briefing(level);
            var m = Finished().Match(stdout);
            if (m.Success)
            {
                // Only the exact text "Level Cleared" counts as a win; other outcomes keep their
                // figures in the row but are marked as not cleared.
                int I(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                return new Row(level, objectives, m.Groups[2].Value == "Level Cleared", m.Groups[2].Value, I(4), I(3), I(6), I(7), I(8), I(9), I(11));
            }
            var line = Line().Match(stdout);
            // With no result line to read it from, the time allowed is worked out from the level's
            // base time and truncated: a base of 61 gives 152.
            var allowed = (int)(Haulwell.Game.Level.Timer.BaseTime(level) * 2.5f);
            return new Row(level, objectives, false, line.Success ? line.Groups[1].Value.Trim() : $"no result (exit {p.ExitCode})", allowed, 0, 0, 0, 0, 0, 0);
        }
        finally
        {
            // Runs even when the play throws. A folder that cannot be deleted is left behind
            // rather than costing the level its row.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The level's objectives as the briefing lists them, on one line.</summary>
    static string Briefing(int level)
    {
        // Levels count from 1 but the list from 0, hence the - 1 below.
        var data = Haulwell.Game.Content.Data.LevelData.LoadEmbedded();
        var d = data.Levels[level - 1];
        return string.Join(", ", d.Objectives.Select(ob => ob.Entry));
    }

    static string Table(IReadOnlyList<Row> rows, int seed)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Level report");
        sb.AppendLine();
        // The invariant culture keeps digits and separators the same on every machine.
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"Every shipped level played headless by the autopilot with the default truck (`haulwell --level-report FILE.md`, seed {seed}; each level's profile holds the fewest coins a player has on reaching it, {Coins(1):N0} for level 1 to {Coins(Levels):N0} for level {Levels}). Fuel is in shares of a full tank (it starts at 90 %; refuelling fills it). Tries counts the autopilot's retries and HUD refuels."));
        sb.AppendLine();
        sb.AppendLine("| Level | Objectives | Outcome | Time allowed | Time used | Time left | Fuel used | Fuel left | Distance | Coins paid | Tries |");
        sb.AppendLine("| ---: | --- | --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var r in rows)
        {
            // A level with 200 s allowed and 180 used has 20 left, a share of 0.10, and gets the
            // note for being below TightShare. The zero check avoids a division by zero.
            var left = r.TimeAllowed - r.TimeUsed;
            var share = r.TimeAllowed > 0 ? left / (float)r.TimeAllowed : 0f;
            var outcome = r.Cleared && share < TightShare ? r.Outcome + " (under 15 % of the time left)" : r.Outcome;
            // A pipe in the outcome would end the table cell early, so it becomes a slash. Levels
            // not cleared show dashes in place of their figures.
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Objectives} | {outcome.Replace("|", "/", StringComparison.Ordinal)} | {Clock(r.TimeAllowed)} | {(r.Cleared ? Clock(r.TimeUsed) : "–")} | {(r.Cleared ? $"{share * 100:0} %" : "–")} | {(r.Cleared ? $"{r.FuelUsed} %" : "–")} | {(r.Cleared ? $"{r.FuelLeft} %" : "–")} | {(r.Cleared ? $"{r.Distance:N0} m" : "–")} | {(r.Cleared ? r.CoinsPaid.ToString(CultureInfo.InvariantCulture) : "–")} | {(r.Cleared ? r.Tries.ToString(CultureInfo.InvariantCulture) : "–")} |"));
        }
        sb.AppendLine();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{rows.Count(r => r.Cleared)} of {rows.Count} levels cleared."));
        return sb.ToString();
    }

    /// <summary>
    /// Minutes are not carried into hours: 125 gives 2:05 and 3725 gives 62:05.
    /// </summary>
    static string Clock(int seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
}
