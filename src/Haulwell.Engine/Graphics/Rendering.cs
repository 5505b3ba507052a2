using System.Numerics;

namespace Haulwell.Engine;

public static class Shaders
{
    public const string Lit = "Lit";
    public const string Unlit = "Unlit";
    /// <summary>Alpha-blended lit shader: the colour's alpha is the opacity.</summary>
    public const string TransparentDiffuse = "Transparent/Diffuse";
    public const string Sky = "Sky";
    /// <summary>Unlit, additive glow (marker effects, lamps).</summary>
    public const string Glow = "Glow";
}

/// <summary>Shader, main texture and colour. Shared by every renderer that uses it.</summary>
public sealed class Material
{
    public string Name { get; set; }
    public string Shader { get; set; } = Shaders.Lit;
    public Texture2D? MainTexture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Second colour (the sky's horizon, a glow's edge).</summary>
    public Color SecondColor { get; set; } = Color.White;
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public bool DoubleSided { get; set; }
    /// <summary>Thinned out round the line from the camera to <see cref="RenderSettings.SeeThroughFocus"/> (leaves
    /// in front of or round the player's cab), so what the view follows never disappears into them.</summary>
    public bool SeeThrough { get; set; }
    public Material(string name = "material") { Name = name; }
    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Shader = Shader, MainTexture = MainTexture, Color = Color, SecondColor = SecondColor, TextureScale = TextureScale, DoubleSided = DoubleSided,
        SeeThrough = SeeThrough,
    };
    public bool IsTransparent => Shader == Shaders.TransparentDiffuse || Shader == Shaders.Glow;
}

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    bool _ownsMaterial;
    public Mesh? Mesh { get; set; }
    /// <summary>The material drawn with; may be shared with other renderers.</summary>
    public Material? Material { get; set { field = value; _ownsMaterial = false; } }

    /// <summary>This renderer's own copy of its material, made on first use, so changing it leaves others alone.</summary>
    public Material? OwnMaterial
    {
        get
        {
            if (Material == null) return null;
            if (!_ownsMaterial)
            {
                var copy = Material.Clone(Material.Name + " (instance)");
                Material = copy;
                _ownsMaterial = true;
            }
            return Material;
        }
    }
    public bool Enabled { get; set; } = true;
    /// <summary>Static world geometry, merged at build: never moves.</summary>
    public bool IsStatic { get; set; }
    /// <summary>Drawn beyond the fog distance too (sky dome, far cliffs).</summary>
    public bool NeverCull { get; set; }
}

/// <summary>A view into the scene. The renderer draws from the first enabled camera on a shown object.</summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1500f;
    /// <summary>Higher depth wins when several cameras are enabled.</summary>
    public int Depth { get; set; }

    public static Camera? FindActive(Scene scene)
    {
        // Cameras register themselves, so this never walks the world.
        Camera? best = null;
        var all = scene.Host.Cameras;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.Enabled || c.Object.Scene != scene || !c.Object.ActiveInHierarchy) continue;
            if (best == null || c.Depth > best.Depth) best = c;
        }
        return best;
    }

    protected internal override void OnRegister(Host host) => host.RegisterCamera(this);
    protected internal override void OnUnregister(Host host) => host.UnregisterCamera(this);
}
