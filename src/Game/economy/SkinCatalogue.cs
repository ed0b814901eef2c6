using System.Collections.ObjectModel;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

namespace KnockoutColumn.Game.Economy;

/// <summary>The twenty skin records, index = SKINS value.</summary>
public static class SkinCatalogue
{
    /// <summary>Shared by the skins screen, the sprite loader and the menu.</summary>
    public static IReadOnlyList<Skin> All { get; } = new ReadOnlyCollection<Skin>(Build());

    /// <summary>
    /// The value is the list position, so one outside 0 to 19 throws.
    /// </summary>
    public static Skin Get(SKINS skin) => All[(int)skin];

    /// <summary>
    /// Rows must stay in SKINS order: with NINJA and KAPPA swapped, Get(SKINS.NINJA) would return
    /// the kappa record.
    /// </summary>
    private static Skin[] Build() => new[]
    {
        Make(SKINS.BOXER, VENUES.LAS_VEGAS, 0),
        Make(SKINS.LUCHADOR, VENUES.MEXICO, 1000),
        Make(SKINS.NINJA, VENUES.JAPAN, 1000),
        Make(SKINS.KAPPA, VENUES.BAMBOO, 1000),
        Make(SKINS.YOKKO, VENUES.JAPAN, 1000),
        Make(SKINS.COWBOY, VENUES.DESERT, 1000),
        Make(SKINS.INDIAN, VENUES.DESERT, 1000),
        Make(SKINS.TORVA, VENUES.MEXICO, 5000),
        Make(SKINS.ROCKO, VENUES.CITY, 5000),
        Make(SKINS.METEORO, VENUES.LAS_VEGAS, 5000),
        Make(SKINS.SHOGUN, VENUES.BAMBOO, 5000),
        Make(SKINS.ALIEN, VENUES.SPACE, 1000),
        Make(SKINS.ASTRONAUT, VENUES.SPACE, 1000),
        Make(SKINS.BURGLAR, VENUES.CITY, 1000),
        Make(SKINS.DARK_ELF, VENUES.DARK_WOODS, 1000),
        Make(SKINS.KNIGHT, VENUES.MEDIEVAL, 1000),
        Make(SKINS.OGRE, VENUES.DARK_WOODS, 1000),
        Make(SKINS.POWER_RIDER, VENUES.CITY, 1000),
        Make(SKINS.WIZARD, VENUES.MEDIEVAL, 1000),
        Make(SKINS.ZOMBIE, VENUES.DARK_WOODS, 1000),
    };

    private static Skin Make(SKINS skin, VENUES venue, int price)
    {
        // DARK_ELF gives "dark_elf" and sheets "dark_elf_red" and "dark_elf_blue"; SpritesHandler
        // fails the load if either sheet is missing from the bundle.
        var bundle = BundleName(skin);
        return new Skin
        {
            assetBundleName = bundle,
            redSpriteSheetName = bundle + "_red",
            blueSpriteSheetName = bundle + "_blue",
            skinStoreName = DisplayName(skin),
            skinPrice = price,
            isUnlockedByDefault = skin == SKINS.BOXER,
            background = venue,
        };
    }

    // "DARK_ELF" -> "Dark Elf". The member names stay as they are (saved keys and analytics are built
    // from them); a shown name may differ where the member's word is not one to show a player.
    private static string DisplayName(SKINS skin)
    {
        if (skin == SKINS.INDIAN) return "Pathfinder";
        var words = SkinName(skin).Split('_');
        for (var i = 0; i < words.Length; i++)
            words[i] = words[i][..1] + words[i][1..].ToLowerInvariant();
        return string.Join(' ', words);
    }
}
