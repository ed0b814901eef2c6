/*
 * Shares the sprites and interface sounds; builders take their click sound from sfxManager.
 */
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public SpritesHandler spritesHandler = null!;
    public UI_SFX_Manager sfxManager = null!;
}
