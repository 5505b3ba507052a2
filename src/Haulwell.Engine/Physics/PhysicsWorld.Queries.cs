using System.Numerics;

namespace Haulwell.Engine;

public sealed partial class PhysicsWorld
{
    struct RayQuery
    {
        public Vector3 Origin, Direction;
        public float MaxDistance;
        public int LayerMask;
        public bool IncludeTriggers, Closest, Surfaces, DrivableOnly;
        public Rigidbody? IgnoreGroup;
        public int Stamp;
        public bool Found;
        public RaycastHit Hit;
        public List<RaycastHit>? All;
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> along the ray within <paramref name="maxDistance"/>.
    /// Hidden and disabled colliders are skipped, trigger volumes too unless <paramref name="includeTriggers"/>;
    /// a collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask, includeTriggers, out var q)) return false;
        q.Closest = true;
        CastAll(ref q);
        hit = q.Hit;
        return q.Found;
    }

    /// <summary>
    /// Every collider the ray passes through, nearest first, into <paramref name="into"/> (cleared first).
    /// Same filtering as <see cref="Raycast"/>. Returns how many.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> into, bool includeTriggers = false)
    {
        into.Clear();
        if (!BeginRay(origin, direction, maxDistance, layerMask, includeTriggers, out var q)) return 0;
        q.All = into;
        CastAll(ref q);
        if (into.Count > 1) into.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return into.Count;
    }

    /// <summary>
    /// The nearest solid collider on <paramref name="layerMask"/> that a sphere of <paramref name="radius"/> meets when
    /// moved from <paramref name="origin"/> along <paramref name="direction"/> for up to <paramref name="maxDistance"/>;
    /// the hit's distance is how far the sphere's centre gets. Boxes are grown by the radius (a little generous at
    /// their corners). Trigger volumes, colliders the sphere starts in and those of <paramref name="ignore"/>'s
    /// group (a vehicle and its trailer) are skipped.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, Rigidbody? ignore = null)
    {
        hit = default;
        if (!(radius >= 0) || !BeginRay(origin, direction, maxDistance, layerMask, false, out var q)) return false;
        q.Closest = true;
        q.IgnoreGroup = ignore != null ? GroupOf(ignore) : null;
        var end = origin + q.Direction * maxDistance;
        var grow = new Vector3(radius);
        _candidates.Clear();
        _solidGrid.Query(Vector3.Min(origin, end) - grow, Vector3.Max(origin, end) + grow, ++_queryStamp, _candidates);
        for (var i = 0; i < _candidates.Count; i++) TestSphere(_candidates[i], radius, ref q);
        _candidates.Clear();
        for (var i = 0; i < _dynamic.Count; i++) TestSphere(_dynamic[i], radius, ref q);
        hit = q.Hit;
        return q.Found;
    }

    /// <summary>
    /// The first solid collider on <paramref name="layerMask"/> that a sphere of <paramref name="radius"/> at
    /// <paramref name="centre"/> overlaps (boxes grown by the radius), or null. Trigger volumes and the colliders of
    /// <paramref name="ignore"/>'s group are skipped.
    /// </summary>
    public Collider? Overlap(Vector3 centre, float radius, int layerMask, Rigidbody? ignore = null)
    {
        if (!(radius >= 0) || float.IsNaN(centre.X + centre.Y + centre.Z)) return null;
        EnsureSynced();
        var group = ignore != null ? GroupOf(ignore) : null;
        var grow = new Vector3(radius);
        _candidates.Clear();
        _solidGrid.Query(centre - grow, centre + grow, ++_queryStamp, _candidates);
        Collider? found = null;
        for (var i = 0; i < _candidates.Count && found == null; i++)
            if (Overlaps(_candidates[i], centre, radius, layerMask, group)) found = _candidates[i];
        _candidates.Clear();
        for (var i = 0; i < _dynamic.Count && found == null; i++)
            if (Overlaps(_dynamic[i], centre, radius, layerMask, group)) found = _dynamic[i];
        return found;
    }

    static bool Overlaps(Collider c, Vector3 centre, float radius, int layerMask, Rigidbody? group)
        => (c.LayerMask & layerMask) != 0 && !c.IsTrigger && c.IsLive && (group == null || c.Group != group)
           && c.Box.Grown(radius).Contains(centre);

    static void TestSphere(Collider c, float radius, ref RayQuery q)
    {
        if ((c.LayerMask & q.LayerMask) == 0 || c.IsTrigger || !c.IsLive) return;
        if (q.IgnoreGroup != null && c.Group == q.IgnoreGroup) return;
        var grown = c.Box.Grown(radius);
        if (!grown.Raycast(q.Origin, q.Direction, q.MaxDistance, out var t, out var n)) return;
        if (q.Found && (t > q.Hit.Distance || (t == q.Hit.Distance && c.Id > q.Hit.Collider.Id))) return;
        q.Hit = new RaycastHit(c, t, q.Origin + q.Direction * t, n);
        q.Found = true;
        q.MaxDistance = t;
    }

    /// <summary>
    /// Height of the ground under <paramref name="position"/>: the ground plane y = 0, or the top of a drivable
    /// collider found by a ray cast straight down from <paramref name="maxRise"/> above the position (so surfaces
    /// more than that above it are out of reach). True when the surface is a drivable collider.
    /// Colliders of <paramref name="ignore"/>'s group are skipped, so a vehicle never stands on itself.
    /// </summary>
    public bool GroundHeight(Vector3 position, float maxRise, out float height, out Vector3 normal, Rigidbody? ignore = null)
        => SurfaceHeight(position, maxRise, drivableOnly: true, ignore, out height, out normal);

    /// <summary>The ground plane or the top of a collider below, drivable ones only or any solid one.</summary>
    bool SurfaceHeight(Vector3 position, float maxRise, bool drivableOnly, Rigidbody? ignore, out float height, out Vector3 normal)
    {
        height = 0;
        normal = Vector3.UnitY;
        var origin = position + new Vector3(0, MathF.Max(0, maxRise), 0);
        if (!(origin.Y > 0)) return false;
        EnsureSynced();
        var q = new RayQuery
        {
            Origin = origin, Direction = -Vector3.UnitY, MaxDistance = origin.Y, LayerMask = AllLayers,
            Closest = true, Surfaces = true, DrivableOnly = drivableOnly, IgnoreGroup = ignore != null ? GroupOf(ignore) : null, Stamp = ++_queryStamp,
        };
        CastGrid(_solidGrid, ref q);
        CastDynamic(ref q);
        if (!q.Found) return false;
        height = q.Hit.Point.Y;
        normal = q.Hit.Normal;
        return true;
    }

    bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out RayQuery q)
    {
        q = default;
        var len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        EnsureSynced();
        q.Origin = origin;
        q.Direction = direction / len;
        q.MaxDistance = maxDistance;
        q.LayerMask = layerMask;
        q.IncludeTriggers = includeTriggers;
        q.Stamp = ++_queryStamp;
        return true;
    }

    void CastAll(ref RayQuery q)
    {
        CastGrid(_solidGrid, ref q);
        if (q.IncludeTriggers) CastGrid(_triggerGrid, ref q);
        CastDynamic(ref q);
    }

    void CastDynamic(ref RayQuery q)
    {
        for (var i = 0; i < _dynamic.Count; i++) Test(_dynamic[i], ref q);
    }

    void Test(Collider c, ref RayQuery q)
    {
        if (c.QueryStamp == q.Stamp) return;
        c.QueryStamp = q.Stamp;
        if ((c.LayerMask & q.LayerMask) == 0) return;
        if (c.IsTrigger && !q.IncludeTriggers) return;
        if (q.DrivableOnly && !c.Drivable) return;
        if (q.IgnoreGroup != null && c.Group == q.IgnoreGroup) return;
        if (!c.IsLive) return;
        if (!c.Box.Raycast(q.Origin, q.Direction, q.MaxDistance, out var t, out var n)) return;
        // The ground is met from above: sides and undersides of a surface do not count.
        if (q.Surfaces && n.Y <= 0.05f) return;
        var hit = new RaycastHit(c, t, q.Origin + q.Direction * t, n);
        if (q.All != null) { q.All.Add(hit); return; }
        if (q.Found && (t > q.Hit.Distance || (t == q.Hit.Distance && c.Id > q.Hit.Collider.Id))) return;
        q.Hit = hit;
        q.Found = true;
        q.MaxDistance = t;
    }

    /// <summary>Walks the grid cells along the ray (a 2D digital differential analyser on X and Z).</summary>
    void CastGrid(GridHash grid, ref RayQuery q)
    {
        var over = grid.Oversize;
        for (var i = 0; i < over.Count; i++) Test(over[i], ref q);
        if (!grid.HasCells) return;

        const float cs = GridHash.CellSize;
        var o = q.Origin; var d = q.Direction;
        // Clip the ray to the cells in use.
        float tMin = 0, tMax = q.MaxDistance;
        if (!ClipSlab(o.X, d.X, grid.MinCX * cs, (grid.MaxCX + 1) * cs, ref tMin, ref tMax)) return;
        if (!ClipSlab(o.Z, d.Z, grid.MinCZ * cs, (grid.MaxCZ + 1) * cs, ref tMin, ref tMax)) return;
        if (!ClipSlab(o.Y, d.Y, grid.MinY, grid.MaxY, ref tMin, ref tMax)) return;

        var start = o + d * tMin;
        var cx = Math.Clamp(GridHash.CellOf(start.X), grid.MinCX, grid.MaxCX);
        var cz = Math.Clamp(GridHash.CellOf(start.Z), grid.MinCZ, grid.MaxCZ);
        var stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        var stepZ = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        var nextX = stepX > 0 ? ((cx + 1) * cs - o.X) / d.X : stepX < 0 ? (cx * cs - o.X) / d.X : float.PositiveInfinity;
        var nextZ = stepZ > 0 ? ((cz + 1) * cs - o.Z) / d.Z : stepZ < 0 ? (cz * cs - o.Z) / d.Z : float.PositiveInfinity;
        var deltaX = stepX != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;

        for (var guard = 0; guard < 1_000_000; guard++)
        {
            if (grid.TryGetCell(cx, cz, out var cell))
            {
                var items = cell.Items;
                for (var i = 0; i < cell.Count; i++) Test(items[i], ref q);
            }
            float tCell;
            if (nextX < nextZ) { tCell = nextX; nextX += deltaX; cx += stepX; }
            else { tCell = nextZ; nextZ += deltaZ; cz += stepZ; }
            // A nearest-hit cast stops at the first cell that starts beyond what it already found.
            if (tCell > tMax || tCell > q.MaxDistance) break;
            if (cx < grid.MinCX || cx > grid.MaxCX || cz < grid.MinCZ || cz > grid.MaxCZ) break;
        }
    }

    static bool ClipSlab(float o, float d, float lo, float hi, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        var t1 = (lo - o) / d;
        var t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }
}
