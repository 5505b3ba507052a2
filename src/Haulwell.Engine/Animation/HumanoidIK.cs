/*
 * Bends a posed skeleton toward the goals stored on its animator, so it has to run after the pose
 * and the goals are set. Solve handles the four limbs, then the head. Each limb is solved by
 * position first, turning the upper and middle bones, and its end bone is then blended toward the
 * goal rotation. Goals with zero weight and limbs with an unmapped bone are left as posed.
 */
using System.Numerics;

namespace Haulwell.Engine;

/// <summary>
/// Applies an animator's IK goals to its humanoid skeleton: two-bone limbs for hands and feet, and a
/// weighted head turn for the look-at.
/// </summary>
public static class HumanoidIK
{
    public static void Solve(Animator a)
    {
        Limb(a, IKGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
        Limb(a, IKGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        Limb(a, IKGoal.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot);
        Limb(a, IKGoal.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot);
        LookAt(a);
    }

    static void Limb(Animator a, IKGoal goal, HumanBone upperB, HumanBone midB, HumanBone endB)
    {
        var g = a.GetIK(goal);
        if (g.PositionWeight <= 0 && g.RotationWeight <= 0) return;
        var upper = a.GetBoneTransform(upperB); var mid = a.GetBoneTransform(midB); var end = a.GetBoneTransform(endB);
        if (upper == null || mid == null || end == null) return;
        if (g.PositionWeight > 0)
        {
            var target = Vector3.Lerp(end.Position, g.Position, g.PositionWeight);
            SolveTwoBone(upper, mid, end, target);
        }
        // Comes after the position solve, because turning the upper and middle bones carries the
        // end bone along.
        if (g.RotationWeight > 0) end.Rotation = MathUtil.Nlerp(end.Rotation, g.Rotation, g.RotationWeight);
    }

    /// <summary>Bends upper and mid so that end reaches <paramref name="target"/> (or points at it when out of reach),
    /// keeping the limb's current bend direction.</summary>
    public static void SolveTwoBone(SceneObject upper, SceneObject mid, SceneObject end, Vector3 target)
    {
        var a = upper.Position; var b = mid.Position; var c = end.Position;
        var lab = Vector3.Distance(a, b); var lbc = Vector3.Distance(b, c);
        if (lab < 1e-5f || lbc < 1e-5f) return;
        var toT = target - a;
        // Keeps the reach strictly inside what the two bones can form as a triangle: lengths 0.3
        // and 0.25 allow 0.0501 to 0.5499, so a target 0.8 away gives an almost straight limb.
        var lat = Math.Clamp(toT.Length(), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);
        var d = toT.LengthSquared() > 1e-10f ? Vector3.Normalize(toT) : Vector3.Normalize(c - a);
        // Keep bending to the side the limb bends now.
        var side = (b - a) - d * Vector3.Dot(b - a, d);
        // A limb lying along d shows no bend side, so any perpendicular serves; UnitX steps in
        // when d is vertical.
        if (side.LengthSquared() < 1e-8f)
        {
            side = Vector3.Cross(d, Vector3.UnitY);
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(d, Vector3.UnitX);
        }
        side = Vector3.Normalize(side);
        // Law of cosines for the angle at the upper joint. Lengths 3 and 4 with reach 5 give
        // cosine 0.6 and sine 0.8, putting the middle joint 1.8 along d and 2.4 sideways.
        var cosA = Math.Clamp((lab * lab + lat * lat - lbc * lbc) / (2 * lab * lat), -1f, 1f);
        var sinA = MathF.Sqrt(1 - cosA * cosA);
        var midWanted = a + (d * cosA + side * sinA) * lab;
        Rotate(upper, b - a, midWanted - a);
        // Read again because turning the upper bone has moved this joint.
        var b2 = mid.Position;
        Rotate(mid, end.Position - b2, (a + d * lat) - b2);
    }

    static void Rotate(SceneObject bone, Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f) return;
        var q = FromTo(Vector3.Normalize(from), Vector3.Normalize(to));
        bone.Rotation = Quaternion.Normalize(Quaternion.Concatenate(bone.Rotation, q));
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="f"/> onto unit vector <paramref name="t"/>.</summary>
    public static Quaternion FromTo(Vector3 f, Vector3 t)
    {
        var dot = Vector3.Dot(f, t);
        if (dot > 0.99999f) return Quaternion.Identity;
        // Opposite vectors have a zero cross product, so a half turn about any perpendicular axis
        // is used.
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        // Normalizing (sin, 1 + cos) yields the half-angle quaternion without trigonometry.
        return Quaternion.Normalize(new Quaternion(c, 1 + dot));
    }

    static void LookAt(Animator a)
    {
        if (a.LookAtWeight <= 0) return;
        var head = a.GetBoneTransform(HumanBone.Head);
        if (head == null) return;
        var dir = a.LookAtPosition - head.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        var body = a.GetBoneTransform(HumanBone.Chest) ?? a.GetBoneTransform(HumanBone.Hips) ?? head.Parent ?? head;
        var fwd = body.Forward;
        var want = Vector3.Normalize(dir);
        // A head turns about 70° at most.
        var ang = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, want), -1f, 1f));
        const float max = 70f * MathUtil.Deg2Rad;
        // Measured from the body's forward, not the head's; at 140° the blend factor is 0.5, which
        // lands on 70°.
        if (ang > max) want = Vector3.Normalize(Vector3.Lerp(fwd, want, max / ang));
        var turn = FromTo(Vector3.Normalize(head.Forward), want);
        var weighted = MathUtil.Nlerp(Quaternion.Identity, turn, a.LookAtWeight);
        head.Rotation = Quaternion.Normalize(Quaternion.Concatenate(head.Rotation, weighted));
    }
}
