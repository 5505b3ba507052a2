using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Level;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

[Collection(RunState.Name)]
public class WorldDetailTests
{
    [Fact]
    public void Cells_near_the_view_draw_their_detail_and_far_ones_their_stand_ins()
    {
        using var f = new LevelFixture(2, LevelFixture.Shipped(world: true));
        var world = f.Scene.FindIncludingHidden("World")!;
        var detail = world.GetComponent<WorldDetail>()!;
        var view = detail.viewer!;
        // Nearness has to be measured from the camera that follows the truck, or moving the truck
        // below would not move the detail.
        Assert.Same(f.Gp.vehicleCameraScript!.Object.GetComponentInChildren<Camera>()!.Object, view);
        var renderers = new List<MeshRenderer>();
        world.GetComponentsInChildren(renderers);
        static bool Far(MeshRenderer r) => r.Mesh!.Name.Contains(".Far.");
        static bool Near(MeshRenderer r) => r.Mesh!.Name.Contains(".Near.");
        Assert.Contains(renderers, Far);
        Assert.Contains(renderers, Near);

        // Every cell draws either its trees or their stand-ins, never both and never neither.
        static int CellOf(MeshRenderer r) => int.Parse(r.Mesh!.Name.Split('.')[2]);
        // Reads Enabled afresh from the renderers gathered above, so it can be called again after
        // the view has moved.
        void Check()
        {
            foreach (var cell in renderers.Where(r => Near(r) || Far(r)).GroupBy(CellOf))
            {
                var near = cell.Where(Near).ToList();
                var far = cell.Where(Far).ToList();
                // A cell with only one kind of mesh has nothing to swap.
                if (near.Count == 0 || far.Count == 0) continue;
                // True when exactly one of the two sets is wholly enabled; both on or both off
                // gives false. The next check ties the choice to what WorldDetail says of the
                // cell.
                Assert.True(near.All(r => r.Enabled) ^ far.All(r => r.Enabled), $"cell {cell.Key}");
                Assert.Equal(detail.IsNear(cell.Key), near[0].Enabled);
            }
        }
        f.Run.Frames(2);
        Check();
        var nearBefore = renderers.Count(r => Near(r) && r.Enabled);
        // At least one detailed mesh is drawn, but no more than a third of them: of 100, at most
        // 33.
        Assert.InRange(nearBefore, 1, renderers.Count(Near) / 3);

        // Carry the view across the map: the detail follows it.
        f.Vehicle.Position = -f.Vehicle.Position + new Vector3(0, 0, 40);
        // The camera needs time to follow the truck, so a full second is run here where two frames
        // did before.
        f.Run.Seconds(1);
        Check();
    }

    [Fact]
    public void Stand_ins_are_cheap_and_stand_where_their_trees_do_and_roof_units_are_only_near_detail()
    {
        using var f = new LevelFixture(19, LevelFixture.Shipped(world: true));
        var world = f.Scene.FindIncludingHidden("World")!;
        var renderers = new List<MeshRenderer>();
        world.GetComponentsInChildren(renderers);
        var layout = Haulwell.Game.Content.World.WorldLayout.Default;
        var far = renderers.Where(r => r.Mesh!.Name.Contains(".tree1.") && r.Mesh.Name.Contains(".Far.")).ToList();
        var near = renderers.Where(r => r.Mesh!.Name.Contains(".tree1.") && r.Mesh.Name.Contains(".Near.")).ToList();

        // Corners shared by the faces that meet there: no more than 15 a tree, where separate faces took 31.
        var farVertices = far.Sum(r => r.Mesh!.VertexCount);
        Assert.InRange(farVertices, 10 * layout.Trees.Count, 15 * layout.Trees.Count);
        Assert.True(farVertices * 5 < near.Sum(r => r.Mesh!.VertexCount), "stand-ins are a fifth of the detail at most");

        // Each cell's stand-ins cover the ground and the height its detailed trees do (a metre or two either way).
        foreach (var cell in far)
        {
            var key = cell.Mesh!.Name.Split('.')[2];
            var detail = near.Where(r => r.Mesh!.Name.Split('.')[2] == key).ToList();
            // Aggregate without a seed throws on an empty sequence, so a cell lacking detail is
            // reported here first.
            Assert.NotEmpty(detail);
            // Merges the bounds of the cell's detailed meshes into one box, taking the smallest
            // and largest of each coordinate.
            var lo = detail.Select(r => r.Mesh!.BoundsMin).Aggregate(Vector3.Min);
            var hi = detail.Select(r => r.Mesh!.BoundsMax).Aggregate(Vector3.Max);
            Assert.InRange(cell.Mesh.BoundsMax.Y, hi.Y - 2.5f, hi.Y + 0.5f);
            Assert.InRange(cell.Mesh.BoundsMin.X, lo.X - 2f, lo.X + 3f);
            Assert.InRange(cell.Mesh.BoundsMax.Z, hi.Z - 3f, hi.Z + 2f);
        }

        // The roof units are part of the near detail: on buildings' roofs, well above any tree trunk.
        var nearBody = renderers.Where(r => r.Mesh!.Name.Contains(".body.") && r.Mesh.Name.Contains(".Near.")).ToList();
        var buildings = layout.Boxes.Where(b => b.Kind == Haulwell.Game.Content.World.WorldBoxKind.Building).ToList();
        Assert.NotEmpty(buildings);
        // A corner counts when it is above 9 m, within 3 m of a building's top and no further from
        // its centre than its longer side. For a top at 10 m and a 20 by 30 m plan, that means
        // heights from 9 to 13 m within 30 m.
        var onRoofs = nearBody.SelectMany(r => r.Mesh!.Positions).Count(p => p.Y > 9f
            && buildings.Any(b => MathF.Abs(p.Y - b.Top) < 3f && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(b.Centre.X, b.Centre.Z)) < MathF.Max(b.Size.X, b.Size.Z)));
        // An average over the buildings, not a count for each roof: five buildings need more than
        // 100 corners between them.
        Assert.True(onRoofs > 20 * buildings.Count, $"{onRoofs} near-detail corners on {buildings.Count} roofs");
    }
}
