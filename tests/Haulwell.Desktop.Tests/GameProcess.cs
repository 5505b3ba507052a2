using System.Diagnostics;
using Xunit;

namespace Haulwell.Desktop.Tests;

/// <summary>Runs the built game executable (haulwell.dll beside the tests) and collects what it printed.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Only a guard against a hung process; a normal run takes a few seconds.</summary>
    static readonly TimeSpan s_hangGuard = TimeSpan.FromMinutes(3);

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "haulwell.dll");

    internal static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }

    public static Result Run(params string[] args) => Run(s_hangGuard, args);

    /// <summary>As <see cref="Run(string[])"/>, for a run that takes long (a whole level played headless): the guard
    /// only stops a process that has hung.</summary>
    public static Result Run(TimeSpan hangGuard, params string[] args)
    {
        Assert.True(File.Exists(GameDll), $"the game is not built beside the tests: {GameDll}");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(hangGuard))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"haulwell {string.Join(' ', args)} did not exit; it was stopped. stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A temporary folder removed after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "haulwell-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() { Directory.CreateDirectory(Path); }
    public string this[string name] => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A fact that needs an X display; skipped, with the reason, where none is set.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "DISPLAY is not set, so no window can open here; .ci/run starts Xvfb and sets it";
    }
}

/// <summary>The game running in a window while a test drives it from outside, as a player's devices would.</summary>
public sealed class RunningGame : IDisposable
{
    readonly Process _process;
    public string Profile { get; }
    public int Pid => _process.Id;
    public string LogPath => System.IO.Path.Combine(Profile, "haulwell.log");

    public RunningGame(string profile, params string[] args)
    {
        Profile = profile;
        Assert.True(File.Exists(GameProcess.GameDll), $"the game is not built beside the tests: {GameProcess.GameDll}");
        var psi = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(GameProcess.GameDll);
        psi.ArgumentList.Add("--profile"); psi.ArgumentList.Add(profile);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.StandardInput.Close();
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Log()
    {
        try
        {
            using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
        catch (DirectoryNotFoundException) { return ""; }
    }

    /// <summary>Waits until <paramref name="done"/> holds, failing with <paramref name="what"/> after <paramref name="seconds"/>.</summary>
    public void WaitFor(Func<bool> done, string what, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(_process.HasExited, $"the game exited (code {(_process.HasExited ? _process.ExitCode : 0)}) while waiting for {what}\n{Log()}");
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"after {seconds} s still waiting for {what}\n{Log()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>How often the log holds <paramref name="line"/>.</summary>
    public int LogCount(string line)
    {
        var log = Log();
        var n = 0;
        for (var at = log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = log.IndexOf(line, at + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}

/// <summary>Synthetic mouse and key events through xdotool, on the display the test runs on.</summary>
public static class XDoTool
{
    public static bool Available => Environment.GetEnvironmentVariable("PATH")?.Split(System.IO.Path.PathSeparator)
        .Any(d => File.Exists(System.IO.Path.Combine(d, "xdotool"))) == true;

    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); Assert.Fail($"xdotool {string.Join(' ', args)} hung"); }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>The window of process <paramref name="pid"/>, once it is mapped.</summary>
    public static string WindowOf(int pid) =>
        Run("search", "--sync", "--onlyvisible", "--pid", pid.ToString(), "--name", "^Haulwell$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    /// <summary>Moves the pointer to (x, y) in the window and clicks once: press and release at once, no hold.</summary>
    public static void Click(string window, int x, int y)
    {
        Run("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);   // let a frame see the pointer over the button first, as a real pointer would
        Run("click", "1");   // through XTEST, as a real device; events sent to a window are marked synthetic
    }

    /// <summary>Presses and releases a key at once (the pointer is over the window, which has the focus).</summary>
    public static void Tap(string key) => Run("key", key);
}

/// <summary>A fact that needs an X display and xdotool; skipped, with the reason, where either is missing.</summary>
public sealed class NeedsDisplayAndXdotoolFactAttribute : FactAttribute
{
    public NeedsDisplayAndXdotoolFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "DISPLAY is not set, so no window can open here; .ci/run starts Xvfb and sets it";
        else if (!OperatingSystem.IsLinux() || !XDoTool.Available)
            Skip = "xdotool is not installed; .ci/run installs it";
    }
}
