/*
 * Boots a headless game in a chosen language, puts the store sheet, house advertisements or link
 * notice on top of it, and checks the words on their labels and that each text stays inside its
 * rectangle. A test calls Start first, builds the screen on the returned host's runtime, then
 * steps frames so the screen can update before labels are read. ShownTexts and
 * AssertShownLabelsFit read the shared host field, so they work only after Start. GameText is the
 * lookup handed to the screens; it asks the current LocalizationManager on each call, so it
 * follows a language change.
 */
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The stand-ins' own screens speak the game's language, and their texts fit in both.</summary>
public sealed class StandInLanguageTests : IDisposable
{
    private readonly TempFolder dir = new("kc-lang-");
    /// <summary>
    /// Null until Start runs, which is why Dispose has to allow for a test that failed before it.
    /// </summary>
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// The language goes into the preference store before the host is created, so the game starts
    /// in it instead of switching later. The check after two frames stops a test here if the
    /// preference was not taken up, rather than at some missing label further on.
    /// </summary>
    private HeadlessHost Start(LocalizationManager.LANGUAGES lang)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("LANGUAGE_KEY", (int)lang);
        host = HeadlessHost.Create(store: store);
        host.Step(2);
        Assert.Equal(lang, LocalizationManager.Instance!.currentLang);
        return host;
    }

    private static string? GameText(string key) => LocalizationManager.Instance?.getText(key);

    /// <summary>
    /// Counts a label as shown only if it is active and has text, so a hidden screen cannot satisfy
    /// a test that looks for its words.
    /// </summary>
    private List<string> ShownTexts() =>
        host!.FindAll<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0).Select(l => l.Text).ToList();

    private void AssertShownLabelsFit()
    {
        var faults = new List<string>();
        foreach (var l in host!.FindAll<Label>().Where(l => l.IsActiveAndEnabled && l.Font != null && l.Text.Length > 0))
        {
            // Rect includes the canvas scale while TextSize is compared without it, so the scale
            // is divided out: a rectangle 300 wide at scale 0.5 has room for 600. Abs keeps the
            // size positive on a mirrored canvas.
            var w = l.Rect.W / MathF.Abs(l.CanvasScale.X);
            var h = l.Rect.H / MathF.Abs(l.CanvasScale.Y);
            // A text can fit its box and still fail here, if shrinking took it below the label's
            // own minimum size. The small margin absorbs float rounding, as the half pixel does in
            // the two checks below.
            if (l.AutoShrink && l.RenderedFontSize < l.MinFontSize - 0.01f) faults.Add($"\"{l.Text}\": shrunk below its limit");
            if (l.TextSize.X > w + 0.5f) faults.Add($"\"{l.Text}\": {l.TextSize.X:0} px wide in {w:0}");
            if (l.TextSize.Y > h + 0.5f) faults.Add($"\"{l.Text}\": {l.TextSize.Y:0} px high in {h:0}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(LocalizationManager.LANGUAGES.EN, "Large bag of coins", "10000 coins", "BUY")]
    [InlineData(LocalizationManager.LANGUAGES.ES, "Bolsa grande de monedas", "10000 monedas", "COMPRAR")]
    public void The_store_sheet_names_the_product_in_the_game_language_and_keeps_the_catalogue_price(
        LocalizationManager.LANGUAGES lang, string title, string description, string confirm)
    {
        var h = Start(lang);
        var sheet = new SandboxStoreSheet(h.Runtime, h.App.Context.Assets, GameText);
        var store = new SandboxStore(StoreCatalogue.Load(h.App.Context.Data),
            PurchaseJournal.Open(dir.File(PurchaseJournal.FileName), () => DateTime.UtcNow), sheet);
        h.Runtime.GetSystem<ServicePump>().Add(store);
        store.Initialize();
        // The store is ticked by the pump as frames run, so it needs this stretch of game time
        // after Initialize before a purchase is asked for.
        h.StepSeconds(1.1f);
        // The product is bought by the same English name in both languages; only what the sheet
        // displays is translated.
        store.Purchase("Large bag of coins");
        h.Step();
        Assert.True(sheet.IsShown);
        var texts = ShownTexts();
        Assert.Contains(title, texts);
        Assert.Contains(description, texts);
        Assert.Contains(confirm, texts);
        Assert.Contains("USD 6.99", texts);
        AssertShownLabelsFit();
    }

    [Theory]
    [InlineData(LocalizationManager.LANGUAGES.EN, "REWARDED AD", "Reward in 5 s", "New fighter in the skins screen")]
    [InlineData(LocalizationManager.LANGUAGES.ES, "ANUNCIO CON PREMIO", "Recompensa en 5 s", "Nuevo rival en la pantalla de aspectos")]
    public void House_advertisements_speak_the_game_language_and_fit(
        LocalizationManager.LANGUAGES lang, string badge, string rewardIn, string bannerText)
    {
        var h = Start(lang);
        var ads = new HouseAdvertising(h.Runtime, h.App.Context.Assets, AdSettings.Default, () => true,
            new SkinHouseAds(h.Runtime, h.App.Context.Data), new JsonStateFile(dir.File("ads_state.json")), GameText);
        ads.ShowBanner();
        ads.LoadRewardedAd();
        // Gives the banner time to come up and the rewarded advertisement time to load;
        // ShowRewardedAd below depends on that load.
        h.StepSeconds(1.2f);
        Assert.True(ads.IsBannerShowing);
        Assert.Contains(bannerText, ShownTexts());
        AssertShownLabelsFit();

        ads.ShowRewardedAd();
        h.Step();
        var texts = ShownTexts();
        Assert.Contains(badge, texts);
        // The countdown is the first line of a longer label, so the match includes the line break.
        // That pins the whole first line, and the count must still read 5 one frame after opening.
        Assert.Contains(texts, t => t.StartsWith(rewardIn + "\n", StringComparison.Ordinal));
        // The title names the skin inside the language's own words.
        var title = GameText(LocalizationManager.ADS_HOUSE_TITLE)!.Replace("{0}", "", StringComparison.Ordinal);
        // With the placeholder removed, the rest serves as a prefix, which holds only while {0}
        // stands at the end of the text in both languages. The length check proves that a name
        // really follows it.
        Assert.Contains(texts, t => t.StartsWith(title, StringComparison.Ordinal) && t.Length > title.Length);
        Assert.DoesNotContain(texts, t => t.Contains("{0}", StringComparison.Ordinal));
        AssertShownLabelsFit();
    }

    [Theory]
    [InlineData(LocalizationManager.LANGUAGES.EN)]
    [InlineData(LocalizationManager.LANGUAGES.ES)]
    public void Every_skin_name_fits_the_banner_and_the_card(LocalizationManager.LANGUAGES lang)
    {
        var h = Start(lang);
        var view = HouseAdView.Create(h.Runtime, h.App.Context.Assets, GameText);
        var creatives = new SkinHouseAds(h.Runtime, h.App.Context.Data);
        // Guards the loop below: with an empty or nearly empty list of creatives it would pass
        // without measuring much.
        Assert.True(creatives.Count > 10);
        // Every skin, then the coin shop's advertisement of a player who owns them all.
        var shown = Enumerable.Range(0, creatives.Count).Select(creatives.Get)
            .Append(new SkinHouseAds(h.Runtime, h.App.Context.Data, isOwned: _ => true).Get(0));
        foreach (var creative in shown)
        {
            // The name alone, not its art: only the texts are measured.
            var c = creative with { Art = null };
            // Banner and card are up together, so a single frame and a single check cover both for
            // this creative.
            view.ShowBanner(c);
            view.ShowCard(HouseAdKind.Rewarded, c, TimeSpan.Zero, TimeSpan.FromSeconds(5), _ => { });
            h.Step();
            AssertShownLabelsFit();
        }
    }

    [Fact]
    public void A_banner_up_across_a_language_change_is_rewritten_in_the_new_language()
    {
        var h = Start(LocalizationManager.LANGUAGES.EN);
        var view = HouseAdView.Create(h.Runtime, h.App.Context.Assets, GameText);
        var creative = new SkinHouseAds(h.Runtime, h.App.Context.Data).Get(0) with { Art = null };
        view.ShowBanner(creative);
        h.Step();
        Assert.Contains("New fighter in the skins screen", ShownTexts());
        Assert.Contains("AD", ShownTexts());

        // From English this moves to Spanish. ShowBanner is not called again, so the new words can
        // come only from the view rewriting a banner that is already up.
        LocalizationManager.Instance!.NextLanguage();
        h.Step();
        var texts = ShownTexts();
        Assert.Contains("Nuevo rival en la pantalla de aspectos", texts);
        Assert.Contains("ANUNCIO", texts);
        // Only the words around the name change with the language; the skin's name itself stays as
        // it is.
        Assert.Contains("NUEVO ASPECTO: " + creative.Name, texts);
        Assert.DoesNotContain("New fighter in the skins screen", texts);
        AssertShownLabelsFit();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_card_description_and_the_banner_tag_read_at_full_size_in_both_languages(bool coinShop)
    {
        var sizes = new Dictionary<LocalizationManager.LANGUAGES, (float Tagline, float Tag)>();
        foreach (var lang in new[] { LocalizationManager.LANGUAGES.EN, LocalizationManager.LANGUAGES.ES })
        {
            // The field holds one host at a time, so the first language's game is disposed before
            // Start replaces it. On the first pass it is null, and the last host is left to
            // Dispose.
            host?.Dispose();
            var h = Start(lang);
            var view = HouseAdView.Create(h.Runtime, h.App.Context.Assets, GameText);
            // A skin's advertisement, or the coin shop's for a player who owns every skin.
            var creative = new SkinHouseAds(h.Runtime, h.App.Context.Data, isOwned: _ => coinShop).Get(0) with { Art = null };
            // Confirms that the ownership answer picked the intended advertisement: owning nothing
            // gives a skin's, owning everything gives the coin shop's.
            Assert.Equal(coinShop, creative.CoinShop);
            view.ShowBanner(creative);
            view.ShowCard(HouseAdKind.Interstitial, creative, TimeSpan.Zero, TimeSpan.FromSeconds(5), _ => { });
            h.Step();
            AssertShownLabelsFit();
            // The name alone is not relied on, so the grandparent must be the card as well. Single
            // fails the test if no label or more than one matches.
            var tagline = h.FindAll<Label>().Single(l => l.IsActiveAndEnabled && l.Object.Name == "Tagline" && l.Transform.Parent!.Parent!.Object.Name == "Card");
            var tag = h.FindAll<Label>().Single(l => l.IsActiveAndEnabled && l.Object.Name == "Ad Tag Text");
            // Equal sizes mean that auto-shrink did not act, which is stricter than the fit check
            // above: that one accepts shrinking down to the minimum.
            Assert.Equal(tagline.FontSize, tagline.RenderedFontSize);
            Assert.Equal(tag.FontSize, tag.RenderedFontSize);
            sizes[lang] = (tagline.RenderedFontSize, tag.RenderedFontSize);
        }
        Assert.Equal(sizes[LocalizationManager.LANGUAGES.EN], sizes[LocalizationManager.LANGUAGES.ES]);
    }

    [Theory]
    [InlineData(LocalizationManager.LANGUAGES.EN, "This link could not be opened here")]
    [InlineData(LocalizationManager.LANGUAGES.ES, "Este enlace no se puede abrir")]
    public void A_link_that_could_not_open_shows_its_address_in_a_notice_that_fits_and_goes(LocalizationManager.LANGUAGES lang, string says)
    {
        var h = Start(lang);
        var notice = new LinkNotice(h.Runtime, h.App.Context.Assets, GameText);
        const string shipped = "fb://facewebmodal/f?href=https://www.facebook.com/KestrunGames";
        notice.Show(shipped);
        h.Step();
        Assert.True(notice.Shown);
        // Only the start of the message is compared, so words may follow it; the address is kept
        // in a text of its own and must come through unchanged.
        Assert.StartsWith(says, notice.Texts.Message, StringComparison.Ordinal);
        Assert.Equal(shipped, notice.Texts.Address);
        AssertShownLabelsFit();

        // An address too long for the notice is cut, never spilled.
        notice.Show("https://example.com/" + new string('a', 300));
        h.Step();
        // The address is 320 characters long before cutting. The ellipsis counts towards
        // MaxShownLength, so the cut text is exactly that long and not one more.
        Assert.Equal(LinkNotice.MaxShownLength, notice.Texts.Address.Length);
        Assert.EndsWith("\u2026", notice.Texts.Address, StringComparison.Ordinal);
        AssertShownLabelsFit();

        // The time runs from the second Show, and the extra tenth of a second carries it past the
        // limit.
        h.StepSeconds(LinkNotice.Seconds + 0.1f);
        Assert.False(notice.Shown);
    }
}
