using System.Numerics;

namespace Haulwell.Engine;

/// <summary>
/// Static colliders bucketed by a uniform grid over the ground plane. A collider sits in every cell its bounds
/// touch; one so large that it would fill too many cells is kept in a short list that every query visits.
/// </summary>
internal sealed class GridHash
{
    internal const float CellSize = 8f;
    internal const float InverseCellSize = 1f / CellSize;
    const int MaxCellsPerCollider = 256;

    internal sealed class Cell
    {
        public Collider[] Items = new Collider[4];
        public int Count;

        public void Add(Collider c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = c;
        }

        public void Remove(Collider c)
        {
            for (var i = 0; i < Count; i++)
                if (Items[i] == c)
                {
                    Items[i] = Items[--Count];
                    Items[Count] = null!;
                    return;
                }
        }
    }

    readonly Dictionary<long, Cell> _cells = new();
    internal readonly List<Collider> Oversize = new();

    // Cells ever used: ray casts walk only inside these.
    internal int MinCX = int.MaxValue, MinCZ = int.MaxValue, MaxCX = int.MinValue, MaxCZ = int.MinValue;
    // Height band of everything ever bucketed: a ray above or below it meets nothing in the cells.
    internal float MinY = float.PositiveInfinity, MaxY = float.NegativeInfinity;
    internal bool HasCells => MinCX <= MaxCX;
    internal int Count { get; private set; }

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    internal static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * InverseCellSize, -1e9f, 1e9f));

    internal bool TryGetCell(int x, int z, out Cell cell) => _cells.TryGetValue(Key(x, z), out cell!);

    internal void Insert(Collider c)
    {
        c.Grid = this;
        Count++;
        int x0 = CellOf(c.Min.X), z0 = CellOf(c.Min.Z), x1 = CellOf(c.Max.X), z1 = CellOf(c.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            c.CellX0 = 0; c.CellX1 = -1;
            c.OversizeIndex = Oversize.Count;
            Oversize.Add(c);
            return;
        }
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        c.OversizeIndex = -1;
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new Cell();
                cell.Add(c);
            }
        if (c.Min.Y < MinY) MinY = c.Min.Y;
        if (c.Max.Y > MaxY) MaxY = c.Max.Y;
        if (x0 < MinCX) MinCX = x0;
        if (z0 < MinCZ) MinCZ = z0;
        if (x1 > MaxCX) MaxCX = x1;
        if (z1 > MaxCZ) MaxCZ = z1;
    }

    internal void Remove(Collider c)
    {
        if (c.Grid != this) return;
        c.Grid = null;
        if (--Count == 0)
        {
            // Emptied, as when a scene is unloaded: the next scene's rays need not walk this one's extent.
            MinCX = MinCZ = int.MaxValue; MaxCX = MaxCZ = int.MinValue;
            MinY = float.PositiveInfinity; MaxY = float.NegativeInfinity;
        }
        if (c.OversizeIndex >= 0)
        {
            var last = Oversize[^1];
            Oversize[c.OversizeIndex] = last;
            last.OversizeIndex = c.OversizeIndex;
            Oversize.RemoveAt(Oversize.Count - 1);
            c.OversizeIndex = -1;
            return;
        }
        for (var x = c.CellX0; x <= c.CellX1; x++)
            for (var z = c.CellZ0; z <= c.CellZ1; z++)
                if (_cells.TryGetValue(Key(x, z), out var cell)) cell.Remove(c);
        c.CellX1 = -1;
    }

    /// <summary>Forgets every cell, empty ones too (their host is going away).</summary>
    internal void Clear()
    {
        _cells.Clear();
        _cells.TrimExcess();
        Oversize.Clear();
        Count = 0;
        MinCX = MinCZ = int.MaxValue; MaxCX = MaxCZ = int.MinValue;
        MinY = float.PositiveInfinity; MaxY = float.NegativeInfinity;
    }

    /// <summary>Re-buckets a collider whose bounds changed; cheap when it stays in the same cells.</summary>
    internal void Update(Collider c)
    {
        int x0 = CellOf(c.Min.X), z0 = CellOf(c.Min.Z), x1 = CellOf(c.Max.X), z1 = CellOf(c.Max.Z);
        if (c.Grid == this && c.OversizeIndex < 0 && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds every collider whose bounds overlap the box, each once (marked with <paramref name="stamp"/>).</summary>
    internal void Query(Vector3 min, Vector3 max, int stamp, List<Collider> into)
    {
        for (var i = 0; i < Oversize.Count; i++)
        {
            var c = Oversize[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (Overlap(c, min, max)) into.Add(c);
        }
        if (!HasCells) return;
        int x0 = Math.Max(CellOf(min.X), MinCX), z0 = Math.Max(CellOf(min.Z), MinCZ);
        int x1 = Math.Min(CellOf(max.X), MaxCX), z1 = Math.Min(CellOf(max.Z), MaxCZ);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell)) continue;
                var items = cell.Items;
                for (var i = 0; i < cell.Count; i++)
                {
                    var c = items[i];
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    if (Overlap(c, min, max)) into.Add(c);
                }
            }
    }

    internal static bool Overlap(Collider c, Vector3 min, Vector3 max) =>
        c.Min.X <= max.X && c.Max.X >= min.X && c.Min.Y <= max.Y && c.Max.Y >= min.Y && c.Min.Z <= max.Z && c.Max.Z >= min.Z;
}
