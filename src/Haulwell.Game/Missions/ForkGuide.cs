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
    public const float MessageSeconds = 2.5f;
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
    /// <summary>Boxes set down in place, and all the yard's boxes.</summary>
    public int Done { get; private set; }
    public int Total { get; private set; }

    StationHandeler? _station;
    StationHintBanner? _banner;
    ScreenFader? _fader;
    SceneObject? _carried;
    SceneObject? _placeFor;
    float _t;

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
            // The ramp's foot on the ground, in the volume's frame: where to line up before driving up.
            var r = Box(ramp, volume);
            // On the ground the trailer stands on (the ramp's plate reaches a little below it).
            var y = volume.InverseTransformPoint(trailer.Object.Position).Y + 0.04f;
            Outline(b, new Vector2(r.Min.X - 0.2f, r.Min.Z - 1.6f), new Vector2(r.Max.X + 0.2f, r.Min.Z + 0.2f), y, 0.18f, line);
            b.AddFace([new Vector3(0.7f, y, r.Min.Z - 1.3f), new Vector3(-0.7f, y, r.Min.Z - 1.3f), new Vector3(0, y, r.Min.Z - 0.1f)], [], line);
        }
        PlaceMark = Mark(volume, "PlaceMark", b.Build(Object.Name + ".forkPlace"));
    }

    static Box3 Box(BoxCollider c, SceneObject frame)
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
