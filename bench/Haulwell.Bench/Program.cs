using BenchmarkDotNet.Running;

// Run: dotnet run -c Release --project bench/Haulwell.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program;
