using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Game.Platform.Ads;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// Our skins as house advertisements: the red fighter of each skin the player has not unlocked yet, read
/// from its bundle when shown (the same sheets the opponents wear) and given back when it leaves the
/// screen: each is a whole page, too big to keep one per skin for a long session. With every skin
/// owned, the coin shop is advertised instead.
/// </summary>
public sealed class SkinHouseAds : IHouseAdCreatives
{
    public const string CoinShopArt = "coinbag_large";

    private readonly Runtime runtime;
    private readonly DataDirectory data;
    private readonly IReadOnlyList<Skin> skins;
    private readonly Func<int, bool> isOwned;
    private readonly HouseAdCreative coinShop;
    // By skin index: what is on screen keeps its picture until it is given back.
    private readonly Dictionary<int, HouseAdCreative> made = new();

    /// <param name="isOwned">Whether the player owns the skin of this index (the default skin always is).</param>
    /// <param name="coinShopArt">The picture of the coin shop's advertisement, shown once every skin is owned.</param>
    public SkinHouseAds(Runtime runtime, DataDirectory data, IReadOnlyList<Skin>? skins = null, Func<int, bool>? isOwned = null, Sprite? coinShopArt = null)
    {
        this.runtime = runtime;
        this.data = data;
        this.skins = skins ?? SkinCatalogue.All;
        this.isOwned = isOwned ?? (i => i == 0);
        coinShop = new HouseAdCreative("COIN SHOP", coinShopArt, CoinShop: true);
    }

    // Asked at every advertisement: a skin bought since the last one is no longer offered.
    private List<int> Locked()
    {
        var locked = new List<int>();
        for (var i = 1; i < skins.Count; i++)
            if (!isOwned(i)) locked.Add(i);
        return locked;
    }

    public int Count => Math.Max(1, Locked().Count);

    public HouseAdCreative Get(int index)
    {
        var locked = Locked();
        if (locked.Count == 0) return coinShop;
        var skinIndex = locked[((index % locked.Count) + locked.Count) % locked.Count];
        if (made.TryGetValue(skinIndex, out var c)) return c;
        var skin = skins[skinIndex];
        c = new HouseAdCreative(skin.skinStoreName.ToUpperInvariant(), LoadArt(skin));
        made[skinIndex] = c;
        return c;
    }

    public void Release(HouseAdCreative creative)
    {
        foreach (var (index, c) in made)
        {
            if (!ReferenceEquals(c, creative)) continue;
            made.Remove(index);
            if (c.Art != null) runtime.Platform.Textures.Release(c.Art.Texture);
            return;
        }
    }

    private Sprite? LoadArt(Skin skin)
    {
        using var bundle = SkinBundle.Open(data, skin.assetBundleName);
        if (bundle == null || !bundle.Sheets.TryGetValue(skin.redSpriteSheetName, out var sheet) || sheet.Sprites.Count == 0) return null;
        using var file = bundle.OpenPage(sheet.Page);
        var texture = file == null ? null : runtime.Platform.Textures.Load("housead/" + bundle.Name + "/" + sheet.Page, file);
        if (texture == null) return null;
        var r = sheet.Sprites[0];
        return new Sprite(sheet.Page + "/" + r.Name, texture, new RectI(r.X, r.Y, r.W, r.H), new Vector2(r.PivotX, r.PivotY), sheet.Ppu);
    }
}
