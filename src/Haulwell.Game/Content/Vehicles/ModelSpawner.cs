using Haulwell.Engine;
using Haulwell.Game.Content.Art;

namespace Haulwell.Game.Content.Vehicles;

/// <summary>Turns an art model tree into scene objects with mesh renderers.</summary>
public static class ModelSpawner
{
    /// <summary>Builds <paramref name="node"/> and its children under <paramref name="parent"/> (or detached when null).</summary>
    public static SceneObject Spawn(ModelNode node, SceneObject? parent, Func<string, Material> material)
    {
        var o = parent != null ? parent.AddChild(node.Name) : new SceneObject(node.Name);
        o.LocalPosition = node.Position;
        o.LocalRotation = node.Rotation;
        o.LocalScale = node.Scale;
        if (node.Mesh != null) o.AddComponent(new MeshRenderer { Mesh = node.Mesh, Material = material(node.Material ?? MaterialKeys.Body) });
        foreach (var c in node.Children) Spawn(c, o, material);
        return o;
    }
}

/// <summary>The vehicles' materials: shared ones per kind of surface, and fresh paint per copy.</summary>
public static class VehicleMaterials
{
    static readonly Dictionary<string, Material> s_shared = new();

    /// <summary>The shared material of a model key.</summary>
    public static Material For(string key)
    {
        lock (s_shared)
        {
            if (s_shared.TryGetValue(key, out var m)) return m;
            var hint = MaterialKeys.Hint(key);
            m = new Material("vehicle." + key)
            {
                Color = hint.Tint,
                Shader = hint.Transparent
                    ? (key == MaterialKeys.Glow ? Shaders.Glow : Shaders.TransparentDiffuse)
                    : hint.Unlit ? Shaders.Unlit : Shaders.Lit,
            };
            s_shared[key] = m;
            return m;
        }
    }

    /// <summary>A paint material of one vehicle copy, tinted <paramref name="colour"/>.</summary>
    public static Material Paint(Color colour) => new("vehicle.paint") { Color = colour, Shader = Shaders.Lit };

    /// <summary>A trailer's own paint: livery <paramref name="livery"/> as its main texture, swapped by the missions.</summary>
    public static Material TrailerPaint(int livery) => new("trailer.paint") { Shader = Shaders.Lit, MainTexture = Textures.TrailerLivery(livery) };
}
