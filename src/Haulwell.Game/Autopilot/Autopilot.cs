using System.Collections;
using System.Globalization;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Ui;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using Haulwell.Game.Menus;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Autopilot;

public enum AutopilotState
{
    /// <summary>Playing the level.</summary>
    Driving,
    /// <summary>The results screen is up.</summary>
    Finished,
    /// <summary>It could not finish an objective and stopped; see the message.</summary>
    GaveUp,
    /// <summary>The player pressed something and has the controls.</summary>
    HandedBack,
}

/// <summary>What one autopilot run of a level came to.</summary>
public sealed record AutopilotReport(
    int Level, bool Cleared, string Outcome, int Objectives, float TimeAllowed, float TimeUsed, float FuelUsed,
    float FuelLeft, float Distance, int CoinsPaid, int CoinsEarned, int Tries, string? Message)
{
    public float TimeLeft => TimeAllowed - TimeUsed;
}

/// <summary>
/// Plays a level from the briefing's OK to the results screen the way a player does: it looks at what is on
/// the screen (the vehicle, the stations, the arrow, the HUD) and presses the player's controls — the keys, the
/// pad's sticks and triggers — before each frame's input is latched. It never moves an object or sets game
/// state. The plan is a routine that yields once per frame.
/// </summary>
public sealed partial class Autopilot : IFrameInput, IActionSource
{
    public const string BadgeName = "AutopilotBadge";
    public const int TraceLength = 400;

    readonly Host _host;
    readonly RoadRoutes _roads;
    readonly Stack<IEnumerator> _stack = new();
    readonly Queue<string> _trace = new();
    readonly HashSet<GameAction> _taps = new();
    readonly HashSet<GameAction> _holds = new();
    readonly List<GameAction> _tapsNow = new();

    float _steer, _throttle, _brake;
    Vector2? _pointer;
    bool _mouseDown, _mouseWrote;
    bool _handbrake;

    // What the run costs and covers, for the report.
    int _tries;
    float _fuelUsed, _distance, _lastFuel = -1f;
    Vector3? _lastPos;
    SceneObject? _lastVehicle;
    int _coinsAtStart = int.MinValue, _coinsBeforeResults;
    float _timeAllowed, _timeLeftAtClear = -1f;
    int _objectiveCount;
    Scene? _seenScene;
    string? _objectiveNow;

    public Autopilot(Host host, WorldLayout? world = null)
    {
        _host = host;
        _roads = new RoadRoutes(world ?? WorldLayout.Default);
    }

    /// <summary>Puts an autopilot in charge of <paramref name="host"/>'s controls from the next frame on.</summary>
    public static Autopilot Attach(Host host, WorldLayout? world = null)
    {
        var a = new Autopilot(host, world);
        host.FrameInputs.Add(a);
        host.Actions.AddSource(a);
        return a;
    }

    public AutopilotState State { get; private set; } = AutopilotState.Driving;
    /// <summary>Why it gave up, or how it ended.</summary>
    public string? Message { get; private set; }
    public AutopilotReport? Report { get; private set; }
    /// <summary>Raised once when the run ends (results, giving up, or handing back).</summary>
    public event Action<Autopilot>? Ended;
    /// <summary>Trace lines are also passed here as they are written.</summary>
    public Action<string>? TraceSink { get; set; }
    /// <summary>The player's keys and buttons take the controls back (off for a headless run that nobody watches).</summary>
    public bool HandBackOnInput { get; set; } = true;

    public IReadOnlyCollection<string> TraceLines => _trace;

    public IEnumerable<string> LastTrace(int n) => _trace.Skip(Math.Max(0, _trace.Count - n));

    void Note(string line)
    {
        var s = $"{_host.Time.GameTime,8:0.0} s  {line}";
        if (_trace.Count >= TraceLength) _trace.Dequeue();
        _trace.Enqueue(s);
        TraceSink?.Invoke(s);
    }

    // ---- the frame ------------------------------------------------------------------------------------

    void IFrameInput.BeforeLatch(Host host)
    {
        if (State != AutopilotState.Driving) return;
        var input = host.Input;
        if (HandBackOnInput && PlayerPressedSomething(input, _mouseWrote))
        {
            Release(input);
            End(AutopilotState.HandedBack, "The player took the controls");
            return;
        }
        Observe();
        if (_stack.Count == 0 && State == AutopilotState.Driving) _stack.Push(Play());
        try { Step(); }
        catch (AutopilotGaveUp e)
        {
            Release(input);
            End(AutopilotState.GaveUp, e.Message);
            return;
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // A fault of the autopilot's own must not take the game down with it.
            Release(input);
            End(AutopilotState.GaveUp, $"Level {Level}: the autopilot failed: {e.Message}");
            _host.Log.Write($"Autopilot failed: {e}");
            return;
        }
        if (State == AutopilotState.Driving) Write(input);
        else Release(input);
    }

    void IFrameInput.AfterLatch(Host host) { }

    /// <summary>Presses the player's actions for this frame: the pedals, the steering, the held and tapped buttons.</summary>
    void IActionSource.WriteActions(ActionState a)
    {
        if (State != AutopilotState.Driving) return;
        a.Write(GameAction.Throttle, _throttle);
        a.Write(GameAction.Brake, _brake);
        a.WriteSteer(_steer);
        if (_handbrake) a.Write(GameAction.Handbrake, 1f);
        foreach (var h in _holds) a.Write(h, 1f);
        foreach (var t in _tapsNow) a.Write(t, 1f);
    }

    /// <summary>Runs the plan up to its next one-frame wait.</summary>
    void Step()
    {
        for (var guard = 0; guard < 10000 && _stack.Count > 0; guard++)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            if (State != AutopilotState.Driving || _stack.Count == 0) return;
            if (!more) { _stack.Pop(); continue; }
            if (top.Current is IEnumerator child) { _stack.Push(child); continue; }
            return;
        }
    }

    /// <summary>A key, mouse button or pad button down that the autopilot did not press: a person wants to drive.</summary>
    static bool PlayerPressedSomething(InputState input, bool ownClick)
    {
        for (var k = Key.A; k < Key.Count; k++)
            if (input.RawKey(k)) return true;
        for (var b = MouseButton.Left; b < MouseButton.Count; b++)
            if (input.RawMouseButton(b) && !(b == MouseButton.Left && ownClick)) return true;
        for (var b = PadButton.A; b < PadButton.Count; b++)
            if (input.RawPadButton(b)) return true;
        return false;
    }

    void Write(InputState input)
    {
        _tapsNow.Clear();
        _tapsNow.AddRange(_taps);
        _taps.Clear();
        // On-screen buttons are clicked with the pointer, as a player clicks them.
        if (_pointer is { } at) input.SetPointer(at);
        if (_mouseDown || _mouseWrote) input.SetMouseButton(MouseButton.Left, _mouseDown);
        _mouseWrote = _mouseDown;
    }

    void Release(InputState input)
    {
        if (_mouseWrote) input.SetMouseButton(MouseButton.Left, false);
        _mouseWrote = _mouseDown = false;
        _pointer = null;
        _holds.Clear();
        _taps.Clear();
        _tapsNow.Clear();
        _steer = _throttle = _brake = 0;
        _handbrake = false;
    }

    void End(AutopilotState state, string message)
    {
        if (State != AutopilotState.Driving) return;
        State = state;
        Message = message;
        Note(message);
        Report = MakeReport(state, message);
        ShowBadge(false);
        _stack.Clear();
        Ended?.Invoke(this);
    }

    /// <summary>Stops the current objective with a message naming what was tried.</summary>
    static Exception Fail(string message) => new AutopilotGaveUp(message);

    sealed class AutopilotGaveUp(string message) : Exception(message);

    // ---- what a player sees -----------------------------------------------------------------------------

    Scene? ActiveScene => _host.ActiveScene;
    bool InLevel => _host.Scenes.ActiveIndex == SceneIndex.Level;
    GamePlay? Gp => InLevel ? ActiveScene?.FindFirst<GamePlay>() : null;
    TargetObjectives? Objectives => Gp?.targetObjective?.GetComponent<TargetObjectives>();
    ArrowPointer? Arrow => Gp?.ArrowPointerScript;
    SceneObject? Truck => Gp?.Vehicle;
    int Level => GameConstantLocal.LevelId;

    /// <summary>The vehicle that takes the keys: the one the camera on screen follows.</summary>
    SceneObject? Driven()
    {
        var scene = ActiveScene;
        if (scene == null) return null;
        var cam = Camera.FindActive(scene);
        return cam?.GetComponentInParent<IVehicleFollower>()?.Followed ?? Truck;
    }

    bool FaderBusy()
    {
        var scene = ActiveScene;
        if (scene == null) return false;
        foreach (var r in scene.Roots)
            if (r.Name == Kits.Fader.ScreenFader.DefaultName && r.GetComponent<Kits.Fader.ScreenFader>() is { IsBusy: true }) return true;
        return false;
    }

    /// <summary>Keeps the figures of the run: fuel burnt, distance driven, coins.</summary>
    void Observe()
    {
        // By reference: object hash codes differ from run to run, and two scenes could share one.
        if (!ReferenceEquals(ActiveScene, _seenScene))
        {
            _seenScene = ActiveScene;
            if (InLevel) ShowBadge(true);
        }
        var gp = Gp;
        if (gp == null) return;
        if (_coinsAtStart == int.MinValue) _coinsAtStart = _host.Prefs.GetInt(PrefKeys.CurrentCash, 0);
        _coinsBeforeResults = _host.Prefs.GetInt(PrefKeys.CurrentCash, 0);
        if (_lastFuel >= 0 && gp.fuelFillAmount < _lastFuel) _fuelUsed += _lastFuel - gp.fuelFillAmount;
        _lastFuel = gp.fuelFillAmount;
        var timer = ActiveScene?.FindFirst<Haulwell.Game.Level.Timer>();
        if (timer != null) _timeAllowed = timer.TimeDivider;
        if (GameConstantLocal.LevelCleared && _timeLeftAtClear < 0) _timeLeftAtClear = GameConstantLocal.timer;
        _objectiveCount = Objectives?.ChildrenCount ?? _objectiveCount;
        var v = Driven();
        if (v != null)
        {
            var p = v.Position;
            if (v == _lastVehicle && _lastPos is { } last)
            {
                var d = Vector3.Distance(p with { Y = 0 }, last with { Y = 0 });
                // Mission steps place the vehicle; those jumps are not driving.
                if (d < 2f) _distance += d;
            }
            _lastVehicle = v;
            _lastPos = p;
        }
    }

    AutopilotReport MakeReport(AutopilotState state, string message)
    {
        var cleared = state == AutopilotState.Finished && message.Contains("Level Cleared", StringComparison.Ordinal);
        var timeLeft = _timeLeftAtClear >= 0 ? _timeLeftAtClear : GameConstantLocal.timer;
        var coinsNow = _host.Prefs.GetInt(PrefKeys.CurrentCash, 0);
        var paid = _coinsAtStart == int.MinValue ? 0 : Math.Max(0, _coinsAtStart - _coinsBeforeResults);
        var earned = InLevel ? 0 : Math.Max(0, coinsNow - _coinsBeforeResults);
        return new AutopilotReport(Level, cleared, message, _objectiveCount, _timeAllowed, _timeAllowed - timeLeft, _fuelUsed,
            Gp?.fuelFillAmount ?? MathF.Max(0, _lastFuel), _distance, paid, earned, _tries, state == AutopilotState.Finished ? null : message);
    }

    // ---- the badge ----------------------------------------------------------------------------------------

    void ShowBadge(bool on)
    {
        var scene = ActiveScene;
        if (scene == null || !InLevel) return;
        var existing = scene.Find(BadgeName);
        if (!on) { existing?.SetActive(false); return; }
        if (existing != null) { existing.SetActive(true); return; }
        var canvas = scene.Find(Content.Level.HudBuilder.CanvasName);
        if (canvas == null) return;
        var label = UiKit.Label(canvas, BadgeName, R.Centered(R.Top, 0, 112, 260, 40), "Autopilot", 28, bold: true, color: Theme.Accent);
        label.Object.SetActive(true);
    }

    // ---- controls -------------------------------------------------------------------------------------------

    /// <summary>One press of a button: down this frame, up the next.</summary>
    IEnumerator Tap(GameAction action)
    {
        _taps.Add(action);
        yield return null;
        yield return null;
    }

    /// <summary>Points at an on-screen button and clicks it; false when it is not on screen.</summary>
    IEnumerator Click(string name, Outcome result)
    {
        _host.Ui.Layout();
        var rect = ActiveScene?.Find(name)?.GetComponent<UiRect>();
        result.Ok = rect != null && rect.Object.ActiveInHierarchy;
        if (!result.Ok) yield break;
        _pointer = rect!.ScreenRect.Center;
        yield return null;
        _mouseDown = true;
        yield return null;
        _mouseDown = false;
        yield return null;
        _pointer = null;
    }

    IEnumerator Wait(float seconds)
    {
        var until = _host.Time.RealTime + seconds;
        while (_host.Time.RealTime < until) yield return null;
    }

    IEnumerator WaitFor(Func<bool> condition, float seconds, Outcome? outcome = null)
    {
        var until = _host.Time.RealTime + seconds;
        while (!condition() && _host.Time.RealTime < until) yield return null;
        if (outcome != null) outcome.Ok = condition();
    }

    void Pedals(float steer, float throttle, float brake, bool handbrake = false)
    {
        _steer = Math.Clamp(steer, -1f, 1f);
        _throttle = Math.Clamp(throttle, 0f, 1f);
        _brake = Math.Clamp(brake, 0f, 1f);
        _handbrake = handbrake;
    }

    void HandsOff() => Pedals(0, 0, 0);

    sealed class Outcome
    {
        public bool Ok;
        public string? Why;
    }

    // ---- the level ------------------------------------------------------------------------------------------

    IEnumerator Play()
    {
        Note($"Autopilot on level {Level}");
        yield return WaitFor(() => Gp?.missionScreen is { ActiveSelf: true } || _host.Scenes.ActiveIndex == SceneIndex.Results, 30f);
        if (Gp is { } gp0 && gp0.DataError != null) throw Fail($"Level {Level}: the level's data is broken: {gp0.DataError}");
        if (Gp == null && _host.Scenes.ActiveIndex != SceneIndex.Results) throw Fail($"Level {Level}: no level scene to play");
        if (Gp != null)
        {
            // Read the briefing, then OK.
            yield return Wait(1f);
            for (var i = 0; i < 3 && Gp?.missionScreen is { ActiveSelf: true }; i++)
            {
                Note("Briefing: OK");
                yield return Tap(GameAction.Confirm);
                yield return Wait(0.3f);
            }
            yield return Wait(0.5f);
            if (Gp is { EngineOn: false })
            {
                Note("Engine on");
                yield return Tap(GameAction.Engine);
            }
            var done = -1;
            while (Gp != null && !GameConstantLocal.LevelCleared && !GameConstantLocal.isEnd)
            {
                var obj = Objectives;
                if (obj?.Current?.GetComponent<Missions.StationHandeler>() is not { } station) { yield return null; continue; }
                if (obj.count == done) { yield return null; continue; }
                var index = obj.count;
                yield return Objective(station, index);
                done = index;
            }
            HandsOff();
            if (GameConstantLocal.isEnd && !GameConstantLocal.LevelCleared)
                Note(GameConstantLocal.gameOver ? "Out of fuel" : GameConstantLocal.timesup ? "Time is up" : "Play ended");
        }
        yield return WaitFor(() => _host.Scenes.ActiveIndex == SceneIndex.Results && ActiveScene?.FindFirst<GameOVer>() != null, 20f);
        yield return Wait(0.5f);
        var over = ActiveScene?.FindFirst<GameOVer>();
        if (over == null) throw Fail($"Level {Level}: the results screen did not come up");
        var outcome = over.levelCleared is { ActiveInHierarchy: true } || over.AllLevelsCleared is { ActiveInHierarchy: true } ? "Level Cleared"
            : over.timesUpText?.Text is { Length: > 0 } t ? t : "Level Failed";
        // A lost level says where it was lost: the objective under way when the timer or the fuel ran out.
        End(AutopilotState.Finished, outcome == "Level Cleared" || _objectiveNow == null ? $"Level {Level}: {outcome}" : $"Level {Level}: {outcome} during {_objectiveNow}");
    }

    string Describe(Missions.StationHandeler s) =>
        s.connect ? "hitch the trailer" : s.disconnect ? "drop the trailer" : s.fuel ? "refuel" : s.parkTruck ? "park the truck"
        : s.load ? "load the boxes" : s.unLoad ? "unload the boxes" : s.parkFork ? "park the forklift" : "an objective";

    /// <summary>One line on how the run ended, with the level's figures.</summary>
    public string Summary()
    {
        var r = Report;
        if (r == null) return $"Autopilot: level {Level}: still driving";
        var line = string.Create(CultureInfo.InvariantCulture,
            $"Autopilot: {r.Outcome}; time used {r.TimeUsed:0} of {r.TimeAllowed:0} s ({r.TimeLeft:0} s left), fuel used {r.FuelUsed * 100:0}% ({r.FuelLeft * 100:0}% left), driven {r.Distance:0} m, coins paid {r.CoinsPaid}, earned {r.CoinsEarned}, tries {r.Tries}");
        return State == AutopilotState.Finished ? line : $"Autopilot: {Message}";
    }

    static string At(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Z:0})");
}
