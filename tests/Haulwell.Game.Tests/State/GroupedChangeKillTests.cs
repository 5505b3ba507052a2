using System.Globalization;
using System.Text;
using Haulwell.Engine;
using Haulwell.Game.State;
using Haulwell.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.State;

/// <summary>
/// Runs the real game headless in its own process, repeating one grouped change of the store (the first
/// start, a purchase, a level's payout and unlock), and kills it (SIGKILL on Unix) at random moments,
/// 50 times for each. Every reopened store must hold the whole change or none of it.
/// </summary>
public sealed class GroupedChangeKillTests
{
    private const int Kills = 50;
    // The probe's own figures (see its Program.cs).
    private const int Cash = 200_000;
    private const int Level = 4;
    private const int Payout = 3500 * Level + 2000 + 2 * 61;

    private readonly ITestOutputHelper _out;

    public GroupedChangeKillTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void A_kill_at_any_moment_leaves_each_grouped_change_whole_or_absent()
    {
        string probe = ProbeAssembly();
        // The three run side by side, each in its own folder: the test only waits on processes.
        var modes = new[] { "first-start", "purchase", "level" };
        var results = new (string Mode, Dictionary<string, int> Seen, Exception? Error)[modes.Length];
        var threads = modes.Select((mode, i) => new Thread(() =>
        {
            try { results[i] = (mode, KillRepeatedly(probe, mode, 4711 + i), null); }
            catch (Exception e) { results[i] = (mode, new(), e); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        foreach (var (mode, seen, error) in results)
        {
            if (error != null) throw new Xunit.Sdk.XunitException($"{mode}: {error.Message}", error);
            _out.WriteLine($"{mode}: " + string.Join(", ", seen.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} {kv.Value}")));
            // Kills fell on both sides of the change, so the check above saw both states.
            Assert.True(seen.GetValueOrDefault("before") > 0, $"{mode}: no kill left the store before the change");
            Assert.True(seen.Where(kv => kv.Key.StartsWith("after", StringComparison.Ordinal)).Sum(kv => kv.Value) > 0, $"{mode}: no kill left the change done");
        }
    }

    private static Dictionary<string, int> KillRepeatedly(string probe, string mode, int seed)
    {
        string folder = Path.Combine(Path.GetTempPath(), "haulwell-kill-" + mode + "-" + Guid.NewGuid().ToString("N"));
        var rng = new Random(seed);
        var seen = new Dictionary<string, int>();
        string? truck = null;
        int truckPrice = 0, colourPrice = 0;
        try
        {
            for (int round = 0; round < Kills; round++)
            {
                // Every fifth run dies before its first change is acknowledged: during start-up or the first round.
                int acksToWait = round % 5 == 0 ? 0 : rng.Next(1, 40);
                var output = RunAndKill(probe, mode, folder, acksToWait, rng.Next(0, 250), rng.Next(0, 400_000));
                foreach (var line in output.Where(l => l.StartsWith("truck ", StringComparison.Ordinal)))
                {
                    var parts = line[6..].Split('|');
                    truck = parts[0];
                    truckPrice = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    colourPrice = int.Parse(parts[2], CultureInfo.InvariantCulture);
                }

                var log = new List<string>();
                var store = new PrefStore(folder, log.Add);
                Assert.True(log.All(l => l.Contains("left by an interrupted save", StringComparison.Ordinal)),
                    $"{mode} kill {round}: reopening said {string.Join(" | ", log)}");
                string state = mode switch
                {
                    "first-start" => FirstStartState(store),
                    "purchase" => PurchaseState(store, truck, truckPrice, colourPrice),
                    _ => LevelState(store),
                };
                Assert.True(state != "torn", $"{mode} kill {round}: the store holds part of a change: {Describe(store)}");
                seen[state] = seen.GetValueOrDefault(state) + 1;
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return seen;
    }

    private static string FirstStartState(PrefStore store)
    {
        string[] keys = [PrefKeys.StartingReward, PrefKeys.CurrentCash, PrefKeys.MasterVolume, PrefKeys.MobileControlType];
        int present = keys.Count(store.HasKey);
        if (present == 0) return "before";
        bool whole = present == keys.Length && store.GetInt(PrefKeys.StartingReward) == 1 && store.GetInt(PrefKeys.CurrentCash) == 50000
            && store.GetFloat(PrefKeys.MasterVolume) == 1f && store.GetString(PrefKeys.MobileControlType) == "Touch";
        return whole ? "after" : "torn";
    }

    private static string PurchaseState(PrefStore store, string? truck, int truckPrice, int colourPrice)
    {
        Assert.NotNull(truck); // printed before the first change
        int cash = store.GetInt(PrefKeys.CurrentCash);
        bool ownsTruck = store.GetInt(truck) == 1, ownsColour = store.GetInt(PrefKeys.Color(6)) == 1;
        return (cash, ownsTruck, ownsColour) switch
        {
            // A fresh store as the showroom's own start leaves it, before the first round.
            (0, false, false) => "untouched",
            (Cash, false, false) => "before",
            (_, true, false) when cash == Cash - truckPrice => "after truck",
            (_, false, true) when cash == Cash - colourPrice => "after colour",
            _ => "torn",
        };
    }

    private static string LevelState(PrefStore store)
    {
        if (store.Keys.Count == 0) return "untouched";
        int cash = store.GetInt(PrefKeys.CurrentCash), levels = store.GetInt(PrefKeys.Levels), rate = store.GetInt(PrefKeys.RateUs);
        if (cash == Cash && levels == Level - 1 && !store.HasKey(PrefKeys.RateUs)) return "before";
        if (cash == Cash + Payout && levels == Level && rate == 1) return "after";
        return "torn";
    }

    private static string Describe(PrefStore store)
    {
        var sb = new StringBuilder();
        foreach (var k in store.Keys)
            sb.Append(k).Append('=').Append(store.GetString(k, "") is { Length: > 0 } s ? s : store.GetInt(k).ToString(CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString();
    }

    // The showroom names the truck it buys before its first change; the check needs the name.
    private static List<string> RunAndKill(string probe, string mode, string folder, int acksToWait, int startDelayMs, int spin) =>
        KilledProbe.RunAndKill(probe, [mode, folder], acksToWait, startDelayMs, spin, headerLines: mode == "purchase" ? 1 : 0);

    private static string ProbeAssembly() => KilledProbe.Path(typeof(GroupedChangeKillTests).Assembly, "GameProbePath");
}
