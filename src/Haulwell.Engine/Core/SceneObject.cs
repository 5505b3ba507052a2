using System.Numerics;

namespace Haulwell.Engine;

/// <summary>
/// An object in a scene: a transform in a hierarchy, a name, a tag, a shown flag and its components.
/// World convention: right-handed, Y up; local forward is +Z, local right is −X.
/// </summary>
public sealed class SceneObject
{
    public static readonly Vector3 ForwardAxis = Vector3.UnitZ;
    public static readonly Vector3 RightAxis = -Vector3.UnitX;
    public static readonly Vector3 UpAxis = Vector3.UnitY;

    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    SceneObject? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    bool _activeSelf = true;

    Matrix4x4 _world = Matrix4x4.Identity;
    bool _worldDirty = true;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Scene? Scene { get; internal set; }
    /// <summary>Carried over to the next scene when the active scene is replaced.</summary>
    public bool SurvivesSceneLoad { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>True while this object's creation hooks have run (it has been active in the hierarchy once).</summary>
    internal bool Created { get; set; }

    public SceneObject(string name = "Object") { Name = name; }

    // ---- hierarchy -------------------------------------------------------------------------

    public SceneObject? Parent => _parent;
    public ListView<SceneObject> Children => new(_children);
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public ListView<Component> Components => new(_components);

    public SceneObject Root
    {
        get { var o = this; while (o._parent != null) o = o._parent; return o; }
    }

    public int SiblingIndex
    {
        get => _parent != null ? _parent._children.IndexOf(this) : Scene?.RootIndexOf(this) ?? 0;
        set
        {
            if (_parent != null)
            {
                _parent._children.Remove(this);
                _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            }
            else Scene?.SetRootIndex(this, value);
        }
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they are;
    /// otherwise the local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorldPlacement) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);

        _parent = parent;
        var newScene = parent?.Scene ?? Scene;
        if (parent != null) parent._children.Add(this);
        else newScene?.AddRoot(this);
        if (newScene != Scene) SetSceneRecursive(newScene);

        if (keepWorldPlacement)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Position = wp; Rotation = wr;
        }
        MarkDirty();
        if (Scene is { IsLive: true }) Scene.Host.Reconcile(this);
    }

    internal void MoveToScene(Scene scene)
    {
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    internal void AttachDetached(Scene scene, SceneObject? parent, bool keepWorldPlacement)
    {
        Vector3 wp = Position; Quaternion wr = Rotation;
        SetSceneRecursive(scene);
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            if (keepWorldPlacement) { Position = wp; Rotation = wr; }
        }
        MarkDirty();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public SceneObject AddChild(string name)
    {
        var o = new SceneObject(name);
        o.Scene = Scene;
        o._parent = this;
        _children.Add(o);
        o.MarkDirty();
        return o;
    }

    /// <summary>Finds a descendant by a path of names separated by '/', like "Cab/Mirror".</summary>
    public SceneObject? Find(string path)
    {
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in cur._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Depth-first search of the whole subtree (this object included) by name.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children) { var r = c.FindDeep(name); if (r != null) return r; }
        return null;
    }

    /// <summary>This object and all its descendants, root first, then depth-first.</summary>
    public void CollectHierarchy(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var c in _children) c.CollectHierarchy(into);
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    // ---- shown / hidden ----------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var o = this; o != null; o = o._parent) if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides this object (and with it its subtree).</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        if (Scene is { IsLive: true }) Scene.Host.Reconcile(this);
    }

    public void MarkSurvivesSceneLoad()
    {
        if (_parent != null) SetParent(null, true);
        SurvivesSceneLoad = true;
    }

    public void Destroy() => Scene?.Host?.Destroy(this);

    internal void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        foreach (var c in _children) c.MarkDestroyedRecursive();
    }

    internal void DetachFromParentOrScene()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; }
        else Scene?.RemoveRoot(this);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        component.Object = this;
        _components.Add(component);
        component.OnAttached();
        if (Scene is { IsLive: true }) Scene.Host.Reconcile(this);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    /// <summary>First component of the type on this object or its descendants (depth-first).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (!includeHidden && !c._activeSelf) continue;
            var r = c.GetComponentInChildren<T>(includeHidden);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !_activeSelf) return;
        GetComponents(into);
        foreach (var c in _children) c.GetComponentsInChildren(into, includeHidden);
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    // ---- transform --------------------------------------------------------------------------

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get { var m = WorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            for (var p = _parent; p != null; p = p._parent) q = Quaternion.Concatenate(q, p._localRotation);
            return q;
        }
        set
        {
            LocalRotation = _parent == null
                ? value
                : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Forward => Vector3.Transform(ForwardAxis, Rotation);
    public Vector3 Right => Vector3.Transform(RightAxis, Rotation);
    public Vector3 Up => Vector3.Transform(UpAxis, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by a world-space (or local-space) offset.</summary>
    public void Translate(Vector3 delta, bool local = false) => Position += local ? TransformDirection(delta) : delta;

    void MarkDirty()
    {
        if (StaticColliders > 0) NoteStaticsMoved();
        if (_worldDirty && _children.Count == 0) { TransformVersion++; return; }
        _worldDirty = true;
        TransformVersion++;
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>Changes whenever this object's world placement may have changed.</summary>
    public int TransformVersion { get; private set; }

    /// <summary>Colliders on this object that the physics world files as static; it re-reads them only when told they moved.</summary>
    internal int StaticColliders;

    void NoteStaticsMoved()
    {
        foreach (var comp in _components)
            if (comp is Collider c) c.World?.NoteStaticMoved(c);
    }

    // ---- drawing pose ---------------------------------------------------------------------------

    /// <summary>The body on this object, whose drawing pose is interpolated.</summary>
    internal Rigidbody? PoseBody;
    Matrix4x4 _draw;
    long _drawEpoch = -1;
    int _drawVersion;
    bool _drawOwn;

    /// <summary>
    /// Local-to-world matrix to draw with: like <see cref="WorldMatrix"/>, except that moving bodies (and so
    /// everything on them) are placed between their last two physics steps by <see cref="Clock.StepFraction"/>.
    /// Only drawing and cameras read it; game logic reads the simulated <see cref="WorldMatrix"/>.
    /// </summary>
    public Matrix4x4 DrawMatrix
    {
        get
        {
            var world = Scene?.Host.Physics;
            if (world == null) return WorldMatrix;
            if (_drawEpoch != world.PoseEpoch || _drawVersion != TransformVersion) UpdateDraw(world);
            return _drawOwn ? _draw : WorldMatrix;
        }
    }

    void UpdateDraw(PhysicsWorld world)
    {
        var parentOwn = false;
        var parentDraw = Matrix4x4.Identity;
        if (_parent != null)
        {
            parentDraw = _parent.DrawMatrix;
            parentOwn = _parent._drawOwn;
        }
        Matrix4x4 local;
        if (PoseBody != null && world.DrawLocalPose(PoseBody, out var p, out var r))
        {
            local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
            _drawOwn = true;
        }
        else if (parentOwn)
        {
            local = LocalMatrix;
            _drawOwn = true;
        }
        else
        {
            local = default;
            _drawOwn = false;
        }
        if (_drawOwn) _draw = _parent != null ? local * parentDraw : local;
        _drawEpoch = world.PoseEpoch;
        _drawVersion = TransformVersion;
    }

    /// <summary>World position to draw at (see <see cref="DrawMatrix"/>).</summary>
    public Vector3 DrawPosition { get { var m = DrawMatrix; return new Vector3(m.M41, m.M42, m.M43); } }

    /// <summary>World rotation to draw with (see <see cref="DrawMatrix"/>).</summary>
    public Quaternion DrawRotation
    {
        get
        {
            var world = Scene?.Host.Physics;
            if (world == null) return Rotation;
            var q = Quaternion.Identity;
            for (var o = this; o != null; o = o._parent)
            {
                var local = o.PoseBody != null && world.DrawLocalPose(o.PoseBody, out _, out var r) ? r : o._localRotation;
                q = Quaternion.Concatenate(q, local);
            }
            return q;
        }
    }

    /// <summary>Forward axis as drawn.</summary>
    public Vector3 DrawForward => Vector3.Transform(ForwardAxis, DrawRotation);

    /// <summary>A local point where it is drawn.</summary>
    public Vector3 DrawTransformPoint(Vector3 local) => Vector3.Transform(local, DrawMatrix);

    public override string ToString() => Name;
}
