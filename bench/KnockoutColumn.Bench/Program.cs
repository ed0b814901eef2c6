using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/KnockoutColumn.Bench [-- --filter *Name*]
BenchmarkSwitcher.FromAssembly(typeof(KnockoutColumn.Bench.MatchFrameBenchmark).Assembly).Run(args);
