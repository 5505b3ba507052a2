using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// One node of a generated model: a named local frame with an optional mesh drawn with the material named by
/// <see cref="Material"/> (see <see cref="MaterialKeys"/>). Nodes without a mesh are pivots, anchors or markers;
/// a marker's <see cref="Size"/> gives the box it stands for (a trigger volume, a load area), centred on the node.
/// Meshes are shared between trees built from the same factory; nodes are not.
/// </summary>
public sealed record ModelNode
{
    public ModelNode(string name) { Name = name; }

    public ModelNode(string name, Mesh? mesh, string? material) { Name = name; Mesh = mesh; Material = material; }

    public string Name { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public Mesh? Mesh { get; set; }
    public string? Material { get; set; }
    /// <summary>Extent of the region a marker node stands for (local axes), or null.</summary>
    public Vector3? Size { get; set; }
    public List<ModelNode> Children { get; init; } = [];

    public ModelNode At(Vector3 position) { Position = position; return this; }
    public ModelNode At(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; return this; }
    public ModelNode Add(params ModelNode[] children) { Children.AddRange(children); return this; }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>This node and every descendant, parents first, children in order (depth-first).</summary>
    public IEnumerable<ModelNode> DepthFirst()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.DepthFirst())
                yield return d;
    }

    /// <summary>First node of that name in depth-first order, or null.</summary>
    public ModelNode? Find(string name) => DepthFirst().FirstOrDefault(n => n.Name == name);

    public ModelNode Get(string name) => Find(name) ?? throw new KeyNotFoundException($"model '{Name}' has no node '{name}'");

    /// <summary>Every node with its transform relative to this node (row vectors: p_root = p_local * M).</summary>
    public IEnumerable<(ModelNode node, Matrix4x4 toRoot)> WithTransforms()
    {
        var order = new List<(ModelNode, Matrix4x4)>();
        void Walk(ModelNode n, Matrix4x4 parent)
        {
            var m = n == this ? Matrix4x4.Identity : n.LocalMatrix * parent;
            order.Add((n, m));
            foreach (var c in n.Children) Walk(c, m);
        }
        Walk(this, Matrix4x4.Identity);
        return order;
    }

    /// <summary>Transform of the named descendant relative to this node.</summary>
    public Matrix4x4 TransformOf(string name) =>
        WithTransforms().First(t => t.node.Name == name).toRoot;

    /// <summary>Position of the named descendant relative to this node.</summary>
    public Vector3 PositionOf(string name) => TransformOf(name).Translation;

    /// <summary>Bounds of all meshes relative to this node (empty trees give zero bounds).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var (n, m) in WithTransforms())
        {
            if (n.Mesh is null || n.Mesh.VertexCount == 0) continue;
            foreach (var p in n.Mesh.Positions)
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
                any = true;
            }
        }
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Sum of vertex counts of every mesh in the tree.</summary>
    public int TotalVertexCount() => DepthFirst().Sum(n => n.Mesh?.VertexCount ?? 0);

    /// <summary>
    /// Merges every mesh of the tree into one mesh per material, in this node's space — for static scenery,
    /// where draw calls matter more than separate parts.
    /// </summary>
    public Dictionary<string, Mesh> MergeByMaterial(string namePrefix)
    {
        var builders = new Dictionary<string, MeshBuilder>();
        foreach (var (n, m) in WithTransforms())
        {
            if (n.Mesh is null) continue;
            var key = n.Material ?? MaterialKeys.Body;
            if (!builders.TryGetValue(key, out var b)) builders[key] = b = new MeshBuilder();
            b.AddMesh(n.Mesh, m);
        }
        return builders.ToDictionary(kv => kv.Key, kv => kv.Value.Build($"{namePrefix}.{kv.Key}"));
    }

    /// <summary>A copy of the tree with fresh nodes (meshes stay shared).</summary>
    public ModelNode DeepClone()
    {
        var copy = this with { Children = [] };
        foreach (var c in Children) copy.Children.Add(c.DeepClone());
        return copy;
    }

    public override string ToString() => $"{Name} ({Children.Count} children)";
}
