using System.Numerics;
using Haulwell.Engine;

namespace Haulwell.Game.Level;

/// <summary>
/// Leans the navigation arrow's model toward the view, so its top face shows whichever way the arrow points. The
/// arrow object itself keeps the pure turn about the vertical that <see cref="ArrowScript"/> gives it.
/// </summary>
public sealed class ArrowLean : Behaviour
{
    /// <summary>The camera the arrow is seen from.</summary>
    public SceneObject? view;
    /// <summary>Degrees the top leans toward the view.</summary>
    public float lean = 35f;

    protected override void LateUpdate()
    {
        var parent = Object.Parent;
        if (view == null || parent == null) return;
        var right = view.Right;
        right.Y = 0;
        if (right.LengthSquared() < 1e-6f) return;
        right = Vector3.Normalize(right);
        Object.Rotation = Quaternion.Concatenate(parent.Rotation, Quaternion.CreateFromAxisAngle(right, lean * MathUtil.Deg2Rad));
    }
}
