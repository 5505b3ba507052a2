using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

public enum TreeKind { Pine, Broadleaf, Poplar }

public static partial class Models
{
    const int SeedVariants = 8;
    static int Variant(int seed) => ((seed % SeedVariants) + SeedVariants) % SeedVariants;

    static readonly Color Bark = Hex(0x6D4C41);

    // ---------------------------------------------------------------- trees

    /// <summary>Radius of a tree model's trunk at its foot, before the tree is scaled to its height.</summary>
    public const float TreeTrunkFootRadius = 0.2f;

    /// <summary>A tree; children: 0 "Trunk" (body), 1 "Foliage" (tree1, textured per look). Seeds give eight shapes per kind.</summary>
    public static ModelNode Tree(TreeKind kind, int seed = 0)
    {
        int v = Variant(seed);
        var trunk = CachedMesh($"tree.{kind}.{v}.trunk", b =>
        {
            var rng = new Rng((uint)(v * 31 + (int)kind * 7 + 1));
            float h = kind switch { TreeKind.Pine => 1.8f, TreeKind.Poplar => 2.2f, _ => 2.4f } * rng.Range(0.9f, 1.15f);
            b.AddFrustum(Vector3.Zero, Vector3.UnitY, TreeTrunkFootRadius, 0.12f, h, 7, Bark);
            if (kind == TreeKind.Broadleaf)
                foreach (var sx in new[] { 1f, -1f })
                {
                    var a = V(0, h * 0.8f, 0); var e = V(sx * 0.8f, h * 1.25f, rng.Signed() * 0.3f);
                    b.AddBox((a + e) / 2, V(0.12f, Vector3.Distance(a, e), 0.12f), FromTo(Vector3.UnitY, e - a), Bark);
                }
        });
        var foliage = CachedMesh($"tree.{kind}.{v}.foliage", b =>
        {
            var rng = new Rng((uint)(v * 131 + (int)kind * 17 + 3));
            float s = rng.Range(0.85f, 1.2f);
            switch (kind)
            {
                case TreeKind.Pine:
                {
                    var shade = new Color(0.78f, 0.86f, 0.8f);
                    float[] y = [1.3f, 2.7f, 4.0f]; float[] r = [1.9f, 1.5f, 1.05f]; float[] hh = [2.6f, 2.4f, 2.3f];
                    for (int i = 0; i < 3; i++)
                        b.AddFrustum(V(0, y[i] * s, 0), Vector3.UnitY, r[i] * s, 0, hh[i] * s, 8, Darker(shade, 1 - 0.05f * i), true, false, shade, rng.Range(0, 1), 1.5f, 1.5f);
                    break;
                }
                case TreeKind.Broadleaf:
                {
                    b.AddSphere(V(0, 3.6f * s, 0), new Vector3(2.1f, 1.7f, 2.1f) * s, 1, new Color(0.95f, 1f, 0.95f), 0.16f, v * 3 + 1, 2f);
                    b.AddSphere(V(1.1f * s, 3.1f * s, 0.4f), new Vector3(1.4f, 1.2f, 1.4f) * s, 1, new Color(0.88f, 0.95f, 0.88f), 0.18f, v * 3 + 2, 2f);
                    b.AddSphere(V(-1.0f * s, 3.3f * s, -0.5f), new Vector3(1.3f, 1.15f, 1.3f) * s, 1, new Color(0.92f, 0.98f, 0.9f), 0.18f, v * 3 + 3, 2f);
                    break;
                }
                default:
                {
                    b.AddSphere(V(0, 4.4f * s, 0), new Vector3(1.15f, 3.3f, 1.15f) * s, 1, new Color(0.85f, 0.93f, 0.85f), 0.12f, v * 5 + 7, 1.5f);
                    break;
                }
            }
        });
        return Node($"Tree{kind}").Add(Node("Trunk", trunk, MaterialKeys.Body), Node("Foliage", foliage, MaterialKeys.Tree1));
    }

    // ---------------------------------------------------------------- buildings

    /// <summary>Width of one window bay and height of one floor; the block texture holds 4 × 4 of them.</summary>
    public const float WindowBay = 3f, FloorHeight = 3.2f;
    static readonly Vector2 BlockUvTile = new(WindowBay * 4, FloorHeight * 4);

    static readonly Color[] s_facadeTints =
    [
        Hex(0xF3E5D0), Hex(0xE3E6EA), Hex(0xD6E4F0), Hex(0xF0D9D2), Hex(0xE8E2C8), Hex(0xD9D4CE), Hex(0xCFE0D3), Hex(0xF5F0E6),
    ];

    /// <summary>The footprint a building of about <paramref name="width"/> × <paramref name="depth"/> is drawn with: whole window bays.</summary>
    public static (float Width, float Depth) BuildingFootprint(float width, float depth) =>
        (MathF.Max(1, MathF.Round(width / WindowBay)) * WindowBay, MathF.Max(1, MathF.Round(depth / WindowBay)) * WindowBay);

    /// <summary>
    /// A box building: footprint rounded to whole window bays, height to whole floors; origin at the ground centre.
    /// Children: 0 "Walls" (block texture, UVs in window bays), 1 "Roof" (body: parapets and a tank or stair house),
    /// 2 "RoofUnits" (body: the small air-conditioning units, which a distant view may leave out).
    /// </summary>
    public static ModelNode Building(float width, float depth, int floors, int seed = 0)
    {
        var (w, d) = BuildingFootprint(width, depth);
        floors = Math.Max(1, floors);
        float h = floors * FloorHeight;
        int v = Variant(seed);
        string key = $"building.{w}.{d}.{floors}.{v}";
        var tint = s_facadeTints[v];
        var walls = CachedMesh(key + ".walls", b =>
            b.AddBoxMinMax(V(-w / 2, 0, -d / 2), V(w / 2, h, d / 2), tint, BlockUvTile, null, BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right));
        // The roof and what stands on it come from one sequence of draws: the units (small, seen only near) and the
        // rest (parapets, a tank or a stair house, which stay on the skyline) are split into two meshes.
        void RoofParts(MeshBuilder b, bool units)
        {
            var rng = new Rng((uint)(v * 977 + floors * 13 + 5));
            var roofCol = Hex(0x5F6368); var parapet = Darker(tint, 0.8f);
            if (!units)
            {
                b.AddBoxMinMax(V(-w / 2, h - 0.01f, -d / 2), V(w / 2, h + 0.05f, d / 2), roofCol, default, null, BoxFaces.Top);
                b.AddBoxMinMax(V(-w / 2 - 0.05f, h, -d / 2 - 0.05f), V(w / 2 + 0.05f, h + 0.6f, -d / 2 + 0.2f), parapet);
                b.AddBoxMinMax(V(-w / 2 - 0.05f, h, d / 2 - 0.2f), V(w / 2 + 0.05f, h + 0.6f, d / 2 + 0.05f), parapet);
                b.AddBoxMinMax(V(-w / 2 - 0.05f, h, -d / 2 + 0.2f), V(-w / 2 + 0.2f, h + 0.6f, d / 2 - 0.2f), parapet);
                b.AddBoxMinMax(V(w / 2 - 0.2f, h, -d / 2 + 0.2f), V(w / 2 + 0.05f, h + 0.6f, d / 2 - 0.2f), parapet);
            }
            int count = rng.Range(1, 4);
            for (int i = 0; i < count; i++)
            {
                var p = V(rng.Range(-w / 2 + 1.5f, w / 2 - 1.5f), h, rng.Range(-d / 2 + 1.5f, d / 2 - 1.5f));
                if (!units) continue;
                b.AddBox(p + V(0, 0.5f, 0), V(1.4f, 1f, 1f), Hex(0xB0BEC5));
                b.AddCylinder(p + V(0, 1.02f, 0), Vector3.UnitY, 0.35f, 0.04f, 8, Dark);
            }
            if (units || floors < 4 || w < 6 || d < 6) return;
            if (rng.NextFloat() < 0.5f)
            {
                var p = V(w / 4, h, -d / 4);
                b.AddCylinder(p + V(0, 2.6f, 0), Vector3.UnitY, 1.1f, 1.8f, 10, Hex(0x8D6E63));
                foreach (var sx in new[] { 0.7f, -0.7f })
                    foreach (var sz in new[] { 0.7f, -0.7f })
                        b.AddBoxMinMax(p + V(sx - 0.06f, 0, sz - 0.06f), p + V(sx + 0.06f, 1.7f, sz + 0.06f), Dark);
            }
            else
                b.AddBoxMinMax(V(-w / 4 - 1.5f, h, -1.5f), V(-w / 4 + 1.5f, h + 2.6f, 1.5f), Darker(tint, 0.9f));
        }
        var roof = CachedMesh(key + ".roof", b => RoofParts(b, units: false));
        var roofUnits = CachedMesh(key + ".roofUnits", b => RoofParts(b, units: true));
        return Node("Building").Add(Node("Walls", walls, MaterialKeys.Block), Node("Roof", roof, MaterialKeys.Body), Node("RoofUnits", roofUnits, MaterialKeys.Body));
    }

    /// <summary>
    /// A city block of two to four buildings of different heights filling <paramref name="width"/> × <paramref name="depth"/>;
    /// children "Building0".. each a <see cref="Building"/>.
    /// </summary>
    public static ModelNode BuildingBlock(int seed, float width = 30f, float depth = 18f)
    {
        var rng = new Rng((uint)(seed * 7411 + 99));
        int n = rng.Range(2, 5);
        var block = Node("BuildingBlock");
        float x = -width / 2;
        for (int i = 0; i < n; i++)
        {
            float remaining = width / 2 - x;
            if (remaining < WindowBay) break;
            // keep at least two bays for each building still to come
            float most = MathF.Max(WindowBay, remaining - (n - 1 - i) * WindowBay * 2);
            float wi = i == n - 1 ? remaining : MathF.Min(MathF.Max(MathF.Round(rng.Range(0.6f, 1.4f) * width / n / WindowBay) * WindowBay, WindowBay * 2), most);
            wi = MathF.Max(WindowBay, MathF.Floor(wi / WindowBay) * WindowBay);
            float di = MathF.Max(WindowBay, MathF.Round(rng.Range(0.75f, 1f) * depth / WindowBay) * WindowBay);
            int floors = rng.Range(3, 11);
            var bld = Building(wi, di, floors, seed + i);
            bld.Name = $"Building{i}";
            bld.Position = V(x + wi / 2, 0, depth / 2 - di / 2);
            block.Add(bld);
            x += wi;
        }
        return block;
    }

    /// <summary>
    /// A warehouse with a 1.2 m loading dock along its front (+Z) and roll-up doors. Children: 0 "Walls" (warehouse),
    /// 1 "Roof" (body), 2 "Dock" (yard), 3 "Trim" (body), 4 "Doors" — "RollUpDoor0".. with their origin at the bottom centre
    /// of the opening; raise a door along local +Y by <see cref="RollUpDoorHeight"/> to open it.
    /// </summary>
    public static ModelNode Warehouse(float width = 24f, float depth = 16f, float height = 8f, int doors = 3)
    {
        doors = Math.Clamp(doors, 1, Math.Max(1, (int)(width / 5)));
        string key = $"warehouse.{width:0.##}.{depth:0.##}.{height:0.##}.{doors}";
        float hw = width / 2, hd = depth / 2;
        const float dock = 1.2f, dw = RollUpDoorWidth, dh = RollUpDoorHeight;
        var doorX = new float[doors];
        for (int i = 0; i < doors; i++) doorX[i] = -hw + width * (i + 0.5f) / doors;
        var wallCol = Hex(0xCFD8DC);
        var tile = new Vector2(4, 4);
        var walls = CachedMesh(key + ".walls", b =>
        {
            b.AddBoxMinMax(V(-hw, 0, -hd), V(hw, height, hd - 0.2f), wallCol, tile, null, BoxFaces.Back | BoxFaces.Left | BoxFaces.Right);
            // front wall around the openings
            float z0 = hd - 0.2f, z1 = hd;
            float prev = -hw;
            foreach (var x in doorX)
            {
                b.AddBoxMinMax(V(prev, 0, z0), V(x - dw / 2, height, z1), wallCol, tile);
                prev = x + dw / 2;
                b.AddBoxMinMax(V(x - dw / 2, dock + dh, z0), V(x + dw / 2, height, z1), wallCol, tile);
                b.AddBoxMinMax(V(x - dw / 2, 0, z0), V(x + dw / 2, dock, z1), wallCol, tile);
            }
            b.AddBoxMinMax(V(prev, 0, z0), V(hw, height, z1), wallCol, tile);
            // a band of translucent panels high on the sides
            foreach (var sx in new[] { 1f, -1f })
                b.AddBoxMinMax(V(sx > 0 ? hw : -hw - 0.02f, height - 1.6f, -hd + 1), V(sx > 0 ? hw + 0.02f : -hw, height - 0.9f, hd - 1), Hex(0xE3F2FD), tile, null, sx > 0 ? BoxFaces.Left : BoxFaces.Right);
        });
        var roof = CachedMesh(key + ".roof", b =>
        {
            ReadOnlySpan<Vector2> prof = [new(-hd - 0.4f, height), new(hd + 0.4f, height), new(hd + 0.4f, height + 0.25f), new(0, height + 1.3f), new(-hd - 0.4f, height + 0.25f)];
            b.AddPrism(prof, width + 0.6f, Vector3.Zero, Quaternion.Identity, Hex(0x78909C), Hex(0x607D8B));
        });
        var dockMesh = CachedMesh(key + ".dock", b =>
        {
            b.AddBoxMinMax(V(-hw, 0, hd), V(hw, dock, hd + 3.0f), Hex(0xE0E0E0), new Vector2(4, 4));
            b.AddBoxMinMax(V(hw, 0, hd + 0.5f), V(hw + 1.2f, dock * 0.5f, hd + 2.5f), Hex(0xE0E0E0), new Vector2(4, 4));
        });
        var trim = CachedMesh(key + ".trim", b =>
        {
            foreach (var x in doorX)
            {
                // dark interior behind the opening
                b.AddQuad(V(x + dw / 2, dock, hd - 0.5f), V(x - dw / 2, dock, hd - 0.5f), V(x - dw / 2, dock + dh, hd - 0.5f), V(x + dw / 2, dock + dh, hd - 0.5f), Hex(0x15171A));
                b.AddBoxMinMax(V(x - dw / 2, dock, hd - 0.5f), V(x + dw / 2, dock + 0.01f, hd - 0.2f), Hex(0x424242));
                // frame and roll housing
                b.AddBoxMinMax(V(x - dw / 2 - 0.15f, dock, hd), V(x - dw / 2, dock + dh + 0.2f, hd + 0.08f), SafetyYellow);
                b.AddBoxMinMax(V(x + dw / 2, dock, hd), V(x + dw / 2 + 0.15f, dock + dh + 0.2f, hd + 0.08f), SafetyYellow);
                b.AddBoxMinMax(V(x - dw / 2 - 0.15f, dock + dh, hd), V(x + dw / 2 + 0.15f, dock + dh + 0.45f, hd + 0.3f), Hex(0x546E7A));
                // dock bumpers and a lamp
                foreach (var sx in new[] { 1f, -1f })
                    b.AddBoxMinMax(V(x + sx * 1.2f - 0.15f, 0.55f, hd + 3.0f), V(x + sx * 1.2f + 0.15f, 1.05f, hd + 3.18f), Black);
                b.AddBoxMinMax(V(x - dw / 2 - 0.6f, dock + dh - 0.3f, hd), V(x - dw / 2 - 0.3f, dock + dh - 0.15f, hd + 0.25f), Dark);
            }
            // dock edge stripe
            for (int i = 0; i < (int)(width / 0.8f); i++)
                b.AddBoxMinMax(V(-hw + i * 0.8f, dock - 0.12f, hd + 3.0f), V(-hw + i * 0.8f + 0.4f, dock, hd + 3.005f), SafetyYellow, default, null, BoxFaces.Front);
            // gutters and downpipes
            foreach (var sz in new[] { 1f, -1f })
                foreach (var sx in new[] { 1f, -1f })
                    b.AddBoxMinMax(V(sx * hw - 0.08f, 0, sz * (hd + 0.15f) - 0.08f), V(sx * hw + 0.08f, height, sz * (hd + 0.15f) + 0.08f), Hex(0x90A4AE));
        });
        var doorMesh = CachedMesh($"warehouse.rollUpDoor", b =>
        {
            int slats = 9;
            float sh = dh / slats;
            for (int i = 0; i < slats; i++)
                b.AddBoxMinMax(V(-dw / 2, i * sh + 0.01f, 0), V(dw / 2, (i + 1) * sh - 0.01f, 0.05f), i % 2 == 0 ? Hex(0xB0BEC5) : Hex(0xA7B5BC), new Vector2(4, 4),
                    null, BoxFaces.Front | BoxFaces.Top | BoxFaces.Bottom | BoxFaces.Back);
            b.AddBoxMinMax(V(-0.3f, 0.1f, 0.05f), V(0.3f, 0.16f, 0.09f), Dark);
        });
        var doorsNode = Node("Doors");
        for (int i = 0; i < doors; i++)
            doorsNode.Add(Node($"RollUpDoor{i}", doorMesh, MaterialKeys.Warehouse).At(V(doorX[i], dock, hd - 0.12f)));
        return Node("Warehouse").Add(
            Node("Walls", walls, MaterialKeys.Warehouse),
            Node("Roof", roof, MaterialKeys.Body),
            Node("Dock", dockMesh, MaterialKeys.Yard),
            Node("Trim", trim, MaterialKeys.Body),
            doorsNode);
    }

    public const float RollUpDoorWidth = 3.4f, RollUpDoorHeight = 3.8f;

    // ---------------------------------------------------------------- rock

    /// <summary>One rough rock chunk about <paramref name="size"/> metres across, flat at the bottom; root "Rock" (clif).</summary>
    public static ModelNode RockChunk(int seed, float size = 4f)
    {
        int v = Variant(seed);
        var mesh = CachedMesh($"rock.{v}.{size:0.##}", b => AddRock(b, Vector3.Zero, new Vector3(size / 2, size * 0.45f, size / 2 * 0.85f), v));
        return Node("Rock", mesh, MaterialKeys.Clif);
    }

    /// <summary>A cliff face of overlapping rock chunks running along X for <paramref name="length"/>, up to <paramref name="height"/>; root "Cliff" (clif).</summary>
    public static ModelNode Cliff(int seed, float length = 24f, float height = 9f)
    {
        int v = Variant(seed);
        var mesh = CachedMesh($"cliff.{v}.{length:0.##}.{height:0.##}", b =>
        {
            var rng = new Rng((uint)(v * 4099 + 11));
            float x = -length / 2;
            int k = 0;
            while (x < length / 2)
            {
                float w = rng.Range(3.5f, 6.5f);
                float hgt = height * rng.Range(0.65f, 1f);
                AddRock(b, V(x + w / 2, 0, rng.Range(-0.8f, 0.8f)), new Vector3(w * 0.62f, hgt, rng.Range(2.8f, 4f)), v * 17 + k++);
                if (rng.NextFloat() < 0.6f)
                    AddRock(b, V(x + w * rng.Range(0.2f, 0.8f), 0, rng.Range(1.8f, 3f)), new Vector3(w * 0.35f, hgt * 0.35f, 1.6f), v * 17 + k++);
                x += w * 0.75f;
            }
        });
        return Node("Cliff", mesh, MaterialKeys.Clif);
    }

    static void AddRock(MeshBuilder b, Vector3 baseCentre, Vector3 radii, int seed)
    {
        var rng = new Rng((uint)(seed * 131 + 7));
        float tint = rng.Range(0.85f, 1f);
        b.AddSphere(baseCentre + V(0, radii.Y * 0.1f, 0), radii, 1, Color.White, 0.22f, seed, 4f,
            p => { float k = tint * (0.82f + 0.18f * Noise.Saturate(p.Y / MathF.Max(radii.Y, 0.1f) + 0.5f)); return new Color(k, k * 0.98f, k * 0.95f); },
            flattenBelow: -radii.Y * 0.1f);
    }

    // ---------------------------------------------------------------- yard furniture

    /// <summary>
    /// Pallet racking: <paramref name="bays"/> bays 2.7 m wide along X, 1.1 m deep, <paramref name="levels"/> beam levels
    /// 1.6 m apart. Children: 0 "Frame" (body), 1 "Stock" (pallets with boxes on some shelves, body).
    /// </summary>
    public static ModelNode RackShelf(int bays = 3, int levels = 3, int seed = 0)
    {
        bays = Math.Max(1, bays); levels = Math.Max(1, levels);
        int v = Variant(seed);
        string key = $"rack.{bays}.{levels}";
        float bw = 2.7f, depth = 1.1f, lh = 1.6f, top = levels * lh + 0.3f;
        float total = bays * bw;
        var frame = CachedMesh(key + ".frame", b =>
        {
            var blue = Hex(0x1565C0); var orange = Hex(0xEF6C00);
            for (int i = 0; i <= bays; i++)
            {
                float x = -total / 2 + i * bw;
                foreach (var z in new[] { -depth / 2, depth / 2 })
                    b.AddBoxMinMax(V(x - 0.05f, 0, z - 0.04f), V(x + 0.05f, top, z + 0.04f), blue);
                for (int k = 0; k < levels + 1; k++)
                    b.AddBoxMinMax(V(x - 0.03f, 0.3f + k * lh - 0.02f, -depth / 2), V(x + 0.03f, 0.3f + k * lh + 0.02f, depth / 2), blue);
                b.AddBoxMinMax(V(x - 0.12f, 0, -depth / 2 - 0.08f), V(x + 0.12f, 0.02f, -depth / 2 + 0.08f), Dark);
                b.AddBoxMinMax(V(x - 0.12f, 0, depth / 2 - 0.08f), V(x + 0.12f, 0.02f, depth / 2 + 0.08f), Dark);
            }
            for (int k = 1; k <= levels; k++)
                foreach (var z in new[] { -depth / 2, depth / 2 })
                    b.AddBoxMinMax(V(-total / 2, k * lh - 0.06f, z - 0.05f), V(total / 2, k * lh + 0.06f, z + 0.05f), orange);
        });
        var stock = CachedMesh($"{key}.stock.{v}", b =>
        {
            var rng = new Rng((uint)(v * 53 + bays * 7 + levels));
            // a plain stand-in pallet: at shelf distance the boards are not worth their vertices
            var pallet = Cached("cargo.palletProxy", () =>
            {
                var pb = new MeshBuilder();
                var w = Hex(0xC9A772);
                pb.AddBoxMinMax(V(-0.4f, 0.1f, -0.6f), V(0.4f, 0.144f, 0.6f), w);
                foreach (var x in new[] { -0.35f, 0f, 0.35f })
                    pb.AddBoxMinMax(V(x - 0.05f, 0, -0.6f), V(x + 0.05f, 0.1f, 0.6f), Darker(w, 0.85f), default, null, BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
                return pb.Build("cargo.palletProxy");
            });
            var box = CargoBox(0).Children[1].Mesh!;
            var box2 = CargoBox(1).Children[1].Mesh!;
            for (int i = 0; i < bays; i++)
                for (int k = 0; k <= levels; k++)
                    for (int slot = 0; slot < 2; slot++)
                    {
                        if (rng.NextFloat() < 0.35f) continue;
                        float y = k == 0 ? 0 : k * lh + 0.06f;
                        float x = -total / 2 + i * bw + bw * (slot + 0.5f) / 2;
                        // pallets sit with their long side across the rack depth
                        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, y, 0);
                        b.AddMesh(pallet, m);
                        b.AddMesh(rng.NextFloat() < 0.5f ? box : box2, m);
                    }
        });
        return Node("RackShelf").Add(Node("Frame", frame, MaterialKeys.Body), Node("Stock", stock, MaterialKeys.Body));
    }

    /// <summary>A wooden crate of <paramref name="size"/> standing on the origin.</summary>
    public static ModelNode Crate(Vector3? size = null)
    {
        var s = size ?? new Vector3(1f);
        var mesh = CachedMesh($"crate.{s.X:0.##}.{s.Y:0.##}.{s.Z:0.##}", b => TrailerPartsCrate(b, Vector3.Zero, s));
        return Node("Crate", mesh, MaterialKeys.Body);
    }

    static void TrailerPartsCrate(MeshBuilder b, Vector3 bottomCentre, Vector3 size)
    {
        var c = bottomCentre + V(0, size.Y / 2, 0);
        b.AddBox(c, size, Wood);
        foreach (var y in new[] { 0.06f, size.Y - 0.06f })
            b.AddBox(bottomCentre + V(0, y, 0), size + V(0.02f, -size.Y + 0.1f, 0.02f), WoodDark);
    }

    // ---------------------------------------------------------------- ground pieces

    /// <summary>
    /// A straight road piece along Z, <paramref name="length"/> long, centred on the origin. Children: 0 "Asphalt" (road),
    /// 1 "Markings" (parkingLine: edge lines and a dashed centre line), 2 "Kerbs" (body).
    /// </summary>
    public static ModelNode RoadSegment(float length = 20f, float width = 7f)
    {
        string key = $"road.{length:0.##}.{width:0.##}";
        float hw = width / 2, hl = length / 2;
        var asphalt = CachedMesh(key + ".asphalt", b =>
            b.AddQuad(V(hw, 0.01f, -hl), V(-hw, 0.01f, -hl), V(-hw, 0.01f, hl), V(hw, 0.01f, hl), Color.White, new UvRect(0, 0, width / 8, length / 8)));
        var marks = CachedMesh(key + ".markings", b =>
        {
            const float y = 0.015f, lw = 0.15f;
            void Strip(float x, float z0, float z1) =>
                b.AddQuad(V(x + lw / 2, y, z0), V(x - lw / 2, y, z0), V(x - lw / 2, y, z1), V(x + lw / 2, y, z1), Color.White, new UvRect(0, 0, 1, (z1 - z0) / 2));
            Strip(hw - 0.3f, -hl, hl);
            Strip(-hw + 0.3f, -hl, hl);
            int dashes = Math.Max(1, (int)(length / 6));
            for (int i = 0; i < dashes; i++)
            {
                float z0 = -hl + i * length / dashes + 0.75f;
                Strip(0, z0, z0 + 3f);
            }
        });
        var kerbs = CachedMesh(key + ".kerbs", b =>
        {
            foreach (var sx in new[] { 1f, -1f })
                b.AddBoxMinMax(V(sx > 0 ? hw : -hw - 0.3f, 0, -hl), V(sx > 0 ? hw + 0.3f : -hw, 0.15f, hl), Hex(0xBDBDBD), new Vector2(2, 2), null, BoxFaces.NoBottom);
        });
        return Node("RoadSegment").Add(
            Node("Asphalt", asphalt, MaterialKeys.Road),
            Node("Markings", marks, MaterialKeys.ParkingLine),
            Node("Kerbs", kerbs, MaterialKeys.Body));
    }

    /// <summary>Painted outline of a parking bay, <paramref name="width"/> × <paramref name="length"/> (Z), open at the −Z end; root "ParkingBay" (parkingLine).</summary>
    public static ModelNode ParkingBay(float width = 4f, float length = 20f)
    {
        var mesh = CachedMesh($"parkingBay.{width:0.##}.{length:0.##}", b =>
        {
            const float y = 0.02f, lw = 0.15f;
            float hw = width / 2, hl = length / 2;
            foreach (var x in new[] { hw, -hw })
                b.AddQuad(V(x + lw / 2, y, -hl), V(x - lw / 2, y, -hl), V(x - lw / 2, y, hl), V(x + lw / 2, y, hl), Color.White, new UvRect(0, 0, 1, length / 2));
            b.AddQuad(V(hw + lw / 2, y, hl - lw), V(-hw - lw / 2, y, hl - lw), V(-hw - lw / 2, y, hl), V(hw + lw / 2, y, hl), Color.White, new UvRect(0, 0, 1, width / 2));
        });
        return Node("ParkingBay", mesh, MaterialKeys.ParkingLine);
    }

    /// <summary>
    /// A sky dome seen from inside: radius <paramref name="radius"/>, reaching 15° below the horizon. UV v runs from 0 at the
    /// zenith to 1 at the bottom edge, matching <see cref="Textures.Sky"/>; u runs once round. Root "SkyDome" (material "sky", unlit).
    /// </summary>
    public static ModelNode SkyDome(float radius = 800f)
    {
        var mesh = CachedMesh($"skyDome.{radius:0}", b =>
        {
            const int seg = 24, rings = 8;
            float bottom = -15f * MathF.PI / 180, topEl = MathF.PI / 2;
            Vector3 P(int i, int j)
            {
                float el = topEl - (topEl - bottom) * j / rings;
                float az = i * MathF.Tau / seg;
                return new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(az)) * radius;
            }
            for (int j = 0; j < rings; j++)
                for (int i = 0; i < seg; i++)
                {
                    var uv = new UvRect((float)i / seg, (float)j / rings, (float)(i + 1) / seg, (float)(j + 1) / rings);
                    // wound to face the centre
                    var a = P(i, j + 1); var bb = P(i + 1, j + 1); var c = P(i + 1, j); var d = P(i, j);
                    if (j == 0)
                        b.AddFace([bb, a, c], [new(uv.U1, uv.V1), new(uv.U0, uv.V1), new((uv.U0 + uv.U1) / 2, 0)], Color.White);
                    else
                        b.AddQuad(bb, a, d, c, Color.White, new UvRect(uv.U1, uv.V0, uv.U0, uv.V1));
                }
        });
        return Node("SkyDome", mesh, MaterialKeys.Sky);
    }
}
