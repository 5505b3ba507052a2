/*
 * Runs the driver figure in three stages that share the animator and the scene objects assigned as
 * targets. Update rewrites the seat position and eases the look target sideways; LateUpdate copies
 * finger rotations from the reference hands onto the animated skeleton; OnAnimatorIK hands the
 * targets' current world poses to the animator. DriverSteering feeds the gaze through the steer
 * field, and DriverRig supplies seat, targets and reference hands when it adds the component.
 */
using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Presentation;

/// <summary>
/// The seated driver: pinned to the seat, gaze drifting with <see cref="steer"/>, fingers posed from two reference
/// hands, and head, hands and feet pulled onto the wheel and pedals by inverse kinematics.
/// </summary>
public sealed class Driver : Behaviour, IAnimatorIKHandler
{
    public const string IKCheckLine = "animator ik check........................";

    public Animator? animator;
    public bool enableIK = true;
    public SceneObject? rightHandTarget;
    public SceneObject? leftHandTarget;
    public SceneObject? leftFootTarget;
    public SceneObject? rightFootTarget;
    public SceneObject? driverLookTarget;
    public Vector3 seatPosition;
    public SceneObject? leftHandRef;
    public SceneObject? rightHandRef;
    /// <summary>
    /// Rest position that steer is added to; OnCreate overwrites it from the look target, if one is
    /// assigned by then.
    /// </summary>
    public float initialDriverLookX;
    /// <summary>Sideways offset of the look target, in its local x units.</summary>
    public float steer = 0f;

    /// <summary>
    /// Scratch lists refilled on each posing pass; bones and references are matched purely by
    /// index.
    /// </summary>
    readonly List<SceneObject> _leftBones = new(), _rightBones = new(), _leftRefs = new(), _rightRefs = new();

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        if (driverLookTarget != null) initialDriverLookX = driverLookTarget.LocalPosition.X;
    }

    protected override void Update()
    {
        Object.LocalPosition = seatPosition;
        if (driverLookTarget != null)
        {
            var p = driverLookTarget.LocalPosition;
            // Measured from the rest x, not the current one, so a held steer does not pile up:
            // rest 0.5 with steer 1.5 settles at 2.0.
            var want = new Vector3(initialDriverLookX + steer, p.Y, p.Z);
            // Covers 5% of the remaining gap in a 1/60 s frame; the clamp stops frames longer than
            // 1/3 s from overshooting.
            driverLookTarget.LocalPosition = Vector3.Lerp(p, want, MathUtil.Clamp01(Time.DeltaTime * 3f));
        }
    }

    protected override void LateUpdate()
    {
        if (leftHandRef == null || rightHandRef == null || animator == null) return;
        var leftHand = animator.GetBoneTransform(HumanBone.LeftHand);
        var rightHand = animator.GetBoneTransform(HumanBone.RightHand);
        if (leftHand == null || rightHand == null) return;
        Collect(leftHand, _leftBones); Collect(rightHand, _rightBones);
        Collect(leftHandRef, _leftRefs); Collect(rightHandRef, _rightRefs);
        // Index 0 is the hand itself: its placement stays with the animation and the IK.
        for (var j = 1; j < _leftBones.Count; j++)
        {
            // Both hierarchies must list their joints in the same order; bones without a
            // counterpart keep their animated rotation.
            if (j < _leftRefs.Count) _leftBones[j].LocalRotation = _leftRefs[j].LocalRotation;
            if (j < _rightBones.Count && j < _rightRefs.Count) _rightBones[j].LocalRotation = _rightRefs[j].LocalRotation;
        }
    }

    static void Collect(SceneObject root, List<SceneObject> into)
    {
        into.Clear();
        root.CollectHierarchy(into);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        Log.Write(IKCheckLine);
        if (animator == null) return;
        if (!enableIK)
        {
            animator.SetIKPositionWeight(IKGoal.RightHand, 0);
            animator.SetIKRotationWeight(IKGoal.RightHand, 0);
            animator.SetLookAtWeight(0);
            return;
        }
        if (driverLookTarget != null)
        {
            animator.SetLookAtWeight(1);
            animator.SetLookAtPosition(driverLookTarget.Position);
        }
        // Hands are set as a pair: if either target is missing, neither gets a goal here.
        if (rightHandTarget != null && leftHandTarget != null)
        {
            Goal(IKGoal.RightHand, rightHandTarget);
            Goal(IKGoal.LeftHand, leftHandTarget);
        }
        if (leftFootTarget != null && rightFootTarget != null)
        {
            Goal(IKGoal.LeftFoot, leftFootTarget);
            Goal(IKGoal.RightFoot, rightFootTarget);
        }
    }

    /// <summary>
    /// Gives the target full weight over the animation; callers must have checked that animator is
    /// not null.
    /// </summary>
    void Goal(IKGoal goal, SceneObject target)
    {
        animator!.SetIKPositionWeight(goal, 1);
        animator.SetIKRotationWeight(goal, 1);
        animator.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}
