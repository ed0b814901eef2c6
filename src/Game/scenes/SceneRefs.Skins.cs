/*
 * Carries what SkinsSceneBuilder creates: its Build sets the handler and wallet label, its Wire
 * the music.
 */
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public SkinsHandler skinsHandler = null!;
    public MusicManager musicManager = null!;
    public Label skinsCoinsLabel = null!;
}
