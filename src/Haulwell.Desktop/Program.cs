/*
 * Turns a command line into one run of the game and an exit code. Main parses the arguments and
 * either handles a one-off job (help, a level report, arrow making, a replay) or hands a new game
 * to Run. Run builds the host on the profile folder, lets the game register itself, attaches an
 * autopilot, recorder or replay where there is one, then drives the headless or windowed loop.
 * Exit codes are 0 for success, 1 when the run cannot start or breaks, 2 for bad arguments or an
 * unusable first scene, and 3 for an autopilot that failed; the one-off jobs and replays return
 * codes of their own.
 */
using Haulwell.Desktop.Dev;
using Haulwell.Desktop.Platform;
using Haulwell.Engine;

namespace Haulwell.Desktop;

public static class Program
{
    /// <summary>
    /// The game this program runs. HAULWELL_DEMO=1 runs the backend's own test scenes instead (a lit yard,
    /// a field of 2,500 boxes, a UI gallery and the intro), to check drawing apart from the game.
    /// </summary>
    static IGameBootstrap CreateGame() =>
        Environment.GetEnvironmentVariable("HAULWELL_DEMO") == "1" ? new DemoScenes() : new Haulwell.Game.Content.HaulwellGame();

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.ShowHelp)
        {
            Terminal.Print(CommandLine.Usage);
            return 0;
        }
        // Must come before Options is read: the lines below dereference it without a null check.
        // When several modes are given, the first match in this order wins.
        if (parsed.IsError) return BadArguments(parsed.Error!);
        if (parsed.Options!.LevelReportPath is { } report) return LevelReport.Write(report, parsed.Options);
        if (parsed.Options.MakeArrowsPath is { } levels) return MakeArrows.Write(levels, parsed.Options.Level);
        if (parsed.Options.ReplayPath != null) return Replays.Play(parsed.Options, CreateGame(), args);
        return Run(parsed.Options!, CreateGame(), args);
    }

    internal static int BadArguments(string message)
    {
        Terminal.Say($"haulwell: {message}");
        Terminal.Say();
        Terminal.Say(CommandLine.Usage);
        return 2;
    }

    public static int Run(LaunchOptions o, IGameBootstrap game, IReadOnlyList<string> args) => Run(o, game, args, null);

    /// <param name="replay">A recording to play instead of the devices, already opened.</param>
    internal static int Run(LaunchOptions o, IGameBootstrap game, IReadOnlyList<string> args, InputReplayer? replay)
    {
        // Checked before the profile or host exists, so a missing display leaves nothing to undo.
        // Headless runs skip it.
        if (!o.Headless && WindowRunner.DisplayProblem() is { } problem)
        {
            Terminal.Say($"haulwell: {problem}");
            return 1;
        }

        string profile;
        try { profile = o.ProfileFolder ?? ProfilePaths.DefaultDataFolder(); }
        catch (InvalidOperationException e) { return BadArguments(e.Message); }

        // Null means headless; later steps test this instead of the option.
        var platform = o.Headless ? null : new DesktopPlatform();
        Host host;
        try
        {
            host = new Host(new HostOptions
            {
                ProfileFolder = profile,
                Seed = o.Seed ?? Environment.TickCount,
                Verbose = o.Verbose,
                ScreenWidth = o.WindowWidth,
                ScreenHeight = o.WindowHeight,
                Platform = platform,
                NothingDrawn = o.Headless,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = $"cannot use the profile folder {profile}: {e.Message}";
            // A folder named on the command line is the user's argument to correct, so it gives
            // usage and 2; a failing default folder gives 1.
            if (o.ProfileFolder != null) return BadArguments("--profile: " + message);
            Terminal.Say($"haulwell: {message}");
            return 1;
        }

        using (host)
        {
            // The saves as the run found them, before anything of the run changed them.
            var prefsAtStart = o.RecordPath != null ? host.Prefs.Snapshot() : null;
            // Comes after the preferences snapshot, so the recording starts from the state before
            // this call. For a replay, any network setting other than "offline", even a missing
            // one, passes true.
            if (o.RecordPath != null) Replays.FixNetwork(host);
            else if (replay != null) Replays.FixNetwork(host, replay.Header.Setting("network") != "offline");
            // The platform had to exist before the host, but the log comes with the host, so the
            // two are joined only here.
            if (platform != null) platform.Log = host.Log.Write;
            host.Log.Write($"Haulwell starting ({(o.Headless ? "headless" : "window")}): {string.Join(' ', args)}");
            host.Log.Write($"Profile {host.ProfileFolder}, seed {host.Random.Seed}");

            int first;
            try
            {
                // Register runs first: the scene check and the autopilot lookup below rely on what
                // the game has set up by then.
                game.Register(host, o);
                first = game.FirstScene(o);
            }
            catch (ArgumentException e)
            {
                host.Log.Write($"Bad launch option: {e.Message}");
                if (replay == null) return BadArguments(e.Message);
                // The recording asked for it, not the command line.
                Terminal.Say($"haulwell: cannot replay {o.ReplayPath}: this build cannot start the run it recorded ({e.Message}); it was recorded by build {replay.Header.Build}");
                return 2;
            }
            if (!host.Scenes.Has(first))
            {
                var message = o.Scene != null
                    ? $"--scene {o.Scene}: there is no scene with that build index (the game has {host.Scenes.SceneCount})"
                    : $"the game has no scene {first} to start in";
                host.Log.Write(message);
                return BadArguments(message);
            }

            int? pilotExit = null;
            if ((game as Haulwell.Game.Content.HaulwellGame)?.Autopilot is { } pilot)
            {
                // Verbose runs show the autopilot's whole trace as it drives.
                if (o.Verbose) pilot.TraceSink = line => Terminal.Say("autopilot: " + line);
                pilot.Ended += p =>
                {
                    Terminal.Print(p.Summary());
                    if (p.Report is not { Cleared: true })
                        foreach (var line in p.LastTrace(25)) Terminal.Say("  " + line);
                    // A cleared report or a handed-back autopilot gives 0; anything else,
                    // including no report at all, gives 3. It stays null if the autopilot never
                    // ends.
                    pilotExit = p.Report is { Cleared: true } ? 0 : p.State == Haulwell.Game.Autopilot.AutopilotState.HandedBack ? 0 : 3;
                    // Headless, nothing is left to watch once the results are in.
                    if (o.Headless) host.Quit();
                };
            }

            InputRecorder? recorder = null;
            if (o.RecordPath is { } recordPath)
            {
                try { recorder = Replays.StartRecording(host, o, first, prefsAtStart!, recordPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Terminal.Say($"haulwell: cannot write the recording {recordPath}: {e.Message}");
                    return 1;
                }
            }
            if (replay != null) host.FrameInputs.Add(replay);

            var cancel = 0;
            // Cancelling the event keeps the process alive, so the loop can stop by itself and the
            // recording still be finished. The handler runs on another thread, hence the
            // interlocked write and volatile read.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; Interlocked.Exchange(ref cancel, 1); };
            bool Cancelled() => Volatile.Read(ref cancel) != 0;
            try
            {
                var code = o.Headless
                    ? HeadlessRun.Run(host, o, first, Cancelled, replay)
                    : new WindowRunner(host, o, Cancelled) { Icon = game.WindowIcon, DrawnAhead = () => game.DrawnAhead, Replay = replay }.Run(first);
                if (recorder != null) Replays.FinishRecording(host, recorder, o.RecordPath!);
                if (replay != null) code = Replays.FinishReplay(host, replay, o, code);
                // The autopilot's verdict counts only after a clean run: code 0 with verdict 3
                // returns 3, while code 1 stays 1.
                return code == 0 && pilotExit is { } pe ? pe : code;
            }
            catch (Exception e)
            {
                // An exception skips the normal finish, so the recorder is released here, before
                // the host is disposed.
                recorder?.Dispose();
                host.Log.Write($"Fatal: {e}");
                Terminal.Say($"haulwell: stopped by an error: {e.Message} (details in {host.Log.FilePath})");
                return 1;
            }
        }
    }
}
