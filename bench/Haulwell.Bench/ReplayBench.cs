/*
 * Compares a level frame with and without input recording, and times a state check by itself.
 * Setup runs for each value of Recording and drives the level for ten seconds before any recorder
 * joins the host's frame inputs. Frame then advances that one host call after call.
 */
using BenchmarkDotNet.Attributes;
using Haulwell.Engine;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Level;
using Haulwell.Game.State;

namespace Haulwell.Bench;

/// <summary>
/// What recording costs on top of a level frame (level 3 driving, headless): the frame alone, the frame with the
/// recorder writing it, and one state check (taken once a second).
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    Host _host = null!;
    InputRecorder? _recorder;
    Haulwell.Game.Level.GamePlay _gp = null!;

    [Params(false, true)]
    public bool Recording;

    [GlobalSetup]
    public void Setup()
    {
        GameConstantLocal.ResetToProcessStart();
        _host = new Host(new HostOptions { Seed = 3 });
        GameBootstrap.Register(_host);
        var setup = LevelSceneBuilder.GameSetup();
        _host.Scenes.Register(SceneIndex.Level, "Level", s => LevelSceneBuilder.Build(s, setup));
        GameConstantLocal.LevelId = 3;
        _host.Scenes.LoadNow(SceneIndex.Level);
        _host.Frame(1f / 60f);
        var gp = _gp = _host.ActiveScene!.FindFirst<Haulwell.Game.Level.GamePlay>()!;
        gp.onClickObjectiveok();
        gp.EngineButton();
        _host.Input.GamepadConnected = true;
        _host.Input.SetPadAxis(PadAxis.LeftX, 1f);
        _host.Input.SetPadAxis(PadAxis.RightTrigger, 0.4f);
        for (var i = 0; i < 60 * 10; i++) _host.Frame(1f / 60f);
        if (Recording)
        {
            // Stream.Null discards the bytes, so disk speed stays out of the figures.
            // RunCheck.Take is the same check that Check times alone.
            _recorder = new InputRecorder(Stream.Null, new ReplayHeader { Build = "bench", Seed = 3, Prefs = _host.Prefs.Snapshot() }, RunCheck.Take);
            _host.FrameInputs.Add(_recorder);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Null when Recording is false; otherwise closed while its host still exists.
        _recorder?.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        // Fuel and clock carry over between calls, so both are topped up well before zero to keep
        // the level in play.
        if (_gp.fuelFillAmount < 0.5f) _gp.fuelFillAmount = 0.9f;
        if (GameConstantLocal.timer < 100f) GameConstantLocal.timer = 8000f;
        _host.Frame(1f / 60f);
    }

    [Benchmark]
    public StateCheck Check() => RunCheck.Take(_host, 0);
}
