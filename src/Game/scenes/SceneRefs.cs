namespace KnockoutColumn.Game;

/// <summary>
/// The main scene's components, filled while the scene is built so builders can wire references
/// to each other. Each builder keeps its own fields in its own partial file.
/// </summary>
public sealed partial class SceneRefs
{
    public SceneRefs(GameContext context) { Context = context; }

    /// <summary>The game the scene belongs to: assets, data, platform services.</summary>
    public GameContext Context { get; }
}
