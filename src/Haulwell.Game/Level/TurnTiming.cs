using Haulwell.Game.Content.World;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>The size of the rig as the satnav needs it. <see cref="Front"/> is how far the cab's front is ahead of
/// the truck's position; <see cref="Length"/> runs from there to the rear of the rig; <see cref="Offtrack"/> is how
/// much later the swing starts so the trailer's axles, which run inside the cab's path, clear the corner (0 without a
/// trailer); <see cref="Overhang"/>
/// is the cab's front ahead of its steered axle.</summary>
public readonly record struct RigShape(float Front, float Overhang, float Length, float Offtrack, bool Trailer)
{
    /// <summary>A bare tractor with no trailer, for when the vehicle says nothing about its size.</summary>
    public static RigShape Default { get; } = new(2.9f, 1.45f, 6f, 0f, false);
}

/// <summary>
/// When a turn hint names the turn, says to slow down for it, and says "now", from the rig's size and speed.
/// The name comes early enough for a slow reader at any speed; "slow down" a reaction time plus the braking to
/// turning speed plus the rig's length before the turn; "now" when the cab reaches the point where the driver
/// starts to steer. A rig with a trailer swings later, so its trailer wheels clear the inside corner.
/// </summary>
public static class TurnTiming
{
    /// <summary>A driver's time to see the hint and get on the brake: generous, since a new player's eyes are on
    /// the road and only glance at the HUD now and then.</summary>
    public const float ReactionSeconds = 4f;
    /// <summary>The turn is named at least this long before it at the current speed (and never later than
    /// <see cref="RouteGuide.HintReach"/>), so a driver glancing at the HUD now and then still sees it coming.</summary>
    public const float AnnounceSeconds = 20f;
    /// <summary>A gentle stop for a laden rig, m/s²: what a driver easing off and braking lightly gets.</summary>
    public const float Deceleration = 1.5f;
    /// <summary>"Now" shows this long (plus half a metre) before the swing point, so a prompt driver steers on it,
    /// never after it.</summary>
    public const float NowLeadSeconds = 0.4f;
    /// <summary>The radius the steered axle follows round a town junction at turning speed, metres: well inside
    /// full lock, so there is lock to spare.</summary>
    public const float CornerRadius = 7f;
    /// <summary>How far right of a road's middle its lane runs: a left turn crosses the other lane and starts later,
    /// a right turn starts sooner.</summary>
    public const float LaneOffset = WorldLayout.RoadWidth / 4f;
    /// <summary>The wheel takes about a second to wind on: the turn starts this far before full lock is reached.</summary>
    public const float WindOn = 1f;
    /// <summary>With a semi-trailer the swing starts this much later (over a right angle), so the trailer's wheels,
    /// which run inside the cab's path, clear the inside corner.</summary>
    public const float TrailerSwingLater = 1.5f;
    public const float SoloTurnSpeed = 20f / 3.6f;
    public const float TrailerTurnSpeed = 15f / 3.6f;

    public static RigShape Of(VehicleController? vc)
    {
        if (vc == null) return RigShape.Default;
        var p = vc.profile;
        var front = p.FrontAxleZ + p.FrontOverhang;
        if (!vc.TrailerHitched) return new RigShape(front, p.FrontOverhang, p.BodyLength, 0f, false);
        var t = vc.OwnTrailer!.profile;
        var length = front - p.FifthWheelZ + t.KingpinToRear;
        return new RigShape(front, p.FrontOverhang, length, TrailerSwingLater, true);
    }

    public static float TurnSpeed(RigShape rig) => rig.Trailer ? TrailerTurnSpeed : SoloTurnSpeed;

    /// <summary>Metres to brake from <paramref name="speed"/> to <paramref name="to"/> (m/s).</summary>
    public static float Braking(float speed, float to) => speed <= to ? 0f : (speed * speed - to * to) / (2f * Deceleration);

    /// <summary>From this far before the swing point (metres) the hint says to slow down.</summary>
    public static float SlowDownDistance(RigShape rig, float speed) =>
        speed * ReactionSeconds + Braking(speed, TurnSpeed(rig)) + rig.Length;

    /// <summary>From this far before the swing point the hint names the turn.</summary>
    public static float AnnounceDistance(RigShape rig, float speed) =>
        MathF.Max(RouteGuide.HintReach, speed * AnnounceSeconds + Braking(speed, TurnSpeed(rig)) + rig.Length);

    /// <summary>Closer to the swing point than this and the hint says "now".</summary>
    public static float NowDistance(float speed) => MathF.Max(0f, speed) * NowLeadSeconds + 0.5f;

    /// <summary>Metres before the turn's point (where the two roads' middles cross) at which the cab's front is when
    /// the driver starts to steer: where a circle of <see cref="CornerRadius"/> from the lane in meets the lane out,
    /// less the overhang ahead of the steered axle and the winding on, later for a trailer. Negative: past the point.</summary>
    public static float SwingBefore(RigShape rig, RouteTurn turn)
    {
        var angle = MathF.Min(MathF.Abs(turn.Angle), 120f);
        // Roundabouts and U-turns have no corner to swing round: steer at the point itself.
        if (turn.Kind is RouteTurnKind.UTurn or RouteTurnKind.Straight or RouteTurnKind.Roundabout) return 0f;
        var half = MathF.Tan(angle * MathF.PI / 360f);
        // Driving on the right: the lanes cross past the roads' crossing for a left turn, before it for a right one.
        var left = turn.Angle < 0f;
        var lanes = (left ? -LaneOffset : LaneOffset) * half;
        var share = MathF.Min(1f, angle / 90f);
        // Turning right the trailer's inside wheels have only their own lane to spare, not the crossing: a lane later.
        var trailer = rig.Trailer ? rig.Offtrack + (left ? 0f : LaneOffset) : rig.Offtrack;
        return CornerRadius * half + lanes - rig.Overhang - WindOn * share - trailer * share;
    }
}
