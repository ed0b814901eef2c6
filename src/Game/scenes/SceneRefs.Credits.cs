/*
 * Shares the credits' scroll view, null until the scene build assigns it.
 */
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public ScrollView creditsScroll = null!;
}
