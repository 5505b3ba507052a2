using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Missions;

/// <summary>Swings a barrier arm up while the gate's "Up" bool is set and down while "Down" is.</summary>
public sealed class GatePoser : IAnimationPoser
{
    readonly SceneObject _arm;
    readonly Quaternion _closed;
    /// <summary>Raised angle about the arm's local Z, degrees: upright, so the raised arm stands over its post
    /// and leans over nothing that passes.</summary>
    public float openAngle = 90f;
    /// <summary>Swing speed, degrees per second.</summary>
    public float speed = 150f;
    float _angle;

    public GatePoser(SceneObject arm)
    {
        _arm = arm;
        _closed = arm.LocalRotation;
    }

    /// <summary>How far the arm is raised, degrees.</summary>
    public float Angle => _angle;
    public bool IsOpen => _angle >= openAngle - 0.01f;

    public void Pose(Animator animator, float deltaTime)
    {
        var want = animator.GetBool("Up") ? openAngle : animator.GetBool("Down") ? 0f : _angle;
        _angle = MathUtil.MoveTowards(_angle, want, speed * MathF.Max(0, deltaTime));
        _arm.LocalRotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathUtil.Deg2Rad), _closed);
    }
}
