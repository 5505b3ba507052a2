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
        if (step == ForkStep.CarryToTrailer && Lane is { } lane)
        {
            var vc = fork.Object.GetComponent<Kits.Vehicles.VehicleController>();
            var axle = fork.Object.TransformPoint(new Vector3(0, 0, vc?.Dynamics.Profile.FrontAxleZ ?? 0f));
            var width = vc?.Dynamics.Profile.BodyWidth ?? 1.15f;
            // The dynamics' yaw rate is positive turning left; the hint's headings are positive to the right.
            var rate = -(vc?.Dynamics.YawRate ?? 0f) * MathUtil.Rad2Deg;
            var lineUp = LineUpHint(lane, axle, fork.Object.Forward, width, vc?.ForwardSpeed ?? 0f, rate, ref _lineUp);
            var height = lineUp != null && _lineUp.BackUp == 0 && carried != null ? CarryHeightForRamp(lane, carried, axle) : 0;
            if (height != 0)
            {
                var metres = (lane.Rise + (CarryLow + CarryHigh) / 2).ToString("0.0", CultureInfo.InvariantCulture);
                lineUp = string.Format(CultureInfo.InvariantCulture, height < 0 ? RaiseText : LowerForRoofText, metres)
                    + Keys(height < 0 ? GameAction.ForkUp : GameAction.ForkDown, " ({0})");
            }
            Hint = lineUp ?? Hint;
        }
        else _lineUp = default;

        var busy = _fader is { IsBusy: true } || GameConstantLocal.isEnd;
        if (Hint != null && !busy) _banner?.Offer(Hint);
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
        script.target = on ? Target : null;
        arrow.SetActive(on);
    }

    /// <summary>What the line-up hint said last: it keeps saying it a little past its threshold, so it does not flicker.</summary>
    public struct LineUp
    {
        public int Steer;      // -1 left, 1 right, 0 straight
        public int BackUp;     // -1 too far left, 1 too far right, 0 not backing up
    }

    /// <summary>
    /// Which way to go to get up the ramp straight, from where the forklift's front axle is (<paramref name="axle"/>)
    /// and which way it faces; null when it is not in the lane's reach (far off, or not facing the ramp). It aims
    /// the forklift at the lane's middle a few metres ahead; close to the foot and still off line, there is no room
    /// left to come round, so it says to back up, and keeps saying so while backing until there is room again.
    /// </summary>
    public static string? LineUpHint(RampLane lane, Vector3 axle, Vector3 forward, float bodyWidth, float forwardSpeed, float turnRate, ref LineUp state)
    {
        var d = axle - lane.Foot;
        var s = Vector3.Dot(d, lane.Direction);
        var x = Vector3.Dot(d, lane.Right);
        var f = Vector3.Normalize(forward with { Y = 0 });
        var heading = MathF.Atan2(Vector3.Dot(f, lane.Right), Vector3.Dot(f, lane.Direction)) * MathUtil.Rad2Deg;
        // Judged where it will be by the time the driver has read the hint and the wheel has come back: a turn
        // already under way counts, so the hint says "straight on" before the forklift has swung past the line.
        var h = heading * MathUtil.Deg2Rad;
        s += MathF.Cos(h) * forwardSpeed * HintLead;
        x += MathF.Sin(h) * forwardSpeed * HintLead;
        heading += turnRate * HintLead;
        if (s < -(LaneLength + 6f) || s > lane.Length + 1f || MathF.Abs(x) > lane.Width / 2 + 4f) { state = default; return null; }

        // Sideways room on the ramp for the forklift's wheels, each side of the middle.
        var room = MathF.Max(0.15f, (lane.Width - bodyWidth) / 2);
        if (state.BackUp != 0)
        {
            // Backing up: until there is room to come round, or it drives on anyway.
            if (s < -BackUpTo || forwardSpeed > 0.3f && s > 0f) state.BackUp = 0;
            else return state.BackUp < 0 ? TooFarLeftText : TooFarRightText;
        }
        // Backing away (not told to): which way to steer reads the other way round, so say nothing of it.
        if (MathF.Abs(heading) > 70f || forwardSpeed < -0.3f) { state = default; return null; }

        // Where it would meet the foot if it kept straight on.
        var atFoot = x + MathF.Tan(heading * MathUtil.Deg2Rad) * MathF.Max(0f, -s);
        var near = s > -2f;
        if (near && (MathF.Abs(atFoot) > room * 0.8f || MathF.Abs(x) > room) || s >= 0f && MathF.Abs(heading) > 20f)
        {
            state.BackUp = x < 0 ? -1 : 1;
            state.Steer = 0;
            return state.BackUp < 0 ? TooFarLeftText : TooFarRightText;
        }

        // Aim at the lane's middle a little ahead; turn while the way there is more than a few degrees off.
        const float look = 3.5f;
        var want = MathF.Atan2(-x, look) * MathUtil.Rad2Deg;
        var err = want - heading;
        const float enter = 4f, stay = 1.5f;
        var steer = err > (state.Steer > 0 ? stay : enter) ? 1 : err < -(state.Steer < 0 ? stay : enter) ? -1 : 0;
        state.Steer = steer;
        return steer > 0 ? SteerRightText : steer < 0 ? SteerLeftText : StraightText;
    }

    /// <summary>
    /// Whether the carried box is carried right for the ramp, judged on the flat before it: −1 too low, 1 too
    /// high, 0 right. Its underside must be over the ramp's top (the bed's height): solid boxes meet by their
    /// upright extent, so a box lower than that is stopped by the ramp even where its front would clear the
    /// slope. Not much more, though, or it meets the trailer's roof as the forklift tips up over the sill.
    /// </summary>
    public static int CarryHeightForRamp(RampLane lane, SceneObject box, Vector3 axle)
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
        var over = bottom - lane.Foot.Y - lane.Rise;
        return over < CarryLow ? -1 : over > CarryHigh ? 1 : 0;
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
        var line = colour.WithAlpha(0.95f);

        // Round the pallet and its pockets, a little clear of it.
        var b = new MeshBuilder();
        Outline(b, new Vector2(-0.75f, -0.95f), new Vector2(0.75f, 0.95f), 0.04f, 0.14f, line);
        var ring = b.Build(Object.Name + ".forkBox");
        BoxMark = Mark(holder, "BoxMark", ring);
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
