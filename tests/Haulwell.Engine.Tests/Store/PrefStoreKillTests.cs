/*
 * Starts a separate counting process on one store folder, kills it, and reopens the store here to
 * see what survived, fifty times in a row. The folder is kept between rounds, so each round begins
 * from the value the last one left, carried in stored. RunAndKill turns the probe's printed lines
 * into the starting value, the last acknowledged value and a count, and the test compares these
 * with what the file holds.
 */
using System.Globalization;
using Haulwell.TestSupport;
using Xunit;

namespace Haulwell.Engine.Tests.Store;

[CollectionDefinition(nameof(StoreProbeCollection), DisableParallelization = true)]
public sealed class StoreProbeCollection
{
}

/// <summary>
/// Runs the store probe as a real process and kills it (SIGKILL on Unix) at many points: while it
/// starts, while it opens the store, between writes and in the middle of them.
/// </summary>
[Collection(nameof(StoreProbeCollection))]
public sealed class PrefStoreKillTests : IDisposable
{
    private const string Key = "ProbeCounter";
    private const int Kills = 50;

    private readonly StoreTestFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_killed_writer_never_loses_an_acknowledged_write_nor_tears_the_file()
    {
        string probe = ProbeAssembly();
        // The fixed seed repeats the same waits and delays in each run, though the exact moment of
        // each kill still depends on the machine.
        var rng = new Random(4711);
        int stored = 0;
        int acksInTotal = 0;

        for (int round = 0; round < Kills; round++)
        {
            // Every fifth round dies before its first write, during start-up or while opening the store.
            int acksToWait = round % 5 == 0 ? 0 : rng.Next(1, 30);
            int startDelayMs = rng.Next(0, 120);
            int spin = rng.Next(0, 200_000);
            var run = RunAndKill(probe, acksToWait, startDelayMs, spin);
            acksInTotal += run.Acks;

            var log = new List<string>();
            var store = _folder.Open(log);
            Assert.True(_folder.CorruptCopies().Length == 0, $"round {round}: the store file was torn: {string.Join(" | ", log)}");
            Assert.DoesNotContain(log, l => l.Contains("could not", StringComparison.Ordinal));

            int value = store.GetInt(Key);
            // Start is null when the probe died before printing it.
            if (run.Start is int start) Assert.Equal(stored, start);
            // With 12 as the last ack, the store may hold 12 or 13: write 13 can reach the disk
            // before its ack is printed. Without any ack the floor is the value from before the
            // run.
            int floor = run.LastAck ?? stored;
            Assert.True(value >= floor && value <= floor + 1,
                $"round {round}: store holds {value}, last acknowledged {run.LastAck?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}, before the run {stored}");
            stored = value;
        }

        // Guards against a hollow pass in which the probe hardly wrote anything.
        Assert.True(acksInTotal >= Kills, $"only {acksInTotal} writes were acknowledged over {Kills} runs");
    }

    private RunResult RunAndKill(string probe, int acksToWait, int startDelayMs, int spin)
    {
        var lines = KilledProbe.RunAndKill(probe, [_folder.Path], acksToWait, startDelayMs, spin);
        int? start = null, lastAck = null;
        int count = 0;
        foreach (string line in lines)
        {
            if (line.StartsWith("start ", StringComparison.Ordinal))
            {
                start = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("ack ", StringComparison.Ordinal))
            {
                int ack = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
                // Acks must rise by one, beginning at start + 1. An ack without a start line fails
                // as well, because comparing with null gives false.
                Assert.True(lastAck is null ? ack == start + 1 : ack == lastAck + 1, $"acks out of order: {ack} after {lastAck}");
                lastAck = ack;
                count++;
            }
            else
            {
                Assert.Fail($"unexpected probe output: {line}");
            }
        }
        return new RunResult(start, lastAck, count);
    }

    private static string ProbeAssembly() => KilledProbe.Path(typeof(PrefStoreKillTests).Assembly, "StoreProbePath");

    private readonly record struct RunResult(int? Start, int? LastAck, int Acks);
}
