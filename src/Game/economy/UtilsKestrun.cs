namespace KnockoutColumn.Game.Economy;

/// <summary>The skins and venues every part of the game agrees on. Member names are stored data.</summary>
public class UtilsKestrun
{
    /// <summary>Number of skins in the catalogue; the promo server checks prizes against the same number.</summary>
    public const int IMPLEMENTED_SKINS = KnockoutColumn.Wire.PromoPrize.SKIN_COUNT;

    // Member names end up in preference keys and analytics values: never rename or reorder.
    public enum SKINS
    {
        BOXER = 0,
        LUCHADOR = 1,
        NINJA = 2,
        KAPPA = 3,
        YOKKO = 4,
        COWBOY = 5,
        INDIAN = 6,
        TORVA = 7,
        ROCKO = 8,
        METEORO = 9,
        SHOGUN = 10,
        ALIEN = 11,
        ASTRONAUT = 12,
        BURGLAR = 13,
        DARK_ELF = 14,
        KNIGHT = 15,
        OGRE = 16,
        POWER_RIDER = 17,
        WIZARD = 18,
        ZOMBIE = 19,
    }

    // A venue indexes the music tables directly and the scenery list as value - 1.
    public enum VENUES
    {
        DEFAULT = 0,
        LAS_VEGAS = 1,
        MEXICO = 2,
        JAPAN = 3,
        BAMBOO = 4,
        DESERT = 5,
        DARK_WOODS = 6,
        CITY = 7,
        SPACE = 8,
        MEDIEVAL = 9,
    }

    private static readonly string[] SkinNames = Enum.GetNames<SKINS>();

    /// <summary>True for 0 to IMPLEMENTED_SKINS - 1.</summary>
    public static bool IsSkinIndex(int skin) => skin >= 0 && skin < IMPLEMENTED_SKINS;

    /// <summary>
    /// The member name as the enumeration spells it ("DARK_ELF"); an integer that is no member gives
    /// its decimal digits ("25"), so promo prizes for skins we do not ship still get a stable key.
    /// </summary>
    public static string SkinName(int skin) =>
        IsSkinIndex(skin) ? SkinNames[skin] : skin.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string SkinName(SKINS skin) => SkinName((int)skin);

    /// <summary>File name of a skin's sprite bundle under skins/: the lower-case member name.</summary>
    public static string BundleName(SKINS skin) => SkinName(skin).ToLowerInvariant();

    /// <summary>Lower-case venue name, as the scenery and music files are named ("dark_woods").</summary>
    public static string VenueFileName(VENUES venue) =>
        Enum.IsDefined(venue) ? venue.ToString().ToLowerInvariant() : "default";
}
