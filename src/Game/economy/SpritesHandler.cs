using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// Loads the eight opponent sprites of one skin from its bundle and hands them out as packs and
/// portraits. The slots hold the skin loaded last; a failed load leaves them as they were.
/// </summary>
public sealed class SpritesHandler : Component
{
    private const int POSES = 4;
    private const int SLOTS = 2 * POSES;

    // Besides the skins that show or may show next, this many bundles' pages stay, most recent first:
    // a few portraits asked for one after another (promo prizes) stay valid together.
    private const int SPARE_BUNDLES = 2;

    /// <summary>The assets folder the bundles are read from.</summary>
    public DataDirectory data = null!;

    /// <summary>The catalogue, index = SKINS value.</summary>
    public IReadOnlyList<Skin> SkinArray = SkinCatalogue.All;

    /// <summary>
    /// The colour-blind assist: the skins' sheets wearing the team's arrow are loaded instead of the
    /// plain ones (the next load takes it; <see cref="GUI_Handler"/>'s switch reloads the column).
    /// </summary>
    public bool markedSheets;
    private const string MARKED_SUFFIX = "_marked";
    // Bundles that came without the marked sheets: warned about once, then shown plain.
    private readonly HashSet<string> unmarkedBundles = new();

    // Empty slots from creation; replaced as a whole by each successful load.
    private Sprite?[] enemySprites = new Sprite?[SLOTS];
    private readonly LinkedList<(string Bundle, Dictionary<string, Texture> Pages)> pageCache = new();
    // The bundles in the slots and on the column, and those the screens asked to keep (KeepOnly).
    private string? slotsBundle, selectedBundle;
    private readonly List<string> kept = new();

    /// <summary>Loads the skin selected in the store and returns its eight sprites.</summary>
    public SpritePack getSelectedSkinSprites()
    {
        var pack = getSkinSpritesForIndex((int)PlayerPrefsManager.getSelectedSkin());
        // The column wears this pack until the next selection: its pages stay whatever is browsed.
        selectedBundle = slotsBundle;
        return pack;
    }

    /// <summary>Loads skin <paramref name="index"/> and returns its eight sprites (the previous ones if it fails).</summary>
    public SpritePack getSkinSpritesForIndex(int index)
    {
        var pack = new SpritePack();
        loadSkinSpritesFromAssetBundle(index);
        pack.enemySpriteRed_Idle = enemySprites[0];
        pack.enemySpriteRed_Attack = enemySprites[1];
        pack.enemySpriteRed_Dead = enemySprites[2];
        pack.enemySpriteRed_Guard = enemySprites[3];
        pack.enemySpriteBlue_Idle = enemySprites[4];
        pack.enemySpriteBlue_Attack = enemySprites[5];
        pack.enemySpriteBlue_Dead = enemySprites[6];
        pack.enemySpriteBlue_Guard = enemySprites[7];
        return pack;
    }

    /// <summary>
    /// Lets the platform decode skin <paramref name="index"/>'s pages ahead of its load, off the frame
    /// (<see cref="ResidentAssets"/> asks for the neighbours of the skin on show). Fills no slot; a damaged bundle is left
    /// for the load itself to report.
    /// </summary>
    public void PrefetchSkin(int index)
    {
        if (index < 0 || index >= SkinArray.Count || SkinArray[index] is not { } skin) return;
        var name = skin.assetBundleName;
        if (HasPages(name)) return;
        foreach (var w in warmBundles) if (w.Name == name) return;
        var bundle = SkinBundle.Open(data, name);
        if (bundle == null) return;
        // Kept for the load that follows, so the file is read once.
        // One dropped here may still be read by its decode, so its pages go to the collector, not the pool.
        warmBundles.Add(bundle);
        if (warmBundles.Count > WARM_BUNDLES) warmBundles.RemoveAt(0);
        foreach (var sheetName in SheetNames(skin, bundle))
            if (sheetName != null && bundle.Sheets.TryGetValue(sheetName, out var sheet) && bundle.OpenPage(sheet.Page) is { } file)
                Runtime.Platform.Textures.Prefetch(bundle.Name + "/" + sheet.Page, file);
    }

    // The two neighbours of the skin on show.
    private const int WARM_BUNDLES = 2;
    private readonly List<SkinBundle> warmBundles = new();

    private SkinBundle? TakeWarmBundle(string name)
    {
        for (var i = 0; i < warmBundles.Count; i++)
        {
            if (warmBundles[i].Name != name) continue;
            var b = warmBundles[i];
            warmBundles.RemoveAt(i);
            return b;
        }
        return null;
    }

    private bool HasPages(string bundleName)
    {
        foreach (var entry in pageCache) if (entry.Bundle == bundleName && entry.Pages.Count > 0) return true;
        return false;
    }

    /// <summary>Red idle sprite of the skin loaded last; loads nothing.</summary>
    public Sprite? getSelectedSkinPortrait() => enemySprites[0];

    /// <summary>Loads skin <paramref name="index"/> and returns its red idle sprite.</summary>
    public Sprite? getSkinPortraitForIndex(int index)
    {
        loadSkinSpritesFromAssetBundle(index);
        return enemySprites[0];
    }

    // Synchronous: the caller uses the pack in the same frame. The sprites are built into a fresh
    // array and only replace the slots when both sheets loaded, so a bad bundle never leaves a mix.
    private void loadSkinSpritesFromAssetBundle(int index)
    {
        var skin = index >= 0 && index < SkinArray.Count ? SkinArray[index] : null;
        var problem = "there is no such skin";
        var loaded = skin != null ? TryLoad(skin, out problem) : null;
        SkinFilesDamaged = loaded == null;
        if (loaded == null)
        {
            Log.Error($"Failed to load Sprites! {(skin != null ? BundlePath(skin) : $"skin {index}")}: {problem}");
            // With nothing loaded before, keeping "the previous sprites" would leave an invisible
            // column: dress it in the first skin that loads, or in the plain built-in figure.
            if (enemySprites[0] == null) enemySprites = FirstLoadableSkin(index) ?? BuiltInOpponent.Create(Runtime.Platform.Textures);
            return;
        }
        enemySprites = loaded;
        slotsBundle = SkinArray[index].assetBundleName;
        Trim();
    }

    /// <summary>
    /// Takes skin <paramref name="index"/>'s pages once their <see cref="PrefetchSkin"/> has been decoded
    /// and uploaded, leaving the slots as they are, so a later load finds them ready. True when it took
    /// something; false when there was nothing to take or its pages are still on their way.
    /// </summary>
    public bool Preload(int index)
    {
        if (index < 0 || index >= SkinArray.Count || SkinArray[index] is not { } skin) return false;
        if (HasPages(skin.assetBundleName) || PrefetchPending(skin)) return false;
        TryLoad(skin, out _);
        Trim();
        return true;
    }

    /// <summary>True while a page of skin <paramref name="index"/> is still being decoded off the frame.</summary>
    public bool IsPreloadPending(int index) =>
        index >= 0 && index < SkinArray.Count && SkinArray[index] is { } skin && !HasPages(skin.assetBundleName) && PrefetchPending(skin);

    private bool PrefetchPending(Skin skin)
    {
        foreach (var w in warmBundles)
        {
            if (w.Name != skin.assetBundleName) continue;
            foreach (var sheetName in SheetNames(skin, w))
                if (sheetName != null && w.Sheets.TryGetValue(sheetName, out var sheet) && Runtime.Platform.Textures.IsPrefetchPending(w.Name + "/" + sheet.Page))
                    return true;
        }
        return false;
    }

    /// <summary>
    /// Keeps the pages of these skins (and of the slots and the selected skin) and gives back all but a
    /// few spare others. The sprites of a released page draw nothing, so only skins off the screen go.
    /// </summary>
    public void KeepOnly(IReadOnlyList<int> skins)
    {
        kept.Clear();
        foreach (var i in skins)
            if (i >= 0 && i < SkinArray.Count && SkinArray[i] is { } skin) kept.Add(skin.assetBundleName);
        Trim();
    }

    /// <summary>Gives every page back (a handler that goes with its world: the replay viewer's).</summary>
    public void ReleaseAll()
    {
        foreach (var (_, pages) in pageCache)
            foreach (var texture in pages.Values) Runtime.Platform.Textures.Release(texture);
        pageCache.Clear();
        enemySprites = new Sprite?[SLOTS];
        slotsBundle = selectedBundle = null;
    }

    /// <summary>The bundles whose pages are held now, most recent first.</summary>
    public IEnumerable<string> LoadedBundles()
    {
        foreach (var (bundle, pages) in pageCache)
            if (pages.Count > 0) yield return bundle;
    }

    private void Trim()
    {
        var spare = SPARE_BUNDLES;
        for (var node = pageCache.First; node != null;)
        {
            var next = node.Next;
            var bundle = node.Value.Bundle;
            var keep = bundle == slotsBundle || bundle == selectedBundle || kept.Contains(bundle) || spare-- > 0;
            if (!keep)
            {
                foreach (var texture in node.Value.Pages.Values) Runtime.Platform.Textures.Release(texture);
                pageCache.Remove(node);
            }
            node = next;
        }
    }

    /// <summary>The last load failed: the slots hold another skin's or the built-in figure's sprites, or the previous ones.</summary>
    public bool SkinFilesDamaged { get; private set; }

    private Sprite?[]? FirstLoadableSkin(int failed)
    {
        for (var i = 0; i < SkinArray.Count; i++)
            if (i != failed && SkinArray[i] is { } other && TryLoad(other, out _) is { } sprites)
            {
                slotsBundle = other.assetBundleName;
                return sprites;
            }
        slotsBundle = null;
        return null;
    }

    private string BundlePath(Skin skin)
    {
        try { return data.FullPath("skins/" + skin.assetBundleName); }
        catch (ArgumentException) { return "skins/" + skin.assetBundleName; }
    }

    private Sprite?[]? TryLoad(Skin skin, out string problem)
    {
        // The reader holds the bundle's pages in pooled memory, given back at the end of this call (the
        // loads below take any decode ahead of them first); the sprites keep only their uploaded pages.
        problem = "";
        using var bundle = TakeWarmBundle(skin.assetBundleName) ?? SkinBundle.Open(data, skin.assetBundleName, out problem);
        if (bundle == null) return null;
        var pages = PagesOf(skin.assetBundleName);
        var slots = new Sprite?[SLOTS];
        var names = SheetNames(skin, bundle);
        if (LoadSheet(bundle, names[0], pages, slots, 0) is { } red) { problem = red; return null; }
        if (LoadSheet(bundle, names[1], pages, slots, POSES) is { } blue) { problem = blue; return null; }
        return slots;
    }

    // The red and the blue sheet to show: with the assist on, those wearing the arrows where the
    // bundle has both of them.
    private string[] SheetNames(Skin skin, SkinBundle bundle)
    {
        string red = skin.redSpriteSheetName, blue = skin.blueSpriteSheetName;
        if (!markedSheets) return new[] { red, blue };
        if (bundle.Sheets.ContainsKey(red + MARKED_SUFFIX) && bundle.Sheets.ContainsKey(blue + MARKED_SUFFIX))
            return new[] { red + MARKED_SUFFIX, blue + MARKED_SUFFIX };
        if (unmarkedBundles.Add(bundle.Name))
            Log.Warning($"{BundlePath(skin)} has no sheets {red}{MARKED_SUFFIX} and {blue}{MARKED_SUFFIX}: its opponents show without the colour-blind arrows.");
        return new[] { red, blue };
    }

    // Sprites 0 to 3 of the sheet, in the order the bundle lists them, go to slots first .. first + 3. Null, or what is wrong.
    private string? LoadSheet(SkinBundle bundle, string sheetName, Dictionary<string, Texture> pages, Sprite?[] slots, int first)
    {
        if (sheetName == null || !bundle.Sheets.TryGetValue(sheetName, out var sheet)) return $"it has no sheet {sheetName}";
        if (sheet.Sprites.Count < POSES) return $"sheet {sheetName} has {sheet.Sprites.Count} sprites, fewer than {POSES}";
        if (!pages.TryGetValue(sheet.Page, out var texture))
        {
            using var file = bundle.OpenPage(sheet.Page);
            texture = file == null ? null : Runtime.Platform.Textures.Load(bundle.Name + "/" + sheet.Page, file);
            if (texture == null) return $"page {sheet.Page} could not be made into a picture";
            pages[sheet.Page] = texture;
        }
        for (var pose = 0; pose < POSES; pose++)
        {
            var r = sheet.Sprites[pose];
            slots[first + pose] = new Sprite(sheetName + "/" + r.Name, texture, new RectI(r.X, r.Y, r.W, r.H),
                new Vector2(r.PivotX, r.PivotY), sheet.Ppu);
        }
        return null;
    }

    private Dictionary<string, Texture> PagesOf(string bundleName)
    {
        for (var node = pageCache.First; node != null; node = node.Next)
        {
            if (node.Value.Bundle != bundleName) continue;
            pageCache.Remove(node);
            pageCache.AddFirst(node);
            return node.Value.Pages;
        }
        var pages = new Dictionary<string, Texture>();
        pageCache.AddFirst((bundleName, pages));
        return pages;
    }
}
