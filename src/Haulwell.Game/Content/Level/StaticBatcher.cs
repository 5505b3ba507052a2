using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;

namespace Haulwell.Game.Content.Level;

/// <summary>Which views of the map a merged mesh belongs to.</summary>
public enum Detail
{
    /// <summary>Drawn at every distance.</summary>
    Always,
    /// <summary>Drawn while its cell is near the camera.</summary>
    Near,
    /// <summary>Its cheap stand-in, drawn while the cell is far.</summary>
    Far,
}

/// <summary>One merged mesh of the map: its material key, ground cell and detail level.</summary>
public readonly record struct BatchedMesh(string Material, int Cell, Detail Detail, Mesh Mesh);

/// <summary>
/// Merges static geometry into a few large meshes: one per material per ground cell and detail level (so the
/// renderer can still cull what lies behind the camera, and far cells can draw cheaper stand-ins), split where a
/// mesh would outgrow 16-bit indices.
/// </summary>
public sealed class StaticBatcher
{
    readonly float _cellSize;
    readonly float _origin;
    readonly int _cells;
    readonly Dictionary<(string Material, int Cell, Detail Detail), List<MeshBuilder>> _batches = new();

    /// <param name="halfSize">Half the side of the square the geometry lies in.</param>
    /// <param name="cells">Cells along each side.</param>
    public StaticBatcher(float halfSize, int cells)
    {
        _cells = Math.Max(1, cells);
        _cellSize = halfSize * 2f / _cells;
        _origin = -halfSize;
    }

    public int Cells => _cells;
    public float CellSize => _cellSize;

    public int CellOf(Vector3 p)
    {
        var cx = Math.Clamp((int)MathF.Floor((p.X - _origin) / _cellSize), 0, _cells - 1);
        var cz = Math.Clamp((int)MathF.Floor((p.Z - _origin) / _cellSize), 0, _cells - 1);
        return cz * _cells + cx;
    }

    /// <summary>Centre of a cell on the ground.</summary>
    public Vector3 CellCentre(int cell) => new(_origin + (cell % _cells + 0.5f) * _cellSize, 0, _origin + (cell / _cells + 0.5f) * _cellSize);

    /// <summary>A builder for geometry of <paramref name="material"/> near <paramref name="at"/> with room for
    /// <paramref name="vertices"/> more vertices.</summary>
    public MeshBuilder For(string material, Vector3 at, int vertices, Detail detail = Detail.Always)
    {
        var key = (material, CellOf(at), detail);
        if (!_batches.TryGetValue(key, out var list)) _batches[key] = list = [new MeshBuilder()];
        var b = list[^1];
        if (b.VertexCount + vertices > MeshBuilder.MaxVertices)
        {
            b = new MeshBuilder();
            list.Add(b);
        }
        return b;
    }

    /// <summary>Adds a model tree placed by <paramref name="world"/>, each of its meshes to its material's batch.</summary>
    public void Add(ModelNode model, Matrix4x4 world, Detail detail = Detail.Always)
    {
        var at = world.Translation;
        foreach (var (n, m) in model.WithTransforms())
        {
            if (n.Mesh is null || n.Mesh.VertexCount == 0) continue;
            For(n.Material ?? MaterialKeys.Body, at, n.Mesh.VertexCount, detail).AddMesh(n.Mesh, m * world);
        }
    }

    /// <summary>The merged meshes, by material, then cell, then detail, with corners shared where they meet
    /// (<see cref="MeshBuilder.BuildShared"/>); <paramref name="textured"/> says which materials need their
    /// texture coordinates (all, when not given).</summary>
    public List<BatchedMesh> Build(Func<string, bool>? textured = null)
    {
        var result = new List<BatchedMesh>();
        foreach (var ((material, cell, detail), list) in _batches
                     .OrderBy(k => k.Key.Material, StringComparer.Ordinal).ThenBy(k => k.Key.Cell).ThenBy(k => k.Key.Detail))
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsEmpty)
                    result.Add(new BatchedMesh(material, cell, detail, list[i].BuildShared($"world.{material}.{cell}.{detail}.{i}", textured?.Invoke(material) ?? true)));
        _batches.Clear();
        return result;
    }
}
