using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Paths;

namespace Haulwell.Game.Missions;

/// <summary>
/// Poses a jointed figure from its animation controller: the triggers "Walk", "Idle", "Fuel", "Greet",
/// "Talking", "Listening", "Thinking" and "Sit" pick a pose, and the walk speed fed by the path follower
/// drives a walk cycle on top. Bones are turned away from their bind pose (limbs hang along their −Y; a
/// negative turn about X swings a limb forward) and blended, so a new pose eases in instead of snapping.
/// </summary>
public sealed class HumanoidPoser : IAnimationPoser
{
    public static readonly string[] States = ["Walk", "Idle", "Fuel", "Greet", "Talking", "Listening", "Thinking", "Sit"];

    /// <summary>Metres covered by one full walk cycle (two steps).</summary>
    public float strideLength = 1.3f;
    /// <summary>How quickly a new pose is taken up, per second.</summary>
    public float blendRate = 10f;
    /// <summary>Height of the hips above the figure's root when seated.</summary>
    public float seatHeight = 0.47f;

    static readonly HumanBone[] s_bones = Enum.GetValues<HumanBone>();
    readonly Dictionary<HumanBone, (SceneObject Bone, Quaternion Bind, Vector3 BindPos)> _rig = new();
    readonly Dictionary<HumanBone, Quaternion> _offset = new();
    readonly Dictionary<HumanBone, Vector3> _target = new();
    SceneObject? _rightHold;
    bool _ready;
    float _phase, _walk, _stateTime;
    float _hipsDrop;

    /// <summary>The pose being shown.</summary>
    public string Current { get; private set; } = "Idle";
    /// <summary>0 standing, 1 in full stride.</summary>
    public float WalkWeight => _walk;
    /// <summary>The right hand holds something (the hose end).</summary>
    public bool Carrying => _rightHold is { ChildCount: > 0 };

    void Bind(Animator a)
    {
        _ready = true;
        if (!a.IsHuman) a.MapBonesByName();
        foreach (var b in s_bones)
        {
            var t = a.GetBoneTransform(b);
            if (t == null) continue;
            _rig[b] = (t, t.LocalRotation, t.LocalPosition);
            _offset[b] = Quaternion.Identity;
        }
        _rightHold = a.Object.FindDeep("RightHandHold");
    }

    public void Pose(Animator animator, float deltaTime)
    {
        if (!_ready) Bind(animator);
        foreach (var s in States)
        {
            if (!animator.ConsumeTrigger(s)) continue;
            if (s != Current) _stateTime = 0;
            Current = s;
            animator.State = s;
        }
        var dt = MathF.Max(0, deltaTime);
        _stateTime += dt;
        var speed = animator.GetFloat(PathFollower.SpeedParameter);
        var walking = speed > 0.05f && Current != "Sit";
        _walk = MathUtil.MoveTowards(_walk, walking ? 1f : 0f, dt * 5f);
        if (walking) _phase = (_phase + dt * speed / MathF.Max(0.1f, strideLength) * MathF.Tau) % MathF.Tau;

        _target.Clear();
        StatePose(_stateTime);
        WalkCycle();

        var k = 1f - MathF.Exp(-blendRate * dt);
        foreach (var (bone, rig) in _rig)
        {
            var want = _target.TryGetValue(bone, out var e) ? MathUtil.FromEulerDegrees(e) : Quaternion.Identity;
            var cur = MathUtil.Nlerp(_offset[bone], want, k);
            _offset[bone] = cur;
            rig.Bone.LocalRotation = Quaternion.Concatenate(cur, rig.Bind);
        }

        if (_rig.TryGetValue(HumanBone.Hips, out var hips))
        {
            var sit = Current == "Sit";
            _hipsDrop = MathUtil.Lerp(_hipsDrop, sit ? 1f : 0f, k);
            var bob = MathF.Abs(MathF.Sin(_phase)) * 0.035f * _walk;
            var standY = hips.BindPos.Y + bob;
            var p = hips.BindPos with { Y = standY + (seatHeight - standY) * _hipsDrop };
            hips.Bone.LocalPosition = p;
            if (sit) KeepSeatedUpright(animator.Object, hips.Bone);
        }
    }

    void Add(HumanBone b, float x, float y = 0, float z = 0)
    {
        _target[b] = (_target.TryGetValue(b, out var v) ? v : Vector3.Zero) + new Vector3(x, y, z);
    }

    void StatePose(float t)
    {
        var breathe = MathF.Sin(t * 1.7f);
        switch (Current)
        {
            case "Fuel":
                // Reaching forward with the nozzle, the other hand steadying the hose.
                Add(HumanBone.Spine, 8);
                Add(HumanBone.RightUpperArm, -62, 0, -8);
                Add(HumanBone.RightLowerArm, -28);
                Add(HumanBone.LeftUpperArm, -30, 0, 6);
                Add(HumanBone.LeftLowerArm, -55);
                Add(HumanBone.Head, 10);
                break;
            case "Greet":
                Add(HumanBone.RightUpperArm, 0, 0, -150);
                Add(HumanBone.RightLowerArm, 0, 0, -20 + 28 * MathF.Sin(t * 7f));
                Add(HumanBone.Head, -4, 0, 4);
                break;
            case "Talking":
                Add(HumanBone.RightUpperArm, -18 + 6 * MathF.Sin(t * 2.3f), 0, -6);
                Add(HumanBone.RightLowerArm, -60 + 18 * MathF.Sin(t * 3.1f));
                Add(HumanBone.LeftUpperArm, -14 + 5 * MathF.Sin(t * 1.9f + 1), 0, 6);
                Add(HumanBone.LeftLowerArm, -50 + 14 * MathF.Sin(t * 2.7f + 2));
                Add(HumanBone.Head, 4 * MathF.Sin(t * 2.2f), 8 * MathF.Sin(t * 0.9f));
                break;
            case "Listening":
                // Arms folded, head tilted.
                Add(HumanBone.RightUpperArm, -22, 0, 10);
                Add(HumanBone.RightLowerArm, -100, -30);
                Add(HumanBone.LeftUpperArm, -22, 0, -10);
                Add(HumanBone.LeftLowerArm, -100, 30);
                Add(HumanBone.Head, 3, 0, 10 + 2 * breathe);
                break;
            case "Thinking":
                // Hand to the chin, the other arm across the waist.
                Add(HumanBone.RightUpperArm, -40, 0, 12);
                Add(HumanBone.RightLowerArm, -135);
                Add(HumanBone.LeftUpperArm, -10, 0, -6);
                Add(HumanBone.LeftLowerArm, -85, 25);
                Add(HumanBone.Head, 8 + 2 * breathe, -8);
                break;
            case "Sit":
                Add(HumanBone.LeftUpperLeg, -90);
                Add(HumanBone.RightUpperLeg, -90);
                Add(HumanBone.LeftLowerLeg, 90);
                Add(HumanBone.RightLowerLeg, 90);
                Add(HumanBone.Spine, -4);
                Add(HumanBone.LeftUpperArm, -25, 0, 4);
                Add(HumanBone.RightUpperArm, -25, 0, -4);
                Add(HumanBone.LeftLowerArm, -40);
                Add(HumanBone.RightLowerArm, -40);
                break;
            default: // "Idle" and "Walk" share the standing pose
                Add(HumanBone.Chest, 1.5f * breathe);
                Add(HumanBone.LeftUpperArm, 0, 0, 5);
                Add(HumanBone.RightUpperArm, 0, 0, -5);
                Add(HumanBone.LeftLowerArm, -8);
                Add(HumanBone.RightLowerArm, -8);
                break;
        }
        if (Carrying && Current != "Fuel")
        {
            // Hose end held ahead at waist height.
            Add(HumanBone.RightUpperArm, -25);
            Add(HumanBone.RightLowerArm, -45);
        }
    }

    void WalkCycle()
    {
        if (_walk <= 0) return;
        var w = _walk;
        var s = MathF.Sin(_phase);
        var c = MathF.Cos(_phase);
        Add(HumanBone.LeftUpperLeg, -28 * s * w);
        Add(HumanBone.RightUpperLeg, 28 * s * w);
        // Knees bend while the leg swings through.
        Add(HumanBone.LeftLowerLeg, MathF.Max(0, -c) * 40 * w + 5 * w);
        Add(HumanBone.RightLowerLeg, MathF.Max(0, c) * 40 * w + 5 * w);
        Add(HumanBone.LeftFoot, 10 * s * w);
        Add(HumanBone.RightFoot, -10 * s * w);
        Add(HumanBone.Spine, 3 * w, 4 * s * w);
        var armSwing = Current is "Walk" or "Idle" ? 22f : 6f;
        Add(HumanBone.LeftUpperArm, armSwing * s * w);
        if (!Carrying) Add(HumanBone.RightUpperArm, -armSwing * s * w);
    }

    /// <summary>A seated figure stays upright whatever its root's pitch (passengers are pitched onto their seat).</summary>
    void KeepSeatedUpright(SceneObject root, SceneObject hips)
    {
        // Pitched onto its back, the figure's old facing is where its up axis no longer points.
        var facing = MathF.Abs(root.Forward.Y) < 0.7f ? root.Forward : -root.Up;
        var yaw = MathUtil.YawOf(facing);
        hips.Rotation = Quaternion.Concatenate(_offset[HumanBone.Hips], MathUtil.FromYawDegrees(yaw));
        hips.Position = root.Position + Vector3.UnitY * seatHeight;
    }
}
