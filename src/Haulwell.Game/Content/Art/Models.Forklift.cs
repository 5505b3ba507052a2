/*
 * Builds two node trees for the game, a forklift and a palletised carton, from boxes, cylinders
 * and hexahedra written out in metres. Forklift() arranges fresh nodes around one shared
 * ForkliftMeshes set, whose constructor models every part, while CargoBox() requests its meshes by
 * key and has BuildPallet fill the pallet. ForkliftLayout links the two halves: wheel radii and
 * prong length shape the meshes and wheel radii also place nodes, and the prong spacing positions
 * both the prongs and the pallet pockets. Changing a figure there therefore affects geometry, node
 * positions and the fit between fork and pallet together.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

public static partial class Models
{
    /// <summary>Figures of the forklift (forklift-local metres).</summary>
    public static class ForkliftLayout
    {
        /// <summary>
        /// The axles lie at equal distances either side of zero, which keeps the model root midway
        /// between them.
        /// </summary>
        public const float FrontAxleZ = 0.8f, RearAxleZ = -0.8f;
        /// <summary>
        /// Each radius is used twice, as the size of the wheel mesh and as the height of its node,
        /// so the tyre bottoms stay at y = 0 when a radius changes.
        /// </summary>
        public const float FrontWheelRadius = 0.32f, RearWheelRadius = 0.25f;
        /// <summary>
        /// Distances from the centreline to one wheel, not the full track: the front wheel centres
        /// are 2 × 0.44 = 0.88 apart.
        /// </summary>
        public const float FrontTrack = 0.44f, RearTrack = 0.38f;
        /// <summary>Mast node position; the carriage moves along the mast's local up axis.</summary>
        public static readonly Vector3 MastPosition = new(0, 0.15f, 1.0f);
        /// <summary>Carriage local height with the prong undersides on the ground.</summary>
        public const float CarriageRestY = -0.14f;
        /// <summary>Suggested bounds for the carriage's local height.</summary>
        public const float CarriageMinY = -0.14f, CarriageMaxY = 2.6f;
        /// <summary>
        /// Puts the carriage's rear face at 0.14 - 0.04 = 0.10 in mast space, just ahead of the
        /// inner rails, which end at 0.06 + 0.03 = 0.09.
        /// </summary>
        public const float CarriageZ = 0.14f;
        /// <summary>
        /// ProngSpread is measured from the centreline to one prong, so the prong centres are 0.38
        /// apart. CargoBox uses the same value for its pocket markers.
        /// </summary>
        public const float ProngSpread = 0.19f, ProngLength = 1.1f;
        /// <summary>Carriage-local placement of a carried box's root (the pallet's bottom centre).</summary>
        public static readonly Vector3 CarryAnchor = new(0, -0.01f, 0.62f);
    }

    /// <summary>
    /// A counterbalance forklift; root "Forklift" on the ground midway between its axles, forks to +Z.
    /// Children: 0 "Body", 1 "Wheels" (Wheel_FL, Wheel_FR driven; Wheel_RL, Wheel_RR steered), 2 "Interior"
    /// (DriverSeat, SteeringWheel), 3 "Mast" (0 "MastInner", 1 "ForkCarriage"), 4 "Anchors".
    /// ForkCarriage children: 0 "CarryAnchor", 1 "ProngL", 2 "ProngR".
    /// </summary>
    public static ModelNode Forklift()
    {
        // Mesh instances are shared between forklifts, whereas the nodes below are new on each
        // call. Posing one truck's mast or wheels leaves the others alone, but altering a mesh
        // would show on them all.
        var m = Cached("forklift", () => new ForkliftMeshes());
        // Left is +X here. Left and right wheels use the same mesh, centred on the node, so a node
        // can be spun or steered about its own origin.
        var wheels = Node("Wheels").Add(
            Node("Wheel_FL", m.FrontWheel, MaterialKeys.Tyre).At(V(ForkliftLayout.FrontTrack, ForkliftLayout.FrontWheelRadius, ForkliftLayout.FrontAxleZ)),
            Node("Wheel_FR", m.FrontWheel, MaterialKeys.Tyre).At(V(-ForkliftLayout.FrontTrack, ForkliftLayout.FrontWheelRadius, ForkliftLayout.FrontAxleZ)),
            Node("Wheel_RL", m.RearWheel, MaterialKeys.Tyre).At(V(ForkliftLayout.RearTrack, ForkliftLayout.RearWheelRadius, ForkliftLayout.RearAxleZ)),
            Node("Wheel_RR", m.RearWheel, MaterialKeys.Tyre).At(V(-ForkliftLayout.RearTrack, ForkliftLayout.RearWheelRadius, ForkliftLayout.RearAxleZ)));

        // At rest the carriage origin is 0.15 - 0.14 = 0.01 above the ground, and CarryAnchor's
        // -0.01 brings a carried pallet's base to exactly 0. The anchor's z of 0.62 less half a
        // pallet, 0.6, puts the pallet's near edge at 0.02, level with the front of the carriage
        // bars.
        var carriage = Node("ForkCarriage", m.Carriage, MaterialKeys.Body).At(V(0, ForkliftLayout.CarriageRestY, ForkliftLayout.CarriageZ)).Add(
            Node("CarryAnchor").At(ForkliftLayout.CarryAnchor),
            Node("ProngL", m.Prong, MaterialKeys.Body).At(V(ForkliftLayout.ProngSpread, 0, 0.02f)),
            Node("ProngR", m.Prong, MaterialKeys.Body).At(V(-ForkliftLayout.ProngSpread, 0, 0.02f)));
        // The inner mast and carriage are children of the mast, so tilting this node also tilts
        // the prongs and any load placed at CarryAnchor. Raising the carriage does not move
        // MastInner, which has its own position.
        var mast = Node("Mast", m.Mast, MaterialKeys.Body).At(ForkliftLayout.MastPosition).Add(
            Node("MastInner", m.MastInner, MaterialKeys.Body).At(V(0, 0, 0.06f)),
            carriage);

        // The grips are children of the steering wheel and follow its rotation, staying near the
        // rim at x = ±0.16 on a ring of radius 0.17.
        var interior = Node("Interior").Add(
            Node("DriverSeat").At(V(0, 1.1f, -0.38f)),
            Node("SteeringWheel", m.Steer, MaterialKeys.Body).At(V(0, 1.38f, 0.42f), RotX(50)).Add(
                Node("GripL").At(V(0.16f, 0.02f, -0.04f), RotX(-90)),
                Node("GripR").At(V(-0.16f, 0.02f, -0.04f), RotX(-90))));

        // Beacon has the same x and z as the amber lamp modelled in ForkliftMeshes, so the two
        // positions need to be changed together.
        var anchors = Node("Anchors").Add(
            Node("CameraTarget").At(V(0, 1.4f, 0.3f)),
            Node("Beacon").At(V(0, 2.3f, -0.6f)));

        // A node holds one mesh and one material, so the body is split into three nodes by
        // material. They have no offset because their vertices are already in forklift space.
        var body = Node("Body").Add(
            Node("Body_main", m.Body, MaterialKeys.Body),
            Node("Body_lamp", m.Lamp, MaterialKeys.Lamp),
            Node("Body_glass", m.Glass, MaterialKeys.Glass));

        // The order of these arguments sets the child indices documented on the method; inserting
        // a node in the middle would shift the ones after it.
        return Node("Forklift").Add(body, wheels, interior, mast, anchors);
    }

    /// <summary>
    /// Body, Lamp and Glass are modelled in forklift space. The other meshes are modelled around
    /// the origin of the node that carries them, so moving such a node needs no change to its
    /// vertices.
    /// </summary>
    sealed class ForkliftMeshes
    {
        public readonly Mesh Body, Lamp, Glass, FrontWheel, RearWheel, Mast, MastInner, Carriage, Prong, Steer;

        public ForkliftMeshes()
        {
            var yellow = Hex(0xF6B400); var yellowDark = Hex(0xD99A00); var cw = Hex(0x3A3E44);
            var b = new MeshBuilder();
            // chassis and floor
            b.AddBoxMinMax(V(-0.5f, 0.14f, -1.0f), V(0.5f, 0.55f, 0.95f), ChassisGrey);
            b.AddBoxMinMax(V(-0.5f, 0.55f, 0.05f), V(0.5f, 0.6f, 0.58f), Black);
            // engine hood the seat sits on
            b.AddTaperedBox(V(0, 0.8f, -0.38f), new Vector2(1.12f, 0.86f), new Vector2(1.02f, 0.8f), 0.5f, yellow);
            // cowl in front of the operator
            b.AddTaperedBox(V(0, 0.9f, 0.68f), new Vector2(1.0f, 0.3f), new Vector2(0.7f, 0.2f), 0.6f, yellow, new Vector2(0, -0.04f));
            // wings over the drive wheels
            foreach (var sx in new[] { 1f, -1f })
            {
                // The bounds are chosen per side rather than multiplied by sx, which would swap
                // minimum and maximum on the negative side. They give 0.3 to 0.6 and -0.6 to -0.3.
                float x0 = sx > 0 ? 0.3f : -0.6f, x1 = sx > 0 ? 0.6f : -0.3f;
                // The front wheel's top is at 2 × 0.32 = 0.64, so the underside at 0.66 leaves
                // 0.02 of clearance; a larger wheel radius needs a higher wing.
                b.AddBoxMinMax(V(x0, 0.66f, 0.45f), V(x1, 0.71f, 1.13f), yellowDark);
                b.AddBoxMinMax(V(x0, 0.55f, 0.42f), V(x1, 0.71f, 0.47f), yellowDark);
            }
            // counterweight, slanted at the back
            Span<Vector3> c = stackalloc Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                // The bits of i select the corner: bit 0 is +X, bit 1 the top, bit 2 the front.
                // For i = 3 this gives the top rear corner at x = 0.57 × 0.92 = 0.5244, y = 1.12,
                // z = -1.18. The prong tip passes its corners to AddHexahedron in the same order.
                bool px = (i & 1) != 0, top = (i & 2) != 0, front = (i & 4) != 0;
                float x = px ? 0.57f : -0.57f;
                float y = top ? 1.12f : 0.12f;
                float z = front ? -0.62f : (top ? -1.18f : -1.32f);
                if (top && !front) x *= 0.92f;
                c[i] = V(x, y, z);
            }
            b.AddHexahedron(c, cw);
            b.AddBoxMinMax(V(-0.3f, 0.3f, -1.33f), V(0.3f, 0.36f, -1.31f), Black); // tow pin slot
            // overhead guard
            foreach (var sx in new[] { 1f, -1f })
            {
                var f0 = V(sx * 0.5f, 0.9f, 0.74f); var f1 = V(sx * 0.5f, 2.16f, 0.6f);
                // The leaning front post is an upright box as long as the distance between its
                // ends, about 1.27, centred on their midpoint and turned from the Y axis onto the
                // line f0 to f1.
                b.AddBox((f0 + f1) / 2, V(0.06f, Vector3.Distance(f0, f1), 0.06f), FromTo(Vector3.UnitY, f1 - f0), Black);
                b.AddBoxMinMax(V(sx * 0.5f - 0.03f, 1.1f, -0.9f), V(sx * 0.5f + 0.03f, 2.16f, -0.84f), Black);
                b.AddBoxMinMax(V(sx * 0.5f - 0.035f, 2.12f, -0.9f), V(sx * 0.5f + 0.035f, 2.19f, 0.64f), Black);
            }
            for (int i = 0; i < 6; i++)
            {
                // Six roof bars run from z = -0.84 to -0.84 + 5 × 0.28 = 0.56, inside the side
                // rails' span of -0.9 to 0.64.
                float z = -0.84f + i * 0.28f;
                b.AddBoxMinMax(V(-0.5f, 2.14f, z - 0.02f), V(0.5f, 2.18f, z + 0.02f), Black);
            }
            // seat
            b.AddBoxMinMax(V(-0.24f, 1.05f, -0.6f), V(0.24f, 1.12f, -0.16f), SeatCol);
            b.AddBox(V(0, 1.38f, -0.62f), V(0.46f, 0.5f, 0.1f), RotX(-10), SeatCol);
            // tilt cylinders from the cowl to the mast
            foreach (var sx in new[] { 1f, -1f })
                b.AddCylinder(V(sx * 0.32f, 0.85f, 0.88f), Vector3.UnitZ, 0.04f, 0.24f, 6, ChromeCol);
            // controls: lift and tilt levers
            for (int i = 0; i < 2; i++)
                b.AddBox(V(0.25f + i * 0.06f, 1.32f, 0.62f), V(0.02f, 0.22f, 0.02f), RotX(-15), Black);
            Body = b.Build("forklift.body");

            var lamp = new MeshBuilder();
            foreach (var sx in new[] { 1f, -1f })
            {
                lamp.AddBox(V(sx * 0.5f, 2.05f, 0.69f), V(0.1f, 0.08f, 0.04f), HeadLamp);
                // The counterweight's rear face slopes, and at y = 1.0 it lies at about z =
                // -1.197, so the tail lamps at -1.21 sit on its surface. Reshaping the
                // counterweight means moving them.
                lamp.AddBox(V(sx * 0.42f, 1.0f, -1.21f), V(0.1f, 0.06f, 0.03f), RotX(-14), RedLamp);
            }
            lamp.AddCylinder(V(0, 2.25f, -0.6f), Vector3.UnitY, 0.06f, 0.1f, 8, AmberLamp);
            Lamp = lamp.Build("forklift.lamp");

            var glass = new MeshBuilder();
            // The rear pane lies within the depth of the rear posts, z -0.9 to -0.84, and ends at
            // x = ±0.44, 0.03 short of their inner faces.
            glass.AddQuad(V(0.44f, 2.16f, -0.86f), V(-0.44f, 2.16f, -0.86f), V(-0.44f, 1.55f, -0.86f), V(0.44f, 1.55f, -0.86f), GlassCol.WithAlpha(0.35f), null, true);
            Glass = glass.Build("forklift.glass");

            var fw = new MeshBuilder(); BuildWheel(fw, ForkliftLayout.FrontWheelRadius, 0.24f, Hex(0xD0D3D6), 10); FrontWheel = fw.Build("forklift.wheelFront");
            var rw = new MeshBuilder(); BuildWheel(rw, ForkliftLayout.RearWheelRadius, 0.18f, Hex(0xD0D3D6), 10); RearWheel = rw.Build("forklift.wheelRear");

            var mast = new MeshBuilder();
            foreach (var sx in new[] { 1f, -1f })
            {
                // From here the coordinates are relative to the mast node, which is 0.15 up, so
                // the rail bottoms at -0.1 end 0.05 above the ground.
                mast.AddBoxMinMax(V(sx * 0.36f - 0.045f, -0.1f, -0.05f), V(sx * 0.36f + 0.045f, 2.05f, 0.05f), Dark);
                mast.AddBoxMinMax(V(sx * 0.36f - 0.045f, 0.6f, -0.15f), V(sx * 0.36f + 0.045f, 0.76f, -0.05f), Dark); // tilt bracket
            }
            mast.AddBoxMinMax(V(-0.4f, 1.95f, -0.05f), V(0.4f, 2.05f, 0.05f), Dark);
            mast.AddBoxMinMax(V(-0.4f, -0.02f, -0.05f), V(0.4f, 0.06f, 0.05f), Dark);
            mast.AddCylinder(V(0, 0.95f, -0.06f), Vector3.UnitY, 0.05f, 1.8f, 8, ChromeCol);
            Mast = mast.Build("forklift.mast");

            var inner = new MeshBuilder();
            // The inner rails reach x = 0.28 + 0.03 = 0.31, and the outer ones begin at 0.36 -
            // 0.045 = 0.315, which leaves 0.005 between them on each side.
            foreach (var sx in new[] { 1f, -1f })
                inner.AddBoxMinMax(V(sx * 0.28f - 0.03f, -0.05f, -0.03f), V(sx * 0.28f + 0.03f, 2.0f, 0.03f), MidGrey);
            inner.AddBoxMinMax(V(-0.31f, 1.92f, -0.03f), V(0.31f, 2.0f, 0.03f), MidGrey);
            foreach (var sx in new[] { 1f, -1f })
                inner.AddBoxMinMax(V(sx * 0.12f - 0.015f, 0.3f, 0.03f), V(sx * 0.12f + 0.015f, 1.95f, 0.045f), Black); // chains
            MastInner = inner.Build("forklift.mastInner");

            var car = new MeshBuilder();
            car.AddBoxMinMax(V(-0.5f, 0.06f, -0.04f), V(0.5f, 0.16f, 0.02f), Dark);
            car.AddBoxMinMax(V(-0.5f, 0.36f, -0.04f), V(0.5f, 0.46f, 0.02f), Dark);
            foreach (var x in new[] { -0.46f, -0.23f, 0f, 0.23f, 0.46f })
                car.AddBoxMinMax(V(x - 0.02f, 0.06f, -0.03f), V(x + 0.02f, 1.15f, 0.01f), Dark);
            car.AddBoxMinMax(V(-0.5f, 1.1f, -0.03f), V(0.5f, 1.16f, 0.01f), Dark);
            Carriage = car.Build("forklift.carriage");

            var prong = new MeshBuilder();
            float len = ForkliftLayout.ProngLength;
            // The origin is at the underside of the heel. With the node's 0.02 offset, the shank's
            // back is at z = 0 in carriage space, sunk 0.02 into the bars so that no gap shows.
            prong.AddBoxMinMax(V(-0.05f, 0, -0.02f), V(0.05f, 0.5f, 0.03f), Black);
            prong.AddBoxMinMax(V(-0.05f, 0, 0.03f), V(0.05f, 0.05f, len - 0.15f), Black);
            Span<Vector3> tip = stackalloc Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                bool px = (i & 1) != 0, top = (i & 2) != 0, front = (i & 4) != 0;
                // The tip starts at len - 0.15 with the blade's full cross-section, then its top
                // drops from 0.05 to 0.02 while the underside stays flat. With a length of 1.1, it
                // spans z 0.95 to 1.1.
                tip[i] = V(px ? 0.05f : -0.05f, top ? (front ? 0.02f : 0.05f) : 0, front ? len : len - 0.15f);
            }
            prong.AddHexahedron(tip, Black);
            Prong = prong.Build("forklift.prong");

            var st = new MeshBuilder();
            // The ring lies across local Z with the column on the +Z side and the knob on the -Z
            // side, so turning the wheel is a rotation about the node's local Z.
            st.AddTorus(Vector3.Zero, Vector3.UnitZ, 0.17f, 0.018f, 10, 4, Black);
            st.AddBox(Vector3.Zero, V(0.3f, 0.03f, 0.015f), Dark);
            st.AddCylinder(V(0, 0, 0.2f), Vector3.UnitZ, 0.025f, 0.36f, 6, Dark);
            st.AddCylinder(V(0.12f, 0, -0.05f), Vector3.UnitZ, 0.015f, 0.08f, 6, Dark); // spinner knob
            Steer = st.Build("forklift.steeringWheel");
        }
    }

    // ---------------------------------------------------------------- cargo

    public const int CargoBoxVariants = 3;

    /// <summary>
    /// A Euro pallet (1.2 m along Z × 0.8 m × 0.144 m) with a carton on it; root "CargoBox" at the pallet's bottom centre.
    /// Children: 0 "BoxTop" (lid, tape and labels), 1 "Box", 2 "Pallet", 3 "PocketL", 4 "PocketR" (markers of the fork pockets).
    /// </summary>
    public static ModelNode CargoBox(int variant = 0)
    {
        // C# remainders keep the sign of the dividend, so the count is added and the remainder
        // taken again: -1 becomes 2 and 4 becomes 1. The result goes into the mesh keys, so
        // equivalent variants share meshes.
        variant = ((variant % CargoBoxVariants) + CargoBoxVariants) % CargoBoxVariants;
        // After wrapping, the last arm serves only variant 2. If CargoBoxVariants is raised,
        // further variants also get this colour until they have arms of their own.
        var carton = variant switch { 0 => Cardboard, 1 => Hex(0xE8E4DA), _ => Hex(0x7DA3C8) };
        float h = 0.7f, top = 0.144f + h;
        // The lambda captures the carton colour, so the variant has to be part of the key. The
        // pallet looks the same for every variant and uses one fixed key.
        var box = CachedMesh($"cargo.box.{variant}", b =>
        {
            b.AddBoxMinMax(V(-0.38f, 0.144f, -0.58f), V(0.38f, top, 0.58f), carton);
            // The straps stand 0.005 proud of the carton to stay visible. Their top and bottom
            // faces are left out, being hidden by the lid and the pallet.
            foreach (var z in new[] { -0.3f, 0.3f })
                b.AddBoxMinMax(V(-0.385f, 0.144f, z - 0.02f), V(0.385f, top + 0.001f, z + 0.02f), Hex(0x37474F), default, null, BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
        });
        var lid = CachedMesh($"cargo.top.{variant}", b =>
        {
            // Each layer is raised above the one below so that no two visible surfaces coincide:
            // lid to 0.869, tape and label to 0.874, printed bars to 0.876.
            b.AddBoxMinMax(V(-0.39f, top, -0.59f), V(0.39f, top + 0.025f, 0.59f), Darker(carton, 0.92f));
            b.AddBoxMinMax(V(-0.06f, top + 0.025f, -0.59f), V(0.06f, top + 0.03f, 0.59f), Hex(0xC8A46A));
            // shipping label on top and one on the front
            b.AddBoxMinMax(V(0.1f, top + 0.025f, 0.15f), V(0.32f, top + 0.03f, 0.45f), Hex(0xF5F5F5));
            for (int i = 0; i < 6; i++)
            {
                // The bars start every 0.03 and alternate between 0.012 and 0.006 wide; the last
                // ends at 0.286, inside the label's edge at 0.32.
                float x = 0.13f + i * 0.03f;
                b.AddBoxMinMax(V(x, top + 0.03f, 0.2f), V(x + (i % 2 == 0 ? 0.012f : 0.006f), top + 0.032f, 0.3f), Black);
            }
            b.AddBoxMinMax(V(-0.28f, top - 0.28f, 0.59f), V(0.02f, top - 0.08f, 0.595f), Hex(0xF5F5F5));
            b.AddBoxMinMax(V(-0.25f, top - 0.14f, 0.595f), V(-0.05f, top - 0.11f, 0.598f), Hex(0xE53935));
        });
        var pallet = CachedMesh("cargo.pallet", BuildPallet);
        // Each pocket marker covers x 0.09 to 0.29 and y 0.02 to 0.10 over the pallet's full
        // length, leaving 0.05 either side of a centred prong 0.1 wide.
        return Node("CargoBox").Add(
            Node("BoxTop", lid, MaterialKeys.Body),
            Node("Box", box, MaterialKeys.Body),
            Node("Pallet", pallet, MaterialKeys.Body),
            Marker("PocketL", V(ForkliftLayout.ProngSpread, 0.06f, 0), V(0.2f, 0.08f, 1.2f)),
            Marker("PocketR", V(-ForkliftLayout.ProngSpread, 0.06f, 0), V(0.2f, 0.08f, 1.2f)));
    }

    /// <summary>
    /// Stacks four layers whose tops are at 0.022, 0.1, 0.122 and 0.144. CargoBox starts the carton
    /// at 0.144, so a change in any thickness must be carried over there.
    /// </summary>
    static void BuildPallet(MeshBuilder b)
    {
        var w = Hex(0xC9A772); var w2 = Hex(0xB8945E);
        // Centres, paired by index with the widths below. The open channel between middle and
        // outer runners is x 0.0725 to 0.30, and a prong occupies 0.14 to 0.24 of it.
        float[] xs = [-0.35f, 0f, 0.35f];
        float[] ws = [0.1f, 0.145f, 0.1f];
        for (int i = 0; i < 3; i++)
            b.AddBoxMinMax(V(xs[i] - ws[i] / 2, 0, -0.6f), V(xs[i] + ws[i] / 2, 0.022f, 0.6f), w2);
        // The outer blocks end at 0.5275 + 0.0725 = 0.6, flush with the pallet's ends.
        foreach (var z in new[] { -0.5275f, 0f, 0.5275f })
            for (int i = 0; i < 3; i++)
                b.AddBoxMinMax(V(xs[i] - ws[i] / 2, 0.022f, z - 0.0725f), V(xs[i] + ws[i] / 2, 0.1f, z + 0.0725f), Darker(w2, 0.9f));
        foreach (var z in new[] { -0.5275f, 0f, 0.5275f })
            b.AddBoxMinMax(V(-0.4f, 0.1f, z - 0.0725f), V(0.4f, 0.122f, z + 0.0725f), w2);
        // The outer deck boards end at 0.3275 + 0.0725 = 0.4, the pallet's half width, with gaps
        // of about 0.04 between neighbouring boards.
        float[] tx = [-0.3275f, -0.1625f, 0f, 0.1625f, 0.3275f];
        float[] tw = [0.145f, 0.1f, 0.145f, 0.1f, 0.145f];
        for (int i = 0; i < 5; i++)
            b.AddBoxMinMax(V(tx[i] - tw[i] / 2, 0.122f, -0.6f), V(tx[i] + tw[i] / 2, 0.144f, 0.6f), w);
    }
}
