/*
 * Opens a real Host on a profile folder spoiled in one particular way, then checks what survived,
 * what was set aside, what was logged and what reached stderr. Each theory case arranges the
 * damage under Profile, calls Open, asserts, and leaves two strings, did and logLine, which end up
 * in one printed table row. Console.Error is swapped for a StringWriter before any host exists and
 * put back in Dispose. Hosts and mounts are recorded as they are made, because Dispose has to
 * release them in a fixed order. Where no tmpfs can be mounted, the store's WriteFault hook throws
 * in place of a real write error.
 */
using System.Diagnostics;
using System.Text;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Engine.Tests.Store;

// Console.Error is captured here, so nothing else may run beside these.
[CollectionDefinition(nameof(HostileProfileCollection), DisableParallelization = true)]
public sealed class HostileProfileCollection
{
}

/// <summary>
/// What a host does when its profile folder is hostile: something other than a save file at the file's
/// path, damaged entries, a read-only folder, a full disk. Each case prints what the game did and the
/// line it logged. Read-only and full disks are real tmpfs mounts where the machine allows mounting
/// (root on Linux); elsewhere the write failure is faked at the store's write.
/// </summary>
[Collection(nameof(HostileProfileCollection))]
public sealed class HostileProfileTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly StoreTestFolder _folder = new();
    /// <summary>
    /// Holds just the folders that TryMount really mounted, so Dispose never unmounts anything
    /// else.
    /// </summary>
    private readonly List<string> _mounts = new();
    private readonly StringWriter _terminal = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still captures the real stderr
    /// and not _terminal.
    /// </summary>
    private readonly TextWriter _realError = Console.Error;
    /// <summary>
    /// A test may dispose a host itself to check the quit message; Dispose then disposes it again,
    /// so Host must accept a second call.
    /// </summary>
    private readonly List<Host> _hosts = new();

    public HostileProfileTests(ITestOutputHelper output)
    {
        _out = output;
        Console.SetError(_terminal);
    }

    /// <summary>
    /// The order matters. Hosts go first, while stderr is still captured and their folder is still
    /// mounted. The mounts go next, detached lazily so that a busy one does not block, and the
    /// folder goes last, because deleting it could not get through a read-only mount.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        Console.SetError(_realError);
        foreach (var m in _mounts) Run("umount", "-l", m);
        _folder.Dispose();
    }

    /// <summary>
    /// A subfolder of the temporary folder, so that a case can mount a tmpfs over it without hiding
    /// the temporary folder itself.
    /// </summary>
    private string Profile => Path.Combine(_folder.Path, "profile");
    private string PrefsPath => Path.Combine(Profile, PrefStore.FileName);

    /// <summary>
    /// Each name is both the key of the switch below and the label in the printed row, so a name
    /// added here without a case ends in the ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Cases() => new()
    {
        "a folder at the file's path",
        "a symlink to /dev/zero",
        "a FIFO",
        "a 50 MB file",
        "one bad entry among good ones",
        "a read-only folder",
        "an unreadable file in a read-only folder",
        "a full disk",
        "a file-size limit (ulimit -f)",
    };

    /// <summary>
    /// Every case sets did and logLine before it breaks. A case the machine cannot stage passes
    /// with "not run" in its row, so read the output to know what was really exercised.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_profile_never_stops_the_game_and_is_reported(string name)
    {
        Directory.CreateDirectory(Profile);
        string did;
        string logLine;
        switch (name)
        {
            case "a folder at the file's path":
            {
                // The file inside shows that the folder was renamed whole: a delete, or a fresh
                // folder under the new name, would lose "kept".
                Directory.CreateDirectory(PrefsPath);
                File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "kept");
                var host = Open();
                string aside = Assert.Single(Aside());
                Assert.True(Directory.Exists(aside));
                Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
                AssertStartsEmptyAndSaves(host);
                logLine = LogLine(host, "moved it to");
                did = "started with an empty store; the folder was renamed aside with its contents";
                break;
            }
            case "a symlink to /dev/zero":
            {
                File.CreateSymbolicLink(PrefsPath, "/dev/zero");
                // The counter covers all allocations since the process started, including memory
                // already collected, so a read buffer cannot escape it. The budget of 8,388,608
                // bytes leaves room for a normal start, while reading an endless device would soon
                // pass it.
                long before = GC.GetTotalAllocatedBytes(precise: true);
                var host = Open();
                Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 8 * 1024 * 1024, "the device was read");
                string aside = Assert.Single(Aside());
                // The renamed entry must still be the link itself, and the file now at PrefsPath
                // must not be one. Otherwise later saves would go through the link into the
                // device.
                Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
                AssertStartsEmptyAndSaves(host);
                Assert.Null(new FileInfo(PrefsPath).LinkTarget);
                logLine = LogLine(host, "moved it to");
                did = "did not read the device; the link was renamed aside, a new file started";
                break;
            }
            case "a FIFO":
            {
                // Run gives the exit code, or -1 when mkfifo cannot be started, so a pipe that was
                // never made fails here and not in a later assertion.
                Assert.Equal(0, Run("mkfifo", PrefsPath));
                var host = Open(); // hangs here if the pipe is opened
                string aside = Assert.Single(Aside());
                // Checks the kind of entry and not its content, since reading a pipe that has no
                // writer would block the test.
                Assert.Equal(PathKind.Fifo, StoreNative.KindOf(aside, out _));
                AssertStartsEmptyAndSaves(host);
                logLine = LogLine(host, "moved it to");
                did = "did not open the pipe (no hang); it was renamed aside, a new file started";
                break;
            }
            case "a 50 MB file":
            {
                // The file opens like a genuine save and is then stretched to 52,428,800 bytes
                // without writing them, so its first bytes alone do not give it away. Reading it
                // whole would go far beyond the 8,388,608 byte budget below.
                using (var fs = new FileStream(PrefsPath, FileMode.CreateNew))
                {
                    fs.Write(Encoding.UTF8.GetBytes("{\"version\":1,\"entries\":{"));
                    fs.SetLength(50L * 1024 * 1024);
                }
                long before = GC.GetTotalAllocatedBytes(precise: true);
                var host = Open();
                Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 8 * 1024 * 1024, "the big file was read");
                string aside = Assert.Single(Aside());
                Assert.Equal(50L * 1024 * 1024, new FileInfo(aside).Length);
                AssertStartsEmptyAndSaves(host);
                logLine = LogLine(host, "moved it to");
                did = "did not read it; renamed aside intact, a new file started";
                break;
            }
            case "one bad entry among good ones":
            {
                // Two entries are bad in different ways: 99999999999 is above the int maximum of
                // 2147483647, and "3" is a string under type int. The other three are valid and
                // must survive their neighbours.
                string text = "{\"version\":1,\"entries\":{"
                    + "\"CurrentCash\":{\"type\":\"int\",\"value\":120000},"
                    + "\"Levels\":{\"type\":\"int\",\"value\":99999999999},"
                    + "\"MobileControlType\":{\"type\":\"string\",\"value\":\"Tilt\"},"
                    + "\"SelectedVehicle\":{\"type\":\"int\",\"value\":\"3\"},"
                    + "\"Truck 2\":{\"type\":\"int\",\"value\":1}}}";
                File.WriteAllText(PrefsPath, text);
                byte[] original = File.ReadAllBytes(PrefsPath);
                var host = Open();
                var store = host.Prefs;
                // This comparison depends on order. The expected keys are in file order, which is
                // also their ordinal order, so the test does not tell the two apart.
                Assert.Equal(["CurrentCash", "MobileControlType", "Truck 2"], store.Keys);
                Assert.Equal(120000, store.GetInt("CurrentCash"));
                Assert.Equal("Tilt", store.GetString("MobileControlType"));
                // The set-aside copy must equal the file as it was before the start, bad entries
                // included, so nothing the player had is lost by the clean-up.
                Assert.Equal(original, File.ReadAllBytes(Assert.Single(Aside())));
                Assert.Contains(host.Log.Recent, l => l.Contains("\"Levels\"", StringComparison.Ordinal) && l.Contains("not a 32-bit integer", StringComparison.Ordinal));
                Assert.Contains(host.Log.Recent, l => l.Contains("\"SelectedVehicle\"", StringComparison.Ordinal) && l.Contains("not a 32-bit integer", StringComparison.Ordinal));
                // The file on disk is clean now: the next start reads it without a word.
                var log = new List<string>();
                // Opens a second store on the same folder while the host is still running, so it
                // sees what is on disk and not what the host holds in memory.
                Assert.Equal(store.Keys, new PrefStore(Profile, log.Add).Keys);
                Assert.Empty(log);
                logLine = LogLine(host, "\"Levels\"");
                did = "kept the 3 good entries; the 2 bad ones were logged and left out; the whole file copied aside intact";
                break;
            }
            case "a read-only folder":
            {
                bool real = TryMount(Profile, "size=1m");
                // The starting value has to be saved before the remount, because nothing can be
                // written to the folder afterwards.
                new PrefStore(Profile).SetInt("CurrentCash", 50000);
                if (real) Assert.Equal(0, Run("mount", "-o", "remount,ro", Profile));
                var host = Open();
                // The hook is set after Open, so the start itself succeeds and just the later
                // saves fail. The exception type differs from a real read-only mount, which is why
                // the expected reason differs too.
                if (!real) host.Prefs.WriteFault = () => new UnauthorizedAccessException($"Access to the path '{PrefsPath}.tmp' is denied.");
                host.Prefs.SetInt("CurrentCash", 45000);
                string reason = real ? "the save folder is read-only" : "no permission to write the save folder";
                AssertFailedSaveIsReported(host, reason);
                // Memory and disk now disagree on purpose: the game plays on with 45000 while a
                // fresh store still reads the 50000 saved earlier.
                Assert.Equal(45000, host.Prefs.GetInt("CurrentCash"));
                Assert.Equal(50000, new PrefStore(Profile).GetInt("CurrentCash"));
                // The quit message is written during Dispose, so the host must be closed before
                // the terminal text is checked.
                host.Dispose();
                Assert.Contains("Quitting with unsaved progress: " + reason, _terminal.ToString(), StringComparison.Ordinal);
                logLine = LogLine(host, "Progress could not be saved");
                did = $"{(real ? "read-only tmpfs" : "faked denial")}: played on from memory; notice \"{host.Prefs.SaveProblem!.Notice}\"; terminal line; at quit said the changes are lost";
                break;
            }
            case "an unreadable file in a read-only folder":
            {
                // There is no faked variant. The failure has to happen while the store opens, and
                // WriteFault is set on a host that is already open.
                if (!TryMount(Profile, "size=1m"))
                {
                    did = "not run: this machine cannot mount a read-only folder";
                    logLine = "";
                    break;
                }
                // The text stops right after a colon, so it is not valid JSON and the store would
                // want to move it aside, which the read-only mount then prevents.
                File.WriteAllText(PrefsPath, "{\"version\":1,\"entries\":{\"CurrentCash\":");
                byte[] original = File.ReadAllBytes(PrefsPath);
                Assert.Equal(0, Run("mount", "-o", "remount,ro", Profile));
                var host = Open();
                Assert.True(host.Prefs.RunsFromMemory);
                // The wording says "will not be saved", known from the start, as opposed to "could
                // not be saved", which reports one failed attempt.
                Assert.Equal("Progress will not be saved: the save folder is read-only", host.Notices.Current);
                Assert.Contains("Progress will not be saved", _terminal.ToString(), StringComparison.Ordinal);
                host.Prefs.SetInt("CurrentCash", 50000);
                Assert.Equal(50000, host.Prefs.GetInt("CurrentCash"));
                // Checked after the SetInt, so it covers both the failed move at the start and the
                // later change: neither may alter the damaged file.
                Assert.Equal(original, File.ReadAllBytes(PrefsPath));
                logLine = LogLine(host, "Progress will not be saved");
                did = "could not move the file aside: kept it untouched, played on from memory and said so on screen and in the terminal";
                break;
            }
            case "a full disk":
            {
                bool real = TryMount(Profile, "size=64k");
                // The host opens while there is still room, so the failure belongs to the first
                // change and not to the start.
                var host = Open();
                string filler = Path.Combine(Profile, "filler");
                if (real) FillUp(filler);
                else host.Prefs.WriteFault = () => new IOException($"No space left on device : '{PrefsPath}.tmp'", 28);
                host.Prefs.SetInt("CurrentCash", 50000);
                AssertFailedSaveIsReported(host, "disk full");
                // A second change while the disk is still full raises the attempt count to 2, yet
                // the terminal must still show one line, so a long outage does not flood it.
                host.Prefs.SetInt("Levels", 3);
                Assert.Equal(2, host.Prefs.SaveProblem!.Attempts);
                Assert.Equal(1, CountLines(_terminal.ToString(), "Progress could not be saved: disk full"));

                // Making room does not save anything by itself here; the next change triggers the
                // write, and that write must carry the two earlier values as well.
                if (real) File.Delete(filler);
                else host.Prefs.WriteFault = null;
                host.Prefs.SetInt("RateUs", 1);
                Assert.False(host.Prefs.HasUnsavedChanges);
                var reopened = new PrefStore(Profile);
                Assert.Equal((50000, 3, 1), (reopened.GetInt("CurrentCash"), reopened.GetInt("Levels"), reopened.GetInt("RateUs")));
                Assert.Contains(host.Log.Recent, l => l.Contains("again after 2 failed attempts", StringComparison.Ordinal));
                logLine = LogLine(host, "Progress could not be saved");
                did = $"{(real ? "64 KB tmpfs filled up" : "faked ENOSPC")}: notice \"Progress could not be saved: disk full\", one terminal line for two failures; once space came back the next change saved all three";
                break;
            }
            case "a file-size limit (ulimit -f)":
            {
                if (!OperatingSystem.IsLinux())
                {
                    did = "not run: needs bash and ulimit";
                    logLine = "";
                    break;
                }
                // A store already larger than the limit: the first save after the start runs into it.
                string text = "{\"version\":1,\"entries\":{\"Note\":{\"type\":\"string\",\"value\":\"" + new string('x', 3000) + "\"}}}";
                File.WriteAllText(PrefsPath, text);
                byte[] original = File.ReadAllBytes(PrefsPath);
                var (acks, stderr) = ProbeUnderFileSizeLimit(kilobytes: 2, acksWanted: 3);
                // An ack here shows that the process outlived a change, not that the change was
                // stored: the file is checked below to be unchanged. By default SIGXFSZ would end
                // the process at the first oversized write.
                Assert.True(acks >= 3, $"the process died at the limit instead of failing the save: {stderr}");
                Assert.Equal(1, CountLines(stderr, "Progress could not be saved: the file-size limit was reached"));
                Assert.Equal(original, File.ReadAllBytes(PrefsPath));
                Assert.False(File.Exists(PrefsPath + ".tmp"));
                // No host runs in this process for this case, so the log line comes from the
                // probe's stderr.
                logLine = stderr.Split('\n').First(l => l.Contains("Progress could not be saved", StringComparison.Ordinal)).Trim();
                did = "the process lived on (SIGXFSZ ignored); every save failed cleanly, the old file kept, one line said why";
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name));
        }
        _out.WriteLine($"| {name} | {did} | {logLine} |");
    }

    [Fact]
    public void A_failed_save_is_retried_at_quit()
    {
        Directory.CreateDirectory(Profile);
        var host = Open();
        host.Prefs.WriteFault = () => new IOException("No space left on device", 28);
        host.Prefs.SetInt("CurrentCash", 777);
        Assert.True(host.Prefs.HasUnsavedChanges);
        // The fault is lifted without another change, so nothing but the save attempted in Dispose
        // can bring 777 to disk.
        host.Prefs.WriteFault = null;
        host.Dispose();

        Assert.Equal(777, new PrefStore(Profile).GetInt("CurrentCash"));
        Assert.DoesNotContain("Quitting with unsaved progress", _terminal.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens a host on Profile and records it for Dispose. If the constructor throws, Wait rethrows
    /// it inside an AggregateException and the test fails without recording a host.
    /// </summary>
    private Host Open()
    {
        // A start that opens a pipe or reads a device never returns; give up rather than hang the run.
        var open = Task.Run(() => new Host(new HostOptions { ProfileFolder = Profile }));
        Assert.True(open.Wait(TimeSpan.FromSeconds(30)), "the host did not open within 30 s");
        _hosts.Add(open.Result);
        return open.Result;
    }

    /// <summary>
    /// Looks for entries of any kind, because a folder, link or pipe keeps its kind when it is
    /// renamed aside.
    /// </summary>
    private string[] Aside() => Directory.GetFileSystemEntries(Profile, PrefStore.FileName + ".corrupt-*");

    /// <summary>
    /// Shared ending for cases where the bad entry could be moved away. The value is read back
    /// through a separate PrefStore, which proves it reached the disk. The notice must be null: a
    /// successful move is logged but not shown to the player.
    /// </summary>
    private void AssertStartsEmptyAndSaves(Host host)
    {
        Assert.Empty(host.Prefs.Keys);
        Assert.False(host.Prefs.RunsFromMemory);
        host.Prefs.SetInt("CurrentCash", 50000);
        Assert.False(host.Prefs.HasUnsavedChanges);
        Assert.Equal(50000, new PrefStore(Profile).GetInt("CurrentCash"));
        Assert.Null(host.Notices.Current);
    }

    /// <summary>
    /// A failed save must show up in three places with the same text: the on-screen notice, the log
    /// and the terminal, where it carries the "haulwell: " prefix. The change must also stay marked
    /// as unsaved.
    /// </summary>
    private void AssertFailedSaveIsReported(Host host, string reason)
    {
        string notice = "Progress could not be saved: " + reason;
        Assert.True(host.Prefs.HasUnsavedChanges);
        Assert.Equal(notice, host.Notices.Current);
        Assert.Contains(host.Log.Recent, l => l.StartsWith(notice, StringComparison.Ordinal));
        Assert.Contains("haulwell: " + notice, _terminal.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// First throws when no line matches, so fetching the line for the table also asserts that it
    /// was logged.
    /// </summary>
    private static string LogLine(Host host, string containing) =>
        host.Log.Recent.First(l => l.Contains(containing, StringComparison.Ordinal));

    private static int CountLines(string text, string containing) =>
        text.Split('\n').Count(l => l.Contains(containing, StringComparison.Ordinal));

    private static void FillUp(string path)
    {
        // Without a buffer each block goes to the file system at once, so the disk-full error
        // arises inside the try and not when the stream is closed.
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            // A 64 KB mount holds at most 16 blocks of 4,096 bytes. The cap of 10,000 blocks,
            // about 41 MB, stops the loop if the small mount is not really in place, and the test
            // then fails below.
            for (int i = 0; i < 10_000; i++) fs.Write(block);
        }
        catch (IOException)
        {
            return;
        }
        Assert.Fail("the small disk never filled up");
    }

    /// <summary>Runs the store probe on the profile under a file-size limit; returns its acknowledged writes and stderr.</summary>
    private (int Acks, string StdErr) ProbeUnderFileSizeLimit(int kilobytes, int acksWanted)
    {
        // The path comes from the test assembly's metadata. Single fails when the StoreProbePath
        // key is missing or given twice.
        string probe = System.Reflection.CustomAttributeExtensions.GetCustomAttributes<System.Reflection.AssemblyMetadataAttribute>(typeof(HostileProfileTests).Assembly)
            .Single(a => a.Key == "StoreProbePath").Value ?? "";
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // After -c, bash takes the next argument as $0 and the rest as $@, so this runs dotnet
        // with the probe, the profile and the ack count, without quoting trouble. The exec
        // replaces bash, so the process held in p is the probe itself, still under the limit.
        psi.ArgumentList.Add($"ulimit -f {kilobytes}; exec \"$0\" \"$@\"");
        // Prefers the dotnet that is running these tests; under another test host it falls back to
        // the one on the PATH.
        psi.ArgumentList.Add(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(Profile);
        // A bounded run ends by itself: killing it could land between a failed save's temp file and its clean-up.
        psi.ArgumentList.Add(acksWanted.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The runtime's double-mapped code memory is a file too, and would not start under a small limit.
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = Process.Start(psi)!;
        var stderr = new StringBuilder();
        // Stderr is collected on another thread while this one reads stdout, so a full stderr pipe
        // cannot stall the probe. The StringBuilder is shared between the two, hence the lock.
        p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        int acks = 0;
        var watch = Stopwatch.StartNew();
        while (acks < acksWanted && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            string? line = p.StandardOutput.ReadLine();
            // A null line means that stdout was closed, normally because the probe ended. The
            // caller then sees too few acks and prints stderr.
            if (line is null) break;
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acks++;
        }
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            // The probe may exit between the timeout and the kill, which is what the caught
            // exception covers.
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        p.WaitForExit();   // drains the redirected streams
        lock (stderr) return (acks, stderr.ToString());
    }

    /// <summary>
    /// Returns false when the caller must fake the failure or skip: not on Linux, no mount command,
    /// or no right to mount. The options go to tmpfs as given, for example "size=64k".
    /// </summary>
    private bool TryMount(string dir, string options)
    {
        if (!OperatingSystem.IsLinux()) return false;
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir) != 0) return false;
        _mounts.Add(dir);
        return true;
    }

    /// <summary>
    /// Runs a tool to its end and returns its exit code. A tool that cannot be started gives -1, so
    /// callers treat a missing command like a failed one.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
