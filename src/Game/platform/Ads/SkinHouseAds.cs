using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Game.Platform.Ads;

/// <summary>
/// Our skins as house advertisements: the red fighter of each skin but the default one, read from its
/// bundle when shown (the same sheets the opponents wear) and given back when it leaves the screen:
/// each is a whole page, too big to keep one per skin for a long session.
/// </summary>
public sealed class SkinHouseAds : IHouseAdCreatives
{
    private readonly Runtime runtime;
    private readonly DataDirectory data;
    private readonly IReadOnlyList<Skin> skins;
    private readonly Dictionary<int, HouseAdCreative> made = new();

    public SkinHouseAds(Runtime runtime, DataDirectory data, IReadOnlyList<Skin>? skins = null)
    {
        this.runtime = runtime;
        this.data = data;
        this.skins = skins ?? SkinCatalogue.All;
    }

    public int Count => Math.Max(0, skins.Count - 1);

    public HouseAdCreative Get(int index)
    {
        if (made.TryGetValue(index, out var c)) return c;
        var skin = skins[index + 1];
        c = new HouseAdCreative(skin.skinStoreName.ToUpperInvariant(), LoadArt(skin));
        made[index] = c;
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
