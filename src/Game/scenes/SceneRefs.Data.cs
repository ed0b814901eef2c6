/*
 * Shares the sprite and sound handlers; screen builders read sfxManager for click sounds.
 */
namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public SpritesHandler spritesHandler = null!;
    public UI_SFX_Manager sfxManager = null!;
}
