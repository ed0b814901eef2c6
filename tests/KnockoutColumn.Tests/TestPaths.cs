namespace KnockoutColumn.Tests;

/// <summary>Where the repository and its shipped assets are, seen from the test binaries.</summary>
internal static class TestPaths
{
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KnockoutColumn.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }

    public static string Assets => Path.Combine(RepoRoot(), "assets");

    /// <summary>A private copy of the shipped assets, for tests that damage some of them.</summary>
    public static void CopyAssetsTo(string target)
    {
        foreach (var file in Directory.EnumerateFiles(Assets, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(Assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
