using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Content.World;
using Haulwell.Game.Tests.Level.Fixtures;
using Haulwell.Kits.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// The map's solid boxes stand where its meshes are drawn: no invisible walls, nothing drawn that the truck drives
/// through, and the low steps (kerbs, islands) are climbed, checked against the built level's own vertices.
/// </summary>
[Collection(RunState.Name)]
public sealed class WorldSolidsTests
{
    readonly ITestOutputHelper _out;
    public WorldSolidsTests(ITestOutputHelper output) { _out = output; }

    /// <summary>Highest point of a truck's solid boxes, and its clearance under them.</summary>
    const float Reach = 4.2f, Clearance = VehicleRigs.TruckClearance;
    const float Tolerance = 0.12f, Margin = 0.4f;

    sealed class Vertices
    {
        readonly Dictionary<(int, int), List<Vector3>> _cells = new();
        const float Cell = 4f;

        public Vertices(IEnumerable<MeshRenderer> renderers)
        {
            foreach (var r in renderers)
            {
                var m = r.Object.WorldMatrix;
                foreach (var p in r.Mesh!.Positions)
                {
                    var w = Vector3.Transform(p, m);
                    var key = ((int)MathF.Floor(w.X / Cell), (int)MathF.Floor(w.Z / Cell));
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = [];
                    list.Add(w);
                }
            }
        }

        public IEnumerable<Vector3> Near(Vector3 centre, float radius)
        {
            int x0 = (int)MathF.Floor((centre.X - radius) / Cell), x1 = (int)MathF.Floor((centre.X + radius) / Cell);
            int z0 = (int)MathF.Floor((centre.Z - radius) / Cell), z1 = (int)MathF.Floor((centre.Z + radius) / Cell);
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                    if (_cells.TryGetValue((x, z), out var list))
                        foreach (var p in list) yield return p;
        }
    }

    /// <summary>The drawn vertices around a solid box, in its frame, between two heights.</summary>
    static List<Vector3> DrawnAround(Vertices all, BoxCollider c, float low, float high)
    {
        var o = c.Object;
        var half = c.Size / 2;
        var inverse = Quaternion.Inverse(o.Rotation);
        var list = new List<Vector3>();
        foreach (var p in all.Near(o.Position, MathF.Max(half.X, half.Z) + Margin + 1f))
        {
            var local = Vector3.Transform(p - o.Position, inverse);
            if (MathF.Abs(local.X) > half.X + Margin || MathF.Abs(local.Z) > half.Z + Margin) continue;
            if (p.Y < low || p.Y > high) continue;
            list.Add(local);
        }
        return list;
    }

    [Fact]
    public void Every_solid_box_a_truck_can_meet_is_drawn_out_to_its_faces_and_models_are_not_drawn_past_them()
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true));
        var world = f.Scene.FindIncludingHidden("World")!;
        var renderers = new List<MeshRenderer>();
        world.GetComponentsInChildren(renderers);
        // Trees are batched on their own (their near and far looks), everything else together.
        static bool TreeMesh(MeshRenderer r) => r.Mesh!.Name.Contains(".Near.") || r.Mesh.Name.Contains(".Far.");
        var trees = new Vertices(renderers.Where(r => r.Mesh != null && r.Mesh.Name.Contains(".Near.")));
        var rest = new Vertices(renderers.Where(r => r.Mesh != null && !TreeMesh(r)));
        var colliders = new List<BoxCollider>();
        world.Find("Colliders")!.GetComponentsInChildren(colliders);

        // Kinds drawn as one model standing alone: nothing of them may stick out of their box.
        string[] alone = ["Building", "Office", "Shop", "Pallets", "Pump", "Trunk"];
        var problems = new List<string>();
        var checkedCount = new Dictionary<string, int>();
        foreach (var c in colliders)
        {
            var name = c.Object.Name;
            if (c.IsDrivable || c.IsTrigger) continue;
            var half = c.Size / 2;
            // Out of a truck's reach: canopies overhead.
            if (c.Object.Position.Y - half.Y > Reach || c.Object.Position.Y + half.Y < Clearance) continue;
            var bottom = c.Object.Position.Y - half.Y;
            var top = c.Object.Position.Y + half.Y;
            // Only a tree's trunk is solid, and its foot is what a bumper meets; the crown starts higher up.
            if (name == "Trunk") top = 0.9f;
            var vertices = name == "Trunk" ? trees : rest;
            var drawn = DrawnAround(vertices, c, bottom - 0.05f, top + 0.05f);
            checkedCount[name] = checkedCount.GetValueOrDefault(name) + 1;
            if (drawn.Count == 0) { problems.Add($"{name} at {c.Object.Position}: nothing drawn there"); continue; }
            float minX = drawn.Min(p => p.X), maxX = drawn.Max(p => p.X), minZ = drawn.Min(p => p.Z), maxZ = drawn.Max(p => p.Z);
            // Drawn out to every face: no invisible wall.
            if (maxX < half.X - Tolerance || minX > -half.X + Tolerance || maxZ < half.Z - Tolerance || minZ > -half.Z + Tolerance)
            {
                problems.Add($"{name} at {c.Object.Position} size {c.Size}: drawn only over x {minX:0.00}..{maxX:0.00}, z {minZ:0.00}..{maxZ:0.00}");
                continue;
            }
            if (!alone.Contains(name)) continue;
            // Nothing of the model outside its box at the heights a truck's boxes pass (a trunk: at its foot).
            var body = name == "Trunk" ? drawn : DrawnAround(vertices, c, MathF.Max(bottom, Clearance), float.PositiveInfinity);
            if (body.Count == 0) continue;
            minX = body.Min(p => p.X); maxX = body.Max(p => p.X); minZ = body.Min(p => p.Z); maxZ = body.Max(p => p.Z);
            if (maxX > half.X + Tolerance || minX < -half.X - Tolerance || maxZ > half.Z + Tolerance || minZ < -half.Z - Tolerance)
                problems.Add($"{name} at {c.Object.Position} size {c.Size}: drawn out to x {minX:0.00}..{maxX:0.00}, z {minZ:0.00}..{maxZ:0.00}");
        }
        _out.WriteLine(string.Join(", ", checkedCount.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        foreach (var p in problems.Take(20)) _out.WriteLine(p);
        Assert.True(problems.Count == 0, $"{problems.Count} solid boxes differ from what is drawn, first: {problems.FirstOrDefault()}");
        Assert.True(checkedCount.GetValueOrDefault("Trunk") > 1000 && checkedCount.GetValueOrDefault("Building") > 10 && checkedCount.GetValueOrDefault("Pump") > 3);
    }

    [Fact]
    public void The_truck_drives_over_a_road_kerb_its_wheels_riding_up_onto_it()
    {
        var layout = WorldLayout.Default;
        // A straight run of kerb in town with the most room along the way the truck takes over it.
        var solids = layout.Boxes.Where(b => b.Solid && b.Kind != WorldBoxKind.Ground && b.Top > 0.3f).ToList();
        static (Vector3 Across, Vector3 Heading) Way(WorldLayout layout, WorldBox kerb)
        {
            var along = Vector3.Transform(Vector3.UnitZ, WorldMath.Rotation(kerb.Yaw));
            var across = Vector3.Cross(Vector3.UnitY, along);
            if (!layout.IsOnRoad(WorldMath.Xz(kerb.Centre + across * 3f))) across = -across;
            return (across, Vector3.Normalize(-across * 0.5f + along * 0.866f));
        }
        float Room(WorldBox b)
        {
            var (across, heading) = Way(layout, b);
            var room = float.MaxValue;
            for (var t = 0f; t <= 40f; t += 2f)
            {
                var p = WorldMath.Xz(b.Centre + across * 8f - heading * 6f + heading * t);
                room = MathF.Min(room, layout.Trees.Min(tr => Vector2.Distance(tr.Position, p)));
                room = MathF.Min(room, solids.Min(s => s.Footprint.SignedDistance(p)));
            }
            return room;
        }
        var kerb = layout.Boxes.Where(b => b.Kind == WorldBoxKind.Kerb && b.Size.Z > 30 && MathF.Abs(b.Centre.X) < 350 && MathF.Abs(b.Centre.Z) < 350)
            .MaxBy(Room)!;
        _out.WriteLine($"kerb {kerb.Size} at {kerb.Centre}, nearest solid to its way over {Room(kerb):0.0} m");
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(5);
        var truck = f.Vehicle;
        var vc = truck.GetComponent<VehicleController>()!;
        // Across the kerb at 30°, from the road side.
        var (across, heading) = Way(layout, kerb);
        f.Body.IsKinematic = true;
        truck.Position = (kerb.Centre + across * 8f - heading * 6f) with { Y = 0 };
        truck.Rotation = MathUtil.FromYawDegrees(MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg);
        vc.OwnTrailer!.Object.LocalRotation = Quaternion.Identity;
        f.Run.Frames(2);
        f.Body.IsKinematic = false;
        f.Run.Frames(2);
        var from = truck.Position;
        var highest = 0f;
        var blocked = 0;
        for (var i = 0; i < 60 * 8; i++)
        {
            vc.External = new DriveInput(0, 0.5f, 0);
            f.Run.Frame();
            highest = MathF.Max(highest, truck.Position.Y);
            if (vc.Blocked) blocked++;
        }
        var went = Vector3.Distance(from, truck.Position);
        _out.WriteLine($"kerb {kerb.Size.Y} m at {kerb.Centre}: drove {went:0.0} m, highest {highest:0.00} m, {blocked} blocked steps");
        Assert.Equal(0, blocked);
        Assert.True(went > 15f, $"drove {went} m");
        // The kerb lifted the truck on its way over.
        Assert.InRange(highest, kerb.Size.Y - 0.03f, kerb.Size.Y + 0.03f);
    }
}
