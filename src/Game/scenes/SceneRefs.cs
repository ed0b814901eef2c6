namespace KnockoutColumn.Game;

/// <summary>
/// The main scene's components, filled while the scene is built so builders can wire references
/// to each other. Each builder keeps its own fields in its own partial file.
/// </summary>
public sealed partial class SceneRefs
{
    public SceneRefs(GameServices services) { Services = services; }

    public GameServices Services { get; }
}
