using System.Collections;

namespace Haulwell.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this (or null) to resume on the next frame.</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
    WaitFrame() { }
}

/// <summary>Yield this to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal float WaitLeft;
    internal Func<bool>? WaitCondition;
    internal long ResumeFrame;
    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner; Name = name; Stack.Push(body);
    }
}

/// <summary>
/// Timed routines. A routine belongs to the behaviour that started it and stops when that
/// behaviour's object is hidden or destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    readonly List<Routine> _routines = new();
    readonly List<Routine> _added = new();
    readonly Host _host;

    internal RoutineScheduler(Host host) { _host = host; }

    public int Count => _routines.Count + _added.Count;

    public Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = new Routine(owner, body, name);
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy)
        {
            r.IsRunning = false;
            _host.Log.Write($"Routine {name ?? body.GetType().Name} not started: {owner.GetType().Name} is hidden");
            return r;
        }
        // Runs up to its first yield at once, like any call.
        Advance(r, firstRun: true);
        if (r.IsRunning) _added.Add(r);
        return r;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopOwnedBy(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner.IsAttached && r.Owner.Object.IsChildOf(obj)) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner.IsAttached && r.Owner.Object.IsChildOf(obj)) r.IsRunning = false;
    }

    /// <summary>Stops and forgets every routine (the host is going away).</summary>
    internal void Clear()
    {
        foreach (var r in _routines) r.IsRunning = false;
        foreach (var r in _added) r.IsRunning = false;
        _routines.Clear();
        _added.Clear();
    }

    internal void StopScene(Scene scene)
    {
        foreach (var r in _routines) if (r.Owner.Object.Scene == scene && !r.Owner.Object.SurvivesSceneLoad) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner.Object.Scene == scene && !r.Owner.Object.SurvivesSceneLoad) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over. Called once per frame.</summary>
    internal void Tick(float scaledDelta, long frame)
    {
        // Routines started during this frame begin counting from the next one (their resume frame says so).
        if (_added.Count > 0)
        {
            foreach (var r in _added) if (r.IsRunning) _routines.Add(r);
            _added.Clear();
        }
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAttached || !r.Owner.Object.ActiveInHierarchy) { r.IsRunning = false; continue; }
            if (r.ResumeFrame > frame) continue;
            if (r.WaitCondition != null)
            {
                if (!r.WaitCondition()) continue;
                r.WaitCondition = null;
            }
            else if (r.WaitLeft > 0)
            {
                r.WaitLeft -= scaledDelta;
                if (r.WaitLeft > 0) continue;
            }
            Advance(r, firstRun: false);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    // Kept out of Advance so its closure is only allocated when a routine waits for another.
    static Func<bool> WaitFor(Routine other) => () => !other.IsRunning;

    void Advance(Routine r, bool firstRun)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _host.Log.Write($"Routine {r.Name ?? top.GetType().Name} failed: {e}");
                r.IsRunning = false;
                return;
            }
            if (!moved) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    r.WaitLeft = 0; r.ResumeFrame = _host.NextFrameIndex;
                    return;
                case WaitSeconds w:
                    r.WaitLeft = w.Seconds;
                    r.ResumeFrame = _host.NextFrameIndex;
                    // A wait counts from the frame after it was asked for.
                    return;
                case WaitUntil u:
                    r.WaitCondition = u.Condition; r.ResumeFrame = _host.NextFrameIndex;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.WaitCondition = WaitFor(other); r.ResumeFrame = _host.NextFrameIndex;
                    return;
                default:
                    r.WaitLeft = 0; r.ResumeFrame = _host.NextFrameIndex;
                    return;
            }
        }
        r.IsRunning = false;
        _ = firstRun;
    }
}

public sealed class RepeatingTimer
{
    internal double NextAt;
    public float Interval { get; }
    public Behaviour Owner { get; }
    public Action Action { get; }
    public bool Cancelled { get; internal set; }
    internal RepeatingTimer(Behaviour owner, Action action, double nextAt, float interval)
    {
        Owner = owner; Action = action; NextAt = nextAt; Interval = interval;
    }
    public void Cancel() => Cancelled = true;
}

/// <summary>Repeating timers on scaled game time.</summary>
public sealed class TimerScheduler
{
    readonly List<RepeatingTimer> _timers = new();
    readonly Host _host;
    internal TimerScheduler(Host host) { _host = host; }

    public RepeatingTimer Add(Behaviour owner, Action action, float firstDelay, float interval)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval));
        var t = new RepeatingTimer(owner, action, _host.Time.GameTime + firstDelay, interval);
        _timers.Add(t);
        return t;
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var t in _timers) if (t.Owner == owner) t.Cancelled = true;
    }

    internal void Tick(double gameTime)
    {
        for (var i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Cancelled || !t.Owner.IsAttached || t.Owner.Object.IsDestroyed) { t.Cancelled = true; continue; }
            // An invoke on a hidden object stays due but does not fire until it is shown again.
            if (!t.Owner.Object.ActiveInHierarchy) continue;
            while (!t.Cancelled && gameTime + 1e-9 >= t.NextAt)
            {
                t.NextAt += t.Interval;
                try { t.Action(); }
                catch (Exception e) { _host.Log.Write($"Timer on {t.Owner.GetType().Name} failed: {e}"); }
            }
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }

    internal void Clear() => _timers.Clear();

    internal void DropScene(Scene scene) => _timers.RemoveAll(t => t.Owner.IsAttached && t.Owner.Object.Scene == scene && !t.Owner.Object.Root.SurvivesSceneLoad);
}
