using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/KnockoutColumn.Bench [-- --filter *Name*]
// dotnet run -c Release --project bench/KnockoutColumn.Bench -- menu-quads PATH   (input of bench/BareMonoGame)
if (args is ["menu-quads", var path]) return KnockoutColumn.Bench.MenuQuads.Write(path);
BenchmarkSwitcher.FromAssembly(typeof(KnockoutColumn.Bench.MatchFrameBenchmark).Assembly).Run(args);
return 0;
