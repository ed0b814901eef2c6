using CsCheck;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Fuzz;

namespace KnockoutColumn.Tests.Fuzz;

/// <summary>
/// A short, fixed run of every fuzz target (tools/fuzz.sh runs them for long): the saved seeds, the inputs
/// that once broke a reader, and random damage to the seeds. Each input must leave its reader with its
/// own failure or a result, within its allocation limit, and read back the same where it writes.
/// </summary>
public sealed class FuzzTargetTests : IDisposable
{
    private static readonly string FuzzFolder = Path.Combine(TestPaths.RepoRoot(), "tools", "Fuzz");
    private readonly Scratch scratch = new();
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        scratch.Dispose();
    }

    public static TheoryData<string> Targets => new(FuzzTargets.All.Select(t => t.Name));

    private static IEnumerable<string> Files(string kind, string target)
    {
        var dir = Path.Combine(FuzzFolder, kind, target);
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal) : [];
    }

    private static List<byte[]> Seeds(string target) => Files("corpus", target).Select(File.ReadAllBytes).ToList();

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_target_has_seeds_and_reads_them(string name)
    {
        var target = FuzzTargets.Find(name)!;
        var seeds = Files("corpus", name).ToList();
        Assert.NotEmpty(seeds);
        foreach (var file in seeds) Run(target, File.ReadAllBytes(file), file);
    }

    /// <summary>Each file here once crashed its reader or broke a property under the fuzzer.</summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Inputs_that_once_broke_a_reader_are_read_safely(string name)
    {
        var target = FuzzTargets.Find(name)!;
        foreach (var file in Files("regressions", name)) Run(target, File.ReadAllBytes(file), file);
    }

    [Fact]
    public void The_shipped_assets_pass_their_targets()
    {
        var assets = TestPaths.Assets;
        var cases = new List<(string Target, string File)>
        {
            ("localization", "Localization_EN.json"), ("localization", "Localization_ES.json"),
            ("settings", "settings.json"), ("store-catalogue", "store_catalogue.json"), ("texture", "fonts/main.kct"),
        };
        cases.AddRange(Directory.EnumerateFiles(Path.Combine(assets, "icons"), "*.png").Select(f => ("png", Path.GetRelativePath(assets, f))));
        cases.AddRange(Directory.EnumerateFiles(Path.Combine(assets, "skins")).Select(f => ("skin-bundle", Path.GetRelativePath(assets, f))));
        cases.AddRange(Directory.EnumerateFiles(Path.Combine(assets, "venues")).Take(2).Select(f => ("texture", Path.GetRelativePath(assets, f))));
        foreach (var (target, file) in cases) Run(FuzzTargets.Find(target)!, File.ReadAllBytes(Path.Combine(assets, file)), file);
    }

    // Readers that write a file flush it to disk each time: fewer of their inputs fit a quick run.
    private static readonly HashSet<string> WritesFiles = ["ads-state", "store-review", "game-service", "purchases", "settings", "script"];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Damaged_seeds_leave_every_reader_with_its_own_failure(string name)
    {
        var target = FuzzTargets.Find(name)!;
        var seeds = Seeds(name);
        Assert.NotEmpty(seeds);
        Damaged(seeds).Sample(input => Run(target, input, "a damaged seed"),
            seed: "1TNWlxnTP1j1", iter: WritesFiles.Contains(name) ? 60 : 600, threads: 1,
            print: input => Convert.ToBase64String(input));
    }

    private void Run(FuzzTarget target, byte[] input, string what)
    {
        try { target.Run(input, scratch); }
        catch (Exception e)
        {
            Assert.Fail($"{target.Name} on {what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>A seed with a few of the damages a disk, an editor or a fuzzer makes.</summary>
    private static Gen<byte[]> Damaged(List<byte[]> seeds) =>
        Gen.Int[0, seeds.Count - 1].SelectMany(i => Gen.Int[1, 4].SelectMany(n =>
            Gen.Select(Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Int[0, int.MaxValue], Gen.Byte).Array[n]
                .Select(steps => steps.Aggregate(seeds[i], Damage))));

    private static readonly byte[][] Tokens = ["{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "\""u8.ToArray(), ","u8.ToArray(),
        "null"u8.ToArray(), "-1"u8.ToArray(), "1e309"u8.ToArray(), "%"u8.ToArray(), "\\ud800"u8.ToArray(), [0xC3], [0xFF], [0x0A]];

    private static byte[] Damage(byte[] input, (int Kind, int At, int Length, byte Value) step)
    {
        var list = input.ToList();
        var at = list.Count == 0 ? 0 : step.At % (list.Count + 1);
        var length = list.Count == 0 ? 0 : 1 + step.Length % Math.Min(64, list.Count);
        switch (step.Kind)
        {
            case 0 when at < list.Count: list[at] = step.Value; break;                          // a byte changed
            case 1 when at < list.Count: list[at] ^= (byte)(1 << (step.Value & 7)); break;     // a bit flipped
            case 2: list.InsertRange(at, Tokens[step.Value % Tokens.Length]); break;            // a token of the format
            case 3: list.RemoveRange(at, Math.Min(length, list.Count - at)); break;             // bytes lost
            case 4: list.InsertRange(at, list.Skip(step.Length % (list.Count + 1)).Take(length).ToArray()); break; // bytes repeated
            default: list.RemoveRange(at, list.Count - at); break;                             // cut short
        }
        return list.ToArray();
    }
}
