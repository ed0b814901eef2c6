/*
 * Holds the credits' scroll view, null until a builder assigns it.
 */
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public ScrollView creditsScroll = null!;
}
