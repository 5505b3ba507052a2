using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Kits.Vehicles;

/// <summary>
/// The forklift's lifting gear: the fork carriage (moving along its local up, carry anchor as its first child),
/// the mast and their bounds. The forklift's input behaviour moves the carriage; with <see cref="mastMoveTrue"/>
/// the inner mast slides up with it between its own bounds, so a raised load never floats above the mast.
/// </summary>
public sealed class ForkController : Behaviour
{
    public SceneObject? fork;
    public SceneObject? mast;
    public float speedTranslate = 1f;
    public Vector3 maxY = new(0, 3.2f, 0);
    public Vector3 minY = new(0, -0.2f, 0);
    public Vector3 maxYmast = new(0, 1.6f, 0);
    public Vector3 minYmast = new(0, 0f, 0);
    public bool mastMoveTrue = true;

    /// <summary>The carry anchor: where a carried box sits (the carriage's first child).</summary>
    public SceneObject? CarryAnchor => fork != null && fork.ChildCount > 0 ? fork.GetChild(0) : null;

    /// <summary>Carriage height between its bounds, 0 (lowest) to 1 (highest).</summary>
    public float LiftFraction
    {
        get
        {
            if (fork == null || maxY.Y <= minY.Y) return 0;
            return Math.Clamp((fork.LocalPosition.Y - minY.Y) / (maxY.Y - minY.Y), 0f, 1f);
        }
    }

    protected override void LateUpdate()
    {
        if (!mastMoveTrue || mast == null || fork == null) return;
        // The inner mast starts rising once the carriage has used up the fixed section's height.
        var travel = maxY.Y - minY.Y;
        var mastTravel = maxYmast.Y - minYmast.Y;
        if (travel <= 0 || mastTravel <= 0) return;
        var free = travel - mastTravel;
        var over = fork.LocalPosition.Y - minY.Y - free;
        var p = mast.LocalPosition;
        mast.LocalPosition = new Vector3(p.X, minYmast.Y + Math.Clamp(over, 0f, mastTravel), p.Z);
    }
}
