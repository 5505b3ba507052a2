/*
 * Runs a PathFollower on a headless host and checks where it stands, what it targets, what it
 * tells its Animator and when it reports arrival. A test builds a path and a walker with the two
 * helpers, calls StartMove or enables the follower, then advances simulated time through the
 * runner. Most durations come from two numbers: the walker moves at 2 m/s and the square has 4 m
 * sides. One side therefore takes 2 s, and the open path of three sides takes 12 m or 6 s.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Kits.Paths;
using Xunit;

namespace Haulwell.Kits.Tests.Paths;

/// <summary>
/// Sits on the walker's own object and receives the follower's end-of-path call through
/// IPathWalker. It stores the position at the moment of the call, so a test can still check it
/// after running further frames.
/// </summary>
public sealed class ArrivalCounter : Behaviour, IPathWalker
{
    public int Arrivals;
    public Vector3 WhereArrived;
    public void PassengersReached() { Arrivals++; WhereArrived = Object.Position; }
}

public sealed class PathFollowerTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 5 });
    readonly HeadlessRunner _run;
    readonly Scene _scene;

    public PathFollowerTests()
    {
        // The scene must be registered under index 0 before LoadNow can load it. Its build
        // callback is empty, so the tests add what they need themselves.
        _host.Scenes.Register(0, "fixture", _ => { });
        _scene = _host.Scenes.LoadNow(0);
        _run = new HeadlessRunner(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The path becomes a child of a holder object, which lets a test shift the points by moving
    /// the parent.
    /// </summary>
    WaypointPath Path(params Vector3[] points)
    {
        var holder = _scene.CreateObject("Paths");
        return WaypointPath.Create(holder, "Path", points);
    }

    (PathFollower f, ArrivalCounter c, Animator a) Walker(WaypointPath path, PathLoopMode mode, bool enabled = true)
    {
        var o = _scene.CreateObject("Walker");
        var model = o.AddChild("Model");
        // The Animator goes on a child object, not beside the follower, so the animation checks
        // also prove that the follower finds it there.
        var a = model.AddComponent(new Animator());
        var c = o.AddComponent(new ArrivalCounter());
        // Enabled is set before the component is added, so a follower asked for as disabled does
        // not start out enabled.
        var f = new PathFollower { path = path, loopMode = mode, speed = 2f, Enabled = enabled };
        o.AddComponent(f);
        return (f, c, a);
    }

    static readonly Vector3[] Square = [new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4)];

    [Fact]
    public void A_path_that_stops_walks_each_point_in_order_and_reports_the_end_once()
    {
        var path = Path(Square);
        var (f, c, a) = Walker(path, PathLoopMode.None);
        f.StartMove();
        Assert.Equal(Vector3.Zero, f.Object.Position);
        _run.Seconds(1f);
        Assert.Equal(2f, f.Object.Position.X, 2);
        Assert.True(a.GetBool(PathFollower.WalkingParameter));
        Assert.Equal(2f, a.GetFloat(PathFollower.SpeedParameter));
        // Walking +X, it faces +X (yaw 90).
        Assert.Equal(90f, MathUtil.YawOf(f.Object.Forward), 1);
        // That makes 7 s in total, one more than the 6 s the path takes, so the walker has arrived
        // and stopped.
        _run.Seconds(6f);
        Assert.Equal(1, c.Arrivals);
        Assert.Equal(new Vector3(0, 0, 4), c.WhereArrived);
        Assert.False(f.IsMoving);
        Assert.False(a.GetBool(PathFollower.WalkingParameter));
        Assert.Equal(0f, a.GetFloat(PathFollower.SpeedParameter));
        // Idling on for 2 s shows that the arrival is not reported again.
        _run.Seconds(2f);
        Assert.Equal(1, c.Arrivals);
    }

    [Theory]
    [InlineData(PathLoopMode.Loop)]
    [InlineData(PathLoopMode.PingPong)]
    [InlineData(PathLoopMode.Random)]
    [InlineData(PathLoopMode.Reverse)]
    public void Looping_modes_keep_walking_and_never_report_an_end(PathLoopMode mode)
    {
        var path = Path(Square);
        var (f, c, _) = Walker(path, mode);
        f.StartMove();
        _run.Seconds(30f);
        Assert.True(f.IsMoving);
        Assert.Equal(0, c.Arrivals);
        // 30 s at 2 m/s is 60 m. Even if Random took the 5.66 m diagonal at each hop, that would
        // be ten points, so 8 leaves a margin.
        Assert.True(f.PointsReached > 8);
    }

    [Fact]
    public void Loop_goes_from_the_last_point_back_to_the_first()
    {
        var (f, _, _) = Walker(Path(Square), PathLoopMode.Loop);
        f.StartMove();
        _run.Seconds(6.1f); // 12 m: three sides walked, heading home along the fourth
        Assert.Equal(0, f.TargetIndex);
    }

    [Fact]
    public void Ping_pong_turns_round_at_the_end()
    {
        var (f, _, _) = Walker(Path(Square), PathLoopMode.PingPong);
        f.StartMove();
        _run.Seconds(6.1f);
        // After 12.2 m the walker is 0.2 m beyond the last point, index 3. Turning round makes 2
        // the next target, where Loop would give 0.
        Assert.Equal(2, f.TargetIndex);
    }

    [Fact]
    public void Reverse_walks_from_the_last_point_to_the_first()
    {
        var (f, _, _) = Walker(Path(Square), PathLoopMode.Reverse);
        f.StartMove();
        // No frame has run yet, so StartMove itself places the walker on the last point.
        Assert.Equal(new Vector3(0, 0, 4), f.Object.Position);
        Assert.Equal(2, f.TargetIndex);
    }

    [Fact]
    public void Random_never_picks_the_point_it_stands_on()
    {
        var (f, _, _) = Walker(Path(Square), PathLoopMode.Random);
        f.StartMove();
        var picks = new HashSet<int>();
        // 1200 frames of 1/60 s are 20 s or 40 m, enough for at least seven hops. Stepping one
        // frame at a time lets the loop catch each change of target.
        for (var i = 0; i < 1200; i++)
        {
            var before = f.TargetIndex;
            var reached = f.PointsReached;
            _run.Frame();
            if (f.TargetIndex == before) continue;
            // One point reached per change: a pick of the point it stands on would count a second, empty hop.
            Assert.Equal(reached + 1, f.PointsReached);
            picks.Add(f.TargetIndex);
        }
        Assert.Equal(4, picks.Count);
    }

    [Fact]
    public void Move_to_path_start_walks_there_instead_of_jumping()
    {
        var (f, c, _) = Walker(Path(Square), PathLoopMode.None);
        f.Object.Position = new Vector3(-4, 0, 0);
        f.moveToPathStart = true;
        f.StartMove();
        Assert.Equal(new Vector3(-4, 0, 0), f.Object.Position);
        _run.Seconds(1f);
        Assert.Equal(-2f, f.Object.Position.X, 2);
        // The detour adds 4 m to the 12 m path, so arrival is due at 8 s and the total of 9.5 s
        // covers it.
        _run.Seconds(8.5f);
        Assert.Equal(1, c.Arrivals);
    }

    [Fact]
    public void Start_on_enable_begins_the_path_each_time_the_follower_is_enabled()
    {
        var (f, c, _) = Walker(Path(Square), PathLoopMode.None, enabled: false);
        // Has to be set while the follower is still disabled, because enabling it is what reads
        // the flag.
        f.startOnEnable = true;
        _run.Seconds(1f);
        Assert.False(f.IsMoving);
        f.Enabled = true;
        // Checked without running a frame: the walk begins inside the change of Enabled.
        Assert.True(f.IsMoving);
        _run.Seconds(7f);
        Assert.Equal(1, c.Arrivals);
        f.Enabled = false;
        f.Enabled = true;
        Assert.True(f.IsMoving);
        // The first walk ended at (0, 0, 4), so standing at the origin shows that the second one
        // started over from the first point.
        Assert.Equal(Vector3.Zero, f.Object.Position);
    }

    [Fact]
    public void Stop_halts_in_place_and_a_disabled_follower_does_not_move()
    {
        var (f, c, a) = Walker(Path(Square), PathLoopMode.None);
        f.StartMove();
        _run.Seconds(1f);
        f.Stop();
        var at = f.Object.Position;
        _run.Seconds(2f);
        Assert.Equal(at, f.Object.Position);
        Assert.Equal(0f, a.GetFloat(PathFollower.SpeedParameter));
        f.StartMove();
        f.Enabled = false;
        _run.Seconds(2f);
        // StartMove put the walker back on the first point before it was disabled, so it waits at
        // the origin and not at the place where Stop left it.
        Assert.Equal(Vector3.Zero, f.Object.Position);
        Assert.Equal(0, c.Arrivals);
    }

    [Fact]
    public void Points_follow_a_moving_path()
    {
        var path = Path(new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        var (f, c, _) = Walker(path, PathLoopMode.None);
        f.StartMove();
        _run.Seconds(1f);
        // The walker is at (0, 0, 2) when its target jumps to (100, 0, 10). That leaves about
        // 100.3 m, or 50 s, within the 60 s that follow.
        path.Object.Parent!.Position = new Vector3(100, 0, 0);
        _run.Seconds(60f);
        Assert.Equal(1, c.Arrivals);
        Assert.Equal(new Vector3(100, 0, 10), c.WhereArrived);
    }

    [Fact]
    public void A_long_frame_can_pass_several_points()
    {
        var (f, c, _) = Walker(Path(Square), PathLoopMode.None);
        f.speed = 800f; // 13 m in one frame of 1/60 s
        f.StartMove();
        // The 13.3 m step exceeds the whole 12 m path, so one update has to carry the leftover
        // distance across the corners and still stop exactly on the last point.
        _run.Frame();
        Assert.Equal(1, c.Arrivals);
        Assert.Equal(new Vector3(0, 0, 4), f.Object.Position);
    }
}
