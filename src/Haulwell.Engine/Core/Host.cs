using System.Numerics;

namespace Haulwell.Engine;

public sealed class HostOptions
{
    /// <summary>Folder of the saves and the developer log. Null: a temporary folder.</summary>
    public string? ProfileFolder { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public bool Verbose { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IPlatformServices? Platform { get; init; }
    /// <summary>
    /// Nothing will ever be drawn (a headless run): builders may leave out what only the picture needs, such as
    /// textures, the map's merged meshes and icons. The game plays the same.
    /// </summary>
    public bool NothingDrawn { get; init; }
    /// <summary>
    /// A behaviour that throws is still disabled and logged, and then its exception ends the frame. Players want the
    /// game to go on; tests want to hear of the first failure.
    /// </summary>
    public bool RethrowBehaviourFailures { get; init; }
}

/// <summary>A behaviour threw while the host ran it (raised only when the host is asked to rethrow).</summary>
public sealed class BehaviourFailedException : Exception
{
    public BehaviourFailedException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The engine: owns the active scene, the clock, input, physics, UI, audio state, routines and the store,
/// and runs one frame at a time in a fixed order.
/// </summary>
public sealed class Host : IDisposable
{
    [ThreadStatic] static Host? t_current;
    /// <summary>The host running on this thread (the last one created).</summary>
    public static Host? Current => t_current;

    readonly List<Behaviour> _behaviours = new();
    readonly List<Behaviour> _pendingStart = new();
    float _accumulator;
    bool _inFrame;
    bool _disposed;

    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>Which keys and pad inputs drive which action; the game loads and saves it.</summary>
    public BindingTable Bindings { get; }
    /// <summary>The frame's actions: what behaviours read instead of keys.</summary>
    public ActionState Actions { get; }
    /// <summary>Window mode, resolution, vsync, frame cap, multisampling, quality: the game stores them, the desktop applies them.</summary>
    public GraphicsSettings Graphics { get; } = new();
    public DevLog Log { get; }
    public Rng Random { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public MoviePlayer Movie { get; }
    /// <summary>The persisted key-value store in the profile folder.</summary>
    public PrefStore Prefs { get; }
    /// <summary>Short non-blocking messages drawn over the game (a failed save, for one).</summary>
    public NoticeBoard Notices { get; }
    public IPlatformServices Platform { get; }
    /// <summary>This host's own services (one registry per host).</summary>
    public ServiceRegistry Services { get; } = new();
    public string ProfileFolder { get; }
    /// <summary>See <see cref="HostOptions.NothingDrawn"/>.</summary>
    public bool NothingDrawn { get; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Players other than the devices (an autopilot, a recorder, a replay), called around each frame's input latch.</summary>
    public List<IFrameInput> FrameInputs { get; } = new();
    /// <summary>
    /// Most physics steps one frame may run, so a long stall does not snowball. A frame counts at most
    /// <see cref="MaxFrameSeconds"/>, which the default covers at the normal step and time scale; time beyond the
    /// cap is dropped from the whole game clock, not only from physics.
    /// </summary>
    public int MaxStepsPerFrame { get; set; } = 13;
    /// <summary>The longest frame the clock accepts; a longer stall counts as this long.</summary>
    public const float MaxFrameSeconds = 0.25f;
    /// <summary>See <see cref="HostOptions.RethrowBehaviourFailures"/>.</summary>
    public bool RethrowBehaviourFailures { get; set; }
    /// <summary>The first behaviour failure since the host started, or null.</summary>
    public Exception? FirstBehaviourFailure { get; private set; }

    public Scene? ActiveScene => Scenes.Active;
    /// <summary>True while a frame runs; work asked for between frames belongs to the next one.</summary>
    public bool InFrame => _inFrame;
    /// <summary>Index of the frame after the one running now (or of the next frame, between frames).</summary>
    internal long NextFrameIndex => _inFrame ? Time.FrameCount + 1 : Time.FrameCount;

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        ProfileFolder = options.ProfileFolder ?? Path.Combine(Path.GetTempPath(), "haulwell-" + Guid.NewGuid().ToString("N"));
        NothingDrawn = options.NothingDrawn;
        Directory.CreateDirectory(ProfileFolder);
        Log = new DevLog(Path.Combine(ProfileFolder, "haulwell.log"), options.Verbose);
        Random = new Rng(options.Seed);
        Prefs = new PrefStore(ProfileFolder, Log.Write);
        Notices = new NoticeBoard(Time);
        Prefs.SaveFailed += OnSaveFailed;
        Prefs.SaveRecovered += OnSaveRecovered;
        // A save file that could not be used at all is said at once, not at the first change.
        if (Prefs.SaveProblem is { } problem) OnSaveFailed(problem);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Bindings = new BindingTable();
        Actions = new ActionState(Bindings);
        Audio = new AudioSystem(this);
        Movie = new MoviePlayer(this);
        Platform = options.Platform ?? new HeadlessPlatform(Log);
        ScreenWidth = options.ScreenWidth; ScreenHeight = options.ScreenHeight;
        RethrowBehaviourFailures = options.RethrowBehaviourFailures;
        t_current = this;
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width); ScreenHeight = Math.Max(1, height);
    }

    /// <summary>The badge shown while saves fail.</summary>
    public const string UnsavedBadge = "Not saved";
    /// <summary>While saves keep failing, the full notice comes back with a failed change at most this often;
    /// the badge stays in between.</summary>
    public const double SaveNoticeInterval = 20;
    public const string UnsavedPurchase = "This purchase is lost if the game is closed before a save works.";
    double _saveNoticeAt = double.NegativeInfinity;

    void OnSaveFailed(PrefSaveProblem problem)
    {
        // The terminal gets one line per run of failures (the store writes the same line to the log), even
        // when the log itself cannot be written.
        if (problem.Attempts == 1) Terminal.Say("haulwell: " + problem.LogLine);
        Notices.Badge = UnsavedBadge;
        if (Time.RealTime - _saveNoticeAt < SaveNoticeInterval) return;
        ShowSaveNotice(problem, problem.Advice);
    }

    /// <summary>Says at once, whatever the last notice was, that saves fail and what that means, if they do.</summary>
    public bool WarnIfUnsaved(string advice)
    {
        if (Prefs.SaveProblem is not { } problem) return false;
        ShowSaveNotice(problem, advice);
        return true;
    }

    void ShowSaveNotice(PrefSaveProblem problem, string advice)
    {
        _saveNoticeAt = Time.RealTime;
        Notices.Show(problem.Notice, 8f, advice);
    }

    void OnSaveRecovered()
    {
        Notices.Badge = null;
        _saveNoticeAt = double.NegativeInfinity;
        if (Notices.Current?.StartsWith("Progress ", StringComparison.Ordinal) == true) Notices.Show("Progress saved", 3f);
    }

    public void Quit()
    {
        Log.Write("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Opens an http, https or market link with the operating system. Anything else is refused.</summary>
    public bool OpenLink(string url) => LinkOpener.Open(url, Platform, Log);

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds. Input must already be set.</summary>
    public void Frame(float deltaTime)
    {
        if (_inFrame) throw new InvalidOperationException("Frame is not re-entrant");
        _inFrame = true;
        t_current = this;
        try
        {
            deltaTime = Math.Clamp(deltaTime, 0f, MaxFrameSeconds);
            var scaled = deltaTime * Time.TimeScale;
            Time.UnscaledDeltaTime = deltaTime;
            Time.FrameDeltaTime = scaled;
            Time.DeltaTime = scaled;
            Time.RealTime += deltaTime;
            Notices.BeginFrame();

            // 1. input and UI events
            for (var i = 0; i < FrameInputs.Count; i++) FrameInputs[i].BeforeLatch(this);
            Input.Latch();
            for (var i = 0; i < FrameInputs.Count; i++) FrameInputs[i].AfterLatch(this);
            Actions.Evaluate(Input);
            Movie.Tick(deltaTime);
            Ui.ProcessInput();
            // On-screen controls, scripts: after the UI saw the pointer, before the physics steps.
            Actions.RunSources();
            for (var i = 0; i < FrameInputs.Count; i++) FrameInputs[i].AfterActions(this);
            RunPendingStarts();

            // 2. physics steps
            _accumulator += scaled;
            var steps = 0;
            var step = Time.FixedDeltaTime;
            var dropped = 0f;
            while (_accumulator >= step - 1e-7f && step > 0)
            {
                _accumulator -= step;
                if (++steps > MaxStepsPerFrame)
                {
                    dropped = _accumulator + step;
                    _accumulator = 0;
                    break;
                }
                Time.InPhysicsStep = true;
                Time.DeltaTime = step;
                Physics.BeginStepPoses();
                for (var i = 0; i < _behaviours.Count; i++)
                {
                    var b = _behaviours[i];
                    if (b.StartedFlag && b.IsActiveAndEnabled) Guard(b, static b => b.PhysicsStep());
                }
                Physics.Step(step);
                Time.PhysicsStepCount++;
                Time.InPhysicsStep = false;
            }
            // Time the steps could not catch up on is lost to the whole game, not only to physics: timers,
            // routines and frame updates run on the same clock as the steps, so a slow machine plays slower
            // but never drains fuel faster than the level timer runs.
            if (dropped > 0)
            {
                scaled = MathF.Max(0f, scaled - dropped);
                Time.FrameDeltaTime = scaled;
                Time.DroppedTime += dropped;
            }
            Time.DeltaTime = scaled;
            Time.GameTime += scaled;
            Time.StepFraction = step > 0 ? Math.Clamp(_accumulator / step, 0f, 1f) : 1f;
            Physics.FractionChanged();

            // 3. frame updates
            RunPendingStarts();
            for (var i = 0; i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (b.StartedFlag && b.IsActiveAndEnabled) Guard(b, static b => b.Update());
            }

            // 4. timers and routines
            Timers.Tick(Time.GameTime);
            Routines.Tick(scaled, Time.FrameCount);

            // 5. late updates
            for (var i = 0; i < _behaviours.Count; i++)
            {
                var b = _behaviours[i];
                if (b.StartedFlag && b.IsActiveAndEnabled) Guard(b, static b => b.LateUpdate());
            }
            Audio.Tick(deltaTime);

            // 6. scene replacement
            Scenes.Tick();
            PurgeDestroyed();
            Time.FrameCount++;
            Input.EndFrame();
        }
        finally { _inFrame = false; }
    }

    void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e)
        {
            // One faulty behaviour must not take the frame down; it is switched off and logged.
            var what = $"{b.GetType().Name} on '{(b.IsAttached ? b.Object.Name : "?")}' failed and was disabled";
            Log.Write($"{what}: {e}");
            b.Enabled = false;
            FirstBehaviourFailure ??= e;
            if (RethrowBehaviourFailures) throw new BehaviourFailedException($"{what}: {e.Message}", e);
        }
    }

    void RunPendingStarts()
    {
        // Starts may create objects that need starting too.
        for (var guard = 0; guard < 16 && _pendingStart.Count > 0; guard++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.StartedFlag || !b.IsAttached || b.Object.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // waits until shown again
                b.StartedFlag = true;
                Guard(b, static b => b.Start());
            }
        }
    }

    // ---- lifecycle ---------------------------------------------------------------------------

    /// <summary>
    /// Brings an object tree's behaviours in line with whether they are shown: runs creation the first time an
    /// object is active in a live scene, and the shown / hidden hooks on every change.
    /// </summary>
    internal void Reconcile(SceneObject obj, bool recursive = true)
    {
        if (obj.Scene is not { IsLive: true }) return;
        var active = obj.ActiveInHierarchy;
        if (active)
        {
            obj.Created = true;
            var comps = obj.Components;
            // Components added after the object went live register here too.
            for (var i = 0; i < comps.Count; i++)
                if (!comps[i].Registered) { comps[i].Registered = true; comps[i].OnRegister(this); }
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !b.CreatedFlag)
                {
                    b.CreatedFlag = true;
                    _behaviours.Add(b);
                    Guard(b, static b => b.OnCreate());
                }
        }

        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.CreatedFlag) continue;
            var now = b.IsActiveAndEnabled;
            if (now && !b.WasActiveAndEnabled)
            {
                b.WasActiveAndEnabled = true;
                Guard(b, static b => b.OnShown());
                if (!b.StartedFlag) _pendingStart.Add(b);
            }
            else if (!now && b.WasActiveAndEnabled)
            {
                b.WasActiveAndEnabled = false;
                Guard(b, static b => b.OnHidden());
            }
        }
        if (!active) Routines.StopOwnedBy(obj);

        if (!recursive) return;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Reconcile(children[i]);
    }

    internal void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = new List<SceneObject>();
        obj.CollectHierarchy(all);
        Routines.StopOwnedBy(obj);
        foreach (var o in all)
            foreach (var c in o.Components)
            {
                if (c is Behaviour b && b.CreatedFlag)
                {
                    if (b.WasActiveAndEnabled) { b.WasActiveAndEnabled = false; Guard(b, static b => b.OnHidden()); }
                    Guard(b, static b => b.OnDestroyed());
                }
                if (c.Registered) { c.Registered = false; c.OnUnregister(this); }
            }
        obj.MarkDestroyedRecursive();
        obj.DetachFromParentOrScene();
        _needsPurge = true;
    }

    bool _needsPurge;

    void PurgeDestroyed()
    {
        if (!_needsPurge) return;
        _needsPurge = false;
        _behaviours.RemoveAll(static b => !b.IsAttached || b.Object.IsDestroyed);
    }

    /// <summary>Tears down every object of <paramref name="scene"/> that does not survive scene loads.</summary>
    internal void Unload(Scene scene, bool everything = false)
    {
        Routines.StopScene(scene);
        Timers.DropScene(scene);
        foreach (var root in scene.Roots.ToArray())
            if (everything || !root.SurvivesSceneLoad) Destroy(root);
        PurgeDestroyed();
        scene.IsLive = false;
        Ui.OnSceneUnloaded();
        Notices.BottomClear = 0f;   // the next screen says what it keeps clear
    }

    internal void MakeLive(Scene scene)
    {
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray()) Reconcile(root);
    }

    readonly List<Camera> _cameras = new();
    /// <summary>Cameras of live objects, in the order they came into the scene.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    internal void RegisterCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    /// <summary>Behaviours currently registered (created and not destroyed).</summary>
    public int BehaviourCount => _behaviours.Count;

    // ---- object creation -------------------------------------------------------------------

    /// <summary>Builds a fresh copy of a template at its own local placement, at the scene root or under a parent.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? ActiveScene ?? throw new InvalidOperationException("no active scene");
        var tree = template.Build(this);
        scene.Add(tree, parent, keepWorldPlacement: false);
        return tree;
    }

    /// <summary>Builds a fresh copy of a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? ActiveScene ?? throw new InvalidOperationException("no active scene");
        var tree = template.Build(this);
        tree.LocalPosition = Vector3.Zero;
        tree.LocalRotation = Quaternion.Identity;
        if (parent != null)
        {
            // Place in world space first, then attach keeping that placement.
            tree.LocalPosition = position; tree.LocalRotation = rotation;
            scene.Add(tree, parent, keepWorldPlacement: true);
        }
        else
        {
            tree.LocalPosition = position; tree.LocalRotation = rotation;
            scene.Add(tree);
        }
        return tree;
    }

    /// <summary>
    /// Saves what the store still lacks (saying so when it cannot), tears down every object of the scene,
    /// kept-alive ones included, so their behaviours drop the handlers they registered, and closes the log.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previous = t_current;
        // Teardown hooks look for their host on this thread.
        t_current = this;
        try
        {
            SaveBeforeExit();
            Scenes.UnloadAll();
        }
        finally
        {
            Routines.Clear();
            Timers.Clear();
            _behaviours.Clear();
            _pendingStart.Clear();
            _cameras.Clear();
            Physics.Clear();
            Prefs.SaveFailed -= OnSaveFailed;
            Notices.Clear();
            // Services may hold objects of the torn-down scenes (the player's vehicle, the advert runtime).
            Services.Clear();
            Log.Dispose();
            t_current = previous == this ? null : previous;
        }
    }

    void SaveBeforeExit()
    {
        if (Prefs.Flush()) return;
        var why = Prefs.SaveProblem;
        var line = $"Quitting with unsaved progress: {why?.Reason ?? "the save failed"}; the changes since the last save are lost.";
        Log.Write(line);
        Terminal.Say("haulwell: " + line);
    }
}

/// <summary>A factory that builds a fresh object tree each time; copies never share state.</summary>
public sealed class Template
{
    readonly Func<Host?, SceneObject> _build;
    public string Name { get; }
    public Template(string name, Func<SceneObject> build) { Name = name; _build = _ => build(); }
    /// <summary>A template whose copies depend on the host that makes them (its services).</summary>
    public Template(string name, Func<Host?, SceneObject> build) { Name = name; _build = build; }
    /// <summary>Builds a copy; <paramref name="host"/> is the host it is for (null: none in particular).</summary>
    public SceneObject Build(Host? host = null)
    {
        var o = _build(host);
        if (o.Scene != null || o.Parent != null) throw new InvalidOperationException($"template '{Name}' returned an attached object");
        return o;
    }
}
