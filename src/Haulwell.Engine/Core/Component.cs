using System.Collections;

namespace Haulwell.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _object = value;
    }

    public bool IsAttached => _object != null;
    /// <summary>Engine systems know about this component (set once its object is live).</summary>
    internal bool Registered;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>The running engine host. Components only live inside one.</summary>
    public Host Host => Object.Scene?.Host ?? Host.Current ?? throw new InvalidOperationException("no engine host");

    internal virtual void OnAttached() { }
    /// <summary>The object entered a live scene (first time active). Engine systems register here.</summary>
    protected internal virtual void OnRegister(Host host) { }
    /// <summary>The object was destroyed or its scene unloaded.</summary>
    protected internal virtual void OnUnregister(Host host) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => Object.GetComponentInChildren<T>(includeHidden);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
}

/// <summary>
/// A component with a lifecycle: created when its object is first active, started before its first
/// frame update, then updated every physics step, frame and late update while enabled and shown.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    internal bool CreatedFlag;
    internal bool StartedFlag;
    internal bool WasActiveAndEnabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && Object.Scene is { IsLive: true } sc) sc.Host.Reconcile(Object, recursive: false);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && Object.ActiveInHierarchy;

    // ---- lifecycle hooks ----------------------------------------------------------------------
    /// <summary>Once, when the object is first active in the hierarchy.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Each time the behaviour becomes shown and enabled.</summary>
    protected internal virtual void OnShown() { }
    /// <summary>Each time the behaviour stops being shown and enabled.</summary>
    protected internal virtual void OnHidden() { }
    /// <summary>Once, before the first frame update.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnContactStart(Collider other) { }
    protected internal virtual void OnContactStay(Collider other) { }
    protected internal virtual void OnContactEnd(Collider other) { }

    // ---- engine services --------------------------------------------------------------------
    public Clock Time => Host.Time;
    public InputState Input => Host.Input;
    /// <summary>The frame's actions (throttle, pause, confirm...): what gameplay reads instead of keys.</summary>
    public ActionState Actions => Host.Actions;
    public DevLog Log => Host.Log;

    /// <summary>Starts a timed routine owned by this behaviour's object.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) => Host.Routines.Start(this, routine, name);

    /// <summary>Starts a named routine with one argument, for callers that address routines by name.</summary>
    public Routine? StartRoutine(string name, object? argument)
    {
        var r = CreateNamedRoutine(name, argument);
        if (r == null) { Log.Write($"{GetType().Name}: no routine named {name}"); return null; }
        return StartRoutine(r, name);
    }

    /// <summary>Behaviours that offer routines by name override this.</summary>
    protected virtual IEnumerator? CreateNamedRoutine(string name, object? argument) => null;

    public void StopRoutine(Routine routine) => Host.Routines.Stop(routine);
    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> every <paramref name="interval"/> seconds of game time,
    /// the first time after <paramref name="firstDelay"/>.</summary>
    public RepeatingTimer InvokeRepeating(Action action, float firstDelay, float interval)
        => Host.Timers.Add(this, action, firstDelay, interval);

    public void CancelInvokes() => Host.Timers.CancelAll(this);
}
