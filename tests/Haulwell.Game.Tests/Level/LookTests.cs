/*
 * Checks the three environment looks: what ApplyLook changes, that the world is drawn with the
 * materials it changes, and that a level start picks among them by seed. A look works by swapping
 * the textures on a few shared materials and setting the scene's sky, fog and sun, so nothing in
 * the world is rebuilt. Tests that need the world's meshes or materials load the shipped setup
 * with world: true.
 */
using Haulwell.Game.Content.Art;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

[Collection(RunState.Name)]
public class LookTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_look_sets_the_sky_the_five_shared_textures_and_the_light(int look)
    {
        using var f = new LevelFixture(2, LevelFixture.Shipped(world: true));
        var gp = f.Gp;
        gp.ApplyLook(look);
        var render = f.Scene.Render;
        // Assert.Same compares references, so Textures has to hand back the same object each time
        // it is asked for a given look.
        Assert.Same(gp.skyBoxMaterials[look], render.Sky);
        Assert.Same(Textures.Clif(look), gp.clifMaterial!.MainTexture);
        Assert.Same(Textures.Ground(look), gp.groundMaterial!.MainTexture);
        Assert.Same(Textures.Road(look), gp.roadMaterial!.MainTexture);
        Assert.Same(Textures.Block(look), gp.blockMaterial!.MainTexture);
        Assert.Same(Textures.Tree1(look), gp.tree1Material!.MainTexture);
        Assert.Equal(EnvironmentLook.All[look].FogDensity, render.FogDensity);
        Assert.Equal(EnvironmentLook.All[look].FogColor, render.FogColor);
        // The light falls from the sun.
        Assert.True(render.SunDirection.Y < 0);
    }

    [Fact]
    public void The_world_draws_with_the_shared_materials_so_a_look_changes_every_piece()
    {
        using var f = new LevelFixture(2, LevelFixture.Shipped(world: true));
        var renderers = new List<Engine.MeshRenderer>();
        f.Scene.FindIncludingHidden("World")!.GetComponentsInChildren(renderers);
        var gp = f.Gp;
        // Reference equality is the point: a renderer holding a copy of the material would keep
        // its old texture when a look changes the shared one.
        Assert.Contains(renderers, r => ReferenceEquals(r.Material, gp.roadMaterial));
        Assert.Contains(renderers, r => ReferenceEquals(r.Material, gp.groundMaterial));
        Assert.Contains(renderers, r => ReferenceEquals(r.Material, gp.clifMaterial));
        Assert.Contains(renderers, r => ReferenceEquals(r.Material, gp.blockMaterial));
        Assert.Contains(renderers, r => ReferenceEquals(r.Material, gp.tree1Material));
        // Merged meshes, not one per piece: thousands of boxes, trees and lines make a few hundred meshes, of
        // which the far trees' stand-ins and the near trees' detail are never drawn together.
        f.Run.Frames(2);
        Assert.InRange(renderers.Count, 10, 400);
        Assert.InRange(renderers.Count(r => r.Enabled), 10, 200);
    }

    [Fact]
    public void Each_start_picks_one_of_the_three_looks_at_random()
    {
        var seen = new HashSet<int>();
        // The loop ends once all three looks have turned up. With even odds, thirty starts would
        // miss a given look with a chance of (2/3)^30, about 5 in a million.
        for (var seed = 1; seed <= 30 && seen.Count < 3; seed++)
        {
            using var f = new LevelFixture(2, seed: seed);
            Assert.InRange(f.Gp.CurrentLook, 0, 2);
            seen.Add(f.Gp.CurrentLook);
        }
        Assert.Equal(3, seen.Count);
    }
}
