using Haulwell.Engine;

namespace Haulwell.Game.Presentation;

/// <summary>
/// The camera key at a loading yard: cycles the yard camera between following behind the forklift, a high view
/// that looks down on it (the easiest to line up with a ramp from) and a close one behind its mast.
/// </summary>
public sealed class YardCameraViews : Behaviour
{
    public SmoothCameraAdvanced? follow;
    /// <summary>Distance behind and height above the forklift of each view, m.</summary>
    public static readonly (float Distance, float Height)[] Views = [(9f, 4.5f), (6f, 9.5f), (5f, 2.6f)];

    public int View { get; private set; }

    protected override void Update()
    {
        if (follow == null || !Actions.Pressed(GameAction.Camera)) return;
        // Only while the yard camera is the one on screen.
        var cam = Object.GetComponentInChildren<Camera>();
        if (cam is not { Enabled: true }) return;
        View = (View + 1) % Views.Length;
        (follow.distance, follow.height) = Views[View];
    }
}
