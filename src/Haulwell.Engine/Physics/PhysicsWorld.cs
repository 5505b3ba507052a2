namespace Haulwell.Engine;

/// <summary>
/// Bodies, colliders and trigger contacts. Each physics step moves the bodies, then finds every
/// overlapping pair of a collider and a trigger volume (at least one side on a body) and reports
/// contact start, stay and end to the behaviours of both sides.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Host _host;
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _colliders = new();
    readonly Dictionary<long, Contact> _contacts = new();
    readonly List<long> _ended = new();
    readonly List<Behaviour> _scratch = new();
    int _stamp;

    sealed class Contact { public Collider A = null!, B = null!; public int Stamp; }

    internal PhysicsWorld(Host host) { _host = host; }

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public int ContactCount => _contacts.Count;

    internal void Register(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
        foreach (var c in _colliders) if (c.Object.IsChildOf(b.Object)) c.AttachedBody = c.Object.GetComponentInParent<Rigidbody>();
    }

    internal void Unregister(Rigidbody b)
    {
        _bodies.Remove(b);
        foreach (var c in _colliders) if (c.AttachedBody == b) c.AttachedBody = null;
    }

    internal void Register(Collider c)
    {
        if (_colliders.Contains(c)) return;
        c.AttachedBody = c.Object.GetComponentInParent<Rigidbody>();
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (_stepping) { _pendingRemoval.Add(c); return; }
        _colliders.Remove(c);
        _removeKeys.Clear();
        foreach (var (k, v) in _contacts) if (v.A == c || v.B == c) _removeKeys.Add(k);
        foreach (var k in _removeKeys) _contacts.Remove(k);
    }

    bool _stepping;
    readonly List<Collider> _pendingRemoval = new();
    readonly List<long> _removeKeys = new();

    internal void Step(float dt)
    {
        foreach (var b in _bodies)
        {
            if (b.IsKinematic || !b.Object.ActiveInHierarchy) continue;
            if (b.Velocity != default) b.Object.Position += b.Velocity * dt;
        }
        _stepping = true;
        try { FindContacts(); }
        finally
        {
            _stepping = false;
            if (_pendingRemoval.Count > 0)
            {
                var removed = _pendingRemoval.ToArray();
                _pendingRemoval.Clear();
                foreach (var c in removed) Unregister(c);
            }
        }
    }

    static long Key(Collider a, Collider b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    void FindContacts()
    {
        _stamp++;
        // Hidden or disabled volumes drop their contacts silently.
        _ended.Clear();
        foreach (var (k, v) in _contacts) if (!v.A.IsLive || !v.B.IsLive) _ended.Add(k);
        foreach (var k in _ended) _contacts.Remove(k);

        var n = _colliders.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _colliders[i];
            if (!a.IsLive) continue;
            var boxA = a.GetWorldBox();
            var (minA, maxA) = boxA.Bounds();
            for (var j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.AttachedBody == null && b.AttachedBody == null) continue;
                if (a.AttachedBody != null && a.AttachedBody == b.AttachedBody) continue;
                if (!b.IsLive) continue;
                var boxB = b.GetWorldBox();
                var (minB, maxB) = boxB.Bounds();
                if (minA.X > maxB.X || minB.X > maxA.X || minA.Y > maxB.Y || minB.Y > maxA.Y || minA.Z > maxB.Z || minB.Z > maxA.Z) continue;
                if (!Obb.Overlaps(boxA, boxB)) continue;
                Touch(a, b);
            }
        }

        _ended.Clear();
        foreach (var (k, v) in _contacts) if (v.Stamp != _stamp) _ended.Add(k);
        foreach (var k in _ended)
        {
            var c = _contacts[k];
            _contacts.Remove(k);
            Report(c.A, c.B, 2);
            Report(c.B, c.A, 2);
        }
    }

    void Touch(Collider a, Collider b)
    {
        var key = Key(a, b);
        if (_contacts.TryGetValue(key, out var c))
        {
            c.Stamp = _stamp;
            Report(a, b, 1);
            Report(b, a, 1);
        }
        else
        {
            _contacts[key] = new Contact { A = a, B = b, Stamp = _stamp };
            Report(a, b, 0);
            Report(b, a, 0);
        }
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
            if (!beh.IsActiveAndEnabled || !beh.StartedFlag && !beh.CreatedFlag) continue;
            try
            {
                if (kind == 0) beh.OnContactStart(other);
                else if (kind == 1) beh.OnContactStay(other);
                else beh.OnContactEnd(other);
            }
            catch (Exception e) { _host.Log.Write($"{beh.GetType().Name} contact handler failed: {e}"); }
        }
    }

    /// <summary>True while the two colliders are in contact.</summary>
    public bool AreTouching(Collider a, Collider b) => _contacts.ContainsKey(Key(a, b));
}
