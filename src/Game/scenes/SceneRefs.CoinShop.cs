/*
 * Keeps the coin shop's handler and screen and the IAP handler, null until assigned.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public CoinShop_Handler coinShopHandler = null!;
    public IAPHandler iapHandler = null!;
    public SceneObject coinShopScreen = null!;
}
