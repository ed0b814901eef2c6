using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

/// <summary>
/// While saves fail, a small line on its panel says so and why, so a player never loses a session
/// without knowing. It disappears as soon as a save works again.
/// </summary>
public class SaveFailedNotice : Component
{
    /// <summary>The localization key the notice's text will come from.</summary>
    public const string SAVE_FAILED_NOTICE = "SAVE_FAILED_NOTICE";

    public Label? lblNotice;
    public IPreferenceStore? store;

    /// <summary>The one place the notice's words are made; a language lookup takes it over.</summary>
    public static string Text(string reason) => "Progress is not being saved: " + reason;

    protected override void OnFrame()
    {
        if (lblNotice == null || store == null) return;
        var problem = store.SaveProblem;
        if (problem != null) lblNotice.Text = Text(problem);
        if (lblNotice.Object.ActiveSelf != (problem != null)) lblNotice.Object.SetActive(problem != null);
    }
}
