/*
 * Shares the promo code handler, null until the scene build assigns it.
 */
namespace KnockoutColumn.Game;

public sealed partial class SceneRefs
{
    public PromoCodesHandler promoCodesHandler = null!;
}
