using System.Globalization;
using Haulwell.Engine;
using Haulwell.Game.State;
using Haulwell.Kits.Ads;

namespace Haulwell.Desktop;

/// <summary>--record and --replay: what the program does around the engine's recorder and player.</summary>
public static class Replays
{
    /// <summary>
    /// Whether the machine is online decides whether adverts load; a recorded run asks once and keeps the answer, and
    /// its replay is given the same one.
    /// </summary>
    internal static void FixNetwork(Host host, bool? online = null)
    {
        var answer = online ?? new OsNetworkReachability().Current != NetworkReachability.NotReachable;
        host.Services.Set<INetworkReachability>(new FixedNetworkReachability(answer ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable));
    }

    /// <summary>A replay that does not end as its recording did (or cannot be read to its end).</summary>
    public const int DivergedExitCode = 4;

    public static string ThisBuild => RunCheck.BuildIdentity(typeof(Program).Assembly);

    internal static InputRecorder StartRecording(Host host, LaunchOptions o, int firstScene, byte[] prefs, string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var settings = RunCheck.Settings(host, o, firstScene);
        settings.Add(new("screen", string.Create(CultureInfo.InvariantCulture, $"{host.ScreenWidth}x{host.ScreenHeight}")));
        settings.Add(new("network", host.Services.TryGet<INetworkReachability>(out var net) && net!.Current != NetworkReachability.NotReachable ? "online" : "offline"));
        var header = new ReplayHeader { Build = ThisBuild, Seed = host.Random.Seed, Prefs = prefs, Settings = settings };
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        var recorder = new InputRecorder(file, header, RunCheck.Take);
        // Last, so it sees the input and actions after the autopilot has pressed its controls.
        host.FrameInputs.Add(recorder);
        host.Log.Write($"Recording to {path} (build {header.Build}, seed {header.Seed})");
        return recorder;
    }

    internal static void FinishRecording(Host host, InputRecorder recorder, string path)
    {
        var end = recorder.Finish(host);
        recorder.Dispose();
        var line = $"Recorded {recorder.Frames} frames to {path}: state hash {end.HashText} ({end.Describe()})";
        host.Log.Write(line);
        Terminal.Print(line);
    }

    /// <summary>Plays <see cref="LaunchOptions.ReplayPath"/>: the run starts as recorded, from a scratch copy of the saves it started with.</summary>
    public static int Play(LaunchOptions given, IGameBootstrap game, IReadOnlyList<string> args)
    {
        var path = given.ReplayPath!;
        InputReplayer replay;
        try { replay = InputReplayer.Open(path, RunCheck.Take, ThisBuild); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Terminal.Say($"haulwell: cannot replay {path}: {e.Message}");
            return 2;
        }
        using (replay)
        {
            var h = replay.Header;
            int? Int(string key) => int.TryParse(h.Setting(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
            var o = given with { Seed = h.Seed, Level = Int("level"), Scene = Int("scene") };
            if (h.Setting("screen") is { } screen && screen.Split('x') is [var w, var hh]
                && int.TryParse(w, CultureInfo.InvariantCulture, out var sw) && int.TryParse(hh, CultureInfo.InvariantCulture, out var sh)
                && !given.WindowGiven)
                o = o with { WindowWidth = sw, WindowHeight = sh };
            // The player's own saves are never touched: the recorded coins and settings are put in a scratch folder.
            var profile = Path.Combine(Path.GetTempPath(), "haulwell-replay-" + Guid.NewGuid().ToString("N"));
            try
            {
                Directory.CreateDirectory(profile);
                File.WriteAllBytes(Path.Combine(profile, PrefStore.FileName), h.Prefs);
                return Program.Run(o with { ProfileFolder = profile }, game, args, replay);
            }
            finally
            {
                try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    internal static int FinishReplay(Host host, InputReplayer replay, LaunchOptions o, int code)
    {
        var end = replay.Finish(host);
        if (replay.Divergence is { } why)
        {
            host.Log.Write(why);
            Terminal.Say("haulwell: " + why);
            return DivergedExitCode;
        }
        var line = replay.RecordedEnd != null
            ? $"Replayed {replay.Frames} frames of {o.ReplayPath}: state hash {end.HashText} ({end.Describe()}), the same as the recording"
            : $"Replay of {o.ReplayPath} stopped after {replay.Frames} frames, before its end: state hash {end.HashText} ({end.Describe()})";
        host.Log.Write(line);
        Terminal.Print(line);
        return code;
    }
}
