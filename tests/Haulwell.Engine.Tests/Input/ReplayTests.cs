using System.Globalization;
using System.Numerics;
using Haulwell.Engine.Testing;
using Xunit;

namespace Haulwell.Engine.Tests.Input;

/// <summary>The engine's recorder and player on a small scene: a body driven by the actions, a click counter.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>Drives its body from the pedals and steering in the physics steps, as the vehicles do.</summary>
    sealed class Pedals : Behaviour
    {
        public float Speed = 8f, Turn = 0.8f;
        public int Clicks, Taps, Typed;
        protected internal override void PhysicsStep()
        {
            var a = Host.Actions;
            var b = Object.GetComponent<Rigidbody>()!;
            var forward = Vector3.Transform(Vector3.UnitZ, Object.Rotation);
            b.Velocity = forward * (a.Value(GameAction.Throttle) - a.Value(GameAction.Brake)) * Speed;
            Host.Physics.MoveBody(b, b.Velocity * Time.DeltaTime, a.Steer * Turn * Time.DeltaTime, out _);
        }
        protected internal override void Update()
        {
            // Frame-rate dependent on purpose: only the recorded frame lengths make it repeat.
            if (Host.Input.GetMouseButtonDown(MouseButton.Left) && Host.Input.PointerPosition.X > 100) Clicks++;
            // A click that went down and up between two frames, as the UI takes it.
            if (Host.Input.GetMouseTapEnded(MouseButton.Left)) Taps++;
            Typed += Host.Input.TypedChars.Count;
        }
    }

    readonly string _folder = Path.Combine(Path.GetTempPath(), "haulwell-replay-" + Guid.NewGuid().ToString("N"));
    readonly List<Host> _hosts = new();

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    (Host Host, Pedals Pedals) Make(float speed = 8f, float turn = 0.8f)
    {
        var host = new Host(new HostOptions { Seed = 3, ProfileFolder = Path.Combine(_folder, "p" + _hosts.Count) });
        _hosts.Add(host);
        Pedals? pedals = null;
        host.Scenes.Register(0, "yard", s =>
        {
            var o = s.CreateObject("truck");
            o.AddComponent<Rigidbody>().IsKinematic = true;
            o.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 6);
            pedals = o.AddComponent(new Pedals { Speed = speed, Turn = turn });
        });
        host.Scenes.LoadNow(0);
        return (host, pedals!);
    }

    static StateCheck Check(Host host, long frame)
    {
        var h = new StateHasher();
        h.AddBodies(host.Physics);
        var p = host.ActiveScene!.FindFirst<Pedals>()!;
        h.Add(p.Clicks); h.Add(p.Taps); h.Add(p.Typed);
        var at = host.Physics.Bodies[0].Object.Position;
        return new StateCheck(frame, h.Value, [new("at", string.Create(CultureInfo.InvariantCulture, $"({at.X:0.000}, {at.Z:0.000})")), new("clicks", p.Clicks.ToString(CultureInfo.InvariantCulture))]);
    }

    /// <summary>Frame lengths as a window gives them: uneven, with a stall.</summary>
    static float FrameLength(int i) => i % 97 == 50 ? 0.2f : i % 3 == 0 ? 1f / 30f : 1f / 75f;

    /// <summary>Plays 600 frames of a player's keys, pad, pointer and typing into <paramref name="host"/>.</summary>
    static void Play(Host host, int frames = 600)
    {
        var input = host.Input;
        for (var i = 0; i < frames; i++)
        {
            input.SetKey(Key.W, i is > 20 and < 300);
            input.SetKey(Key.A, i is > 100 and < 180);
            input.SetPadAxis(PadAxis.LeftX, i is > 350 and < 420 ? 0.7f : 0f);
            input.SetPadAxis(PadAxis.RightTrigger, i is > 320 and < 500 ? 0.55f : 0f);
            input.GamepadConnected = i > 300;
            input.SetPointer(new Vector2(i % 400, 200));
            input.SetMouseButton(MouseButton.Left, i % 40 < 2);
            if (i % 111 == 0) input.AddTypedChar('x');
            if (i % 53 == 30) { input.SetMouseButton(MouseButton.Left, true); input.SetMouseButton(MouseButton.Left, false); }
            host.Frame(FrameLength(i));
        }
    }

    string Record(Host host, Action<Host> play, int every = 30)
    {
        var path = Path.Combine(_folder, "run-" + Guid.NewGuid().ToString("N") + ".hwr");
        Directory.CreateDirectory(_folder);
        var header = new ReplayHeader { Build = "test", Seed = host.Random.Seed, CheckEvery = every, Prefs = host.Prefs.Snapshot() };
        var rec = new InputRecorder(new FileStream(path, FileMode.Create), header, Check);
        host.FrameInputs.Add(rec);
        play(host);
        rec.Finish(host);
        return path;
    }

    static (InputReplayer Replay, StateCheck End) Replay(Host host, string path, string build = "test")
    {
        var r = InputReplayer.Open(path, Check, build);
        host.FrameInputs.Add(r);
        while (r.Next(host)) host.Frame(r.DeltaTime);
        var end = r.Finish(host);
        r.Dispose();
        return (r, end);
    }

    [Fact]
    public void A_run_with_uneven_frames_keys_pad_pointer_taps_and_typing_replays_to_the_same_state_whatever_the_bindings()
    {
        var (a, pa) = Make();
        var path = Record(a, h => Play(h));
        var want = Check(a, 600);
        Assert.True(pa.Clicks > 5 && pa.Taps > 5 && pa.Typed == 6, $"the run did little: {pa.Clicks} clicks, {pa.Taps} taps, {pa.Typed} typed");
        Assert.True(a.Physics.Bodies[0].Object.Position.Length() > 10, "the truck hardly moved");

        // Another player's bindings: W no longer drives, yet the recorded actions do.
        var (b, pb) = Make();
        b.Bindings.Rebind(GameAction.Throttle, 0, Binding.Of(Key.T));
        var (replay, end) = Replay(b, path);
        Assert.Null(replay.Divergence);
        Assert.Equal(600, replay.Frames);
        Assert.Equal(want.Hash, end.Hash);
        Assert.Equal(pa.Clicks, pb.Clicks);
        Assert.Equal(pa.Taps, pb.Taps);
        Assert.Equal(a.Time.RealTime, b.Time.RealTime);
        Assert.Equal(a.Time.PhysicsStepCount, b.Time.PhysicsStepCount);
    }

    [Theory]
    // A slower truck parts at its first throttle (frame 21), so the check at frame 30 is the first to see it.
    [InlineData(7.9f, 0.8f, 30)]
    // A slower turn shows only once the truck turns (A from frame 101): the checks up to frame 90 still agree.
    [InlineData(8f, 0.7f, 120)]
    public void A_changed_rule_is_caught_at_the_first_check_after_it_shows(float speed, float turn, long frame)
    {
        var (a, _) = Make();
        var path = Record(a, h => Play(h));
        var (b, _) = Make(speed, turn);
        var (replay, _) = Replay(b, path, build: "test-2");
        Assert.NotNull(replay.Divergence);
        Assert.StartsWith($"replay diverged at frame {frame} (", replay.Divergence);
        Assert.Contains("recorded by build test, this is build test-2. Recorded: at (", replay.Divergence, StringComparison.Ordinal);
        Assert.Contains("Differs: at (", replay.Divergence, StringComparison.Ordinal);
        // It stops there rather than play on.
        Assert.InRange(replay.Frames, frame, frame + 1);
    }

    [Fact]
    public void A_recording_holds_its_own_frame_count_and_a_replay_cut_off_early_says_so()
    {
        var (a, _) = Make();
        var path = Record(a, h => Play(h, 90));
        var (b, _) = Make();
        var r = InputReplayer.Open(path, Check, "test");
        b.FrameInputs.Add(r);
        for (var i = 0; i < 45 && r.Next(b); i++) b.Frame(r.DeltaTime);
        // Stopped by the player (a window closed): not a divergence, and nothing read of the end yet.
        r.Finish(b);
        Assert.Null(r.Divergence);
        Assert.Null(r.RecordedEnd);
        while (r.Next(b)) b.Frame(r.DeltaTime);
        Assert.Equal(90, r.RecordedFrames);
        r.Dispose();
    }

    [Fact]
    public void A_frame_takes_a_few_bytes_of_the_file()
    {
        var (a, _) = Make();
        var path = Record(a, h => Play(h, 3000));
        // 3,000 frames of about 180 bytes each (the pointer moves in every one), and 100 checks.
        Assert.InRange(new FileInfo(path).Length, 1, 3000 * 8);
    }
}
