/*
 * Starts the built game as a separate process and judges it by exit code, printed text and the
 * files it leaves in its profile folder. Tests that play the game give it a TempFolder as
 * --profile, so runs share no saves or logs. Save trouble is provoked by planting a folder where
 * the game wants to write a file. Only the frame count test calls the game's code directly.
 */
using Xunit;

namespace Haulwell.Desktop.Tests;

/// <summary>The real executable: exit codes, what it prints, and a headless run.</summary>
public class ProgramTests
{
    /// <summary>
    /// Each line is split at spaces into separate arguments, so a row cannot hold a value
    /// containing a space.
    /// </summary>
    [Theory]
    [InlineData("--level abc", "--level: 'abc' is not a whole number")]
    [InlineData("--window 12x12", "--window: 12x12 is too small")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    public void Bad_arguments_exit_2_with_the_problem_and_the_usage(string line, string message)
    {
        var r = GameProcess.Run(line.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("haulwell: " + message, r.StdErr);
        Assert.Contains("Usage: haulwell", r.StdErr);
        // The complaint and usage belong on stderr alone when the arguments are wrong.
        Assert.Equal("", r.StdOut.Trim());
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = GameProcess.Run("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Usage: haulwell", r.StdOut);
        Assert.Contains("--exit-after SECONDS", r.StdOut);
    }

    [Fact]
    public void Headless_run_plays_seconds_as_frames_and_exits_0()
    {
        using var tmp = new TempFolder();
        var r = GameProcess.Run("--headless", "--exit-after", "30", "--profile", tmp.Path, "--seed", "5");
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; stderr: {r.StdErr}");
        var log = File.ReadAllText(Path.Combine(tmp.Path, "haulwell.log"));
        // Headless time is counted in frames, not by the clock: 30 s at 60 frames a second is
        // 1800.
        Assert.Contains("Headless: 1800 frames", log);
        Assert.Contains("seed 5", log);
    }

    /// <summary>
    /// 0.001 s is only 0.06 of a frame yet still runs one, and 1.0 / 60.0 must come out as exactly
    /// one despite floating-point division.
    /// </summary>
    [Theory]
    [InlineData(30.0, 1800L)]
    [InlineData(4.0, 240L)]
    [InlineData(0.5, 30L)]
    [InlineData(0.001, 1L)]
    [InlineData(1.0 / 60.0, 1L)]
    public void Headless_seconds_are_frames_of_a_sixtieth(double seconds, long frames) =>
        Assert.Equal(frames, HeadlessRun.FramesFor(seconds));

    /// <summary>
    /// 42 is a well-formed number, so this refusal concerns the scene itself, yet it shares exit
    /// code 2 with malformed arguments.
    /// </summary>
    [Fact]
    public void A_scene_the_game_does_not_have_exits_2()
    {
        using var tmp = new TempFolder();
        var r = GameProcess.Run("--headless", "--scene", "42", "--exit-after", "1", "--profile", tmp.Path);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--scene 42: there is no scene with that build index", r.StdErr);
    }
    [Fact]
    public void A_folder_where_the_save_file_goes_is_moved_aside_and_the_game_starts()
    {
        using var tmp = new TempFolder();
        // A folder at the save file's own name can be neither read nor overwritten as a file; the
        // game has to rename it before it can save.
        Directory.CreateDirectory(tmp["prefs.json"]);
        var r = GameProcess.Run("--headless", "--scene", "1", "--exit-after", "1", "--profile", tmp.Path);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; stderr: {r.StdErr}");
        Assert.True(File.Exists(tmp["prefs.json"]));
        Assert.Single(Directory.GetDirectories(tmp.Path, "prefs.json.corrupt-*"));
        // The main menu's first start went to the new file.
        Assert.Contains("\"StartingReward\"", File.ReadAllText(tmp["prefs.json"]));
    }

    [Fact]
    public void A_terminal_that_cannot_be_written_never_stops_the_game()
    {
        // Where this device is missing the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;   // Linux: every write to it fails as a full disk does
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["prefs.json.tmp"]);   // every save fails, so the game has something to say
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        // With bash -c, the first argument after the script becomes $0 and the rest $@, here the
        // dotnet host and then the game with its options. Only stderr goes to the full device, and
        // exec replaces the shell, so the exit code is the game's own.
        psi.ArgumentList.Add("exec \"$0\" \"$@\" 2>/dev/full");
        psi.ArgumentList.Add(GameProcess.DotnetHost());
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in new[] { "--headless", "--scene", "1", "--exit-after", "1", "--profile", tmp.Path }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Output is drained before waiting, since a full pipe would block the game.
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        Assert.Equal(0, p.ExitCode);
        // The log file is written separately from the terminal, so the message must still reach
        // it.
        Assert.Contains("Quitting with unsaved progress", File.ReadAllText(tmp["haulwell.log"]));
    }

    [Fact]
    public void A_save_that_fails_is_said_in_the_terminal_and_again_at_quit()
    {
        using var tmp = new TempFolder();
        // A folder at the temp file's name makes every save fail.
        Directory.CreateDirectory(tmp["prefs.json.tmp"]);
        var r = GameProcess.Run("--headless", "--scene", "1", "--exit-after", "1", "--profile", tmp.Path);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; stderr: {r.StdErr}");
        var lines = r.StdErr.Split('\n');
        // Assert.Single demands exactly one such line, so a failure repeated at each save must not
        // repeat its message; the quit warning is counted apart.
        Assert.Single(lines, l => l.StartsWith("haulwell: Progress could not be saved: something else is in the way of the save file", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("haulwell: Quitting with unsaved progress", StringComparison.Ordinal));
        Assert.Contains("Progress could not be saved", File.ReadAllText(tmp["haulwell.log"]));
    }
}
