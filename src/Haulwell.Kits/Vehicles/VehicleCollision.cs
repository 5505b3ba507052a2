using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Haulwell.Engine;

namespace Haulwell.Kits.Vehicles;

/// <summary>
/// Solid-collision queries the vehicles need against the physics world's colliders: how far a box is inside
/// the walls around it, and the first solid surface along a ray (ground under a wheel, walls behind a camera).
/// Colliders without a body sit in a coarse grid rebuilt when the set of colliders changes; colliders on
/// bodies are few and tested one by one. Trigger volumes never block.
/// </summary>
public static class VehicleCollision
{
    const float CellSize = 8f;

    sealed class Cache
    {
        public int Count = -1;
        public int FirstHash, LastHash;
        public readonly Dictionary<long, List<Collider>> Cells = new();
        public readonly List<Collider> Moving = new();
        public readonly List<List<Collider>> Pool = new();
        public readonly HashSet<Collider> Seen = new(ReferenceEqualityComparer.Instance);
        public int Stamp;
        public readonly Dictionary<Collider, int> Marks = new(ReferenceEqualityComparer.Instance);
    }

    static readonly ConditionalWeakTable<PhysicsWorld, Cache> s_caches = new();

    /// <summary>Forces the grid to be rebuilt on the next query (after static colliders were moved).</summary>
    public static void Invalidate(PhysicsWorld world) => GetCache(world).Count = -1;

    static Cache GetCache(PhysicsWorld world) => s_caches.GetValue(world, static _ => new Cache());

    static Cache Ready(PhysicsWorld world)
    {
        var c = GetCache(world);
        var list = world.Colliders;
        var n = list.Count;
        var first = n > 0 ? RuntimeHelpers.GetHashCode(list[0]) : 0;
        var last = n > 0 ? RuntimeHelpers.GetHashCode(list[n - 1]) : 0;
        if (c.Count == n && c.FirstHash == first && c.LastHash == last) return c;
        Rebuild(c, list);
        c.Count = n; c.FirstHash = first; c.LastHash = last;
        return c;
    }

    static void Rebuild(Cache c, IReadOnlyList<Collider> list)
    {
        foreach (var l in c.Cells.Values) { l.Clear(); c.Pool.Add(l); }
        c.Cells.Clear();
        c.Moving.Clear();
        c.Marks.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            var col = list[i];
            if (col.IsTrigger || !col.IsAttached) continue;
            c.Marks[col] = 0;
            if (col.AttachedBody != null) { c.Moving.Add(col); continue; }
            var (min, max) = col.GetWorldBox().Bounds();
            int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
            // Huge slabs (the ground) would fill thousands of cells; keep them with the moving ones.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 64) { c.Moving.Add(col); continue; }
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    var key = Key(x, z);
                    if (!c.Cells.TryGetValue(key, out var cell))
                    {
                        if (c.Pool.Count > 0) { cell = c.Pool[^1]; c.Pool.RemoveAt(c.Pool.Count - 1); }
                        else cell = new List<Collider>(4);
                        c.Cells[key] = cell;
                    }
                    cell.Add(col);
                }
        }
    }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    static bool Ignored(Collider col, Rigidbody? a, Rigidbody? b, SceneObject? ignoreRoot)
    {
        if (!col.IsLive) return true;
        var body = col.AttachedBody;
        if (body != null && (body == a || body == b)) return true;
        return ignoreRoot != null && col.Object.IsChildOf(ignoreRoot);
    }

    /// <summary>
    /// Finds the solid collider that <paramref name="box"/> sinks deepest into sideways, ignoring colliders on the
    /// bodies <paramref name="self"/> and <paramref name="other"/>. Contacts whose push-out would be mostly vertical
    /// are ground or roofs, not walls, and are skipped. <paramref name="normal"/> points out of the obstacle.
    /// </summary>
    public static bool DeepestWall(PhysicsWorld world, in Obb box, Rigidbody? self, Rigidbody? other, SceneObject? ignoreRoot,
        out Vector3 normal, out float depth, out Collider? hitCollider)
    {
        var c = Ready(world);
        normal = default; depth = 0; hitCollider = null;
        var (min, max) = box.Bounds();
        c.Stamp++;
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!c.Cells.TryGetValue(Key(x, z), out var cell)) continue;
                for (var i = 0; i < cell.Count; i++) TestWall(c, cell[i], box, min, max, self, other, ignoreRoot, ref normal, ref depth, ref hitCollider);
            }
        for (var i = 0; i < c.Moving.Count; i++) TestWall(c, c.Moving[i], box, min, max, self, other, ignoreRoot, ref normal, ref depth, ref hitCollider);
        return hitCollider != null;
    }

    static void TestWall(Cache c, Collider col, in Obb box, Vector3 min, Vector3 max, Rigidbody? self, Rigidbody? other, SceneObject? ignoreRoot,
        ref Vector3 normal, ref float depth, ref Collider? hit)
    {
        ref var mark = ref CollectionsMarshal.GetValueRefOrNullRef(c.Marks, col);
        if (Unsafe.IsNullRef(ref mark)) return;
        if (mark == c.Stamp) return;
        mark = c.Stamp;
        if (Ignored(col, self, other, ignoreRoot)) return;
        var ob = col.GetWorldBox();
        var (bmin, bmax) = ob.Bounds();
        if (bmin.X > max.X || min.X > bmax.X || bmin.Y > max.Y || min.Y > bmax.Y || bmin.Z > max.Z || min.Z > bmax.Z) return;
        if (!Penetration(box, ob, out var n, out var d)) return;
        if (MathF.Abs(n.Y) > 0.7f) return;
        if (d > depth) { depth = d; normal = n; hit = col; }
    }

    /// <summary>
    /// Minimum push-out of <paramref name="a"/> from <paramref name="b"/> by the separating-axis test:
    /// <paramref name="normal"/> points from b towards a, <paramref name="depth"/> is the overlap along it.
    /// </summary>
    public static bool Penetration(in Obb a, in Obb b, out Vector3 normal, out float depth)
    {
        normal = default; depth = float.MaxValue;
        var t = a.Center - b.Center;
        for (var k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                var l = axis.LengthSquared();
                if (l < 1e-6f) continue;
                axis /= MathF.Sqrt(l);
            }
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            var dist = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap <= 0) return false;
            // Box axes get a small preference so flat walls push straight out, not along an edge cross product.
            var score = k < 6 ? overlap : overlap * 1.02f + 1e-3f;
            if (score < depth)
            {
                depth = score;
                normal = dist >= 0 ? axis : -axis;
            }
        }
        // Undo the preference on the reported depth.
        var raN = Project(a, normal); var rbN = Project(b, normal);
        depth = raN + rbN - MathF.Abs(Vector3.Dot(t, normal));
        return depth > 0;
    }

    static float Project(in Obb o, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(o.AxisX, axis)) * o.HalfExtents.X +
        MathF.Abs(Vector3.Dot(o.AxisY, axis)) * o.HalfExtents.Y +
        MathF.Abs(Vector3.Dot(o.AxisZ, axis)) * o.HalfExtents.Z;

    /// <summary>
    /// First solid surface along a ray from <paramref name="origin"/> (unit <paramref name="dir"/>) within
    /// <paramref name="maxDistance"/>, ignoring colliders under <paramref name="ignoreRoot"/> and on the two bodies.
    /// </summary>
    public static bool RayCast(PhysicsWorld world, Vector3 origin, Vector3 dir, float maxDistance, SceneObject? ignoreRoot,
        out float distance, Rigidbody? ignoreA = null, Rigidbody? ignoreB = null)
    {
        var c = Ready(world);
        distance = maxDistance;
        var hit = false;
        c.Stamp++;
        var end = origin + dir * maxDistance;
        // Walk the cells under the ray's bounds; vehicle rays are short.
        int x0 = Cell(MathF.Min(origin.X, end.X)), x1 = Cell(MathF.Max(origin.X, end.X));
        int z0 = Cell(MathF.Min(origin.Z, end.Z)), z1 = Cell(MathF.Max(origin.Z, end.Z));
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) <= 256)
        {
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    if (!c.Cells.TryGetValue(Key(x, z), out var cell)) continue;
                    for (var i = 0; i < cell.Count; i++) TestRay(c, cell[i], origin, dir, ignoreRoot, ignoreA, ignoreB, ref distance, ref hit);
                }
        }
        else
        {
            foreach (var cell in c.Cells.Values)
                for (var i = 0; i < cell.Count; i++) TestRay(c, cell[i], origin, dir, ignoreRoot, ignoreA, ignoreB, ref distance, ref hit);
        }
        for (var i = 0; i < c.Moving.Count; i++) TestRay(c, c.Moving[i], origin, dir, ignoreRoot, ignoreA, ignoreB, ref distance, ref hit);
        return hit;
    }

    static void TestRay(Cache c, Collider col, Vector3 origin, Vector3 dir, SceneObject? ignoreRoot, Rigidbody? a, Rigidbody? b,
        ref float distance, ref bool hit)
    {
        ref var mark = ref CollectionsMarshal.GetValueRefOrNullRef(c.Marks, col);
        if (Unsafe.IsNullRef(ref mark) || mark == c.Stamp) return;
        mark = c.Stamp;
        if (Ignored(col, a, b, ignoreRoot)) return;
        if (RayBox(col.GetWorldBox(), origin, dir, distance, out var t) && t < distance) { distance = t; hit = true; }
    }

    /// <summary>Entry distance of a ray into an oriented box (0 when it starts inside).</summary>
    public static bool RayBox(in Obb box, Vector3 origin, Vector3 dir, float maxDistance, out float t)
    {
        var p = origin - box.Center;
        float tMin = 0, tMax = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var e = box.Extent(i);
            var po = Vector3.Dot(p, axis);
            var dd = Vector3.Dot(dir, axis);
            if (MathF.Abs(dd) < 1e-8f)
            {
                if (po < -e || po > e) { t = 0; return false; }
                continue;
            }
            var t1 = (-e - po) / dd;
            var t2 = (e - po) / dd;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }

    /// <summary>
    /// Height of the highest solid surface under (x, z) at or below <paramref name="top"/>, or
    /// <paramref name="fallback"/> when there is none. Colliders under <paramref name="ignoreRoot"/> don't count.
    /// </summary>
    public static float GroundHeight(PhysicsWorld world, float x, float z, float top, float fallback, SceneObject? ignoreRoot,
        Rigidbody? ignoreA = null, Rigidbody? ignoreB = null)
    {
        const float Depth = 60f;
        var origin = new Vector3(x, top, z);
        if (RayCast(world, origin, -Vector3.UnitY, Depth, ignoreRoot, out var d, ignoreA, ignoreB))
        {
            var y = top - d;
            return MathF.Max(y, fallback);
        }
        return fallback;
    }
}
