using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.World;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

namespace Haulwell.Game.Level;

/// <summary>
/// The minimap in the HUD's corner: roads and paved places, the satnav's way, the station it leads to (held at the
/// map's edge when it lies beyond it), the level's later stations, and the truck with its trailer. North up or the
/// truck's heading up (a setting in the store; a click on the map switches it), zoomed with the mouse wheel over it.
/// Hidden while the forklift works and where the window leaves no room for it.
/// </summary>
public sealed class Minimap : Behaviour
{
    public GamePlay? gamePlay;
    public RouteGuide? guide;
    public WorldLayout? world;
    public RouteHudLayout? layout;
    /// <summary>The map's frame; hidden with the map.</summary>
    public SceneObject? panel;
    /// <summary>Roads and paved places: drawn once.</summary>
    public UiShapes? ground;
    /// <summary>The way, the stations and the rig: drawn every frame.</summary>
    public UiShapes? live;
    /// <summary>The "N" that shows where north is.</summary>
    public UiRect? north;

    /// <summary>Metres across the map.</summary>
    public float span = DefaultSpan;
    public bool headingUp;
    /// <summary>The map is wanted at all (a setting); it still hides where there is no room or in the forklift.</summary>
    public bool shown = true;

    public const float DefaultSpan = 420f, MinSpan = 150f, MaxSpan = 1400f;
    /// <summary>Each wheel notch zooms by this factor.</summary>
    public const float ZoomStep = 0.85f;
    /// <summary>In heading-up, the truck sits this share of the span below the centre, so more of the road ahead shows.</summary>
    public const float LookAhead = 0.18f;

    static readonly Color Road = Color.FromHex(0x9AA5AE);
    static readonly Color Paved = Color.FromHex(0x46535E);
    static readonly Color Yard = Color.FromHex(0x3A4752);
    static readonly Color Way = Color.FromHex(0x2F9BFF);
    static readonly Color Later = Color.FromHex(0xE8EEF4, 0.9f);
    static readonly Color Next = Color.FromHex(0xF5A623);
    static readonly Color Truck = Color.FromHex(0xFFFFFF);
    static readonly Color TrailerColour = Color.FromHex(0xDDE6EE);
    static readonly Color Outline = Color.FromHex(0x0B1118, 0.9f);

    Vector2[] _buffer = new Vector2[256];
    bool _shown = true;

    protected override void Start()
    {
        headingUp = Host.Prefs.GetInt(PrefKeys.MinimapHeadingUp) != 0;
        shown = GuidanceSettings.MinimapShown(Host.Prefs);
        DrawGround();
    }

    /// <summary>North up ↔ heading up, kept in the store.</summary>
    public void ToggleHeading()
    {
        headingUp = !headingUp;
        Host.Prefs.SetInt(PrefKeys.MinimapHeadingUp, headingUp ? 1 : 0);
    }

    /// <summary>Shows or hides the map, kept in the store for later levels.</summary>
    public void SetShown(bool on, bool tell = false)
    {
        shown = on;
        GuidanceSettings.SetMinimap(Host.Prefs, on);
        if (tell) Host.Notices.Show(GuidanceSettings.MinimapNotice(on, KeyHints.Primary(Host.Bindings, GameAction.ToggleMinimap, Actions.LastDevice).Name), 2.5f);
    }

    /// <summary>Zooms by wheel notches (positive zooms in).</summary>
    public void Zoom(float notches) => span = Math.Clamp(span * MathF.Pow(ZoomStep, notches), MinSpan, MaxSpan);

    void DrawGround()
    {
        if (ground == null || world == null) return;
        ground.Clear();
        Span<Vector2> quad = stackalloc Vector2[4];
        foreach (var a in world.PavedAreas)
        {
            var c = a.Area.Corners();
            for (var i = 0; i < 4; i++) quad[i] = c[i];
            ground.AddPolygon(quad, a.Kind is PavedAreaKind.LoadingYard or PavedAreaKind.DepotYard ? Yard : Paved);
        }
        foreach (var r in world.Roads)
        {
            var pts = r.Points;
            if (_buffer.Length < pts.Count) _buffer = new Vector2[pts.Count * 2];
            for (var i = 0; i < pts.Count; i++) _buffer[i] = pts[i];
            ground.AddPolyline(_buffer.AsSpan(0, pts.Count), Road, r.Width);
        }
        var ring = world.Roundabout;
        ground.AddRing(ring.Centre, ring.OuterRadius, ring.Width, Road);
    }

    protected override void LateUpdate()
    {
        var vehicle = gamePlay?.Vehicle;
        // The lifter's run-state flag stays set once a yard is done; the map is back as soon as the forklift is parked.
        var show = shown && vehicle != null && (layout == null || layout.MapFits) && gamePlay is not { ForkliftDriven: true };
        if (show != _shown)
        {
            _shown = show;
            panel?.SetActive(show);
        }
        if (!show || live == null || ground == null) return;

        var rect = panel?.GetComponent<UiRect>();
        if (rect != null && Input.Scroll != 0 && rect.ScreenRect.Contains(Input.PointerPosition)) Zoom(Input.Scroll);
        // The shapes below are only ever drawn.
        if (Host.NothingDrawn) return;

        // The laid-out size lags a frame behind a map just shown (after the forklift): its placement is already right.
        var size = rect == null ? new Vector2(200f) : rect.AnchorMin == rect.AnchorMax ? rect.OffsetMax - rect.OffsetMin : rect.Size;
        if (size.X < 1f || size.Y < 1f) return;
        var scale = size.X / span;
        var at = WorldMath.Xz(vehicle!.DrawPosition);
        var forward = Flat(vehicle.DrawForward);
        // Seen from above: +x to the left, +z (north) up, as the 3D view is.
        var axisX = new Vector2(-1f, 0f);
        var axisY = new Vector2(0f, -1f);
        var turn = 0f;
        var centre = at;
        if (headingUp)
        {
            var s = axisX * forward.X + axisY * forward.Y;
            turn = -MathF.PI / 2f - MathF.Atan2(s.Y, s.X);
            centre = at + forward * (span * LookAhead);
        }
        SetView(ground, centre, scale, turn, axisX, axisY);
        SetView(live, centre, scale, turn, axisX, axisY);
        PlaceNorth(size);

        live.Clear();
        var px = 1f / scale;   // view units per reference unit
        DrawWay(px);
        DrawStations(px, size);
        DrawRig(vehicle, at, forward, px);
    }

    static void SetView(UiShapes shapes, Vector2 centre, float scale, float turn, Vector2 axisX, Vector2 axisY)
    {
        shapes.ViewCentre = centre;
        shapes.ViewScale = scale;
        shapes.ViewRotation = turn;
        shapes.ViewAxisX = axisX;
        shapes.ViewAxisY = axisY;
    }

    void DrawWay(float px)
    {
        if (guide is not { Showing: true }) return;
        var route = guide.Route;
        var pts = route.Points;
        var first = Math.Max(0, guide.Segment);
        var n = pts.Count - first;
        if (n < 1) return;
        if (_buffer.Length < n + 1) _buffer = new Vector2[(n + 1) * 2];
        _buffer[0] = route.PointAt(guide.Along);
        for (var i = 1; i < n; i++) _buffer[i] = pts[first + i];
        live!.AddPolyline(_buffer.AsSpan(0, n), Outline, 7f * px);
        live.AddPolyline(_buffer.AsSpan(0, n), Way, 4.5f * px);
    }

    void DrawStations(float px, Vector2 size)
    {
        var objectives = gamePlay?.targetObjective?.GetComponent<TargetObjectives>();
        var container = gamePlay?.targetObjective is { ChildCount: > 0 } t ? t.GetChild(0) : null;
        if (objectives == null || container == null) return;
        var current = Math.Max(0, objectives.count);
        // Later stations first, so the next one draws over any that share its yard.
        for (var i = container.ChildCount - 1; i > current; i--)
        {
            var p = WorldMath.Xz(container.GetChild(i).Position);
            live!.AddDisc(p, 5.5f * px, Outline);
            live.AddDisc(p, 4f * px, Later);
        }
        if (current >= container.ChildCount || GameConstantLocal.LevelCleared) return;
        var next = WorldMath.Xz(container.GetChild(current).Position);
        // Beyond the map: held at its edge, pointing the way.
        var local = live!.ViewToLocal(next);
        var half = size / 2f - new Vector2(10f);
        var over = MathF.Max(MathF.Abs(local.X) / half.X, MathF.Abs(local.Y) / half.Y);
        if (over > 1f)
        {
            local /= over;
            live.AddDisc(local, 8f, Outline, inView: false);
            live.AddDisc(local, 6f, Next, inView: false);
            return;
        }
        var pulse = 1f + 0.25f * MathF.Sin((float)Time.RealTime * 5f);
        live.AddRing(next, 11f * pulse * px, 2.5f * px, Next);
        live.AddDisc(next, 7.5f * px, Outline);
        live.AddDisc(next, 6f * px, Next);
    }

    void DrawRig(SceneObject vehicle, Vector2 at, Vector2 forward, float px)
    {
        var right = WorldMath.RightOf(forward);
        // The trailer first, under the cab; drawn to size but never thinner than a line that reads.
        var joint = vehicle.GetComponent<VehicleController>()?.OwnTrailer;
        if (joint is { Object.ActiveInHierarchy: true })
        {
            var t = joint.Object;
            var tf = Flat(t.DrawForward);
            var tr = WorldMath.RightOf(tf);
            var origin = WorldMath.Xz(t.DrawPosition);
            var front = joint.profile.KingpinToAxle + joint.profile.KingpinSetback;
            var rear = front - joint.profile.Length;
            var hw = MathF.Max(joint.profile.Width / 2f, 2.5f * px);
            Span<Vector2> box = stackalloc Vector2[4];
            // A dark rim first, so the trailer reads on the grey of the road it stands on.
            for (var pass = 0; pass < 2; pass++)
            {
                var grow = pass == 0 ? 1.5f * px : 0f;
                box[0] = origin + tf * (front + grow) - tr * (hw + grow);
                box[1] = origin + tf * (front + grow) + tr * (hw + grow);
                box[2] = origin + tf * (rear - grow) + tr * (hw + grow);
                box[3] = origin + tf * (rear - grow) - tr * (hw + grow);
                live!.AddPolygon(box, pass == 0 ? Outline : TrailerColour);
            }
        }
        // The cab: an arrowhead at least 19 units long, centred on the tractor so the map never shows it further on
        // than it is (at the usual zoom the arrow is longer than the truck; drawn ahead of it, it reached corners early).
        // On a disc of the way's blue with a dark rim, the truck's mark stands out from the grey roads and white stops.
        var len = MathF.Max(9f, 19f * px);
        live!.AddDisc(at, len * 0.72f, Outline);
        live.AddDisc(at, len * 0.62f, Way);
        var tip = at + forward * (len * 0.55f);
        var back = at - forward * (len * 0.45f);
        var notch = at - forward * (len * 0.2f);
        var wing = right * (len * 0.4f);
        var edge = 1.5f * px;
        Span<Vector2> tri = stackalloc Vector2[3];
        tri[0] = tip + forward * edge; tri[1] = back - wing * 1.15f - forward * edge; tri[2] = back + wing * 1.15f - forward * edge;
        live.AddPolygon(tri, Outline);
        tri[0] = tip; tri[1] = back - wing; tri[2] = notch;
        live.AddPolygon(tri, Truck);
        tri[0] = tip; tri[1] = notch; tri[2] = back + wing;
        live.AddPolygon(tri, Truck);
    }

    void PlaceNorth(Vector2 size)
    {
        if (north == null || live == null) return;
        // Where +z points on the map, held just inside its edge.
        var dir = live.ViewToLocal(live.ViewCentre + Vector2.UnitY) - live.ViewToLocal(live.ViewCentre);
        dir = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : -Vector2.UnitY;
        var half = size / 2f - new Vector2(14f);
        var k = MathF.Min(half.X / MathF.Max(1e-4f, MathF.Abs(dir.X)), half.Y / MathF.Max(1e-4f, MathF.Abs(dir.Y)));
        var c = dir * k;
        north.AnchorMin = north.AnchorMax = new Vector2(0.5f);
        north.OffsetMin = c - new Vector2(11f);
        north.OffsetMax = c + new Vector2(11f);
    }

    static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }
}
