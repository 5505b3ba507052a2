/*
 * Builds jointed low-poly people as trees of named nodes, one per bone, from a style that fixes
 * colours and clothing and a pose that fixes joint angles. A style's meshes are built once under a
 * key made from its id; Humanoid then hangs them on a fresh node tree, so people of one style
 * share geometry but not nodes. Both the full body and the standalone reference hand get their
 * fingers from HandTree, which keeps the two hierarchies identical. Joint offsets in the tree
 * repeat the segment lengths used in the meshes, so a change to one needs the same change to the
 * other.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Content.Art;

/// <summary>
/// Seated bends the arms, legs and spine, lowers the hips to seat level and leaves the style's
/// Height unused.
/// </summary>
public enum HumanoidPose { Standing, Seated }
/// <summary>
/// Selects the curl angles in HandTree. Grip bends each finger 65° and then 75°, Relaxed 18° and
/// 22°, and Open falls to the default case of 0°.
/// </summary>
public enum HandPose { Open, Relaxed, Grip }
/// <summary>
/// Bald matches no case in the head's hair switch, so no hair boxes are added, but the hair colour
/// still tints the brows.
/// </summary>
public enum HairStyle { Short, Long, Bald }

/// <summary>Clothing and build of a generated person.</summary>
public sealed record HumanoidStyle(
    string Id, Color Skin, Color Hair, HairStyle HairStyle, Color Top, Color Bottom, Color Shoes,
    bool LongSleeves = true, bool Overalls = false, Color? Cap = null, bool HiVis = false, float Height = 1f);

public static partial class Models
{
    /// <summary>
    /// The position is the finger index f used for the offset and length arrays and for
    /// HumanoidMeshes.Finger. The thumb must stay at 0, because f == 0 selects its separate
    /// placement and thickness.
    /// </summary>
    static readonly string[] s_fingers = ["Thumb", "Index", "Middle", "Ring", "Little"];

    /// <summary>Bone names of every humanoid, in depth-first order under the root.</summary>
    public static IReadOnlyList<string> HumanoidBones => s_boneList ??= BuildBoneList();
    /// <summary>
    /// Null until HumanoidBones is first read, then reused.
    /// </summary>
    static string[]? s_boneList;

    /// <summary>
    /// Repeats by hand the order in which Humanoid and HandTree add children: spine up to head,
    /// left arm, right arm, left leg, right leg. It yields 39 names: 5 for the trunk, 14 for each
    /// arm with its hand, and 3 for each leg. A bone added, renamed or moved there must be changed
    /// here too.
    /// </summary>
    static string[] BuildBoneList()
    {
        var l = new List<string> { "Hips", "Spine", "Chest", "Neck", "Head" };
        foreach (var side in new[] { "Left", "Right" })
        {
            l.Add(side + "UpperArm"); l.Add(side + "LowerArm"); l.Add(side + "Hand");
            foreach (var f in s_fingers) { l.Add($"{side}{f}1"); l.Add($"{side}{f}2"); }
            l.Add(side + "HandHold");
        }
        foreach (var side in new[] { "Left", "Right" })
        {
            l.Add(side + "UpperLeg"); l.Add(side + "LowerLeg"); l.Add(side + "Foot");
        }
        return [.. l];
    }

    /// <summary>
    /// With Overalls set, the Bottom colour also covers the waist, bib and straps, so Top shows
    /// only on the chest and sleeves.
    /// </summary>
    public static readonly HumanoidStyle AttendantStyle = new("attendant",
        Hex(0xE0AC82), Hex(0x3E2723), HairStyle.Short, Hex(0xECEFF1), Hex(0xC62828), Hex(0x212121),
        LongSleeves: true, Overalls: true, Cap: Hex(0xC62828), HiVis: true);

    /// <summary>
    /// HandReference uses this style too, so the reference hand and the driver come from one cached
    /// mesh set.
    /// </summary>
    public static readonly HumanoidStyle DriverStyle = new("driver",
        Hex(0xD7A47E), Hex(0x2B1D14), HairStyle.Short, Hex(0x37474F), Hex(0x283593), Hex(0x3E2723), LongSleeves: false);

    /// <summary>
    /// Bystander wraps its variant by this list's count, negatives included: with six entries, 7
    /// gives index 1 and −1 gives ((−1 % 6) + 6) % 6 = 5. Each Id must be unique, as it becomes the
    /// mesh cache key.
    /// </summary>
    public static readonly IReadOnlyList<HumanoidStyle> BystanderStyles =
    [
        new("bystander0", Hex(0xF1C27D), Hex(0x4E342E), HairStyle.Short, Hex(0x1976D2), Hex(0x37474F), Hex(0x212121), LongSleeves: false),
        new("bystander1", Hex(0x8D5524), Hex(0x1B1B1B), HairStyle.Long, Hex(0xE91E63), Hex(0x263238), Hex(0xF5F5F5), Height: 0.96f),
        new("bystander2", Hex(0xC68642), Hex(0x212121), HairStyle.Bald, Hex(0xFF8F00), Hex(0x455A64), Hex(0x5D4037), HiVis: true, Cap: Hex(0xFDD835), Height: 1.03f),
        new("bystander3", Hex(0xFFDBAC), Hex(0xD7B56D), HairStyle.Long, Hex(0x43A047), Hex(0x1A237E), Hex(0x6D4C41), LongSleeves: false, Height: 0.95f),
        new("bystander4", Hex(0xE0AC69), Hex(0x6D4C41), HairStyle.Short, Hex(0xFAFAFA), Hex(0x5D4037), Hex(0x000000), Height: 1.02f),
        new("bystander5", Hex(0x5C3A21), Hex(0x0D0D0D), HairStyle.Short, Hex(0x6A1B9A), Hex(0x424242), Hex(0xBDBDBD), LongSleeves: false, Cap: Hex(0x1565C0)),
    ];

    /// <summary>The fuel attendant: red overalls, cap and reflective bands, standing.</summary>
    public static ModelNode Attendant() => Humanoid(AttendantStyle, HumanoidPose.Standing, HandPose.Relaxed, "Attendant");

    /// <summary>A standing passer-by; variants 0..5 differ in clothes, hair and height.</summary>
    public static ModelNode Bystander(int variant) =>
        Humanoid(BystanderStyles[((variant % BystanderStyles.Count) + BystanderStyles.Count) % BystanderStyles.Count], HumanoidPose.Standing, HandPose.Relaxed, "Bystander");

    /// <summary>The seated truck driver; root "Driver" at the seat surface (place it on a vehicle's DriverSeat), hands gripping.</summary>
    public static ModelNode Driver() => Humanoid(DriverStyle, HumanoidPose.Seated, HandPose.Grip, "Driver");

    /// <summary>
    /// A jointed low-poly person. Root (named <paramref name="name"/>) is on the ground under the hips when standing, or on the
    /// seat surface under the hips when seated; its child 0 is "Hips". Bones (see <see cref="HumanoidBones"/>) have their
    /// origin at the joint. Bind pose: standing straight, arms hanging, palms to the thighs, fingers along the hand's −Y,
    /// feet along +Z. Limbs extend along their bone's local −Y, the spine and head along +Y.
    /// </summary>
    public static ModelNode Humanoid(HumanoidStyle style, HumanoidPose pose = HumanoidPose.Standing, HandPose hands = HandPose.Relaxed, string name = "Humanoid")
    {
        // The key holds only the style's id, so two styles with equal ids but different colours
        // would get the same meshes. Height is not baked in; it is applied to the root below.
        var m = Cached($"humanoid.{style.Id}", () => new HumanoidMeshes(style));
        string mat = MaterialKeys.Character;
        bool seated = pose == HumanoidPose.Seated;

        // The rotation is nullable because a default Quaternion is all zeros, not the identity;
        // null is turned into Identity here.
        ModelNode Bone(string n, Mesh mesh, Vector3 at, Quaternion? rot = null) => Node(n, mesh, mat).At(at, rot ?? Quaternion.Identity);

        // sx is +1 for the left side and −1 for the right, so left lies on +X; it mirrors the
        // shoulder offset and the outward splay.
        ModelNode Arm(string side, float sx)
        {
            // The right-hand factor of a quaternion product acts first, so the arm is splayed
            // sideways and then swung forward. When seated, the 8° backward lean of the spine, 50°
            // here and 30° at the elbow add up to about 88°, which leaves the forearm nearly
            // level.
            Quaternion upper = seated ? RotX(-50) * RotZ(sx * 4) : RotZ(sx * 6);
            Quaternion lower = seated ? RotX(-30) : RotX(-6);
            var hand = HandTree(side, sx, m, hands, "");
            // The elbow at −0.29 and the wrist at −0.25 equal the lengths given to Limb for the
            // upper and lower arm, so the segments meet at the joints.
            return Bone(side + "UpperArm", sx > 0 ? m.UpperArmL : m.UpperArmR, V(sx * 0.205f, 0.22f, 0), upper).Add(
                Bone(side + "LowerArm", m.LowerArm, V(0, -0.29f, 0), lower).Add(hand.At(V(0, -0.25f, 0))));
        }

        ModelNode Leg(string side, float sx)
        {
            // Angles add up down the chain. Seated, the thigh is level at −90°, the shin ends at
            // −20°, slightly forward of straight down, and the foot at −40°, with its toes raised.
            Quaternion upper = seated ? RotX(-90) : Quaternion.Identity;
            Quaternion lower = seated ? RotX(70) : Quaternion.Identity;
            Quaternion foot = seated ? RotX(-20) : Quaternion.Identity;
            return Bone(side + "UpperLeg", m.UpperLeg, V(sx * 0.095f, -0.05f, 0), upper).Add(
                Bone(side + "LowerLeg", m.LowerLeg, V(0, -0.42f, 0), lower).Add(
                    Bone(side + "Foot", m.Foot, V(0, -0.38f, 0), foot)));
        }

        // The neck is added before the arms to keep the depth-first order of HumanoidBones.
        var chest = Bone("Chest", m.Chest, V(0, 0.2f, 0)).Add(
            Bone("Neck", m.Neck, V(0, 0.26f, 0)).Add(
                Bone("Head", m.Head, V(0, 0.07f, 0))),
            Arm("Left", 1), Arm("Right", -1));
        // The standing height puts the soles on the ground: 0.92 − 0.05 to the hip joint − 0.42
        // thigh − 0.38 shin − 0.07 foot = 0. Changing a leg length means changing this value.
        var hips = Bone("Hips", m.Hips, seated ? V(0, 0.1f, 0) : V(0, 0.92f, 0)).Add(
            Bone("Spine", m.Spine, V(0, 0.08f, 0), seated ? RotX(-8) : null).Add(chest),
            Leg("Left", 1), Leg("Right", -1));
        var root = Node(name).Add(hips);
        // Scaling at the root, which is on the ground, keeps the feet there; 0.96 shrinks every
        // bone offset and mesh evenly.
        if (!seated && MathF.Abs(style.Height - 1) > 1e-3f) root.Scale = new Vector3(style.Height);
        return root;
    }

    /// <summary>
    /// A posed reference hand for copying finger rotations: the same hierarchy as a humanoid's hand (root first, then
    /// thumb, index, middle, ring, little — two segments each — then the hold point), with names ending in "Ref".
    /// </summary>
    public static ModelNode HandReference(bool left, HandPose pose = HandPose.Grip)
    {
        var m = Cached($"humanoid.{DriverStyle.Id}", () => new HumanoidMeshes(DriverStyle));
        // The suffix pairs each node with its live bone, such as "LeftIndex1Ref" with
        // "LeftIndex1". No meshes are attached, so the tree carries transforms only.
        var hand = HandTree(left ? "Left" : "Right", left ? 1 : -1, m, pose, "Ref", withMeshes: false);
        return hand;
    }

    /// <summary>
    /// Returns the hand at its own origin, the wrist; Humanoid then places it at the end of the
    /// forearm. Fingers go in by index and the hold point last, as BuildBoneList expects.
    /// </summary>
    static ModelNode HandTree(string side, float sx, HumanoidMeshes m, HandPose pose, string suffix, bool withMeshes = true)
    {
        string mat = MaterialKeys.Character;
        (float a1, float a2, float t1, float t2) = pose switch
        {
            HandPose.Grip => (65f, 75f, 35f, 30f),
            HandPose.Relaxed => (18f, 22f, 10f, 10f),
            _ => (0f, 0f, 0f, 0f),
        };
        // curling moves fingertips towards the palm: −X for the left hand, +X for the right
        Quaternion Curl(float deg) => RotZ(-sx * deg);
        var hand = new ModelNode(side + "Hand" + suffix, withMeshes ? (sx > 0 ? m.PalmL : m.PalmR) : null, withMeshes ? mat : null);
        // Knuckle positions from front to back, since the palm faces the thigh and the finger row
        // therefore runs along Z.
        float[] z = [0.045f, 0.032f, 0.011f, -0.01f, -0.03f];
        // First-segment lengths, which must equal those in HumanoidMeshes, or the second segment
        // would detach from or sink into the first.
        float[] l1 = [0.04f, 0.045f, 0.05f, 0.046f, 0.036f];
        float[] l2 = [0.032f, 0.035f, 0.038f, 0.035f, 0.028f];
        for (int f = 0; f < 5; f++)
        {
            bool thumb = f == 0;
            // Fingers start at −0.095, just inside the palm's lower end at −0.1, so no gap opens
            // when they curl. The thumb starts higher up, shifted towards the palm side.
            var basePos = thumb ? V(-sx * 0.012f, -0.028f, z[f]) : V(0, -0.095f, z[f]);
            // The thumb curls first and is then swung 35° forward, away from the finger row.
            var baseRot = thumb ? RotX(-35) * Curl(t1) : Curl(a1);
            var seg1 = new ModelNode($"{side}{s_fingers[f]}1{suffix}", withMeshes ? m.Finger[f, 0] : null, withMeshes ? mat : null) { Position = basePos, Rotation = baseRot };
            // The joint sits at the first segment's end and its curl adds to the parent's, so a
            // gripping fingertip is turned 65 + 75 = 140° from straight.
            var seg2 = new ModelNode($"{side}{s_fingers[f]}2{suffix}", withMeshes ? m.Finger[f, 1] : null, withMeshes ? mat : null)
            { Position = V(0, -l1[f], 0), Rotation = Curl(thumb ? t2 : a2) };
            hand.Add(seg1.Add(seg2));
        }
        // where a held tool (the hose nozzle) sits: local +Z is its pointing direction
        hand.Add(new ModelNode(side + "HandHold" + suffix) { Position = V(sx * -0.02f, -0.07f, 0.01f) });
        return hand;
    }

    /// <summary>
    /// Every part is modelled around its own joint, so a node's rotation bends the body there
    /// without a further offset.
    /// </summary>
    sealed class HumanoidMeshes
    {
        public readonly Mesh Hips, Spine, Chest, Neck, Head, UpperArmL, UpperArmR, LowerArm, PalmL, PalmR, UpperLeg, LowerLeg, Foot;
        /// <summary>
        /// Indexed by finger, then segment, with 0 the one nearest the palm.
        /// </summary>
        public readonly Mesh[,] Finger = new Mesh[5, 2];

        public HumanoidMeshes(HumanoidStyle s)
        {
            string id = s.Id;
            var top = s.Overalls ? s.Bottom : s.Top;
            var hivis = Hex(0xE0E0E0);

            Mesh Make(string part, Action<MeshBuilder> a) { var b = new MeshBuilder(); a(b); return b.Build($"{id}.{part}"); }

            Hips = Make("hips", b =>
            {
                // The first size is the box's lower end and the second its upper end, here and in
                // the other tapered boxes.
                b.AddTaperedBox(V(0, -0.05f, 0), new Vector2(0.33f, 0.19f), new Vector2(0.31f, 0.19f), 0.18f, s.Bottom);
                if (!s.Overalls) b.AddBox(V(0, 0.03f, 0), V(0.315f, 0.04f, 0.195f), Hex(0x3E2723)); // belt
            });
            Spine = Make("spine", b => b.AddTaperedBox(V(0, 0.1f, 0), new Vector2(0.3f, 0.19f), new Vector2(0.32f, 0.2f), 0.2f, top));
            Chest = Make("chest", b =>
            {
                b.AddTaperedBox(V(0, 0.13f, 0), new Vector2(0.33f, 0.2f), new Vector2(0.4f, 0.22f), 0.26f, s.Top);
                if (s.Overalls)
                {
                    // The bib reaches z 0.118 while the chest front slopes from 0.1 to 0.11, so it
                    // stands clear of the chest all the way up.
                    b.AddBoxMinMax(V(-0.13f, 0f, 0.1f), V(0.13f, 0.18f, 0.118f), s.Bottom);                 // bib
                    foreach (var x in new[] { 0.1f, -0.1f })
                    {
                        b.AddBoxMinMax(V(x - 0.025f, 0.18f, 0.105f), V(x + 0.025f, 0.26f, 0.118f), s.Bottom); // straps
                        b.AddBoxMinMax(V(x - 0.025f, 0.05f, -0.118f), V(x + 0.025f, 0.26f, -0.105f), s.Bottom);
                    }
                    b.AddBoxMinMax(V(0.02f, 0.08f, 0.118f), V(0.1f, 0.15f, 0.122f), Hex(0xF5F5F5));         // name badge
                }
                // The band reaches only z 0.1075, so with overalls it passes behind the bib.
                if (s.HiVis)
                    b.AddBox(V(0, 0.04f, 0), V(0.35f, 0.035f, 0.215f), hivis);
            });
            // Spans −0.01 to 0.09, overlapping the chest below and the head above to hide the
            // seams.
            Neck = Make("neck", b => b.AddBox(V(0, 0.04f, 0), V(0.1f, 0.1f, 0.1f), s.Skin));
            Head = Make("head", b =>
            {
                b.AddTaperedBox(V(0, 0.115f, 0.005f), new Vector2(0.145f, 0.17f), new Vector2(0.175f, 0.2f), 0.22f, s.Skin);
                b.AddBox(V(0, 0.105f, 0.105f), V(0.03f, 0.05f, 0.03f), Darker(s.Skin, 0.93f));              // nose
                foreach (var x in new[] { 0.04f, -0.04f })
                {
                    b.AddBox(V(x, 0.14f, 0.1f), V(0.03f, 0.018f, 0.01f), Hex(0x1B1B1B));                  // eyes
                    b.AddBox(V(x, 0.165f, 0.101f), V(0.04f, 0.008f, 0.01f), Darker(s.Hair, 0.9f));        // brows
                    // 0.04 × 2.2 = 0.088 puts the ears across the side surface of the head, partly
                    // sunk into it.
                    b.AddBox(V(x * 2.2f, 0.12f, 0), V(0.02f, 0.05f, 0.035f), Darker(s.Skin, 0.95f));      // ears
                }
                b.AddBox(V(0, 0.065f, 0.098f), V(0.05f, 0.01f, 0.01f), Hex(0x8D4A3F));                     // mouth
                switch (s.HairStyle)
                {
                    case HairStyle.Short:
                        b.AddBox(V(0, 0.225f, -0.005f), V(0.185f, 0.03f, 0.21f), s.Hair);
                        b.AddBox(V(0, 0.17f, -0.095f), V(0.18f, 0.1f, 0.025f), s.Hair);
                        break;
                    case HairStyle.Long:
                        b.AddBox(V(0, 0.225f, -0.005f), V(0.19f, 0.035f, 0.215f), s.Hair);
                        b.AddBox(V(0, 0.09f, -0.1f), V(0.2f, 0.28f, 0.04f), s.Hair);
                        foreach (var x in new[] { 0.092f, -0.092f })
                            b.AddBox(V(x, 0.13f, -0.03f), V(0.02f, 0.2f, 0.1f), s.Hair);
                        break;
                }
                // The cap is added over whatever hair was built, so it also works on a bald head.
                if (s.Cap is { } cap)
                {
                    b.AddTaperedBox(V(0, 0.25f, 0), new Vector2(0.19f, 0.215f), new Vector2(0.16f, 0.18f), 0.07f, cap);
                    b.AddBox(V(0, 0.222f, 0.15f), V(0.17f, 0.012f, 0.1f), RotX(-8), Darker(cap, 0.85f));
                }
            });
            var sleeve = s.Top;
            // Short sleeves leave the lowest 15% of the upper arm in skin colour.
            UpperArmL = Make("upperArmL", b => Limb(b, 0.29f, 0.1f, 0.085f, sleeve, s.LongSleeves ? sleeve : s.Skin, s.LongSleeves ? 0 : 0.15f));
            UpperArmR = Make("upperArmR", b => Limb(b, 0.29f, 0.1f, 0.085f, sleeve, s.LongSleeves ? sleeve : s.Skin, s.LongSleeves ? 0 : 0.15f));
            // Long sleeves stop 20% short of the wrist, baring 0.05 of the 0.25 length; with short
            // sleeves the whole forearm is skin.
            LowerArm = Make("lowerArm", b => Limb(b, 0.25f, 0.08f, 0.066f, s.LongSleeves ? sleeve : s.Skin, s.Skin, s.LongSleeves ? 0.2f : 0));
            PalmL = Make("palmL", b => b.AddTaperedBox(V(0, -0.05f, 0.005f), new Vector2(0.035f, 0.09f), new Vector2(0.04f, 0.085f), 0.1f, s.Skin));
            PalmR = Make("palmR", b => b.AddTaperedBox(V(0, -0.05f, 0.005f), new Vector2(0.035f, 0.09f), new Vector2(0.04f, 0.085f), 0.1f, s.Skin));
            float[] l1 = [0.04f, 0.045f, 0.05f, 0.046f, 0.036f];
            float[] l2 = [0.032f, 0.035f, 0.038f, 0.035f, 0.028f];
            for (int f = 0; f < 5; f++)
            {
                float w = f == 0 ? 0.022f : 0.018f;
                float a = l1[f], c = l2[f];
                // Centred half a length below the joint, so the segment hangs from its origin and
                // turns about its upper end.
                Finger[f, 0] = Make($"finger{f}a", b => b.AddBox(V(0, -a / 2, 0), V(w, a, w), s.Skin));
                Finger[f, 1] = Make($"finger{f}b", b => b.AddTaperedBox(V(0, -c / 2, 0), new Vector2(w * 0.85f, w * 0.85f), new Vector2(w, w), c, Darker(s.Skin, 0.97f)));
            }
            UpperLeg = Make("upperLeg", b => Limb(b, 0.42f, 0.15f, 0.115f, s.Bottom, s.Bottom, 0));
            LowerLeg = Make("lowerLeg", b =>
            {
                Limb(b, 0.38f, 0.115f, 0.088f, s.Bottom, s.Bottom, 0);
                if (s.HiVis) b.AddBox(V(0, -0.2f, 0), V(0.112f, 0.03f, 0.112f), hivis);
            });
            Foot = Make("foot", b =>
            {
                // The underside at −0.07 is the last term in the standing hip height.
                b.AddBoxMinMax(V(-0.055f, -0.07f, -0.06f), V(0.055f, 0.01f, 0.18f), s.Shoes);
                b.AddBoxMinMax(V(-0.058f, -0.07f, -0.065f), V(0.058f, -0.05f, 0.185f), Darker(s.Shoes, 0.7f));
            });
        }

        /// <summary>A limb segment hanging down its bone's −Y; the lower <paramref name="endPart"/> fraction in <paramref name="end"/>.</summary>
        static void Limb(MeshBuilder b, float length, float w0, float w1, Color main, Color end, float endPart)
        {
            // One box is enough when there is no end part or both colours match.
            if (endPart <= 0 || main == end)
            {
                b.AddTaperedBox(V(0, -length / 2, 0), new Vector2(w1, w1), new Vector2(w0, w0), length, main);
                return;
            }
            float lm = length * (1 - endPart), le = length * endPart;
            // Width at the colour change, interpolated along the taper. For a long-sleeved
            // forearm: 0.08 − 0.014 × 0.8 = 0.0688.
            float wm = w0 + (w1 - w0) * (1 - endPart);
            b.AddTaperedBox(V(0, -lm / 2, 0), new Vector2(wm, wm), new Vector2(w0, w0), lm, main);
            // Starting the end part at 96% of that width leaves a small step that reads as a
            // sleeve edge.
            b.AddTaperedBox(V(0, -lm - le / 2, 0), new Vector2(w1, w1), new Vector2(wm * 0.96f, wm * 0.96f), le, end);
        }
    }
}
