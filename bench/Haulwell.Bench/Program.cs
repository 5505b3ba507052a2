using BenchmarkDotNet.Running;

// Run: dotnet run -c Release --project bench/Haulwell.Bench -- --filter '*'
// Levels one after another, for memory that stays behind: -- levels-memory [ROUNDS]
// What the view draws, by kind, while the autopilot plays: -- view-load [LEVEL ...] [--seconds S]
if (args.Length > 0 && args[0] == "view-load")
    Haulwell.Bench.ViewLoadRun.Run(args[1..]);
else if (args.Length > 0 && args[0] == "levels-memory")
    Haulwell.Bench.LevelMemoryRun.Run(args.Length > 1 ? int.Parse(args[1]) : 1);
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
