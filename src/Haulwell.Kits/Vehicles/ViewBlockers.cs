using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Vehicles;

/// <summary>
/// Scenery that a camera must not sit in but may look past (tree crowns above the trunks): upright boxes on a
/// coarse grid. A chase camera whose spot falls inside one comes in to the near side of it.
/// </summary>
public sealed class ViewBlockers : Component
{
    const float CellSize = 16f;

    readonly List<(Vector3 Min, Vector3 Max)> _boxes = new();
    // Boxes by cell, packed: the boxes of cell i are _items[_start[i] .. _start[i + 1]).
    int[] _start = [0];
    int[] _items = [];
    int _x0, _z0, _nx, _nz;
    int[] _seen = [];
    int _stamp;
    bool _built;

    public int Count => _boxes.Count;

    /// <summary>Adds a box from <paramref name="min"/> to <paramref name="max"/> in world space.</summary>
    public void Add(Vector3 min, Vector3 max)
    {
        _boxes.Add((Vector3.Min(min, max), Vector3.Max(min, max)));
        _built = false;
    }

    void Build()
    {
        _built = true;
        if (_boxes.Count == 0) { _nx = _nz = 0; return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var (a, b) in _boxes)
        {
            minX = MathF.Min(minX, a.X); minZ = MathF.Min(minZ, a.Z);
            maxX = MathF.Max(maxX, b.X); maxZ = MathF.Max(maxZ, b.Z);
        }
        _x0 = Cell(minX); _z0 = Cell(minZ);
        _nx = Cell(maxX) - _x0 + 1; _nz = Cell(maxZ) - _z0 + 1;
        var counts = new int[_nx * _nz + 1];
        foreach (var (a, b) in _boxes) ForCells(a, b, i => counts[i + 1]++);
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _start = (int[])counts.Clone();
        _items = new int[counts[^1]];
        for (var k = 0; k < _boxes.Count; k++)
        {
            var box = k;
            ForCells(_boxes[k].Min, _boxes[k].Max, i => _items[counts[i]++] = box);
        }
        _seen = new int[_boxes.Count];
    }

    static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    void ForCells(Vector3 a, Vector3 b, Action<int> visit)
    {
        for (var x = Cell(a.X); x <= Cell(b.X); x++)
            for (var z = Cell(a.Z); z <= Cell(b.Z); z++)
                visit((z - _z0) * _nx + (x - _x0));
    }

    /// <summary>
    /// How far a sphere of <paramref name="radius"/> moves from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> before it meets a box, within <paramref name="maxDistance"/>; boxes it starts in
    /// are skipped, and with <paramref name="endMargin"/> so are those further than that from where the sphere ends
    /// up at <paramref name="maxDistance"/>. False when it meets none.
    /// </summary>
    public bool SphereCast(Vector3 origin, Vector3 direction, float maxDistance, float radius, out float distance, float endMargin = float.PositiveInfinity)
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
                    var (a, b) = _boxes[i];
                    var lo = a - new Vector3(radius);
                    var hi = b + new Vector3(radius);
                    var m = new Vector3(endMargin);
                    if (!float.IsPositiveInfinity(endMargin) && (Vector3.Min(end, lo - m) != lo - m || Vector3.Max(end, hi + m) != hi + m)) continue;
                    if (Enter(origin, direction, lo, hi, distance, out var t))
                    {
                        distance = t;
                        found = true;
                    }
                }
            }
        return found;
    }

    /// <summary>Where a ray enters an axis-aligned box, if it does so within <paramref name="max"/> (not from inside).</summary>
    static bool Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t)
    {
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        t = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        if (near < 0 || near > maxT) return false;
        t = near;
        return true;
    }
}
