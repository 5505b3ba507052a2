using System.Numerics;

namespace Haulwell.Engine;

public enum IKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Bones of a humanoid skeleton that game code asks for by name.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>Receives the animation controller's inverse-kinematics pass.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>Turns an animation controller's parameters into a pose each frame (walk cycles, fuel, sit...).</summary>
public interface IAnimationPoser
{
    void Pose(Animator animator, float deltaTime);
}

/// <summary>
/// Animation controller: named triggers, bools and floats, a humanoid bone map, and inverse-kinematics goals.
/// Each late update it poses the skeleton (through its poser), runs the IK pass on the behaviours of its
/// object, then applies the goals (through its IK solver).
/// </summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, bool> _bools = new();
    readonly HashSet<string> _triggers = new();
    readonly Dictionary<HumanBone, SceneObject> _bones = new();
    readonly IKState[] _goals = new IKState[4];
    readonly List<IAnimatorIKHandler> _ikHandlers = new();

    public struct IKState
    {
        public float PositionWeight, RotationWeight;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>The layer's IK pass is switched on.</summary>
    public bool IKPass { get; set; } = true;
    public IAnimationPoser? Poser { get; set; }
    /// <summary>Applies the IK goals to the skeleton after the pass; null leaves the pose as animated.</summary>
    public Action<Animator>? IKSolver { get; set; }
    public float LookAtWeight { get; private set; }
    public Vector3 LookAtPosition { get; private set; }
    public float Speed { get; set; } = 1;
    /// <summary>Name of the last trigger consumed by the poser (what the character is doing).</summary>
    public string State { get; set; } = "Idle";
    public int IKPassCount { get; private set; }

    // ---- parameters --------------------------------------------------------------------------
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    /// <summary>Takes a trigger: true once after it was set.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    // ---- skeleton ----------------------------------------------------------------------------
    public void MapBone(HumanBone bone, SceneObject transform) => _bones[bone] = transform;
    public SceneObject? GetBoneTransform(HumanBone bone) => _bones.TryGetValue(bone, out var t) ? t : null;
    public bool IsHuman => _bones.ContainsKey(HumanBone.Hips);

    /// <summary>Maps every bone whose object in the hierarchy carries the bone's name.</summary>
    public void MapBonesByName()
    {
        foreach (var b in Enum.GetValues<HumanBone>())
        {
            var o = Object.FindDeep(b.ToString());
            if (o != null) _bones[b] = o;
        }
    }

    // ---- inverse kinematics -------------------------------------------------------------------
    public void SetIKPositionWeight(IKGoal g, float w) => _goals[(int)g].PositionWeight = Math.Clamp(w, 0f, 1f);
    public void SetIKRotationWeight(IKGoal g, float w) => _goals[(int)g].RotationWeight = Math.Clamp(w, 0f, 1f);
    public void SetIKPosition(IKGoal g, Vector3 p) => _goals[(int)g].Position = p;
    public void SetIKRotation(IKGoal g, Quaternion q) => _goals[(int)g].Rotation = q;
    public float GetIKPositionWeight(IKGoal g) => _goals[(int)g].PositionWeight;
    public float GetIKRotationWeight(IKGoal g) => _goals[(int)g].RotationWeight;
    public IKState GetIK(IKGoal g) => _goals[(int)g];
    public void SetLookAtWeight(float w) => LookAtWeight = Math.Clamp(w, 0f, 1f);
    public void SetLookAtPosition(Vector3 p) => LookAtPosition = p;

    protected internal override void LateUpdate()
    {
        Poser?.Pose(this, Time.DeltaTime * Speed);
        // Inverse kinematics only places limbs for the picture.
        if (!IKPass || Host.NothingDrawn) return;
        RunIKPass();
        IKSolver?.Invoke(this);
    }

    /// <summary>Runs the IK pass on the enabled behaviours of this object that handle it.</summary>
    public void RunIKPass()
    {
        IKPassCount++;
        _ikHandlers.Clear();
        Object.GetComponents(_ikHandlers);
        for (var i = 0; i < _ikHandlers.Count; i++)
        {
            if (_ikHandlers[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            _ikHandlers[i].OnAnimatorIK(0);
        }
    }
}
