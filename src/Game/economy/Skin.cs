namespace KnockoutColumn.Game.Economy;

/// <summary>One skin as the designers made it. Shared and read-only.</summary>
public sealed record class Skin
{
    public required string assetBundleName { get; init; }
    public required string redSpriteSheetName { get; init; }
    public required string blueSpriteSheetName { get; init; }
    /// <summary>Shown as it is on the skins screen (not translated).</summary>
    public required string skinStoreName { get; init; }
    /// <summary>Carried for the designers; the skins screen prices skins itself.</summary>
    public int skinPrice { get; init; }
    /// <summary>Carried for the designers; ownership lives in the preference store.</summary>
    public bool isUnlockedByDefault { get; init; }
    public UtilsKestrun.VENUES background { get; init; }
}
