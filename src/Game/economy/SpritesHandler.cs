using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>
/// Loads the eight opponent sprites of one skin from its bundle and hands them out as packs and
/// portraits. The slots hold the skin loaded last.
/// </summary>
public sealed class SpritesHandler : Component
{
    /// <summary>The catalogue, index = SKINS value.</summary>
    public IReadOnlyList<Skin> SkinArray = SkinCatalogue.All;

    private Sprite?[] enemySprites = new Sprite?[8];

    protected override void OnCreated() => enemySprites = new Sprite?[8];

    /// <summary>Loads the selected skin and returns its eight sprites.</summary>
    public SpritePack getSelectedSkinSprites() => getSkinSpritesForIndex((int)PlayerPrefsManagerSelected());

    public SpritePack getSkinSpritesForIndex(int index)
    {
        var pack = new SpritePack();
        loadSkinSpritesFromAssetBundle(index);
        pack.enemySpriteRed_Idle = enemySprites[0];
        pack.enemySpriteRed_Attack = enemySprites[1];
        pack.enemySpriteRed_Dead = enemySprites[2];
        pack.enemySpriteRed_Guard = enemySprites[3];
        pack.enemySpriteBlue_Idle = enemySprites[4];
        pack.enemySpriteBlue_Attack = enemySprites[5];
        pack.enemySpriteBlue_Dead = enemySprites[6];
        pack.enemySpriteBlue_Guard = enemySprites[7];
        return pack;
    }

    /// <summary>Red idle sprite of the skin loaded last; loads nothing.</summary>
    public Sprite? getSelectedSkinPortrait() => enemySprites[0];

    public Sprite? getSkinPortraitForIndex(int index)
    {
        loadSkinSpritesFromAssetBundle(index);
        return enemySprites[0];
    }

    private static UtilsKestrun.SKINS PlayerPrefsManagerSelected() => UtilsKestrun.SKINS.BOXER;

    private void loadSkinSpritesFromAssetBundle(int index) { }
}
