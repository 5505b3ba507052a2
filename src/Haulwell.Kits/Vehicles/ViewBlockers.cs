using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Vehicles;

/// <summary>
/// Scenery that stops a camera but not a vehicle (tree crowns above the trunks): upright cylinders on a coarse grid.
/// A chase camera pulls in in front of them as it does in front of solid colliders.
/// </summary>
public sealed class ViewBlockers : Component
{
    const float CellSize = 16f;

    readonly record struct Shape(float X, float Z, float Radius, float Bottom, float Top);

    readonly List<Shape> _shapes = new();
    // Shapes by cell, packed: the shapes of cell i are _items[_start[i] .. _start[i + 1]).
    int[] _start = [0];
    int[] _items = [];
    int _x0, _z0, _nx, _nz;
    int[] _seen = [];
    int _stamp;
    bool _built;

    public int Count => _shapes.Count;

    // The scene's blockers, so cameras find ones added after they started without searching the scene each frame.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, ViewBlockers> s_byScene = new();

    /// <summary>The blockers of <paramref name="scene"/> (the last one created there), or null.</summary>
    public static ViewBlockers? Of(Scene? scene)
        => scene != null && s_byScene.TryGetValue(scene, out var b) && b.IsAttached && !b.Object.IsDestroyed ? b : null;

    protected override void OnRegister(Host host)
    {
        if (Object.Scene is { } scene) s_byScene.AddOrUpdate(scene, this);
    }

    protected override void OnUnregister(Host host)
    {
        if (Object.Scene is { } scene && s_byScene.TryGetValue(scene, out var b) && b == this) s_byScene.Remove(scene);
    }

    /// <summary>Adds an upright cylinder round <paramref name="axis"/> (x, z) from <paramref name="bottom"/> to
    /// <paramref name="top"/> in world space.</summary>
    public void Add(Vector2 axis, float radius, float bottom, float top)
    {
        _shapes.Add(new Shape(axis.X, axis.Y, MathF.Abs(radius), MathF.Min(bottom, top), MathF.Max(bottom, top)));
        _built = false;
    }

    void Build()
    {
        _built = true;
        if (_shapes.Count == 0) { _nx = _nz = 0; return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var s in _shapes)
        {
            minX = MathF.Min(minX, s.X - s.Radius); minZ = MathF.Min(minZ, s.Z - s.Radius);
            maxX = MathF.Max(maxX, s.X + s.Radius); maxZ = MathF.Max(maxZ, s.Z + s.Radius);
        }
        _x0 = Cell(minX); _z0 = Cell(minZ);
        _nx = Cell(maxX) - _x0 + 1; _nz = Cell(maxZ) - _z0 + 1;
        var counts = new int[_nx * _nz + 1];
        foreach (var s in _shapes) ForCells(s, i => counts[i + 1]++);
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _start = (int[])counts.Clone();
        _items = new int[counts[^1]];
        for (var k = 0; k < _shapes.Count; k++)
        {
            var shape = k;
            ForCells(_shapes[k], i => _items[counts[i]++] = shape);
        }
        _seen = new int[_shapes.Count];
    }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    void ForCells(Shape s, Action<int> visit)
    {
        for (var x = Cell(s.X - s.Radius); x <= Cell(s.X + s.Radius); x++)
            for (var z = Cell(s.Z - s.Radius); z <= Cell(s.Z + s.Radius); z++)
                visit((z - _z0) * _nx + (x - _x0));
    }

    /// <summary>
    /// How far a sphere of <paramref name="radius"/> moves from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> before it meets a shape, within <paramref name="maxDistance"/>; shapes it starts in
    /// are skipped. False when it meets none.
    /// </summary>
    public bool SphereCast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out float distance)
    {
        distance = maxDistance;
        if (!_built) Build();
        if (_nx == 0) return false;
        var end = origin + direction * maxDistance;
        var from = Vector3.Min(origin, end) - new Vector3(radius);
        var to = Vector3.Max(origin, end) + new Vector3(radius);
        int cx0 = Math.Max(Cell(from.X), _x0), cx1 = Math.Min(Cell(to.X), _x0 + _nx - 1);
        int cz0 = Math.Max(Cell(from.Z), _z0), cz1 = Math.Min(Cell(to.Z), _z0 + _nz - 1);
        var stamp = ++_stamp;
        var found = false;
        for (var z = cz0; z <= cz1; z++)
            for (var x = cx0; x <= cx1; x++)
            {
                var cell = (z - _z0) * _nx + (x - _x0);
                for (var k = _start[cell]; k < _start[cell + 1]; k++)
                {
                    var i = _items[k];
                    if (_seen[i] == stamp) continue;
                    _seen[i] = stamp;
                    if (Enter(origin, direction, _shapes[i], radius, distance, out var t))
                    {
                        distance = t;
                        found = true;
                    }
                }
            }
        return found;
    }

    /// <summary>Whether <paramref name="p"/> lies inside a shape grown by <paramref name="grow"/>.</summary>
    public bool Contains(Vector3 p, float grow = 0f)
    {
        if (!_built) Build();
        if (_nx == 0) return false;
        int x0 = Math.Max(Cell(p.X - grow), _x0), x1 = Math.Min(Cell(p.X + grow), _x0 + _nx - 1);
        int z0 = Math.Max(Cell(p.Z - grow), _z0), z1 = Math.Min(Cell(p.Z + grow), _z0 + _nz - 1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var cell = (z - _z0) * _nx + (x - _x0);
                for (var k = _start[cell]; k < _start[cell + 1]; k++)
                {
                    var s = _shapes[_items[k]];
                    var r = s.Radius + grow;
                    float dx = p.X - s.X, dz = p.Z - s.Z;
                    if (dx * dx + dz * dz < r * r && p.Y > s.Bottom - grow && p.Y < s.Top + grow) return true;
                }
            }
        return false;
    }

    /// <summary>Where a ray enters the cylinder grown by <paramref name="grow"/>, if it does so within
    /// <paramref name="maxT"/> (not from inside).</summary>
    static bool Enter(Vector3 o, Vector3 d, Shape s, float grow, float maxT, out float t)
    {
        t = 0;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        // Across: the circle in the ground plane.
        var r = s.Radius + grow;
        float ox = o.X - s.X, oz = o.Z - s.Z;
        var a = d.X * d.X + d.Z * d.Z;
        var c = ox * ox + oz * oz - r * r;
        if (a < 1e-12f)
        {
            if (c > 0) return false;
        }
        else
        {
            var b = ox * d.X + oz * d.Z;
            var disc = b * b - a * c;
            if (disc < 0) return false;
            var root = MathF.Sqrt(disc);
            near = (-b - root) / a;
            far = (-b + root) / a;
        }
        // Up: between the bottom and the top.
        float lo = s.Bottom - grow, hi = s.Top + grow;
        if (MathF.Abs(d.Y) < 1e-9f)
        {
            if (o.Y < lo || o.Y > hi) return false;
        }
        else
        {
            var t1 = (lo - o.Y) / d.Y;
            var t2 = (hi - o.Y) / d.Y;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
        }
        if (near > far || near < 0 || near > maxT) return false;
        t = near;
        return true;
    }
}
