namespace KnockoutColumn.Game;

/// <summary>
/// English texts of the menu's notices, by the key the localization files will give them.
/// Until those exist this is the one place the words live.
/// </summary>
public static class MenuTexts
{
    public const string SKIN_FILES_DAMAGED = "SKIN_FILES_DAMAGED";

    public static string Get(string key) => key switch
    {
        SKIN_FILES_DAMAGED => "The skin files are damaged.",
        _ => key,
    };
}
