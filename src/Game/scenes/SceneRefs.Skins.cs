/*
 * Shares the skins screen with its handler and coin label, and the music manager that
 * SkinsSceneBuilder.Wire creates afterwards.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public SkinsHandler skinsHandler = null!;
    public MusicManager musicManager = null!;
    public SceneObject skinsScreen = null!;
    public Label skinsCoinsLabel = null!;
}
