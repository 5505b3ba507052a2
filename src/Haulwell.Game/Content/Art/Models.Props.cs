using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

public static partial class Models
{
    static readonly Color BrandRed = Hex(0xD32F2F);
    static readonly Color BrandWhite = Hex(0xF4F6F8);

    // ---------------------------------------------------------------- fuel station

    /// <summary>
    /// A fuel dispenser on its island; front faces +Z, the hose side is +X. Children: 0 "Cabinet", 1 "HoseHolder"
    /// (its first child is the nozzle "HoseEnd", holstered), 2 "HoseOrigin" (where a drawn hose leaves the cabinet), 3 "Display" (lit).
    /// </summary>
    /// <summary>The pump cabinet's outline (model frame, the island kerb under it left out): what a truck can hit.</summary>
    public static readonly (Vector3 Min, Vector3 Max) FuelPumpCabinet = (new(-0.47f, 0.2f, -0.28f), new(0.52f, 2.0f, 0.28f));

    public static ModelNode FuelPump()
    {
        var cabinet = CachedMesh("fuelPump.cabinet", b =>
        {
            b.AddBoxMinMax(V(-0.9f, 0, -0.6f), V(0.9f, 0.18f, 0.6f), Hex(0xBDBDBD));                  // island kerb
            b.AddBoxMinMax(V(-0.85f, 0.18f, -0.55f), V(0.85f, 0.2f, 0.55f), SafetyYellow);
            b.AddBoxMinMax(V(-0.45f, 0.2f, -0.25f), V(0.45f, 1.55f, 0.25f), BrandWhite);               // body
            b.AddBoxMinMax(V(-0.47f, 0.2f, -0.27f), V(0.47f, 0.45f, 0.27f), BrandRed);                 // plinth band
            b.AddBoxMinMax(V(-0.47f, 1.55f, -0.27f), V(0.47f, 1.95f, 0.27f), BrandRed);                // head
            b.AddBoxMinMax(V(-0.4f, 1.95f, -0.22f), V(0.4f, 2.0f, 0.22f), Hex(0xB71C1C));
            b.AddBoxMinMax(V(-0.3f, 1.08f, 0.25f), V(0.3f, 1.45f, 0.27f), Dark);                       // display bezel
            b.AddBoxMinMax(V(-0.3f, 1.08f, -0.27f), V(0.3f, 1.45f, -0.25f), Dark);
            for (int i = 0; i < 3; i++)                                                               // grade buttons
                b.AddBoxMinMax(V(-0.25f + i * 0.18f, 0.92f, 0.25f), V(-0.13f + i * 0.18f, 0.99f, 0.275f), i == 0 ? Hex(0x43A047) : i == 1 ? Hex(0xFDD835) : Black);
            // hose boom on the holster side
            b.AddBoxMinMax(V(0.45f, 1.2f, -0.08f), V(0.52f, 1.5f, 0.08f), Dark);
            b.AddCylinder(V(0.52f, 1.6f, 0), Vector3.UnitY, 0.04f, 0.2f, 6, Dark);
        });
        var display = CachedMesh("fuelPump.display", b =>
        {
            var c = new Color(0.55f, 0.95f, 0.7f, 1);
            b.AddBoxMinMax(V(-0.26f, 1.12f, 0.27f), V(0.26f, 1.41f, 0.28f), c);
            b.AddBoxMinMax(V(-0.26f, 1.12f, -0.28f), V(0.26f, 1.41f, -0.27f), c);
        });
        var holder = CachedMesh("fuelPump.holder", b =>
        {
            // holster cup, opening upwards, fixed to the cabinet side
            b.AddBoxMinMax(V(-0.05f, -0.12f, -0.07f), V(0f, 0.08f, 0.07f), Dark);
            b.AddBoxMinMax(V(0f, -0.12f, -0.07f), V(0.09f, -0.08f, 0.07f), Dark);
            b.AddBoxMinMax(V(0.06f, -0.08f, -0.07f), V(0.09f, 0.04f, 0.07f), Dark);
        });
        var hoseEnd = HoseEnd();
        // holstered: spout pointing down into the cup
        hoseEnd.Position = V(0.05f, 0.02f, 0);
        hoseEnd.Rotation = RotX(90);
        return Node("FuelPump").Add(
            Node("Cabinet", cabinet, MaterialKeys.Body),
            Node("HoseHolder", holder, MaterialKeys.Body).At(V(0.5f, 1.05f, 0)).Add(hoseEnd),
            Node("HoseOrigin").At(V(0.52f, 1.7f, 0)),
            Node("Display", display, MaterialKeys.Lamp));
    }

    /// <summary>
    /// The hose nozzle; origin at the handle grip, spout along +Z. Child 0 "HoseAttach" is where the hose joins (−Z end).
    /// </summary>
    public static ModelNode HoseEnd()
    {
        var mesh = CachedMesh("hoseEnd", b =>
        {
            b.AddBox(V(0, 0, -0.02f), V(0.035f, 0.05f, 0.14f), Hex(0x212121));                       // handle
            b.AddBox(V(0, 0.045f, 0.04f), V(0.05f, 0.05f, 0.14f), Hex(0xFFB300));                     // body
            b.AddBox(V(0, -0.035f, 0.0f), V(0.012f, 0.02f, 0.1f), Dark);                              // trigger guard
            b.AddCylinder(V(0, 0.05f, 0.19f), Vector3.UnitZ, 0.012f, 0.18f, 6, ChromeCol);            // spout
            b.AddCylinder(V(0, 0.0f, -0.11f), Vector3.UnitZ, 0.02f, 0.06f, 6, Black);                 // hose collar
        });
        return Node("HoseEnd", mesh, MaterialKeys.Body).Add(Node("HoseAttach").At(V(0, 0, -0.14f)));
    }

    /// <summary>A unit length of hose along +Z (radius 2 cm) to stretch between two points.</summary>
    public static ModelNode HoseSegment()
    {
        var mesh = CachedMesh("hoseSegment", b => b.AddCylinder(V(0, 0, 0.5f), Vector3.UnitZ, 0.02f, 1f, 6, Rubber, false));
        return Node("HoseSegment", mesh, MaterialKeys.Tyre);
    }

    /// <summary>A fuel-station canopy on four pillars; children: 0 "Roof", 1 "Pillars", 2 "Lights" (lit panels underneath).</summary>
    public static ModelNode Canopy(float width = 14f, float depth = 9f, float height = 5.5f)
    {
        string key = $"canopy.{width:0.##}.{depth:0.##}.{height:0.##}";
        float hw = width / 2, hd = depth / 2;
        var roof = CachedMesh(key + ".roof", b =>
        {
            b.AddBoxMinMax(V(-hw, height, -hd), V(hw, height + 0.9f, hd), BrandWhite);
            // fascia band all round, with a stripe
            foreach (var (mn, mx) in new[] { (V(-hw - 0.02f, height + 0.25f, hd), V(hw + 0.02f, height + 0.65f, hd + 0.02f)), (V(-hw - 0.02f, height + 0.25f, -hd - 0.02f), V(hw + 0.02f, height + 0.65f, -hd)),
                                             (V(hw, height + 0.25f, -hd), V(hw + 0.02f, height + 0.65f, hd)), (V(-hw - 0.02f, height + 0.25f, -hd), V(-hw, height + 0.65f, hd)) })
                b.AddBoxMinMax(mn, mx, BrandRed);
            b.AddBoxMinMax(V(-hw + 0.1f, height - 0.02f, -hd + 0.1f), V(hw - 0.1f, height, hd - 0.1f), Hex(0xDADDE0));
        });
        var pillars = CachedMesh(key + ".pillars", b =>
        {
            foreach (var sx in new[] { 1f, -1f })
                foreach (var sz in new[] { 1f, -1f })
                {
                    var p = V(sx * (hw - 1.2f), 0, sz * (hd - 1.0f));
                    b.AddBoxMinMax(p + V(-0.25f, 0, -0.25f), p + V(0.25f, height, 0.25f), BrandWhite);
                    b.AddBoxMinMax(p + V(-0.27f, 0, -0.27f), p + V(0.27f, 0.8f, 0.27f), BrandRed);
                    b.AddBoxMinMax(p + V(-0.26f, 0.8f, -0.26f), p + V(0.26f, 0.95f, 0.26f), Dark);
                }
        });
        var lights = CachedMesh(key + ".lights", b =>
        {
            for (int i = 0; i < 4; i++)
                for (int j = 0; j < 3; j++)
                {
                    float x = -hw + width * (i + 0.5f) / 4, z = -hd + depth * (j + 0.5f) / 3;
                    b.AddQuad(V(x - 0.5f, height - 0.03f, z - 0.3f), V(x + 0.5f, height - 0.03f, z - 0.3f), V(x + 0.5f, height - 0.03f, z + 0.3f), V(x - 0.5f, height - 0.03f, z + 0.3f),
                        new Color(1f, 0.98f, 0.92f));
                }
        });
        return Node("Canopy").Add(
            Node("Roof", roof, MaterialKeys.Body),
            Node("Pillars", pillars, MaterialKeys.Body),
            Node("Lights", lights, MaterialKeys.Lamp));
    }

    // ---------------------------------------------------------------- gate

    /// <summary>
    /// A barrier gate. Children: 0 "Post", 1 "Arm" — pivot on top of the post, the arm reaches along +X for <paramref name="armLength"/>;
    /// turning the arm +80° about its local Z raises it; 2 "ArmRest" under the arm's far end, unless <paramref name="rest"/> is false.
    /// </summary>
    /// <summary>The gate post's standing body to the top of its lamp, in the post's frame (its wider foot plate lies
    /// under any bumper).</summary>
    public static readonly (Vector3 Min, Vector3 Max) GatePostBody = (V(-0.3f, 0, -0.21f), V(0.23f, 1.18f, 0.21f));

    /// <summary>The arm's bounds in its own frame (pivot at the origin, reaching along +X), counterweight included.</summary>
    public static (Vector3 Min, Vector3 Max) GateArmBounds(float armLength) => (V(-0.45f, -0.09f, -0.1f), V(armLength, 0.09f, 0.1f));

    public static ModelNode Gate(float armLength = 6f, bool rest = true)
    {
        var post = CachedMesh("gate.post", b =>
        {
            b.AddBoxMinMax(V(-0.3f, 0, -0.3f), V(0.3f, 0.15f, 0.3f), Hex(0x9E9E9E));
            b.AddBoxMinMax(V(-0.22f, 0.15f, -0.2f), V(0.22f, 1.05f, 0.2f), SafetyYellow);
            b.AddBoxMinMax(V(-0.23f, 0.85f, -0.21f), V(0.23f, 0.95f, 0.21f), Black);
            b.AddBoxMinMax(V(-0.3f, 0.12f, -0.12f), V(-0.22f, 0.9f, 0.12f), Dark); // counterweight housing
            Lamp(b, V(0, 1.12f, 0), V(0.12f, 0.12f, 0.12f), RedLamp);
            // rest post for the far end
        });
        string key = $"gate.arm.{armLength:0.##}";
        var arm = CachedMesh(key, b =>
        {
            int stripes = Math.Max(3, (int)(armLength / 0.6f));
            float seg = (armLength - 0.1f) / stripes;
            for (int i = 0; i < stripes; i++)
                b.AddBoxMinMax(V(0.1f + i * seg, -0.06f, -0.05f), V(0.1f + (i + 1) * seg, 0.06f, 0.05f), i % 2 == 0 ? BrandRed : BrandWhite);
            b.AddBoxMinMax(V(-0.45f, -0.09f, -0.07f), V(0.1f, 0.09f, 0.07f), Dark); // counterweight
            b.AddCylinder(Vector3.Zero, Vector3.UnitZ, 0.08f, 0.2f, 8, Grey);
        });
        var gate = Node("Gate").Add(
            Node("Post", post, MaterialKeys.Body),
            Node("Arm", arm, MaterialKeys.Body).At(V(0, 1.04f, 0.28f)));
        if (!rest) return gate;
        var restMesh = CachedMesh(key + ".rest", b =>
        {
            b.AddBoxMinMax(V(-0.05f, 0, -0.05f), V(0.05f, 0.95f, 0.05f), Dark);
            b.AddBoxMinMax(V(-0.08f, 0.9f, -0.08f), V(0.08f, 0.98f, 0.08f), SafetyYellow);
        });
        return gate.Add(Node("ArmRest", restMesh, MaterialKeys.Body).At(V(armLength - 0.2f, 0, 0.28f)));
    }

    // ---------------------------------------------------------------- navigation and markers

    /// <summary>A chunky bright arrow pointing +Z, centred on the origin (1.8 m long, 1.3 m wide, 0.32 m thick).</summary>
    public static ModelNode NavigationArrow()
    {
        var mesh = CachedMesh("navArrow", b =>
        {
            // outline in (z, y) with y standing for −X; extruded along local X, which the rotation stands upright
            ReadOnlySpan<Vector2> outline =
            [
                new(-0.9f, -0.26f), new(0.1f, -0.26f), new(0.1f, -0.65f), new(0.9f, 0f),
                new(0.1f, 0.65f), new(0.1f, 0.26f), new(-0.9f, 0.26f),
            ];
            var up = RotZ(90);
            b.AddPrism(outline, 0.32f, Vector3.Zero, up, Hex(0xFFEB3B), Hex(0xFF9800));
            // lighter bevel on top
            ReadOnlySpan<Vector2> inner =
            [
                new(-0.8f, -0.16f), new(0.2f, -0.16f), new(0.2f, -0.45f), new(0.72f, 0f),
                new(0.2f, 0.45f), new(0.2f, 0.16f), new(-0.8f, 0.16f),
            ];
            b.AddPrism(inner, 0.04f, V(0, 0.17f, 0), up, Hex(0xFFF59D), Hex(0xFFEE58));
        });
        return Node("NavigationArrow", mesh, MaterialKeys.Arrow);
    }

    static readonly Color MarkerGreen = new(0.25f, 1f, 0.45f, 1f);

    /// <summary>
    /// A station marker: glowing ground ring of <paramref name="radius"/> with a fading light column and chevrons pointing inwards.
    /// Children: 0 "Ground", 1 "Beam", 2 "Chevrons" (each chevron "Chevron{i}" is its own node, for bobbing).
    /// </summary>
    public static ModelNode MarkerRing(float radius = 3f, Color? colour = null)
    {
        var c = colour ?? MarkerGreen;
        string key = $"marker.ring.{radius:0.##}.{c.ToRgba32():X8}";
        var ground = CachedMesh(key + ".ground", b =>
        {
            b.AddAnnulus(V(0, 0.03f, 0), Vector3.UnitY, radius - 0.25f, radius, 32, c.WithAlpha(0.95f), c.WithAlpha(0.95f));
            b.AddAnnulus(V(0, 0.03f, 0), Vector3.UnitY, radius, radius + 0.35f, 32, c.WithAlpha(0.9f), c.WithAlpha(0));
            b.AddDisc(V(0, 0.025f, 0), Vector3.UnitY, radius - 0.25f, 32, c.WithAlpha(0.18f));
        });
        var beam = CachedMesh(key + ".beam", b => b.AddTubeWall(V(0, 0.03f, 0), Vector3.UnitY, radius, 1.6f, 32, c.WithAlpha(0.5f), c.WithAlpha(0)));
        var chevrons = Node("Chevrons");
        var chev = ChevronMesh(c);
        for (int i = 0; i < 4; i++)
        {
            var rot = RotY(i * 90);
            chevrons.Add(Node($"Chevron{i}", chev, MaterialKeys.Glow).At(Vector3.Transform(V(0, 0.05f, radius + 1.1f), rot), rot * RotY(180)));
        }
        return Node("MarkerRing").Add(Node("Ground", ground, MaterialKeys.Glow), Node("Beam", beam, MaterialKeys.Glow), chevrons);
    }

    /// <summary>
    /// A parking-spot marker: glowing rectangle <paramref name="width"/> × <paramref name="length"/> (length along Z) with a
    /// light wall and chevrons pointing +Z down its centre. Children as <see cref="MarkerRing"/>.
    /// </summary>
    public static ModelNode MarkerRect(float width = 4f, float length = 8f, Color? colour = null)
    {
        var c = colour ?? MarkerGreen;
        string key = $"marker.rect.{width:0.##}.{length:0.##}.{c.ToRgba32():X8}";
        float hw = width / 2, hl = length / 2;
        var ground = CachedMesh(key + ".ground", b =>
        {
            const float y = 0.03f, line = 0.22f;
            var solid = c.WithAlpha(0.95f);
            b.AddBoxMinMax(V(-hw, y - 0.005f, hl - line), V(hw, y, hl), solid, default, null, BoxFaces.Top);
            b.AddBoxMinMax(V(-hw, y - 0.005f, -hl), V(hw, y, -hl + line), solid, default, null, BoxFaces.Top);
            b.AddBoxMinMax(V(hw - line, y - 0.005f, -hl + line), V(hw, y, hl - line), solid, default, null, BoxFaces.Top);
            b.AddBoxMinMax(V(-hw, y - 0.005f, -hl + line), V(-hw + line, y, hl - line), solid, default, null, BoxFaces.Top);
            b.AddQuad(V(hw - line, y - 0.008f, -hl + line), V(-hw + line, y - 0.008f, -hl + line), V(-hw + line, y - 0.008f, hl - line), V(hw - line, y - 0.008f, hl - line), c.WithAlpha(0.16f));
        });
        var beam = CachedMesh(key + ".beam", b =>
        {
            var bot = c.WithAlpha(0.45f); var top = c.WithAlpha(0);
            float h = 1.4f, y = 0.03f;
            Vector3[] corners = [V(hw, y, -hl), V(-hw, y, -hl), V(-hw, y, hl), V(hw, y, hl)];
            for (int i = 0; i < 4; i++)
            {
                var a = corners[i]; var d = corners[(i + 1) % 4];
                b.AddQuad(a, d, d + V(0, h, 0), a + V(0, h, 0), bot, bot, top, top, null, true);
            }
        });
        var chevrons = Node("Chevrons");
        var chev = ChevronMesh(c);
        int n = Math.Max(2, (int)(length / 2.5f));
        for (int i = 0; i < n; i++)
        {
            float z = -hl + length * (i + 0.5f) / n;
            chevrons.Add(Node($"Chevron{i}", chev, MaterialKeys.Glow).At(V(0, 0.05f, z)));
        }
        return Node("MarkerRect").Add(Node("Ground", ground, MaterialKeys.Glow), Node("Beam", beam, MaterialKeys.Glow), chevrons);
    }

    /// <summary>A pallet-sized drop-point marker (1.6 m square) for unloading.</summary>
    public static ModelNode DropPointMarker(Color? colour = null)
    {
        var node = MarkerRect(1.6f, 1.6f, colour ?? new Color(1f, 0.8f, 0.2f, 1f));
        node.Name = "DropPointMarker";
        return node;
    }

    static Mesh ChevronMesh(Color c) => CachedMesh($"marker.chevron.{c.ToRgba32():X8}", b =>
    {
        // flat "^" on the ground pointing +Z, 0.9 m wide
        var col = c.WithAlpha(0.9f);
        ReadOnlySpan<Vector3> left = [V(0.45f, 0, -0.2f), V(0.45f, 0, 0.05f), V(0f, 0, 0.45f), V(0f, 0, 0.2f)];
        ReadOnlySpan<Vector3> right = [V(0f, 0, 0.2f), V(0f, 0, 0.45f), V(-0.45f, 0, 0.05f), V(-0.45f, 0, -0.2f)];
        // order each strip so it faces up
        b.AddFace([left[0], left[3], left[2], left[1]], [], col);
        b.AddFace([right[0], right[3], right[2], right[1]], [], col);
    });

    // ---------------------------------------------------------------- street furniture

    /// <summary>A traffic cone (0.5 m) with two reflective bands.</summary>
    public static ModelNode TrafficCone()
    {
        var mesh = CachedMesh("trafficCone", b =>
        {
            b.AddBoxMinMax(V(-0.19f, 0, -0.19f), V(0.19f, 0.03f, 0.19f), SafetyOrange);
            float[] ys = [0.03f, 0.2f, 0.27f, 0.36f, 0.42f, 0.5f];
            Color[] cs = [SafetyOrange, BrandWhite, SafetyOrange, BrandWhite, SafetyOrange];
            float R(float y) => 0.15f - (y - 0.03f) * (0.12f / 0.47f);
            for (int i = 0; i < 5; i++)
                b.AddFrustum(V(0, ys[i], 0), Vector3.UnitY, R(ys[i]), R(ys[i + 1]), ys[i + 1] - ys[i], 10, cs[i], false, i == 4);
        });
        return Node("TrafficCone", mesh, MaterialKeys.Body);
    }

    /// <summary>A street lamp 8 m high with its arm reaching +Z. Children: 0 "Pole", 1 "Head" (lit lens), 2 "Light" (light position).</summary>
    public static ModelNode StreetLamp()
    {
        var pole = CachedMesh("streetLamp.pole", b =>
        {
            b.AddBoxMinMax(V(-0.2f, 0, -0.2f), V(0.2f, 0.5f, 0.2f), Hex(0x9E9E9E));
            b.AddFrustum(V(0, 0.5f, 0), Vector3.UnitY, 0.1f, 0.065f, 7.4f, 8, Hex(0x546E7A), false, true);
            var a0 = V(0, 7.6f, 0); var a1 = V(0, 8.0f, 0.7f); var a2 = V(0, 8.05f, 1.6f);
            b.AddBox((a0 + a1) / 2, V(0.1f, Vector3.Distance(a0, a1), 0.1f), FromTo(Vector3.UnitY, a1 - a0), Hex(0x546E7A));
            b.AddBox((a1 + a2) / 2, V(0.1f, 0.1f, Vector3.Distance(a1, a2)), FromTo(Vector3.UnitZ, a2 - a1), Hex(0x546E7A));
            b.AddBox(V(0, 8.02f, 1.85f), V(0.36f, 0.12f, 0.7f), Hex(0x455A64));
        });
        var head = CachedMesh("streetLamp.head", b =>
            b.AddQuad(V(-0.15f, 7.955f, 1.58f), V(0.15f, 7.955f, 1.58f), V(0.15f, 7.955f, 2.12f), V(-0.15f, 7.955f, 2.12f), new Color(1f, 0.95f, 0.8f)));
        return Node("StreetLamp").Add(
            Node("Pole", pole, MaterialKeys.Body),
            Node("Head", head, MaterialKeys.Lamp),
            Node("Light").At(V(0, 7.9f, 1.85f)));
    }

    /// <summary>
    /// The showroom turntable, 8 m across. Children: 0 "Base" (fixed plinth), 1 "Disc" (turns; its origin is the top centre
    /// where a vehicle stands).
    /// </summary>
    public static ModelNode Turntable(float radius = 4f)
    {
        string key = $"turntable.{radius:0.##}";
        var plinth = CachedMesh(key + ".base", b =>
        {
            b.AddCylinder(V(0, 0.06f, 0), Vector3.UnitY, radius + 0.35f, 0.12f, 40, Hex(0x263238), true, Hex(0x37474F));
            b.AddAnnulus(V(0, 0.121f, 0), Vector3.UnitY, radius + 0.05f, radius + 0.3f, 40, Hex(0x00B0FF), Hex(0x0091EA));
        });
        var disc = CachedMesh(key + ".disc", b =>
        {
            b.AddCylinder(V(0, -0.06f, 0), Vector3.UnitY, radius, 0.12f, 40, ChromeCol, true, Hex(0x455A64));
            int spokes = 16;
            for (int i = 0; i < spokes; i++)
            {
                var rot = RotY(i * 360f / spokes);
                b.AddBox(Vector3.Transform(V(0, 0.002f, radius * 0.55f), rot), V(0.06f, 0.004f, radius * 0.8f), rot, Hex(0x546E7A));
            }
            b.AddAnnulus(V(0, 0.003f, 0), Vector3.UnitY, radius - 0.25f, radius - 0.1f, 40, Hex(0xECEFF1), Hex(0xECEFF1));
            b.AddDisc(V(0, 0.004f, 0), Vector3.UnitY, 0.5f, 16, Hex(0x00B0FF));
        });
        return Node("Turntable").Add(
            Node("Base", plinth, MaterialKeys.Body),
            Node("Disc", disc, MaterialKeys.Chrome).At(V(0, 0.24f, 0)));
    }
}
