/*
 * Runs a real Host without a window and checks the order in which behaviours, physics steps,
 * timers, routines, scene loads and contacts happen. Small behaviours record their callbacks in
 * lists or counters, the tests advance time through a HeadlessRunner, and the assertions compare
 * the records with the expected order. A scene has to be registered and loaded before objects can
 * be created in it. Each test gets its own Host with a set seed, disposed at the end, so no engine
 * state passes between tests.
 */
using System.Collections;
using System.Numerics;
using Haulwell.Engine;
using Haulwell.Engine.Testing;
using Xunit;

namespace Haulwell.Engine.Tests.Core;

/// <summary>
/// Appends one word per callback, so a single list shows both which callbacks ran and in what
/// order. Label goes in front of each word and is empty unless a test sets it.
/// </summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> Events = new();
    public string Label = "";
    protected internal override void OnCreate() => Events.Add(Label + "create");
    protected internal override void OnShown() => Events.Add(Label + "shown");
    protected internal override void OnHidden() => Events.Add(Label + "hidden");
    protected internal override void Start() => Events.Add(Label + "start");
    protected internal override void Update() => Events.Add(Label + "update");
    protected internal override void OnDestroyed() => Events.Add(Label + "destroyed");
}

public sealed class Stepper : Behaviour
{
    public int Steps, Updates, Lates;
    /// <summary>
    /// Null until a test sets it; the counters run either way, while the order is recorded just
    /// when a list is present.
    /// </summary>
    public List<string>? Order;
    protected internal override void PhysicsStep() { Steps++; Order?.Add("step"); }
    protected internal override void Update() { Updates++; Order?.Add("update"); }
    protected internal override void LateUpdate() { Lates++; Order?.Add("late"); }
}

public sealed class RoutineOwner : Behaviour
{
    public readonly List<string> Trace = new();
    /// <summary>
    /// Has two suspension points, a timed wait and a one-frame wait, so the trace shows how far the
    /// routine has come.
    /// </summary>
    public IEnumerator Waits(float seconds)
    {
        Trace.Add("begin");
        yield return new WaitSeconds(seconds);
        Trace.Add("after wait");
        yield return null;
        Trace.Add("after frame");
    }
    public IEnumerator Nested()
    {
        Trace.Add("outer");
        // Yields another IEnumerator, which the engine has to run to its end before this one
        // resumes.
        yield return Waits(0.1f);
        Trace.Add("outer done");
    }
}

public class LifecycleTests : IDisposable
{
    readonly Host _host = new(new HostOptions { Seed = 1 });
    readonly HeadlessRunner _run;
    readonly Scene _scene;

    /// <summary>
    /// The scene is loaded before any test body runs, so tests can create objects in _scene at
    /// once.
    /// </summary>
    public LifecycleTests()
    {
        _host.Scenes.Register(0, "test", _ => { });
        _scene = _host.Scenes.LoadNow(0);
        _run = new HeadlessRunner(_host);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Behaviour_is_created_shown_then_started_before_its_first_update()
    {
        var o = _scene.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        _run.Frames(2);
        // Two frames give two updates but one start, and the start comes before the first update.
        Assert.Equal(new[] { "create", "shown", "start", "update", "update" }, r.Events);
    }

    [Fact]
    public void Object_under_hidden_parent_waits_until_first_shown()
    {
        var parent = _scene.CreateObject("parent");
        parent.SetActive(false);
        // The child itself is never hidden; its parent's state alone holds back its callbacks,
        // including create.
        var child = _scene.CreateObject("child", parent);
        var r = child.AddComponent<Recorder>();
        _run.Frames(3);
        Assert.Empty(r.Events);
        parent.SetActive(true);
        _run.Frames(1);
        Assert.Equal(new[] { "create", "shown", "start", "update" }, r.Events);
        // No frame runs between these two calls and the assertion, so hidden and shown must be
        // raised inside SetActive itself. Showing the object again does not repeat create or
        // start.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "shown", "start", "update", "hidden", "shown" }, r.Events);
    }

    [Fact]
    public void Template_copies_share_no_state_and_are_placed_in_world_space()
    {
        // The factory builds a new object tree, so two instances cannot share a component.
        var t = new Template("box", () =>
        {
            var root = new SceneObject("box");
            root.AddComponent<Recorder>();
            root.AddChild("lid").LocalPosition = new Vector3(0, 1, 0);
            return root;
        });
        var parent = _scene.CreateObject("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var a = _host.Instantiate(t, new Vector3(1, 2, 3), Quaternion.Identity, parent);
        var b = _host.Instantiate(t, new Vector3(5, 0, 0), MathUtil.FromYawDegrees(90));
        Assert.NotSame(a.GetComponent<Recorder>(), b.GetComponent<Recorder>());
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        // The position passed to Instantiate is in world space: x = 1 under a parent at x = 10
        // gives a local x of 1 - 10 = -9.
        Assert.Equal(new Vector3(-9, 2, 3), a.LocalPosition);
        Assert.Same(parent, a.Parent);
        Assert.Equal(90, b.EulerAngles.Y, 3);
        // The lid sits one unit above its root, so its world height is 2 + 1 = 3.
        Assert.Equal(new Vector3(1, 3, 3), a.Find("lid")!.Position);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        var p = _scene.CreateObject("p");
        p.Position = new Vector3(10, 0, 0);
        p.Rotation = MathUtil.FromYawDegrees(90);
        var c = _scene.CreateObject("c");
        c.Position = new Vector3(1, 0, 0);
        // The parent is both moved and turned, so c's local placement has to be recomputed for its
        // world position to stay at (1, 0, 0).
        c.SetParent(p, keepWorldPlacement: true);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), c.Position) < 1e-4f);
        var d = _scene.CreateObject("d");
        d.LocalPosition = new Vector3(0, 0, 2);
        // Here the local offset (0, 0, 2) is kept and read in the parent's turned space: 10 + 2 =
        // 12 along X.
        d.SetParent(p, keepWorldPlacement: false);
        // +Z turned 90° about +Y points along +X.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), d.Position) < 1e-4f);
        // d was attached after c, so index 0 has to move it in front of its sibling.
        d.SiblingIndex = 0;
        Assert.Same(d, p.GetChild(0));
    }

    [Fact]
    public void Frame_runs_steps_then_updates_then_late_updates_at_fixed_step()
    {
        var s = _scene.CreateObject("s").AddComponent<Stepper>();
        s.Order = new();
        _run.Frames(1); // start frame
        // Drops what the start frame recorded, so the order below covers the next three frames
        // alone.
        s.Order.Clear();
        _run.Frames(3); // 4/60 s in all = 3.33 steps of 0.02; the first frame ran none
        Assert.Equal(3, s.Order.Count(x => x == "step"));
        Assert.Equal("late", s.Order[^1]);
        Assert.True(s.Order.IndexOf("update") > s.Order.IndexOf("step"));
        _run.Seconds(1);
        // 1 + 3 + 60 frames make 64/60 = 1.067 s, or 53.3 steps of 0.02 s; the range leaves one
        // step either way for rounding.
        Assert.InRange(s.Steps, 52, 54);
    }

    [Fact]
    public void Time_scale_zero_stops_steps_timers_and_waits()
    {
        var s = _scene.CreateObject("s").AddComponent<Stepper>();
        var owner = _scene.CreateObject("r").AddComponent<RoutineOwner>();
        var ticks = 0;
        // Lets both behaviours start before the timer and the routine are set going.
        _run.Frames(1);
        owner.InvokeRepeating(() => ticks++, 0.5f, 0.5f);
        owner.StartRoutine(owner.Waits(0.5f));
        _host.Time.TimeScale = 0;
        // Taken after the start frame, so the comparison does not depend on how many steps that
        // frame ran.
        var steps = s.Steps;
        // These are unscaled seconds: the frames go on while game time stands still.
        _run.Seconds(3);
        Assert.Equal(steps, s.Steps);
        Assert.Equal(0, ticks);
        Assert.Equal(new[] { "begin" }, owner.Trace);
        _host.Time.TimeScale = 1;
        // Game time now reaches 1.05 s, past the ticks at 0.5 s and 1.0 s but short of a third at
        // 1.5 s.
        _run.Seconds(1.05f);
        Assert.Equal(2, ticks);
        Assert.Contains("after frame", owner.Trace);
    }

    [Fact]
    public void Routine_waits_game_time_and_stops_when_owner_hidden()
    {
        var o = _scene.CreateObject("r");
        var owner = o.AddComponent<RoutineOwner>();
        _run.Frames(1);
        owner.StartRoutine(owner.Waits(1f));
        _run.Seconds(0.9f);
        Assert.Equal(new[] { "begin" }, owner.Trace);
        // 0.9 + 0.15 = 1.05 s passes the one-second wait and leaves about three frames for the
        // extra yield return null.
        _run.Seconds(0.15f);
        Assert.Equal(new[] { "begin", "after wait", "after frame" }, owner.Trace);

        owner.Trace.Clear();
        // The body runs up to its first yield inside StartRoutine, so "begin" is recorded although
        // the owner is hidden before another frame.
        owner.StartRoutine(owner.Waits(0.5f));
        o.SetActive(false);
        // Showing the owner again must not revive the routine; two seconds would be ample for its
        // half-second wait.
        o.SetActive(true);
        _run.Seconds(2);
        Assert.Equal(new[] { "begin" }, owner.Trace);
    }

    [Fact]
    public void Nested_routine_runs_to_completion_before_outer_continues()
    {
        var owner = _scene.CreateObject("r").AddComponent<RoutineOwner>();
        _run.Frames(1);
        owner.StartRoutine(owner.Nested());
        _run.Seconds(0.5f);
        // "outer done" comes after "after frame", so the outer routine waits for the whole inner
        // one, not just for its first yield.
        Assert.Equal(new[] { "outer", "begin", "after wait", "after frame", "outer done" }, owner.Trace);
    }

    [Fact]
    public void Async_load_reports_rising_progress_then_done_and_replaces_the_scene()
    {
        _host.Scenes.Register(1, "next", s => s.CreateObject("marker"));
        var survivor = _scene.CreateObject("music");
        // The mark carries this object into the next scene, while the unmarked "doomed" object is
        // destroyed with the old one.
        survivor.MarkSurvivesSceneLoad();
        var doomed = _scene.CreateObject("doomed").AddComponent<Recorder>();
        _run.Frames(1);
        var op = _host.Scenes.LoadAsync(1);
        var seen = new List<float>();
        // Progress is read before each frame, so the final 1 is never in the list. The cap of 100
        // makes a load that never ends fail the next assertion instead of hanging.
        while (!op.IsDone && seen.Count < 100) { seen.Add(op.Progress); _run.Frame(); }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(seen.Count >= 3);
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // Progress stays at or below 0.9 until the load is done, then reads 1.
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(1, _host.Scenes.ActiveIndex);
        Assert.NotNull(_host.ActiveScene!.Find("marker"));
        Assert.Same(survivor, _host.ActiveScene.Find("music"));
        Assert.Contains("destroyed", doomed.Events);
    }

    [Fact]
    public void Async_load_waits_for_its_preparation_and_shows_it_as_progress()
    {
        var built = 0;
        _host.Scenes.Register(1, "next", s => { built++; s.CreateObject("marker"); });
        var prepared = 0f;
        // The loader asks this function how far a scene's preparation has come, from 0 to 1. The
        // lambda reads the local variable, so the test steers the load by assigning it.
        _host.Scenes.Preparation = i => i == 1 ? prepared : 1f;
        _host.Scenes.AsyncLoadFrames = 2;
        _run.Frames(1);
        var op = _host.Scenes.LoadAsync(1);
        // Five frames are more than the two set in AsyncLoadFrames, so the unfinished preparation
        // is all that holds the load back.
        _run.Frames(5);
        Assert.False(op.IsDone);
        Assert.Equal(0, built);
        Assert.Equal(0f, op.Progress);
        prepared = 0.5f;
        _run.Frame();
        // Preparation fills the part of the bar up to 0.9: 0.5 * 0.9 = 0.45.
        Assert.Equal(0.45f, op.Progress, 3);
        prepared = 0.25f;
        _run.Frame();
        Assert.Equal(0.45f, op.Progress, 3); // the bar never runs back
        Assert.False(op.IsDone);
        prepared = 1f;
        _run.Frame();
        Assert.True(op.IsDone);
        // The build callback waits for full preparation and then runs once, in the frame that
        // completes the load.
        Assert.Equal(1, built);
        Assert.Equal(1, _host.Scenes.ActiveIndex);
        // The ready line is looked for after one more frame in the new scene.
        _run.Frame();
        Assert.Contains(_host.Log.Recent, l => l.Contains("Scene 1 (next) ready ", StringComparison.Ordinal) && l.Contains(" ms after it was asked for", StringComparison.Ordinal));
    }

    [Fact]
    public void Finds_only_shown_objects_by_name_tag_and_type()
    {
        var a = _scene.CreateObject("A");
        a.Tag = "StationCamera";
        var hidden = _scene.CreateObject("B");
        hidden.Tag = "StationCamera";
        hidden.AddComponent<Recorder>();
        // Once hidden, B drops out of the lookups by name and by type, and the tag lookup returns
        // A.
        hidden.SetActive(false);
        Assert.Same(a, _scene.FindWithTag("StationCamera"));
        Assert.Null(_scene.Find("B"));
        Assert.Null(_scene.FindFirst<Recorder>());
        Assert.Same(hidden, _scene.FindIncludingHidden("B"));
    }
}

public class LateComponentTests : IDisposable
{
    sealed class Toucher : Behaviour
    {
        public int Starts;
        protected internal override void OnContactStart(Collider other) => Starts++;
    }

    readonly Host _host = new(new HostOptions { Seed = 2 });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_collider_added_to_a_live_object_takes_part_in_contacts()
    {
        _host.Scenes.Register(0, "t", _ => { });
        var scene = _host.Scenes.LoadNow(0);
        var run = new HeadlessRunner(_host);
        var body = scene.CreateObject("body");
        var t = body.AddComponent(new Toucher());
        body.AddComponent(new Rigidbody { IsKinematic = true });
        // Makes the body live before it has a collider, which is the case under test.
        run.Frame();
        body.AddComponent(new BoxCollider { Size = Vector3.One });
        var volume = scene.CreateObject("volume");
        volume.AddComponent(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
        run.Frames(3);
        // The unit box lies inside the 3-unit trigger for all three frames, yet the start is
        // reported once.
        Assert.Equal(1, t.Starts);
    }
}

public class CompoundBodyContactTests : IDisposable
{
    /// <summary>
    /// Records the other object's name with each event, so a duplicate contact shows as an extra
    /// entry.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnContactStart(Collider other) => Seen.Add("start " + other.Object.Name);
        protected internal override void OnContactEnd(Collider other) => Seen.Add("end " + other.Object.Name);
    }

    readonly Host _host = new(new HostOptions { Seed = 2 });
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_body_whose_several_boxes_overlap_one_volume_touches_it_once()
    {
        _host.Scenes.Register(0, "t", s =>
        {
            var truck = new SceneObject("truck");
            truck.AddComponent(new Rigidbody { IsKinematic = true });
            truck.AddComponent(new Counter());
            truck.AddComponent(new BoxCollider { Center = new Vector3(0, 1, 1), Size = new Vector3(2, 2, 2) });
            // The two boxes span z 0 to 2 and z -2 to 0, so both lie inside the "near" volume,
            // which spans -3 to 3. The second sits on a child object, and its contacts still count
            // for the truck's body.
            truck.AddChild("cab").AddComponent(new BoxCollider { Center = new Vector3(0, 1, -1), Size = new Vector3(2, 2, 2) });
            s.Add(truck);
            foreach (var (name, z) in new[] { ("near", 0f), ("far", 30f) })
            {
                var v = s.CreateObject(name);
                v.LocalPosition = new Vector3(0, 0, z);
                v.AddComponent(new BoxCollider { Size = new Vector3(6, 6, 6), IsTrigger = true });
            }
        });
        var scene = _host.Scenes.LoadNow(0);
        var run = new HeadlessRunner(_host);
        run.Frames(3);
        var truck = scene.Find("truck")!;
        var log = truck.GetComponent<Counter>()!.Seen;
        Assert.Equal(new[] { "start near" }, log);
        // At z = 30 the boxes span 28 to 32, inside "far" (27 to 33) and clear of "near". The end
        // is expected before the new start.
        truck.Position = new Vector3(0, 0, 30);
        run.Frames(3);
        Assert.Equal(new[] { "start near", "end near", "start far" }, log);
    }
}
