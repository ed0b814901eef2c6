using KnockoutColumn.AssetForge;

namespace KnockoutColumn.Tests.Assets;

/// <summary>The committed assets are the generator's output, byte for byte.</summary>
public sealed class GeneratorOutputTests
{
    // Runs every generator: about a minute, so left out of the fast loop.
    [Fact]
    [Trait("Category", "Slow")]
    public async Task Committed_assets_are_exactly_what_the_generator_writes()
    {
        using var temp = new TempFolder("kc-forge-");
        var outAssets = temp.File("assets");
        var outReview = temp.File("review");
        Directory.CreateDirectory(outAssets);
        Directory.CreateDirectory(outReview);
        // The generators read nothing and write folders of their own: run them side by side.
        await Task.WhenAll(
            Task.Run(() => Characters.Generate(outAssets, outReview)),
            Task.Run(() => Interface.Generate(outAssets, outReview)),
            Task.Run(() => Sounds.Generate(outAssets, outReview)),
            Task.Run(() => Localization.Generate(outAssets)));

        var committed = Path.Combine(TestPaths.RepoRoot(), "assets");
        var written = Directory.EnumerateFiles(outAssets, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(outAssets, f)).Order().ToArray();
        // At the root of assets the generator writes only the language files; the others there are data we
        // write by hand (the store catalogue, the settings). Every folder is the generator's alone.
        var expected = Directory.EnumerateFiles(committed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(committed, f))
            .Where(f => Path.GetDirectoryName(f) != "" || written.Contains(f)).Order().ToArray();
        Assert.Equal(expected, written);
        var differing = expected.Where(f => !File.ReadAllBytes(Path.Combine(committed, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outAssets, f)))).ToArray();
        Assert.True(differing.Length == 0, "regenerate assets: " + string.Join(", ", differing));
    }
}
