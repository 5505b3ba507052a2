using System.Globalization;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Art;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Kits.Fader;

namespace Haulwell.Game.Missions;

public enum ForkStep { None, TakeBox, CarryToTrailer, LowerInTrailer, CarryToDrop, LowerAtDrop }

/// <summary>
/// At a loading or unloading yard: marks the box to take next, and once a box is on the forks where it goes (the
/// ramp's foot and the trailer's load volume, or the drop point shown), says in the hint banner what to do, tells
/// when a box is picked up or set down in place, and turns the yard camera's arrow to the current target until
/// the level's arrow takes over. The marks are drawn from the volumes the forklift's contacts count.
/// </summary>
public sealed class ForkGuide : Behaviour
{
    public Func<string, Material>? materials;
    public Color colour = new(0.35f, 1f, 0.5f);

    public const string TakeBoxText = "Drive the forks under the box and raise them";
    public const string ToTrailerText = "Box on the forks: drive up the ramp into the trailer";
    public const string ToDropText = "Box on the forks: take it to the marked drop point";
    public const string LowerText = "Lower the box {0}inside the marked spot";
    public const string PickedText = "Box picked up";
    public const string LoadedText = "Box loaded: {0} of {1}";
    public const string UnloadedText = "Box unloaded: {0} of {1}";
    public const string SteerLeftText = "Steer left to line up with the ramp";
    public const string SteerRightText = "Steer right to line up with the ramp";
    public const string StraightText = "Straight on: drive up the ramp";
    public const string TooFarLeftText = "Too far left: back up";
    public const string TooFarRightText = "Too far right: back up";
    public const string RaiseText = "Raise the forks to {0} m to clear the ramp";
    public const string LowerForRoofText = "Lower the forks to {0} m to pass under the roof";
    public const string BoxSteerLeftText = "Steer left to line up with the box";
    public const string BoxSteerRightText = "Steer right to line up with the box";
    public const string DriveInText = "Drive in {0} m further";
    public const string BoxLeftText = "Box is {0} m to the left of the forks: back up and line up";
    public const string BoxRightText = "Box is {0} m to the right of the forks: back up and line up";
    public const string LowerUnderText = "Lower the forks under the pallet";
    public const string RaiseUnderText = "Forks under the box: raise them";
    public const string BackOutText = "Back up out of the trailer";
    public const string IntoBedText = "Drive in {0} m further to the marked spot";
    /// <summary>A carried box this close to its bed place, or past it, is set down there, m.</summary>
    public const float SlotReach = 0.3f;
    public const float MessageSeconds = 2.5f;
    /// <summary>How far the lane runs out on the ground behind the ramp's foot, m.</summary>
    public const float LaneLength = 8f;
    /// <summary>How high the pointer floats over its target, m.</summary>
    public const float PointerHeight = 2.4f;

    public ForkStep Step { get; private set; }
    /// <summary>The box to take next while <see cref="Step"/> is <see cref="ForkStep.TakeBox"/>.</summary>
    public SceneObject? TargetBox { get; private set; }
    /// <summary>The world point the current step aims at (the arrow's target).</summary>
    public SceneObject? Target { get; private set; }
    /// <summary>Where the yard arrow leads before the forklift is on the line into the pallet or up the ramp.</summary>
    public SceneObject? ApproachMark { get; private set; }
    /// <summary>Ring round the box to take.</summary>
    public SceneObject? BoxMark { get; private set; }
    /// <summary>The trailer's load spot and ramp foot, or the drop point's spot.</summary>
    public SceneObject? PlaceMark { get; private set; }
    /// <summary>The free place in the trailer's bed to set the carried box down on.</summary>
    public SceneObject? SlotMark { get; private set; }
    /// <summary>The bobbing chevron over the current target.</summary>
    public SceneObject? Pointer { get; private set; }
    public string? Hint { get; private set; }
    /// <summary>The trailer's ramp and the lane on the ground leading up to it, while a box goes to the trailer.</summary>
    public RampLane? Lane { get; private set; }
    /// <summary>Boxes set down in place, and all the yard's boxes.</summary>
    public int Done { get; private set; }
    public int Total { get; private set; }

    StationHandeler? _station;
    StationHintBanner? _banner;
    ScreenFader? _fader;
    SceneObject? _carried;
    SceneObject? _placeFor;
    float _t;
    LineUp _lineUp;
    LineUp _pickUp;
    SceneObject? _endFor;
    int _end = 1;
    bool _approached;
    Vector3? _approachAt;
    int _heightSaid;

    protected override void Update()
    {
        _station ??= GetComponent<StationHandeler>();
        var fork = _station?.Forklift?.GetComponent<ForkInputControl>();
        if (_station == null || fork?.fork == null || fork.parkFork) { Show(ForkStep.None); return; }
        _banner ??= Object.Scene?.FindFirst<StationHintBanner>();
        _fader ??= Object.Scene?.FindFirst<ScreenFader>();

        var carried = Carried(fork.fork);
        var left = _station.objectToBeLoadedParent?.ChildCount ?? 0;
        Done = _station.load ? LoadedBoxes(_station) : _station.objectsDroppedParent?.ChildCount ?? 0;
        Total = left + Done + (carried != null ? 1 : 0);
        if (_carried == null && carried != null) _banner?.Say(PickedText, MessageSeconds);
        else if (_carried != null && carried == null && (_carried.Parent == _station.Object || _carried.Parent == _station.objectsDroppedParent))
            _banner?.Say(string.Format(CultureInfo.InvariantCulture, _station.load ? LoadedText : UnloadedText, Done, Total), MessageSeconds);
        _carried = carried;

        ForkStep step;
        if (carried == null) step = left > 0 ? ForkStep.TakeBox : ForkStep.None;
        else if (_station.load) step = fork.loadInTruck ? ForkStep.LowerInTrailer : ForkStep.CarryToTrailer;
        else step = fork.unloadFromTruck ? ForkStep.LowerAtDrop : ForkStep.CarryToDrop;
        TargetBox = step == ForkStep.TakeBox ? Nearest(_station.objectToBeLoadedParent!, fork.Object.Position) : null;
        Show(step);
        Vector3? approach = null;
        if (step is ForkStep.TakeBox or ForkStep.None && _station.load && OnTrailer(fork))
        {
            // Just set a box down in the bed: the way to the next one starts with backing down the ramp.
            Hint = BackOutText;
            _pickUp = default;
        }
        else if (step == ForkStep.TakeBox && TargetBox != null)
        {
            var vc = fork.Object.GetComponent<Kits.Vehicles.VehicleController>();
            var rate = -(vc?.Dynamics.YawRate ?? 0f) * MathUtil.Rad2Deg;
            // The end of the pallet the forks go into: the one facing the forklift, kept until it is plainly the other.
            var along = Vector3.Dot(TargetBox.Position - fork.Object.Position, TargetBox.Forward with { Y = 0 });
            if (_endFor != TargetBox || along * _end < -1f) { _endFor = TargetBox; _end = along >= 0 ? 1 : -1; _approached = false; }
            var pickUp = PickupHint(fork, TargetBox, _end, vc?.ForwardSpeed ?? 0f, rate, ref _pickUp);
            if (pickUp is { } p)
                Hint = p.Text + (p.Key is { } key ? Keys(key, " ({0})") : "");
            var dir = Vector3.Normalize(TargetBox.Forward with { Y = 0 }) * _end;
            var goal = TargetBox.Position - dir * (PalletLength / 2 - TipsIn);
            approach = Approach(goal, dir, fork.fork.TransformPoint(new Vector3(0, 0, ProngTipZ)), fork.Object.Forward, PalletApproach);
            if (BoxMark != null) BoxMark.Rotation = MathUtil.FromYawDegrees(MathUtil.YawOf(dir));
        }
        else { _pickUp = default; _endFor = null; }
        if (step == ForkStep.CarryToTrailer && Lane is { } lane)
        {
            var vc = fork.Object.GetComponent<Kits.Vehicles.VehicleController>();
            var axle = fork.Object.TransformPoint(new Vector3(0, 0, vc?.Dynamics.Profile.FrontAxleZ ?? 0f));
            var width = vc?.Dynamics.Profile.BodyWidth ?? 1.15f;
            // The dynamics' yaw rate is positive turning left; the hint's headings are positive to the right.
            var rate = -(vc?.Dynamics.YawRate ?? 0f) * MathUtil.Rad2Deg;
            var lineUp = LineUpHint(lane, axle, fork.Object.Forward, width, vc?.ForwardSpeed ?? 0f, rate, ref _lineUp);
            // Where the forks are going: the slider's height (the carriage follows it with a lag) and the way the
            // keys move it, so the hint ends while the forks still have the last bit to go.
            var carriageY = fork.fork.LocalPosition.Y;
            var goal = fork.SliderMode ? fork.lifterInput : carriageY;
            var ahead = goal - carriageY;
            var height = lineUp != null && _lineUp.BackUp == 0 && carried != null ? CarryHeightForRamp(lane, carried, axle, ahead, _heightSaid) : 0;
            _heightSaid = height;
            if (height != 0)
            {
                var metres = (lane.Rise + (CarryLow + CarryHigh) / 2).ToString("0.0", CultureInfo.InvariantCulture);
                lineUp = string.Format(CultureInfo.InvariantCulture, height < 0 ? RaiseText : LowerForRoofText, metres)
                    + Keys(height < 0 ? GameAction.ForkUp : GameAction.ForkDown, " ({0})");
            }
            Hint = lineUp ?? Hint;
            approach = Approach(lane.Foot, lane.Direction, axle, fork.Object.Forward, RampApproach);
        }
        else { _lineUp = default; _heightSaid = 0; }
        if (step == ForkStep.LowerInTrailer && carried != null && SlotMark is { ActiveSelf: true } && _station.Trailer is { } trailer)
        {
            // Set down at the free place, not where the bed begins: a box left at the door walls the next one out.
            var ahead = Vector3.Dot(SlotMark.Position - carried.Position, Vector3.Normalize(trailer.Forward with { Y = 0 }));
            if (ahead > SlotReach) Hint = string.Format(CultureInfo.InvariantCulture, IntoBedText, ahead.ToString("0.0", CultureInfo.InvariantCulture));
        }
        if (approach == null) _approached = false;
        _approachAt = _approached ? null : approach;
        AimArrow(Pointer is { ActiveSelf: true });

        var busy = _fader is { IsBusy: true } || GameConstantLocal.isEnd;
        if (Hint != null && !busy) _banner?.Offer(Hint);
    }

    /// <summary>How far before the pallet's pockets and the ramp's foot the arrow first leads, m.</summary>
    public const float PalletApproach = 3.5f, RampApproach = 6f;

    /// <summary>
    /// Where the yard arrow leads first: a point on the line in, <paramref name="back"/> before its foot, until the
    /// forklift has reached it or is already on the line, heading in; then the arrow points at the target itself.
    /// </summary>
    Vector3? Approach(Vector3 foot, Vector3 direction, Vector3 point, Vector3 forward, float back)
    {
        var start = foot - direction * back;
        var d = point - foot;
        var s = Vector3.Dot(d, direction);
        var x = MathF.Abs(Vector3.Dot(d, Vector3.Cross(Vector3.UnitY, direction)));
        var f = Vector3.Normalize(forward with { Y = 0 });
        var onLine = x < 0.8f && s > -(back + 2f) && s < 0.5f && Vector3.Dot(f, direction) > 0.75f;
        var near = Vector3.Distance(point with { Y = 0 }, start with { Y = 0 }) < 1.5f;
        if (onLine || near) _approached = true;
        else if (x > 2.5f || s < -(back + 3f)) _approached = false;
        return start;
    }

    /// <summary>The forklift's front axle is past the foot of the yard trailer's ramp.</summary>
    bool OnTrailer(ForkInputControl fork)
    {
        var volume = _station?.Trailer?.GetComponent<TrailerHandler>()?.loadTrigger;
        if (volume == null || RampLaneOf(volume) is not { } lane) return false;
        var vc = fork.Object.GetComponent<Kits.Vehicles.VehicleController>();
        var axle = fork.Object.TransformPoint(new Vector3(0, 0, vc?.Dynamics.Profile.FrontAxleZ ?? 0f));
        var d = axle - lane.Foot;
        return Vector3.Dot(d, lane.Direction) > -0.5f && MathF.Abs(Vector3.Dot(d, lane.Right)) < lane.Width / 2 + 0.5f;
    }

    /// <summary>The box on the carriage, if any (the carry anchor has no body).</summary>
    static SceneObject? Carried(SceneObject carriage)
    {
        for (var i = 0; i < carriage.ChildCount; i++)
            if (carriage.GetChild(i).GetComponent<Rigidbody>() != null) return carriage.GetChild(i);
        return null;
    }

    /// <summary>Boxes set down in the trailer: they belong to the yard itself from then on.</summary>
    static int LoadedBoxes(StationHandeler s)
    {
        var n = 0;
        for (var i = 0; i < s.Object.ChildCount; i++)
        {
            var c = s.Object.GetChild(i);
            if (c.Tag == Content.Missions.BoxTemplates.PickableTag && c.GetComponent<Rigidbody>() != null) n++;
        }
        return n;
    }

    static SceneObject? Nearest(SceneObject holder, Vector3 from)
    {
        SceneObject? best = null; var d = float.MaxValue;
        for (var i = 0; i < holder.ChildCount; i++)
        {
            var b = holder.GetChild(i);
            var e = Vector3.DistanceSquared(b.Position, from);
            if (e < d) { d = e; best = b; }
        }
        return best;
    }

    void Show(ForkStep step)
    {
        Step = step;
        if (Pointer == null) Build();
        Hint = step switch
        {
            ForkStep.TakeBox => TakeBoxText + Keys(GameAction.ForkUp, " ({0})"),
            ForkStep.CarryToTrailer => ToTrailerText,
            ForkStep.CarryToDrop => ToDropText,
            ForkStep.LowerInTrailer or ForkStep.LowerAtDrop => string.Format(CultureInfo.InvariantCulture, LowerText, Keys(GameAction.ForkDown, "({0}) ")),
            _ => null,
        };

        var place = step switch
        {
            ForkStep.CarryToTrailer or ForkStep.LowerInTrailer => _station?.Trailer?.GetComponent<TrailerHandler>()?.loadTrigger,
            ForkStep.CarryToDrop or ForkStep.LowerAtDrop => ActiveDropPoint(),
            _ => null,
        };
        if (place != null && place != _placeFor) BuildPlace(place);
        PlaceMark?.SetActive(place != null);
        if (step is not (ForkStep.CarryToTrailer or ForkStep.LowerInTrailer)) Lane = null;
        else if (Lane == null && _placeFor == place && place != null) Lane = RampLaneOf(place);

        BoxMark?.SetActive(TargetBox != null);
        if (TargetBox != null && BoxMark != null)
        {
            BoxMark.Position = TargetBox.Position;
            BoxMark.Rotation = TargetBox.Rotation;
        }

        Vector3? slot = step is ForkStep.CarryToTrailer or ForkStep.LowerInTrailer && place != null ? FreeSlot(place) : null;
        SlotMark?.SetActive(slot != null);
        if (slot is { } sp && SlotMark != null) { SlotMark.Position = sp; SlotMark.Rotation = place!.Rotation; }
        Vector3? aim = TargetBox != null ? TargetBox.Position + new Vector3(0, 1.2f, 0)
            : slot is { } sl ? sl + new Vector3(0, 1.2f, 0)
            : place != null && _placeFor != null ? SpotCentre(place) : null;
        Pointer?.SetActive(aim != null);
        _t += Time.DeltaTime;
        if (aim is { } a && Pointer != null && Target != null)
        {
            Target.Position = a;
            Pointer.Position = a + new Vector3(0, PointerHeight - 1.2f + 0.25f * MathF.Sin(_t * 3f), 0);
            Pointer.Rotation = MathUtil.FromYawDegrees(_t * 90f % 360f);
        }
        AimArrow(aim != null);
    }

    string Keys(GameAction a, string format)
    {
        var name = KeyHints.KeyName(Actions.Bindings, a, Actions.LastDevice);
        return name.Length == 0 ? "" : string.Format(CultureInfo.InvariantCulture, format, name);
    }

    SceneObject? ActiveDropPoint()
    {
        var drops = _station?.objectsDropPoints;
        if (drops == null) return null;
        for (var i = 0; i < drops.ChildCount; i++)
            if (drops.GetChild(i).ActiveSelf) return Volume(drops.GetChild(i), "DropPoint")?.Object;
        return null;
    }

    static BoxCollider? Volume(SceneObject root, string tag)
    {
        var all = new List<BoxCollider>();
        root.GetComponentsInChildren(all, includeHidden: true);
        return all.FirstOrDefault(c => c.IsTrigger && c.Object.Tag == tag);
    }

    /// <summary>
    /// The front-most box place on the bed, inside the load volume, with no box set down near it: a box lowered
    /// onto another one would be taken by the forks instead of the carried one.
    /// </summary>
    public Vector3? FreeSlot(SceneObject volume)
    {
        if (_station == null) return null;
        Vector3? fallback = null;
        for (var i = 0; i < Content.Level.StationTemplates.BoxSlots; i++)
        {
            if (BedPlace(Object, volume, i) is not { } spot) continue;
            fallback ??= spot;
            var taken = false;
            for (var k = 0; k < Object.ChildCount && !taken; k++)
            {
                var b = Object.GetChild(k);
                if (b.Tag != Content.Missions.BoxTemplates.PickableTag || b.GetComponent<Rigidbody>() == null) continue;
                var d = b.Position - spot;
                taken = d.X * d.X + d.Z * d.Z < 1.3f * 1.3f;
            }
            if (!taken) return spot;
        }
        return fallback;
    }

    /// <summary>Bed place <paramref name="slot"/> of the yard <paramref name="station"/> on the floor of the trailer's
    /// load volume, or null when a box there would not lie wholly inside it (past a flatbed's crates, off a short bed).</summary>
    public static Vector3? BedPlace(SceneObject station, SceneObject volume, int slot)
    {
        var c = volume.GetComponent<BoxCollider>();
        if (c == null) return null;
        var at = station.TransformPoint(Content.Level.StationTemplates.LoadedBoxPlace(slot));
        var local = volume.InverseTransformPoint(at) - c.Center;
        if (MathF.Abs(local.X) > c.Size.X / 2 || MathF.Abs(local.Z) > c.Size.Z / 2 - 0.6f) return null;
        var floor = volume.TransformPoint(c.Center with { Y = c.Center.Y - c.Size.Y / 2 }).Y;
        return at with { Y = floor };
    }

    /// <summary>Middle of the spot's floor: the bottom of its volume, in the world.</summary>
    static Vector3 SpotCentre(SceneObject volume)
    {
        var c = volume.GetComponent<BoxCollider>();
        return c == null ? volume.Position : volume.TransformPoint(c.Center - new Vector3(0, c.Size.Y / 2 - 1.2f, 0));
    }

    /// <summary>While the level's arrow is not yet handed over, the yard camera's arrow points at the step's target.</summary>
    void AimArrow(bool on)
    {
        var cam = _station?.vehicleCameraScript?.Object.GetComponentInChildren<Camera>(includeHidden: true);
        if (cam == null || cam.Object.ChildCount == 0) return;
        var arrow = cam.Object.GetChild(0);
        var script = arrow.GetComponent<ArrowScript>();
        if (script == null || script.tObjectives != null) return;
        if (_approachAt is { } a && ApproachMark != null) ApproachMark.Position = a + new Vector3(0, 1.2f, 0);
        script.target = !on ? null : _approachAt != null ? ApproachMark : Target;
        arrow.SetActive(on);
    }

    /// <summary>What the line-up hint said last: it keeps saying it a little past its threshold, so it does not flicker.</summary>
    public struct LineUp
    {
        public int Steer;      // -1 left, 1 right, 0 straight
        public int BackUp;     // -1 too far left, 1 too far right, 0 not backing up
        public float Off;      // how far off it was when told to back up, m: said the same while backing
    }

    /// <summary>
    /// How a line-up is judged and said: <see cref="Room"/> is how far off the middle the reference point may be and
    /// still get in, <see cref="Slack"/> how much further it may be before backing up is the only way, <see cref="Near"/>
    /// how close to the foot there is no room left to come round, <see cref="BackUpTo"/> how far back a back-up goes,
    /// <see cref="Look"/> how far ahead on the middle line the steering aims. Texts take the offset in metres as {0}.
    /// </summary>
    public sealed record LineUpShape(float Room, float Slack, float Near, float BackUpTo, float Look, float Length,
        string Left, string Right, string Straight, string TooFarLeft, string TooFarRight);

    /// <summary>
    /// Which way to go to get up the ramp straight, from where the forklift's front axle is (<paramref name="axle"/>)
    /// and which way it faces; null when it is not in the lane's reach (far off, or not facing the ramp).
    /// </summary>
    public static string? LineUpHint(RampLane lane, Vector3 axle, Vector3 forward, float bodyWidth, float forwardSpeed, float turnRate, ref LineUp state)
    {
        // The wheels may run to the drawn edges and a little past them before the forklift slips off the ramp's side.
        var shape = new LineUpShape(MathF.Max(0.15f, (lane.Width - bodyWidth) / 2), 0.1f, 2f, BackUpTo, 3.5f, lane.Length,
            SteerLeftText, SteerRightText, StraightText, TooFarLeftText, TooFarRightText);
        return Judge(shape, lane.Foot, lane.Direction, lane.Right, axle, forward, forwardSpeed, turnRate, ref state, out _);
    }

    /// <summary>
    /// Lines a point of the forklift (<paramref name="point"/>) up with a line on the ground that starts at
    /// <paramref name="foot"/> and runs along <paramref name="direction"/> (a ramp, a pallet's pockets). Within a dead
    /// band round the middle, heading along it, it says straight on; it only says to steer once the way ahead would
    /// leave that band, aiming at the middle a little ahead. Close to the foot and off by more than the room and its
    /// slack, there is no room left to come round: it says to back up, and keeps saying so while backing until there
    /// is room again. <paramref name="along"/> is how far past the foot the point is judged to be.
    /// </summary>
    public static string? Judge(LineUpShape shape, Vector3 foot, Vector3 direction, Vector3 right, Vector3 point, Vector3 forward,
        float forwardSpeed, float turnRate, ref LineUp state, out float along)
    {
        var d = point - foot;
        var s = Vector3.Dot(d, direction);
        var x = Vector3.Dot(d, right);
        var f = Vector3.Normalize(forward with { Y = 0 });
        var heading = MathF.Atan2(Vector3.Dot(f, right), Vector3.Dot(f, direction)) * MathUtil.Rad2Deg;
        // Judged where it will be by the time the driver has read the hint and the wheel has come back: a turn
        // already under way counts, so the hint says "straight on" before the forklift has swung past the line.
        var h = heading * MathUtil.Deg2Rad;
        s += MathF.Cos(h) * forwardSpeed * HintLead;
        x += MathF.Sin(h) * forwardSpeed * HintLead;
        heading += turnRate * HintLead;
        along = s;
        if (s < -(LaneLength + 6f) || s > shape.Length + 1f || MathF.Abs(x) > shape.Room + 4f) { state = default; return null; }

        var limit = shape.Room + shape.Slack;
        string Say(string text, float metres) => string.Format(CultureInfo.InvariantCulture, text, MathF.Max(0.1f, MathF.Round(metres, 1)).ToString("0.0", CultureInfo.InvariantCulture));
        var tan0 = MathF.Tan(Math.Clamp(heading, -80f, 80f) * MathUtil.Deg2Rad);
        if (state.BackUp != 0)
        {
            // Backing up: until there is room to come round, it drives on anyway, or backing has put it in line.
            var inLine = MathF.Abs(x + tan0 * MathF.Max(0f, -s)) <= shape.Room * 0.6f && MathF.Abs(heading) <= 5f;
            if (s < -shape.BackUpTo || forwardSpeed > 0.3f && s > 0f || inLine) state.BackUp = 0;
            else return Say(state.BackUp < 0 ? shape.TooFarLeft : shape.TooFarRight, state.Off);
        }
        // Backing away (not told to): which way to steer reads the other way round, so say nothing of it.
        if (MathF.Abs(heading) > 70f || forwardSpeed < -0.3f) { state = default; return null; }

        var tan = MathF.Tan(heading * MathUtil.Deg2Rad);
        // Where it meets the foot if it keeps straight on, and (past the foot) where it comes to the end.
        var atFoot = x + tan * MathF.Max(0f, -s);
        var atEnd = x + tan * MathF.Max(0f, shape.Length - MathF.Max(s, 0f));
        var late = s > -shape.Near && (s < 0f ? MathF.Abs(atFoot) > limit : MathF.Abs(x) > limit);
        if (late)
        {
            state.BackUp = x < 0 ? -1 : 1;
            state.Steer = 0;
            state.Off = MathF.Abs(x);
            return Say(state.BackUp < 0 ? shape.TooFarLeft : shape.TooFarRight, state.Off);
        }

        // The dead band: in the middle part and heading along, straight on is right, whatever a finer aim says.
        var band = shape.Room * (state.Steer == 0 ? 0.8f : 0.6f);
        var square = state.Steer == 0 ? 8f : 5f;
        var reach = s < 0f ? atFoot : atEnd;
        if (MathF.Abs(reach) <= band && MathF.Abs(x) <= limit && MathF.Abs(heading) <= square)
        {
            state.Steer = 0;
            return Say(shape.Straight, -s);
        }

        // Aim at the middle a little ahead; turn while the way there is more than a few degrees off.
        var want = MathF.Atan2(-x, shape.Look) * MathUtil.Rad2Deg;
        var err = want - heading;
        const float enter = 3f, stay = 1f;
        var steer = err > (state.Steer > 0 ? stay : enter) ? 1 : err < -(state.Steer < 0 ? stay : enter) ? -1 : 0;
        state.Steer = steer;
        return steer > 0 ? Say(shape.Right, 0) : steer < 0 ? Say(shape.Left, 0) : Say(shape.Straight, -s);
    }

    /// <summary>How far the prong tips must be in the pallet, m: the pockets' volumes start 0.25 m in, and a little more
    /// keeps both prongs in them while the forks rise.</summary>
    public const float TipsIn = 0.45f;

    /// <summary>Lining the forks up with a pallet's pockets. The tips go in while they are within the pocket's opening
    /// (0.23 m wide) of its middle, less a prong's half width: that is the most a real pallet allows, its blocks stop a
    /// prong further out.</summary>
    public static readonly LineUpShape Pallet = new(0.14f, 0.03f, 1.4f, 2.6f, 1.5f, 0.6f,
        BoxSteerLeftText, BoxSteerRightText, DriveInText, BoxRightText, BoxLeftText);

    /// <summary>
    /// What the driver must do to take <paramref name="box"/>: lower the forks under the pallet, line the forks up
    /// (saying how far off the box is and which side), drive them in (how far) and raise them. Null when the forklift
    /// is not close enough for it to matter, or carries a box.
    /// </summary>
    /// <param name="end">1 when the forks go in at the pallet's back (along its forward), −1 at its front.</param>
    public static (string Text, GameAction? Key)? PickupHint(ForkInputControl fork, SceneObject box, int end, float forwardSpeed, float turnRate, ref LineUp state)
    {
        if (fork.fork is not { } carriage || Carried(carriage) != null) { state = default; return null; }
        var truck = fork.Object;
        var dir = box.Forward with { Y = 0 };
        if (dir.LengthSquared() < 1e-6f) return null;
        dir = Vector3.Normalize(dir) * end;
        var right = Vector3.Normalize(box.Right with { Y = 0 }) * end;
        var tips = carriage.TransformPoint(new Vector3(0, 0, ProngTipZ));
        var face = box.Position - dir * (PalletLength / 2);
        var goal = face + dir * TipsIn;
        var toGoal = Vector3.Dot(tips - goal, dir);
        if (toGoal < -ReachOfHints) { state = default; return null; }

        // Forks over the pallet's top: the prongs would pass over the pockets and the body push the box.
        var raised = carriage.LocalPosition.Y - Content.Art.Models.ForkliftLayout.CarriageRestY;
        if (fork.checkObject < 2 && raised > Content.Missions.BoxTemplates.PocketHeight - 0.1f && state.BackUp == 0)
            return (LowerUnderText, GameAction.ForkDown);
        if (fork.checkObject >= 2) { state = default; return (RaiseUnderText, GameAction.ForkUp); }

        var text = Judge(Pallet, goal, dir, right, tips, truck.Forward, forwardSpeed, turnRate, ref state, out _);
        return text == null ? null : (text, null);
    }

    /// <summary>The prong tips ahead of the carriage, m; the pallet's length along its pockets, m.</summary>
    const float ProngTipZ = 0.02f + Content.Art.Models.ForkliftLayout.ProngLength, PalletLength = 1.2f;
    /// <summary>Further than this from the pallet the plain "drive the forks under the box" says enough, m.</summary>
    const float ReachOfHints = 4f;

    /// <summary>
    /// Whether the carried box is carried right for the ramp, judged on the flat before it: −1 too low, 1 too
    /// high, 0 right. Its underside must be over the ramp's top (the bed's height): solid boxes meet by their
    /// upright extent, so a box lower than that is stopped by the ramp even where its front would clear the
    /// slope. Not much more, though, or it meets the trailer's roof as the forklift tips up over the sill.
    /// </summary>
    /// <param name="ahead">How far the carriage will still move up (or down, negative) before it stops, m.</param>
    /// <param name="said">What it said last: raising or lowering goes on a little into the band, so the forks stop
    /// inside it rather than on its edge.</param>
    public static int CarryHeightForRamp(RampLane lane, SceneObject box, Vector3 axle, float ahead = 0f, int said = 0)
    {
        if (Vector3.Dot(axle - lane.Foot, lane.Direction) > 0.3f) return 0;
        var solids = new List<BoxCollider>();
        box.GetComponentsInChildren(solids);
        var bottom = float.MaxValue;
        foreach (var c in solids)
        {
            if (c.IsTrigger) continue;
            var hs = c.Size / 2;
            for (var i = 0; i < 8; i++)
                bottom = MathF.Min(bottom, c.Object.TransformPoint(c.Center + new Vector3((i & 1) == 0 ? -hs.X : hs.X, (i & 2) == 0 ? -hs.Y : hs.Y, (i & 4) == 0 ? -hs.Z : hs.Z)).Y);
        }
        if (bottom == float.MaxValue) return 0;
        var over = bottom - lane.Foot.Y - lane.Rise + ahead;
        var into = (CarryHigh - CarryLow) / 4;
        return over < CarryLow + (said < 0 ? into : 0f) ? -1 : over > CarryHigh - (said > 0 ? into : 0f) ? 1 : 0;
    }

    /// <summary>How far over the bed's height a carried box's underside rides up the ramp, least and most, m.</summary>
    public const float CarryLow = 0.04f, CarryHigh = 0.34f;

    /// <summary>How far ahead the hint judges the forklift's way, s: a driver's reaction and the wheel's return.</summary>
    public const float HintLead = 0.5f;
    /// <summary>Backing up goes on to this far behind the ramp's foot, m: room to come round and straighten.</summary>
    public const float BackUpTo = 4.5f;

    // ---- drawing ------------------------------------------------------------------------------------

    void Build()
    {
        var holder = Child(Object, "ForkGuide");
        Target = Child(holder, "Target");
        ApproachMark = Child(holder, "Approach");
        var line = colour.WithAlpha(0.95f);

        // Round the pallet and its pockets, a little clear of it.
        var b = new MeshBuilder();
        Outline(b, new Vector2(-0.75f, -0.95f), new Vector2(0.75f, 0.95f), 0.04f, 0.14f, line);
        var ring = b.Build(Object.Name + ".forkBox");
        // The box's mark adds the way in: a forklift-wide lane on the floor behind the pallet's end, chevrons on it.
        var lane = new MeshBuilder();
        Outline(lane, new Vector2(-0.75f, -0.95f), new Vector2(0.75f, 0.95f), 0.04f, 0.14f, line);
        const float laneHalf = 0.6f, laneFrom = -1.05f, laneTo = -0.6f - TipsIn - PalletApproach;
        foreach (var x in new[] { -laneHalf - 0.06f, laneHalf - 0.06f })
            lane.AddBoxMinMax(new Vector3(x, 0.035f, laneTo), new Vector3(x + 0.12f, 0.04f, laneFrom), line, default, null, BoxFaces.Top);
        for (var z = laneTo + 0.4f; z < laneFrom - 0.5f; z += 1.1f)
            lane.AddFace([new Vector3(0.3f, 0.04f, z), new Vector3(-0.3f, 0.04f, z), new Vector3(0, 0.04f, z + 0.45f)], [], line);
        BoxMark = Mark(holder, "BoxMark", lane.Build(Object.Name + ".forkBoxLane"));
        SlotMark = Mark(holder, "SlotMark", ring);
        SlotMark.SetActive(false);

        var p = new MeshBuilder();
        const float w = 0.35f, top = 0.9f;
        // A chevron pointing down: two slanted bars meeting under the middle.
        foreach (var s in new[] { -1f, 1f })
        {
            var q0 = new Vector3(s * 0.7f, top, 0); var q1 = new Vector3(s * 0.7f - s * w, top, 0);
            var q2 = new Vector3(-s * w * 0.5f, 0, 0); var q3 = new Vector3(s * w * 0.5f, 0, 0);
            if (s < 0) { p.AddQuad(q0, q3, q2, q1, line); p.AddQuad(q1, q2, q3, q0, line); }
            else { p.AddQuad(q0, q1, q2, q3, line); p.AddQuad(q3, q2, q1, q0, line); }
        }
        Pointer = Mark(holder, "Pointer", p.Build(Object.Name + ".forkPointer"));
        BoxMark.SetActive(false);
        Pointer.SetActive(false);
    }

    /// <summary>The spot of <paramref name="volume"/> on its floor, and for a trailer the foot of its ramp.</summary>
    void BuildPlace(SceneObject volume)
    {
        if (PlaceMark != null) PlaceMark.Destroy();
        _placeFor = volume;
        var c = volume.GetComponent<BoxCollider>();
        if (c == null) return;
        var line = colour.WithAlpha(0.95f);
        var b = new MeshBuilder();
        var h = c.Size / 2;
        var floor = c.Center.Y - h.Y + 0.04f;
        Outline(b, new Vector2(c.Center.X - h.X, c.Center.Z - h.Z), new Vector2(c.Center.X + h.X, c.Center.Z + h.Z), floor, 0.18f, line);
        b.AddQuad(new Vector3(c.Center.X + h.X, floor - 0.01f, c.Center.Z - h.Z), new Vector3(c.Center.X - h.X, floor - 0.01f, c.Center.Z - h.Z),
            new Vector3(c.Center.X - h.X, floor - 0.01f, c.Center.Z + h.Z), new Vector3(c.Center.X + h.X, floor - 0.01f, c.Center.Z + h.Z), colour.WithAlpha(0.2f));

        var trailer = volume.GetComponentInParent<TrailerHandler>();
        var ramp = trailer?.slope?.FindDeep("RampSolid")?.GetComponent<BoxCollider>();
        if (trailer != null && ramp != null)
        {
            // A lane on the ground from well behind the ramp's foot, then up the ramp to the bed: its edges are the
            // ramp's edges, chevrons down its middle.
            var r = StationGuide.BoxIn(ramp, volume);
            // On the ground the trailer stands on (the ramp's plate reaches a little below it).
            var y = volume.InverseTransformPoint(trailer.Object.Position).Y + 0.04f;
            var cx = (r.Min.X + r.Max.X) / 2;
            var top = r.Max.Y + 0.03f;
            const float edge = 0.12f;
            foreach (var side in new[] { r.Min.X, r.Max.X - edge })
            {
                b.AddBoxMinMax(new Vector3(side, y - 0.005f, r.Min.Z - LaneLength), new Vector3(side + edge, y, r.Min.Z), line, default, null, BoxFaces.Top);
                // Up the ramp's face, just above it.
                b.AddQuad(new Vector3(side + edge, y, r.Min.Z), new Vector3(side, y, r.Min.Z), new Vector3(side, top, r.Max.Z), new Vector3(side + edge, top, r.Max.Z), line);
            }
            for (var z = r.Min.Z - LaneLength + 0.6f; z < r.Min.Z - 0.3f; z += 1.6f)
                b.AddFace([new Vector3(cx + 0.45f, y, z), new Vector3(cx - 0.45f, y, z), new Vector3(cx, y, z + 0.7f)], [], line);
            b.AddQuad(new Vector3(r.Max.X, y - 0.01f, r.Min.Z - LaneLength), new Vector3(r.Min.X, y - 0.01f, r.Min.Z - LaneLength),
                new Vector3(r.Min.X, y - 0.01f, r.Min.Z), new Vector3(r.Max.X, y - 0.01f, r.Min.Z), colour.WithAlpha(0.15f));
        }
        PlaceMark = Mark(volume, "PlaceMark", b.Build(Object.Name + ".forkPlace"));
    }

    /// <summary>The lane of the trailer whose load volume is <paramref name="volume"/>, from its ramp's solid box.</summary>
    public static RampLane? RampLaneOf(SceneObject volume)
    {
        var trailer = volume.GetComponentInParent<TrailerHandler>();
        var ramp = trailer?.slope?.FindDeep("RampSolid")?.GetComponent<BoxCollider>();
        if (trailer == null || ramp == null) return null;
        var r = StationGuide.BoxIn(ramp, volume);
        var cx = (r.Min.X + r.Max.X) / 2;
        var ground = volume.InverseTransformPoint(trailer.Object.Position).Y;
        var foot = volume.TransformPoint(new Vector3(cx, ground, r.Min.Z));
        var up = volume.TransformPoint(new Vector3(cx, ground, r.Min.Z + 1f)) - foot;
        var side = volume.TransformPoint(new Vector3(cx + 1f, ground, r.Min.Z)) - foot;
        var dir = Vector3.Normalize(up with { Y = 0 });
        // Right as the forklift's driver sees it, facing up the ramp.
        var right = Vector3.Normalize(side with { Y = 0 });
        if (Vector3.Dot(Vector3.Cross(dir, right), Vector3.UnitY) * Vector3.Dot(Vector3.Cross(SceneObject.ForwardAxis, SceneObject.RightAxis), Vector3.UnitY) < 0) right = -right;
        return new RampLane(foot, dir, right, r.Max.X - r.Min.X, r.Max.Z - r.Min.Z, r.Max.Y - ground);
    }

    static void Outline(MeshBuilder b, Vector2 min, Vector2 max, float y, float w, Color c)
    {
        b.AddBoxMinMax(new Vector3(min.X, y - 0.005f, min.Y), new Vector3(max.X, y, min.Y + w), c, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(min.X, y - 0.005f, max.Y - w), new Vector3(max.X, y, max.Y), c, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(min.X, y - 0.005f, min.Y + w), new Vector3(min.X + w, y, max.Y - w), c, default, null, BoxFaces.Top);
        b.AddBoxMinMax(new Vector3(max.X - w, y - 0.005f, min.Y + w), new Vector3(max.X, y, max.Y - w), c, default, null, BoxFaces.Top);
    }

    static SceneObject Child(SceneObject parent, string name) => parent.Scene != null ? parent.Scene.CreateObject(name, parent) : parent.AddChild(name);

    SceneObject Mark(SceneObject parent, string name, Mesh mesh)
    {
        var o = Child(parent, name);
        if (materials != null) o.AddComponent(new MeshRenderer { Mesh = mesh, Material = materials(MaterialKeys.Glow) });
        return o;
    }
}

/// <summary>A trailer's ramp seen from the ground: the middle of its foot, the way up it and the driver's right
/// facing that way (both level), its width, its run along the ground and its rise to the bed, m.</summary>
public readonly record struct RampLane(Vector3 Foot, Vector3 Direction, Vector3 Right, float Width, float Length, float Rise);
