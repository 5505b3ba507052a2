using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Content.World;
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
    const float GroundTile = 8f, RoadTile = 9f, ClifTile = 10f;

    static readonly Color Kerb = Color.FromHex(0xBFC3C7);
    static readonly Color Metal = Color.FromHex(0x8E969E);
    static readonly Color CanopyWhite = Color.FromHex(0xE9ECEF);
    static readonly Color FenceGreen = Color.FromHex(0x4E6B57);
    static readonly Color Roof = Color.FromHex(0x5E6369);
    static readonly Color LineWhite = Color.FromHex(0xF2F2EE);
    static readonly Color LineYellow = Color.FromHex(0xF6C445);

    public sealed record Stats(int Meshes, int Vertices, int Colliders);

    /// <summary>The merged meshes and the solid boxes of one layout, made once: every scene load reuses them.</summary>
    sealed record Built(List<(string Material, Mesh Mesh)> Meshes, List<(string Name, Vector3 Position, Quaternion Rotation, Vector3 Size, bool Drivable)> Solids, int Vertices);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WorldLayout, Built> s_built = new();

    /// <summary>Builds the world under a new root object "World" and returns it.</summary>
    public static SceneObject Build(Scene scene, WorldLayout w, LevelMaterials materials, out Stats stats)
    {
        var built = s_built.GetValue(w, Make);
        var root = scene.CreateObject("World");
        var meshes = root.AddChild("Meshes");
        foreach (var (material, mesh) in built.Meshes)
            meshes.AddChild(mesh.Name).AddComponent(new MeshRenderer { Mesh = mesh, Material = materials.For(material), IsStatic = true });
        var colliders = root.AddChild("Colliders");
        foreach (var (name, pos, rot, size, drivable) in built.Solids)
        {
            var o = colliders.AddChild(name);
            o.LocalPosition = pos;
            o.LocalRotation = rot;
            o.AddComponent(new BoxCollider { Size = size, IsDrivable = drivable });
        }
        stats = new Stats(built.Meshes.Count, built.Vertices, built.Solids.Count);
        return root;
    }

    static Built Make(WorldLayout w)
    {
        var batch = new StaticBatcher(WorldLayout.GroundHalfSize, Cells);
        var solids = new List<(string, Vector3, Quaternion, Vector3, bool)>();
        Ground(batch);
        Roads(batch, w);
        Paved(batch, w);
        Markings(batch, w);
        foreach (var b in w.Boxes)
        {
            Box(batch, b);
            if (b.Solid) solids.Add((b.Kind.ToString(), b.Centre, WorldMath.Rotation(b.Yaw), b.Size, b.Kind == WorldBoxKind.Ground));
        }
        foreach (var t in w.Trees)
        {
            Tree(batch, t);
            var h = MathF.Min(4f, t.Height * 0.5f);
            var d = t.TrunkRadius * 2f;
            solids.Add(("Trunk", t.Base + new Vector3(0, h / 2, 0), Quaternion.Identity, new Vector3(d, h, d), false));
        }
        var meshes = batch.Build();
        var vertices = 0;
        foreach (var (_, m) in meshes) vertices += m.VertexCount;
        return new Built(meshes, solids, vertices);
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
            b.AddQuad(V(c[1], y), V(c[0], y), V(c[3], y), V(c[2], y), Color.White, new UvRect(0, 0, size.X / tile, size.Y / tile));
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
                var floors = Math.Max(1, (int)MathF.Round(s.Y / Models.FloorHeight));
                batch.Add(Models.Building(s.X, s.Z, floors, seed), Place(box, rot, bottom: true));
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
            {
                // Racking runs along the box's long side.
                var alongZ = s.Z >= s.X;
                var length = alongZ ? s.Z : s.X;
                var bays = Math.Max(1, (int)MathF.Round(length / 2.7f));
                var shelf = Models.RackShelf(bays, 3, seed);
                var turn = alongZ ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * rot : rot;
                batch.Add(shelf, Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(new Vector3(c.X, box.Bottom, c.Z)));
                return;
            }
            case WorldBoxKind.Pallets:
            {
                var crate = Models.Crate(new Vector3(s.X * 0.9f, s.Y, s.Z * 0.9f));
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
                batch.For(ArtKeys.Body, c, 24).AddBox(c, s, rot, FenceGreen);
                return;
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

    static Matrix4x4 Place(WorldBox box, Quaternion rot, bool bottom)
    {
        var p = bottom ? new Vector3(box.Centre.X, box.Bottom, box.Centre.Z) : box.Centre;
        return Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p);
    }

    static void Tree(StaticBatcher batch, TreeSpot t)
    {
        var kind = (TreeKind)(((t.Variant % 3) + 3) % 3);
        var model = Models.Tree(kind, t.Variant / 3);
        var (min, max) = model.Bounds();
        var k = t.Height / MathF.Max(0.5f, max.Y - min.Y);
        var yaw = (t.Variant * 47 % 360) * MathUtil.Deg2Rad;
        var m = Matrix4x4.CreateScale(k) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(t.Base);
        batch.Add(model, m);
    }

    static Vector3 V(Vector2 xz, float y) => new(xz.X, y, xz.Y);
}
