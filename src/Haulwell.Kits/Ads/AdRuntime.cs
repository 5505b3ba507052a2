using System.Collections;
using Haulwell.Engine;

namespace Haulwell.Kits.Ads;

/// <summary>
/// What the stand-in networks share inside one running game: a queue of events that are raised between
/// frame updates (in the routine phase, never inside the call that caused them and never on another
/// thread), and the full-screen video player.
/// </summary>
public sealed class AdRuntime
{
    readonly Host _host;
    readonly List<Pending> _queue = new();
    readonly List<Pending> _due = new();
    long _sequence;
    SceneObject? _object;
    AdVideoPlayer? _player;

    readonly record struct Pending(double DueAt, long Sequence, string What, Action Raise);

    AdRuntime(Host host)
    {
        _host = host;
        // Events asked for before any scene existed are raised once one does.
        host.Scenes.SceneLoaded += _ => { if (_queue.Count > 0) EnsureObject(); };
    }

    public static AdRuntime For(Host host) => host.Services.Get(() => new AdRuntime(host));

    /// <summary>The runtime of the game running on this thread.</summary>
    public static AdRuntime Current => For(Host.Current ?? throw new InvalidOperationException("no engine host"));

    public Host Host => _host;
    public int PendingEvents => _queue.Count;

    /// <summary>The video player of this game.</summary>
    public AdVideoPlayer Player => _player ??= new AdVideoPlayer(this);

    /// <summary>Raises <paramref name="raise"/> in the routine phase once <paramref name="delaySeconds"/> of real time have passed.</summary>
    public void Schedule(float delaySeconds, string what, Action raise)
    {
        _queue.Add(new Pending(_host.Time.RealTime + Math.Max(0, delaySeconds), _sequence++, what, raise));
        EnsureObject();
    }

    /// <summary>The object that carries the event pump and the video canvas; it lives across scene loads.</summary>
    internal SceneObject? EnsureObject()
    {
        if (_object is { IsDestroyed: false }) return _object;
        var scene = _host.ActiveScene;
        if (scene == null) return null;
        _object = scene.CreateObject("AdNetworks");
        _object.MarkSurvivesSceneLoad();
        _object.AddComponent(new AdEventPump { Runtime = this });
        return _object;
    }

    internal void RaiseDue()
    {
        if (_queue.Count == 0) return;
        var now = _host.Time.RealTime + 1e-9;
        _due.Clear();
        for (var i = _queue.Count - 1; i >= 0; i--)
            if (_queue[i].DueAt <= now) { _due.Add(_queue[i]); _queue.RemoveAt(i); }
        if (_due.Count == 0) return;
        _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
        foreach (var p in _due.ToArray())
        {
            // A handler that throws must not stop the events behind it.
            try { p.Raise(); }
            catch (Exception e) { _host.Log.Write($"Ad event '{p.What}' handler failed: {e.Message}"); }
        }
        _due.Clear();
    }
}

/// <summary>Raises the networks' due events once per frame, from the routine phase.</summary>
public sealed class AdEventPump : Behaviour
{
    public AdRuntime? Runtime;

    protected override void OnCreate() => StartRoutine(Pump(), "AdEventPump");

    IEnumerator Pump()
    {
        while (true)
        {
            // Yield first: an event is never raised inside the call that scheduled it.
            yield return null;
            Runtime?.RaiseDue();
        }
    }
}
