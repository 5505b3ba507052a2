using System.Numerics;

namespace Haulwell.Engine;

/// <summary>
/// Triangle mesh held on the CPU. The desktop backend uploads it once (keyed by <see cref="Id"/>)
/// and re-uploads only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    static int s_nextId;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; set; }
    public int Version { get; private set; }

    public Vector3[] Positions { get; private set; } = [];
    /// <summary>One per vertex, or none (a mesh shaded from each face's plane, such as one with shared corners).</summary>
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] UVs { get; private set; } = [];
    public Color[] Colors { get; private set; } = [];
    public ushort[] Indices { get; private set; } = [];

    /// <summary>Local-space bounds, for culling and fitting colliders.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public Mesh(string name = "mesh") { Name = name; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void Set(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[] colors, ushort[] indices)
    {
        // No normals at all is allowed: a mesh whose faces are shaded from their own planes needs none.
        if ((normals.Length != 0 && normals.Length != positions.Length) || uvs.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("vertex arrays differ in length");
        if (indices.Length % 3 != 0) throw new ArgumentException("index count is not a multiple of 3");
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException("index out of range");
        Positions = positions; Normals = normals; UVs = uvs; Colors = colors; Indices = indices;
        if (positions.Length > 0)
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            BoundsMin = min; BoundsMax = max;
        }
        else { BoundsMin = BoundsMax = Vector3.Zero; }
        Version++;
    }
}
