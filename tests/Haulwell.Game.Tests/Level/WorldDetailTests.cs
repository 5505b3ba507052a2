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
        Assert.Same(f.Gp.vehicleCameraScript!.Object.GetComponentInChildren<Camera>()!.Object, view);
        var renderers = new List<MeshRenderer>();
        world.GetComponentsInChildren(renderers);
        static bool Far(MeshRenderer r) => r.Mesh!.Name.Contains(".Far.");
        static bool Near(MeshRenderer r) => r.Mesh!.Name.Contains(".Near.");
        Assert.Contains(renderers, Far);
        Assert.Contains(renderers, Near);

        // Every cell draws either its trees or their stand-ins, never both and never neither.
        static int CellOf(MeshRenderer r) => int.Parse(r.Mesh!.Name.Split('.')[2]);
        void Check()
        {
            foreach (var cell in renderers.Where(r => Near(r) || Far(r)).GroupBy(CellOf))
            {
                var near = cell.Where(Near).ToList();
                var far = cell.Where(Far).ToList();
                if (near.Count == 0 || far.Count == 0) continue;
                Assert.True(near.All(r => r.Enabled) ^ far.All(r => r.Enabled), $"cell {cell.Key}");
                Assert.Equal(detail.IsNear(cell.Key), near[0].Enabled);
            }
        }
        f.Run.Frames(2);
        Check();
        var nearBefore = renderers.Count(r => Near(r) && r.Enabled);
        Assert.InRange(nearBefore, 1, renderers.Count(Near) / 3);

        // Carry the view across the map: the detail follows it.
        f.Vehicle.Position = -f.Vehicle.Position + new Vector3(0, 0, 40);
        f.Run.Seconds(1);
        Check();
    }
}
