using KnockoutColumn.AssetForge;

// Usage: dotnet run --project tools/AssetForge -- [assetsDir] [reviewDir]
// Writes every picture, sound, font atlas, skin bundle and language file the game ships. Deterministic:
// two runs give byte-identical files.
//   dotnet run --project tools/AssetForge -- colour-table [assetsDir]
// prints how far apart the two teams of each shipped skin look under each colour blindness, plain and
// with the colour-blind assist's arrows (CIEDE2000), and writes nothing.
var root = FindRepoRoot();
if (args.Length > 0 && args[0] == "colour-table")
{
    Console.Write(ColourVision.Table(args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(root, "assets")));
    return;
}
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
