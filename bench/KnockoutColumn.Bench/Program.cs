using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/KnockoutColumn.Bench [-- --filter *Name*]
// dotnet run -c Release --project bench/KnockoutColumn.Bench -- menu-quads PATH   (input of bench/BareMonoGame)
// dotnet run -c Release --project bench/KnockoutColumn.Bench -- match-quads PATH  (the same, a frame of a match)
// dotnet run -c Release --project bench/KnockoutColumn.Bench -- verify N   (N verifications of the recorded session, for a profiler)
if (args is ["menu-quads", var path]) return KnockoutColumn.Bench.MenuQuads.Write(path);
if (args is ["match-quads", var matchPath]) return KnockoutColumn.Bench.MenuQuads.Write(matchPath, match: true);
if (args is ["verify", var count]) return KnockoutColumn.Bench.VerificationBenchmark.Repeat(int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
BenchmarkSwitcher.FromAssembly(typeof(KnockoutColumn.Bench.MatchFrameBenchmark).Assembly).Run(args);
return 0;
