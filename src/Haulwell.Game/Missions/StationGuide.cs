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

/// <summary>What a station's hint asks for; <see cref="HintCall"/> carries it with its side and amount.</summary>
public enum StationHint { None, WrongWay, Straighten, PullForward, BackUp, LineUp, SteerToward, ComeInAgain, StraightenUp, SwingTrailer, KeepBacking, BackUnder, StopHere }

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

    /// <summary>Backing in with a trailer, its tail counts as lined up within this of the spot's middle, m.</summary>
    public const float LateralTolerance = 0.9f;
    /// <summary>Hints speak this far outside the outline too: a rig one lane over still hears which way to go, m.</summary>
    public const float NearbyMargin = 6f;
    /// <summary>And this far back along the way in, where there is still room to steer onto the spot's middle, m.</summary>
    public const float ApproachMargin = 12f;
    /// <summary>Beside the outline, hints speak to a rig pointing within this of the spot's axis, degrees.</summary>
    public const float ApproachDegrees = 45f;
    /// <summary>A hint that took over stays this long before another replaces it, unless the error changed side, s.</summary>
    public const float HoldSeconds = 2f;
    /// <summary>Once a hint is up it follows the rig while it manoeuvres below this speed, km/h.</summary>
    public const float ManoeuvreKmh = 10f;
    /// <summary>Backing under a trailer: where to start from, this far out from the stop line along the spot, m.</summary>
    public const float LaneLength = 16f;

    public const string FaceArrowText = "Wrong way round: turn to face the arrow";

    public GuideShape Shape { get; private set; }
    /// <summary>What the hint shown now asks for.</summary>
    public StationHint Hint => _shown.Kind;
    /// <summary>The hint shown now, with its side and amounts.</summary>
    public HintCall Call => _shown;
    /// <summary>The drawn outline, stop band and arrow (under the station's marker holder).</summary>
    public SceneObject? Drawn { get; private set; }
    /// <summary>The volumes the shape was built from, in the station's frame.</summary>
    public IReadOnlyList<Box3> Volumes => _volumes;
    /// <summary>How far the vehicle's front lies ahead of its origin, m.</summary>
    public float VehicleFront => _vehicleFront;

    /// <summary>The middle of the outline's rear edge, where a vehicle driving in enters it, in the world; null
    /// before the shape is known.</summary>
    public Vector3? Mouth
    {
        get
        {
            if (Drawn == null) Build();
            return Drawn == null ? null : Object.TransformPoint(new Vector3(0, 0, Shape.Rear));
        }
    }

    /// <summary>Backing under a trailer: where the vehicle stands, lined up, to start backing (the far end of the
    /// drawn lane), in the world; null for other spots.</summary>
    public Vector3? LaneStart
    {
        get
        {
            if (!backsIn) return null;
            if (Drawn == null) Build();
            return Drawn == null ? null : Object.TransformPoint(new Vector3(0, 0, Shape.StopFar + LaneLength - _vehicleFront));
        }
    }

    readonly List<Box3> _volumes = new();
    Box3[] _volumeArray = [], _colliders = [];
    float _vehicleFront, _rigLength, _vehicleLength, _bandLo;
    float _settled;
    StationHintBanner? _banner;
    ScreenFader? _fader;
    StationHandeler? _station;

    protected override void Update()
    {
        if (Drawn == null) Build();
        Diagnose(Time.DeltaTime);
        if (Hint != StationHint.None) (_banner ??= Object.Scene?.FindFirst<StationHintBanner>())?.Offer(HintText);
    }

    /// <summary>The words of the hint shown now.</summary>
    public string HintText => TextOf(_shown);

    public string TextOf(in HintCall h) => h.Kind == StationHint.StopHere ? StopText() : StationHintTexts.Text(h, wrongWayText);

    string? _stopText;
    int _stopVersion;
    InputDevice _stopDevice;

    /// <summary>The cue to brake names the brake's key as bound now, made again only after a rebind or a new device.</summary>
    string StopText()
    {
        var a = Actions;
        if (_stopText == null || _stopVersion != a.Bindings.Version || _stopDevice != a.LastDevice)
        {
            _stopVersion = a.Bindings.Version;
            _stopDevice = a.LastDevice;
            _stopText = StationHintTexts.StopHere(Level.KeyHints.KeyName(a.Bindings, GameAction.Brake, a.LastDevice));
        }
        return _stopText;
    }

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
        var standingFront = float.MinValue;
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
                foreach (var b in boxes) { stationRear = MathF.Min(stationRear, b.Min.Z); standingFront = MathF.Max(standingFront, b.Max.Z); half = MathF.Max(half, MathF.Max(-b.Min.X, b.Max.X)); }
            }
        }
        // A bay about half as wide again as the trailer, as real ones are.
        if (withTrailer) half = MathF.Max(half, BayWidthPerTrailerWidth * half - SideMargin);
        _rigLength = front - rigRear;
        _vehicleLength = front - rear;
        _colliders = colliders.ToArray();
        _volumeArray = _volumes.ToArray();
        Shape = Compute(_volumes, colliders, front, front - rigRear, half + SideMargin, twoWay);
        _bandLo = Shape.StopNear;
        if (stationRear < Shape.Rear) Shape = Shape with { Rear = stationRear - SideMargin };
        // Backing under a trailer the front cannot get further in than the truck's length from the trailer's front.
        if (backsIn && standingFront > float.MinValue) Shape = Shape with { StopNear = MathF.Max(Shape.StopNear, MathF.Min(Shape.StopFar - 0.2f, standingFront + _vehicleLength)) };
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

    /// <summary>Depth of the solid stop line, m: a few pixels still from a chase view 20 m back at 1280x720.</summary>
    public const float StopLineDepth = 0.8f;
    /// <summary>Height of the glowing board that stands on the stop line, m.</summary>
    public const float StopBoardHeight = 1.7f;

    void Draw()
    {
        var holder = Object.Find(Content.Level.StationTemplates.ParticalsParent) ?? Object;
        var s = Shape;
        var b = new MeshBuilder();
        const float y = 0.035f;
        var line = colour.WithAlpha(1f);
        float hw = s.HalfWidth, r = s.Rear, f = s.Front, w = LineWidth;
        void Flat(float x0, float z0, float x1, float z1, float h, Color c) =>
            b.AddQuad(new Vector3(x1, y + h, z0), new Vector3(x0, y + h, z0), new Vector3(x0, y + h, z1), new Vector3(x1, y + h, z1), c);
        // Outline.
        b.AddBoxMinMax(new Vector3(-hw, y - 0.005f, r), new Vector3(hw, y, r + w), line, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(-hw, y - 0.005f, r + w), new Vector3(-hw + w, y, f), line, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(hw - w, y - 0.005f, r + w), new Vector3(hw, y, f), line, default, null, BoxFaces.Top);
        Flat(-hw + w, r + w, hw - w, f, -0.01f, colour.WithAlpha(0.22f));
        // Stop band: where the front has to end, closed by a broad solid white stop line at its far edge.
        var stop = new Color(1f, 1f, 1f, 1f);
        Flat(-hw + w, s.StopNear, hw - w, s.StopFar, 0.002f, stop.WithAlpha(0.35f));
        var lineDepth = MathF.Min(StopLineDepth, MathF.Max(0.3f, s.StopFar - s.StopNear));
        b.AddBoxMinMax(new Vector3(-hw, y, s.StopFar - lineDepth), new Vector3(hw, y + 0.006f, s.StopFar), stop, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(-hw, y, s.StopNear), new Vector3(hw, y + 0.006f, s.StopNear + 0.15f), stop.WithAlpha(0.85f), default, null, BoxFaces.Top);
        if (s.TakesBackedIn)
        {
            // Backed in, the cab ends at the rear of the outline: a second band, closed on its inner edge.
            Flat(-hw + w, s.BackLo, hw - w, s.BackHi, 0.002f, stop.WithAlpha(0.25f));
            b.AddBoxMinMax(new Vector3(-hw, y, s.BackHi), new Vector3(hw, y + 0.006f, s.BackHi + lineDepth), stop, default, null, BoxFaces.Top);
        }
        // The way to face: a broad, bright arrow down the middle of the outline, nearly as wide as it.
        var inner = s.TakesBackedIn ? s.BackHi + lineDepth : r;
        var len = MathF.Min(10f, (s.StopNear - inner) * 0.7f);
        var mid = (inner + s.StopNear) / 2;
        var aw = MathF.Max(0.5f, MathF.Min(hw - w - 0.15f, 1.8f));
        var arrow = Color.Lerp(colour, stop, 0.55f).WithAlpha(1f);
        var tail = mid - len / 2; var head = mid + len / 2; var neck = head - aw * 1.3f;
        // One head, the spot's own way round, even where a bay also takes a rig backed in: two heads read as an
        // arrow pointing back at the driver coming in.
        var tailNeck = tail;
        if (len > 1f)
        {
            b.AddBoxMinMax(new Vector3(-aw * 0.36f, y, tailNeck), new Vector3(aw * 0.36f, y + 0.004f, neck), arrow, default, null, BoxFaces.Top);
            b.AddFace([new Vector3(aw, y + 0.004f, neck), new Vector3(-aw, y + 0.004f, neck), new Vector3(0, y + 0.004f, head)], [], arrow);
        }
        if (backsIn) DrawLane(b, s, y, arrow);
        var ground = b.Build(Object.Name + ".guide");

        var wall = new MeshBuilder();
        var bot = colour.WithAlpha(0.4f); var top = colour.WithAlpha(0);
        Vector3[] corners = [new(hw, y, r), new(-hw, y, r), new(-hw, y, f), new(hw, y, f)];
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i]; var d = corners[(i + 1) % 4];
            wall.AddQuad(a, d, d + new Vector3(0, 1.2f, 0), a + new Vector3(0, 1.2f, 0), bot, bot, top, top, null, true);
        }
        // A glowing board standing on the stop line, readable over the bonnet from behind the rig.
        var board = stop.WithAlpha(0.75f); var boardTop = stop.WithAlpha(0);
        var bz = s.StopFar;
        // Backing under a trailer the cab never faces it: the lane's chevrons and the trailer itself say where to stop.
        if (!backsIn) wall.AddQuad(new Vector3(hw, y, bz), new Vector3(-hw, y, bz), new Vector3(-hw, y + StopBoardHeight, bz), new Vector3(hw, y + StopBoardHeight, bz), board, board, boardTop, boardTop, null, true);
        // Only at the far end: one standing at a two-way bay's mouth would read as a wall to a rig driving in, and a
        // rig backing in ends with its trailer's tail about there anyway.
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

    /// <summary>
    /// The lane a tractor backs along onto the kingpin: on from the stop line for <see cref="LaneLength"/>, as wide as
    /// the outline, dashed at the sides and down the middle, with chevrons pointing the way to back and a broad bar
    /// at its far end where the reversing starts.
    /// </summary>
    void DrawLane(MeshBuilder b, GuideShape s, float y, Color arrow)
    {
        float hw = s.HalfWidth, w = LineWidth;
        var from = s.StopFar; var to = s.StopFar + LaneLength;
        var dash = colour.WithAlpha(1f);
        for (var z = from + 0.6f; z < to - 0.6f; z += 2.4f)
        {
            var z1 = MathF.Min(z + 1.4f, to);
            b.AddBoxMinMax(new Vector3(-hw, y - 0.005f, z), new Vector3(-hw + w, y, z1), dash, default, null, BoxFaces.Top);
            b.AddBoxMinMax(new Vector3(hw - w, y - 0.005f, z), new Vector3(hw, y, z1), dash, default, null, BoxFaces.Top);
        }
        b.AddQuad(new Vector3(hw - w, y - 0.012f, from), new Vector3(-hw + w, y - 0.012f, from), new Vector3(-hw + w, y - 0.012f, to), new Vector3(hw - w, y - 0.012f, to), colour.WithAlpha(0.12f));
        // Chevrons pointing back toward the trailer, the way the tractor moves.
        var cw = MathF.Min(hw - w - 0.2f, 1.3f);
        for (var z = from + 3f; z < to - 2f; z += 4f)
        {
            const float t = 0.45f; // arm thickness along the lane
            var tip = z; var back = z + cw * 0.9f;
            b.AddQuad(new Vector3(0, y + 0.004f, tip), new Vector3(0, y + 0.004f, tip + t), new Vector3(cw, y + 0.004f, back + t), new Vector3(cw, y + 0.004f, back), arrow);
            b.AddQuad(new Vector3(0, y + 0.004f, tip + t), new Vector3(0, y + 0.004f, tip), new Vector3(-cw, y + 0.004f, back), new Vector3(-cw, y + 0.004f, back + t), arrow);
        }
        // Where to stop and start backing: the lane's far end, a broad bar across it.
        b.AddBoxMinMax(new Vector3(-hw, y, to - StopLineDepth), new Vector3(hw, y + 0.006f, to), dash, default, null, BoxFaces.Top);
    }

    // ---- hints --------------------------------------------------------------------------------------

    HintCall _shown;
    float _shownFor;

    /// <summary>
    /// Judges the pose and updates the hint shown. A hint comes up once the rig has stood still in or near the
    /// outline for <see cref="SettleSeconds"/>, then follows it while it manoeuvres. A new hint takes over from the
    /// one shown only after that one has stood <see cref="HoldSeconds"/>, or at once when it is the same advice
    /// with a new amount or the error has clearly gone over to the other side: no left, right, left near zero.
    /// </summary>
    void Diagnose(float dt)
    {
        var call = Candidate();
        var speed = Vehicle()?.GetComponent<VehicleController>()?.SpeedKmh ?? 0f;
        // The cue to stop is said while the rig still rolls, and gives way at once when it has stopped.
        if (call.Kind == StationHint.StopHere || _shown.Kind == StationHint.StopHere)
        {
            _shown = call;
            _shownFor = 0;
            _settled = call.Kind == StationHint.None ? 0f : SettleSeconds;
            return;
        }
        if (call.Kind == StationHint.None || speed > (_shown.Kind == StationHint.None ? StoppedKmh : ManoeuvreKmh))
        {
            _settled = 0;
            _shown = HintCall.None;
            return;
        }
        _settled += dt;
        if (_shown.Kind == StationHint.None)
        {
            if (_settled >= SettleSeconds) { _shown = call; _shownFor = 0; }
            return;
        }
        _shownFor += dt;
        if (call == _shown) return;
        var sameAdvice = call.Kind == _shown.Kind && call.Side == _shown.Side && call.Steer == _shown.Steer && call.Backing == _shown.Backing;
        if (sameAdvice) { _shown = call; return; }
        if (_shownFor >= HoldSeconds || ClearlyOtherSide(call)) { _shown = call; _shownFor = 0; }
    }

    /// <summary>The same correction the other way, by more than a wobble.</summary>
    bool ClearlyOtherSide(in HintCall call) => call.Kind == _shown.Kind && call.Side != _shown.Side && call.Amount >= ClearlyOff;

    /// <summary>Over to the other side by at least this, tenths of a metre or degrees, is no wobble.</summary>
    const int ClearlyOff = 5;

    /// <summary>The hint for the pose now, before holding; none while something else has the screen.</summary>
    HintCall Candidate()
    {
        var vehicle = Vehicle();
        if (Drawn == null || vehicle == null || _station?.particalsParent is { ActiveSelf: false }) return HintCall.None;
        var vc = vehicle.GetComponent<VehicleController>();
        _fader ??= Object.Scene?.FindFirst<ScreenFader>();
        var gp = _gamePlay ??= Object.Scene?.FindFirst<Level.GamePlay>();
        var busy = _fader is { IsBusy: true } || GameConstantLocal.isEnd || gp?.wrongSideText is { ActiveSelf: true }
                   || vehicle.GetComponent<Rigidbody>() is { IsKinematic: true };
        return busy ? HintCall.None : Judge(vehicle, vc);
    }

    /// <summary>
    /// Whether the vehicle, its front <paramref name="frontX"/> across the spot and pointing <paramref name="yaw"/>
    /// degrees off its axis (+ toward +X), touches two of the step's volumes at once somewhere along the spot:
    /// an offset or an angle the step takes anyway is not worth a word.
    /// </summary>
    public bool Accepts(float frontX, float yaw)
    {
        var s = Shape;
        var back = MathF.Abs(yaw) > 90f;
        float lo = back ? s.BackLo : _bandLo, hi = back ? s.BackHi : s.StopFar;
        if (hi < lo || _volumeArray.Length < 2) return false;
        var r = yaw * MathUtil.Deg2Rad;
        float c = MathF.Cos(r), sn = MathF.Sin(r);
        for (var z = lo - 2f; z <= hi + 2f; z += 0.05f)
            if (TouchedAt(frontX, z, c, sn) >= 2) return true;
        return false;
    }

    /// <summary>Volumes touched with the vehicle's front at (<paramref name="fx"/>, <paramref name="fz"/>), turned by
    /// the angle whose cosine and sine are given.</summary>
    int TouchedAt(float fx, float fz, float c, float s)
    {
        var n = 0;
        foreach (var v in _volumeArray)
            foreach (var box in _colliders)
                if (box.OverlapsY(v) && Overlaps(box, v, fx, fz, c, s)) { n++; break; }
        return n;
    }

    /// <summary>A vehicle box (its frame's front at <see cref="VehicleFront"/>) placed with its front at
    /// (fx, fz) and turned, against an upright box of the spot, seen from above: separating axes.</summary>
    bool Overlaps(in Box3 box, in Box3 v, float fx, float fz, float c, float s)
    {
        // The box's corners on the spot: x' = x c + z s, z' = -x s + z c about the front.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var x = (i & 1) == 0 ? box.Min.X : box.Max.X;
            var z = ((i & 2) == 0 ? box.Min.Z : box.Max.Z) - _vehicleFront;
            var wx = fx + x * c + z * s; var wz = fz - x * s + z * c;
            minX = MathF.Min(minX, wx); maxX = MathF.Max(maxX, wx); minZ = MathF.Min(minZ, wz); maxZ = MathF.Max(maxZ, wz);
        }
        if (maxX <= v.Min.X || minX >= v.Max.X || maxZ <= v.Min.Z || minZ >= v.Max.Z) return false;
        // The spot's box in the vehicle's frame: x = dx c - dz s, z = dx s + dz c.
        float lx = float.MaxValue, hx = float.MinValue, lz = float.MaxValue, hz = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var dx = ((i & 1) == 0 ? v.Min.X : v.Max.X) - fx;
            var dz = ((i & 2) == 0 ? v.Min.Z : v.Max.Z) - fz;
            var x = dx * c - dz * s; var z = dx * s + dz * c + _vehicleFront;
            lx = MathF.Min(lx, x); hx = MathF.Max(hx, x); lz = MathF.Min(lz, z); hz = MathF.Max(hz, z);
        }
        return hx > box.Min.X && lx < box.Max.X && hz > box.Min.Z && lz < box.Max.Z;
    }

    /// <summary>
    /// The one most useful correction for the vehicle's pose now, standing still or not. Judged in the spot's frame
    /// from the front of the vehicle: where it reaches the stop band if driven on straight, which way it points, and
    /// how far it still has to go. An offset or an angle the step takes anyway is not mentioned. Far enough out, the
    /// player is told to steer back on the way in; too close for that, to back up and come in again.
    /// </summary>
    public HintCall Judge(SceneObject vehicle, VehicleController? vc)
    {
        var s = Shape;
        var p = Object.InverseTransformPoint(vehicle.Position);
        var fwd = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(Object.Rotation) * vehicle.Rotation);
        var yaw = MathF.Atan2(fwd.X, fwd.Z) * (180f / MathF.PI);
        var nose = p + fwd * _vehicleFront;
        // In the outline or beside it: the vehicle's middle and its front near the spot.
        // Backing in, the trailer goes first: its tail, a rig's length behind the cab, says how near the rig is.
        var lead = s.TakesBackedIn && MathF.Abs(yaw) > 90f ? _rigLength : 0f;
        // Backing under a trailer starts from the lane's far end.
        var front = s.Front + (backsIn ? LaneLength : 0f) + NearbyMargin;
        var near = MathF.Abs(p.X) <= s.HalfWidth + NearbyMargin && p.Z + lead >= s.Rear - ApproachMargin && p.Z <= front
                   && MathF.Abs(nose.X) <= s.HalfWidth + NearbyMargin && nose.Z + lead >= s.Rear - ApproachMargin && nose.Z <= front;
        if (!near) return HintCall.None;
        bool Inside(Vector3 q) => MathF.Abs(q.X) <= s.HalfWidth + 1f && q.Z >= s.Rear - 1f && q.Z <= s.Front + 1f;
        var inOutline = Inside(p) || Inside(nose) || (backsIn && MathF.Abs(nose.X) <= s.HalfWidth + 1f && nose.Z <= front);
        if (s.TakesBackedIn && MathF.Abs(yaw) > 90f)
            return MathF.Abs(yaw) >= 180f - ApproachDegrees || inOutline ? JudgeBackedIn(p, nose, yaw, vc) : HintCall.None;
        if (MathF.Abs(yaw) > WrongWayDegrees) return inOutline ? new HintCall(StationHint.WrongWay) : HintCall.None;
        // Across the spot's axis, left and right of it mean nothing yet.
        if (!inOutline && MathF.Abs(yaw) > ApproachDegrees) return HintCall.None;

        // Facing the spot's +Z the driver's right is -X.
        var tan = fwd.X / MathF.Max(fwd.Z, 0.2f);
        static Side RightIf(bool right) => right ? Side.Right : Side.Left;
        var mid = (_bandLo + s.StopFar) / 2;

        if (backsIn)
        {
            // Across the lane: nothing to say about left or right until the truck lies along it.
            if (MathF.Abs(yaw) > ApproachDegrees) return new HintCall(StationHint.LineUp);
            // Backing under a trailer: the rear goes first, and a wheel turned to one side takes it that way.
            var toBack = nose.Z - s.StopFar;
            if (toBack <= 0f)
                return Accepts(nose.X, yaw) ? HintCall.None : new HintCall(StationHint.ComeInAgain, RightIf(nose.X < 0), HintCall.Metres(nose.X), Backing: true);
            var landX = nose.X - toBack * tan;
            var distance = HintCall.Along(toBack + 0.3f);
            if (Accepts(landX, yaw)) return new HintCall(StationHint.BackUnder, Distance: distance);
            // The way in is short: coming back over by more than it allows means pulling out and backing in again.
            if (toBack < RoomToBack(MathF.Abs(landX)))
                return new HintCall(StationHint.ComeInAgain, RightIf(landX < 0), HintCall.Metres(landX), Backing: true);
            // Landing on the driver's left (+X), the rear has to come right: steer right.
            var bigOff = MathF.Abs(landX) > 1.2f * AcceptedOffset();
            return new HintCall(StationHint.BackUnder, RightIf(landX > 0), HintCall.Metres(landX), distance, bigOff ? 2 : 1);
        }

        var toGo = s.StopNear - nose.Z;
        var landsX = nose.X + MathF.Max(toGo, 0f) * tan;
        // Judged where the hints send the front, the band's middle: at an angle the cab covers both volumes over
        // a shorter stretch than lined up.
        var accepted = Accepts(landsX, yaw) && (toGo <= 0f || AcceptsAt(nose.X + (mid - nose.Z) * tan, mid, yaw));
        // Past the line, backing onto the band's middle has to be where the step fires at this offset and angle.
        if (nose.Z > s.StopFar)
            return AcceptsAt(nose.X - (nose.Z - mid) * tan, mid, yaw)
                ? new HintCall(StationHint.BackUp, Distance: HintCall.Along(nose.Z - mid))
                : new HintCall(StationHint.ComeInAgain, RightIf(nose.X < 0), HintCall.Metres(nose.X));
        if (!accepted)
        {
            // In line now but pointing off: turning back is the whole mend.
            if (Accepts(nose.X, 0f) && MathF.Abs(yaw) >= 1f)
                return toGo > RoomToSteer(0.5f)
                    ? new HintCall(StationHint.StraightenUp, RightIf(yaw > 0), HintCall.Degrees(yaw))
                    : new HintCall(StationHint.ComeInAgain, RightIf(landsX < 0), HintCall.Metres(landsX));
            // An S back onto the middle takes more room the further off the rig is.
            if (toGo <= RoomToSteer(MathF.Abs(landsX))) return new HintCall(StationHint.ComeInAgain, RightIf(landsX < 0), HintCall.Metres(landsX));
            return new HintCall(StationHint.SteerToward, RightIf(landsX > 0), HintCall.Metres(landsX));
        }
        var distanceOn = HintCall.Along(mid - nose.Z);
        // Lined up and rolling in: the step fires as the front reaches the band, so this is the moment to brake.
        if (toGo > 0f && vc != null && vc.ForwardSpeed > StopCueSpeed && toGo <= StoppingDistance(vc.ForwardSpeed) + StopCueLead) return new HintCall(StationHint.StopHere);
        if (withTrailer && toGo > 0f && vc?.TrailerHitched == true && vc.OwnTrailer is { } t)
        {
            var tf = Vector3.Transform(Vector3.UnitZ, Quaternion.Inverse(vehicle.Rotation) * t.Object.Rotation);
            var fold = MathF.Abs(MathF.Atan2(tf.X, tf.Z)) * (180f / MathF.PI);
            // Only the cab's place counts: a fold that the way left cannot take out is left alone, never "drive
            // past the stop line to straighten".
            if (fold > StraightenDegrees && toGo >= RoomToStraighten(fold, t.profile.KingpinToAxle)) return new HintCall(StationHint.Straighten, Distance: distanceOn);
        }
        if (toGo > 0f) return new HintCall(StationHint.PullForward, Distance: distanceOn);
        // Standing on the band and nothing fired: the cab is too far over for the step at this angle. Silence
        // here left a player nowhere to go.
        return new HintCall(StationHint.ComeInAgain, RightIf(nose.X < 0), HintCall.Metres(nose.X));
    }

    /// <summary>Whether the step fires with the vehicle's front at (<paramref name="frontX"/>, <paramref name="frontZ"/>)
    /// on the spot, pointing <paramref name="yaw"/> degrees off its axis.</summary>
    public bool AcceptsAt(float frontX, float frontZ, float yaw)
    {
        var r = yaw * MathUtil.Deg2Rad;
        return _volumeArray.Length >= 2 && TouchedAt(frontX, frontZ, MathF.Cos(r), MathF.Sin(r)) >= 2;
    }

    /// <summary>How far off the middle, lined up with the spot, the front can be and the step still fire, m.</summary>
    public float AcceptedOffset()
    {
        if (_acceptedOffset >= 0f) return _acceptedOffset;
        var x = 0f;
        while (x < 4f && Accepts(x + 0.05f, 0f) && Accepts(-x - 0.05f, 0f)) x += 0.05f;
        return _acceptedOffset = x;
    }

    float _acceptedOffset = -1f;

    /// <summary>
    /// A rig facing out of a two-way bay, backing in: the driver's right is the spot's +X. Where its trailer will be
    /// when the cab reaches the stop band, backed on straight, says which way to steer: backing, the trailer swings
    /// the other way to the wheel.
    /// </summary>
    HintCall JudgeBackedIn(Vector3 p, Vector3 nose, float yaw, VehicleController? vc)
    {
        var s = Shape;
        var offRight = nose.X;
        var pointsRight = MathF.Atan2(MathF.Sin(yaw * (MathF.PI / 180f)), -MathF.Cos(yaw * (MathF.PI / 180f))) * (180f / MathF.PI);
        static Side RightIf(bool right) => right ? Side.Right : Side.Left;
        if (nose.Z > s.BackHi)
            return Accepts(nose.X, yaw)
                ? new HintCall(StationHint.PullForward, Distance: HintCall.Along(nose.Z - (s.BackLo + s.BackHi) / 2))
                : new HintCall(StationHint.ComeInAgain, RightIf(offRight > 0), HintCall.Metres(offRight), Backing: true);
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
            return Accepts(nose.X, yaw) ? HintCall.None : new HintCall(StationHint.ComeInAgain, RightIf(offRight > 0), HintCall.Metres(offRight), Backing: true);
        // Pointing right, its tail points left, and backing takes it that way. To come onto the middle by the stop
        // band its tail should point back at the middle about as much as it is off; more or less than that, swing it.
        var wantPointsRight = MathF.Atan2(trailerRight, MathF.Max(toBack, 4f)) * (180f / MathF.PI);
        var swing = trailerPointsRight - wantPointsRight;
        var lands = trailerRight - toBack * MathF.Tan(Math.Clamp(trailerPointsRight, -60f, 60f) * (MathF.PI / 180f));
        if (MathF.Abs(trailerRight) > LateralTolerance && toBack <= RoomToSwing(MathF.Abs(trailerRight)))
            return new HintCall(StationHint.ComeInAgain, RightIf(trailerRight > 0), HintCall.Metres(trailerRight), Backing: true);
        // Its tail points too far left: swing it right, and the other way round.
        if (MathF.Abs(lands) > LateralTolerance)
            return new HintCall(StationHint.SwingTrailer, RightIf(lands > 0), HintCall.Metres(lands));
        if (MathF.Abs(swing) > SwingDegrees)
            return new HintCall(StationHint.SwingTrailer, RightIf(swing < 0));
        if (vc != null && -vc.ForwardSpeed > StopCueSpeed && toBack <= StoppingDistance(-vc.ForwardSpeed) + StopCueLead && Accepts(nose.X, yaw))
            return new HintCall(StationHint.StopHere);
        return new HintCall(StationHint.KeepBacking, Distance: HintCall.Along(toBack + (s.BackHi - s.BackLo) / 2));
    }

    /// <summary>Rolling slower than this, m/s, the rig is as good as stopped: no cue to brake.</summary>
    public const float StopCueSpeed = 0.3f;
    /// <summary>The cue to brake comes this much before the braking distance reaches the band, m: none, so that a
    /// driver who brakes at once stops in the band rather than short of it and is cued again at a creep.</summary>
    public const float StopCueLead = 0f;

    /// <summary>How far a rig rolling at <paramref name="speed"/> m/s goes at the least once the driver sees the cue:
    /// a quick reaction and a hard stop, m. Braking at the cue then never stops the front short of the band.</summary>
    public static float StoppingDistance(float speed) => speed * 0.25f + speed * speed / 12f;

    /// <summary>Way forward with the wheel straight a trailer folded <paramref name="fold"/>° needs to come within
    /// <see cref="StraightenDegrees"/>: the fold shrinks by e each wheelbase driven, m.</summary>
    public static float RoomToStraighten(float fold, float wheelbase) => wheelbase * MathF.Log(MathF.Max(fold, StraightenDegrees) / StraightenDegrees);

    /// <summary>Way the front needs ahead of the stop band to come back sideways by <paramref name="offset"/> m going
    /// forwards, for a rig as long as this one, m.</summary>
    public float RoomToSteer(float offset) => 4f + (withTrailer ? 8f : 3f) * MathF.Sqrt(offset);

    /// <summary>Way a solo tractor backing onto a kingpin needs to come over sideways by <paramref name="offset"/> m.</summary>
    public static float RoomToBack(float offset) => 2f + 4f * MathF.Sqrt(offset);

    /// <summary>Backing in, a trailer pointing off where it should by more than this is swung over, degrees.</summary>
    public const float SwingDegrees = 4f;

    /// <summary>Way still to back for a trailer to swing over by <paramref name="offset"/> m, m.</summary>
    public static float RoomToSwing(float offset) => 3f + 4f * MathF.Sqrt(offset);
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
