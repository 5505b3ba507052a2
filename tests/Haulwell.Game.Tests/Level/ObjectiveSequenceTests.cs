/*
 * Drives the station sequence, the arrow's target lists and the turning arrow through a headless
 * host, on small hierarchies built by hand. The constructor resets the static GameConstantLocal
 * and loads an empty scene, and Dispose resets it again, so a level id or cleared flag set by one
 * test does not reach the next. Objectives and Arrow build their objects under an inactive root,
 * switch it on and run one frame, which lets the component start with its children in place.
 * Pointer makes a lone ArrowScript that the tests advance frame by frame. The last test uses a
 * complete LevelFixture instead.
 */
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Haulwell.Game.Level;
using Haulwell.Game.State;
using Haulwell.Game.Tests.Level.Fixtures;
using Xunit;

namespace Haulwell.Game.Tests.Level;

/// <summary>
/// These tests write static run state. xUnit does not run classes of the same collection in
/// parallel, so sharing this name keeps other run-state tests from changing the values halfway
/// through.
/// </summary>
[Collection(RunState.Name)]
public sealed class ObjectiveSequenceTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 5 });
    readonly HeadlessRunner _run;

    /// <summary>
    /// xUnit creates a new instance for each test, so this setup and Dispose run around every
    /// single case.
    /// </summary>
    public ObjectiveSequenceTests()
    {
        GameConstantLocal.ResetToProcessStart();
        _run = new HeadlessRunner(_host);
        // Scene 0 has an empty builder: the helpers only need an active scene to create objects
        // in.
        _host.Scenes.Register(0, "fixture", _ => { });
        _host.Scenes.LoadNow(0);
    }

    public void Dispose()
    {
        _host.Dispose();
        GameConstantLocal.ResetToProcessStart();
    }

    /// <summary>An objective sequence over <paramref name="n"/> hidden stations, shown (started) at once.</summary>
    (TargetObjectives seq, SceneObject[] stations) Objectives(int n)
    {
        var scene = _host.ActiveScene!;
        var root = scene.CreateObject("TargetObjective");
        // Kept inactive while the stations are added, otherwise the component could start before
        // there is anything to count.
        root.SetActive(false);
        var seq = root.AddComponent(new TargetObjectives());
        var container = scene.CreateObject("Objectives", root);
        var stations = new SceneObject[n];
        for (var i = 0; i < n; i++)
        {
            stations[i] = scene.CreateObject("Station" + i, container);
            // Hidden at first, so a station found visible later must have been shown by the
            // sequence.
            stations[i].SetActive(false);
        }
        root.SetActive(true);
        _run.Frame();
        return (seq, stations);
    }

    /// <summary>
    /// Reads each station's own flag, which does not depend on whether its parents are active.
    /// </summary>
    static bool[] Shown(SceneObject[] s) => [.. s.Select(o => o.ActiveSelf)];

    [Fact]
    public void Showing_the_sequence_shows_the_container_and_the_first_station()
    {
        var (seq, s) = Objectives(3);
        Assert.Equal(0, seq.count);
        Assert.Equal([true, false, false], Shown(s));
    }

    [Fact]
    public void With_one_station_the_first_report_clears_the_level_and_hides_nothing()
    {
        var (seq, s) = Objectives(1);
        // Count 0 is already the last index of one station, so the report clears the level. Both
        // flags are true here to prove that the last station stays visible all the same.
        seq.updateCount(true, true);
        Assert.True(GameConstantLocal.LevelCleared);
        Assert.True(s[0].ActiveSelf);
        Assert.Equal(0, seq.count);
        Assert.True(_host.Log.Contains(" Level Cleared "));
    }

    [Fact]
    public void Three_stations_advance_by_their_flags_and_the_third_report_clears()
    {
        var (seq, s) = Objectives(3);
        // Count goes 0, 1, 2. The first report shows station 1 and hides nothing. The second, made
        // at station 1 with only the first flag set, hides station 0 but leaves station 1 up. The
        // third is made at the last index, so it clears the level and count stays at 2.
        seq.updateCount(false, false);
        Assert.Equal([true, true, false], Shown(s));
        seq.updateCount(true, false);
        Assert.Equal([false, true, true], Shown(s));
        Assert.False(GameConstantLocal.LevelCleared);
        seq.updateCount(false, false);
        Assert.True(GameConstantLocal.LevelCleared);
        Assert.Equal(2, seq.count);
    }

    [Fact]
    public void Both_flags_at_the_third_of_four_hide_everything_before_the_fourth()
    {
        var (seq, s) = Objectives(4);
        // Two reports without flags leave stations 0, 1 and 2 all visible, so the next report has
        // both earlier stations and the current one to hide.
        seq.updateCount(false, false);
        seq.updateCount(false, false);
        Assert.Equal(2, seq.count);
        seq.updateCount(true, true);
        Assert.Equal([false, false, false, true], Shown(s));
    }

    [Fact]
    public void An_empty_sequence_ignores_reports()
    {
        // With no stations, count 0 must not be mistaken for the last one, or the first report
        // would clear the level.
        var (seq, _) = Objectives(0);
        seq.updateCount(false, false);
        Assert.False(GameConstantLocal.LevelCleared);
    }

    // ---- the arrow's targets ---------------------------------------------------------------------

    ArrowPointer Arrow(int levels, int targets, int levelId)
    {
        // Set before the root goes active, so the level is already known when the pointer starts.
        GameConstantLocal.LevelId = levelId;
        var scene = _host.ActiveScene!;
        var root = scene.CreateObject("ArrowPointerScript");
        root.SetActive(false);
        var pointer = root.AddComponent(new ArrowPointer());
        for (var l = 0; l < levels; l++)
        {
            var level = scene.CreateObject("Level " + (l + 1), root);
            for (var t = 0; t < targets; t++)
            {
                var o = scene.CreateObject($"L{l + 1}T{t}", level);
                // The position encodes the indices: L2T1 sits at (1, 0, 10), and targets of one
                // level lie 10 apart along Z.
                o.LocalPosition = new Vector3(l, 0, t * 10);
                o.SetActive(false);
            }
            level.SetActive(false);
        }
        root.SetActive(true);
        _run.Frame();
        return pointer;
    }

    /// <summary>
    /// Level ids count from 1 and children from 0, so id 19 reads child 18. The rows take the first
    /// and the last of the 19 lists.
    /// </summary>
    [Theory]
    [InlineData(1, "L1T0")]
    [InlineData(19, "L19T0")]
    public void The_arrow_uses_the_current_levels_list(int levelId, string first)
    {
        var p = Arrow(19, 3, levelId);
        Assert.Equal(first, p.Objective()!.Name);
        Assert.True(p.Object.GetChild(levelId - 1).ActiveSelf);
        Assert.True(p.Objective()!.ActiveSelf);
    }

    [Fact]
    public void A_level_beyond_the_lists_has_no_arrow_targets()
    {
        // Id 20 would need child 19, one past the last. Advancing the count must also cope with
        // the missing list.
        var p = Arrow(19, 3, 20);
        Assert.Null(p.Objective());
        p.updateCount();
        Assert.Null(p.Objective());
    }

    [Fact]
    public void The_arrow_steps_through_its_targets_and_stays_on_the_last()
    {
        // Three targets allow two steps, T0 to T1 to T2. Four calls are made in all, so the last
        // two must change nothing.
        var p = Arrow(2, 3, 2);
        var t = p.Object.GetChild(1);
        p.updateCount();
        Assert.Equal("L2T1", p.Objective()!.Name);
        Assert.False(t.GetChild(0).ActiveSelf);
        Assert.True(t.GetChild(1).ActiveSelf);
        p.updateCount();
        p.updateCount();
        p.updateCount();
        Assert.Equal("L2T2", p.Objective()!.Name);
        Assert.True(t.GetChild(2).ActiveSelf);
    }

    [Theory]
    // Targets: waypoint, waypoint, station, waypoint, waypoint, station (the last).
    [InlineData(2, 3)] // the station's own target reached: the next one, as before
    [InlineData(0, 3)] // both waypoints before it driven round: past them and the station
    [InlineData(1, 3)]
    [InlineData(4, 5)] // the last station: the arrow stays on it
    public void A_done_station_moves_the_arrow_past_its_own_target_and_any_waypoint_left_before_it(int at, int after)
    {
        // Starting at 0, the arrow skips waypoints 0 and 1 and station 2, and lands on 3. Starting
        // at 4, it passes a waypoint to reach station 5, which has nothing after it, so it stays
        // there.
        var p = Arrow(1, 6, 1);
        var list = p.Object.GetChild(0);
        // Targets 2 and 5 keep no waypoint tag and so count as stations. The loop below needs a
        // start within the list: updateCount stops at the last target, so a larger number would
        // never be reached.
        foreach (var k in new[] { 0, 1, 3, 4 }) list.GetChild(k).Tag = ArrowPointer.WaypointTag;
        while (p.count < at) p.updateCount();
        p.PassStation();
        Assert.Equal(after, p.count);
        // Exactly one target may be active afterwards, which also catches skipped waypoints left
        // visible.
        Assert.Equal([.. Enumerable.Range(0, 6).Select(k => k == after)], list.Children.Select(c => c.ActiveSelf).ToArray());
    }

    // ---- the arrow itself    // ---- the arrow itself ----------------------------------------------------------------------------

    ArrowScript Pointer(Vector3 target, Quaternion start, Vector3? at = null)
    {
        // The target is handed to the arrow directly, so no ArrowPointer is involved unless a test
        // assigns tObjectives.
        var scene = _host.ActiveScene!;
        var t = scene.CreateObject("Target");
        t.LocalPosition = target;
        var arrow = scene.CreateObject("Arrow");
        arrow.LocalPosition = at ?? Vector3.Zero;
        arrow.LocalRotation = start;
        return arrow.AddComponent(new ArrowScript { target = t });
    }

    [Fact]
    public void The_arrow_turns_part_of_the_way_each_frame_about_the_vertical_only()
    {
        // The target is raised by 5 so that an arrow which also pitched toward it would fail the X
        // check.
        var a = Pointer(new Vector3(10, 5, 0), Quaternion.Identity);
        _run.Frame();
        var yaw = a.Object.EulerAngles.Y;
        // The first frame starts the behaviour; the second turns it by clamp01(dt × 2) of the way.
        _run.Frame();
        // The blend is made toward the tilted aim and reduced to its yaw afterwards; flattening
        // the aim first would be a different calculation.
        var aim = Engine.MathUtil.LookRotation(new Vector3(10, 5, 0), Vector3.UnitY);
        var expected = Engine.MathUtil.ToEulerDegrees(Engine.MathUtil.Nlerp(Engine.MathUtil.FromYawDegrees(yaw), aim, 2f / 60f)).Y;
        Assert.Equal(expected, a.Object.EulerAngles.Y, 3);
        Assert.InRange(a.Object.EulerAngles.Y, 0.5f, 10f);
        Assert.Equal(0f, a.Object.EulerAngles.X, 3);
        Assert.Equal(0f, a.Object.EulerAngles.Z, 3);
        // Each 1/60 s frame leaves about 29/30 of the remaining turn, so after 300 frames
        // practically nothing is left and the yaw is that of +X, 90 degrees.
        _run.Seconds(5);
        Assert.Equal(90f, a.Object.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_frame_longer_than_half_a_second_turns_the_arrow_fully_onto_the_bearing()
    {
        var a = Pointer(new Vector3(-3, 0, -3), Quaternion.Identity);
        _run.Frame();
        // A 1/60 s frame at 31× speed is 0.52 s of game time, when the steps may catch up on all of it.
        _host.MaxStepsPerFrame = 64;
        _host.Time.TimeScale = 31f;
        _run.Frame();
        _host.Time.TimeScale = 1f;
        // 31/60 s times 2 is about 1.03, clamped to 1, which is the whole turn. The direction (-3,
        // -3) has a yaw of -135 degrees, read here as 225.
        Assert.Equal(225f, a.Object.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_arrow_follows_its_sequences_current_target()
    {
        var p = Arrow(1, 2, 1);
        // Placed at z -10 because the two targets are at z 0 and 10; neither then coincides with
        // the arrow, which would leave it no direction.
        var a = Pointer(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -10));
        a.tObjectives = p;
        _run.Frame();
        Assert.Equal("L1T0", a.target!.Name);
        p.updateCount();
        // The arrow takes over the new target during a frame, not at the moment the count changes.
        _run.Frame();
        Assert.Equal("L1T1", a.target!.Name);
    }

    [Fact]
    public void The_level_arrow_rides_in_front_of_the_chase_camera_pointed_at_the_first_target()
    {
        using var f = new LevelFixture(2);
        var arrow = f.ArrowTurn;
        Assert.Same(f.Arrow, arrow.tObjectives);
        var cam = f.Gp.vehicleCameraScript!.Object.GetComponentInChildren<Camera>()!;
        Assert.Same(cam.Object, arrow.Object.Parent);
        Assert.Same(arrow.Object, cam.Object.GetChild(0));
        // Gives the gradual turn time to close in before the angle is measured.
        f.Run.Seconds(4);
        var d = f.Arrow.Objective()!.Position - arrow.Object.Position;
        // DeltaAngle compares across the wrap, so 359 and 1 degrees count as 2 apart.
        Assert.InRange(MathF.Abs(Engine.MathUtil.DeltaAngle(Engine.MathUtil.YawOf(d), arrow.Object.EulerAngles.Y)), 0f, 3f);
        // The model leans its top toward the view whichever way the arrow points.
        var model = arrow.Object.GetChild(0);
        var toView = -cam.Object.Forward;
        // Only the horizontal lean matters, so the camera's own pitch is removed. A dot product of
        // unit vectors above 0.5 means less than 60 degrees between them.
        toView.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(toView), model.Up) > 0.5f);
    }
}
