using System.Numerics;
using Haulwell.Engine;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>
/// Keeps the navigation arrow, which rides in front of the main camera, where each view shows it: up in the sky in
/// the chase and orbit views, lower and further out in the hood view, so it sits in the windscreen under the roof.
/// Backing up, the chase view looks down more and the rig stands higher in the picture: the arrow rises over it.
/// </summary>
public sealed class ArrowView : Behaviour
{
    public VehicleCamera? chase;
    public Vector3 offset = new(0f, 1.7f, 6.5f);
    public Vector3 hoodOffset = new(0f, 0.75f, 9f);
    /// <summary>How much higher it rides while the chase view frames a reversing rig, metres at full share.</summary>
    public float reverseRise = 0.6f;

    protected override void LateUpdate()
    {
        var hood = chase is { InCab: true };
        var want = hood ? hoodOffset : offset;
        if (!hood && chase is { cameraMode: CameraMode.TPS, ReverseShare: > 0f } c) want.Y += reverseRise * c.ReverseShare;
        if (Object.LocalPosition != want) Object.LocalPosition = want;
    }
}
