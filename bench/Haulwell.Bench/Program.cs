using BenchmarkDotNet.Running;

// Pick benchmarks with --filter, e.g. dotnet run -c Release -- --filter '*Physics*' --job short
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
