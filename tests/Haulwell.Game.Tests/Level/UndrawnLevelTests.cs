/*
 * Plays one scripted drive twice, with and without drawing, and compares what the two runs
 * recorded. Play takes a run from process-start state to a Played snapshot; the test first checks
 * that the two builds really differ in what is drawn, then that solids, truck and camera agree.
 * Positions and speeds are compared exactly, with no tolerance, so both runs must keep the same
 * seed, keys and durations.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Content;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// A headless run builds the level without what only the picture needs (textures, the map's meshes). It must
/// still play exactly as the drawn game does: same solids, same crowns for the cameras, same drive.
/// </summary>
[Collection(RunState.Name)]
public class UndrawnLevelTests
{
    /// <summary>
    /// A snapshot of plain values, read before the host is disposed. MapMeshes, Textured and
    /// IKPasses should differ between the runs; Moved only proves that the truck drove.
    /// </summary>
    sealed record Played(float Moved, Vector3 Truck, Quaternion Heading, float SpeedKmh, Vector3 Camera, int Colliders, int Crowns,
        int MapMeshes, bool Textured, int IKPasses);

    static Played Play(int level, bool drawn)
    {
        // Static state outlives a host, so without this the second run would start from the first
        // one's leftovers. The finally block does the same for later tests, even when an assertion
        // throws.
        GameConstantLocal.ResetToProcessStart();
        PlayerData.ResetToProcessStart();
        try
        {
            using var host = new Host(new HostOptions { Seed = level, NothingDrawn = !drawn });
            var run = new HeadlessRunner(host);
            var options = new LaunchOptions { Level = level, Headless = true };
            var game = new HaulwellGame();
            game.Register(host, options);
            host.Scenes.LoadNow(game.FirstScene(options));
            run.Seconds(1);
            Assert.True(run.Click("ObjectiveOk"));
            var start = host.ActiveScene!.FindFirst<GamePlay>()!.Vehicle!.Position;
            run.Press(Key.E);
            // Off the road and into the verge, where the trees' trunks and crowns are.
            host.Input.SetKey(Key.W, true);
            // W stays down to the end, 11 seconds in all, while D is held only from the third
            // second to the eighth.
            run.Seconds(3);
            host.Input.SetKey(Key.D, true);
            run.Seconds(5);
            host.Input.SetKey(Key.D, false);
            run.Seconds(3);
            var scene = host.ActiveScene!;
            var gp = scene.FindFirst<GamePlay>()!;
            var truck = gp.Vehicle!;
            var world = scene.Find("World")!;
            // A failure that struck both runs alike could leave equal snapshots, so the log is
            // checked too.
            Assert.False(host.Log.Contains("failed"), "a behaviour failed; see the log");
            return new Played(Vector3.Distance(start, truck.Position), truck.Position, truck.Rotation, truck.GetComponent<VehicleController>()!.SpeedKmh,
                scene.Find("VehicleCamera")!.Position, host.Physics.Colliders.Count, world.GetComponent<ViewBlockers>()!.Count,
                world.Find("Meshes")!.ChildCount, gp.groundMaterial?.MainTexture != null,
                scene.FindFirst<Haulwell.Game.Presentation.Driver>()!.animator!.IKPassCount);
        }
        finally
        {
            GameConstantLocal.ResetToProcessStart();
            PlayerData.ResetToProcessStart();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(19)]
    public void A_level_nobody_sees_plays_as_the_drawn_one_does(int level)
    {
        var drawn = Play(level, drawn: true);
        var undrawn = Play(level, drawn: false);

        // If the drawn run had no meshes or textures either, the comparison would prove nothing.
        Assert.True(drawn.MapMeshes > 0 && drawn.Textured, "the drawn level has its map and textures");
        Assert.Equal(0, undrawn.MapMeshes);
        Assert.False(undrawn.Textured);
        // The driver's limbs are placed for the picture only.
        Assert.True(drawn.IKPasses > 0);
        Assert.Equal(0, undrawn.IKPasses);

        Assert.Equal(drawn.Colliders, undrawn.Colliders);
        Assert.Equal(drawn.Crowns, undrawn.Crowns);
        // Two trucks that never moved would also match exactly.
        Assert.True(drawn.Moved > 10f, $"the truck drove only {drawn.Moved} m");
        Assert.Equal(drawn.Truck, undrawn.Truck);
        Assert.Equal(drawn.Heading, undrawn.Heading);
        Assert.Equal(drawn.SpeedKmh, undrawn.SpeedKmh);
        Assert.Equal(drawn.Camera, undrawn.Camera);
    }
}
