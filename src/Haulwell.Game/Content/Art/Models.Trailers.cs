/*
 * Builds the semi-trailer models, and the stand that holds up a parked one, as node trees over
 * generated box, cylinder and prism meshes. A request for a trailer goes through Trailer, which
 * fetches the meshes and measurements for that kind from the cache and then has them assembled
 * into a new tree. The constructor of TrailerParts does the geometry: the shared underframe first,
 * then the body of the kind, which also fixes the door and cargo measurements, and last the doors,
 * which need those measurements. Trailer coordinates have the kingpin at x = z = 0, the ground at
 * y = 0, +Z forward and +X on the left.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

public static partial class Models
{
    /// <summary>Semi-trailer figures shared by every trailer model (trailer-local metres).</summary>
    public static class TrailerLayout
    {
        public const float Length = 13.6f;
        public const float HalfWidth = 1.275f;
        /// <summary>The kingpin sits this far behind the trailer's front; the trailer root is on the ground below it.</summary>
        public const float KingpinSetBack = 1.2f;
        /// <summary>Height of the kingpin plate's underside: the same as a tractor's FifthWheel node.</summary>
        public const float KingpinHeight = 1.1f;
        /// <summary>Top of the cargo floor.</summary>
        public const float BedHeight = 1.2f;
        /// <summary>
        /// Z is measured from the kingpin, so the trailer runs from FrontZ = 1.2 to RearZ = 1.2 -
        /// 13.6 = -12.4. Code that places something at either end should use these two, not Length
        /// alone.
        /// </summary>
        public const float FrontZ = KingpinSetBack;
        public const float RearZ = KingpinSetBack - Length;
        public const float WheelRadius = 0.53f;
        /// <summary>
        /// Distance from the centre line to each wheel's centre, not between the wheels: CreateNode
        /// puts them at +1.0 and -1.0, which is 2.0 m apart.
        /// </summary>
        public const float Track = 1.0f;
        /// <summary>
        /// Horizontal run of the ramp, not its length along the slope. With a drop of 1.2 m the
        /// sloping edge is about 3.79 m, and the foot lands at z = -12.4 - 3.6 = -16.
        /// </summary>
        public const float RampLength = 3.6f;
        /// <summary>Axle positions, front to rear: three axles 1.3 m apart, group centre 7.75 m behind the kingpin.</summary>
        public static readonly float[] AxleZ = [-6.45f, -7.75f, -9.05f];
        public const float LandingLegZ = -1.2f;
    }

    /// <summary>
    /// The position in this list is the trailer kind. It selects the case in the TrailerParts
    /// constructor and the kind tests for side rails and door bars, so reordering the names means
    /// changing those too. The name also goes into the root node's name and the mesh names.
    /// </summary>
    public static readonly IReadOnlyList<string> TrailerNames = ["BoxVan", "Flatbed", "Container"];
    public static int TrailerCount => TrailerNames.Count;

    public static ModelNode TrailerBoxVan() => Trailer(0);
    public static ModelNode TrailerFlatbed() => Trailer(1);
    public static ModelNode TrailerContainer() => Trailer(2);

    /// <summary>
    /// A 13.6 m semi-trailer; root "Trailer_{Name}" on the ground directly below the kingpin, forward +Z.
    /// Children in order: 0 "Body", 1 "Wheels", 2 "LandingLegs", 3 "Ramp", 4 "DoorsClosed", 5 "DoorsOpen", 6 "Kingpin", 7 "Markers".
    /// </summary>
    public static ModelNode Trailer(int index)
    {
        // The index is part of the key, so the kinds do not share an entry. An index outside
        // TrailerNames throws when the constructor looks up the name, before any geometry is made.
        var parts = Cached($"trailer.{index}", () => new TrailerParts(index));
        return parts.CreateNode();
    }

    /// <summary>
    /// The meshes and measurements of one trailer kind. The fields are readonly and CreateNode only
    /// reads them, so one instance can serve any number of trees.
    /// </summary>
    sealed class TrailerParts
    {
        readonly int _kind;
        readonly string _name;
        readonly Mesh _paint, _frame, _chrome, _lamp, _wheel, _legs, _ramp, _doorL, _doorR, _doorHwL, _doorHwR, _kingpin;
        /// <summary>
        /// Set only for the flatbed. It stays null for the other kinds, and CreateNode then leaves
        /// out the "Crates" node.
        /// </summary>
        readonly Mesh? _cargo;
        /// <summary>
        /// Where the rear doors go: height of the panels, y of their lower edge, z of the hinge
        /// line, and distance of each hinge from the centre line. The cargo space is kept below as
        /// a centre and a full size, which become the CargoBed marker.
        /// </summary>
        readonly float _doorHeight, _doorBaseY, _doorZ, _hingeX;
        readonly Vector3 _bedCentre, _bedSize;

        static readonly Color Frame = Hex(0x2E3135);
        static readonly Color Steel = Hex(0x8C939A);

        public TrailerParts(int kind)
        {
            _kind = kind;
            _name = TrailerNames[kind];
            // Geometry is sorted into builders by material, because CreateNode gives each finished
            // mesh a single material key.
            var paint = new MeshBuilder(); var frame = new MeshBuilder(); var chrome = new MeshBuilder(); var lamp = new MeshBuilder();
            const float hw = TrailerLayout.HalfWidth, front = TrailerLayout.FrontZ, rear = TrailerLayout.RearZ, bed = TrailerLayout.BedHeight;
            var side = Textures.LiverySideRect; var plain = Textures.LiveryPlainRect; var stripe = Textures.LiveryStripeRect;

            Underframe(frame, lamp, kind);
            // These two values suit a body as wide and as long as the trailer. The container is
            // slightly smaller and overwrites both in its case.
            _hingeX = hw;
            _doorZ = rear;
            switch (kind)
            {
                case 0: // box van
                {
                    float top = 4.0f;
                    // The walls are 0.04 m thick and start 0.1 m ahead of the rear to leave room
                    // for the steel door frame. Only the outward face takes the livery area of the
                    // texture: BoxFace.Left on the +X wall, BoxFace.Right on the -X wall.
                    paint.AddBoxMinMax(V(hw - 0.04f, bed, rear + 0.1f), V(hw, top, front), PaintWhite, default, Faces(BoxFace.Left, side, plain));
                    paint.AddBoxMinMax(V(-hw, bed, rear + 0.1f), V(-hw + 0.04f, top, front), PaintWhite, default, Faces(BoxFace.Right, side, plain));
                    // The front wall fits between the side walls, so the three do not overlap at
                    // the corners.
                    paint.AddBoxMinMax(V(-hw + 0.04f, bed, front - 0.04f), V(hw - 0.04f, top, front), PaintWhite, default, Faces(null, side, plain));
                    paint.AddBoxMinMax(V(-hw, top - 0.04f, rear + 0.1f), V(hw, top, front), PaintWhite, default, Faces(null, side, plain));
                    // rear frame
                    frame.AddBoxMinMax(V(hw - 0.1f, bed, rear), V(hw, top, rear + 0.1f), Steel);
                    frame.AddBoxMinMax(V(-hw, bed, rear), V(-hw + 0.1f, top, rear + 0.1f), Steel);
                    frame.AddBoxMinMax(V(-hw, top - 0.15f, rear), V(hw, top, rear + 0.1f), Steel);
                    // corner and roof rails
                    foreach (var sx in new[] { 1f, -1f })
                    {
                        // AddBoxMinMax takes a lower and an upper corner, so the -X side can't be
                        // had by just negating x, which would swap the two. Each conditional
                        // writes the mirrored pair in ascending order: 1.245 to 1.285 on the left,
                        // -1.285 to -1.245 on the right. The rail stands 0.01 m proud of the wall.
                        frame.AddBoxMinMax(V(sx > 0 ? hw - 0.03f : -hw - 0.01f, top - 0.06f, rear), V(sx > 0 ? hw + 0.01f : -hw + 0.03f, top + 0.01f, front), Steel);
                        frame.AddBoxMinMax(V(sx > 0 ? hw - 0.06f : -hw - 0.01f, bed, front - 0.06f), V(sx > 0 ? hw + 0.01f : -hw + 0.06f, top, front + 0.01f), Steel);
                        Lamp(lamp, V(sx * (hw - 0.12f), top - 0.08f, front + 0.015f), V(0.08f, 0.05f, 0.02f), HeadLamp);
                        Lamp(lamp, V(sx * (hw - 0.12f), top - 0.08f, rear - 0.015f), V(0.08f, 0.05f, 0.02f), RedLamp);
                    }
                    frame.AddBoxMinMax(V(-hw + 0.04f, bed, rear + 0.1f), V(hw - 0.04f, bed + 0.01f, front - 0.04f), WoodDark);
                    // The panels are 4.0 - 0.05 - 1.2 = 2.75 m high and end at y = 3.95. That laps
                    // 0.1 m over the frame's top beam, whose underside is at 3.85.
                    _doorBaseY = bed; _doorHeight = top - 0.05f - bed;
                    // The cargo box stands on the bed and reaches y = 1.2 + 2.7 = 3.9, under the
                    // roof. Along Z it runs from -12.325 to 1.025, so it stops short of the front
                    // wall's inner face at 1.16. Height offset and height must change together, as
                    // 1.35 is half of 2.7.
                    _bedCentre = V(0, bed + 1.35f, (rear + front) / 2 - 0.05f);
                    _bedSize = V(2.4f, 2.7f, TrailerLayout.Length - 0.25f);
                    break;
                }
                case 1: // flatbed with crates at the headboard
                {
                    foreach (var sx in new[] { 1f, -1f })
                    {
                        var face = sx > 0 ? BoxFace.Left : BoxFace.Right;
                        paint.AddBoxMinMax(V(sx > 0 ? hw - 0.06f : -hw, 0.86f, rear), V(sx > 0 ? hw : -hw + 0.06f, bed, front), PaintWhite, default, Faces(face, stripe, plain));
                        for (int i = 0; i < 9; i++)
                        {
                            // Nine posts along each side rail, from z = 0.6 at the front to 0.6 -
                            // 8 × 1.55 = -11.8, which keeps the last one ahead of the rear edge at
                            // -12.4.
                            float z = front - 0.6f - i * 1.55f;
                            frame.AddBoxMinMax(V(sx > 0 ? hw - 0.01f : -hw - 0.03f, 0.9f, z - 0.05f), V(sx > 0 ? hw + 0.03f : -hw + 0.01f, bed - 0.02f, z + 0.05f), Frame);
                        }
                    }
                    // plank deck
                    int planks = 7;
                    for (int i = 0; i < planks; i++)
                    {
                        // The deck fills the width between the two 0.06 m side rails: 2.43 m over
                        // 7 planks, about 0.347 m each. Taking 0.005 m off both edges below leaves
                        // a 0.01 m gap between neighbours.
                        float x0 = -hw + 0.06f + i * (2 * hw - 0.12f) / planks, x1 = -hw + 0.06f + (i + 1) * (2 * hw - 0.12f) / planks;
                        frame.AddBoxMinMax(V(x0 + 0.005f, bed - 0.06f, rear + 0.02f), V(x1 - 0.005f, bed, front - 0.02f), i % 2 == 0 ? Wood : Darker(Wood, 0.9f), default, null, BoxFaces.NoBottom);
                    }
                    // headboard
                    paint.AddBoxMinMax(V(-hw + 0.02f, bed, front - 0.12f), V(hw - 0.02f, 2.8f, front - 0.02f), PaintWhite, default, Faces(null, side, plain));
                    for (int i = 0; i < 4; i++)
                        frame.AddBoxMinMax(V(-hw + 0.1f, 1.45f + i * 0.33f, front - 0.16f), V(hw - 0.1f, 1.5f + i * 0.33f, front - 0.12f), Frame);
                    var cargo = new MeshBuilder();
                    // Crates are placed by the centre of their base. The front pair is 1.05 m high
                    // because the fifth crate stands on both of them at bed + 1.05. Change that
                    // height and the top crate floats or sinks.
                    Crate(cargo, V(0.62f, bed, front - 0.75f), V(1.18f, 1.05f, 1.2f));
                    Crate(cargo, V(-0.62f, bed, front - 0.75f), V(1.18f, 1.05f, 1.2f));
                    Crate(cargo, V(0.62f, bed, front - 2.0f), V(1.18f, 0.9f, 1.15f));
                    Crate(cargo, V(-0.62f, bed, front - 2.0f), V(1.18f, 1.2f, 1.15f));
                    Crate(cargo, V(0f, bed + 1.05f, front - 0.75f), V(1.6f, 0.7f, 1.1f));
                    foreach (var z in new[] { front - 0.75f, front - 2.0f })
                    {
                        // The strap height is the tallest stack in the row plus 0.03 m: 1.05 + 0.7
                        // + 0.03 = 1.78 in front and 1.2 + 0.03 = 1.23 behind. The exact float
                        // comparison works because both sides are the same expression. These
                        // figures must follow any change to the crate sizes.
                        float h = z == front - 0.75f ? 1.78f : 1.23f;
                        cargo.AddBoxMinMax(V(-hw - 0.01f, bed, z - 0.04f), V(hw + 0.01f, bed + h, z + 0.04f), Hex(0xFFB300), default, null, BoxFaces.Left | BoxFaces.Right | BoxFaces.Front | BoxFaces.Back);
                        cargo.AddBoxMinMax(V(-hw, bed + h, z - 0.04f), V(hw, bed + h + 0.01f, z + 0.04f), Hex(0xFFB300));
                    }
                    _cargo = cargo.Build("trailer.Flatbed.crates");
                    _doorBaseY = bed; _doorHeight = 0.55f;
                    // The cargo space is only the free deck behind the crates. Its centre is z =
                    // -6.95 and its length 10.7 m, so it runs from -12.3 to -1.6, while the rear
                    // row of crates ends near -1.39.
                    _bedCentre = V(0, bed + 0.9f, (rear + front - 2.7f) / 2);
                    _bedSize = V(2.4f, 1.8f, TrailerLayout.Length - 2.9f);
                    break;
                }
                default: // container chassis carrying a 45 ft high-cube container
                {
                    // The container sits 0.025 m inside the trailer at both ends and on each side.
                    // Its shell starts at y = 1.1, on top of the chassis beams, but its floor is
                    // level with BedHeight, so loading height is the same for all kinds.
                    float cFront = front - 0.025f, cRear = rear + 0.025f, cb = 1.1f, ct = 4.0f, chw = 1.25f;
                    paint.AddBoxMinMax(V(chw - 0.04f, cb, cRear + 0.1f), V(chw, ct, cFront), PaintWhite, default, Faces(BoxFace.Left, side, plain));
                    paint.AddBoxMinMax(V(-chw, cb, cRear + 0.1f), V(-chw + 0.04f, ct, cFront), PaintWhite, default, Faces(BoxFace.Right, side, plain));
                    paint.AddBoxMinMax(V(-chw + 0.04f, cb, cFront - 0.04f), V(chw - 0.04f, ct, cFront), PaintWhite, default, Faces(null, side, plain));
                    paint.AddBoxMinMax(V(-chw, ct - 0.04f, cRear + 0.1f), V(chw, ct, cFront), PaintWhite, default, Faces(null, side, plain));
                    var rail = Hex(0x4A4F55);
                    // corner posts, rails and castings
                    foreach (var sx in new[] { 1f, -1f })
                    {
                        float xo = sx * chw;
                        // Min and Max put the inner and outer x of the post in ascending order on
                        // both sides: 1.13 and 1.25 on the left, -1.25 and -1.13 on the right.
                        float xa = MathF.Min(xo, xo - sx * 0.12f), xb = MathF.Max(xo, xo - sx * 0.12f);
                        foreach (var z in new[] { cFront - 0.12f, cRear })
                            frame.AddBoxMinMax(V(xa - 0.005f * sx, cb, z), V(xb + 0.005f * sx, ct + 0.005f, z + 0.12f), rail);
                        frame.AddBoxMinMax(V(xa, cb, cRear), V(xb + 0.01f * sx, cb + 0.14f, cFront), rail);
                        frame.AddBoxMinMax(V(xa, ct - 0.1f, cRear), V(xb + 0.01f * sx, ct + 0.005f, cFront), rail);
                        // a few vertical ribs of the corrugation
                        for (int i = 1; i < 11; i++)
                        {
                            // Dividing by 11 and using 1 to 10 spaces the ribs about 1.23 m apart
                            // and keeps them off both ends, where the corner posts stand.
                            float z = cRear + i * (cFront - cRear) / 11;
                            // A rib is 0.025 m deep, which brings the container out to 1.275,
                            // exactly the trailer's half width. Its inner face lies against the
                            // wall and is not built.
                            float x0 = sx > 0 ? chw : -chw - 0.025f, x1 = sx > 0 ? chw + 0.025f : -chw;
                            frame.AddBoxMinMax(V(x0, cb + 0.14f, z - 0.06f), V(x1, ct - 0.1f, z + 0.06f), Darker(LightGrey, 0.85f), default, null,
                                (sx > 0 ? BoxFaces.Left : BoxFaces.Right) | BoxFaces.Front | BoxFaces.Back);
                        }
                    }
                    frame.AddBoxMinMax(V(-chw, ct - 0.12f, cRear), V(chw, ct, cRear + 0.12f), rail);
                    frame.AddBoxMinMax(V(-chw + 0.04f, bed - 0.01f, cRear + 0.1f), V(chw - 0.04f, bed, cFront - 0.04f), WoodDark);
                    frame.AddBoxMinMax(V(-chw, cb, cRear), V(chw, bed, cRear + 0.12f), rail);
                    // The doors hang on the container, not on the chassis, so the hinges move in
                    // to 1.25 and the hinge line forward to z = -12.375.
                    _hingeX = chw; _doorZ = cRear;
                    // The doors end at 4.0 - 0.12 = 3.88, the underside of the rear top rail,
                    // which makes them 2.68 m high.
                    _doorBaseY = bed; _doorHeight = ct - 0.12f - bed;
                    _bedCentre = V(0, bed + 1.35f, (cRear + cFront) / 2);
                    _bedSize = V(2.35f, 2.7f, cFront - cRear - 0.2f);
                    break;
                }
            }
            _paint = paint.Build($"trailer.{_name}.paint");
            _frame = frame.Build($"trailer.{_name}.frame");
            _chrome = chrome.Build($"trailer.{_name}.chrome");
            _lamp = lamp.Build($"trailer.{_name}.lamp");

            var w = new MeshBuilder(); BuildWheel(w, TrailerLayout.WheelRadius, 0.38f, LightGrey, 12); _wheel = w.Build("trailer.wheel");
            // The key names no kind, so all trailers share these legs. Nothing inside may depend
            // on the kind, or the first trailer built would decide the shape for the rest. The
            // same holds for the ramp and the kingpin below.
            _legs = Cached("trailer.landingLegs", () =>
            {
                var b = new MeshBuilder();
                foreach (var x in new[] { 0.85f, -0.85f })
                {
                    // The upper tube starts at 0.35 and the lower one ends at 0.4, so they overlap
                    // by 0.05 m and show no gap. The foot rests on y = 0, so CreateNode only has
                    // to shift the legs along Z.
                    b.AddBoxMinMax(V(x - 0.07f, 0.35f, -0.07f), V(x + 0.07f, TrailerLayout.KingpinHeight, 0.07f), Frame);
                    b.AddBoxMinMax(V(x - 0.05f, 0.06f, -0.05f), V(x + 0.05f, 0.4f, 0.05f), Steel);
                    b.AddBoxMinMax(V(x - 0.14f, 0f, -0.14f), V(x + 0.14f, 0.06f, 0.14f), Frame);
                }
                b.AddBoxMinMax(V(-0.8f, 0.7f, -0.03f), V(0.8f, 0.76f, 0.03f), Frame);
                b.AddBox(V(0.2f, 0.85f, 0.3f), V(0.04f, 0.04f, 0.6f), RotY(-35), Frame);
                b.AddBox(V(-0.2f, 0.85f, 0.3f), V(0.04f, 0.04f, 0.6f), RotY(35), Frame);
                b.AddCylinder(V(1.02f, 0.8f, 0), Vector3.UnitX, 0.025f, 0.3f, 6, Dark);
                b.AddBox(V(1.17f, 0.7f, 0), V(0.03f, 0.22f, 0.03f), Dark);
                return b.Build("trailer.landingLegs");
            });
            _ramp = Cached("trailer.ramp", () =>
            {
                // hinge at the origin on the rear sill, sloping down to the ground behind the trailer
                var b = new MeshBuilder();
                float L = TrailerLayout.RampLength, h = TrailerLayout.BedHeight;
                // A side profile with Z as the first coordinate and height as the second, extruded
                // across the width. The top edge starts at the hinge, level with the cargo floor,
                // and the lower rear corner is at -1.2, which is the ground once the ramp is
                // placed at BedHeight.
                ReadOnlySpan<Vector2> plate = [new(-L, -h), new(0, -0.08f), new(0, 0), new(-L, -h + 0.06f)];
                b.AddPrism(plate, 2.2f, Vector3.Zero, Quaternion.Identity, Steel, Steel);
                // Average fall of the plate in degrees: atan(1.13 / 3.6) is about 17.4. The cross
                // ribs are tilted by it so that they lie flat on the plate.
                float slope = MathF.Atan2(h - 0.07f, L) * 180 / MathF.PI;
                var ribRot = RotX(-slope);
                for (int i = 1; i < 9; i++)
                {
                    float t = i / 9f;
                    // At i = 3, t is 1/3 and the rib is centred at z = -1.2, y = -0.367. The
                    // plate's top is at -0.38 there, so the rib stands out of it as a grip.
                    b.AddBox(V(0, -t * (h - 0.07f) + 0.01f, -t * L), V(2.1f, 0.025f, 0.05f), ribRot, MidGrey);
                }
                foreach (var sx in new[] { 1f, -1f })
                {
                    ReadOnlySpan<Vector2> rail = [new(-L, -h), new(0, -0.02f), new(0, 0.1f), new(-L, -h + 0.16f)];
                    b.AddPrism(rail, 0.06f, V(sx * 1.1f, 0, 0), Quaternion.Identity, SafetyYellow, SafetyYellow);
                    b.AddBoxMinMax(V(sx * 0.8f - 0.06f, -h, -L * 0.55f - 0.06f), V(sx * 0.8f + 0.06f, -h * 0.45f - 0.06f, -L * 0.55f + 0.06f), Frame);
                }
                return b.Build("trailer.ramp");
            });
            _kingpin = Cached("trailer.kingpin", () =>
            {
                var b = new MeshBuilder();
                b.AddCylinder(V(0, -0.04f, 0), Vector3.UnitY, 0.045f, 0.08f, 8, Steel);
                return b.Build("trailer.kingpin");
            });

            // rear doors: DoorL hinges on the left (+X) edge and spans to the centre; DoorR mirrors it
            var trailerName = _name;
            // These come from the switch above, so the door meshes can't be built before it has
            // run.
            float dh = _doorHeight, hinge = _hingeX;
            bool container = kind == 2;
            _doorL = DoorPanel($"trailer.{trailerName}.doorL", +1, hinge, dh, plain);
            _doorR = DoorPanel($"trailer.{trailerName}.doorR", -1, hinge, dh, plain);
            _doorHwL = DoorHardware($"trailer.{trailerName}.doorHwL", +1, hinge, dh, container ? 2 : 1);
            _doorHwR = DoorHardware($"trailer.{trailerName}.doorHwR", -1, hinge, dh, container ? 2 : 1);
        }

        /// <summary>
        /// Gives a texture area for each of the six box faces, in the numeric order of BoxFace. The
        /// face passed as livery gets liveryRect and the others plain; with null, all six are
        /// plain.
        /// </summary>
        static UvRect[] Faces(BoxFace? livery, UvRect liveryRect, UvRect plain)
        {
            var r = new UvRect[6];
            for (int i = 0; i < 6; i++) r[i] = livery is { } f && (int)f == i ? liveryRect : plain;
            return r;
        }

        static void Underframe(MeshBuilder frame, MeshBuilder lamp, int kind)
        {
            const float hw = TrailerLayout.HalfWidth, front = TrailerLayout.FrontZ, rear = TrailerLayout.RearZ;
            float beamTop = kind == 2 ? 1.1f : 1.1f;
            foreach (var x in new[] { 0.5f, -0.5f })
                frame.AddBoxMinMax(V(x - 0.06f, 0.8f, rear + 0.1f), V(x + 0.06f, beamTop, front - 0.1f), Frame);
            // kingpin plate
            frame.AddBoxMinMax(V(-0.7f, TrailerLayout.KingpinHeight, -0.9f), V(0.7f, 1.12f, front - 0.05f), Frame);
            // cross members
            for (int i = 0; i < 10; i++)
            {
                float z = front - 0.5f - i * 1.4f;
                frame.AddBoxMinMax(V(-hw + 0.05f, 0.98f, z - 0.04f), V(hw - 0.05f, 1.08f, z + 0.04f), Frame);
            }
            // The flatbed is left out because its own case puts a painted side rail in the same
            // place, and the two would overlap.
            if (kind != 1)
                foreach (var sx in new[] { 1f, -1f })
                    frame.AddBoxMinMax(V(sx > 0 ? hw - 0.08f : -hw, 1.0f, rear), V(sx > 0 ? hw : -hw + 0.08f, 1.2f, front), Frame);
            // axle hangers and axles
            foreach (var az in TrailerLayout.AxleZ)
            {
                // The axle is centred on the wheel radius, 0.53 m, so that the wheels added in
                // CreateNode touch the ground at y = 0.
                frame.AddBoxMinMax(V(-0.95f, TrailerLayout.WheelRadius - 0.06f, az - 0.06f), V(0.95f, TrailerLayout.WheelRadius + 0.06f, az + 0.06f), Dark);
                foreach (var x in new[] { 0.5f, -0.5f })
                    frame.AddBoxMinMax(V(x - 0.05f, TrailerLayout.WheelRadius, az - 0.35f), V(x + 0.05f, 0.82f, az + 0.1f), Dark);
            }
            // side underrun guards between legs and wheels
            foreach (var sx in new[] { 1f, -1f })
            {
                // Here too the pair is written in ascending order for each side. The guards end at
                // z = -5.7, and the front tyre begins at -6.45 + 0.53 = -5.92, so moving the axles
                // forward by more than 0.22 m would run the wheels into them.
                float x0 = sx > 0 ? hw - 0.1f : -hw + 0.05f, x1 = sx > 0 ? hw - 0.05f : -hw + 0.1f;
                foreach (var y in new[] { 0.45f, 0.75f })
                    frame.AddBoxMinMax(V(x0, y, -5.7f), V(x1, y + 0.08f, -1.8f), LightGrey);
                foreach (var z in new[] { -5.6f, -3.75f, -1.9f })
                    frame.AddBoxMinMax(V(x0 + 0.01f * sx, 0.45f, z - 0.03f), V(x1 - 0.01f * sx, 1.0f, z + 0.03f), Frame);
                // mudflap behind the last axle
                frame.AddBoxMinMax(V(sx > 0 ? 0.78f : -1.22f, 0.2f, TrailerLayout.AxleZ[2] - 0.66f), V(sx > 0 ? 1.22f : -0.78f, 1.0f, TrailerLayout.AxleZ[2] - 0.63f), Black);
                // side marker lamps
                for (int i = 0; i < 4; i++)
                    Lamp(lamp, V(sx * (hw + 0.005f), 0.95f, front - 1.5f - i * 3.4f), V(0.02f, 0.05f, 0.08f), AmberLamp);
                Lamp(lamp, V(sx * 0.95f, 0.78f, rear - 0.09f), V(0.3f, 0.13f, 0.04f), RedLamp);
                Lamp(lamp, V(sx * 0.7f, 0.78f, rear - 0.09f), V(0.14f, 0.13f, 0.04f), AmberLamp);
            }
            // rear underrun bar and lamp carrier
            frame.AddBoxMinMax(V(-1.1f, 0.45f, rear - 0.06f), V(1.1f, 0.6f, rear + 0.05f), Frame);
            frame.AddBoxMinMax(V(-1.15f, 0.7f, rear - 0.07f), V(1.15f, 0.86f, rear + 0.02f), Dark);
            foreach (var x in new[] { 0.7f, -0.7f })
                frame.AddBoxMinMax(V(x - 0.04f, 0.55f, rear - 0.02f), V(x + 0.04f, 1.05f, rear + 0.06f), Frame);
        }

        static void Crate(MeshBuilder b, Vector3 bottomCentre, Vector3 size)
        {
            var c = bottomCentre + V(0, size.Y / 2, 0);
            b.AddBox(c, size, Wood);
            // slats on the visible faces
            float h = size.Y;
            // Adding 0.1 - h to the crate's height makes each band 0.1 m high whatever the crate's
            // size. Bands and corner posts stand 0.01 m out from the sides, which keeps their
            // faces off the crate's own.
            foreach (var y in new[] { 0.06f, h - 0.06f })
                b.AddBox(bottomCentre + V(0, y, 0), size + V(0.02f, -h + 0.1f, 0.02f), WoodDark);
            foreach (var sx in new[] { 1f, -1f })
                foreach (var sz in new[] { 1f, -1f })
                    b.AddBox(bottomCentre + V(sx * (size.X / 2 - 0.04f), h / 2, sz * (size.Z / 2 - 0.04f)), V(0.1f, h, 0.1f), WoodDark);
        }

        static Mesh DoorPanel(string name, float side, float hinge, float height, UvRect plain)
        {
            // hinge line at the origin; the panel spans towards the centre line (−side · X) and sits just behind the frame (−Z)
            var b = new MeshBuilder();
            // The panel stops 0.005 m short of both the hinge line and the centre line. With
            // hinges at 1.25 it is 1.24 m wide, and the closed pair shows a 0.01 m gap in the
            // middle.
            float w = hinge - 0.005f;
            float x0 = side > 0 ? -w : 0.005f, x1 = side > 0 ? -0.005f : w;
            var uv = new UvRect[6]; for (int i = 0; i < 6; i++) uv[i] = plain;
            b.AddBoxMinMax(V(x0, 0, -0.05f), V(x1, height, 0), PaintWhite, default, uv);
            return b.Build(name);
        }

        static Mesh DoorHardware(string name, float side, float hinge, float height, int barsPerDoor)
        {
            var b = new MeshBuilder();
            float w = hinge;
            for (int i = 0; i < barsPerDoor; i++)
            {
                // The bar's distance from the hinge is a share of the door width: 0.55 for a
                // single bar, 0.3 and 0.75 for two. Multiplying by -side points it from the hinge
                // towards the centre, as in DoorPanel.
                float x = -side * (w * (barsPerDoor == 1 ? 0.55f : 0.3f + 0.45f * i));
                // The bar's centre is 0.075 m back and its radius 0.025, so it just touches the
                // panel's outer face at z = -0.05.
                b.AddCylinder(V(x, height / 2, -0.075f), Vector3.UnitY, 0.025f, height - 0.1f, 6, ChromeCol);
                foreach (var y in new[] { height * 0.35f, height * 0.65f })
                    b.AddBox(V(x - side * 0.08f, y, -0.08f), V(0.18f, 0.05f, 0.03f), Grey);
            }
            foreach (var y in new[] { 0.25f, height / 2, height - 0.25f })
                b.AddBox(V(-side * 0.1f, y, -0.065f), V(0.22f, 0.07f, 0.03f), Dark);
            return b.Build(name);
        }

        /// <summary>
        /// Makes a new node tree on every call over the same meshes, so trailers can be placed
        /// separately without building geometry again.
        /// </summary>
        public ModelNode CreateNode()
        {
            var root = Node($"Trailer_{_name}");
            var body = Node("Body").Add(
                Node("Body_paint", _paint, MaterialKeys.TrailerPaint),
                Node("Body_frame", _frame, MaterialKeys.Body),
                Node("Body_lamp", _lamp, MaterialKeys.Lamp));
            if (_chrome.VertexCount > 0) body.Add(Node("Body_chrome", _chrome, MaterialKeys.Chrome));
            if (_cargo is not null) body.Add(Node("Crates", _cargo, MaterialKeys.Body));

            var wheels = Node("Wheels");
            // Wheels are added left then right, axle by axle from the front: Wheel_L1, Wheel_R1,
            // Wheel_L2 and so on. All six use one mesh centred on its axle, hence the lift by
            // WheelRadius.
            for (int a = 0; a < TrailerLayout.AxleZ.Length; a++)
            {
                float z = TrailerLayout.AxleZ[a];
                wheels.Add(
                    Node($"Wheel_L{a + 1}", _wheel, MaterialKeys.Tyre).At(V(TrailerLayout.Track, TrailerLayout.WheelRadius, z)),
                    Node($"Wheel_R{a + 1}", _wheel, MaterialKeys.Tyre).At(V(-TrailerLayout.Track, TrailerLayout.WheelRadius, z)));
            }

            var legs = Node("LandingLegs", _legs, MaterialKeys.Body).At(V(0, 0, TrailerLayout.LandingLegZ));
            var ramp = Node("Ramp", _ramp, MaterialKeys.Body).At(V(0, TrailerLayout.BedHeight, TrailerLayout.RearZ));

            ModelNode Door(string name, Mesh panel, Mesh hw, Vector3 at, Quaternion rot) =>
                Node(name, panel, MaterialKeys.TrailerPaint).At(at, rot).Add(Node(name + "_Hardware", hw, MaterialKeys.Chrome));
            // Closed and open doors use the same meshes and differ only in pivot and rotation.
            // Both sets go into the tree together, so choosing which one is shown is left to the
            // caller.
            var closed = Node("DoorsClosed").Add(
                Door("DoorL", _doorL, _doorHwL, V(_hingeX, _doorBaseY, _doorZ), Quaternion.Identity),
                Door("DoorR", _doorR, _doorHwR, V(-_hingeX, _doorBaseY, _doorZ), Quaternion.Identity));
            // swung right round against the side walls; the pivots stand off the walls by the door's depth
            var open = Node("DoorsOpen").Add(
                Door("DoorL_Open", _doorL, _doorHwL, V(_hingeX + 0.09f, _doorBaseY, _doorZ - 0.02f), RotY(90)),
                Door("DoorR_Open", _doorR, _doorHwR, V(-_hingeX - 0.09f, _doorBaseY, _doorZ - 0.02f), RotY(-90)));

            var kingpin = Node("Kingpin", _kingpin, MaterialKeys.Body).At(V(0, TrailerLayout.KingpinHeight, 0));

            const float hw = TrailerLayout.HalfWidth;
            // Zones are given as centre and full size. The side zones begin 0.1 m outside the
            // walls and are 1 m wide, and the rear zone begins 0.2 m behind the trailer, so none
            // of the three reaches into the body.
            var markers = Node("Markers").Add(
                Marker("CargoBed", _bedCentre, _bedSize),
                // where a tractor's rear slides under the front to hitch
                Marker("HitchZone", V(0, 0.8f, 0.4f), V(1.6f, 1.0f, 1.6f)),
                Marker("SideZoneL", V(hw + 0.6f, 1.0f, -5.6f), V(1.0f, 2.0f, 12.0f)),
                Marker("SideZoneR", V(-hw - 0.6f, 1.0f, -5.6f), V(1.0f, 2.0f, 12.0f)),
                Marker("RearZone", V(0, 1.0f, TrailerLayout.RearZ - 0.8f), V(2.6f, 2.0f, 1.2f)));

            // The order of these arguments gives the child indices listed in the summary of
            // Trailer. Code that finds children by index depends on it.
            return root.Add(body, wheels, legs, ramp, closed, open, kingpin, markers);
        }
    }

    /// <summary>A stand the front of a parked trailer rests on; its top beam is at the kingpin plate's height.</summary>
    public static ModelNode TrailerStand()
    {
        var mesh = CachedMesh("trailerStand", b =>
        {
            float top = TrailerLayout.KingpinHeight;
            b.AddBoxMinMax(V(-1.1f, top - 0.12f, -0.15f), V(1.1f, top, 0.15f), SafetyYellow);
            for (int i = 0; i < 6; i++)
            {
                float x = -1.0f + i * 0.4f;
                // The black stripes are centred 0.001 m in front of the beam's face at z = 0.15,
                // so they stick out a little and do not flicker against the yellow.
                b.AddBox(V(x, top - 0.06f, 0.151f), V(0.16f, 0.12f, 0.004f), Quaternion.Identity, Black);
            }
            foreach (var sx in new[] { 1f, -1f })
                foreach (var sz in new[] { 1f, -1f })
                {
                    var footC = V(sx * 1.0f, 0.03f, sz * 0.45f);
                    var topC = V(sx * 0.9f, top - 0.12f, sz * 0.1f);
                    var mid = (footC + topC) / 2;
                    var dir = Vector3.Normalize(topC - footC);
                    var rot = FromTo(Vector3.UnitY, dir);
                    // The leg is a box upright along Y, as long as the distance from foot to beam
                    // (about 1.02 m), turned by FromTo to lean inwards by about 21 degrees and
                    // centred halfway between the two points.
                    b.AddBox(mid, V(0.1f, Vector3.Distance(footC, topC), 0.1f), rot, Dark);
                    b.AddBox(footC, V(0.26f, 0.06f, 0.26f), Black);
                }
            b.AddBoxMinMax(V(-0.95f, 0.4f, -0.03f), V(0.95f, 0.48f, 0.03f), Dark);
        });
        return Node("TrailerStand", mesh, MaterialKeys.Body);
    }

    /// <summary>
    /// Shortest rotation that turns one direction into another. Lengths don't matter, but neither
    /// vector may be zero, since normalizing it gives NaN and so would the result.
    /// </summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        // Within about 0.26 degrees of parallel or opposite, the cross product is too short to
        // give a reliable axis, so both ends are handled apart. This also keeps the argument of
        // Acos inside -1 to 1.
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            // For opposite directions any axis at right angles to from will do for the half turn.
            // The cross product with X is near zero when from lies along X, and then Z is used.
            var ax = Vector3.Cross(Vector3.UnitX, from);
            if (ax.LengthSquared() < 1e-6f) ax = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ax), MathF.PI);
        }
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
