/*
 * Pins the skin and venue tables to fixed values. Skins are handled as plain integers that serve
 * both as enumeration values and as positions in the catalogue, so a changed order would give a
 * stored number another meaning. The tests therefore compare the names in order, then the records
 * found by index, then the naming of numbers outside the range.
 */
using KnockoutColumn.Game.Economy;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

namespace KnockoutColumn.Tests.Economy;

public class SkinCatalogueTests
{
    [Fact]
    public void Enumerations_keep_their_stored_order()
    {
        Assert.Equal(
            "BOXER LUCHADOR NINJA KAPPA YOKKO COWBOY INDIAN TORVA ROCKO METEORO SHOGUN ALIEN ASTRONAUT BURGLAR DARK_ELF KNIGHT OGRE POWER_RIDER WIZARD ZOMBIE",
            string.Join(' ', Enum.GetNames<SKINS>()));
        // Values must run from 0 without gaps and their count must equal IMPLEMENTED_SKINS, or
        // indexing the catalogue by skin would miss or overrun.
        Assert.Equal(Enumerable.Range(0, IMPLEMENTED_SKINS), Enum.GetValues<SKINS>().Select(s => (int)s));
        Assert.Equal(
            "DEFAULT LAS_VEGAS MEXICO JAPAN BAMBOO DESERT DARK_WOODS CITY SPACE MEDIEVAL",
            string.Join(' ', Enum.GetNames<VENUES>()));
        Assert.Equal(Enumerable.Range(0, 10), Enum.GetValues<VENUES>().Select(v => (int)v));
    }

    [Theory]
    [InlineData(SKINS.BOXER, VENUES.LAS_VEGAS, "boxer", "Boxer", 0)]
    [InlineData(SKINS.LUCHADOR, VENUES.MEXICO, "luchador", "Luchador", 1000)]
    [InlineData(SKINS.KAPPA, VENUES.BAMBOO, "kappa", "Kappa", 1000)]
    // Shown under a name of its own; its member name, index, bundle and keys stay.
    [InlineData(SKINS.INDIAN, VENUES.DESERT, "indian", "Pathfinder", 1000)]
    [InlineData(SKINS.TORVA, VENUES.MEXICO, "torva", "Torva", 5000)]
    [InlineData(SKINS.SHOGUN, VENUES.BAMBOO, "shogun", "Shogun", 5000)]
    [InlineData(SKINS.ALIEN, VENUES.SPACE, "alien", "Alien", 1000)]
    [InlineData(SKINS.DARK_ELF, VENUES.DARK_WOODS, "dark_elf", "Dark Elf", 1000)]
    [InlineData(SKINS.POWER_RIDER, VENUES.CITY, "power_rider", "Power Rider", 1000)]
    [InlineData(SKINS.ZOMBIE, VENUES.DARK_WOODS, "zombie", "Zombie", 1000)]
    public void Records_carry_venue_bundle_name_and_price(SKINS skin, VENUES venue, string bundle, string name, int price)
    {
        // The record is found by position, so this also checks that the catalogue's order matches
        // the enumeration: DARK_ELF is 14 and must be the fifteenth record.
        var r = SkinCatalogue.All[(int)skin];
        Assert.Equal(venue, r.background);
        Assert.Equal(bundle, r.assetBundleName);
        // Both sheet names are the bundle name plus a colour, for example dark_elf_red, and must
        // match the sheets inside the bundle.
        Assert.Equal(bundle + "_red", r.redSpriteSheetName);
        Assert.Equal(bundle + "_blue", r.blueSpriteSheetName);
        Assert.Equal(name, r.skinStoreName);
        Assert.Equal(price, r.skinPrice);
        // Of the skins listed here only BOXER is free from the start, which gives a fresh install
        // something to wear.
        Assert.Equal(skin == SKINS.BOXER, r.isUnlockedByDefault);
    }

    [Fact]
    public void Every_record_has_a_real_venue_and_its_own_bundle()
    {
        Assert.Equal(IMPLEMENTED_SKINS, SkinCatalogue.All.Count);
        // The range starts at 1 to rule out DEFAULT, which is 0 and stands for no scenery of its
        // own.
        Assert.All(SkinCatalogue.All, r => Assert.InRange((int)r.background, 1, 9));
        Assert.Equal(IMPLEMENTED_SKINS, SkinCatalogue.All.Select(r => r.assetBundleName).Distinct().Count());
    }

    /// <summary>
    /// A number with no member, such as 25 or -1, comes back as its digits and does not throw.
    /// </summary>
    [Theory]
    [InlineData(14, "DARK_ELF")]
    [InlineData(7, "TORVA")]
    [InlineData(25, "25")]
    [InlineData(-1, "-1")]
    public void Skin_names_are_member_names_or_digits(int skin, string expected) =>
        Assert.Equal(expected, SkinName(skin));
}
