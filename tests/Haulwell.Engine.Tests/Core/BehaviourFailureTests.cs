/*
 * Checks what happens when a behaviour throws: it is disabled and logged in either mode, and the
 * runner decides whether the exception also reaches the caller. Scene builds a fixture with a
 * Faulty, which throws at a chosen point, and a Stepper beside it. The runner is made on the host
 * before the scene is loaded, so a failure during creation is covered as well.
 */
using Haulwell.Engine.Testing;
using Xunit;

namespace Haulwell.Engine.Tests.Core;

public sealed class Faulty : Behaviour
{
    public string When = "update";
    public int Updates;
    protected internal override void OnCreate() { if (When == "create") throw new InvalidOperationException("broken on create"); }
    protected internal override void Update()
    {
        Updates++;
        // The count goes up before the throw, so the failing frame is included and Updates stays
        // at 3 once the behaviour is off; a further call would make it 4.
        if (When == "update" && Updates == 3) throw new InvalidOperationException("broken on the third frame");
    }
}

public sealed class BehaviourFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so scenes, log and first failure
    /// start fresh every time.
    /// </summary>
    readonly Host _host = new(new HostOptions { Seed = 1 });

    public void Dispose() => _host.Dispose();

    (Faulty faulty, Stepper other) Scene(string when = "update")
    {
        _host.Scenes.Register(0, "fixture", s =>
        {
            // When is set by the initialiser, before AddComponent runs, so OnCreate already sees
            // "create".
            s.CreateObject("Faulty").AddComponent(new Faulty { When = when });
            s.CreateObject("Other").AddComponent(new Stepper());
        });
        var scene = _host.Scenes.LoadNow(0);
        return (scene.Find("Faulty")!.GetComponent<Faulty>()!, scene.FindFirst<Stepper>()!);
    }

    [Fact]
    public void The_test_runner_ends_the_frame_with_the_first_failure_and_still_disables_and_logs_it()
    {
        var run = new HeadlessRunner(_host);
        var (faulty, _) = Scene();
        run.Frames(2);
        // Two frames have passed, so the first of these five is the third update and throws.
        var e = Assert.Throws<BehaviourFailedException>(() => run.Frames(5));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("Faulty on 'Faulty'", e.Message, StringComparison.Ordinal);
        Assert.Contains("broken on the third frame", e.Message, StringComparison.Ordinal);
        Assert.False(faulty.Enabled);
        Assert.Same(e.InnerException, _host.FirstBehaviourFailure);
        Assert.True(_host.Log.Contains("Faulty on 'Faulty' failed and was disabled"));
        // The next frame runs (the faulty behaviour stays off).
        run.Frames(2);
        Assert.Equal(3, faulty.Updates);
    }

    [Fact]
    public void A_failure_while_a_scene_is_made_reaches_the_test_too()
    {
        // Constructing the runner is enough to make failures rethrow on this host; no frame has to
        // run.
        _ = new HeadlessRunner(_host);
        var e = Assert.Throws<BehaviourFailedException>(() => Scene("create"));
        Assert.Contains("broken on create", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void For_players_a_failing_behaviour_is_switched_off_and_the_game_goes_on()
    {
        var run = new HeadlessRunner(_host, rethrowFailures: false);
        var (faulty, other) = Scene();
        run.Frames(10);
        Assert.False(faulty.Enabled);
        Assert.Equal(3, faulty.Updates);
        // Ten updates in ten frames show that the failing third frame did not cost the neighbour
        // its turn.
        Assert.Equal(10, other.Updates);
        Assert.IsType<InvalidOperationException>(_host.FirstBehaviourFailure);
        Assert.True(_host.Log.Contains("failed and was disabled"));
    }
}
