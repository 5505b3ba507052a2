using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.World;
using Haulwell.Game.Level;
using ArtKeys = Haulwell.Game.Content.Art.MaterialKeys;
using WorldKeys = Haulwell.Game.Content.World.MaterialKeys;

namespace Haulwell.Game.Content.Level;

/// <summary>
/// Builds the map every level plays on from the world layout: the ground, roads, yards and lots, lane and bay
/// paint, buildings, warehouses, fuel stations, racks, fences, cliffs and trees, merged into a few large meshes
/// per material, and a solid collider for everything a driver would hit.
/// </summary>
public static class LevelWorldBuilder
{
    /// <summary>Cells per side of the mesh grid (the map is merged per material per cell).</summary>
    public const int Cells = 4;
    /// <summary>Cells per side of the trees' finer grid, whose cells switch between detail and stand-ins.</summary>
    public const int TreeCells = 8;
    const float GroundTile = 8f, RoadTile = 9f, ClifTile = 10f;

    static readonly Color Kerb = Color.FromHex(0xBFC3C7);
    static readonly Color YardShade = new(0.72f, 0.72f, 0.7f);
    static readonly Color Metal = Color.FromHex(0x8E969E);
    static readonly Color CanopyWhite = Color.FromHex(0xE9ECEF);
    static readonly Color FencePanel = Color.FromHex(0xB9BEC4);
    static readonly Color FenceRail = Color.FromHex(0xF2C12E);
    static readonly Color Roof = Color.FromHex(0x5E6369);
    static readonly Color LineWhite = Color.FromHex(0xF2F2EE);
    static readonly Color LineYellow = Color.FromHex(0xF6C445);

    public sealed record Stats(int Meshes, int Vertices, int Colliders);

    /// <summary>The merged meshes of one layout, made once: every scene load reuses them.</summary>
    sealed record Built(List<BatchedMesh> Meshes, Vector3[] CellCentres, int Vertices);

    /// <summary>What the game plays against, drawn or not: the solid boxes and the trees' crowns.</summary>
    sealed record Solid(List<(string Name, Vector3 Position, Quaternion Rotation, Vector3 Size, bool Drivable)> Boxes,
        List<(Vector2 Axis, float Radius, float Bottom, float Top)> Crowns);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WorldLayout, Lazy<Built>> s_built = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WorldLayout, Lazy<Solid>> s_solid = new();

    /// <summary>The layout's meshes, made on first use; a warm-up thread and the level build may ask at once.</summary>
    static Built BuiltFor(WorldLayout w) =>
        s_built.GetValue(w, static l => new Lazy<Built>(() => Make(l), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    static Solid SolidFor(WorldLayout w) =>
        s_solid.GetValue(w, static l => new Lazy<Solid>(() => MakeSolid(l), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Makes the layout's solids and (unless <paramref name="meshes"/> is false) its meshes now, off the
    /// main thread, ahead of the first level.</summary>
    public static void Prepare(WorldLayout w, bool meshes = true)
    {
        if (!meshes) { SolidFor(w); return; }
        // The meshes are the long part: the solids are made beside them.
        var solid = Task.Run(() => SolidFor(w));
        BuiltFor(w);
        solid.GetAwaiter().GetResult();
    }

    /// <summary>The layout's merged meshes (made now if they are not yet).</summary>
    public static IReadOnlyList<Mesh> Meshes(WorldLayout w) => [.. BuiltFor(w).Meshes.Select(m => m.Mesh)];

    /// <summary>Builds the world under a new root object "World" and returns it. Its <see cref="WorldDetail"/>
    /// needs the viewer set. A host that draws nothing gets the colliders and crowns, and no meshes.</summary>
    public static SceneObject Build(Scene scene, WorldLayout w, LevelMaterials materials, out Stats stats)
    {
        var built = scene.Host.NothingDrawn ? null : BuiltFor(w);
        var solid = SolidFor(w);
        var root = scene.CreateObject("World");
        var meshes = root.AddChild("Meshes");
        var centres = built?.CellCentres ?? [];
        var cells = centres.Length;
        var near = new List<MeshRenderer>[cells];
        var far = new List<MeshRenderer>[cells];
        for (var i = 0; i < cells; i++) { near[i] = []; far[i] = []; }
        foreach (var m in built?.Meshes ?? [])
        {
            var r = meshes.AddChild(m.Mesh.Name).AddComponent(new MeshRenderer { Mesh = m.Mesh, Material = materials.For(m.Material), IsStatic = true });
            if (m.Detail == Detail.Near) near[m.Cell].Add(r);
            else if (m.Detail == Detail.Far) { far[m.Cell].Add(r); r.Enabled = false; }
        }
        root.AddComponent(new WorldDetail()).SetCells(centres, [.. near.Select(l => l.ToArray())], [.. far.Select(l => l.ToArray())]);
        // Tree crowns keep the cameras out, not the trucks: only the trunks are solid.
        var crowns = root.AddComponent(new Haulwell.Kits.Vehicles.ViewBlockers());
        foreach (var (axis, radius, bottom, top) in solid.Crowns) crowns.Add(axis, radius, bottom, top);
        var colliders = root.AddChild("Colliders");
        foreach (var (name, pos, rot, size, drivable) in solid.Boxes)
        {
            var o = colliders.AddChild(name);
            o.LocalPosition = pos;
            o.LocalRotation = rot;
            o.AddComponent(new BoxCollider { Size = size, IsDrivable = drivable });
        }
        stats = new Stats(built?.Meshes.Count ?? 0, built?.Vertices ?? 0, solid.Boxes.Count);
        return root;
    }

    static Solid MakeSolid(WorldLayout w)
    {
        var boxes = new List<(string, Vector3, Quaternion, Vector3, bool)>(w.Boxes.Count + w.Trees.Count);
        var crowns = new List<(Vector2, float, float, float)>(w.Trees.Count);
        foreach (var b in w.Boxes)
        {
            var step = IsStep(b);
            if (!b.Solid && !step) continue;
            var (centre, size) = SolidAsDrawn(b);
            boxes.Add((b.Kind.ToString(), centre, WorldMath.Rotation(b.Yaw), size, step));
        }
        foreach (var t in w.Trees)
        {
            var tree = TreeOf(t);
            crowns.Add((t.Position, tree.Crown, tree.CrownBottom, tree.CrownTop));
            var h = MathF.Min(4f, t.Height * 0.5f);
            // A square post a little inside the drawn trunk's round foot.
            var d = tree.Trunk * 2f * 0.9f;
            boxes.Add(("Trunk", t.Base + new Vector3(0, h / 2, 0), Quaternion.Identity, new Vector3(d, h, d), false));
        }
        return new Solid(boxes, crowns);
    }

    static Built Make(WorldLayout w)
    {
        // The trees are half the vertices: they merge on another thread while the rest of the map does.
        var treeMeshes = Task.Run(() =>
        {
            var trees = new StaticBatcher(WorldLayout.GroundHalfSize, TreeCells);
            foreach (var t in w.Trees) Tree(trees, t);
            foreach (var b in w.Boxes) if (IsBuilding(b)) RoofUnits(trees, b);
            return (Meshes: trees.Build(LevelMaterials.IsTextured), Centres: Enumerable.Range(0, trees.Cells * trees.Cells).Select(trees.CellCentre).ToArray());
        });
        var batch = new StaticBatcher(WorldLayout.GroundHalfSize, Cells);
        Ground(batch);
        Roads(batch, w);
        Paved(batch, w);
        Markings(batch, w);
        foreach (var b in w.Boxes) Box(batch, b);
        var meshes = batch.Build(LevelMaterials.IsTextured);
        var (treeBatches, centres) = treeMeshes.GetAwaiter().GetResult();
        meshes.AddRange(treeBatches);
        var vertices = 0;
        foreach (var m in meshes) vertices += m.Mesh.VertexCount;
        // Detail switches by the trees' grid: its cell numbers index the centres.
        return new Built(meshes, centres, vertices);
    }

    // ---- surfaces -----------------------------------------------------------------------------------

    static void Ground(StaticBatcher batch)
    {
        // One quad per cell so each cell's ground culls with the rest of the cell.
        var h = WorldLayout.GroundHalfSize;
        var step = h * 2f / Cells;
        for (var z = 0; z < Cells; z++)
            for (var x = 0; x < Cells; x++)
            {
                float x0 = -h + x * step, z0 = -h + z * step, x1 = x0 + step, z1 = z0 + step;
                var b = batch.For(ArtKeys.Ground, new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2), 4);
                var uv = new UvRect(x0 / GroundTile, z0 / GroundTile, x1 / GroundTile, z1 / GroundTile);
                b.AddQuad(new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), Color.White, uv);
            }
    }

    static void Roads(StaticBatcher batch, WorldLayout w)
    {
        for (var r = 0; r < w.Roads.Count; r++)
        {
            var road = w.Roads[r];
            // Each road a hair above the last, so crossings never flicker.
            var y = 0.01f + r * 0.002f;
            var half = road.Width / 2;
            var pts = road.Points;
            var along = 0f;
            for (var i = 1; i < pts.Count; i++)
            {
                var a = pts[i - 1];
                var c = pts[i];
                var len = Vector2.Distance(a, c);
                if (len < 1e-3f) continue;
                var dir = (c - a) / len;
                var side = new Vector2(-dir.Y, dir.X) * half;
                // Pieces overlap a little at bends so no gap shows on the outside of a turn.
                var ext = dir * MathF.Min(0.6f, len * 0.25f);
                var a0 = a - ext; var c0 = c + ext;
                var b = batch.For(ArtKeys.Road, new Vector3((a.X + c.X) / 2, 0, (a.Y + c.Y) / 2), 4);
                var uv = new UvRect(0, along / RoadTile, road.Width / RoadTile, (along + len) / RoadTile);
                b.AddQuad(V(a0 - side, y), V(a0 + side, y), V(c0 + side, y), V(c0 - side, y), Color.White, uv);
                along += len;
            }
        }
        var ra = w.Roundabout;
        var rb = batch.For(ArtKeys.Road, V(ra.Centre, 0), 200);
        rb.AddAnnulus(V(ra.Centre, 0.03f), Vector3.UnitY, ra.InnerRadius, ra.OuterRadius, 48, Color.White, Color.White);
        var island = batch.For(ArtKeys.Ground, V(ra.Centre, 0), 100);
        island.AddDisc(V(ra.Centre, 0.16f), Vector3.UnitY, ra.InnerRadius, 40, new Color(0.85f, 1f, 0.85f));
        var kerb = batch.For(ArtKeys.Body, V(ra.Centre, 0), 400);
        kerb.AddTubeWall(V(ra.Centre, 0), Vector3.UnitY, ra.InnerRadius, 0.16f, 40, Kerb, Kerb, doubleSided: true);
    }

    static void Paved(StaticBatcher batch, WorldLayout w)
    {
        for (var i = 0; i < w.PavedAreas.Count; i++)
        {
            var a = w.PavedAreas[i];
            var f = a.Area;
            var y = 0.006f + (i % 4) * 0.0007f;
            var key = a.Kind is PavedAreaKind.LoadingYard or PavedAreaKind.DepotYard ? ArtKeys.Yard : ArtKeys.Road;
            var c = f.Corners();
            var b = batch.For(key, V(f.Centre, 0), 4);
            var size = f.HalfExtents * 2f;
            var tile = key == ArtKeys.Yard ? 6f : RoadTile;
            // Concrete would glare white in full sun.
            var shade = key == ArtKeys.Yard ? YardShade : Color.White;
            b.AddQuad(V(c[1], y), V(c[0], y), V(c[3], y), V(c[2], y), shade, new UvRect(0, 0, size.X / tile, size.Y / tile));
        }
    }

    static void Markings(StaticBatcher batch, WorldLayout w)
    {
        foreach (var m in w.Markings)
        {
            var colour = m.Colour == "yellow" ? LineYellow : LineWhite;
            var rot = WorldMath.Rotation(m.Yaw);
            var hx = Vector3.Transform(new Vector3(m.Size.X / 2, 0, 0), rot);
            var hz = Vector3.Transform(new Vector3(0, 0, m.Size.Y / 2), rot);
            var c = m.Centre + new Vector3(0, 0.03f, 0);
            var b = batch.For(ArtKeys.Body, c, 4);
            b.AddQuad(c + hx - hz, c - hx - hz, c - hx + hz, c + hx + hz, colour);
        }
    }

    // ---- boxes --------------------------------------------------------------------------------------

    /// <summary>Low boxes the wheels climb: kerbs, islands and anything else no higher than a kerb stone.</summary>
    const float StepHeight = 0.3f;

    static bool IsStep(WorldBox b) =>
        b.Kind is WorldBoxKind.Ground or WorldBoxKind.Kerb or WorldBoxKind.PumpIsland or WorldBoxKind.Island
        || (b.Solid && b.Top <= StepHeight);

    /// <summary>The solid box of a world box: the box itself, or the outline of the model drawn in its place.</summary>
    static (Vector3 Centre, Vector3 Size) SolidAsDrawn(WorldBox b)
    {
        var s = b.Size;
        switch (b.Kind)
        {
            case WorldBoxKind.Building or WorldBoxKind.Office or WorldBoxKind.Shop:
            {
                // The building model rounds its footprint to whole window bays.
                var (w, d) = Models.BuildingFootprint(s.X, s.Z);
                return (b.Centre, new Vector3(w, s.Y, d));
            }
            case WorldBoxKind.Pallets:
                return (b.Centre, new Vector3(s.X * PalletFill, s.Y, s.Z * PalletFill));
            case WorldBoxKind.Pump:
            {
                var (min, max) = Models.FuelPumpCabinet;
                var local = (min + max) * 0.5f;
                var bottom = new Vector3(b.Centre.X, b.Bottom, b.Centre.Z);
                return (bottom + Vector3.Transform(local, WorldMath.Rotation(b.Yaw)), max - min);
            }
            default:
                return (b.Centre, s);
        }
    }

    /// <summary>Share of a pallet stack's box its crates fill.</summary>
    const float PalletFill = 0.9f;

    static void Box(StaticBatcher batch, WorldBox box)
    {
        var rot = WorldMath.Rotation(box.Yaw);
        var c = box.Centre;
        var s = box.Size;
        var seed = (int)(MathF.Abs(c.X * 7.1f + c.Z * 3.3f)) & 0x7FFF;
        switch (box.Kind)
        {
            case WorldBoxKind.Ground:
                return; // drawn as the ground quads
            case WorldBoxKind.Building or WorldBoxKind.Office or WorldBoxKind.Shop:
            {
                // The roof's small units go with the trees' detail (see RoofUnits).
                var (model, place) = BuildingOf(box);
                batch.Add(model.Get("Walls"), place);
                batch.Add(model.Get("Roof"), place);
                return;
            }
            case WorldBoxKind.Warehouse:
            {
                var b = batch.For(ArtKeys.Warehouse, c, 24);
                b.AddBox(c, s, rot, Color.White, new Vector2(6f, 6f), null, BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right);
                batch.For(ArtKeys.Body, c, 24).AddBox(c + new Vector3(0, s.Y / 2 + 0.15f, 0), new Vector3(s.X + 0.4f, 0.3f, s.Z + 0.4f), rot, Roof);
                return;
            }
            case WorldBoxKind.Cliff:
            {
                var b = batch.For(ArtKeys.Clif, c, 24);
                var top = new Vector2(s.X * 0.72f, s.Z * 0.55f);
                b.AddTaperedBox(c, new Vector2(s.X, s.Z), top, s.Y, Color.White, new Vector2(0, 0), rot, new Vector2(ClifTile, ClifTile));
                return;
            }
            case WorldBoxKind.Rack:
                Rack(batch, box, rot, seed);
                return;
            case WorldBoxKind.Pallets:
            {
                var crate = Models.Crate(new Vector3(s.X * PalletFill, s.Y, s.Z * PalletFill));
                batch.Add(crate, Place(box, rot, bottom: true));
                return;
            }
            case WorldBoxKind.Pump:
                batch.Add(Models.FuelPump(), Place(box, rot, bottom: true));
                return;
            case WorldBoxKind.Canopy:
            {
                batch.For(ArtKeys.Body, c, 24).AddBox(c, s, rot, CanopyWhite);
                // A glowing band under the roof edge reads as the canopy's lights.
                batch.For(ArtKeys.Lamp, c, 4).AddBox(c - new Vector3(0, s.Y / 2 + 0.02f, 0), new Vector3(s.X * 0.9f, 0.03f, s.Z * 0.9f), rot, new Color(1f, 0.98f, 0.9f), default, null, BoxFaces.Bottom);
                return;
            }
            case WorldBoxKind.Fence:
            {
                // Pale panels with a yellow top rail: seen against the grass from the cab or the chase view.
                var b = batch.For(ArtKeys.Body, c, 24);
                const float rail = 0.18f;
                b.AddBox(c - new Vector3(0, rail / 2, 0), s with { Y = s.Y - rail }, rot, FencePanel);
                b.AddBox(c + new Vector3(0, (s.Y - rail) / 2, 0), s with { Y = rail }, rot, FenceRail);
                return;
            }
            case WorldBoxKind.Kerb or WorldBoxKind.PumpIsland or WorldBoxKind.Island:
                batch.For(ArtKeys.Yard, c, 24).AddBox(c, s, rot, Kerb, new Vector2(2f, 2f));
                return;
            case WorldBoxKind.Dock:
                batch.For(ArtKeys.Yard, c, 24).AddBox(c, s, rot, new Color(0.8f, 0.8f, 0.78f), new Vector2(3f, 3f));
                return;
            case WorldBoxKind.Monument:
                batch.For(ArtKeys.Block, c, 24).AddBox(c, s, rot, new Color(0.95f, 0.9f, 0.82f), new Vector2(4f, 4f));
                return;
            default:
                batch.For(box.Material == WorldKeys.Block ? ArtKeys.Block : ArtKeys.Body, c, 24)
                    .AddBox(c, s, rot, box.Material == WorldKeys.Metal ? Metal : Color.White, box.Material == WorldKeys.Block ? new Vector2(12f, 12.8f) : default);
                return;
        }
    }

    static readonly Color RackBlue = Color.FromHex(0x2F5D9E);
    static readonly Color RackOrange = Color.FromHex(0xE0762B);
    static readonly Color PalletWood = Color.FromHex(0xB58A57);
    static readonly Color[] Stock = [Color.FromHex(0xC49A6C), Color.FromHex(0xA8B8C8), Color.FromHex(0xD9C27A), Color.FromHex(0x8FA98C)];

    /// <summary>Pallet racking filling the box: uprights, beams at three levels, and some stock on the shelves.</summary>
    static void Rack(StaticBatcher batch, WorldBox box, Quaternion rot, int seed)
    {
        var c = box.Centre;
        var s = box.Size;
        var alongZ = s.Z >= s.X;
        var length = alongZ ? s.Z : s.X;
        var depth = alongZ ? s.X : s.Z;
        var bays = Math.Max(1, (int)MathF.Round(length / 2.7f));
        var b = batch.For(ArtKeys.Body, c, 24 * (bays + 1) * 2 + 24 * bays * 3 * 3);
        Vector3 At(float a, float y, float d) => c + Vector3.Transform(alongZ ? new Vector3(d, y - s.Y / 2, a) : new Vector3(a, y - s.Y / 2, d), rot);
        Vector3 Size(float a, float y, float d) => alongZ ? new Vector3(d, y, a) : new Vector3(a, y, d);
        for (var i = 0; i <= bays; i++)
        {
            var a = -length / 2 + length * i / bays;
            foreach (var side in new[] { -1f, 1f })
                b.AddBox(At(a, s.Y / 2, side * (depth / 2 - 0.05f)), Size(0.1f, s.Y, 0.1f), rot, RackBlue);
        }
        var rng = (uint)(seed * 2654435761u + 1);
        for (var level = 0; level < 3; level++)
        {
            var y = 0.15f + level * 1.55f;
            for (var i = 0; i < bays; i++)
            {
                var a = -length / 2 + length * (i + 0.5f) / bays;
                b.AddBox(At(a, y, 0), Size(length / bays - 0.12f, 0.12f, depth - 0.1f), rot, level == 0 ? PalletWood : RackOrange);
                rng = rng * 1664525u + 1013904223u;
                if ((rng >> 28) < 11)
                {
                    var h = 0.7f + (rng >> 24 & 7) * 0.08f;
                    b.AddBox(At(a, y + 0.06f + h / 2, 0), Size(length / bays - 0.5f, h, depth - 0.4f), rot, Stock[(int)(rng >> 20 & 3)]);
                }
            }
        }
    }

    static bool IsBuilding(WorldBox b) => b.Kind is WorldBoxKind.Building or WorldBoxKind.Office or WorldBoxKind.Shop;

    static (ModelNode Model, Matrix4x4 Place) BuildingOf(WorldBox box)
    {
        var c = box.Centre;
        var seed = (int)(MathF.Abs(c.X * 7.1f + c.Z * 3.3f)) & 0x7FFF;
        var floors = Math.Max(1, (int)MathF.Round(box.Size.Y / Models.FloorHeight));
        return (Models.Building(box.Size.X, box.Size.Z, floors, seed), Place(box, WorldMath.Rotation(box.Yaw), bottom: true));
    }

    /// <summary>The small units on a building's roof: drawn only while the cell is near, as the trees' detail is (a
    /// roof's parapet hides them from the road, and far off they are specks).</summary>
    static void RoofUnits(StaticBatcher batch, WorldBox box)
    {
        var (model, place) = BuildingOf(box);
        batch.Add(model.Get("RoofUnits"), place, Detail.Near);
    }

    static Matrix4x4 Place(WorldBox box, Quaternion rot, bool bottom)
    {
        var p = bottom ? new Vector3(box.Centre.X, box.Bottom, box.Centre.Z) : box.Centre;
        return Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>A tree as drawn: its model and placement, the radius of its trunk at the foot, and its crown's reach and heights.</summary>
    readonly record struct TreeShape(ModelNode Model, TreeKind Kind, Matrix4x4 Placement, float Yaw,
        float Trunk, float Crown, float CrownBottom, float CrownTop);

    static TreeShape TreeOf(TreeSpot t)
    {
        // Mostly the lighter shapes: broadleaf crowns cost five times the vertices of a pine.
        var hash = (int)(((uint)(t.Position.X * 73.13f) * 2654435761u) ^ ((uint)(t.Position.Y * 19.7f) * 40503u)) & 0x7FFFFFFF;
        var kind = t.Variant switch
        {
            1 => hash % 3 == 0 ? TreeKind.Broadleaf : TreeKind.Poplar,
            _ => TreeKind.Pine,
        };
        var model = Models.Tree(kind, hash / 3);
        var (min, max, reach, low, high) = Measure(model);
        var k = t.Height / MathF.Max(0.5f, max.Y - min.Y);
        var yaw = (hash % 360) * MathUtil.Deg2Rad;
        var m = Matrix4x4.CreateScale(k) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(t.Base);
        // The crown as an upright cylinder round the trunk: as far out and as low as the foliage reaches.
        return new TreeShape(model, kind, m, yaw, Models.TreeTrunkFootRadius * k, reach * k, t.Base.Y + low * k, t.Base.Y + high * k);
    }

    /// <summary>Draws a tree, in detail and as its distant stand-in.</summary>
    static void Tree(StaticBatcher batch, TreeSpot t)
    {
        var tree = TreeOf(t);
        batch.Add(tree.Model, tree.Placement, Detail.Near);
        FarTree(batch, t, tree.Kind, tree.Yaw);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Mesh, (Vector3 Min, Vector3 Max, float Reach, float Low, float High)> s_measured = new();

    /// <summary>A tree model's bounds, and how far from the trunk and how low and high its foliage reaches, in model
    /// units. The models share their meshes (a foliage mesh belongs to one model): each is measured once.</summary>
    static (Vector3 Min, Vector3 Max, float Reach, float Low, float High) Measure(ModelNode model)
    {
        var foliage = model.Children.FirstOrDefault(c => c.Name == "Foliage")?.Mesh;
        if (foliage is not { VertexCount: > 0 })
        {
            var (min, max) = model.Bounds();
            return (min, max, MathF.Max(MathF.Max(-min.X, max.X), MathF.Max(-min.Z, max.Z)), min.Y, max.Y);
        }
        return s_measured.GetOrAdd(foliage, static (f, m) =>
        {
            var (min, max) = m.Bounds();
            float reach = 0, low = float.MaxValue, high = float.MinValue;
            foreach (var p in f.Positions)
            {
                reach = MathF.Max(reach, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
                low = MathF.Min(low, p.Y);
                high = MathF.Max(high, p.Y);
            }
            return (min, max, reach, low, high);
        }, model);
    }

    static readonly Color FarTrunk = Color.FromHex(0x5D4037);

    /// <summary>
    /// A distant tree: a five-sided crown and a three-sided trunk in the foliage material, each corner one vertex
    /// shared by the faces that meet there (the surface shader shades each face from its own plane): 15 vertices,
    /// where the detailed tree has hundreds and a stand-in of separate faces had 31.
    /// </summary>
    static void FarTree(StaticBatcher batch, TreeSpot t, TreeKind kind, float yaw)
    {
        var b = batch.For(ArtKeys.Tree1, t.Base, 15, Detail.Far);
        var h = t.Height;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var r = kind == TreeKind.Poplar ? t.CrownRadius * 0.55f : t.CrownRadius;
        var crownBase = kind == TreeKind.Pine ? h * 0.22f : h * 0.35f;
        var top = t.Base + new Vector3(0, h, 0);
        var apex = new Vector2(0.5f, 0f);
        // The seam's corner twice (at u 0 and 1), every other corner once: equal position, colour and
        // texture coordinate is what lets the faces share it.
        Span<Vector3> ring = stackalloc Vector3[6];
        Span<Vector2> ringUv = stackalloc Vector2[6];
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5;
            ring[i] = t.Base + new Vector3(0, crownBase, 0) + Vector3.Transform(new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r), rot);
            ringUv[i] = new Vector2(i / 5f, 1f);
        }
        ring[5] = ring[0];
        ringUv[5] = new Vector2(1f, 1f);
        for (var i = 0; i < 5; i++)
            b.AddFace([ring[i + 1], ring[i], top], [ringUv[i + 1], ringUv[i], apex], Color.White);
        // The trunk shares the crown's mesh: one draw per far cell.
        Span<Vector3> foot = stackalloc Vector3[4];
        Span<Vector2> footUv = stackalloc Vector2[4];
        for (var k = 0; k < 3; k++)
        {
            var a = k * MathF.Tau / 3;
            foot[k] = t.Base + Vector3.Transform(new Vector3(MathF.Sin(a) * t.TrunkRadius, 0, MathF.Cos(a) * t.TrunkRadius), rot);
            footUv[k] = new Vector2(k / 3f, 1f);
        }
        foot[3] = foot[0];
        footUv[3] = new Vector2(1f, 1f);
        var up = new Vector3(0, crownBase, 0);
        for (var k = 0; k < 3; k++)
            b.AddFace([foot[k + 1], foot[k], foot[k] + up, foot[k + 1] + up],
                [footUv[k + 1], footUv[k], footUv[k] with { Y = 0f }, footUv[k + 1] with { Y = 0f }], FarTrunk);
    }

    static Vector3 V(Vector2 xz, float y) => new(xz.X, y, xz.Y);
}
