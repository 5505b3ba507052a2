using Haulwell.Engine;
using Haulwell.Game.Content.Level;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// A window uploads what the warm-up hands it while the menus show, so the first level frame finds it all on the
/// GPU: it must be what a level really draws, or the first frame waits again.
/// </summary>
[Collection(RunState.Name)]
public class DrawnAheadTests
{
    [Fact]
    public async Task What_is_uploaded_ahead_is_the_maps_meshes_and_every_texture_the_level_shows()
    {
        await LevelWarmUp.Start().WaitAsync(TimeSpan.FromMinutes(2));
        var (meshes, textures) = LevelWarmUp.Drawables;

        using var f = new LevelFixture(19, LevelFixture.Shipped(world: true));
        var world = f.Scene.Find("World")!.Find("Meshes")!;
        var mapMeshes = new HashSet<Mesh>();
        for (var i = 0; i < world.ChildCount; i++)
            if (world.GetChild(i).GetComponent<MeshRenderer>()?.Mesh is { } m) mapMeshes.Add(m);
            else Assert.Fail($"World/Meshes/{world.GetChild(i).Name} is not a map mesh");
        Assert.NotEmpty(mapMeshes);
        Assert.True(mapMeshes.SetEquals(meshes), $"{mapMeshes.Count} map meshes in the level, {meshes.Count} uploaded ahead, {mapMeshes.Intersect(meshes).Count()} in both");

        // Every look's textures, whichever the level opens with, and those of the level's other materials.
        var gp = f.Gp;
        var shown = new List<Texture2D?>();
        foreach (var looks in new[] { gp.clifTexture, gp.groundTexture, gp.roadTexture, gp.blockTexture, gp.tree1Texture }) shown.AddRange(looks);
        foreach (var sky in gp.skyBoxMaterials) shown.Add(sky?.MainTexture);
        var renderers = new List<MeshRenderer>();
        f.Scene.FindAll(renderers, includeHidden: true);
        foreach (var r in renderers) shown.Add(r.Material?.MainTexture);
        foreach (var t in shown.OfType<Texture2D>().Distinct())
            Assert.True(textures.Contains(t), $"texture {t.Name} is drawn in the level but not uploaded ahead");
    }
}
