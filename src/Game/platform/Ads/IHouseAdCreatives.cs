using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Platform.Ads;

/// <summary>What one house advertisement shows: a skin's name and its fighter, or the coin shop; the view adds the texts.</summary>
public sealed record HouseAdCreative(string Name, Sprite? Art, bool CoinShop = false);

public interface IHouseAdCreatives
{
    int Count { get; }
    HouseAdCreative Get(int index);
    /// <summary>The creative left the screen: its picture may go until it is asked for again.</summary>
    void Release(HouseAdCreative creative) { }
}
