using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Game.Scenes;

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

    /// <summary>Gives a desktop screen's label the text of <paramref name="key"/> now and after every language change.</summary>
    public Label Localize(Label label, string key, string? argument = null)
    {
        labelsHandler.Localize(label, key, argument);
        label.Text = LabelsHandler.Format(Text(key), argument);
        return label;
    }

    /// <summary>The same for a button's caption.</summary>
    public Button LocalizeCaption(Button button, string key)
    {
        var caption = button.Object.GetComponentInChildren<Label>()
            ?? throw new InvalidOperationException($"The button {button.Object.Name} has no caption.");
        Localize(caption, key);
        return button;
    }
}
