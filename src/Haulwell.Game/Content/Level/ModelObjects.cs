using Haulwell.Engine;
using Haulwell.Game.Content.Art;

namespace Haulwell.Game.Content.Level;

/// <summary>Turns generated model trees into scene objects that draw them.</summary>
public static class ModelObjects
{
    /// <summary>
    /// A detached object tree mirroring <paramref name="node"/>: one object per node with its local placement, a
    /// mesh renderer where the node has a mesh (its material looked up by key).
    /// </summary>
    public static SceneObject Build(ModelNode node, Func<string, Material> materials)
    {
        var o = new SceneObject(node.Name);
        Fill(o, node, materials);
        return o;
    }

    /// <summary>Adds <paramref name="node"/> as a child of <paramref name="parent"/> (a detached tree being built).</summary>
    public static SceneObject AddTo(SceneObject parent, ModelNode node, Func<string, Material> materials)
    {
        var o = parent.AddChild(node.Name);
        Fill(o, node, materials);
        return o;
    }

    static void Fill(SceneObject o, ModelNode node, Func<string, Material> materials)
    {
        o.LocalPosition = node.Position;
        o.LocalRotation = node.Rotation;
        o.LocalScale = node.Scale;
        if (node.Mesh != null && node.Mesh.VertexCount > 0)
            o.AddComponent(new MeshRenderer { Mesh = node.Mesh, Material = materials(node.Material ?? MaterialKeys.Body) });
        foreach (var c in node.Children)
        {
            var child = o.AddChild(c.Name);
            Fill(child, c, materials);
        }
    }
}
