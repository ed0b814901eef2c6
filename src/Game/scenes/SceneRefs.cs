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

    /// <summary>The text of <paramref name="key"/> in the language loaded now; labels the refresh rewrites get it again on a change.</summary>
    public string Text(string key) =>
        (LocalizationManager.Instance ?? throw new InvalidOperationException("The main scene is built after the LocalizationManager of the loading scene.")).getText(key);
}
