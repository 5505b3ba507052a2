using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// Merges static geometry into a few large meshes: one per material per ground cell (so the renderer can still
/// cull what lies behind the camera), split where a mesh would outgrow 16-bit indices.
/// </summary>
public sealed class StaticBatcher
{
    readonly float _cellSize;
    readonly float _origin;
    readonly int _cells;
    readonly Dictionary<(string Material, int Cell), List<MeshBuilder>> _batches = new();

    /// <param name="halfSize">Half the side of the square the geometry lies in.</param>
    /// <param name="cells">Cells along each side.</param>
    public StaticBatcher(float halfSize, int cells)
    {
        _cells = Math.Max(1, cells);
        _cellSize = halfSize * 2f / _cells;
        _origin = -halfSize;
    }

    int CellOf(Vector3 p)
    {
        var cx = Math.Clamp((int)MathF.Floor((p.X - _origin) / _cellSize), 0, _cells - 1);
        var cz = Math.Clamp((int)MathF.Floor((p.Z - _origin) / _cellSize), 0, _cells - 1);
        return cz * _cells + cx;
    }

    /// <summary>A builder for geometry of <paramref name="material"/> near <paramref name="at"/> with room for
    /// <paramref name="vertices"/> more vertices.</summary>
    public MeshBuilder For(string material, Vector3 at, int vertices)
    {
        var key = (material, CellOf(at));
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
    public void Add(ModelNode model, Matrix4x4 world)
    {
        var at = world.Translation;
        foreach (var (n, m) in model.WithTransforms())
        {
            if (n.Mesh is null || n.Mesh.VertexCount == 0) continue;
            For(n.Material ?? MaterialKeys.Body, at, n.Mesh.VertexCount).AddMesh(n.Mesh, m * world);
        }
    }

    /// <summary>The merged meshes with their material keys, by material then cell.</summary>
    public List<(string Material, Mesh Mesh)> Build()
    {
        var result = new List<(string, Mesh)>();
        foreach (var ((material, cell), list) in _batches.OrderBy(k => k.Key.Material, StringComparer.Ordinal).ThenBy(k => k.Key.Cell))
            for (var i = 0; i < list.Count; i++)
                if (!list[i].IsEmpty) result.Add((material, list[i].Build($"world.{material}.{cell}.{i}")));
        _batches.Clear();
        return result;
    }
}
