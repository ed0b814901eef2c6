using KnockoutColumn.AssetForge;

// Usage: dotnet run --project tools/AssetForge -- [assetsDir] [reviewDir]
// Writes every picture, sound, font atlas, skin bundle and language file the game ships. Deterministic:
// two runs give byte-identical files.
var root = FindRepoRoot();
var assetsDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(root, "assets");
var reviewDir = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(root, "docs", "review");
Directory.CreateDirectory(assetsDir);
Directory.CreateDirectory(reviewDir);

Characters.Generate(assetsDir, reviewDir);
Interface.Generate(assetsDir, reviewDir);
Sounds.Generate(assetsDir, reviewDir);
Localization.Generate(assetsDir);
Console.WriteLine($"AssetForge: wrote assets to {assetsDir}");

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "KnockoutColumn.slnx")))
        dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
