/*
 * Keeps the ads handler and the reward and continue buttons, null until assigned.
 */
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.EndMatch;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public AdsHandler adsHandler = null!;
    public Button rewardAcceptButton = null!;
    public Button continueCoinsButton = null!, continueCloseButton = null!;
}
