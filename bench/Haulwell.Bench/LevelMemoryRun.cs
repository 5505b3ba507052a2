using Haulwell.Engine;
using Haulwell.Game.Content;
using Haulwell.Game.Content.Level;
using Haulwell.Game.State;

namespace Haulwell.Bench;

/// <summary>
/// Levels 1 to 19 in a row in one process, headless, as the level scene is rebuilt for each: after each one's
/// build and ten seconds of play, the resident memory and the live managed heap. Memory that a level leaves
/// behind shows as a rise from one line to the next.
///   dotnet run -c Release --project bench/Haulwell.Bench -- levels-memory [ROUNDS]
/// </summary>
public static class LevelMemoryRun
{
    public static void Run(int rounds)
    {
        LevelWarmUp.Start().Wait();
        GameConstantLocal.ResetToProcessStart();
        using var host = new Host(new HostOptions { Seed = 1, ProfileFolder = Path.Combine(Path.GetTempPath(), "haulwell-levels-memory") });
        GameBootstrap.Register(host);
        Console.WriteLine("round level  resident_MB  managed_live_MB");
        for (var round = 1; round <= rounds; round++)
            for (var level = 1; level <= HaulwellGame.PlayableLevels; level++)
            {
                GameConstantLocal.LevelId = level;
                host.Scenes.LoadNow(SceneIndex.Level);
                for (var f = 0; f < 600; f++) host.Frame(1f / 60f);
                var live = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine($"{round,5} {level,5} {Environment.WorkingSet / (1 << 20),12} {live / (1 << 20),16}");
            }
    }
}
