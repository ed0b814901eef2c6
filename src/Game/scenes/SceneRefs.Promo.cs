/*
 * Holds the promo codes handler, null until a builder assigns it.
 */
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public PromoCodesHandler promoCodesHandler = null!;
}
