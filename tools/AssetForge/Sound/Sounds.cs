namespace KnockoutColumn.AssetForge;

public static class Sounds
{
    public static void Generate(string assetsDir, string reviewDir) { }
}
