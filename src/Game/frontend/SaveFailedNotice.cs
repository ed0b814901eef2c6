using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// While saves fail, a small line on its panel says so and why, so a player never loses a session
/// without knowing. It disappears as soon as a save works again.
/// </summary>
public class SaveFailedNotice : Component
{
    public Label? lblNotice;
    public IPreferenceStore? store;

    /// <summary>The notice in the current language, followed by the store's own reason.</summary>
    public static string Text(string reason) =>
        (LocalizationManager.Instance?.getText(LocalizationManager.SAVE_FAILED_NOTICE) ?? "") + reason;

    protected override void OnFrame()
    {
        if (lblNotice == null || store == null) return;
        var problem = store.SaveProblem;
        if (problem != null) lblNotice.Text = Text(problem);
        if (lblNotice.Object.ActiveSelf != (problem != null)) lblNotice.Object.SetActive(problem != null);
    }
}
