using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>Turns the navigation arrow, about the vertical only, toward the target sequence's current target.</summary>
public sealed class ArrowScript : Behaviour
{
    public ArrowPointer? tObjectives;
    /// <summary>The point the arrow turns toward; replaced every frame from <see cref="tObjectives"/> when that is set.</summary>
    public SceneObject? target;
    SceneObject? waypointArrow;
    /// <summary>Turning rate factor.</summary>
    public float rotateSpeed = 2f;

    protected override void Start() => waypointArrow = Object;

    protected override void Update()
    {
        if (tObjectives != null) target = tObjectives.Objective();
        var arrow = waypointArrow ?? Object;
        arrow.SetActive(true);
        // Nothing to point at: keep the last heading rather than spin.
        if (target == null) return;
        var d = target.Position - arrow.Position;
        var aim = MathUtil.LookRotation(d, System.Numerics.Vector3.UnitY);
        var blend = MathUtil.Nlerp(arrow.Rotation, aim, MathUtil.Clamp01(Time.DeltaTime * rotateSpeed));
        arrow.Rotation = MathUtil.FromYawDegrees(MathUtil.ToEulerDegrees(blend).Y);
    }
}
