using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.World;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Kits.Vehicles;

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
    /// <summary>The route line on the road is drawn (a setting; the hint and the map do not depend on it).</summary>
    public bool routeLine = true;

    /// <summary>Further from the way than this (metres) the truck may have left it: a new way is looked for, and
    /// taken if it is clearly shorter or the truck keeps driving away from the old one.</summary>
    public const float OffRouteDistance = 12f;
    /// <summary>The same off the road, inside a yard, lot or forecourt.</summary>
    public const float OffRouteInPlace = 8f;
    /// <summary>Driven forward this far (metres) while off the way, the truck has left it.</summary>
    public const float LeaveDriven = 30f;
    /// <summary>This far from the way the truck has left it at once.</summary>
    public const float FarOffRoute = 45f;
    /// <summary>Driving forward back along the way, or against it, by this much (metres) plans it again from where the
    /// truck faces.</summary>
    public const float TurnBackDistance = 35f;
    /// <summary>A new way must beat rejoining the old one by this share and this many metres to replace it.</summary>
    public const float ClearlyBetterShare = 0.8f, ClearlyBetterMetres = 40f;
    /// <summary>Slower than this (m/s, about 4 km/h) the truck is manoeuvring: the way is kept however it moves.</summary>
    public const float ManoeuvreSpeed = 1.1f;
    /// <summary>A move further than this in one frame is a reset or a placement, not driving.</summary>
    public const float JumpDistance = 10f;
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

    Route _route = new();
    /// <summary>A way looked for while off the shown one; swapped in only when it wins.</summary>
    Route _candidate = new();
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
    float _along, _maxAlong, _offset;
    double _nextPlanTime;
    long _hintKey = -1, _distanceKey = -1;
    Vector2 _lastAt;
    bool _hasLast;
    float _speed;
    float _offDriven, _againstDriven;
    int _nowTurn = -1;

    /// <summary>The way being shown (empty when none).</summary>
    public Route Route => _route;
    /// <summary>How far along <see cref="Route"/> the truck is, metres.</summary>
    public float Along => _along;
    /// <summary>The piece of <see cref="Route"/> the truck is on (from that point to the next).</summary>
    public int Segment => _segment;
    /// <summary>Metres left to the station along the way, from the truck's place on it.</summary>
    public float Remaining => _route.Found ? MathF.Max(0f, _route.Length - _along) : 0f;
    /// <summary>How far the truck is from the way, metres.</summary>
    public float Offset => _route.Found ? _offset : 0f;
    /// <summary>What the hint counts on top of the way's own metres: the way back to it, once the truck is further
    /// from it than a lane (a truck wandering off it is told a distance that moves with it).</summary>
    public float BackToTheWay => Offset > LaneSlack ? Offset : 0f;
    /// <summary>Metres to the station as the hint says them: back to the way and along it.</summary>
    public float ToGo => Remaining + BackToTheWay;
    /// <summary>Within this of the way (metres) the truck is on it.</summary>
    public const float LaneSlack = 4f;
    /// <summary>Whether a way is shown now (the truck is driven toward a station).</summary>
    public bool Showing { get; private set; }
    /// <summary>The station the way leads to.</summary>
    public SceneObject? Target => _target;
    /// <summary>How many times a way was put on show (for the screen and the tests).</summary>
    public int Plans { get; private set; }
    /// <summary>Speed along the truck's forward axis, m/s, from how its position moves (negative backing up).</summary>
    public float Speed => _speed;
    /// <summary>The rig the hints are timed for.</summary>
    public RigShape Rig { get; private set; } = RigShape.Default;

    protected override void Start()
    {
        routeLine = GuidanceSettings.RouteLineShown(Host.Prefs);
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
        if (_planner == null || vehicle == null || station == null || GameConstantLocal.LevelCleared
            || gamePlay!.targetObjective is not { ActiveInHierarchy: true } || gamePlay.ForkliftDriven)
        {
            Hide();
            return;
        }

        var at = WorldMath.Xz(vehicle.Position);
        var forward = WorldMath.Xz(vehicle.Forward);
        forward = forward.LengthSquared() > 1e-8f ? Vector2.Normalize(forward) : Vector2.UnitY;
        var dt = Time.DeltaTime;
        var jumped = _hasLast && Vector2.DistanceSquared(at, _lastAt) > JumpDistance * JumpDistance;
        var moved = _hasLast && !jumped ? Vector2.Dot(at - _lastAt, forward) : 0f;
        if (jumped) _speed = 0f;
        else if (_hasLast && dt > 0f) _speed += (moved / dt - _speed) * MathF.Min(1f, dt / 0.25f);
        _lastAt = at;
        _hasLast = true;
        Rig = TurnTiming.Of(vehicle.GetComponent<VehicleController>());

        var now = Time.RealTime;
        var targetMoved = station != _target || Vector3.DistanceSquared(station.Position, _targetAt) > 0.25f;
        if (_route.Found)
        {
            _segment = _route.Locate(at, _segment, out _along, out var offset);
            // Searched near the last place only, the nearest point can stick at a corner of the way behind the truck
            // once it is off the line (cutting a bend, in a lot beside it): its texts then froze. Off the line, the
            // whole way is looked at, and a clearly nearer place on it taken.
            if (offset > LaneSlack)
            {
                var anywhere = _route.Locate(at, -1, out var alongAnywhere, out var offsetAnywhere);
                if (offsetAnywhere < offset - 2f) { _segment = anywhere; _along = alongAnywhere; offset = offsetAnywhere; }
            }
            _offset = offset;
            if (targetMoved || jumped) Plan(vehicle, station, at, now);
            else Keep(vehicle, station, at, now, offset, forward, moved);
        }
        else if (targetMoved || now >= _nextPlanTime) Plan(vehicle, station, at, now);

        if (!_route.Found)
        {
            Hide();
            return;
        }
        Showing = true;
        if (ribbon != null) ribbon.Enabled = routeLine;
        if (_segment != _builtSegment || _route.Version != _builtVersion || MathF.Abs(_along - _builtAlong) > RebuildStep) BuildRibbon();
        ShowHint(station);
    }

    protected override void Update()
    {
        if (gamePlay == null || gamePlay.IsPaused || Time.TimeScale == 0f) return;
        if (Actions.Pressed(GameAction.ToggleRouteLine)) SetRouteLine(!routeLine);
        if (Actions.Pressed(GameAction.ToggleMinimap) && Object.GetComponent<Minimap>() is { } map) map.SetShown(!map.shown, tell: true);
    }

    /// <summary>Draws the route line or not, kept in the store for later levels.</summary>
    public void SetRouteLine(bool on, bool tell = true)
    {
        routeLine = on;
        GuidanceSettings.SetRouteLine(Host.Prefs, on);
        if (tell) Host.Notices.Show(GuidanceSettings.RouteLineNotice(on, KeyHints.Primary(Host.Bindings, GameAction.ToggleRouteLine, Actions.LastDevice).Name), 2.5f);
    }

    SceneObject? CurrentStation()
    {
        var objectives = gamePlay?.targetObjective?.GetComponent<TargetObjectives>();
        return objectives?.Current;
    }

    /// <summary>
    /// Keeps the way shown unless the truck has really left it. Slightly off the line, or slow, stopped or backing
    /// up for a manoeuvre, nothing changes. Off the line and driving on, a new way is looked for and taken only when
    /// it is clearly shorter than getting back onto the old one; driven on away from the old one (far off it, off it
    /// for <see cref="LeaveDriven"/> m, or along it the wrong way) the truck has left it and the new way is taken.
    /// Each change needs the new way to win by a clear margin, so two ways never take turns.
    /// </summary>
    void Keep(SceneObject vehicle, SceneObject station, Vector2 at, double now, float offset, Vector2 forward, float moved)
    {
        var driving = _speed > ManoeuvreSpeed;
        // Backing up or inching about a yard is not progress along the way, nor a turn back.
        if (!driving) _maxAlong = _along;
        else _maxAlong = MathF.Max(_maxAlong, _along);
        // Off the road (in a yard) the way is a straight line from the gate: a little more room there.
        var tolerance = world!.IsOnRoad(at, 2f) ? OffRouteDistance : OffRouteInPlace;
        var off = offset > tolerance;
        _offDriven = off ? _offDriven + (driving ? MathF.Max(0f, moved) : 0f) : 0f;
        var against = Vector2.Dot(forward, _route.DirectionAt(_along)) < -0.35f;
        _againstDriven = against ? _againstDriven + (driving ? MathF.Max(0f, moved) : 0f) : 0f;
        if (now < _nextPlanTime) return;
        var left = offset > FarOffRoute || _offDriven > LeaveDriven || _againstDriven > TurnBackDistance
                   || _maxAlong - _along > TurnBackDistance;
        if (left)
        {
            Plan(vehicle, station, at, now);
            return;
        }
        if (!off || !driving) return;
        // A shorter way from here, say down a side road the driver took, wins only by a clear margin.
        _nextPlanTime = now + ReplanSeconds;
        PlanInto(_candidate, vehicle, station, at);
        var rejoin = offset + Remaining;
        if (_candidate.Found && _candidate.Length < rejoin * ClearlyBetterShare - ClearlyBetterMetres) Adopt(at);
    }

    void Plan(SceneObject vehicle, SceneObject station, Vector2 at, double now)
    {
        _target = station;
        _targetAt = station.Position;
        _nextPlanTime = now + ReplanSeconds;
        PlanInto(_candidate, vehicle, station, at);
        Adopt(at);
    }

    void PlanInto(Route route, SceneObject vehicle, SceneObject station, Vector2 at)
    {
        var handler = station.GetComponent<StationHandeler>();
        // Pumps, bays and drop-offs that face away from their gate are driven into facing their way; spots backed
        // into are reached however the driver likes.
        var yaw = MathUtil.ToEulerDegrees(station.Rotation).Y;
        var forwardIn = handler is { fuel: true } or { parkTruck: true }
            || (handler is { disconnect: true } && !world!.IsBackedInto(WorldMath.Xz(station.Position), yaw));
        float? arrive = forwardIn ? yaw : null;
        var heading = MathUtil.ToEulerDegrees(vehicle.Rotation).Y;
        // The line leads to where the spot's own outline takes over: the mouth of a bay driven into, the start of
        // the lane a trailer on a stand is backed under from. Painted on into the bay it would hide the bay's arrow.
        var guide = station.GetComponent<Missions.StationGuide>();
        var end = handler is { connect: true } && guide?.LaneStart is { } lane ? lane
            : forwardIn && guide?.Mouth is { } mouth ? mouth : station.Position;
        _planner!.Plan(at, heading, WorldMath.Xz(end), arrive, route);
    }

    void Adopt(Vector2 at)
    {
        (_route, _candidate) = (_candidate, _route);
        // Both routes count their own refills: keep the shown one's version ahead, so the ribbon sees every change.
        _route.Version = Math.Max(_route.Version, _candidate.Version) + 1;
        Plans++;
        _segment = _route.Locate(at, -1, out _along, out _);
        _maxAlong = _along;
        _offDriven = _againstDriven = 0f;
        _nowTurn = -1;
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
        // Distances are the driver's: from the cab's front to the junction (and, off the way, back to it first).
        var front = _along + Rig.Front;
        var next = _route.NextTurn(front - 2f);
        // Once "now" has shown for a turn it stays until the turn is behind the cab, whatever the speed does.
        if (_nowTurn >= 0 && next != _nowTurn && _route.NextTurn(_along - 2f) == _nowTurn) next = _nowTurn;
        var what = StationNoun(station);
        long key;
        int step;
        var phase = TurnPhase.Follow;
        RouteTurn turn = default;
        if (next >= 0)
        {
            turn = _route.Turns[next];
            phase = PhaseOf(turn, front, next);
            step = phase == TurnPhase.Now ? 0 : RouteTexts.TurnStep(turn.Distance - front + BackToTheWay);
            key = phase == TurnPhase.Follow ? HintKey(99, 0, 0, 0, step) : HintKey((int)turn.Kind, turn.Exit, (int)turn.Place, (int)phase, step);
        }
        else
        {
            step = 0;
            Phase = TurnPhase.Follow;
            key = HintKey(100, what, (int)_route.EndPlace, 0, 0);
        }
        if (key != _hintKey && hintText != null)
        {
            _hintKey = key;
            if (!_texts.TryGetValue(key, out var text))
            {
                text = next < 0 ? RouteTexts.Arrive(_route.EndPlace, what)
                    : phase == TurnPhase.Follow ? RouteTexts.Continue(step)
                    : phase == TurnPhase.SlowDown ? RouteTexts.SlowFor(turn, step) : RouteTexts.Turn(turn, step);
                _texts[key] = text;
            }
            hintText.Text = text;
        }
        var left = RouteTexts.Step(ToGo);
        var dkey = (1L << 56) | ((long)what << 32) | (uint)left;
        if (dkey != _distanceKey && distanceText != null)
        {
            _distanceKey = dkey;
            if (!_texts.TryGetValue(dkey, out var text)) _texts[dkey] = text = RouteTexts.ToStation(left, what);
            distanceText.Text = text;
        }
    }

    static long HintKey(int kind, int exit, int place, int phase, int step) =>
        ((long)kind << 48) | ((long)exit << 40) | ((long)place << 36) | ((long)phase << 32) | (uint)step;

    /// <summary>What the hint says about the next turn: how far the road goes on, the turn's name, slow down, now.</summary>
    public enum TurnPhase { Follow, Named, SlowDown, Now }

    /// <summary>The hint's phase for the next turn, the cab's front at <paramref name="front"/> along the way.</summary>
    public TurnPhase Phase { get; private set; }

    TurnPhase PhaseOf(RouteTurn turn, float front, int index)
    {
        var speed = MathF.Max(0f, _speed);
        var toSwing = turn.Distance - TurnTiming.SwingBefore(Rig, turn) - front;
        TurnPhase phase;
        if (index == _nowTurn || toSwing <= TurnTiming.NowDistance(speed)) phase = TurnPhase.Now;
        else if (toSwing <= TurnTiming.SlowDownDistance(Rig, speed) && speed > TurnTiming.TurnSpeed(Rig) + 0.5f) phase = TurnPhase.SlowDown;
        else if (toSwing <= TurnTiming.AnnounceDistance(Rig, speed)) phase = TurnPhase.Named;
        else phase = TurnPhase.Follow;
        if (phase == TurnPhase.Now) _nowTurn = index;
        Phase = phase;
        return phase;
    }

    static int StationNoun(SceneObject station)
    {
        var h = station.GetComponent<StationHandeler>();
        return h == null ? 0 : h.connect ? 1 : h.disconnect ? 2 : h.fuel ? 3 : h.parkTruck ? 4 : h.load ? 5 : h.unLoad ? 6 : h.parkFork ? 7 : 0;
    }
}
