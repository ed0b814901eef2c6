/*
 * Shares the advertisement handler, the reward and continue buttons and the timer image, null
 * until the scene build assigns them.
 */
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public AdsHandler adsHandler = null!;
    public Button rewardAcceptButton = null!;
    public Button continueCoinsButton = null!, continueAdsButton = null!, continueCloseButton = null!;
    public Image continueTimer = null!;
}
