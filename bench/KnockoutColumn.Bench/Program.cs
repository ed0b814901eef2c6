using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/KnockoutColumn.Bench [-- --filter *Name*]
// dotnet run -c Release --project bench/KnockoutColumn.Bench -- menu-quads PATH   (input of bench/BareMonoGame)
// dotnet run -c Release --project bench/KnockoutColumn.Bench -- match-quads PATH  (the same, a frame of a match)
if (args is ["menu-quads", var path]) return KnockoutColumn.Bench.MenuQuads.Write(path);
if (args is ["match-quads", var matchPath]) return KnockoutColumn.Bench.MenuQuads.Write(matchPath, match: true);
BenchmarkSwitcher.FromAssembly(typeof(KnockoutColumn.Bench.MatchFrameBenchmark).Assembly).Run(args);
return 0;
