namespace KnockoutColumn.AssetForge;

public static class Interface
{
    public static void Generate(string assetsDir, string reviewDir) { }
}
