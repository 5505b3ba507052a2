using Haulwell.Engine;
using Haulwell.Game.Content.Art;

namespace Haulwell.Game.Content.Missions;

/// <summary>Turns the art's model trees into scene objects for the mission content, with shared materials per kind of surface.</summary>
public static class MissionModels
{
    static readonly Dictionary<string, Material> s_shared = new();

    /// <summary>The shared material of a model key.</summary>
    public static Material For(string key)
    {
        lock (s_shared)
        {
            if (s_shared.TryGetValue(key, out var m)) return m;
            var hint = MaterialKeys.Hint(key);
            m = new Material("mission." + key)
            {
                Color = hint.Tint,
                Shader = key == MaterialKeys.Glow ? Shaders.Glow
                    : hint.Transparent ? Shaders.TransparentDiffuse
                    : hint.Unlit ? Shaders.Unlit : Shaders.Lit,
            };
            s_shared[key] = m;
            return m;
        }
    }

    /// <summary>A trailer's own paint: a fresh material per copy whose main texture is the trailer's look.</summary>
    public static Material TrailerPaint(int livery) =>
        new("trailer.paint") { Shader = Shaders.Lit, MainTexture = Textures.TrailerLivery(livery) };

    /// <summary>Builds <paramref name="node"/> and its children under <paramref name="parent"/> (detached when null).</summary>
    public static SceneObject Spawn(ModelNode node, SceneObject? parent, Func<string, Material>? materials = null)
    {
        materials ??= For;
        var o = parent != null ? parent.AddChild(node.Name) : new SceneObject(node.Name);
        o.LocalPosition = node.Position;
        o.LocalRotation = node.Rotation;
        o.LocalScale = node.Scale;
        if (node.Mesh is { VertexCount: > 0 }) o.AddComponent(new MeshRenderer { Mesh = node.Mesh, Material = materials(node.Material ?? MaterialKeys.Body) });
        foreach (var c in node.Children) Spawn(c, o, materials);
        return o;
    }

    /// <summary>A detached template tree of a model (marker effects, props).</summary>
    public static Template TemplateOf(string name, Func<ModelNode> model) => new(name, () => Spawn(model(), null));
}
