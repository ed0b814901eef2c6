/*
 * Shares the interface's handlers, the main canvas and the score widgets between builders.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public GUI_Handler guiHandler = null!;
    /// <summary>
    /// Must be set before Localize is called, because that method registers labels with it.
    /// </summary>
    public LabelsHandler labelsHandler = null!;
    public PrivacyHandler privacyHandler = null!;
    public Canvas mainCanvas = null!;
    public Label goScore = null!, goHighscore = null!, goSkinHighscore = null!;
    public SceneObject goNewHighscoreIcon = null!;
    public Image goPortrait = null!;
}
