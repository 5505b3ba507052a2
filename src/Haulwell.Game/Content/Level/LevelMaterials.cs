using Haulwell.Engine;
using Haulwell.Game.Level;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// The level's shared materials and the three environment looks: skies, the five shared materials whose main
/// texture each look swaps, and the light of each look.
/// </summary>
public sealed class LevelMaterials
{
    public const int LookCount = 3;

    public Material Clif { get; } = new("clifMaterial");
    public Material Ground { get; } = new("groundMaterial");
    public Material Road { get; } = new("roadMaterial");
    public Material Block { get; } = new("blockMaterial");
    public Material Tree1 { get; } = new("tree1Material");

    public Material?[] Skies { get; init; } = new Material?[LookCount];
    public Texture2D?[] ClifTextures { get; init; } = new Texture2D?[LookCount];
    public Texture2D?[] GroundTextures { get; init; } = new Texture2D?[LookCount];
    public Texture2D?[] RoadTextures { get; init; } = new Texture2D?[LookCount];
    public Texture2D?[] BlockTextures { get; init; } = new Texture2D?[LookCount];
    public Texture2D?[] Tree1Textures { get; init; } = new Texture2D?[LookCount];
    public LookLighting[] Lighting { get; init; } = [];

    /// <summary>Other materials of the world, by key (kerbs, paint, metal...), made once per scene.</summary>
    public Dictionary<string, Material> Extra { get; } = new();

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
