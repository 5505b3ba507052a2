using System.Diagnostics;
using System.Numerics;
using Haulwell.Desktop.Platform;
using Haulwell.Desktop.Rendering;
using Haulwell.Desktop.Ui;
using Haulwell.Engine;
using Raylib_cs;

namespace Haulwell.Desktop;

/// <summary>
/// Runs the game in a window: each frame reads the devices into the engine, runs one engine frame of the
/// real elapsed time, follows the audio state, then draws the 3D view, the UI and (while it plays) the intro.
/// </summary>
public sealed unsafe class WindowRunner
{
    public const string Title = "Haulwell";
    /// <summary>4× multisampling forced on from the environment (the graphics settings choose it otherwise).</summary>
    public static bool MultisampleForced => Environment.GetEnvironmentVariable("HAULWELL_MSAA") == "1";
    /// <summary>The frame cap from the environment, which wins over the settings (0 lifts it, to measure).</summary>
    static int? CapForced => int.TryParse(Environment.GetEnvironmentVariable("HAULWELL_FPS_CAP"), out var c) && c >= 0 ? c : null;

    readonly Host _host;
    readonly LaunchOptions _options;
    readonly Func<bool> _cancelled;
    readonly DesktopInput _input = new();
    long _sceneTicks, _uiTicks, _presentTicks, _backendBytes, _sceneCpu, _uiCpu;
    Vector2 _windowedSize;
    Vector2 _windowedPosition;
    bool _msaa;
    int _graphicsVersion = -1;
    int _fullWidth, _fullHeight;
    // The saved window mode as last applied: a run started with --window or --fullscreen keeps its mode until the
    // player changes the setting (or presses F11), not whenever another graphics choice changes.
    bool _fullscreenSetting;

    public WindowRunner(Host host, LaunchOptions options, Func<bool> cancelled)
    {
        _host = host; _options = options; _cancelled = cancelled;
    }

    /// <summary>Shown in the title bar and task bar.</summary>
    public Haulwell.Engine.Texture2D? Icon { get; init; }

    /// <summary>What every level draws, uploaded a little each frame while the menus show (see <see cref="IGameBootstrap.DrawnAhead"/>).</summary>
    public Func<(IReadOnlyList<Haulwell.Engine.Mesh> Meshes, IReadOnlyList<Haulwell.Engine.Texture2D> Textures)>? DrawnAhead { get; init; }
    int _aheadDone;
    bool _aheadFinished, _aheadReleased;
    /// <summary>Main-thread time one frame may spend uploading ahead.</summary>
    const double AheadMsPerFrame = 3;

    /// <summary>A recording played instead of the devices: its frame lengths and screen size, not the window's.</summary>
    public InputReplayer? Replay { get; init; }

    /// <summary>Why no window can open here, or null when one may.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            // GLFW crashes the process on a local display nobody serves; say so instead.
            if (display.StartsWith(':'))
            {
                var number = display[1..].Split('.')[0];
                if (number.All(char.IsAsciiDigit) && number.Length > 0 && !File.Exists("/tmp/.X11-unix/X" + number)
                    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                    return $"no X server answers on display {display}; start one (or Xvfb), or use --headless";
            }
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display to open a window on (DISPLAY is not set); run under a desktop session or Xvfb, or use --headless";
    }

    public int Run(int firstScene)
    {
        var log = _host.Log;
        var g = _host.Graphics;
        var flags = ConfigFlags.ResizableWindow;
        if (g.VSync) flags |= ConfigFlags.VSyncHint;
        // The settings' multisampling draws through an offscreen target, so it can change while the game runs;
        // the environment's asks for a multisampled window instead.
        _msaa = MultisampleForced;
        if (_msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        NativeLog.Install(log, _options.Verbose);
        Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            log.Write("The window could not be opened");
            Terminal.Say("haulwell: the window could not be opened (no usable display or OpenGL 3.3)");
            return 1;
        }
        SetIcon();
        // Fonts, shaders and the first scene take a while on a busy machine: a window left black that long looks
        // like a crash, so it shows the game's name and that it is loading from the first frame.
        LoadingPicture.Draw("Loading ...");
        var taps = MouseTaps.Install();
        log.Write(taps == null ? "Mouse presses are counted as the window reports them" : $"Mouse taps inside one frame may be missed: {taps}");
        try
        {
            return Loop(firstScene);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    unsafe void SetIcon()
    {
        if (Icon is not { } icon) return;
        // Packed RGBA with red in the low byte is the byte order GLFW wants on a little-endian machine.
        fixed (uint* pixels = icon.Pixels)
        {
            var image = new Image
            {
                Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);   // GLFW copies the pixels
        }
    }

    int Loop(int firstScene)
    {
        var log = _host.Log;
        Raylib.SetWindowMinSize(CommandLine.MinWindowWidth, CommandLine.MinWindowHeight);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
        var monitor = Raylib.GetCurrentMonitor();
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        var g = _host.Graphics;
        g.Modes.Clear();
        g.Modes.AddRange(NativeGlfw.Modes(monitor));
        if (g.Modes.Count == 0 && Raylib.GetMonitorWidth(monitor) > 0)
            g.Modes.Add(new DisplayMode(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), refresh));
        // Vsync paces frames where the display has it; the cap keeps pace where it has not.
        Raylib.SetTargetFPS(CapForced ?? g.FrameCap);
        // --window and --fullscreen win over the saved choice for this run, without changing it.
        if (StartsFullscreen(_options, g)) EnterFullscreen(g.FullscreenWidth, g.FullscreenHeight);
        _fullscreenSetting = g.Fullscreen;
        _graphicsVersion = g.Version;
        log.Write($"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, OpenGL {Rlgl.GetVersion()}, refresh {refresh} Hz, MSAA {(_msaa || g.Msaa ? "4x" : "off")}, " +
                  $"vsync {(g.VSync ? "on" : "off")}, frame cap {(CapForced ?? g.FrameCap) switch { 0 => "off", var n => n.ToString() }}, quality {g.Quality}, {g.Modes.Count} fullscreen modes");

        using var audio = new AudioMixer(_host.Audio, log);
        using var cache = new GpuCache();
        using var fonts = new FontCache(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), log);
        using var renderer = new Renderer3D(cache, log);
        using var msaa = new MsaaTarget();
        if (!msaa.Available) log.Write("Multisampling in the settings is not available: the GL functions were not found");
        // HAULWELL_UI_LAYERS=0 draws every UI element every frame, to measure what the still layers save.
        var ui = new UiRenderer(cache, fonts) { CacheStill = Environment.GetEnvironmentVariable("HAULWELL_UI_LAYERS") != "0" };

        if (Replay == null) _host.SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _host.Scenes.LoadNow(firstScene);

        var clock = Stopwatch.StartNew();
        var statsClock = Stopwatch.StartNew();
        long frames = 0, statsFrames = 0;
        var layerPaints = 0;
        var replaySecond = -1;
        var exitAfter = _options.ExitAfterSeconds;
        var exitCode = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose()) { log.Write("Window closed"); break; }
            if (_cancelled()) { log.Write("Interrupted"); exitCode = 130; break; }

            var minimized = Raylib.IsWindowMinimized();
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            // A minimised window reports no size; the layout keeps the last one.
            if (!minimized && rw > 0 && rh > 0 && Replay == null) _host.SetScreenSize(rw, rh);
            _host.Audio.FocusPaused = minimized || !Raylib.IsWindowFocused();
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            _input.Update(_host.Input, new Vector2(_host.ScreenWidth / (float)sw, _host.ScreenHeight / (float)sh), _host.ScreenWidth);
            var a1 = GC.GetAllocatedBytesForCurrentThread();

            var dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
            // At a replay's end its last frame is drawn once more, for the screenshot, without running it again.
            var replayEnded = Replay != null && !Replay.Next(_host);
            if (Replay != null) dt = Replay.DeltaTime;
            if (!replayEnded) _host.Frame(dt);
            if (!replayEnded && _host.Actions.Pressed(GameAction.Fullscreen))
            {
                var want = !Raylib.IsWindowFullscreen();
                if (want) EnterFullscreen(_host.Graphics.FullscreenWidth, _host.Graphics.FullscreenHeight);
                else LeaveFullscreen();
                _fullscreenSetting = want;
                _host.Graphics.Fullscreen = want;   // saved as the player's choice
            }
            if (_host.Graphics.Version != _graphicsVersion) ApplyGraphics();
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            audio.Update(_host.Audio);
            if (_host.QuitRequested) { log.Write("Quit"); break; }

            frames++;
            cache.BeginFrame(frames);
            UploadAhead(cache);
            fonts.BeginFrame(frames);
            var last = replayEnded || (exitAfter is { } s && clock.Elapsed.TotalSeconds >= s);

            // F12 keeps the level's 3D view only; Shift+F12 the HUD too. On the menus the UI is the picture,
            // so F12 takes the whole screen there.
            var withHud = !replayEnded && _host.Actions.Pressed(GameAction.ScreenshotWithHud);
            var plain = !replayEnded && !withHud && _host.Actions.Pressed(GameAction.Screenshot);
            var plainBeforeUi = plain && HasLevelHud(_host);

            // Whoever watches a replay is told so, with its time (the keys do nothing then).
            if (Replay != null && (int)_host.Time.RealTime != replaySecond)
            {
                replaySecond = (int)_host.Time.RealTime;
                ui.Marker = $"Replay {replaySecond / 60}:{replaySecond % 60:00}";
            }

            var t0 = Stopwatch.GetTimestamp();
            var c0 = ThreadClock.Nanoseconds;
            Raylib.BeginDrawing();
            if (!minimized)
            {
                var sampled = !_msaa && _host.Graphics.Msaa && msaa.Begin(rw, rh);
                if (!_host.Graphics.Msaa) msaa.Drop();
                renderer.Draw(_host.ActiveScene, _host.ScreenWidth, _host.ScreenHeight);
                if (sampled) msaa.End();
                if (plainBeforeUi) PlayerScreenshot(hud: false);
                var t1 = Stopwatch.GetTimestamp();
                var c1 = ThreadClock.Nanoseconds;
                ui.Draw(_host, _host.ScreenWidth, _host.ScreenHeight);
                if (withHud) PlayerScreenshot(hud: true);
                else if (plain && !plainBeforeUi) PlayerScreenshot(hud: false);
                _sceneTicks += t1 - t0;
                _uiTicks += Stopwatch.GetTimestamp() - t1;
                _sceneCpu += c1 - c0;
                _uiCpu += ThreadClock.Nanoseconds - c1;
            }
            if (last && _options.ScreenshotPath is { } shot && !Screenshot(shot)) exitCode = 1;
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            _presentTicks += Stopwatch.GetTimestamp() - t2;
            // What the backend itself allocated this frame (the engine frame is left out).
            if (frames > 1) _backendBytes += GC.GetAllocatedBytesForCurrentThread() - a2 + (a1 - a0);

            statsFrames++;
            if (_options.Verbose && statsClock.Elapsed.TotalSeconds >= 5)
            {
                var st = renderer.Stats;
                double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / statsFrames;
                log.Write($"{statsFrames / statsClock.Elapsed.TotalSeconds:0.0} fps; per frame: 3D {Ms(_sceneTicks):0.0} ms, UI {Ms(_uiTicks):0.0} ms, present {Ms(_presentTicks):0.0} ms; CPU time 3D pass {_sceneCpu / 1e6 / statsFrames:0.00} ms, UI pass {_uiCpu / 1e6 / statsFrames:0.00} ms; " +
                          $"UI submit {Ms(ui.SubmitTicks):0.0} ms, {ui.Painter.Triangles / statsFrames} UI triangles, {ui.LayersDrawn} still layers ({ui.LayerBytes / 1e6:0.0} MB, {ui.LayerPaints - layerPaints} painted); " +
                          $"{st.Drawn} drawn in {st.DrawCalls} calls, {st.Culled} culled of {st.Renderers}, {st.Vertices} vertices, {st.Triangles} triangles; " +
                          $"{Environment.WorkingSet / (1 << 20)} MB resident ({GC.GetGCMemoryInfo().TotalCommittedBytes / (1 << 20)} MB managed); backend allocated {_backendBytes / (double)statsFrames:0} bytes per frame; {cache.MeshCount} meshes, {cache.TextureCount} textures on the GPU");
                statsClock.Restart(); statsFrames = 0; _sceneTicks = _uiTicks = _presentTicks = _backendBytes = _sceneCpu = _uiCpu = 0;
                ui.SubmitTicks = 0; ui.Painter.Triangles = 0;
                layerPaints = ui.LayerPaints;
            }
            if (last) { log.Write(replayEnded ? "Replay ended" : $"Exit after {exitAfter:0.###} s"); break; }
        }
        var secs = clock.Elapsed.TotalSeconds;
        log.Write($"Ran {frames} frames in {secs:0.00} s ({(secs > 0 ? frames / secs : 0):0.0} fps)");
        return exitCode;
    }

    /// <summary>
    /// Uploads the next few of what every level draws, within a small share of the frame, once it is made: the
    /// first level frame then finds the map's meshes and textures on the GPU instead of sending them all at once.
    /// They are kept while the menus show; once a level runs it uploads what it needs itself, and what it leaves
    /// undrawn is let go as usual (keeping every cell's meshes costs some 20 MB).
    /// </summary>
    void UploadAhead(GpuCache cache)
    {
        if (_aheadReleased || DrawnAhead == null) return;
        if (HasLevelHud(_host))
        {
            _aheadReleased = true;
            cache.ReleaseKept();
            return;
        }
        if (_aheadFinished) return;
        var (meshes, textures) = DrawnAhead();
        var total = meshes.Count + textures.Count;
        if (total == 0) return;
        var start = Stopwatch.GetTimestamp();
        while (_aheadDone < total)
        {
            if (_aheadDone < textures.Count) cache.Keep(textures[_aheadDone]);
            else cache.Keep(meshes[_aheadDone - textures.Count]);
            _aheadDone++;
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= AheadMsPerFrame) return;
        }
        _aheadFinished = true;
        _host.Log.Write($"Uploaded {meshes.Count} meshes and {textures.Count} textures ahead of the levels");
    }

    /// <summary>Whether the UI over the scene is a level's HUD, which F12 leaves out; elsewhere it is the screen itself.</summary>
    internal static bool HasLevelHud(Host host) => host.Scenes.ActiveIndex == Haulwell.Game.State.SceneIndex.Level;

    /// <summary>The screenshot key: what is drawn so far goes to a new PNG in the profile's screenshots folder.</summary>
    unsafe void PlayerScreenshot(bool hud)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var image = new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            int size;
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var png = Raylib.ExportImageToMemory(image, type, &size);
            if (png == null || size <= 0) { _host.Notices.Show("The screenshot could not be made", 3f); return; }
            try
            {
                var folder = Path.Combine(_host.ProfileFolder, "screenshots");
                var path = ScreenshotFiles.Write(folder, DateTime.Now, new ReadOnlySpan<byte>(png, size));
                _host.Log.Write($"Screenshot {w}x{h}{(hud ? " with the HUD" : "")} saved to {path}");
                _host.Notices.Show(ScreenshotNotice(path), 2f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _host.Log.Write($"Screenshot could not be saved: {e.Message}");
                _host.Notices.Show("The screenshot could not be saved", 3f);
            }
            finally { Raylib.MemFree(png); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>"Screenshot saved: NAME" and, on a line of its own, the folder it went to.</summary>
    internal static string ScreenshotNotice(string path) =>
        "Screenshot saved: " + Path.GetFileName(path) + "\nin " + Path.GetDirectoryName(Path.GetFullPath(path));

    /// <summary>Saves what has been drawn this frame as a PNG at exactly <paramref name="path"/>.</summary>
    bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Write($"Screenshot folder could not be made for {path}: {e.Message}");
            Terminal.Say($"haulwell: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        // Read the framebuffer ourselves: its size is the render size, whatever the desktop's scaling.
        var image = new Image
        {
            Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        _host.Log.Write(ok ? $"Screenshot {w}x{h} saved to {path}" : $"Screenshot could not be saved to {path}");
        if (!ok) Terminal.Say($"haulwell: cannot write the screenshot {path}");
        return ok;
    }

    /// <summary>--fullscreen and --window win over the saved choice for the run.</summary>
    public static bool StartsFullscreen(LaunchOptions options, GraphicsSettings saved) =>
        options.Fullscreen || (!options.WindowGiven && saved.Fullscreen);

    /// <summary>Applies the graphics choices that changed (multisampling is read every frame).</summary>
    void ApplyGraphics()
    {
        var g = _host.Graphics;
        _graphicsVersion = g.Version;
        if (g.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(CapForced ?? g.FrameCap);
        if (g.Fullscreen != _fullscreenSetting)
        {
            _fullscreenSetting = g.Fullscreen;
            if (g.Fullscreen) EnterFullscreen(g.FullscreenWidth, g.FullscreenHeight);
            else LeaveFullscreen();
        }
        else if (Raylib.IsWindowFullscreen() && (g.FullscreenWidth != _fullWidth || g.FullscreenHeight != _fullHeight))
        {
            // Another resolution: out and back in at the new mode.
            Raylib.ToggleFullscreen();
            EnterFullscreen(g.FullscreenWidth, g.FullscreenHeight, rememberWindow: false);
        }
        _host.Log.Write($"Graphics: {(Raylib.IsWindowFullscreen() ? $"fullscreen {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}" : "windowed")}, " +
                        $"vsync {(g.VSync ? "on" : "off")}, frame cap {(g.FrameCap == 0 ? "off" : g.FrameCap.ToString())}, 4x MSAA {(g.Msaa || _msaa ? "on" : "off")}, quality {g.Quality}");
    }

    /// <summary>Fullscreen at <paramref name="width"/> x <paramref name="height"/>, or the monitor's own size for 0 x 0.</summary>
    void EnterFullscreen(int width, int height, bool rememberWindow = true)
    {
        if (Raylib.IsWindowFullscreen()) return;
        if (rememberWindow)
        {
            _windowedSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _windowedPosition = Raylib.GetWindowPosition();
        }
        var m = Raylib.GetCurrentMonitor();
        int mw = width > 0 ? width : Raylib.GetMonitorWidth(m), mh = height > 0 ? height : Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
        Raylib.ToggleFullscreen();
        _fullWidth = width; _fullHeight = height;
        _host.Log.Write($"Fullscreen {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    void LeaveFullscreen()
    {
        if (!Raylib.IsWindowFullscreen()) return;
        Raylib.ToggleFullscreen();
        if (_windowedSize.X > 0)
        {
            Raylib.SetWindowSize((int)_windowedSize.X, (int)_windowedSize.Y);
            Raylib.SetWindowPosition((int)_windowedPosition.X, (int)_windowedPosition.Y);
        }
        _host.Log.Write("Windowed");
    }
}

/// <summary>Runs the game with no window: fixed 1/60 s frames, back to back.</summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Host host, LaunchOptions options, int firstScene, Func<bool> cancelled, InputReplayer? replay = null)
    {
        host.Audio.DeviceAvailable = false;
        // The autopilot brings its own pointer for the on-screen buttons.
        host.Input.HasPointer = options.Autoplay;
        host.Scenes.LoadNow(firstScene);
        var frames = options.ExitAfterSeconds is { } s ? FramesFor(s) : long.MaxValue;
        var runner = new Haulwell.Engine.Testing.HeadlessRunner(host, rethrowFailures: false) { FrameTime = FrameTime };
        var clock = Stopwatch.StartNew();
        long done = 0;
        var exitCode = 0;
        for (; done < frames; done++)
        {
            if (host.QuitRequested) { host.Log.Write("Quit"); break; }
            if (cancelled()) { host.Log.Write("Interrupted"); exitCode = 130; break; }
            if (replay != null)
            {
                // A replay's frames are as long as the recording's were, and it ends where the recording did.
                if (!replay.Next(host)) break;
                host.Frame(replay.DeltaTime);
            }
            else runner.Frame();
            host.Audio.ClearOneShots();
        }
        var secs = clock.Elapsed.TotalSeconds;
        host.Log.Write($"Headless: {done} frames ({done * FrameTime:0.##} s of game) in {secs:0.00} s ({(secs > 0 ? done / secs : 0):0} frames/s)");
        return exitCode;
    }

    /// <summary>Frames in <paramref name="seconds"/> of 1/60 s frames (at least one).</summary>
    public static long FramesFor(double seconds) => Math.Max(1, (long)Math.Ceiling(seconds * 60 - 1e-6));
}
