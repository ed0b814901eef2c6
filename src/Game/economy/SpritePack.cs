using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Economy;

/// <summary>The eight opponent sprites of one skin, as they were when the pack was made.</summary>
public sealed class SpritePack
{
    public Sprite? enemySpriteRed_Idle;
    public Sprite? enemySpriteRed_Attack;
    public Sprite? enemySpriteRed_Dead;
    public Sprite? enemySpriteRed_Guard;
    public Sprite? enemySpriteBlue_Idle;
    public Sprite? enemySpriteBlue_Attack;
    public Sprite? enemySpriteBlue_Dead;
    public Sprite? enemySpriteBlue_Guard;
}
