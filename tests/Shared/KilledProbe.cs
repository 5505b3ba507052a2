using System.Diagnostics;
using System.Reflection;
using System.Text;
using Xunit;

namespace Haulwell.TestSupport;

/// <summary>
/// Starts a probe program as a real process, waits for a number of its "ack" lines (or only a delay),
/// spins a little further so the kill can land inside the next write, then kills it (SIGKILL on Unix)
/// and returns every line it printed.
/// </summary>
internal static class KilledProbe
{
    public static List<string> RunAndKill(string probe, IReadOnlyList<string> args, int acksToWait, int startDelayMs, int spin,
        int headerLines = 0)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("the probe did not start");
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        // Only guards against a hung probe; a healthy run is far shorter.
        using var watchdog = new Timer(_ => TryKill(process), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);

        var lines = new List<string>();
        for (int i = 0; i < headerLines && process.StandardOutput.ReadLine() is { } header; i++) lines.Add(header);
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
                    Assert.Fail($"the probe ({string.Join(' ', args)}) stopped on its own (exit {process.ExitCode}) after {acks} writes: {err}");
                }
                lines.Add(line);
                if (line.StartsWith("ack ", StringComparison.Ordinal)) acks++;
            }
            Thread.SpinWait(spin);
        }

        TryKill(process);
        // Whatever the probe printed before it died is still in the pipe.
        lines.AddRange(process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        process.WaitForExit();
        return lines;
    }

    /// <summary>The probe's path, stamped into the test assembly at build time under <paramref name="key"/>.</summary>
    public static string Path(Assembly tests, string key)
    {
        string path = tests.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value ?? "";
        Assert.True(File.Exists(path), $"the probe was not built at '{path}'");
        return path;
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

    // The same dotnet that runs the tests, so the probe gets the same runtime.
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }
}
