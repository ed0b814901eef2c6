/*
 * Shares the coin shop's screen and handlers, null until the scene build assigns them.
 */
using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public CoinShop_Handler coinShopHandler = null!;
    public IAPHandler iapHandler = null!;
    public SceneObject coinShopScreen = null!;
}
