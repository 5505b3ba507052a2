/*
 * Builds the low-poly tractor units from a table of styles and hands them out as node trees. A
 * request goes from a roster index to a TruckParts held under the key "truck.{Id}"; its
 * constructor first turns the style into a TruckLayout, then the building methods read that layout
 * and append shapes to mesh builders split by material. CreateNode wraps the finished meshes in
 * fresh nodes placed at layout positions. Coordinates are truck-local metres: +Z forward, +X to
 * the driver's left, +Y up, with Z zero midway between the front axle and the rear axle group.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// Decides where the cab sits relative to the front axle: CabOver puts the cab front 1.25 m ahead
/// of it, Conventional 0.55 m behind it with a bonnet in between. It also picks the front-end
/// builder and the heights of floor, belt line and roof.
/// </summary>
public enum CabKind { CabOver, Conventional }
/// <summary>
/// High raises a cab-over roof from 3.08 to 3.8 m and lengthens that cab by 0.1 m; it also changes
/// the roof profile and how far the exhaust stacks rise above it.
/// </summary>
public enum RoofKind { Low, High }

/// <summary>What makes one tractor unit look different from another.</summary>
public sealed record TruckStyle(
    string Id, string Name, CabKind Cab, RoofKind Roof, float Wheelbase, bool Tandem,
    Color DefaultPaint, Color Trim, Color Rim, bool PaintedBumper, int Stacks,
    bool SunVisor, bool LightBar, bool RoofSpoiler, bool BullBar, float Rake);

public static partial class Models
{
    /// <summary>The tractor units, in roster order.</summary>
    public static readonly IReadOnlyList<TruckStyle> TruckStyles =
    [
        new("cityliner", "Cityliner", CabKind.CabOver, RoofKind.Low, 3.6f, false,
            Hex(0xC62828), Hex(0x24272B), Hex(0xC9CED3), false, 1, false, false, false, false, 0.18f),
        new("continental", "Continental", CabKind.CabOver, RoofKind.High, 3.8f, false,
            Hex(0x1E5AA8), Hex(0x2A2D31), Hex(0xE8EBEE), true, 1, true, false, false, false, 0.24f),
        new("roadking", "Roadking", CabKind.Conventional, RoofKind.Low, 4.9f, true,
            Hex(0xF2B705), Hex(0x23262A), Hex(0xDDE2E7), false, 2, true, false, true, false, 0.16f),
        new("titan", "Titan", CabKind.CabOver, RoofKind.Low, 3.9f, true,
            Hex(0x2E7D32), Hex(0x1F2226), Hex(0x30343A), false, 1, false, true, true, true, 0.07f),
    ];

    /// <summary>
    /// Valid indexes for Truck and TruckLayoutOf run from 0 to this value minus 1.
    /// </summary>
    public static int TruckCount => TruckStyles.Count;

    /// <summary>
    /// These four shortcuts rely on roster positions, so inserting or reordering entries in
    /// TruckStyles changes which truck they return.
    /// </summary>
    public static ModelNode TruckCityliner() => Truck(0);
    public static ModelNode TruckContinental() => Truck(1);
    public static ModelNode TruckRoadking() => Truck(2);
    public static ModelNode TruckTitan() => Truck(3);

    /// <summary>
    /// A tractor unit. Root "Truck_{Id}" stands on the ground midway between the front axle and the rear axle (group).
    /// Children in order: 0 "Body", 1 "Wheels", 2 "Interior", 3 "FifthWheel", 4 "Anchors", 5 "EngineEffect".
    /// </summary>
    public static ModelNode Truck(int index)
    {
        // An index outside the roster throws here, before the cache is touched.
        var style = TruckStyles[index];
        // The key uses the style's Id, so Ids must be unique: two styles with one Id would ask for
        // the same entry. TruckLayoutOf uses the same key and factory, which keeps the
        // measurements it returns in step with the model.
        var t = Cached($"truck.{style.Id}", () => new TruckParts(style));
        return t.CreateNode();
    }

    /// <summary>Key figures of a tractor unit, for fitting colliders, joints and cameras.</summary>
    public static TruckLayout TruckLayoutOf(int index) => Cached($"truck.{TruckStyles[index].Id}", () => new TruckParts(TruckStyles[index])).L;

    /// <summary>Measurements of one tractor unit (metres, truck-local).</summary>
    public sealed class TruckLayout
    {
        /// <summary>
        /// Half the width of the cab shell. The mirrors reach further out: their heads are centred
        /// 0.28 m outside this and are 0.07 m wide, so they end at about 1.555 m from the centre
        /// line.
        /// </summary>
        public float HalfWidth = 1.24f;
        public float WheelRadius = 0.5f;
        /// <summary>
        /// On a single rear axle RearAxle1Z and RearAxle2Z both equal RearAxleZ, so code can use 1
        /// as the foremost and 2 as the rearmost without asking about Tandem.
        /// </summary>
        public float FrontAxleZ, RearAxleZ, RearAxle1Z, RearAxle2Z;
        /// <summary>
        /// Distances from the centre line to a wheel's centre, not from wheel to wheel; CreateNode
        /// applies them as plus and minus X.
        /// </summary>
        public float FrontTrack = 1.03f, RearTrack = 0.9f;
        /// <summary>
        /// Heights climb in the order CabBottom, BeltY (foot of the windows), WindTopY (head of the
        /// windows), RoofY. Rake is a length in metres, not an angle: how far the windscreen head
        /// lies behind its foot.
        /// </summary>
        public float CabFront, CabRear, CabBottom, BeltY, WindTopY, RoofY, Rake;
        /// <summary>
        /// NoseZ is the front of the bumper, or of the bull bar where there is one; the frame rails
        /// stop short of it at FrameFrontZ.
        /// </summary>
        public float NoseZ, RearEndZ, FrameFrontZ;
        /// <summary>
        /// Height of the top of the coupling plate, because the fifth wheel mesh has its origin
        /// there.
        /// </summary>
        public float FifthWheelZ, FifthWheelY = 1.1f;
        public Vector3 Seat, SteeringWheel, PedalGas, PedalBrake, FuelCap, LookTarget, HoodCamera;
        public float TankZ, TankLength = 1.3f, TankRadius = 0.3f;
        /// <summary>
        /// One entry per stack; Chassis builds the pipes from these points, and CreateNode hangs
        /// the anchors and smoke on them.
        /// </summary>
        public Vector3[] ExhaustTips = [];
        public bool Tandem;
        /// <summary>Overall length, front bumper to rear frame end.</summary>
        public float Length => NoseZ - RearEndZ;
    }

    /// <summary>
    /// Holds what one style needs to be instanced repeatedly: its layout and its built meshes. The
    /// geometry work is done once, in the constructor; CreateNode only creates nodes that refer to
    /// the meshes.
    /// </summary>
    sealed class TruckParts
    {
        public readonly TruckStyle S;
        /// <summary>
        /// Created empty and filled in place by Layout. CreateNode reads it again for each new
        /// truck, so treat it as read-only once the constructor has finished.
        /// </summary>
        public readonly TruckLayout L = new();
        readonly Mesh _paint, _trim, _chrome, _glass, _lamp, _wheelFront, _wheelRear, _dash, _steer, _pedal, _fifth, _puff, _glow;

        public TruckParts(TruckStyle s)
        {
            S = s;
            // Must come first: the building methods below read L, and before this call the axle,
            // cab and exhaust positions in it are still zero or empty.
            Layout();
            // One builder per material, shared by the methods that follow. The builder a shape
            // goes into decides its material in CreateNode, while the colour passed with it only
            // colours the shape.
            var paint = new MeshBuilder(); var trim = new MeshBuilder(); var chrome = new MeshBuilder();
            var glass = new MeshBuilder(); var lamp = new MeshBuilder();
            Chassis(trim, chrome, lamp);
            if (s.Cab == CabKind.CabOver) CabOverFront(paint, trim, chrome, lamp);
            else ConventionalFront(paint, trim, chrome, lamp);
            Cab(paint, trim, glass);
            CabExtras(paint, trim, chrome, glass, lamp);
            _paint = paint.Build($"{s.Id}.paint");
            _trim = trim.Build($"{s.Id}.trim");
            _chrome = chrome.Build($"{s.Id}.chrome");
            _glass = glass.Build($"{s.Id}.glass");
            _lamp = lamp.Build($"{s.Id}.lamp");

            // Wheels are built per style because the rim colour differs. Left and right use the
            // same mesh, and both axles of a tandem share the twin-wheel mesh.
            var wf = new MeshBuilder(); BuildWheel(wf, L.WheelRadius, 0.32f, s.Rim, 10); _wheelFront = wf.Build($"{s.Id}.wheelFront");
            var wr = new MeshBuilder(); BuildTwinWheel(wr, L.WheelRadius, 0.29f, s.Rim, 10); _wheelRear = wr.Build($"{s.Id}.wheelRear");
            _dash = Dashboard();
            _steer = SteeringWheelMesh();
            var pd = new MeshBuilder();
            pd.AddBox(V(0, -0.012f, 0.0f), V(0.08f, 0.02f, 0.2f), Black);
            pd.AddBox(V(0, 0.02f, 0.085f), V(0.02f, 0.08f, 0.02f), Dark);
            _pedal = pd.Build($"{s.Id}.pedal");
            _fifth = FifthWheelMesh();
            // The puff looks the same for every style, so its key carries no truck Id. This call
            // runs inside the factory of the outer "truck.…" entry, so Cached has to allow nested
            // use.
            _puff = Cached("smoke.puff", () =>
            {
                var b = new MeshBuilder();
                b.AddSphere(Vector3.Zero, new Vector3(0.2f), 0, new Color(0.35f, 0.36f, 0.38f, 0.55f), 0.15f, 5);
                return b.Build("smoke.puff");
            });
            _glow = LampGlow();
        }

        /// <summary>
        /// Derives the measurements from the style in dependency order: axles, then cab, then the
        /// things hung between or behind them. For cityliner (wheelbase 3.6) the axles are at 1.8
        /// and -1.8, the cab runs from 3.05 back to 0.85, the nose is at 3.19 and the rear end at
        /// -2.75, giving a Length of 5.94 m.
        /// </summary>
        void Layout()
        {
            var s = S; var l = L;
            l.Tandem = s.Tandem;
            float wb = s.Wheelbase;
            l.FrontAxleZ = wb / 2;
            l.RearAxleZ = -wb / 2;
            const float spacing = 1.32f;
            // A tandem pair straddles RearAxleZ, so the wheelbase is measured to the middle of the
            // group. For titan, -1.95 plus and minus 0.66 gives -1.29 and -2.61.
            l.RearAxle1Z = s.Tandem ? l.RearAxleZ + spacing / 2 : l.RearAxleZ;
            l.RearAxle2Z = s.Tandem ? l.RearAxleZ - spacing / 2 : l.RearAxleZ;
            l.RearEndZ = l.RearAxle2Z - 0.95f;
            // The hitch sits slightly ahead of the rear axle group's centre. Cab kind is tested
            // first, so a Conventional gets 0.15 whether or not it is a tandem.
            l.FifthWheelZ = l.RearAxleZ + (s.Cab == CabKind.Conventional ? 0.15f : s.Tandem ? 0.25f : 0.32f);
            l.Rake = s.Rake;
            if (s.Cab == CabKind.CabOver)
            {
                l.CabFront = l.FrontAxleZ + 1.25f;
                l.CabRear = l.CabFront - (s.Roof == RoofKind.High ? 2.3f : 2.2f);
                l.CabBottom = 1.08f; l.BeltY = 2.02f; l.WindTopY = 2.95f;
                l.RoofY = s.Roof == RoofKind.High ? 3.8f : 3.08f;
                // Without a bull bar the 0.14 equals the depth of the bumper built in
                // CabOverFront; with one, the nose moves to the front of the bars. Change both
                // places together, or Length no longer matches the model.
                l.NoseZ = l.CabFront + (s.BullBar ? 0.3f : 0.14f);
                l.FrameFrontZ = l.CabFront - 0.15f;
                l.Seat = V(0.55f, l.CabBottom + 0.62f, l.CabFront - 1.15f);
                l.SteeringWheel = V(0.55f, 2.18f, l.CabFront - 0.7f);
                l.PedalGas = V(0.42f, l.CabBottom + 0.28f, l.CabFront - 0.35f);
                l.PedalBrake = V(0.64f, l.CabBottom + 0.28f, l.CabFront - 0.35f);
            }
            else
            {
                l.CabFront = l.FrontAxleZ - 0.55f;
                l.CabRear = l.CabFront - 2.2f;
                l.CabBottom = 1.12f; l.BeltY = 2.1f; l.WindTopY = 2.95f; l.RoofY = 3.1f;
                l.NoseZ = l.FrontAxleZ + 1.2f;
                l.FrameFrontZ = l.FrontAxleZ + 0.95f;
                l.Seat = V(0.55f, l.CabBottom + 0.58f, l.CabFront - 0.98f);
                l.SteeringWheel = V(0.55f, 2.2f, l.CabFront - 0.55f);
                l.PedalGas = V(0.42f, l.CabBottom + 0.24f, l.CabFront - 0.2f);
                l.PedalBrake = V(0.64f, l.CabBottom + 0.24f, l.CabFront - 0.2f);
            }
            // The free space between the wheels, taken 0.6 m from each axle: the 0.5 m wheel
            // radius plus 0.1 m of clearance.
            float frontWheelRear = l.FrontAxleZ - 0.6f, rearWheelFront = l.RearAxle1Z + 0.6f;
            // Keeps 0.5 m of that space free and caps the tank at 1.4 m. Titan has the tightest
            // gap, 1.35 - (-0.69) = 2.04, which still allows 1.54, so the cap applies to all four
            // styles. A new style needs a gap well over 0.5 m for the length to stay positive.
            l.TankLength = MathF.Min(1.4f, frontWheelRear - rearWheelFront - 0.5f);
            l.TankZ = (frontWheelRear + rearWheelFront) / 2 + 0.1f;
            // 0.72 is the height of the tank's axis in Chassis, so the cap ends 0.08 m above the
            // top of the tank, at 1.10, and 0.25 m behind its front end. Move the tank and the cap
            // together.
            l.FuelCap = V(0.98f, 0.72f + l.TankRadius + 0.08f, l.TankZ + l.TankLength / 2 - 0.25f);
            l.LookTarget = V(0.55f, 2.45f, l.CabFront + 6f);
            l.HoodCamera = V(0.55f, 2.62f, l.CabFront - 0.75f);
            // Stacks end just above a high roof (3.85 for continental) but clear a low one by 0.3
            // m (3.38 for cityliner).
            float stackTop = s.Roof == RoofKind.High ? l.RoofY + 0.05f : l.RoofY + 0.3f;
            // Two stacks stand left then right; any count other than 2 gives a single stack on the
            // right. The order decides which tip gets the unnumbered node names in CreateNode.
            l.ExhaustTips = s.Stacks == 2
                ? [V(1.02f, stackTop, l.CabRear - 0.16f), V(-1.02f, stackTop, l.CabRear - 0.16f)]
                : [V(-1.0f, stackTop, l.CabRear - 0.16f)];
        }

        // ------------------------------------------------------------ chassis and running gear

        void Chassis(MeshBuilder trim, MeshBuilder chrome, MeshBuilder lamp)
        {
            var l = L;
            float zf = l.FrameFrontZ, zr = l.RearEndZ;
            foreach (var x in new[] { 0.43f, -0.43f })
                trim.AddBoxMinMax(V(x - 0.05f, 0.72f, zr), V(x + 0.05f, 1.0f, zf), ChassisGrey);
            foreach (var z in new[] { zr + 0.1f, 0f })
                trim.AddBoxMinMax(V(-0.38f, 0.78f, z - 0.05f), V(0.38f, 0.94f, z + 0.05f), ChassisGrey);
            // axles
            trim.AddBoxMinMax(V(-0.9f, 0.44f, l.FrontAxleZ - 0.07f), V(0.9f, 0.56f, l.FrontAxleZ + 0.07f), Dark);
            // A single axle is listed once; using both tandem fields there would draw two
            // identical beams in one place.
            foreach (var az in l.Tandem ? new[] { l.RearAxle1Z, l.RearAxle2Z } : new[] { l.RearAxleZ })
            {
                trim.AddBoxMinMax(V(-0.75f, 0.42f, az - 0.09f), V(0.75f, 0.58f, az + 0.09f), Dark);
            }
            // rear cross member, lamp bar and bumper
            trim.AddBoxMinMax(V(-1.18f, 0.56f, zr - 0.02f), V(1.18f, 0.76f, zr + 0.1f), Dark);
            foreach (var sx in new[] { 1f, -1f })
            {
                Lamp(lamp, V(sx * 0.98f, 0.66f, zr - 0.03f), V(0.28f, 0.12f, 0.04f), RedLamp, BoxFaces.Back);
                Lamp(lamp, V(sx * 0.72f, 0.66f, zr - 0.03f), V(0.14f, 0.12f, 0.04f), AmberLamp, BoxFaces.Back);
            }
            // rear wings over the driven wheels, with mudflaps
            float wingFront = l.RearAxle1Z + 0.62f, wingBack = l.RearAxle2Z - 0.62f;
            foreach (var sx in new[] { 1f, -1f })
            {
                // The box takes a minimum and a maximum corner, so the right side swaps the two
                // limits as well as their signs. Multiplying both by sx would leave the minimum
                // above the maximum. The same pattern is used for the mirrored boxes further on.
                float x0 = sx > 0 ? 0.6f : -1.26f, x1 = sx > 0 ? 1.26f : -0.6f;
                trim.AddBoxMinMax(V(x0, 1.06f, wingBack), V(x1, 1.1f, wingFront), Black);
                trim.AddBoxMinMax(V(x0, 0.25f, wingBack - 0.03f), V(x1, 1.06f, wingBack), Black);
                // flap behind the front wheel
                float fx0 = sx > 0 ? 0.85f : -1.22f, fx1 = sx > 0 ? 1.22f : -0.85f;
                trim.AddBoxMinMax(V(fx0, 0.3f, l.FrontAxleZ - 0.64f), V(fx1, l.CabBottom, l.FrontAxleZ - 0.61f), Black);
            }
            // fuel tank on the left, filler neck on top
            var tankC = V(0.9f, 0.72f, l.TankZ);
            chrome.AddCylinder(tankC, Vector3.UnitZ, l.TankRadius, l.TankLength, 12, ChromeCol, true, LightGrey, MathF.PI / 12);
            // Two straps, each 0.2 m in from an end of the tank and slightly larger than its 0.6 m
            // diameter so that they stand out from it.
            foreach (var dz in new[] { -l.TankLength / 2 + 0.2f, l.TankLength / 2 - 0.2f })
                trim.AddBox(tankC + V(0, 0, dz), V(0.64f, 0.64f, 0.06f), Black);
            // Centred 0.04 m below FuelCap with a height of 0.08 m, so the neck's top is exactly
            // at the anchor and its foot is level with the top of the tank.
            trim.AddCylinder(l.FuelCap - V(0, 0.04f, 0), Vector3.UnitY, 0.06f, 0.08f, 6, Black);
            // air tanks and battery box on the right
            chrome.AddCylinder(V(-0.85f, 0.66f, l.TankZ + 0.2f), Vector3.UnitZ, 0.13f, 0.9f, 6, Grey);
            trim.AddBoxMinMax(V(-1.2f, 0.45f, l.TankZ - 0.55f), V(-0.55f, 0.95f, l.TankZ - 0.05f), Dark);
            // catwalk behind the cab
            trim.AddBoxMinMax(V(-0.55f, 1.0f, l.FifthWheelZ + 0.5f), V(0.55f, 1.04f, l.CabRear - 0.05f), MidGrey);
            // exhaust stacks with heat shields
            foreach (var tip in l.ExhaustTips)
            {
                float bottom = 1.0f;
                // The cylinder is placed by its centre, hence the average of foot and tip. For
                // cityliner a tip at 3.38 gives a centre at 2.19 and a length of 2.38.
                chrome.AddCylinder(new Vector3(tip.X, (tip.Y + bottom) / 2, tip.Z), Vector3.UnitY, 0.075f, tip.Y - bottom, 8, ChromeCol);
                chrome.AddCylinder(new Vector3(tip.X, bottom + 0.9f, tip.Z), Vector3.UnitY, 0.1f, 0.8f, 6, LightGrey, false);
                trim.AddBoxMinMax(new Vector3(tip.X - 0.04f, bottom + 0.3f, tip.Z + 0.06f), new Vector3(tip.X + 0.04f, bottom + 0.38f, l.CabRear), Dark);
            }
        }

        // ------------------------------------------------------------ fronts

        void CabOverFront(MeshBuilder paint, MeshBuilder trim, MeshBuilder chrome, MeshBuilder lamp)
        {
            var l = L; var s = S; float hw = l.HalfWidth;
            float zf = l.CabFront;
            var bumperCol = s.PaintedBumper ? PaintShade : s.Trim;
            // Colour and builder have to switch together, so that a painted bumper lands in the
            // paint mesh and a plain one in the trim mesh.
            var bumper = s.PaintedBumper ? paint : trim;
            bumper.AddBoxMinMax(V(-hw, 0.5f, zf - 0.12f), V(hw, l.CabBottom + 0.04f, zf + 0.14f), bumperCol);
            trim.AddBoxMinMax(V(-hw + 0.08f, 0.42f, zf - 0.05f), V(hw - 0.08f, 0.5f, zf + 0.12f), Black); // spoiler lip
            foreach (var sx in new[] { 1f, -1f })
            {
                // The lamp face ends at zf + 0.15, 1 cm proud of the bumper. LampGlow repeats this
                // X and height and puts its disc another 1 cm forward, so moving a headlamp means
                // changing both.
                Lamp(lamp, V(sx * (hw - 0.3f), 0.9f, zf + 0.135f), V(0.36f, 0.13f, 0.03f), HeadLamp, BoxFaces.Front);
                Lamp(lamp, V(sx * (hw - 0.06f), 0.9f, zf + 0.12f), V(0.08f, 0.13f, 0.04f), AmberLamp, BoxFaces.Front | BoxFaces.Left | BoxFaces.Right);
                Lamp(lamp, V(sx * (hw - 0.3f), 0.6f, zf + 0.135f), V(0.14f, 0.07f, 0.03f), HeadLamp, BoxFaces.Front);
                // door steps between wheel and bumper
                trim.AddBoxMinMax(V(sx > 0 ? hw - 0.32f : -hw, 0.58f, l.FrontAxleZ + 0.62f), V(sx > 0 ? hw : -hw + 0.32f, 0.62f, zf - 0.16f), Dark);
            }
            // grille: dark panel, trim bars, badge
            trim.AddBoxMinMax(V(-0.82f, l.CabBottom + 0.18f, zf), V(0.82f, l.BeltY - 0.12f, zf + 0.05f), Black);
            // The three bars start at heights 1.40, 1.58 and 1.76. They begin 1 cm inside the
            // black panel and end 2 cm in front of it, so no two front faces share a plane.
            for (int i = 0; i < 3; i++)
            {
                float y = l.CabBottom + 0.32f + i * 0.18f;
                (s.PaintedBumper ? paint : chrome).AddBoxMinMax(V(-0.8f, y, zf + 0.04f), V(0.8f, y + 0.05f, zf + 0.07f), s.PaintedBumper ? PaintShade : ChromeCol);
            }
            chrome.AddBox(V(0, l.BeltY - 0.22f, zf + 0.075f), V(0.34f, 0.1f, 0.03f), ChromeCol);
            if (s.BullBar)
            {
                // The bars stand clear of the bumper, whose face is at zf + 0.14: the rearmost
                // part of the frame is at zf + 0.15. The main headlamps, from 0.835 to 0.965 high,
                // show through the gap between the lower bar's top at 0.62 and the upper bar's
                // foot at 1.0.
                float z = l.NoseZ - 0.05f;
                chrome.AddBoxMinMax(V(-hw + 0.1f, 0.55f, z - 0.06f), V(hw - 0.1f, 0.62f, z), ChromeCol);
                chrome.AddBoxMinMax(V(-hw + 0.1f, 1.0f, z - 0.1f), V(hw - 0.1f, 1.07f, z - 0.04f), ChromeCol);
                foreach (var x in new[] { -0.7f, -0.25f, 0.25f, 0.7f })
                    chrome.AddBoxMinMax(V(x - 0.035f, 0.55f, z - 0.1f), V(x + 0.035f, 1.07f, z - 0.03f), ChromeCol);
            }
        }

        void ConventionalFront(MeshBuilder paint, MeshBuilder trim, MeshBuilder chrome, MeshBuilder lamp)
        {
            var l = L; float hw = l.HalfWidth; float fa = l.FrontAxleZ;
            // The grille is set back from the nose, leaving room for the bumper in front. The
            // bonnet ends at this plane and the chrome frame is built forward from it.
            float grilleZ = l.NoseZ - 0.22f;
            // bonnet
            ReadOnlySpan<Vector2> hood = [new(l.CabFront - 0.02f, 1.0f), new(grilleZ, 1.0f), new(grilleZ, 1.8f), new(grilleZ - 0.18f, 1.92f), new(l.CabFront - 0.02f, l.BeltY - 0.04f)];
            // Prism outlines here are (Z, Y) side profiles extruded across X. They start at the
            // lower rear, run forward and come back over the top; keep that direction when editing
            // points. The bonnet starts 2 cm inside the cab so that no gap shows.
            paint.AddPrism(hood, 1.66f, Vector3.Zero, Quaternion.Identity, PaintWhite, PaintWhite);
            // flared wings over the front wheels
            ReadOnlySpan<Vector2> wing =
            [
                new(fa - 0.78f, 0.78f), new(fa - 0.62f, 0.78f), new(fa - 0.57f, 1.03f), new(fa - 0.3f, 1.14f), new(fa + 0.3f, 1.14f),
                new(fa + 0.57f, 1.03f), new(fa + 0.64f, 0.78f), new(l.NoseZ - 0.16f, 0.78f), new(l.NoseZ - 0.2f, 1.08f),
                new(fa + 0.45f, 1.3f), new(fa - 0.45f, 1.34f), new(fa - 0.78f, 1.3f),
            ];
            foreach (var sx in new[] { 1f, -1f })
            {
                // A width of 0.42 centred at 1.03 spans 0.82 to 1.24: the inner edge overlaps the
                // bonnet side at 0.83 by 1 cm, and the outer edge is flush with the cab. The
                // underside of the arch peaks at 1.14, above the wheel's top at 1.0.
                paint.AddPrism(wing, 0.42f, V(sx * 1.03f, 0, 0), Quaternion.Identity, PaintWhite, PaintWhite);
                Lamp(lamp, V(sx * 1.03f, 0.98f, l.NoseZ - 0.19f), V(0.3f, 0.16f, 0.05f), HeadLamp, BoxFaces.Front | BoxFaces.Top);
                Lamp(lamp, V(sx * 1.2f, 0.98f, l.NoseZ - 0.2f), V(0.06f, 0.14f, 0.05f), AmberLamp, BoxFaces.Front | BoxFaces.Left | BoxFaces.Right);
                // step box under the door
                trim.AddBoxMinMax(V(sx > 0 ? hw - 0.35f : -hw, 0.55f, l.CabFront - 0.9f), V(sx > 0 ? hw : -hw + 0.35f, 0.62f, fa - 0.82f), Dark);
                trim.AddBoxMinMax(V(sx > 0 ? hw - 0.35f : -hw, 0.88f, l.CabFront - 0.9f), V(sx > 0 ? hw : -hw + 0.35f, 0.92f, fa - 0.82f), Dark);
                // air cleaner canisters beside the bonnet
                chrome.AddCylinder(V(sx * 1.05f, 1.75f, l.CabFront + 0.2f), Vector3.UnitY, 0.14f, 0.5f, 6, ChromeCol);
            }
            // tall chrome grille
            chrome.AddBoxMinMax(V(-0.68f, 0.98f, grilleZ), V(0.68f, 1.84f, grilleZ + 0.08f), ChromeCol);
            trim.AddBoxMinMax(V(-0.58f, 1.06f, grilleZ + 0.06f), V(0.58f, 1.74f, grilleZ + 0.09f), Black);
            for (int i = 0; i < 5; i++)
            {
                // Five bars at -0.46, -0.23, 0, 0.23 and 0.46, inside the black panel's half width
                // of 0.58.
                float x = -0.46f + i * 0.23f;
                chrome.AddBoxMinMax(V(x - 0.02f, 1.06f, grilleZ + 0.08f), V(x + 0.02f, 1.74f, grilleZ + 0.11f), ChromeCol);
            }
            chrome.AddBox(V(0, 1.94f, grilleZ - 0.12f), V(0.3f, 0.06f, 0.2f), ChromeCol); // bonnet emblem
            // chrome bumper
            chrome.AddBoxMinMax(V(-hw, 0.5f, l.NoseZ - 0.2f), V(hw, 0.84f, l.NoseZ), ChromeCol);
            trim.AddBoxMinMax(V(-0.9f, 0.56f, l.NoseZ - 0.005f), V(0.9f, 0.64f, l.NoseZ + 0.01f), Black);
        }

        // ------------------------------------------------------------ cab shell

        void Cab(MeshBuilder paint, MeshBuilder trim, MeshBuilder glass)
        {
            var l = L; var s = S; float hw = l.HalfWidth;
            float zf = l.CabFront, zr = l.CabRear;
            bool conv = s.Cab == CabKind.Conventional;
            // A cab-over front leans out by 3 cm between floor and belt line. CabExtras, Dashboard
            // and LampGlow work out the same foot for themselves, so a change here has to be
            // repeated there.
            float z0 = conv ? zf : zf + 0.03f;       // windscreen foot
            // The windscreen slants between BeltY and WindTopY. For cityliner, 0.18 back over a
            // rise of 0.93 is about 11 degrees from upright.
            float z1 = z0 - l.Rake;                   // windscreen head
            float bottom = conv ? l.CabBottom : l.CabBottom;

            // lower shell up to the window line
            ReadOnlySpan<Vector2> lower = conv
                ? [new(zr, bottom), new(zf, bottom), new(zf, l.BeltY), new(zr, l.BeltY)]
                : [new(zr, bottom), new(zf, bottom), new(z0, l.BeltY), new(zr, l.BeltY)];
            paint.AddPrism(lower, hw * 2, Vector3.Zero, Quaternion.Identity, PaintWhite, PaintWhite);
            // waist stripe
            foreach (var sx in new[] { 1f, -1f })
                trim.AddBoxMinMax(V(sx > 0 ? hw : -hw - 0.01f, l.BeltY - 0.3f, zr + 0.05f), V(sx > 0 ? hw + 0.01f : -hw, l.BeltY - 0.22f, zf - 0.05f), s.Trim);

            // roof
            float roofLow = l.WindTopY;
            // Both roofs start at the windscreen head and are 1 cm narrower per side than the
            // shell below. The high one uses more points to curve back as it rises to RoofY.
            if (s.Roof == RoofKind.High)
            {
                ReadOnlySpan<Vector2> roof = [new(zr, roofLow), new(z1, roofLow), new(z1 - 0.1f, roofLow + 0.38f), new(z1 - 0.42f, l.RoofY - 0.04f), new(z1 - 0.6f, l.RoofY), new(zr, l.RoofY)];
                paint.AddPrism(roof, hw * 2 - 0.02f, Vector3.Zero, Quaternion.Identity, PaintWhite, PaintWhite);
            }
            else
            {
                ReadOnlySpan<Vector2> roof = [new(zr, roofLow), new(z1, roofLow), new(z1 - 0.1f, l.RoofY), new(zr, l.RoofY)];
                paint.AddPrism(roof, hw * 2 - 0.02f, Vector3.Zero, Quaternion.Identity, PaintWhite, PaintWhite);
            }

            // pillars: A (slanted, dark), B and the solid rear quarter, rear wall
            float doorBack = z0 - 1.0f;
            // Allocated once, outside the loop, because stack memory is released only when the
            // method returns. Each side overwrites the eight corners.
            Span<Vector3> c = stackalloc Vector3[8];
            foreach (var sx in new[] { 1f, -1f })
            {
                float xo = sx * hw, xi = sx * (hw - 0.09f);
                for (int i = 0; i < 8; i++)
                {
                    // The bits of i name the corner: 1 for the larger X, 2 for the top, 4 for the
                    // front. So corner 5 is larger X, bottom, front.
                    bool px = (i & 1) != 0, top = (i & 2) != 0, front = (i & 4) != 0;
                    // Taking the larger and smaller value keeps bit 1 on the +X side for both
                    // pillars. On the right the outer face is -1.24 and the inner -1.15, so the
                    // larger is the inner one. Using inner and outer directly would mirror the
                    // corner order there and turn the faces inside out.
                    float x = px ? MathF.Max(xo, xi) : MathF.Min(xo, xi);
                    float y = top ? roofLow : l.BeltY;
                    float zFront = top ? z1 : z0;
                    // Top and bottom use different front edges, so the pillar leans with the
                    // windscreen but stays 0.12 m deep. The door glass starts at that rear edge.
                    c[i] = V(x, y, front ? zFront : zFront - 0.12f);
                }
                trim.AddHexahedron(c, s.Trim);
                float x0 = sx > 0 ? hw - 0.07f : -hw, x1 = sx > 0 ? hw : -hw + 0.07f;
                paint.AddBoxMinMax(V(x0, l.BeltY, doorBack - 0.1f), V(x1, roofLow, doorBack), PaintWhite);          // B pillar
                // Fills the side between the B pillar and the back of the cab, and is left out
                // when only a sliver would remain. For cityliner the space is 1.98 - 0.85 = 1.13
                // m.
                if (doorBack - 0.1f - zr > 0.15f)
                    paint.AddBoxMinMax(V(x0, l.BeltY, zr), V(x1, roofLow, doorBack - 0.1f), PaintWhite);           // rear quarter
            }
            paint.AddBoxMinMax(V(-hw, l.BeltY, zr), V(hw, roofLow, zr + 0.07f), PaintWhite);                        // rear wall
            trim.AddBoxMinMax(V(-hw + 0.08f, l.BeltY, zr + 0.07f), V(hw - 0.08f, roofLow, zr + 0.1f), InteriorCol);  // inner trim

            // glass: windscreen, door windows, quarter lights
            float gx = hw - 0.09f;
            // Runs between the inner faces of the A pillars, 0.09 m in from the shell, and is set
            // 4 cm back from their front edge so that the pillars frame it.
            glass.AddQuad(V(gx, l.BeltY + 0.01f, z0 - 0.04f), V(-gx, l.BeltY + 0.01f, z0 - 0.04f), V(-gx, roofLow - 0.01f, z1 - 0.04f), V(gx, roofLow - 0.01f, z1 - 0.04f), GlassCol, null, true);
            foreach (var sx in new[] { 1f, -1f })
            {
                // Halfway through the 0.07 m thickness of the B pillar, so the door glass is
                // recessed from the outer skin.
                float x = sx * (hw - 0.035f);
                glass.AddQuad(V(x, l.BeltY + 0.01f, z0 - 0.12f), V(x, l.BeltY + 0.01f, doorBack), V(x, roofLow - 0.01f, doorBack), V(x, roofLow - 0.01f, z1 - 0.12f), GlassCol, null, true);
            }
            // dark interior behind the glass so the cab never looks hollow
            trim.AddBoxMinMax(V(-hw + 0.08f, l.BeltY - 0.02f, zr + 0.1f), V(hw - 0.08f, l.BeltY, z0 - 0.1f), InteriorCol);
        }

        void CabExtras(MeshBuilder paint, MeshBuilder trim, MeshBuilder chrome, MeshBuilder glass, MeshBuilder lamp)
        {
            var l = L; var s = S; float hw = l.HalfWidth;
            float z0 = s.Cab == CabKind.Conventional ? l.CabFront : l.CabFront + 0.03f;
            float z1 = z0 - l.Rake;
            // mirrors
            foreach (var sx in new[] { 1f, -1f })
            {
                // The arm starts just behind the windscreen foot; the head, the rear-facing plate
                // and the small lower housing are placed from it, so moving this moves the whole
                // mirror.
                float armZ = z0 - 0.14f;
                trim.AddBoxMinMax(V(sx > 0 ? hw : -hw - 0.26f, l.BeltY + 0.62f, armZ - 0.02f), V(sx > 0 ? hw + 0.26f : -hw, l.BeltY + 0.66f, armZ + 0.02f), Dark);
                var head = V(sx * (hw + 0.28f), l.BeltY + 0.36f, armZ);
                trim.AddBox(head, V(0.07f, 0.46f, 0.22f), s.Trim);
                chrome.AddBox(head + V(0, 0, -0.115f), V(0.05f, 0.42f, 0.01f), LightGrey);
                trim.AddBox(head + V(-sx * 0.02f, -0.38f, 0.02f), V(0.06f, 0.18f, 0.16f), s.Trim);
                // roof marker lamps
                Lamp(lamp, V(sx * (hw - 0.15f), l.RoofY + 0.02f, z1 - (s.Roof == RoofKind.High ? 0.7f : 0.2f)), V(0.1f, 0.05f, 0.06f), AmberLamp, BoxFaces.NoBottom);
                // door handle
                chrome.AddBox(V(sx * (hw + 0.005f), l.BeltY - 0.12f, z0 - 0.85f), V(0.02f, 0.04f, 0.18f), ChromeCol);
            }
            if (s.SunVisor)
            {
                float y = l.WindTopY + 0.04f;
                // Hooks 8 cm behind the windscreen head and projects 32 cm ahead of it, dropping
                // towards the front.
                ReadOnlySpan<Vector2> visor = [new(z1 - 0.08f, y - 0.03f), new(z1 + 0.32f, y - 0.12f), new(z1 + 0.32f, y - 0.07f), new(z1 - 0.08f, y + 0.05f)];
                trim.AddPrism(visor, hw * 2 - 0.06f, Vector3.Zero, Quaternion.Identity, s.Trim, s.Trim);
            }
            if (s.LightBar)
            {
                float y = l.RoofY + 0.08f, z = z1 - 0.25f;
                trim.AddBoxMinMax(V(-0.9f, l.RoofY, z - 0.05f), V(0.9f, l.RoofY + 0.03f, z + 0.05f), Dark);
                foreach (var x in new[] { -0.75f, -0.25f, 0.25f, 0.75f })
                {
                    chrome.AddBox(V(x, y, z), V(0.22f, 0.14f, 0.1f), ChromeCol);
                    Lamp(lamp, V(x, y, z + 0.055f), V(0.18f, 0.1f, 0.01f), HeadLamp, BoxFaces.Front);
                }
            }
            if (s.RoofSpoiler)
            {
                float front = z1 - 0.15f, back = l.CabRear + 0.05f;
                // A triangular wedge that climbs from roof level near the windscreen to 0.75 m
                // above it at the back of the cab, giving titan a highest point of 3.83.
                ReadOnlySpan<Vector2> sp = [new(back, l.RoofY), new(front, l.RoofY), new(back, l.RoofY + 0.75f)];
                paint.AddPrism(sp, hw * 2 - 0.3f, Vector3.Zero, Quaternion.Identity, PaintWhite, PaintWhite);
            }
            if (s.Cab == CabKind.Conventional)
            {
                // wipers
                foreach (var x in new[] { 0.45f, -0.45f })
                    trim.AddBox(V(x, l.BeltY + 0.06f, z0 + 0.02f - 0.06f * l.Rake), V(0.7f, 0.03f, 0.03f), RotZ(x > 0 ? 12 : -12), Black, default, null, BoxFaces.Top | BoxFaces.Front);
            }
            else
            {
                foreach (var x in new[] { 0.45f, -0.45f })
                    trim.AddBox(V(x, l.BeltY + 0.06f, z0 + 0.01f), V(0.7f, 0.03f, 0.03f), RotZ(x > 0 ? 12 : -12), Black, default, null, BoxFaces.Top | BoxFaces.Front);
            }
        }

        // ------------------------------------------------------------ interior and parts

        Mesh Dashboard()
        {
            var l = L; var b = new MeshBuilder();
            float z0 = S.Cab == CabKind.Conventional ? l.CabFront : l.CabFront + 0.03f;
            float hw = l.HalfWidth - 0.1f;
            b.AddBoxMinMax(V(-hw, l.BeltY - 0.25f, z0 - 0.5f), V(hw, l.BeltY + 0.1f, z0 - 0.12f), InteriorCol);
            b.AddBoxMinMax(V(0.3f, l.BeltY + 0.1f, z0 - 0.42f), V(0.8f, l.BeltY + 0.16f, z0 - 0.28f), Black); // instrument hood
            foreach (var sx in new[] { 1f, -1f })
            {
                // Seat is the point on top of the driver's cushion, which reaches 0.14 m down from
                // it. Mirroring only X gives the passenger seat; both are part of the dashboard
                // mesh, while the DriverSeat node is just a marker.
                var seat = new Vector3(sx * l.Seat.X, l.Seat.Y, l.Seat.Z);
                b.AddBoxMinMax(seat + V(-0.26f, -0.14f, -0.26f), seat + V(0.26f, 0f, 0.26f), SeatCol);
                b.AddBox(seat + V(0, 0.42f, -0.3f), V(0.5f, 0.8f, 0.12f), RotX(-12), SeatCol);
                b.AddBox(seat + V(0, 0.9f, -0.37f), V(0.3f, 0.2f, 0.1f), RotX(-12), SeatCol);
            }
            return b.Build($"{S.Id}.dashboard");
        }

        Mesh SteeringWheelMesh()
        {
            // local +Z runs down the column into the dashboard; the rim lies in the local XY plane
            var b = new MeshBuilder();
            b.AddTorus(Vector3.Zero, Vector3.UnitZ, 0.22f, 0.022f, 10, 3, Black);
            b.AddCylinder(V(0, 0, 0.02f), Vector3.UnitZ, 0.06f, 0.05f, 6, Dark);
            foreach (var a in new[] { 0f, 120f, 240f })
            {
                // Subtracting 90 turns the first spoke straight down and the other two up to 30
                // and 150 degrees. A spoke centred 0.12 from the hub and 0.16 long spans 0.04 to
                // 0.20, reaching from inside the hub to the inner edge of the rim.
                var r = RotZ(a - 90);
                b.AddBox(Vector3.Transform(V(0.12f, 0, 0.02f), r), V(0.16f, 0.035f, 0.015f), r, Dark);
            }
            b.AddCylinder(V(0, 0, 0.3f), Vector3.UnitZ, 0.03f, 0.5f, 6, Dark);
            return b.Build($"{S.Id}.steeringWheel");
        }

        Mesh FifthWheelMesh()
        {
            // origin at the hitch point on top of the plate
            var b = new MeshBuilder();
            b.AddBoxMinMax(V(-0.47f, -0.1f, -0.42f), V(0.47f, -0.06f, 0.42f), Dark);
            b.AddBoxMinMax(V(-0.45f, -0.06f, -0.4f), V(0.45f, 0f, 0.4f), Hex(0x3B3F44));
            // coupling slot opening to the rear
            ReadOnlySpan<Vector3> slot = [V(0.18f, 0.002f, -0.4f), V(-0.18f, 0.002f, -0.4f), V(-0.03f, 0.002f, -0.02f), V(0.03f, 0.002f, -0.02f)];
            b.AddFace(slot, [], Black);
            // The brackets reach 0.26 m below the hitch point, to a height of 0.84 once mounted,
            // so they sink into the frame rails, whose top is at 1.0.
            b.AddBoxMinMax(V(-0.44f, -0.26f, -0.1f), V(-0.36f, -0.1f, 0.1f), Dark);
            b.AddBoxMinMax(V(0.36f, -0.26f, -0.1f), V(0.44f, -0.1f, 0.1f), Dark);
            b.AddBox(V(-0.5f, -0.04f, 0.1f), V(0.12f, 0.03f, 0.03f), Hex(0xD32F2F)); // release handle
            return b.Build($"{S.Id}.fifthWheel");
        }

        Mesh LampGlow()
        {
            var l = L; var b = new MeshBuilder();
            var warm = new Color(1f, 0.96f, 0.82f, 0.85f);
            var red = new Color(1f, 0.15f, 0.1f, 0.8f);
            bool conv = S.Cab == CabKind.Conventional;
            // Puts the discs just ahead of the headlamp faces from the two front builders: 1 cm on
            // a cab-over, half a centimetre on a Conventional. Level with the lamps, they would
            // fight with them for the same depth.
            float front = conv ? l.NoseZ - 0.16f : l.CabFront + 0.16f;
            float y = conv ? 0.98f : 0.9f;
            float x = conv ? 1.03f : l.HalfWidth - 0.3f;
            foreach (var sx in new[] { 1f, -1f })
            {
                GlowSpot(b, V(sx * x, y, front), Vector3.UnitZ, 0.32f, warm);
                GlowSpot(b, V(sx * 0.98f, 0.66f, l.RearEndZ - 0.06f), -Vector3.UnitZ, 0.22f, red);
            }
            // Repeats the four X positions and the height from CabExtras; for titan the discs end
            // up 1 cm in front of the light bar's lamps.
            if (S.LightBar)
                foreach (var lx in new[] { -0.75f, -0.25f, 0.25f, 0.75f })
                    GlowSpot(b, V(lx, l.RoofY + 0.08f, l.CabFront + 0.03f - l.Rake - 0.25f + 0.07f), Vector3.UnitZ, 0.2f, warm);
            // dashboard instruments glow faintly through the windscreen
            float z0 = S.Cab == CabKind.Conventional ? l.CabFront : l.CabFront + 0.03f;
            b.AddQuad(V(0.78f, l.BeltY + 0.105f, z0 - 0.41f), V(0.32f, l.BeltY + 0.105f, z0 - 0.41f), V(0.32f, l.BeltY + 0.15f, z0 - 0.29f), V(0.78f, l.BeltY + 0.15f, z0 - 0.29f),
                new Color(0.4f, 0.8f, 1f, 0.7f));
            return b.Build($"{S.Id}.lampGlow");
        }

        /// <summary>
        /// Makes a new tree on each call, so trucks can be moved and animated separately while
        /// sharing meshes. The order of the root's children is relied on by index, as the summary
        /// of Truck lists; add new groups at the end.
        /// </summary>
        public ModelNode CreateNode()
        {
            var l = L;
            var root = Node($"Truck_{S.Id}");
            var body = Node("Body").Add(
                Node("Body_paint", _paint, MaterialKeys.Paint),
                Node("Body_trim", _trim, MaterialKeys.Body),
                Node("Body_chrome", _chrome, MaterialKeys.Chrome),
                Node("Body_glass", _glass, MaterialKeys.Glass),
                Node("Body_lamp", _lamp, MaterialKeys.Lamp));

            // Wheel nodes sit at the wheel centres, one radius above the ground, so turning a node
            // spins its wheel in place. Positive X is the left side.
            var wheels = Node("Wheels").Add(
                Node("Wheel_FL", _wheelFront, MaterialKeys.Tyre).At(V(l.FrontTrack, l.WheelRadius, l.FrontAxleZ)),
                Node("Wheel_FR", _wheelFront, MaterialKeys.Tyre).At(V(-l.FrontTrack, l.WheelRadius, l.FrontAxleZ)),
                Node("Wheel_RL", _wheelRear, MaterialKeys.Tyre).At(V(l.RearTrack, l.WheelRadius, l.RearAxle1Z)),
                Node("Wheel_RR", _wheelRear, MaterialKeys.Tyre).At(V(-l.RearTrack, l.WheelRadius, l.RearAxle1Z)));
            if (l.Tandem)
                wheels.Add(
                    Node("Wheel_RL2", _wheelRear, MaterialKeys.Tyre).At(V(l.RearTrack, l.WheelRadius, l.RearAxle2Z)),
                    Node("Wheel_RR2", _wheelRear, MaterialKeys.Tyre).At(V(-l.RearTrack, l.WheelRadius, l.RearAxle2Z)));

            // The 40 degree turn points the wheel's local +Z forward and down, so the column runs
            // towards the dashboard. The grips are children and therefore follow when the wheel is
            // turned.
            var steer = Node("SteeringWheel", _steer, MaterialKeys.Body).At(l.SteeringWheel, RotX(40));
            // Hand targets: fingers (bind pose −Y) run along the column (+Z), palms face the hub.
            steer.Add(
                Node("GripL").At(V(0.2f, 0.03f, -0.05f), RotX(-90)),
                Node("GripR").At(V(-0.2f, 0.03f, -0.05f), RotX(-90)));
            var interior = Node("Interior").Add(
                Node("Dashboard", _dash, MaterialKeys.Body),
                Node("DriverSeat").At(l.Seat),
                steer,
                Pedal("Pedal_Gas", l.PedalGas),
                Pedal("Pedal_Brake", l.PedalBrake),
                Node("LookTarget").At(l.LookTarget));

            var fifth = Node("FifthWheel", _fifth, MaterialKeys.Body).At(V(0, l.FifthWheelY, l.FifthWheelZ));

            var anchors = Node("Anchors").Add(
                Node("FuelCap").At(l.FuelCap),
                // where the attendant stands to reach the filler, facing the tank
                Node("FuelStand").At(V(l.FuelCap.X + 0.75f, 0, l.FuelCap.Z), RotY(-90)),
                Node("HoodCamera").At(l.HoodCamera),
                Node("CameraTarget").At(V(0, 2.0f, 0)));
            // The first tip has no number and the second gets 2, so code looking for "ExhaustTip"
            // finds one on every truck. The smoke nodes below follow the same naming.
            for (int i = 0; i < l.ExhaustTips.Length; i++)
                anchors.Add(Node(i == 0 ? "ExhaustTip" : $"ExhaustTip{i + 1}").At(l.ExhaustTips[i]));

            // Groups the smoke and the lamp glow under one node, apart from the body, so both can
            // be handled together as the running-engine look.
            var effect = Node("EngineEffect");
            for (int i = 0; i < l.ExhaustTips.Length; i++)
            {
                var smoke = Node(i == 0 ? "Smoke" : $"Smoke{i + 1}").At(l.ExhaustTips[i]);
                for (int p = 0; p < 3; p++)
                {
                    // Puffs grow as they rise and drift back: scales 0.6, 1.05 and 1.5 at 0.12,
                    // 0.44 and 0.76 m above the tip, which makes radii of 0.12, 0.21 and 0.30 m
                    // from the 0.2 m sphere.
                    float k = 0.6f + 0.45f * p;
                    smoke.Add(new ModelNode($"Puff{p}", _puff, MaterialKeys.Smoke)
                    {
                        Position = V(0.05f * p, 0.12f + 0.32f * p, -0.12f * p),
                        Scale = new Vector3(k),
                    });
                }
                effect.Add(smoke);
            }
            effect.Add(Node("LampGlow", _glow, MaterialKeys.Glow));

            return root.Add(body, wheels, interior, fifth, anchors, effect);
        }

        /// <summary>
        /// Both pedals share one mesh. The foot target is a child, so its offset is measured in the
        /// pad's tilted space and it moves with the pedal when that is pressed.
        /// </summary>
        ModelNode Pedal(string name, Vector3 at) =>
            Node(name, _pedal, MaterialKeys.Body).At(at, RotX(-40)).Add(
                // ankle above and behind the pad, foot flat on it
                Node("FootTarget").At(V(0, 0.075f, -0.13f)));
    }

    /// <summary>A glowing soft disc facing <paramref name="normal"/>: opaque core fading to clear.</summary>
    static void GlowSpot(MeshBuilder b, Vector3 centre, Vector3 normal, float radius, Color colour)
    {
        // The core takes 35 percent of the radius, 0.112 m for a 0.32 m headlamp glow. The ring
        // starts at that same radius with the same 10 segments and colour, so the two meet without
        // a gap or a visible step.
        b.AddDisc(centre, normal, radius * 0.35f, 10, colour);
        b.AddAnnulus(centre, normal, radius * 0.35f, radius, 10, colour, colour.WithAlpha(0));
    }
}
