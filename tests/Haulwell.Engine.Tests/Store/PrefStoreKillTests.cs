using System.Diagnostics;
using System.Globalization;
using System.Reflection;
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
            if (run.Start is int start) Assert.Equal(stored, start);
            int floor = run.LastAck ?? stored;
            Assert.True(value >= floor && value <= floor + 1,
                $"round {round}: store holds {value}, last acknowledged {run.LastAck?.ToString(CultureInfo.InvariantCulture) ?? "nothing"}, before the run {stored}");
            stored = value;
        }

        Assert.True(acksInTotal >= Kills, $"only {acksInTotal} writes were acknowledged over {Kills} runs");
    }

    private RunResult RunAndKill(string probe, int acksToWait, int startDelayMs, int spin)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(_folder.Path);

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("the probe did not start");
        var stderr = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // Only guards against a hung probe; a healthy run is far shorter.
        using var watchdog = new Timer(_ => TryKill(process), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);

        var lines = new List<string>();
        if (acksToWait == 0)
        {
            Thread.Sleep(startDelayMs);
        }
        else
        {
            int acks = 0;
            while (acks < acksToWait)
            {
                string? line = process.StandardOutput.ReadLine();
                if (line is null)
                {
                    process.WaitForExit();
                    string err;
                    lock (stderr) err = stderr.ToString();
                    Assert.Fail($"the probe stopped on its own (exit {process.ExitCode}) after {acks} writes: {err}");
                }
                lines.Add(line);
                if (line.StartsWith("ack ", StringComparison.Ordinal)) acks++;
            }
            Thread.SpinWait(spin);
        }

        process.Kill();
        // Whatever the probe printed before it died is still in the pipe.
        string rest = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        lines.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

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

    private static void TryKill(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string ProbeAssembly()
    {
        string path = typeof(PrefStoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreProbePath").Value ?? "";
        Assert.True(File.Exists(path), $"the store probe was not built at '{path}'");
        return path;
    }

    // The same dotnet that runs the tests, so the probe gets the same runtime.
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }

    private readonly record struct RunResult(int? Start, int? LastAck, int Acks);
}
