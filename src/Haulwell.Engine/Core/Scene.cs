using System.Numerics;

namespace Haulwell.Engine;

/// <summary>Lighting, sky and fog of a scene.</summary>
public sealed class RenderSettings
{
    /// <summary>The sky material: its colour is the zenith, <see cref="Material.SecondColor"/> the horizon.</summary>
    public Material? Sky { get; set; }
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(1f, 0.97f, 0.9f);
    public Color Ambient { get; set; } = new(0.35f, 0.38f, 0.42f);
    public Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);
    /// <summary>Exponential fog density per metre; 0 turns fog off.</summary>
    public float FogDensity { get; set; } = 0.0015f;
    public Color ClearColor { get; set; } = new(0.1f, 0.12f, 0.15f);
    /// <summary>What the view follows (the cab), or null: <see cref="Material.SeeThrough"/> materials are thinned out
    /// within <see cref="SeeThroughRadius"/> of the line from the camera to it.</summary>
    public Vector3? SeeThroughFocus { get; set; }
    public float SeeThroughRadius { get; set; } = 3f;
}

/// <summary>A loaded scene: its root objects and render settings.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public Host Host { get; }
    public RenderSettings Render { get; } = new();
    public bool IsLive { get; internal set; }
    public ListView<SceneObject> Roots => new(_roots);

    internal Scene(Host host, int buildIndex, string name)
    {
        Host = host; BuildIndex = buildIndex; Name = name;
    }

    /// <summary>Creates an object at the scene root (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null)
        {
            var child = parent.AddChild(name);
            if (IsLive) Host.Reconcile(child);
            return child;
        }
        var o = new SceneObject(name) { Scene = this };
        _roots.Add(o);
        if (IsLive) Host.Reconcile(o);
        return o;
    }

    /// <summary>Adds a detached object tree to the scene (under <paramref name="parent"/> or at the root).</summary>
    public void Add(SceneObject tree, SceneObject? parent = null, bool keepWorldPlacement = false)
    {
        if (tree.Scene != null || tree.Parent != null) throw new InvalidOperationException($"'{tree.Name}' is already in a scene");
        if (parent != null) { tree.AttachDetached(this, parent, keepWorldPlacement); }
        else { tree.AttachDetached(this, null, false); _roots.Add(tree); }
        if (IsLive) Host.Reconcile(tree);
    }

    internal void RemoveRootInternal(SceneObject o) => _roots.Remove(o);

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    // ---- lookups (shown objects only, like a player would see them) ----------------------------

    public SceneObject? Find(string name)
    {
        foreach (var r in _roots) { var f = FindActive(r, name); if (f != null) return f; }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children) { var f = FindActive(c, name); if (f != null) return f; }
        return null;
    }

    /// <summary>Finds any object by name, shown or hidden.</summary>
    public SceneObject? FindIncludingHidden(string name)
    {
        foreach (var r in _roots) { var f = r.FindDeep(name); if (f != null) return f; }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots) { var f = FindTag(r, tag); if (f != null) return f; }
        return null;
    }

    static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Children) { var f = FindTag(c, tag); if (f != null) return f; }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in _roots) CollectTag(r, tag, into);
    }

    static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Children) CollectTag(c, tag, into);
    }

    /// <summary>The first enabled component of the type on a shown object.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots) { var f = r.GetComponentInChildren<T>(); if (f != null && IsEnabled(f)) return f; }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeHidden = false) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(into, includeHidden);
    }

    static bool IsEnabled(object c) => c is not Behaviour b || b.Enabled;
}

