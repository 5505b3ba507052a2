using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Desktop.Tests;

/// <summary>
/// Every shipped level played headless by the autopilot, from the briefing to the results screen, with the
/// player's controls only. The game keeps its run state per process, so each level runs in a game process of its
/// own, several at once. They share the window tests' collection so the machine is not loaded while a window draws.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class AllLevelsTests(ITestOutputHelper output)
{
    const int Levels = 19;

    const int Trucks = 4;

    [GeneratedRegex(@"Level Cleared; time used (\d+) of (\d+) s \((-?\d+) s left\), fuel used (\d+)% \((\d+)% left\)")]
    private static partial Regex Cleared();

    sealed record Run(int Level, int Truck, GameProcess.Result Result, TimeSpan Took);

    /// <summary>Coins in the profile: the fewest a player can have on reaching the level, having cleared the ones
    /// before it and bought the truck driven. They pay for fuel bought from the HUD, which no level should need.</summary>
    static int Coins(int level, int truck) =>
        Haulwell.Game.Menus.GameOVer.CoinsBefore(level, Haulwell.Game.Content.Menus.ShowroomRoster.Entries[truck].Price);

    static Run Play(int level, int truck)
    {
        using var profile = new TempFolder();
        File.WriteAllText(profile["prefs.json"], "{ \"version\": 1, \"entries\": { \"CurrentCash\": { \"type\": \"int\", \"value\": "
            + Coins(level, truck).ToString(CultureInfo.InvariantCulture) + " }, \"SelectedVehicle\": { \"type\": \"int\", \"value\": "
            + truck.ToString(CultureInfo.InvariantCulture) + " } } }");
        var clock = Stopwatch.StartNew();
        var args = new List<string> { "--headless", "--autoplay", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--profile", profile.Path };
        // The longest levels take a minute or two of game process alone, several times that on a loaded machine.
        var r = GameProcess.Run(TimeSpan.FromMinutes(12), [.. args]);
        return new Run(level, truck, r, clock.Elapsed);
    }

    /// <summary>Every level with the default truck and the last level with each of the others, played once for both
    /// tests, longest first so that the last runs to start are short ones and the parallel processes finish together.</summary>
    static readonly Lazy<IReadOnlyList<Run>> All = new(() =>
    {
        var runs = Enumerable.Range(1, Levels).Select(l => (Level: l, Truck: 0))
            .Concat(Enumerable.Range(1, Trucks - 1).Select(t => (Level: Levels, Truck: t)))
            .OrderByDescending(r => r.Level).ThenBy(r => r.Truck).ToList();
        var results = new ConcurrentBag<Run>();
        // Most of the cores: each run is one single-threaded game process, and CI runs the other test projects beside it.
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount * 3 / 4, 2, 12) };
        Parallel.ForEach(Partitioner.Create(runs, EnumerablePartitionerOptions.NoBuffering), parallel, r => results.Add(Play(r.Level, r.Truck)));
        return [.. results.OrderBy(r => r.Level).ThenBy(r => r.Truck)];
    });

    void Check(IReadOnlyList<Run> runs)
    {
        var failures = new List<string>();
        foreach (var run in runs)
        {
            var summary = run.Result.StdOut.Trim();
            output.WriteLine($"level {run.Level} truck {run.Truck} ({run.Took.TotalSeconds:0} s): {summary}");
            var m = Cleared().Match(summary);
            var ok = run.Result.ExitCode == 0 && m.Success && int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 0
                     && int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture) > 0;
            if (!ok)
                failures.Add($"level {run.Level} with truck {run.Truck} (exit {run.Result.ExitCode}): {summary}\n{run.Result.StdErr.Trim()}");
        }
        Assert.True(failures.Count == 0, "Not cleared by the autopilot:\n" + string.Join("\n\n", failures));
    }

    [Fact]
    public void Every_level_is_cleared_by_the_autopilot_with_the_default_truck_with_time_and_fuel_left()
    {
        var runs = All.Value.Where(r => r.Truck == 0).ToList();
        Assert.Equal(Enumerable.Range(1, Levels), runs.Select(r => r.Level));
        Check(runs);
    }

    [Fact]
    public void The_last_level_is_cleared_by_the_autopilot_with_each_truck()
    {
        var runs = All.Value.Where(r => r.Level == Levels).ToList();
        Assert.Equal(Enumerable.Range(0, Trucks), runs.Select(r => r.Truck));
        Check(runs);
    }
}
