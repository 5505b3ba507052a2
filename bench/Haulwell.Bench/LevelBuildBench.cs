using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Haulwell.Engine;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Level;
using Haulwell.Game.State;

namespace Haulwell.Bench;

/// <summary>
/// Building level 19's scene and running its first frame, headless, as the game does it: the warm-up started
/// first (the program starts it at launch), then the level. Warm: a rebuild in a
/// process that has built it before (a restart, or the next level). The cold one is
/// <see cref="ColdLevelBuildBench"/>.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBench
{
    Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        LevelWarmUp.Start().Wait();
        _host = NewHost();
        _host.Scenes.LoadNow(SceneIndex.Level);
        _host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A rebuild: the level scene again, and its first frame.</summary>
    [Benchmark]
    public void Warm()
    {
        _host.Scenes.LoadNow(SceneIndex.Level);
        _host.Frame(1f / 60f);
    }

    internal static Host NewHost()
    {
        GameConstantLocal.ResetToProcessStart();
        var host = new Host(new HostOptions { Seed = 19 });
        GameBootstrap.Register(host);
        GameConstantLocal.LevelId = 19;
        return host;
    }
}

/// <summary>The cold build, each run in a new process with no warm-up round.</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
[MemoryDiagnoser]
public class ColdLevelBuildBench
{
    Host _host = null!;

    [GlobalSetup]
    public void Setup() => _host = LevelBuildBench.NewHost();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>What a start straight into a level waits for: the warm-up begun, the level built on top of it.</summary>
    [Benchmark]
    public void FirstLevelInProcess()
    {
        LevelWarmUp.Start();
        _host.Scenes.LoadNow(SceneIndex.Level);
        _host.Frame(1f / 60f);
    }
}
