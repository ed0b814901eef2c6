/*
 * Gathers interface handlers and display widgets for the builders.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public GUI_Handler guiHandler = null!;
    /// <summary>
    /// Must be set before the first Localize call, which registers the label with it.
    /// </summary>
    public LabelsHandler labelsHandler = null!;
    public PrivacyHandler privacyHandler = null!;
    public Label goScore = null!, goHighscore = null!, goSkinHighscore = null!;
    public SceneObject goNewHighscoreIcon = null!;
    public Image goPortrait = null!;
}
