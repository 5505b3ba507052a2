using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.World;
using Haulwell.Game.Missions;
using Haulwell.Game.State;

namespace Haulwell.Game.Level;

/// <summary>
/// The satnav: the way along the roads from the truck to its current station, painted on the road as a ribbon
/// with chevrons, the next turn as a short hint ("Turn left in 80 m") and the distance left. The way is planned
/// again when the station changes and when the driver leaves it or turns back along it; the ribbon is rebuilt only
/// when the way changes or the truck passes one of its points. Nothing is allocated in a frame once the level has
/// run a little (texts are kept per distance step).
/// </summary>
public sealed class RouteGuide : Behaviour
{
    public GamePlay? gamePlay;
    public WorldLayout? world;
    /// <summary>Draws the ribbon; its mesh is refilled in place.</summary>
    public MeshRenderer? ribbon;
    /// <summary>The hint chip; shown while there is a way to show.</summary>
    public SceneObject? hintPanel;
    public UiText? hintText;
    public UiText? distanceText;
    /// <summary>Says whether the hint has room in this window.</summary>
    public RouteHudLayout? layout;

    /// <summary>Further from the way than this (metres) and it is planned again.</summary>
    public const float OffRouteDistance = 12f;
    /// <summary>The same off the road, inside a yard, lot or forecourt.</summary>
    public const float OffRouteInPlace = 4f;
    /// <summary>Driving back along the way by this much (metres) plans it again from where the truck faces.</summary>
    public const float TurnBackDistance = 35f;
    public const float ReplanSeconds = 0.75f;
    /// <summary>How much of the way ahead the ribbon paints, metres.</summary>
    public const float RibbonAhead = 700f;
    public const float RibbonHalfWidth = 0.9f;
    public const float RibbonHeight = 0.08f;
    public const float ChevronSpacing = 12f;
    /// <summary>The ribbon starts this far behind the truck's place on the way (under the rig) ...</summary>
    public const float RibbonBehind = 0f;
    /// <summary>... and is laid again after this many metres, so it never trails far behind the cab.</summary>
    public const float RebuildStep = 3f;
    /// <summary>Hints name the next turn from this far; further off they say how long the road goes on.</summary>
    public const float HintReach = 400f;

    const int MaxStripPoints = 360;
    const int MaxChevrons = 64;
    const int StripVertices = MaxStripPoints * 2;
    const int VertexCount = StripVertices + MaxChevrons * 8;
    const int IndexCount = (MaxStripPoints - 1) * 6 + MaxChevrons * 12;

    static readonly Color RibbonColour = Color.FromHex(0x2F9BFF);
    static readonly Color ChevronColour = new(0.92f, 0.97f, 1f);

    readonly Route _route = new();
    RoutePlanner? _planner;
    readonly Vector3[] _positions = new Vector3[VertexCount];
    readonly Vector3[] _normals = new Vector3[VertexCount];
    readonly Vector2[] _uvs = new Vector2[VertexCount];
    readonly Color[] _colours = new Color[VertexCount];
    readonly ushort[] _indices = new ushort[IndexCount];
    readonly Dictionary<long, string> _texts = new();

    Mesh? _mesh;
    SceneObject? _target;
    Vector3 _targetAt;
    int _segment = -1;
    int _builtSegment = -2;
    int _builtVersion = -1;
    float _builtAlong;
    float _along, _maxAlong;
    double _nextPlanTime;
    long _hintKey = -1, _distanceKey = -1;

    /// <summary>The way being shown (empty when none).</summary>
    public Route Route => _route;
    /// <summary>How far along <see cref="Route"/> the truck is, metres.</summary>
    public float Along => _along;
    /// <summary>The piece of <see cref="Route"/> the truck is on (from that point to the next).</summary>
    public int Segment => _segment;
    /// <summary>Metres left to the station.</summary>
    public float Remaining => _route.Found ? MathF.Max(0f, _route.Length - _along) : 0f;
    /// <summary>Whether a way is shown now (the truck is driven toward a station).</summary>
    public bool Showing { get; private set; }
    /// <summary>The station the way leads to.</summary>
    public SceneObject? Target => _target;
    /// <summary>How many times the way was planned (for the screen and the tests).</summary>
    public int Plans { get; private set; }

    protected override void Start()
    {
        if (world != null) _planner = new RoutePlanner(world);
        for (var i = 0; i < VertexCount; i++) _normals[i] = Vector3.UnitY;
        _mesh = new Mesh("route ribbon");
        _mesh.Set(_positions, _normals, _uvs, _colours, _indices);
        if (ribbon != null) ribbon.Mesh = _mesh;
        Hide();
    }

    protected override void LateUpdate()
    {
        var vehicle = gamePlay?.Vehicle;
        var station = CurrentStation();
        // Only while the truck is driven to a station: not in the briefing, the forklift or after the last step.
        if (_planner == null || vehicle == null || station == null || GameConstantLocal.forkControls || GameConstantLocal.LevelCleared
            || gamePlay!.targetObjective is not { ActiveInHierarchy: true } || gamePlay.lifterThrottle is { ActiveSelf: true })
        {
            Hide();
            return;
        }

        var at = WorldMath.Xz(vehicle.Position);
        var now = Time.RealTime;
        var targetMoved = station != _target || Vector3.DistanceSquared(station.Position, _targetAt) > 0.25f;
        if (_route.Found)
        {
            _segment = _route.Locate(at, _segment, out _along, out var offset);
            _maxAlong = MathF.Max(_maxAlong, _along);
            // Off the road (in a yard) the way is a straight line: keep it from the truck itself.
            var tolerance = world!.IsOnRoad(at, 2f) ? OffRouteDistance : OffRouteInPlace;
            var lost = offset > tolerance || _maxAlong - _along > TurnBackDistance;
            if (targetMoved || (lost && now >= _nextPlanTime)) Plan(vehicle, station, at, now);
        }
        else if (targetMoved || now >= _nextPlanTime) Plan(vehicle, station, at, now);

        if (!_route.Found)
        {
            Hide();
            return;
        }
        Showing = true;
        if (ribbon != null) ribbon.Enabled = true;
        if (_segment != _builtSegment || _route.Version != _builtVersion || MathF.Abs(_along - _builtAlong) > RebuildStep) BuildRibbon();
        ShowHint(station);
    }

    SceneObject? CurrentStation()
    {
        var objectives = gamePlay?.targetObjective?.GetComponent<TargetObjectives>();
        return objectives?.Current;
    }

    void Plan(SceneObject vehicle, SceneObject station, Vector2 at, double now)
    {
        _target = station;
        _targetAt = station.Position;
        _nextPlanTime = now + ReplanSeconds;
        var handler = station.GetComponent<StationHandeler>();
        // Pumps, bays and drop-offs that face away from their gate are driven into facing their way; spots backed
        // into are reached however the driver likes.
        var yaw = MathUtil.ToEulerDegrees(station.Rotation).Y;
        var forwardIn = handler is { fuel: true } or { parkTruck: true }
            || (handler is { disconnect: true } && !world!.IsBackedInto(WorldMath.Xz(station.Position), yaw));
        float? arrive = forwardIn ? yaw : null;
        var heading = MathUtil.ToEulerDegrees(vehicle.Rotation).Y;
        _planner!.Plan(at, heading, WorldMath.Xz(station.Position), arrive, _route);
        Plans++;
        _segment = _route.Locate(at, -1, out _along, out _);
        _maxAlong = _along;
    }

    void Hide()
    {
        Showing = false;
        if (ribbon != null) ribbon.Enabled = false;
        if (hintPanel != null && hintPanel.ActiveSelf) hintPanel.SetActive(false);
        _builtSegment = -2;
    }

    // ---- the ribbon -----------------------------------------------------------------------------------

    void BuildRibbon()
    {
        _builtSegment = _segment;
        _builtVersion = _route.Version;
        _builtAlong = _along;
        var pts = _route.Points;
        var dist = _route.Distances;
        // From just behind the truck: its own point, then the way's points after it.
        var startAlong = MathF.Max(0f, _along - RibbonBehind);
        var first = 0;
        while (first + 1 < pts.Count && dist[first + 1] <= startAlong) first++;
        var end = first;
        while (end + 1 < pts.Count && end + 1 - first < MaxStripPoints && dist[end + 1] - startAlong <= RibbonAhead) end++;

        var v = 0;
        var n = 0;
        for (var i = first; i <= end; i++)
        {
            var p = i == first ? _route.PointAt(startAlong) : pts[i];
            var prev = i == first ? p : i == first + 1 ? _route.PointAt(startAlong) : pts[i - 1];
            // Mitred sides: the average of the pieces either side.
            var dIn = i > first ? Dir(prev, p) : Dir(p, pts[Math.Min(i + 1, pts.Count - 1)]);
            var dOut = i < end ? Dir(p, pts[i + 1]) : dIn;
            var mid = dIn + dOut;
            mid = mid.LengthSquared() > 1e-6f ? Vector2.Normalize(mid) : dOut;
            var side = WorldMath.RightOf(mid);
            var scale = 1f / MathF.Max(0.5f, Vector2.Dot(WorldMath.RightOf(dOut), side));
            var l = p - side * (RibbonHalfWidth * scale);
            var r = p + side * (RibbonHalfWidth * scale);
            _positions[v] = new Vector3(l.X, RibbonHeight, l.Y);
            _positions[v + 1] = new Vector3(r.X, RibbonHeight, r.Y);
            _colours[v] = _colours[v + 1] = RibbonColour;
            if (i > first)
            {
                var a = (ushort)(v - 2);
                _indices[n++] = a; _indices[n++] = (ushort)(a + 1); _indices[n++] = (ushort)(a + 3);
                _indices[n++] = a; _indices[n++] = (ushort)(a + 3); _indices[n++] = (ushort)(a + 2);
            }
            v += 2;
        }
        var stripEnd = v;
        // Chevrons pointing the way, on even steps along the whole route so they do not crawl as it is rebuilt.
        v = StripVertices;
        var endAlong = dist.Count > end ? dist[end] : 0f;
        var s = MathF.Ceiling((startAlong + 4f) / ChevronSpacing) * ChevronSpacing;
        for (var c = 0; c < MaxChevrons && s < endAlong - 2f; c++, s += ChevronSpacing)
        {
            var centre = _route.PointAt(s);
            var dir = _route.DirectionAt(s);
            var right = WorldMath.RightOf(dir);
            var tip = centre + dir * 0.9f;
            Arm(ref v, ref n, centre - dir * 0.6f - right * 0.7f, tip);
            Arm(ref v, ref n, centre - dir * 0.6f + right * 0.7f, tip);
        }
        // The rest collapse onto one point: nothing drawn, nothing allocated.
        var rest = stripEnd > 0 ? _positions[0] : Vector3.Zero;
        for (var i = stripEnd; i < StripVertices; i++) _positions[i] = rest;
        for (var i = v; i < VertexCount; i++) _positions[i] = rest;
        for (var i = n; i < IndexCount; i++) _indices[i] = 0;
        _mesh!.Set(_positions, _normals, _uvs, _colours, _indices);
    }

    void Arm(ref int v, ref int n, Vector2 from, Vector2 to)
    {
        var d = Dir(from, to);
        var w = WorldMath.RightOf(d) * 0.2f;
        const float y = RibbonHeight + 0.01f;
        _positions[v] = new Vector3(from.X - w.X, y, from.Y - w.Y);
        _positions[v + 1] = new Vector3(from.X + w.X, y, from.Y + w.Y);
        _positions[v + 2] = new Vector3(to.X + w.X, y, to.Y + w.Y);
        _positions[v + 3] = new Vector3(to.X - w.X, y, to.Y - w.Y);
        for (var k = 0; k < 4; k++) _colours[v + k] = ChevronColour;
        var a = (ushort)v;
        _indices[n++] = a; _indices[n++] = (ushort)(a + 1); _indices[n++] = (ushort)(a + 2);
        _indices[n++] = a; _indices[n++] = (ushort)(a + 2); _indices[n++] = (ushort)(a + 3);
        v += 4;
    }

    static Vector2 Dir(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.LengthSquared() > 1e-8f ? Vector2.Normalize(d) : Vector2.UnitY;
    }

    // ---- the hint -------------------------------------------------------------------------------------

    void ShowHint(SceneObject station)
    {
        var fits = layout == null || layout.HintFits;
        if (hintPanel != null && hintPanel.ActiveSelf != fits) hintPanel.SetActive(fits);
        var next = _route.NextTurn(_along - 2f);
        long key;
        int step;
        RouteTurn turn = default;
        if (next >= 0)
        {
            turn = _route.Turns[next];
            var d = turn.Distance - _along;
            step = RouteTexts.Step(d);
            key = d <= HintReach ? HintKey((int)turn.Kind, turn.Exit, (int)turn.Place, step) : HintKey(99, 0, 0, step);
        }
        else
        {
            step = 0;
            key = HintKey(100, 0, (int)_route.EndPlace, 0);
        }
        if (key != _hintKey && hintText != null)
        {
            _hintKey = key;
            if (!_texts.TryGetValue(key, out var text))
            {
                text = next < 0 ? RouteTexts.Arrive(_route.EndPlace)
                    : (key >> 48) == 99 ? RouteTexts.Continue(step) : RouteTexts.Turn(turn, step);
                _texts[key] = text;
            }
            hintText.Text = text;
        }
        var what = StationNoun(station);
        var left = RouteTexts.Step(Remaining);
        var dkey = (1L << 56) | ((long)what << 32) | (uint)left;
        if (dkey != _distanceKey && distanceText != null)
        {
            _distanceKey = dkey;
            if (!_texts.TryGetValue(dkey, out var text)) _texts[dkey] = text = RouteTexts.ToStation(left, what);
            distanceText.Text = text;
        }
    }

    static long HintKey(int kind, int exit, int place, int step) => ((long)kind << 48) | ((long)exit << 40) | ((long)place << 32) | (uint)step;

    static int StationNoun(SceneObject station)
    {
        var h = station.GetComponent<StationHandeler>();
        return h == null ? 0 : h.connect ? 1 : h.disconnect ? 2 : h.fuel ? 3 : h.parkTruck ? 4 : h.load ? 5 : h.unLoad ? 6 : 0;
    }
}
