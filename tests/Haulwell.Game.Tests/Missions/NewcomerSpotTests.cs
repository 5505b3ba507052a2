using System.Numerics;
using Haulwell.Engine;
using Haulwell.Game.Content.Vehicles;
using Haulwell.Game.Missions;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;
using Xunit.Abstractions;

namespace Haulwell.Game.Tests.Missions;

/// <summary>
/// A new player at the first levels' spots. At level 1's drop-off, driving forwards or backing in, they line up
/// only roughly, stop near the stop line and from then on do what the hints say, no more: the drop-off has to
/// count within a few hints. On level 2 they follow the route line a little to one side and park.
/// </summary>
[Collection(RunState.Name)]
public sealed class NewcomerSpotTests(ITestOutputHelper output)
{
    /// <summary>Hints a newcomer puts up with before giving up.</summary>
    const int Patience = 12;

    public static TheoryData<bool, float, float, float> Arrivals() => new()
    {
        // backing in, sideways error of their line (m, + right as the driver sees it), its angle (degrees, + right),
        // and how far short of the stop line they stop
        { false, 0.8f, 4f, 2.5f },
        { false, -0.8f, -4f, 3.5f },
        { false, 0.3f, 14f, 3f },
        { false, 1.4f, -10f, 2.5f },
        // One lane over, parallel to the outline, as a new player ended up.
        { false, 3.5f, 0f, 1.0f },
        { false, -3.5f, 2f, 0.5f },
        { true, 0.8f, 4f, 3f },
        { true, -0.8f, -4f, 3f },
        { true, 2.5f, 0f, 2f },
        { true, 1.5f, 8f, 3f },
        { true, -2f, -6f, 4f },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_newcomer_who_lines_up_roughly_and_then_does_what_the_hints_say_leaves_the_trailer(bool backing, float offRight, float pointsRight, float stopShort)
    {
        // The game's own truck and level 1 as shipped, on the real map.
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        var n = new Newcomer(f, backing, offRight, pointsRight, stopShort, output.WriteLine);
        var done = n.Play();
        Assert.True(done, $"not dropped after {n.Heard.Count} hints: {string.Join(" | ", n.Heard)}");
        output.WriteLine($"dropped after {n.Heard.Count} hints: {string.Join(" | ", n.Heard)}");
    }

    /// <summary>Whoever reaches level 1's gate has this long to leave the trailer, s: about what a first try
    /// under three minutes leaves for the yard.</summary>
    const float YardSeconds = 60f;

    public static TheoryData<bool, float, float, float> GateArrivals() => new()
    {
        // backing in; metres past the line's corner before turning in; their line's sideways error (m, + right as
        // the driver sees it) and angle (degrees, + right). Driving in, they come off the road by the route line;
        // backing in, from where a turn round in the yard left them facing the gate.
        { false, 0f, 0f, 0f },
        { false, 3f, 1.5f, 8f },
        { false, 5f, -1.5f, -8f },
        { false, 5f, 1.5f, -8f },
        { false, 1f, -1.5f, 8f },
        { true, 0f, 1.5f, 8f },
        { true, 0f, -1.5f, -8f },
        { true, 0f, 1.5f, -8f },
    };

    /// <summary>
    /// A newcomer as new players drove level 1: along the route line, turning into the yard late and a bit off,
    /// then only doing what the banner says, roughly. From the gate the trailer has to be left within a minute.
    /// </summary>
    [Theory]
    [MemberData(nameof(GateArrivals))]
    public void A_newcomer_through_level_1s_gate_leaves_the_trailer_within_a_minute(bool backing, float late, float offRight, float pointsRight)
    {
        using var f = new LevelFixture(1, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        var n = new Newcomer(f, backing, offRight, pointsRight, stopShort: 0f, output.WriteLine);
        var took = n.PlayFromTheGate(late);
        output.WriteLine($"{took:0.0} s from the gate after {n.Heard.Count} hints: {string.Join(" | ", n.Heard)}");
        Assert.True(took <= YardSeconds, $"not left {YardSeconds} s after the gate ({took:0.0} s) after {n.Heard.Count} hints: {string.Join(" | ", n.Heard)}");
    }

    [Theory]
    // how far to the right of the route line the newcomer drives, m
    [InlineData(0.8f)]
    [InlineData(-0.8f)]
    public void A_newcomer_following_the_route_line_a_little_off_it_parks_on_level_2_without_getting_stuck(float offRight)
    {
        using var f = new LevelFixture(2, LevelFixture.Shipped(world: true) with { Vehicles = () => VehicleTemplates.Trucks });
        f.Ok();
        f.Run.Frames(3);
        f.Run.Press(Key.E);
        f.Run.Frames(2);
        var d = new TestDriver(f.Run, () => f.Vehicle);
        var guide = f.Scene.FindFirst<Haulwell.Game.Level.RouteGuide>()!;
        var station = f.Container.GetChild(0).GetComponent<StationGuide>()!;
        var blocked = f.Scene.FindFirst<Haulwell.Game.Level.BlockedHint>()!;
        var parked = false;
        // Level 2's one step clears the level.
        static bool Parked() => GameConstantLocal.LevelCleared || GameConstantLocal.isEnd;
        var heard = new List<string>();
        // Leg by leg along the line as it is drawn now, a little to one side of it, until the spot's hints take over.
        for (var leg = 0; leg < 60 && !parked; leg++)
        {
            f.Run.Frame();
            var route = guide.Route;
            Assert.True(route.Found, "no route line");
            var at = new Vector2(f.Vehicle.Position.X, f.Vehicle.Position.Z);
            route.Locate(at, -1, out var along, out _);
            var ahead = MathF.Min(route.Length, along + 12f);
            var p = route.PointAt(ahead);
            var dir2 = route.DirectionAt(ahead);
            var dir = new Vector3(dir2.X, 0, dir2.Y);
            var right = new Vector3(-dir2.Y, 0, dir2.X);
            // The driver's right, facing along dir, is dir turned a quarter clockwise seen from above.
            right = -Vector3.Cross(Vector3.UnitY, dir);
            var target = new Vector3(p.X, 0, p.Y) + right * offRight;
            var last = ahead >= route.Length - 0.5f;
            d.Drive(target, dir, maxSpeed: last ? 3f : 7f, tolerance: 0.5f, maxSeconds: 30f, until: () => Parked(), stop: last);
            Assert.False(blocked.Showing, $"blocked at {f.Vehicle.Position}");
            parked = Parked();
            if (last && !parked)
            {
                f.Run.Seconds(StationGuide.SettleSeconds + 0.5f);
                parked = Parked();
                var hint = f.Scene.FindFirst<StationHintBanner>()!.Shown;
                if (hint == null || parked) continue;
                heard.Add(hint);
                if (hint.Contains("back up", StringComparison.OrdinalIgnoreCase) && hint.Contains(" too far ", StringComparison.Ordinal) && Amount(hint, "") is { } by)
                {
                    offRight += hint.EndsWith("further left", StringComparison.Ordinal) ? -by : by;
                    d.Drive(f.Vehicle.Position - f.Vehicle.Forward * 10f, -f.Vehicle.Forward, reverse: true, maxSpeed: 2f, maxSeconds: 20f);
                }
                else if (hint.StartsWith("Pull forward ", StringComparison.Ordinal) && Amount(hint, "") is { } toGo)
                    d.Drive(f.Vehicle.Position + f.Vehicle.Forward * toGo, f.Vehicle.Forward, maxSpeed: 1.5f, tolerance: 0.1f, until: () => Parked());
                else if (hint.StartsWith("Back up ", StringComparison.Ordinal) && Amount(hint, "") is { } back)
                    d.Drive(f.Vehicle.Position - f.Vehicle.Forward * back, -f.Vehicle.Forward, reverse: true, maxSpeed: 1.5f, tolerance: 0.1f);
                parked = Parked();
            }
        }
        Assert.True(parked, $"not parked; heard {string.Join(" | ", heard)}; truck at {f.Vehicle.Position}, spot at {station.Object.Position}");
    }

    /// <summary>
    /// The newcomer: drives along the line they think leads into the bay (the middle, off by their error), stops near
    /// the stop line and then only follows the hint on the screen, by its words.
    /// </summary>
    sealed class Newcomer
    {
        readonly LevelFixture _f;
        readonly TestDriver _d;
        readonly StationGuide _g;
        readonly bool _backing;
        readonly float _stopShort;
        readonly Action<string> _log;
        float _aimRight, _aimPointsRight;
        public readonly List<string> Heard = new();

        public Newcomer(LevelFixture f, bool backing, float offRight, float pointsRight, float stopShort, Action<string> log)
        {
            _f = f;
            _backing = backing;
            _aimRight = offRight;
            _aimPointsRight = pointsRight;
            _stopShort = stopShort;
            _log = log;
            _g = f.Container.GetChild(0).GetComponent<StationGuide>()!;
            _d = new TestDriver(f.Run, () => f.Vehicle) { Trace = null };
        }

        GuideShape S => _g.Shape;
        /// <summary>The drop-off counted: the trailer is left behind (level 1's last step clears the level).</summary>
        bool Dropped => !_d.Controller.TrailerHitched;
        string? Hint => _f.Scene.FindFirst<StationHintBanner>()!.Shown;

        /// <summary>A point in the driver's frame at the spot: metres right of the middle, and along the way they face
        /// when done (the spot's +Z, or back out of it when backed in).</summary>
        Vector3 At(float right, float along) => _g.Object.TransformPoint(_backing ? new Vector3(right, 0, -along) : new Vector3(-right, 0, along));

        /// <summary>The way they face when done, turned <paramref name="pointsRight"/> degrees right.</summary>
        Vector3 Facing(float pointsRight)
        {
            var a = pointsRight * MathUtil.Deg2Rad;
            return At(MathF.Sin(a), MathF.Cos(a)) - At(0, 0);
        }

        /// <summary>Where their front ends when they stop by the stop line, along their way.</summary>
        float StopAlong => _backing ? -(S.BackHi - _stopShort) : S.StopFar - _stopShort;

        public bool Play()
        {
            _f.Run.Press(Key.E);
            _f.Run.Frames(2);
            var dir = Facing(_aimPointsRight);
            // Start well back on their line, facing the way they will end, and come in along it.
            var stopAt = At(_aimRight, StopAlong) - dir * _g.VehicleFront;
            var start = stopAt - dir * (_backing ? -32f : 32f);
            Haulwell.Game.Level.TruckReset.PlaceRig(_d.Controller, start, MathF.Atan2(dir.X, dir.Z));
            _f.Run.Frames(3);
            ComeIn();
            for (var tries = 0; tries < Patience; tries++)
            {
                if (_f.Run.RunUntil(() => Dropped, StationGuide.SettleSeconds + 0.8f)) return WaitForDrop();
                var hint = Hint ?? "(nothing)";
                Heard.Add(hint);
                _log($"truck at {_g.Object.InverseTransformPoint(_f.Vehicle.Position)}, trailer at {_g.Object.InverseTransformPoint(_d.Controller.OwnTrailer!.Object.Position)} in the spot's frame: \"{hint}\"");
                Obey(hint);
                if (Dropped) return WaitForDrop();
            }
            return _f.Run.RunUntil(() => Dropped, 2f) && WaitForDrop();
        }

        bool WaitForDrop() => _f.Run.RunUntil(() => GameConstantLocal.isEnd, 8f);

        double Now => _f.Run.Host.Time.RealTime;
        int _cueFrames;

        /// <summary>The banner has said to brake for as long as they take to react: they brake. Called each frame.</summary>
        bool StopCue()
        {
            _cueFrames = Hint?.StartsWith("Stop here", StringComparison.Ordinal) == true ? _cueFrames + 1 : 0;
            return _cueFrames >= StationGuideTests.ReactionFrames;
        }

        /// <summary>
        /// Into the yard and onto the spot as a newcomer does it, timed from the gate (s, infinity when never left).
        /// Driving in: along the route line's last road stretch, turning in <paramref name="late"/> metres past its
        /// corner onto their own line. Backing in: they have turned round in the yard and stand facing the gate.
        /// </summary>
        public double PlayFromTheGate(float late)
        {
            _f.Run.Press(Key.E);
            _f.Run.Frames(2);
            var route = _f.Scene.FindFirst<Haulwell.Game.Level.RouteGuide>()!.Route;
            var pts = route.Points;
            // The line's last corner off the road, where it turns into the yard.
            var corner = pts.Count - 1;
            while (corner > 1 && Vector2.Dot(Vector2.Normalize(pts[corner] - pts[corner - 1]), Vector2.Normalize(pts[^1] - pts[^2])) > 0.9f) corner--;
            var c = new Vector3(pts[corner].X, 0, pts[corner].Y);
            var roadDir = Vector3.Normalize(new Vector3(pts[corner].X - pts[corner - 1].X, 0, pts[corner].Y - pts[corner - 1].Y));
            var roadRight = -Vector3.Cross(Vector3.UnitY, roadDir);
            var yard = Haulwell.Game.Content.World.WorldLayout.Default.Sites.First(s => s.Yard.Contains(new Vector2(_g.Object.Position.X, _g.Object.Position.Z))).Yard;
            bool InYard() => yard.Contains(new Vector2(_f.Vehicle.Position.X, _f.Vehicle.Position.Z));
            double? gate = null;
            if (!_backing)
            {
                // 50 m back along the road, a little to one side of the line.
                Haulwell.Game.Level.TruckReset.PlaceRig(_d.Controller, c - roadDir * 50f + roadRight * _aimRight, MathF.Atan2(roadDir.X, roadDir.Z));
                _f.Run.Frames(3);
                _d.Drive(c + roadDir * late + roadRight * _aimRight, roadDir, maxSpeed: 4f, tolerance: 0.3f, maxSeconds: 40f, stop: false);
                if (InYard()) gate = Now;
            }
            else
            {
                // Their turn round done, they stand well out in the yard on their line, facing the gate.
                var dir = Facing(_aimPointsRight);
                var stopAt = At(_aimRight, StopAlong) - dir * _g.VehicleFront;
                Haulwell.Game.Level.TruckReset.PlaceRig(_d.Controller, stopAt + dir * 22f, MathF.Atan2(dir.X, dir.Z));
                _f.Run.Frames(3);
                gate = Now;
            }
            // In: along their line until the banner says to stop or they think they are there.
            {
                var dir = Facing(_aimPointsRight);
                var stopAt = At(_aimRight, StopAlong) - dir * _g.VehicleFront;
                var travel = _backing ? -dir : dir;
                _d.Drive(stopAt, travel, reverse: _backing, maxSpeed: 3f, tolerance: 0.2f, maxSeconds: 60f,
                    until: () => { if (gate == null && InYard()) gate = Now; return Dropped || StopCue(); });
            }
            gate ??= Now;
            for (var tries = 0; tries < Patience && !Dropped; tries++)
            {
                if (_f.Run.RunUntil(() => Dropped, StationGuide.SettleSeconds + 0.8f)) break;
                var hint = Hint ?? "(nothing)";
                Heard.Add(hint);
                _log($"{Now - gate.Value:0.0} s: truck at {_g.Object.InverseTransformPoint(_f.Vehicle.Position)}, trailer at {_g.Object.InverseTransformPoint(_d.Controller.OwnTrailer!.Object.Position)}: \"{hint}\"");
                Obey(hint);
            }
            if (!Dropped && !_f.Run.RunUntil(() => Dropped, 2f)) return double.PositiveInfinity;
            var took = Now - gate.Value;
            return WaitForDrop() ? took : double.PositiveInfinity;
        }

        /// <summary>Along their line to their stopping place, forwards or backing.</summary>
        void ComeIn()
        {
            var dir = Facing(_aimPointsRight);
            var stopAt = At(_aimRight, StopAlong) - dir * _g.VehicleFront;
            // Backing, they travel against the way they face.
            var travel = _backing ? -dir : dir;
            // The banner's cue to brake is obeyed too.
            _d.Drive(stopAt, travel, reverse: _backing, maxSpeed: 3f, tolerance: 0.2f, maxSeconds: 60f, until: () => Dropped || StopCue());
        }

        /// <summary>Drives a few metres slowly with the wheel held straight.</summary>
        void Creep(float metres, bool reverse)
        {
            _d.Gear(reverse);
            var start = _f.Vehicle.Position;
            for (var i = 0; i < 1800 && Vector3.Distance(start, _f.Vehicle.Position) < metres && !Dropped && !StopCue(); i++)
            {
                _d.Keys(throttle: _d.Controller.SpeedKmh < 4f, brake: _d.Controller.SpeedKmh > 6f);
                _f.Run.Frame();
            }
            _d.Stop();
        }

        /// <summary>Backs up with a steering key held for a while, then the other one briefly to stop the swing.</summary>
        void BackSteering(bool steerRight)
        {
            _d.Gear(reverse: true);
            var frames = 0;
            var start = _f.Vehicle.Position;
            while (Vector3.Distance(start, _f.Vehicle.Position) < 3.5f && frames++ < 900 && !Dropped)
            {
                var moved = Vector3.Distance(start, _f.Vehicle.Position);
                var first = moved < 2f;
                var counter = moved >= 2f && moved < 3f;
                _d.Keys(throttle: _d.Controller.SpeedKmh < 4f, brake: _d.Controller.SpeedKmh > 6f,
                    left: (first && !steerRight) || (counter && steerRight), right: (first && steerRight) || (counter && !steerRight));
                _f.Run.Frame();
            }
            _d.Stop();
        }

        /// <summary>They act on the amount said, but roughly: by a bit more or a bit less than it.</summary>
        float Rough(float amount) => amount * (Heard.Count % 2 == 0 ? 1.3f : 0.75f);

        void Obey(string hint)
        {
            if (StartsWith(hint, "Pull forward ") && Amount(hint, "Pull forward ") is { } ahead && hint.EndsWith("to the stop line", StringComparison.Ordinal)) Creep(Rough(ahead), reverse: false);
            else if (StartsWith(hint, "Back up ") && Amount(hint, "Back up ") is { } back && (hint.EndsWith("to the stop line", StringComparison.Ordinal) || hint.EndsWith("past the stop line", StringComparison.Ordinal))) Creep(Rough(back), reverse: true);
            else if (StartsWith(hint, "Straighten the trailer: pull forward ") && Amount(hint, "Straighten the trailer: pull forward ") is { } straight) Creep(Rough(straight), reverse: false);
            else if (StartsWith(hint, "Turn ") && Degrees(hint) is { } turn)
            {
                _aimPointsRight += hint.EndsWith("left", StringComparison.Ordinal) ? -Rough(turn) : Rough(turn);
                ComeIn();
            }
            else if (hint.Contains(": steer ", StringComparison.Ordinal) && hint.EndsWith("and pull forward", StringComparison.Ordinal) && Amount(hint, "") is { } off)
            {
                _aimRight += hint.Contains("steer left", StringComparison.Ordinal) ? -Rough(off) : Rough(off);
                ComeIn();
            }
            else if (hint.Contains("back up steering right", StringComparison.OrdinalIgnoreCase)) BackSteering(steerRight: true);
            else if (hint.Contains("back up steering left", StringComparison.OrdinalIgnoreCase)) BackSteering(steerRight: false);
            else if (hint.Contains(" too far ", StringComparison.Ordinal) && Amount(hint, "") is { } by)
            {
                // Back out along the way they came and come in again further over, straighter; backing in, pull out
                // onto a line further over (the trailer follows going forwards) and back in along it.
                _aimRight += hint.EndsWith("further left", StringComparison.Ordinal) ? -Rough(by) : Rough(by);
                _aimPointsRight *= 0.5f;
                if (_backing)
                {
                    var dir = Facing(_aimPointsRight);
                    var v = _f.Vehicle.Position;
                    var on = At(_aimRight, StopAlong) + dir * Vector3.Dot(v - At(_aimRight, StopAlong), dir);
                    _d.Drive(on + dir * 20f, dir, reverse: false, maxSpeed: 3f, tolerance: 0.2f, maxSeconds: 40f, until: () => Dropped);
                }
                else Creep(14f, reverse: true);
                ComeIn();
            }
            else Creep(1f, reverse: _backing);
        }

        static bool StartsWith(string s, string start) => s.StartsWith(start, StringComparison.Ordinal);
    }

    /// <summary>The first number in <paramref name="hint"/> after <paramref name="after"/>, in metres ("2.5 m").</summary>
    internal static float? Amount(string hint, string after)
    {
        var m = System.Text.RegularExpressions.Regex.Match(hint[after.Length..], @"(\d+(?:\.\d)?) m\b");
        return m.Success ? float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The angle in a "Turn 10° left" hint.</summary>
    internal static float? Degrees(string hint)
    {
        var m = System.Text.RegularExpressions.Regex.Match(hint, @"(\d+)°");
        return m.Success ? float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}
