namespace KnockoutColumn.AssetForge;

public static class Characters
{
    public static void Generate(string assetsDir, string reviewDir) { }
}
