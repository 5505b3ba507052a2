using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Level;
using ArtLook = Haulwell.Game.Content.Art.EnvironmentLook;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// The level's materials, made once per scene: the five shared environment materials whose main texture each
/// look swaps, the three skies with the light of each look, and one material per model key for everything else.
/// </summary>
public sealed class LevelMaterials
{
    public const int LookCount = 3;

    public Material Clif { get; } = new("clifMaterial");
    public Material Ground { get; } = new("groundMaterial");
    public Material Road { get; } = new("roadMaterial");
    public Material Block { get; } = new("blockMaterial");
    public Material Tree1 { get; } = new("tree1Material");

    public Material?[] Skies { get; } = new Material?[LookCount];
    public Texture2D?[] ClifTextures { get; } = new Texture2D?[LookCount];
    public Texture2D?[] GroundTextures { get; } = new Texture2D?[LookCount];
    public Texture2D?[] RoadTextures { get; } = new Texture2D?[LookCount];
    public Texture2D?[] BlockTextures { get; } = new Texture2D?[LookCount];
    public Texture2D?[] Tree1Textures { get; } = new Texture2D?[LookCount];
    public LookLighting[] Lighting { get; } = new LookLighting[LookCount];

    readonly Dictionary<string, Material> _byKey = new();
    bool _textured = true;

    /// <summary>Whether the materials carry their textures (false where nothing is drawn).</summary>
    public bool Textured => _textured;

    /// <summary>The game's looks: sunny day, golden evening, overcast.</summary>
    /// <param name="textured">False where nothing is drawn: the materials are the same, without their textures.</param>
    public static LevelMaterials Create(bool textured = true)
    {
        var m = new LevelMaterials { _textured = textured };
        for (var e = 0; e < LookCount; e++)
        {
            var look = ArtLook.All[e];
            m.Skies[e] = new Material("sky." + look.Name) { Shader = Shaders.Sky, Color = look.SkyTop, SecondColor = look.SkyHorizon, MainTexture = textured ? Textures.Sky(e) : null };
            // The lighting below is all a game that is never drawn needs of a look.
            var sun = look.SunColor * look.SunIntensity;
            m.Lighting[e] = new LookLighting(look.Name, -look.SunDirection, sun, look.Ambient, look.FogColor, look.FogDensity, look.FogColor);
            if (!textured) continue;
            m.ClifTextures[e] = Textures.Clif(e);
            m.GroundTextures[e] = Textures.Ground(e);
            m.RoadTextures[e] = Textures.Road(e);
            m.BlockTextures[e] = Textures.Block(e);
            m.Tree1Textures[e] = Textures.Tree1(e);
        }
        m.Clif.MainTexture = m.ClifTextures[0];
        m.Ground.MainTexture = m.GroundTextures[0];
        m.Road.MainTexture = m.RoadTextures[0];
        m.Block.MainTexture = m.BlockTextures[0];
        m.Tree1.MainTexture = m.Tree1Textures[0];
        // Tree crowns never hide the player's cab: they thin out in front of it.
        m.Tree1.SeeThrough = true;
        m._byKey[MaterialKeys.Clif] = m.Clif;
        m._byKey[MaterialKeys.Ground] = m.Ground;
        m._byKey[MaterialKeys.Road] = m.Road;
        m._byKey[MaterialKeys.Block] = m.Block;
        m._byKey[MaterialKeys.Tree1] = m.Tree1;
        return m;
    }

    /// <summary>The material for a model key; the same object for every caller in this scene.</summary>
    public Material For(string key)
    {
        if (_byKey.TryGetValue(key, out var m)) return m;
        m = Make(key, _textured);
        _byKey[key] = m;
        return m;
    }

    /// <summary>Lookup for <see cref="ModelObjects"/>.</summary>
    public Func<string, Material> Lookup => For;

    /// <summary>Whether a model key's material shows a texture (the five looks' materials and those set in
    /// <see cref="Make"/>); untextured ones may share corners whatever their texture coordinates.</summary>
    public static bool IsTextured(string key) => key is MaterialKeys.Clif or MaterialKeys.Ground or MaterialKeys.Road
        or MaterialKeys.Block or MaterialKeys.Tree1 or MaterialKeys.Yard or MaterialKeys.Warehouse
        or MaterialKeys.ParkingLine or MaterialKeys.TrailerPaint;

    static Material Make(string key, bool textured)
    {
        var hint = MaterialKeys.Hint(key);
        var m = new Material(key)
        {
            Color = hint.Tint,
            Shader = key == MaterialKeys.Glow ? Shaders.Glow
                : hint.Transparent ? Shaders.TransparentDiffuse
                : hint.Unlit ? Shaders.Unlit
                : Shaders.Lit,
        };
        switch (key)
        {
            case MaterialKeys.Yard: m.MainTexture = textured ? Textures.Concrete : null; break;
            case MaterialKeys.Warehouse: m.MainTexture = textured ? Textures.CorrugatedMetal : null; break;
            case MaterialKeys.ParkingLine: m.MainTexture = textured ? Textures.ParkingLine : null; break;
            case MaterialKeys.TrailerPaint: m.MainTexture = textured ? Textures.TrailerLivery(0) : null; break;
            case MaterialKeys.Glow or MaterialKeys.Smoke: m.DoubleSided = true; break;
        }
        return m;
    }

    /// <summary>Hands the looks to the level controller.</summary>
    public void AssignTo(GamePlay gp)
    {
        gp.skyBoxMaterials = Skies;
        gp.clifMaterial = Clif; gp.groundMaterial = Ground; gp.roadMaterial = Road; gp.blockMaterial = Block; gp.tree1Material = Tree1;
        gp.clifTexture = ClifTextures; gp.groundTexture = GroundTextures; gp.roadTexture = RoadTextures;
        gp.blockTexture = BlockTextures; gp.tree1Texture = Tree1Textures;
        gp.environmentLooks = Lighting;
    }
}
