using Haulwell.Engine;
using Haulwell.Game.Content.Art;

namespace Haulwell.Game.Content.Menus;

/// <summary>Turns the art's model trees into scene objects with renderers, one material per kind of surface.</summary>
public static class ArtObjects
{
    static readonly Dictionary<string, Material> s_shared = new();
    static readonly object s_gate = new();

    /// <summary>The shared material of a key (not for per-object tints).</summary>
    public static Material Shared(string key)
    {
        lock (s_gate)
        {
            if (!s_shared.TryGetValue(key, out var m)) s_shared[key] = m = Make(key);
            return m;
        }
    }

    /// <summary>A fresh material for a key, for a surface whose colour changes (paint).</summary>
    public static Material Make(string key)
    {
        var hint = MaterialKeys.Hint(key);
        var shader = hint.Unlit
            ? (hint.Transparent ? Shaders.Glow : Shaders.Unlit)
            : (hint.Transparent ? Shaders.TransparentDiffuse : Shaders.Lit);
        return new Material(key) { Shader = shader, Color = hint.Tint };
    }

    /// <summary>
    /// Builds a detached object tree for <paramref name="node"/>; <paramref name="overrides"/> replaces the
    /// material of the keys it holds (a vehicle's own paint).
    /// </summary>
    public static SceneObject Spawn(ModelNode node, IReadOnlyDictionary<string, Material>? overrides = null)
    {
        var o = new SceneObject(node.Name);
        Fill(o, node, overrides);
        return o;
    }

    static void Fill(SceneObject o, ModelNode node, IReadOnlyDictionary<string, Material>? overrides)
    {
        o.LocalPosition = node.Position;
        o.LocalRotation = node.Rotation;
        o.LocalScale = node.Scale;
        if (node.Mesh != null)
        {
            var key = node.Material ?? MaterialKeys.Body;
            var material = overrides != null && overrides.TryGetValue(key, out var m) ? m : Shared(key);
            o.AddComponent(new MeshRenderer { Mesh = node.Mesh, Material = material });
        }
        foreach (var child in node.Children) Fill(o.AddChild(child.Name), child, overrides);
    }
}
