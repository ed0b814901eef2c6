using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>The coin shop: the bags of coins and their purchase.</summary>
public class CoinShop_Handler : Component
{
    /// <summary>Called by the menu right after the shop is shown.</summary>
    public virtual void OnCoinShopOpen() { }
}
