using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.World;
using Haulwell.Game.State;
using Haulwell.Kits.Fader;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>
/// Putting the truck back on the road: the rig goes onto the nearest lane of the road its route to the next target
/// follows, facing the way that route goes (a truck stuck facing back the way it came is turned round), or, with no
/// route near, onto the nearest road facing the lane's way nearer to where the truck pointed; its trailer straight
/// behind, at rest, clear of every solid box.
/// Fuel, the timer and the missions are left as they are. Refused while a mission step holds the truck (a fade,
/// refuelling, parking, the forklift's turn) and outside play.
/// </summary>
public sealed class TruckReset : Behaviour
{
    public const string RefusedText = "Can't reset the truck during a mission step";
    public const string NoRoomText = "No clear stretch of road near the truck";
    public const string DoneText = "Truck back on the road";
    /// <summary>How long the line stays up, seconds of real time.</summary>
    public const float NoticeSeconds = 2.5f;
    /// <summary>Farthest along the road a clear spot is looked for, either way, metres.</summary>
    public const float SearchDistance = 120f;

    public GamePlay? gamePlay;
    public WorldLayout? layout;
    /// <summary>The short line that says what happened, and the panel it sits on (shown while it is up).</summary>
    public UiText? notice;
    public SceneObject? noticePanel;

    SceneObject? NoticeObject => noticePanel ?? notice?.Object;

    double _noticeUntil;

    /// <summary>The reason the last attempt was refused, or null when it went through.</summary>
    public string? LastRefusal { get; private set; }

    protected override void Update()
    {
        if (NoticeObject is { ActiveSelf: true } shown && Time.RealTime >= _noticeUntil) shown.SetActive(false);
        if (gamePlay == null || !Actions.Pressed(GameAction.Reset)) return;
        // The pause panel lists the key, so there it does what the panel's button does.
        if (gamePlay.IsPaused) FromPausePanel();
        else if (Time.TimeScale != 0f) TryReset();
    }

    /// <summary>The pause panel's button: resets and plays on, or says why not and stays paused.</summary>
    public void FromPausePanel()
    {
        gamePlay?.buttonClick?.Play();
        if (TryReset() && gamePlay is { IsPaused: true }) gamePlay.onClickResume();
    }

    /// <summary>Puts the rig back on the road; false (with the reason shown) when it may not or cannot.</summary>
    public bool TryReset()
    {
        var truck = gamePlay?.Vehicle;
        var vc = truck?.GetComponent<VehicleController>();
        if (truck == null || vc == null) return Refuse(RefusedText);
        if (HeldByMission(vc)) return Refuse(RefusedText);
        if (layout == null || !FindSpot(truck, vc, out var position, out var yaw)) return Refuse(NoRoomText);

        PlaceRig(vc, position, yaw);
        gamePlay!.vehicleCameraScript?.ResetCamera();
        LastRefusal = null;
        Show(DoneText);
        Log.Write($"Truck reset onto the road at {position}");
        return true;
    }

    /// <summary>A mission step has the truck: it is frozen or switched off, a fade is running, or play is not on.</summary>
    public bool HeldByMission(VehicleController vc) =>
        GameConstantLocal.isEnd || GameConstantLocal.pauseFuel || gamePlay is { ForkliftDriven: true }
        || vc.Body is { IsKinematic: true } || !vc.InputEnabled || vc.OwnTrailer?.Body is { IsKinematic: true }
        || FadeRunning();

    bool FadeRunning()
    {
        var scene = Object.Scene;
        if (scene == null) return false;
        foreach (var r in scene.Roots)
            if (r.Name == ScreenFader.DefaultName && r.GetComponent<ScreenFader>() is { IsBusy: true }) return true;
        return false;
    }

    bool Refuse(string why)
    {
        LastRefusal = why;
        Show(why);
        return false;
    }

    void Show(string text)
    {
        if (notice == null) return;
        notice.Text = text;
        NoticeObject!.SetActive(true);
        _noticeUntil = Time.RealTime + NoticeSeconds;
    }

    /// <summary>Puts the truck at <paramref name="position"/> facing <paramref name="yaw"/> (radians about up) with its
    /// trailer straight behind the fifth wheel; the truck's controller takes both up at its next step, at rest.</summary>
    public static void PlaceRig(VehicleController vc, Vector3 position, float yaw)
    {
        var truck = vc.Object;
        var joint = vc.OwnTrailer;
        truck.Position = position;
        truck.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        if (joint != null)
        {
            joint.Object.LocalRotation = Quaternion.Identity;
            joint.Object.LocalPosition = StraightTrailer(vc, joint);
        }
        vc.External = default;
        truck.GetComponent<Rigidbody>()?.SnapDrawPose();
        joint?.Body?.SnapDrawPose();
    }

    static Vector3 StraightTrailer(VehicleController vc, TrailerJoint joint)
    {
        var p = vc.profile;
        return new Vector3(0, p.FifthWheelHeight - joint.profile.KingpinHeight, p.FifthWheelZ - joint.profile.KingpinToAxle);
    }

    /// <summary>
    /// The nearest lane spot, walking along the road both ways from the nearest point until the whole rig stands
    /// clear; the lane whose way is nearer the truck's heading first, then the other.
    /// </summary>
    bool FindSpot(SceneObject truck, VehicleController vc, out Vector3 position, out float yaw) =>
        AlongRoute(truck, vc, out position, out yaw) || NearestLane(truck, vc, out position, out yaw);

    /// <summary>How far from the route's nearest point the truck may be for the route to choose the way, metres.</summary>
    public const float RouteReach = 60f;

    RouteGuide? _guide;

    /// <summary>
    /// A lane spot on the stretch of road the route to the next target runs along, facing the route's way: the
    /// nearest clear one, looking ahead along the route first, then back. Only where the route runs along a road
    /// (not across a junction's middle or inside a yard).
    /// </summary>
    bool AlongRoute(SceneObject truck, VehicleController vc, out Vector3 position, out float yaw)
    {
        position = default;
        yaw = 0;
        var w = layout!;
        if ((_guide ??= Object.Scene?.FindFirst<RouteGuide>()) is not { Route: { Found: true } route } guide) return false;
        var here = WorldMath.Xz(truck.Position);
        route.Locate(here, guide.Segment, out var along, out var offset);
        if (!(offset <= RouteReach)) return false;
        const float step = 6f;
        float[] first = [1f], both = [1f, -1f];
        for (var k = 0; k * step <= SearchDistance; k++)
            foreach (var sign in k == 0 ? first : both)
            {
                var s = along + sign * k * step;
                if (s < 0f || s > route.Length) continue;
                var t = route.DirectionAt(s);
                var (p, d) = w.NearestRoadPoint(route.PointAt(s));
                // The route must run along this road here, not cross it.
                if (MathF.Abs(Vector2.Dot(d, t)) < 0.95f) continue;
                var way = Vector2.Dot(d, t) >= 0 ? d : -d;
                var lane = p + WorldMath.RightOf(way) * (WorldLayout.RoadWidth * 0.25f);
                if (!w.IsOnRoad(lane, 0.5f)) continue;
                var candidate = new Vector3(lane.X, 0, lane.Y);
                var candidateYaw = MathF.Atan2(way.X, way.Y);
                if (!Clear(truck, vc, candidate, candidateYaw)) continue;
                position = candidate;
                yaw = candidateYaw;
                return true;
            }
        return false;
    }

    bool NearestLane(SceneObject truck, VehicleController vc, out Vector3 position, out float yaw)
    {
        position = default;
        yaw = 0;
        var w = layout!;
        var here = WorldMath.Xz(truck.Position);
        var (point, direction) = w.NearestRoadPoint(here);
        var forward = WorldMath.Xz(truck.Forward);
        var way = Vector2.Dot(direction, forward) >= 0 ? direction : -direction;
        const float step = 6f;
        float[] first = [1f], both = [1f, -1f];
        foreach (var sign in both)
        {
            var travel = way * sign;
            for (var k = 0; k * step <= SearchDistance; k++)
                foreach (var side in k == 0 ? first : both)
                {
                    var (p, d) = w.NearestRoadPoint(point + way * (side * k * step));
                    var t = Vector2.Dot(d, travel) >= 0 ? d : -d;
                    var lane = p + WorldMath.RightOf(t) * (WorldLayout.RoadWidth * 0.25f);
                    if (!w.IsOnRoad(lane, 0.5f)) continue;
                    var candidate = new Vector3(lane.X, 0, lane.Y);
                    var candidateYaw = MathF.Atan2(t.X, t.Y);
                    if (!Clear(truck, vc, candidate, candidateYaw)) continue;
                    position = candidate;
                    yaw = candidateYaw;
                    return true;
                }
        }
        return false;
    }

    /// <summary>No solid box of anything else stands where the tractor and its trailer would be.</summary>
    bool Clear(SceneObject truck, VehicleController vc, Vector3 at, float yaw)
    {
        var p = vc.profile;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var front = p.FrontAxleZ + p.FrontOverhang;
        var rear = front - p.BodyLength;
        var boxes = new List<Obb>(2)
        {
            Box(at, rotation, new Vector3(0, 0, (front + rear) / 2), new Vector3(p.BodyWidth, 0, p.BodyLength)),
        };
        if (vc.OwnTrailer is { } joint && joint.Object.ActiveSelf)
        {
            var t = joint.profile;
            var kingpin = p.FifthWheelZ;
            var centre = kingpin + t.KingpinSetback - t.Length / 2;
            boxes.Add(Box(at, rotation, new Vector3(0, 0, centre), new Vector3(t.Width, 0, t.Length)));
        }
        foreach (var c in Host.Physics.Colliders)
        {
            if (c.IsTrigger || c.IsDrivable || !c.IsLive || c.Object.IsChildOf(truck)) continue;
            var box = c.GetWorldBox();
            foreach (var b in boxes)
                if (Obb.Overlaps(b, box)) return false;
        }
        return true;
    }

    /// <summary>A box from just over the ground to a truck's height, with a little room all round.</summary>
    static Obb Box(Vector3 at, Quaternion rotation, Vector3 localCentre, Vector3 size)
    {
        const float low = 0.35f, high = 4.2f, room = 0.5f;
        var centre = at + Vector3.Transform(localCentre, rotation) + new Vector3(0, (low + high) / 2, 0);
        return new Obb(centre, new Vector3(size.X / 2 + room, (high - low) / 2, size.Z / 2 + room), rotation);
    }
}
