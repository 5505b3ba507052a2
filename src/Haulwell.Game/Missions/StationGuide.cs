using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.State;
using Haulwell.Kits.Fader;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Missions;

/// <summary>An axis-aligned box in some frame.</summary>
public readonly record struct Box3(Vector3 Min, Vector3 Max)
{
    public bool OverlapsX(in Box3 o) => Min.X < o.Max.X && Max.X > o.Min.X;
    public bool OverlapsY(in Box3 o) => Min.Y < o.Max.Y && Max.Y > o.Min.Y;
}

/// <summary>
/// What a station draws on the ground, in its own frame (+Z the way the vehicle faces when done): the outline
/// from <see cref="Rear"/> to <see cref="Front"/>, <see cref="HalfWidth"/> either side, and the stop band from
/// <see cref="StopNear"/> to <see cref="StopFar"/> where the front of the vehicle has to end.
/// </summary>
/// <para>A two-way bay also takes a rig backed in, facing the other way (-Z): its front then has to end from
/// <see cref="BackLo"/> to <see cref="BackHi"/>, near the outline's rear.</para>
public readonly record struct GuideShape(float HalfWidth, float Rear, float StopNear, float StopFar, float BackLo = 0f, float BackHi = -1f)
{
    public float Front => StopFar;
    public bool IsEmpty => StopFar < StopNear;
    public bool TakesBackedIn => BackHi >= BackLo;
}

/// <summary>What a station's hint asks for; <see cref="StationGuide.HintText"/> says it with the side to move to.</summary>
public enum StationHint { None, WrongWay, Straighten, PullForward, BackUp, LineUp, SteerToward, ComeInAgain, StraightenUp, SwingTrailer, KeepBacking }

/// <summary>Left or right as the driver sees it, facing the way the vehicle faces.</summary>
public enum Side { Left, Right }

/// <summary>
/// Shows at a parking, drop-off, hitching or refuelling spot what the step wants, and says why it does not fire.
/// The shape is worked out from the station's own trigger volumes of the step's tag and the colliders of the
/// vehicle that has to reach them: the stop band is exactly the range of places for the vehicle's front, lined up
/// with the spot, at which it touches every one of those volumes at once, which is what fires the step. The
/// outline takes in the whole rig at any of those places, and an arrow shows the way to face.
/// </summary>
public sealed class StationGuide : Behaviour
{
    /// <summary>Tag of the volumes whose contacts fire this station's step.</summary>
    public string stepTag = "";
    /// <summary>The forklift does this step, not the truck.</summary>
    public bool forklift;
    /// <summary>The rig ends here with a trailer: the truck's own (drop-off) or the one waiting on the spot (hitching).</summary>
    public bool withTrailer;
    /// <summary>The vehicle backs onto the spot (hitching): the hint for a front too far ahead says to back up.</summary>
    public bool backsIn;
    /// <summary>A bay the rig may also back into, facing out: its volumes allow both, and the guide shows both.</summary>
    public bool twoWay;
    public string wrongWayText = FaceArrowText;
    public Color colour = new(0.3f, 0.8f, 1f);
    /// <summary>Materials of the level, by key, for the drawn outline.</summary>
    public Func<string, Material>? materials;

    public const float LineWidth = 0.3f;
    /// <summary>Space the outline leaves beside the rig, m.</summary>
    public const float SideMargin = 0.35f;
    /// <summary>A trailer bay's width over the trailer's.</summary>
    public const float BayWidthPerTrailerWidth = 1.5f;
    /// <summary>The vehicle counts as stopped in the outline below this speed, km/h, held for <see cref="SettleSeconds"/>.</summary>
    public const float StoppedKmh = 4f;
    public const float SettleSeconds = 0.5f;
    public const float WrongWayDegrees = 100f;
    public const float StraightenDegrees = 10f;
    public const float LineUpDegrees = 12f;

    /// <summary>Sideways, the front of the vehicle counts as lined up within this of the spot's middle, m. The step
    /// itself takes more; this is where a hint starts steering the player back, before it is too late.</summary>
    public const float LateralTolerance = 0.9f;
    /// <summary>Hints speak this far outside the outline too: a rig one lane over still hears which way to go, m.</summary>
    public const float NearbyMargin = 6f;
    /// <summary>And this far back along the way in, where there is still room to steer onto the spot's middle, m.</summary>
    public const float ApproachMargin = 12f;
    /// <summary>Beside the outline, hints speak to a rig pointing within this of the spot's axis, degrees.</summary>
    public const float ApproachDegrees = 45f;

    public const string FaceArrowText = "Wrong way round: turn to face the arrow";
    public const string PullForwardText = "Pull forward to the stop line";
    public const string BackUpText = "Back up to the stop line";
    public const string PastStopText = "Back up: past the stop line";
    public const string StraightenText = "Straighten the trailer: pull forward with the wheel straight";
    public const string LineUpText = "Line up with the outline";

    /// <summary>"Steer left and pull forward": there is room to come back onto the spot's middle on the way in.</summary>
    public static string SteerTowardText(Side steer) => steer == Side.Left ? SteerLeftText : SteerRightText;
    /// <summary>"Too far right: back up and come in further left": too close to the stop line to mend going on.</summary>
    public static string ComeInAgainText(Side off, bool backsIn) => (off, backsIn) switch
    {
        (Side.Left, false) => TooFarLeftText,
        (Side.Right, false) => TooFarRightText,
        (Side.Left, true) => TooFarLeftBackingText,
        _ => TooFarRightBackingText,
    };
    /// <summary>"Back up steering right to swing the trailer left": backing in with the trailer off to one side
    /// (<paramref name="off"/>), there is still room to bring it over.</summary>
    public static string SwingTrailerText(Side off) => off == Side.Right ? SwingLeftText : SwingRightText;
    /// <summary>"Straighten up: steer right": in line but pointing off the spot's axis.</summary>
    public static string StraightenUpText(Side steer) => steer == Side.Left ? StraightenLeftText : StraightenRightText;

    // Made once: the banner is offered a hint every frame.
    const string SteerLeftText = "Steer left and pull forward", SteerRightText = "Steer right and pull forward";
    const string TooFarLeftText = "Too far left: back up and come in further right";
    const string TooFarRightText = "Too far right: back up and come in further left";
    const string TooFarLeftBackingText = "Too far left: pull forward and back in further right";
    const string TooFarRightBackingText = "Too far right: pull forward and back in further left";
    const string SwingLeftText = "Back up steering right to swing the trailer left";
    const string SwingRightText = "Back up steering left to swing the trailer right";
    const string StraightenLeftText = "Straighten up: steer left", StraightenRightText = "Straighten up: steer right";

    public GuideShape Shape { get; private set; }
    public StationHint Hint { get; private set; }
    /// <summary>The drawn outline, stop band and arrow (under the station's marker holder).</summary>
    public SceneObject? Drawn { get; private set; }
    /// <summary>The volumes the shape was built from, in the station's frame.</summary>
    public IReadOnlyList<Box3> Volumes => _volumes;
    /// <summary>How far the vehicle's front lies ahead of its origin, m.</summary>
    public float VehicleFront => _vehicleFront;

    readonly List<Box3> _volumes = new();
    float _vehicleFront, _rigLength;
    float _settled;
    StationHintBanner? _banner;
    ScreenFader? _fader;
    StationHandeler? _station;

    protected override void Update()
    {
        if (Drawn == null) Build();
        Hint = Diagnose(Time.DeltaTime);
        if (Hint != StationHint.None) (_banner ??= Object.Scene?.FindFirst<StationHintBanner>())?.Offer(HintText);
    }

    /// <summary>The words of the hint given now (or of the last pose judged), with the side to move to.</summary>
    public string HintText => TextOf(Hint, _side);

    public string TextOf(StationHint h, Side side = Side.Left) => h switch
    {
        StationHint.WrongWay => wrongWayText,
        StationHint.Straighten => StraightenText,
        StationHint.PullForward => PullForwardText,
        StationHint.BackUp => backsIn ? BackUpText : PastStopText,
        StationHint.LineUp => LineUpText,
        StationHint.SteerToward => SteerTowardText(side),
        StationHint.ComeInAgain => ComeInAgainText(side, backsIn || _backingNow),
        StationHint.StraightenUp => StraightenUpText(side),
        StationHint.SwingTrailer => SwingTrailerText(side),
        StationHint.KeepBacking => BackUpText,
        _ => "",
    };

    Side _side;

    /// <summary>The vehicle that has to do this step.</summary>
    public SceneObject? Vehicle()
    {
        var scene = Object.Scene;
        if (scene == null) return null;
        // Looked up once, not walked for every frame.
        if (forklift)
        {
            if (_fork is not { IsAttached: true } || _fork.Object.IsDestroyed || !_fork.Object.ActiveInHierarchy) _fork = scene.FindFirst<ForkController>();
            return _fork?.Object;
        }
        return (_gamePlay ??= scene.FindFirst<Level.GamePlay>())?.Vehicle;
    }

    ForkController? _fork;
    Level.GamePlay? _gamePlay;

    /// <summary>Works the shape out from the volumes and the vehicle, and draws it.</summary>
    public void Build()
    {
        _station = Object.GetComponent<StationHandeler>();
        // A drop-off bay facing away from its gate is driven into: "back the trailer in" would tell the player wrong.
        if (withTrailer && !backsIn && (_gamePlay ??= Object.Scene?.FindFirst<Level.GamePlay>())?.Object.GetComponent<Level.TruckReset>()?.layout is { } map
            && !map.IsBackedInto(new Vector2(Object.Position.X, Object.Position.Z), MathUtil.ToEulerDegrees(Object.Rotation).Y))
            wrongWayText = FaceArrowText;
        _volumes.Clear();
        StepVolumes(Object, stepTag, _volumes);
        var vehicle = Vehicle();
        var colliders = new List<Box3>();
        if (vehicle != null) BodyColliders(vehicle, colliders);
        if (_volumes.Count == 0 || colliders.Count == 0) return;

        var front = float.MinValue; var rear = float.MaxValue; var half = 0f;
        foreach (var c in colliders)
        {
            front = MathF.Max(front, c.Max.Z); rear = MathF.Min(rear, c.Min.Z);
            half = MathF.Max(half, MathF.Max(-c.Min.X, c.Max.X));
        }
        _vehicleFront = front;
        var rigRear = rear;
        var stationRear = float.MaxValue;
        if (withTrailer)
        {
            // The truck's own trailer straight behind the fifth wheel, or the trailer standing on the spot.
            var joint = vehicle!.GetComponent<VehicleController>()?.OwnTrailer;
            var tractor = vehicle.GetComponent<VehicleController>()?.profile;
            if (joint != null && tractor != null)
            {
                rigRear = MathF.Min(rigRear, tractor.FifthWheelZ + joint.profile.KingpinSetback - joint.profile.Length);
                half = MathF.Max(half, joint.profile.Width / 2);
            }
            var standing = Object.GetComponentInChildren<TrailerHandler>();
            if (standing != null)
            {
                var boxes = new List<Box3>();
                BodyColliders(standing.Object, boxes, Object);
                foreach (var b in boxes) { stationRear = MathF.Min(stationRear, b.Min.Z); half = MathF.Max(half, MathF.Max(-b.Min.X, b.Max.X)); }
            }
        }
        // A bay about half as wide again as the trailer, as real ones are.
        if (withTrailer) half = MathF.Max(half, BayWidthPerTrailerWidth * half - SideMargin);
        _rigLength = front - rigRear;
        Shape = Compute(_volumes, colliders, front, front - rigRear, half + SideMargin, twoWay);
        if (stationRear < Shape.Rear) Shape = Shape with { Rear = stationRear - SideMargin };
        if (Shape.IsEmpty) { Log.Write($"{Object.Name}: no place of the vehicle touches all its \"{stepTag}\" volumes"); return; }
        Draw();
    }

    /// <summary>
    /// The shape for a vehicle lined up with the spot: <paramref name="colliders"/> in the vehicle's frame, whose
    /// front is at <paramref name="vehicleFront"/>; the rig reaches <paramref name="rigLength"/> behind its front.
    /// The stop bands are where the vehicle's front touches two of the volumes at once, which is what fires the
    /// step: facing the spot's way, and facing back (backed in) where the volumes allow that too.
    /// </summary>
    public static GuideShape Compute(IReadOnlyList<Box3> volumes, IReadOnlyList<Box3> colliders, float vehicleFront, float rigLength, float halfWidth, bool twoWay = false)
    {
        foreach (var v in volumes) halfWidth = MathF.Max(halfWidth, MathF.Max(-v.Min.X, v.Max.X));
        var (near, far) = Band(volumes, colliders, vehicleFront, facingBack: false);
        var (backLo, backHi) = twoWay ? Band(volumes, colliders, vehicleFront, facingBack: true) : (0f, -1f);
        var rear = near - rigLength - SideMargin;
        if (backHi >= backLo) rear = MathF.Min(rear, backLo - SideMargin);
        return new GuideShape(halfWidth, rear, near, far, backLo, backHi);
    }

    const float BandStep = 0.01f;

    /// <summary>The longest run of places of the vehicle's front along the spot, lined up with it and facing its way
    /// or back, at which the vehicle touches two of <paramref name="volumes"/> at once; empty (hi below lo) if none.</summary>
    public static (float Lo, float Hi) Band(IReadOnlyList<Box3> volumes, IReadOnlyList<Box3> colliders, float vehicleFront, bool facingBack)
    {
        if (volumes.Count < 2) return (0f, -1f);
        float from = float.MaxValue, to = float.MinValue;
        foreach (var v in volumes) { from = MathF.Min(from, v.Min.Z); to = MathF.Max(to, v.Max.Z); }
        float depth = 0f;
        foreach (var c in colliders) depth = MathF.Max(depth, vehicleFront - c.Min.Z);
        from -= depth + 1f; to += depth + 1f;
        float bestLo = 0f, bestHi = -1f, runLo = 0f;
        var inRun = false;
        var steps = (int)MathF.Ceiling((to - from) / BandStep);
        for (var i = 0; i <= steps + 1; i++)
        {
            var f = from + i * BandStep;
            var hit = i <= steps && Touched(volumes, colliders, vehicleFront, f, facingBack) >= 2;
            if (hit && !inRun) { inRun = true; runLo = f; }
            else if (!hit && inRun)
            {
                inRun = false;
                var runHi = f - BandStep;
                if (runHi - runLo > bestHi - bestLo) { bestLo = runLo; bestHi = runHi; }
            }
        }
        return (bestLo, bestHi);
    }

    static int Touched(IReadOnlyList<Box3> volumes, IReadOnlyList<Box3> colliders, float vehicleFront, float front, bool facingBack)
    {
        var n = 0;
        foreach (var v in volumes)
        {
            foreach (var c in colliders)
            {
                // Facing back, the vehicle's frame is turned half round: x and z change sign.
                float minX = facingBack ? -c.Max.X : c.Min.X, maxX = facingBack ? -c.Min.X : c.Max.X;
                float minZ = facingBack ? front + vehicleFront - c.Max.Z : c.Min.Z + front - vehicleFront;
                float maxZ = facingBack ? front + vehicleFront - c.Min.Z : c.Max.Z + front - vehicleFront;
                if (minX < v.Max.X && maxX > v.Min.X && c.OverlapsY(v) && minZ < v.Max.Z && maxZ > v.Min.Z) { n++; break; }
            }
        }
        return n;
    }

    /// <summary>Live trigger volumes tagged <paramref name="tag"/> under <paramref name="root"/>, in its frame.</summary>
    public static void StepVolumes(SceneObject root, string tag, List<Box3> into)
    {
        var all = new List<BoxCollider>();
        root.GetComponentsInChildren(all, includeHidden: true);
        foreach (var c in all)
            if (c.IsTrigger && c.Object.Tag == tag) into.Add(BoxIn(c, root));
    }

    /// <summary>Solid colliders that move with <paramref name="vehicle"/>'s own body (not a trailer's), in <paramref name="frame"/>.</summary>
    public static void BodyColliders(SceneObject vehicle, List<Box3> into, SceneObject? frame = null)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        var all = new List<BoxCollider>();
        vehicle.GetComponentsInChildren(all, includeHidden: false);
        foreach (var c in all)
        {
            if (c.IsTrigger) continue;
            if (body != null && c.Object.GetComponentInParent<Rigidbody>() != body) continue;
            into.Add(BoxIn(c, frame ?? vehicle));
        }
    }

    /// <summary>The collider's box as bounds in <paramref name="frame"/>'s space.</summary>
    internal static Box3 BoxIn(BoxCollider c, SceneObject frame)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var h = c.Size / 2;
        for (var i = 0; i < 8; i++)
        {
            var local = c.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = frame.InverseTransformPoint(c.Object.TransformPoint(local));
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        return new Box3(min, max);
    }

    // ---- drawing ------------------------------------------------------------------------------------

    void Draw()
    {
        var holder = Object.Find(Content.Level.StationTemplates.ParticalsParent) ?? Object;
        var s = Shape;
        var b = new MeshBuilder();
        const float y = 0.035f;
        var line = colour.WithAlpha(0.95f);
        float hw = s.HalfWidth, r = s.Rear, f = s.Front, w = LineWidth;
        // Outline.
        b.AddBoxMinMax(new Vector3(-hw, y - 0.005f, r), new Vector3(hw, y, r + w), line, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(-hw, y - 0.005f, r + w), new Vector3(-hw + w, y, f), line, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(hw - w, y - 0.005f, r + w), new Vector3(hw, y, f), line, default, null, BoxFaces.Top);
        b.AddQuad(new Vector3(hw - w, y - 0.01f, r + w), new Vector3(-hw + w, y - 0.01f, r + w), new Vector3(-hw + w, y - 0.01f, f), new Vector3(hw - w, y - 0.01f, f), colour.WithAlpha(0.22f));
        // Stop band: where the front has to end, closed by a solid white stop line at its far edge.
        var stop = new Color(1f, 1f, 1f, 1f);
        b.AddQuad(new Vector3(hw - w, y + 0.002f, s.StopNear), new Vector3(-hw + w, y + 0.002f, s.StopNear), new Vector3(-hw + w, y + 0.002f, s.StopFar), new Vector3(hw - w, y + 0.002f, s.StopFar), stop.WithAlpha(0.35f));
        b.AddBoxMinMax(new Vector3(-hw, y, s.StopFar - 0.3f), new Vector3(hw, y + 0.006f, s.StopFar), stop, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(-hw, y, s.StopNear), new Vector3(hw, y + 0.006f, s.StopNear + 0.12f), stop.WithAlpha(0.8f), default, null, BoxFaces.Top);
        if (s.TakesBackedIn)
        {
            // Backed in, the cab ends at the rear of the outline: a second, fainter band, closed on its inner edge.
            b.AddQuad(new Vector3(hw - w, y + 0.002f, s.BackLo), new Vector3(-hw + w, y + 0.002f, s.BackLo), new Vector3(-hw + w, y + 0.002f, s.BackHi), new Vector3(hw - w, y + 0.002f, s.BackHi), stop.WithAlpha(0.2f));
            b.AddBoxMinMax(new Vector3(-hw, y, s.BackHi), new Vector3(hw, y + 0.006f, s.BackHi + 0.2f), stop.WithAlpha(0.75f), default, null, BoxFaces.Top);
        }
        // The way to face: an arrow down the middle of the outline.
        var inner = s.TakesBackedIn ? s.BackHi : r;
        var len = MathF.Min(6f, (s.StopNear - inner) * 0.6f);
        var mid = (inner + s.StopNear) / 2;
        var aw = MathF.Min(hw * 0.9f, 1.4f);
        var tail = mid - len / 2; var head = mid + len / 2; var neck = head - aw * 1.1f;
        // Either way round in a two-way bay: a head at both ends.
        var tailNeck = s.TakesBackedIn ? tail + aw * 1.1f : tail;
        b.AddBoxMinMax(new Vector3(-aw * 0.28f, y, tailNeck), new Vector3(aw * 0.28f, y + 0.004f, neck), line, default, null, BoxFaces.Top);
        b.AddFace([new Vector3(aw, y + 0.004f, neck), new Vector3(-aw, y + 0.004f, neck), new Vector3(0, y + 0.004f, head)], [], line);
        if (s.TakesBackedIn)
            b.AddFace([new Vector3(-aw, y + 0.004f, tailNeck), new Vector3(aw, y + 0.004f, tailNeck), new Vector3(0, y + 0.004f, tail)], [], line);
        var ground = b.Build(Object.Name + ".guide");

        var wall = new MeshBuilder();
        var bot = colour.WithAlpha(0.4f); var top = colour.WithAlpha(0);
        Vector3[] corners = [new(hw, y, r), new(-hw, y, r), new(-hw, y, f), new(hw, y, f)];
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i]; var d = corners[(i + 1) % 4];
            wall.AddQuad(a, d, d + new Vector3(0, 1.2f, 0), a + new Vector3(0, 1.2f, 0), bot, bot, top, top, null, true);
        }
        var beam = wall.Build(Object.Name + ".guideWall");

        Drawn = holder.Scene != null ? holder.Scene.CreateObject("Guide", holder) : holder.AddChild("Guide");
        var lookup = materials;
        var g = Drawn.AddChild("Ground");
        var w2 = Drawn.AddChild("Beam");
        if (lookup != null)
        {
            g.AddComponent(new MeshRenderer { Mesh = ground, Material = lookup(MaterialKeys.Glow) });
            w2.AddComponent(new MeshRenderer { Mesh = beam, Material = lookup(MaterialKeys.Glow) });
        }
    }

    // ---- hints --------------------------------------------------------------------------------------

    /// <summary>Why the step does not fire while the vehicle stands in the outline, or none.</summary>
    StationHint Diagnose(float dt)
    {
        var vehicle = Vehicle();
        if (Drawn == null || vehicle == null || _station?.particalsParent is { ActiveSelf: false }) { _settled = 0; return StationHint.None; }
        var vc = vehicle.GetComponent<VehicleController>();
        _fader ??= Object.Scene?.FindFirst<ScreenFader>();
        var gp = _gamePlay ??= Object.Scene?.FindFirst<Level.GamePlay>();
        var busy = _fader is { IsBusy: true } || GameConstantLocal.isEnd || gp?.wrongSideText is { ActiveSelf: true }
                   || vehicle.GetComponent<Rigidbody>() is { IsKinematic: true };
        var hint = busy ? StationHint.None : Judge(vehicle, vc);
        if (hint == StationHint.None || (vc != null && vc.SpeedKmh > StoppedKmh)) { _settled = 0; return StationHint.None; }
        _settled += dt;
        return _settled >= SettleSeconds ? hint : StationHint.None;
    }

    /// <summary>
    /// The hint for the vehicle's pose now, standing still or not, with <see cref="HintText"/> saying it. Judged in
    /// the spot's frame from the front of the vehicle: how far it lies off the spot's middle where it will reach the
    /// stop band if driven on straight, which way it points, and how far it still has to go. Far enough out, the
    /// player is told to steer back on the way in; too close for that, to back up and come in again.
    /// </summary>
    public StationHint Judge(SceneObject vehicle, VehicleController? vc)
    {
        var s = Shape;
        var p = Object.InverseTransformPoint(vehicle.Position);
        var fwd = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(Object.Rotation) * vehicle.Rotation);
        var yaw = MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI);
        var nose = p + fwd * _vehicleFront;
        // In the outline or beside it: the vehicle's middle and its front near the spot.
        // Backing in, the trailer goes first: its tail, a rig's length behind the cab, says how near the rig is.
        var lead = s.TakesBackedIn && MathF.Abs(yaw) > 90f ? _rigLength : 0f;
        var near = MathF.Abs(p.X) <= s.HalfWidth + NearbyMargin && p.Z + lead >= s.Rear - ApproachMargin && p.Z <= s.Front + NearbyMargin
                   && MathF.Abs(nose.X) <= s.HalfWidth + NearbyMargin && nose.Z + lead >= s.Rear - ApproachMargin && nose.Z <= s.Front + NearbyMargin;
        if (!near) return StationHint.None;
        bool Inside(Vector3 q) => MathF.Abs(q.X) <= s.HalfWidth + 1f && q.Z >= s.Rear - 1f && q.Z <= s.Front + 1f;
        var inOutline = Inside(p) || Inside(nose);
        _backingNow = s.TakesBackedIn && MathF.Abs(yaw) > 90f;
        if (_backingNow)
            return MathF.Abs(yaw) >= 180f - ApproachDegrees || inOutline ? JudgeBackedIn(p, nose, yaw, vc) : StationHint.None;
        if (MathF.Abs(yaw) > WrongWayDegrees) return inOutline ? StationHint.WrongWay : StationHint.None;
        // Across the spot's axis, left and right of it mean nothing yet.
        if (!inOutline && MathF.Abs(yaw) > ApproachDegrees) return StationHint.None;

        // Facing the spot's +Z the driver's right is -X.
        var offRight = -nose.X;
        var pointsRight = -yaw;
        var toGo = s.StopNear - nose.Z;
        var landsRight = offRight + MathF.Max(toGo, 0f) * MathF.Tan(pointsRight * (MathF.PI / 180f));
        Side Away(float right) => right > 0 ? Side.Left : Side.Right;
        Side Toward(float right) => right > 0 ? Side.Right : Side.Left;

        if (backsIn)
        {
            // Backing under a trailer: the front ends nearest the way in, and going on means going back.
            if (MathF.Abs(offRight) > LateralTolerance) return Say(StationHint.ComeInAgain, Toward(offRight));
            // Backing, the wheel turns the nose the other way.
            if (MathF.Abs(yaw) > LineUpDegrees) return Say(StationHint.StraightenUp, Toward(pointsRight));
            if (nose.Z < s.StopNear) return Say(StationHint.PullForward);
            if (nose.Z > s.StopFar) return Say(StationHint.BackUp);
            return StationHint.None;
        }

        if (nose.Z > s.StopFar)
            return MathF.Abs(offRight) > LateralTolerance ? Say(StationHint.ComeInAgain, Toward(offRight)) : Say(StationHint.BackUp);
        if (MathF.Abs(landsRight) > LateralTolerance)
        {
            // An S back onto the middle takes more room the further off the rig is.
            var room = RoomToSteer(MathF.Abs(landsRight));
            if (toGo <= room) return Say(StationHint.ComeInAgain, Toward(landsRight));
            // In line now but pointing off: turning back is the whole mend.
            return MathF.Abs(offRight) <= LateralTolerance ? Say(StationHint.StraightenUp, Away(pointsRight)) : Say(StationHint.SteerToward, Away(landsRight));
        }
        if (withTrailer && toGo > 0f && vc?.TrailerHitched == true && vc.OwnTrailer is { } t)
        {
            var tf = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(vehicle.Rotation) * t.Object.Rotation);
            if (MathF.Abs(MathF.Atan2(tf.X, tf.Z)) * (180f / MathF.PI) > StraightenDegrees) return Say(StationHint.Straighten);
        }
        if (toGo > 0f) return Say(StationHint.PullForward);
        return StationHint.None;
    }

    /// <summary>
    /// A rig facing out of a two-way bay, backing in: the driver's right is the spot's +X. Where its trailer will be
    /// when the cab reaches the stop band, backed on straight, says which way to steer: backing, the trailer swings
    /// the other way to the wheel.
    /// </summary>
    StationHint JudgeBackedIn(Vector3 p, Vector3 nose, float yaw, VehicleController? vc)
    {
        var s = Shape;
        var offRight = nose.X;
        var pointsRight = MathF.Atan2(MathF.Sin(yaw * (MathF.PI / 180f)), -MathF.Cos(yaw * (MathF.PI / 180f))) * (180f / MathF.PI);
        Side Toward(float right) => right > 0 ? Side.Right : Side.Left;
        if (nose.Z > s.BackHi)
            return MathF.Abs(offRight) > LateralTolerance ? Say(StationHint.ComeInAgain, Toward(offRight)) : Say(StationHint.PullForward);
        var toBack = s.BackLo - nose.Z;
        // The trailer leads: its axle's offset and where it points decide the drift.
        var trailerRight = p.X;
        var trailerPointsRight = pointsRight;
        if (vc?.TrailerHitched == true && vc.OwnTrailer is { } t)
        {
            var tp = Object.InverseTransformPoint(t.Object.Position);
            var tf = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(Object.Rotation) * t.Object.Rotation);
            trailerRight = tp.X;
            trailerPointsRight = MathF.Atan2(tf.X, -tf.Z) * (180f / MathF.PI);
        }
        if (toBack <= 0f)
            return MathF.Abs(offRight) > LateralTolerance ? Say(StationHint.ComeInAgain, Toward(offRight)) : StationHint.None;
        // Pointing right, its tail points left, and backing takes it that way. To come onto the middle by the stop
        // band its tail should point back at the middle about as much as it is off; more or less than that, swing it.
        var wantPointsRight = MathF.Atan2(trailerRight, MathF.Max(toBack, 4f)) * (180f / MathF.PI);
        var swing = trailerPointsRight - wantPointsRight;
        var lands = trailerRight - toBack * MathF.Tan(Math.Clamp(trailerPointsRight, -60f, 60f) * (MathF.PI / 180f));
        if (MathF.Abs(trailerRight) > LateralTolerance && toBack <= RoomToSwing(MathF.Abs(trailerRight)))
            return Say(StationHint.ComeInAgain, Toward(trailerRight));
        // Its tail points too far left: swing it right, and the other way round.
        if (MathF.Abs(swing) > SwingDegrees || MathF.Abs(lands) > LateralTolerance)
            return Say(StationHint.SwingTrailer, swing > 0 ? Side.Left : Side.Right);
        return Say(StationHint.KeepBacking);
    }

    /// <summary>Way the front needs ahead of the stop band to come back sideways by <paramref name="offset"/> m going
    /// forwards, for a rig as long as this one, m.</summary>
    public float RoomToSteer(float offset) => 4f + (withTrailer ? 8f : 3f) * MathF.Sqrt(offset);

    /// <summary>Backing in, a trailer pointing off where it should by more than this is swung over, degrees.</summary>
    public const float SwingDegrees = 4f;

    /// <summary>Way still to back for a trailer to swing over by <paramref name="offset"/> m, m.</summary>
    public static float RoomToSwing(float offset) => 3f + 4f * MathF.Sqrt(offset);

    StationHint Say(StationHint h, Side side = Side.Left)
    {
        _side = side;
        return h;
    }

    /// <summary>The pose judged last faced out of a two-way bay.</summary>
    bool _backingNow;
}

/// <summary>The HUD line that carries a station's hint; shown in the frames a station offers one.</summary>
public sealed class StationHintBanner : Behaviour
{
    public SceneObject? panel;
    public UiText? text;
    string? _offered;
    string? _said;
    float _saidLeft;

    /// <summary>Shows <paramref name="hint"/> this frame.</summary>
    public void Offer(string hint) => _offered = hint;

    /// <summary>Shows <paramref name="message"/> for <paramref name="seconds"/>, over any hint offered meanwhile.</summary>
    public void Say(string message, float seconds) { _said = message; _saidLeft = seconds; }

    public string? Shown => panel is { ActiveSelf: true } ? text?.Text : null;

    protected override void LateUpdate()
    {
        if (_saidLeft > 0f)
        {
            _saidLeft -= Time.DeltaTime;
            _offered = _said;
        }
        if (_offered != null && text != null && text.Text != _offered) text.Text = _offered;
        panel?.SetActive(_offered != null);
        _offered = null;
    }
}
