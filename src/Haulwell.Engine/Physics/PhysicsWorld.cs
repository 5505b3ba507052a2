using System.Numerics;
using System.Runtime.InteropServices;

namespace Haulwell.Engine;

/// <summary>
/// Bodies, colliders, contacts, ray casts and solid collisions. Each physics step moves the dynamic bodies,
/// then finds every overlapping pair of a collider and a trigger volume (at least one side on a body, the two
/// sides not on the same body) and reports contact start, stay and end to the behaviours of both sides: those on
/// the collider's body object, or on the collider's own object when it has no body.
/// <para>Within one step, ends are reported first, then starts and stays, each in the order the colliders were
/// made. A side that is hidden, disabled or destroyed drops its contacts without an end report; shown again
/// while still overlapping, it starts a new contact.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The layer bit colliders are on unless told otherwise.</summary>
    public const int DefaultLayer = 1 << 0;
    /// <summary>Colliders on this layer bit are skipped by <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer that ray casts hit by default.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    readonly Host _host;
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _colliders = new();
    // Colliders on bodies: refreshed whenever they move. Static ones live in the two grids.
    readonly List<Collider> _dynamic = new();
    readonly List<Collider> _static = new();
    // Static colliders whose objects moved since the last sync: a map has thousands that never move.
    readonly List<Collider> _movedStatics = new();
    readonly GridHash _solidGrid = new();
    readonly GridHash _triggerGrid = new();
    readonly List<Collider> _candidates = new();
    int _queryStamp;
    long _syncedFrame = -1, _syncedStep = -1;
    long _stepSerial;

    readonly HashSet<long> _ignoredBodies = new();
    readonly HashSet<long> _ignoredColliders = new();

    internal PhysicsWorld(Host host) { _host = host; }

    /// <summary>
    /// Drops everything, the grids' cells included: a scene unload keeps empty cells for the next scene on the
    /// same map, but a host that is going away should not hold megabytes of them.
    /// </summary>
    internal void Clear()
    {
        foreach (var c in _static) c.Object.StaticColliders--;
        foreach (var c in _movedStatics) c.MoveQueued = false;
        _movedStatics.Clear(); _movedStatics.TrimExcess();
        _bodies.Clear(); _colliders.Clear(); _dynamic.Clear(); _static.Clear(); _candidates.Clear();
        _bodies.TrimExcess(); _colliders.TrimExcess(); _dynamic.TrimExcess(); _static.TrimExcess(); _candidates.TrimExcess();
        _solidGrid.Clear(); _triggerGrid.Clear();
        _ignoredBodies.Clear(); _ignoredColliders.Clear();
        _contacts.Clear(); _contacts.TrimExcess();
        _scratch.Clear();
    }

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public int ContactCount => _contacts.Count;
    /// <summary>Pulls bodies with <see cref="Rigidbody.UseGravity"/> down, in metres per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(Rigidbody b)
    {
        if (b.World == this) return;
        b.World = this;
        _bodies.Add(b);
        b.HasPose = false;
        b.Object.PoseBody = b;
        PoseEpoch++;
        // Colliders already in the world below the new body now belong to it.
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.Object.IsChildOf(b.Object)) Classify(c);
        }
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.World != this) return;
        b.World = null;
        _bodies.Remove(b);
        if (b.Object.PoseBody == b) b.Object.PoseBody = null;
        PoseEpoch++;
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.AttachedBody == b || c.Group == b) Classify(c);
        }
        RemoveIgnores(_ignoredBodies, b.Id);
    }

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.ShapeDirty = true;
        _colliders.Add(c);
        Classify(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        DropContacts(c);
        Unlist(c);
        _colliders.Remove(c);
        c.World = null;
        c.AttachedBody = null;
        c.Group = null;
        RemoveIgnores(_ignoredColliders, c.Id);
    }

    internal void OnShapeChanged(Collider c)
    {
        // Colliders on bodies are refreshed when next used; a static one is re-filed at once.
        if (c.InDynamicList || c.ListIndex < 0) return;
        if (c.Grid != GridFor(c)) { Classify(c); return; }
        Refresh(c);
        c.Grid.Update(c);
    }

    GridHash GridFor(Collider c) => c.IsTrigger ? _triggerGrid : _solidGrid;

    /// <summary>Works out the collider's body and group and files it as dynamic or static accordingly.</summary>
    void Classify(Collider c)
    {
        FindBodies(c.Object, out var body, out var group);
        c.AttachedBody = body;
        c.Group = group;
        var dynamic = body != null;
        if (c.ListIndex >= 0 && c.InDynamicList == dynamic && (dynamic || c.Grid == GridFor(c)))
        {
            Refresh(c);
            if (!dynamic) c.Grid!.Update(c);
            return;
        }
        Unlist(c);
        Refresh(c);
        var list = dynamic ? _dynamic : _static;
        c.InDynamicList = dynamic;
        c.ListIndex = list.Count;
        list.Add(c);
        if (!dynamic)
        {
            GridFor(c).Insert(c);
            c.Object.StaticColliders++;
        }
    }

    void Unlist(Collider c)
    {
        if (c.ListIndex < 0) return;
        var list = c.InDynamicList ? _dynamic : _static;
        var last = list[^1];
        list[c.ListIndex] = last;
        last.ListIndex = c.ListIndex;
        list.RemoveAt(list.Count - 1);
        c.ListIndex = -1;
        c.Grid?.Remove(c);
        if (!c.InDynamicList) c.Object.StaticColliders--;
    }

    /// <summary>The nearest body at or above <paramref name="o"/>, and the topmost one.</summary>
    static void FindBodies(SceneObject o, out Rigidbody? nearest, out Rigidbody? top)
    {
        nearest = null; top = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { World: not null } rb)
                {
                    nearest ??= rb;
                    top = rb;
                    break;
                }
        }
    }

    /// <summary>The topmost body at or above this body: bodies of one group never collide with each other.</summary>
    static Rigidbody GroupOf(Rigidbody b)
    {
        FindBodies(b.Object, out _, out var top);
        return top ?? b;
    }

    /// <summary>The body this one rides on, if any.</summary>
    static Rigidbody? ParentBody(Rigidbody b)
    {
        var parent = b.Object.Parent;
        if (parent == null) return null;
        FindBodies(parent, out var nearest, out _);
        return nearest;
    }

    static void Refresh(Collider c)
    {
        c.Box = c.GetWorldBox();
        var e = c.Box.BoundsExtents();
        c.Min = c.Box.Center - e;
        c.Max = c.Box.Center + e;
        c.SeenVersion = c.Object.TransformVersion;
        c.ShapeDirty = false;
    }

    /// <summary>Brings the colliders on bodies up to date with their objects. Cheap: there are few of them.</summary>
    void RefreshDynamic()
    {
        for (var i = _dynamic.Count - 1; i >= 0; i--)
        {
            var c = _dynamic[i];
            if (c.SeenVersion == c.Object.TransformVersion && !c.ShapeDirty) continue;
            // A move may also be a re-parenting: the body it belongs to may have changed.
            FindBodies(c.Object, out var body, out var group);
            if (body == null) { Classify(c); continue; }
            c.AttachedBody = body;
            c.Group = group;
            Refresh(c);
        }
    }

    /// <summary>Re-files static colliders whose objects moved since they were last seen.</summary>
    void SyncStatics()
    {
        _syncedFrame = _host.Time.FrameCount;
        _syncedStep = _host.Time.PhysicsStepCount;
        // Re-filing never moves an object, so nothing joins the queue while it is read.
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            c.MoveQueued = false;
            if (c.World != this || c.ListIndex < 0 || c.InDynamicList) continue;
            if (c.SeenVersion == c.Object.TransformVersion && !c.ShapeDirty) continue;
            FindBodies(c.Object, out var body, out _);
            if (body != null || c.Grid != GridFor(c)) { Classify(c); continue; }
            Refresh(c);
            c.Grid.Update(c);
        }
        _movedStatics.Clear();
    }

    /// <summary>The object of a static collider moved (or one above it did): re-read it at the next sync.</summary>
    internal void NoteStaticMoved(Collider c)
    {
        if (c.MoveQueued || c.ListIndex < 0 || c.InDynamicList) return;
        c.MoveQueued = true;
        _movedStatics.Add(c);
    }

    /// <summary>
    /// Static colliders are re-read once per physics step and once per frame. Code that moves a static collider
    /// and casts against it at once calls this in between.
    /// </summary>
    public void SyncTransforms()
    {
        SyncStatics();
        RefreshDynamic();
    }

    void EnsureSynced()
    {
        if (_syncedFrame != _host.Time.FrameCount || _syncedStep != _host.Time.PhysicsStepCount) SyncStatics();
        RefreshDynamic();
    }

    // ---- ignore pairs --------------------------------------------------------------------------

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Stops (or restores) solid collisions between two bodies and everything riding on them. Contacts with
    /// trigger volumes are not affected. Bodies of one group (a tractor and its hitched trailer) never collide anyway.
    /// </summary>
    public void IgnoreCollision(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        if (ignore) _ignoredBodies.Add(PairKey(a.Id, b.Id));
        else _ignoredBodies.Remove(PairKey(a.Id, b.Id));
    }

    /// <summary>Stops (or restores) solid collisions between two colliders. Contacts are not affected.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (ignore) _ignoredColliders.Add(PairKey(a.Id, b.Id));
        else _ignoredColliders.Remove(PairKey(a.Id, b.Id));
    }

    static void RemoveIgnores(HashSet<long> set, int id)
    {
        if (set.Count == 0) return;
        set.RemoveWhere(k => (int)(k >> 32) == id || (int)(uint)k == id);
    }

    bool Ignored(Collider mover, Collider other)
    {
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(PairKey(mover.Id, other.Id))) return true;
        if (_ignoredBodies.Count == 0) return false;
        var ma = mover.AttachedBody; var mg = mover.Group;
        var oa = other.AttachedBody; var og = other.Group;
        if (ma == null || oa == null) return false;
        return _ignoredBodies.Contains(PairKey(ma.Id, oa.Id))
            || (og != null && og != oa && _ignoredBodies.Contains(PairKey(ma.Id, og.Id)))
            || (mg != null && mg != ma && _ignoredBodies.Contains(PairKey(mg.Id, oa.Id)))
            || (mg != null && og != null && (mg != ma || og != oa) && _ignoredBodies.Contains(PairKey(mg.Id, og.Id)));
    }

    // ---- the step ------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        SyncStatics();
        RefreshDynamic();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsKinematic || b.MovedInStep == _stepSerial || !b.IsLive || ParentBody(b) != null) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += Gravity * dt;
            if (v == Vector3.Zero && b.AngularVelocityY == 0) continue;
            var info = new CollisionInfo();
            var move = v * dt;
            if (b.UseGravity)
            {
                // Falling is not driving: what it lands on is settled on below, not pushed away from.
                if (move.X != 0 || move.Z != 0 || b.AngularVelocityY != 0)
                    MoveCore(b, new Vector3(move.X, 0, move.Z), b.AngularVelocityY * dt, ref info);
                if (move.Y != 0)
                {
                    b.Object.Position += new Vector3(0, move.Y, 0);
                    info.Moved += new Vector3(0, move.Y, 0);
                }
                info.DesiredDelta = move;
            }
            else MoveCore(b, move, b.AngularVelocityY * dt, ref info);
            b.LastCollision = info;
            v = info.RemoveBlockedVelocity(v);
            // What is left of a velocity stopped square against a wall is rounding, not motion.
            if (v.LengthSquared() < 1e-10f) v = Vector3.Zero;
            if (b.UseGravity && Settle(b, MathF.Max(0, -v.Y * dt)) && v.Y < 0) v.Y = 0;
            b.Velocity = v;
        }
        RefreshDynamic();
        FindContacts();
        EndStepPoses();
        _stepSerial++;
    }

    /// <summary>
    /// Lifts a falling body that has sunk into the ground or the top of a solid collider this step (by up to
    /// <paramref name="fall"/>, or its step height); true when it rests on one.
    /// </summary>
    bool Settle(Rigidbody b, float fall)
    {
        RefreshDynamic();
        var bottom = float.PositiveInfinity;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var c = _dynamic[i];
            if (!c.IsLive || !c.Object.IsChildOf(b.Object)) continue;
            min = Vector3.Min(min, c.Min);
            max = Vector3.Max(max, c.Max);
            if (c.Solid) bottom = MathF.Min(bottom, c.Min.Y);
        }
        var position = b.Object.Position;
        if (float.IsPositiveInfinity(min.X)) { min = max = position; }
        if (float.IsPositiveInfinity(bottom)) bottom = min.Y;
        var centre = (min + max) * 0.5f;
        SurfaceHeight(new Vector3(centre.X, bottom, centre.Z), MathF.Max(b.MaxStepUp, fall + 0.05f), drivableOnly: false, b, out var ground, out _);
        if (bottom > ground + 1e-4f) return false;
        if (bottom < ground) b.Object.Position = position + new Vector3(0, ground - bottom, 0);
        return true;
    }

    // ---- contacts ------------------------------------------------------------------------------

    struct ContactEntry { public Collider A, B; public int Stamp; }
    struct PairEntry { public Collider A, B; public bool IsNew; }

    readonly Dictionary<long, ContactEntry> _contacts = new();
    // Pairs and their keys side by side: sorting by a plain key array allocates nothing.
    PairEntry[] _pairs = new PairEntry[64];
    long[] _pairKeys = new long[64];
    int _pairCount;
    PairEntry[] _ended = new PairEntry[16];
    long[] _endedKeys = new long[16];
    int _endedCount;
    Collider[] _sweep = new Collider[64];
    float[] _sweepKeys = new float[64];
    readonly List<Behaviour> _scratch = new();
    int _stamp;

    /// <summary>
    /// A volume touched by several solid parts of one body is one contact: a vehicle is either in a volume or not,
    /// however many of its boxes overlap it. Triggers (and colliders without a body) count one by one.
    /// </summary>
    static long ContactKey(Collider a, Collider b) => PairKey(ContactId(a, b), ContactId(b, a));

    static int ContactId(Collider self, Collider other)
        => self.Solid && other.IsTrigger && self.AttachedBody != null ? -self.AttachedBody.Id : self.Id;

    /// <summary>True while the two colliders are in contact.</summary>
    public bool AreTouching(Collider a, Collider b) => _contacts.ContainsKey(ContactKey(a, b));

    /// <summary>Forgets the collider's contacts without reporting their end.</summary>
    internal void DropContacts(Collider c)
    {
        if (_contacts.Count == 0) return;
        // Own buffer: this runs from handlers while the step walks its lists of ended and touching pairs.
        var n = 0;
        foreach (var (k, v) in _contacts)
        {
            if (v.A != c && v.B != c) continue;
            if (n == _dropped.Length) Array.Resize(ref _dropped, n * 2);
            _dropped[n++] = k;
        }
        for (var i = 0; i < n; i++) _contacts.Remove(_dropped[i]);
    }

    long[] _dropped = new long[16];

    void AddEnded(long key, Collider a, Collider b)
    {
        if (_endedCount == _ended.Length)
        {
            Array.Resize(ref _ended, _endedCount * 2);
            Array.Resize(ref _endedKeys, _endedCount * 2);
        }
        _endedKeys[_endedCount] = key;
        _ended[_endedCount++] = new PairEntry { A = a, B = b };
    }

    void AddPair(Collider a, Collider b)
    {
        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairCount * 2);
            Array.Resize(ref _pairKeys, _pairCount * 2);
        }
        if (a.Id > b.Id) (a, b) = (b, a);
        _pairKeys[_pairCount] = ContactKey(a, b);
        _pairs[_pairCount++] = new PairEntry { A = a, B = b };
    }

    void FindContacts()
    {
        _stamp++;
        // Hidden or disabled sides drop their contacts silently.
        _endedCount = 0;
        foreach (var (k, v) in _contacts)
            if (!v.A.IsLive || !v.B.IsLive) AddEnded(k, v.A, v.B);
        for (var i = 0; i < _endedCount; i++) _contacts.Remove(_endedKeys[i]);

        CollectPairs();

        // Mark what still touches, then collect what no longer does.
        for (var i = 0; i < _pairCount; i++)
        {
            ref var p = ref _pairs[i];
            ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, _pairKeys[i], out var exists);
            p.IsNew = !exists;
            if (!exists) { entry.A = p.A; entry.B = p.B; }
            entry.Stamp = _stamp;
        }
        _endedCount = 0;
        foreach (var (k, v) in _contacts)
            if (v.Stamp != _stamp) AddEnded(k, v.A, v.B);
        for (var i = 0; i < _endedCount; i++) _contacts.Remove(_endedKeys[i]);
        _endedKeys.AsSpan(0, _endedCount).Sort(_ended.AsSpan(0, _endedCount));

        // Handlers may hide, show, move, create or destroy anything; the lists walked here are this step's own.
        var endedCount = _endedCount;
        for (var i = 0; i < endedCount; i++)
        {
            var e = _ended[i];
            Report(e.A, e.B, 2);
            Report(e.B, e.A, 2);
        }
        var pairCount = _pairCount;
        for (var i = 0; i < pairCount; i++)
        {
            var p = _pairs[i];
            var kind = p.IsNew ? 0 : 1;
            Report(p.A, p.B, kind);
            Report(p.B, p.A, kind);
        }
        Array.Clear(_ended, 0, endedCount);
        Array.Clear(_pairs, 0, pairCount);
        _endedCount = 0;
        _pairCount = 0;
    }

    /// <summary>
    /// Every overlapping pair this step, sorted: colliders on bodies against each other by a sweep along X,
    /// and against the static grids by their bounds.
    /// </summary>
    void CollectPairs()
    {
        _pairCount = 0;
        var n = 0;
        for (var i = 0; i < _dynamic.Count; i++)
        {
            var c = _dynamic[i];
            if (!c.IsLive) continue;
            if (n == _sweep.Length)
            {
                Array.Resize(ref _sweep, n * 2);
                Array.Resize(ref _sweepKeys, n * 2);
            }
            _sweep[n] = c;
            _sweepKeys[n] = c.Min.X;
            n++;
        }
        _sweepKeys.AsSpan(0, n).Sort(_sweep.AsSpan(0, n));

        for (var i = 0; i < n; i++)
        {
            var a = _sweep[i];
            for (var j = i + 1; j < n; j++)
            {
                var b = _sweep[j];
                if (b.Min.X > a.Max.X) break;
                if (a.Solid && b.Solid) continue;
                if (a.AttachedBody == b.AttachedBody) continue;
                if (!GridHash.Overlap(b, a.Min, a.Max)) continue;
                if (Obb.Overlaps(a.Box, b.Box)) AddPair(a, b);
            }
            TouchStatics(a, _triggerGrid);
            if (a.IsTrigger) TouchStatics(a, _solidGrid);
        }
        Array.Clear(_sweep, 0, n);
        _pairKeys.AsSpan(0, _pairCount).Sort(_pairs.AsSpan(0, _pairCount));
        // Several parts of one body in one volume: keep the first.
        var w = 0;
        for (var i = 0; i < _pairCount; i++)
        {
            if (w > 0 && _pairKeys[i] == _pairKeys[w - 1]) continue;
            _pairKeys[w] = _pairKeys[i];
            _pairs[w] = _pairs[i];
            w++;
        }
        if (w < _pairCount) Array.Clear(_pairs, w, _pairCount - w);
        _pairCount = w;
    }

    void TouchStatics(Collider a, GridHash grid)
    {
        if (grid.Count == 0) return;
        _candidates.Clear();
        grid.Query(a.Min, a.Max, ++_queryStamp, _candidates);
        for (var k = 0; k < _candidates.Count; k++)
        {
            var s = _candidates[k];
            if (s.IsLive && Obb.Overlaps(a.Box, s.Box)) AddPair(a, s);
        }
        _candidates.Clear();
    }

    /// <summary>Tells the behaviours on <paramref name="self"/>'s body object (or its own object) about <paramref name="other"/>.</summary>
    void Report(Collider self, Collider other, int kind)
    {
        if (!self.IsLive || !other.IsLive) return;
        var target = self.AttachedBody?.Object ?? self.Object;
        _scratch.Clear();
        target.GetComponents(_scratch);
        for (var i = 0; i < _scratch.Count; i++)
        {
            var beh = _scratch[i];
            if (!beh.IsActiveAndEnabled || !beh.CreatedFlag) continue;
            // A handler earlier in this list may have hidden or destroyed either side.
            if (!self.IsLive || !other.IsLive) break;
            try
            {
                if (kind == 0) beh.OnContactStart(other);
                else if (kind == 1) beh.OnContactStay(other);
                else beh.OnContactEnd(other);
            }
            catch (Exception e) { _host.Log.Write($"{beh.GetType().Name} contact handler failed: {e}"); }
        }
        _scratch.Clear();
    }
}
