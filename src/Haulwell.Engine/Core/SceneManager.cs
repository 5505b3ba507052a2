namespace Haulwell.Engine;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesLeft;
    internal readonly long AskedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    internal SceneLoad(int buildIndex, int frames) { BuildIndex = buildIndex; FramesLeft = frames; }
}

/// <summary>Scenes by build index. A load replaces the active scene at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly Host _host;
    readonly Dictionary<int, (string Name, Action<Scene> Build)> _builders = new();
    readonly List<SceneLoad> _async = new();
    int? _pendingSync;

    /// <summary>Frames an asynchronous load takes before the scene is built (progress rises over them).</summary>
    public int AsyncLoadFrames { get; set; } = 6;

    /// <summary>How far the work a scene is built from has come, 0 to 1, by build index (null: nothing to wait
    /// for). An asynchronous load shows it as its progress and builds the scene once it reaches 1 and
    /// <see cref="AsyncLoadFrames"/> have passed.</summary>
    public Func<int, float>? Preparation { get; set; }

    long _readyAskedAt, _syncAskedAt;

    internal SceneManager(Host host) { _host = host; }

    public Scene? Active { get; private set; }
    public int ActiveIndex => Active?.BuildIndex ?? -1;
    public int SceneCount => _builders.Count;
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _builders[buildIndex] = (name, build);

    public bool Has(int buildIndex) => _builders.ContainsKey(buildIndex);
    public string NameOf(int buildIndex) => _builders.TryGetValue(buildIndex, out var b) ? b.Name : $"scene {buildIndex}";

    /// <summary>Loads a scene; it replaces the active one at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (!_builders.ContainsKey(buildIndex)) { _host.Log.Write($"No scene with build index {buildIndex}"); return; }
        _pendingSync = buildIndex;
        _syncAskedAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public SceneLoad LoadAsync(int buildIndex)
    {
        var op = new SceneLoad(buildIndex, Math.Max(1, AsyncLoadFrames));
        if (!_builders.ContainsKey(buildIndex)) { _host.Log.Write($"No scene with build index {buildIndex}"); return op; }
        _async.Add(op);
        return op;
    }

    /// <summary>Builds and activates a scene immediately (start-up and tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        _pendingSync = null;
        Replace(buildIndex);
        return Active!;
    }

    /// <summary>Tears down the active scene and everything kept alive across loads; no scene is active after.</summary>
    internal void UnloadAll()
    {
        _pendingSync = null;
        _async.Clear();
        var old = Active;
        if (old != null)
        {
            _host.Unload(old, everything: true);
            Active = null;
        }
        SceneLoaded = null;
    }

    internal void Tick()
    {
        if (_readyAskedAt != 0)
        {
            // The frame after the build is the first one the player can act in.
            _host.Log.Write($"Scene {ActiveIndex} ({Active?.Name}) ready {System.Diagnostics.Stopwatch.GetElapsedTime(_readyAskedAt).TotalMilliseconds:0} ms after it was asked for");
            _readyAskedAt = 0;
        }
        if (_pendingSync is { } idx)
        {
            _pendingSync = null;
            Replace(idx);
            _readyAskedAt = _syncAskedAt;
            return;
        }
        for (var i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            var prepared = Math.Clamp(Preparation?.Invoke(op.BuildIndex) ?? 1f, 0f, 1f);
            if (op.FramesLeft > 1 || prepared >= 1f) op.FramesLeft--;
            var framed = 1f - op.FramesLeft / (float)Math.Max(1, _host.Scenes.AsyncLoadFrames);
            op.Progress = Math.Max(op.Progress, Math.Min(0.9f, 0.9f * Math.Min(framed, prepared)));
            if (op.FramesLeft <= 0)
            {
                _async.Clear();
                Replace(op.BuildIndex);
                op.Progress = 1f;
                op.IsDone = true;
                _readyAskedAt = op.AskedAt;
                return;
            }
        }
    }

    void Replace(int buildIndex)
    {
        var (name, build) = _builders[buildIndex];
        var old = Active;
        var survivors = new List<SceneObject>();
        if (old != null)
        {
            foreach (var r in old.Roots) if (r.SurvivesSceneLoad && !r.IsDestroyed) survivors.Add(r);
            _host.Unload(old);
        }
        var scene = new Scene(_host, buildIndex, name);
        Active = scene;
        foreach (var s in survivors)
        {
            old!.RemoveRootInternal(s);
            s.MoveToScene(scene);
        }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        build(scene);
        _host.MakeLive(scene);
        _host.Log.Write($"Scene {buildIndex} ({name}) loaded in {sw.Elapsed.TotalMilliseconds:0} ms");
        SceneLoaded?.Invoke(scene);
    }
}
