using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Data;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>The arrow points straight at its target, so the straight way from each target to the next (and from the
/// start place to the first) must be one a rig could drive: nothing solid of the built level across it.</summary>
[Collection(RunState.Name)]
public class ArrowClearanceTests
{
    static readonly LevelData Data = LevelData.LoadEmbedded();

    /// <summary>Heights the rays run at: a trailer's underrun, the cab's windscreen, the trailer's roof.</summary>
    static readonly float[] Heights = [0.6f, 1.6f, 3.2f];

    public static TheoryData<int, bool> Levels()
    {
        // Each level's shipped list, and the one the arrow planner makes for it now.
        var d = new TheoryData<int, bool>();
        for (var i = 1; i <= LevelData.LevelCount; i++) { d.Add(i, false); d.Add(i, true); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_straight_way_between_arrow_targets_crosses_anything_solid(int level, bool remade)
    {
        using var f = new LevelFixture(level, LevelFixture.Shipped(world: true));
        // In play, so the objective sequence shows the stations (and their props) one by one as it would.
        f.Ok();
        f.Run.Frame();
        var descriptor = Content.ShippedLevelsTests.Level(level, remade);
        var blocked = new List<string>();
        var previous = descriptor.StartPlace.Position;
        var what = "the start place";
        Vector3? forkJob = null;
        for (var k = 0; k < descriptor.Arrow.Count; k++)
        {
            var target = descriptor.Arrow[k];
            foreach (var hit in Crossings(f, previous, target.Position))
                blocked.Add($"{what} {Xz(previous)} → arrow target {k} {Xz(target.Position)} crosses {hit}");
            previous = target.Position;
            what = $"arrow target {k}";
            if (target.Kind == ArrowTargetKind.Station)
            {
                var o = descriptor.Objectives.Single(x => x.EntryIndex == target.EntryIndex);
                var station = f.Container.GetChild(descriptor.Objectives.ToList().IndexOf(o));
                // The arrow leads on from wherever the player then drives: the forklift from where it loads or
                // unloads, and after parking it the truck from that station again.
                if (o.Station.Kind is StationKind.BoxLoading or StationKind.BoxUnloading)
                {
                    forkJob = o.Place.Position;
                    previous = station.GetChild(1).Position;
                    what = $"the forklift's start at station {k}";
                }
                else if (o.Station.Kind == StationKind.ForkliftParking && forkJob is { } truck)
                {
                    previous = truck;
                    what = $"the truck back at its station before target {k}";
                }
                // Done as the mission steps do it: the next station shows, the earlier ones as the steps leave them.
                var (all, prev) = StepFlags(o.Station.Kind);
                f.Objectives.updateCount(all, prev);
                f.Run.Frame();
            }
        }
        Assert.True(blocked.Count == 0, $"level {level}:\n" + string.Join("\n", blocked));
    }

    /// <summary>The check itself sees a wall: a way through a yard's side fence and warehouse is reported.</summary>
    [Fact]
    public void A_way_through_a_yard_is_reported()
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        var cold = Haulwell.Game.Content.World.WorldLayout.Default.Sites.Single(s => s.Name == "Westgate Cold Store");
        var spot = new Vector3(cold.Spot.Position.X, 0f, cold.Spot.Position.Y);
        // From the road beside the yard, across its side fence to the spot.
        var hits = Crossings(f, new Vector3(-350f, 0f, 202f), spot).ToList();
        Assert.NotEmpty(hits);
        // Through its gate, nothing.
        Assert.Empty(Crossings(f, new Vector3(cold.Gate.X, 0f, cold.Gate.Y), spot));
    }

    /// <summary>A waypoint in a gate is as wide as the gate, so no rig gets in beside it and leaves the arrow behind.</summary>
    [Fact]
    public void A_gate_waypoint_s_volume_spans_the_gate()
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        var targets = f.Arrow.Object.GetChild(0);
        var arrow = Data.Levels[0].Arrow;
        var gate = arrow.Select((t, i) => (t, i)).Single(x => x.t.Width is not null);
        var volume = targets.GetChild(gate.i).GetComponent<BoxCollider>()!;
        Assert.Equal(gate.t.Width!.Value, volume.Size.X);
        Assert.True(volume.IsTrigger);
        Assert.Equal("ArrowPointer", targets.GetChild(gate.i).Tag);
        // Ordinary waypoints keep the usual size.
        Assert.Equal(Haulwell.Game.Content.Level.LevelSceneBuilder.WaypointSize, targets.GetChild(0).GetComponent<BoxCollider>()!.Size);
    }

    static (bool All, bool Previous) StepFlags(StationKind kind) => kind switch
    {
        StationKind.Hitching => (false, false),
        StationKind.DropOff => (true, false),
        StationKind.TruckParking => (true, true),
        StationKind.Refuelling => (true, false),
        StationKind.BoxLoading or StationKind.BoxUnloading => (false, false),
        StationKind.ForkliftParking => (true, true),
        _ => (false, false),
    };

    static IEnumerable<string> Crossings(LevelFixture f, Vector3 from, Vector3 to)
    {
        var way = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        var length = way.Length();
        if (length < 0.01f) yield break;
        var dir = way / length;
        var hits = new List<RaycastHit>();
        var seen = new HashSet<SceneObject>();
        foreach (var h in Heights)
        {
            f.Host.Physics.RaycastAll(new Vector3(from.X, h, from.Z), dir, length, PhysicsWorld.AllLayers, hits);
            foreach (var hit in hits)
            {
                var o = hit.Collider.Object;
                if (IsUnder(o, f.Vehicle) || !seen.Add(o)) continue;
                yield return $"{Path(o)} at {Xz(hit.Point)}, {h} m up";
            }
        }
    }

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    static string Path(SceneObject o) => o.Parent is { } p ? $"{p.Name}/{o.Name}" : o.Name;

    static string Xz(Vector3 p) => $"({p.X:0.#}, {p.Z:0.#})";
}
