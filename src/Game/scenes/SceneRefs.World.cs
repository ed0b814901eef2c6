/*
 * Holds the world name handler, null until a builder assigns it.
 */
using KnockoutColumn.Game.Frontend;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public WorldNameHandler worldNameHandler = null!;
}
