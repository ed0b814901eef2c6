/*
 * Runs the house advertising on a headless harness, where Step and StepSeconds move the game's
 * time and Click presses a button. An advertisement is loaded, becomes ready after its load time,
 * is shown in a HouseAdView and ends by being watched or closed, which raises an event. The tests
 * also follow which creatives are chosen, when their textures are released, how the banner follows
 * the network, and how consent is stored. The second class checks that time spent paused does not
 * count as watching.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Platform;

public sealed class HouseAdvertisingTests : IDisposable
{
    private readonly PlatformHarness h = new();
    /// <summary>
    /// The service reads this through a lambda whenever it asks about the network, so a test can
    /// cut or restore the connection half-way.
    /// </summary>
    private bool online = true;
    private readonly List<string> events = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Without a path the state goes to the same file in the harness folder, so calling this twice
    /// in a test plays two runs of the game that share their stored consent. The handlers write to
    /// the one events list, whichever instance raised them.
    /// </summary>
    private HouseAdvertising Make(string? statePath = null)
    {
        var ads = new HouseAdvertising(h.Rt, h.Assets, AdSettings.Default, () => online, new SkinHouseAds(h.Rt, h.Data),
            new JsonStateFile(statePath ?? h.File("ads_state.json")));
        ads.InterstitialAdCompleted += (n, p) => events.Add($"interstitial {n} {p}");
        ads.RewardedAdCompleted += (_, _) => events.Add("completed");
        ads.RewardedAdSkipped += (_, _) => events.Add("skipped");
        return ads;
    }

    [Fact]
    public void An_advertisement_is_ready_only_after_its_load_finished_online_and_showing_uses_it_up()
    {
        var ads = Make();
        Assert.False(ads.IsRewardedAdReady());
        // Nothing has been loaded, so the show request must be ignored, without an error and
        // without an event.
        ads.ShowRewardedAd();
        Assert.Equal(HouseAdKind.None, ads.Showing);

        ads.LoadRewardedAd();
        // The steps bracket the default load time: not ready after 0.9 seconds, ready after 0.9 +
        // 0.15 = 1.05 seconds.
        h.StepSeconds(0.9f);
        Assert.False(ads.IsRewardedAdReady());
        h.StepSeconds(0.15f);
        Assert.True(ads.IsRewardedAdReady());

        ads.ShowRewardedAd();
        Assert.Equal(HouseAdKind.Rewarded, ads.Showing);
        Assert.False(ads.IsRewardedAdReady());
        // A second show while the first is on screen does nothing.
        ads.ShowRewardedAd();
        Assert.Empty(events);
    }

    [Theory]
    [InlineData(false, false)] // offline when asked: nothing loads
    [InlineData(true, false)]  // online when asked, offline when the load ends
    public void Offline_loads_never_become_ready(bool onlineAtRequest, bool onlineAtEnd)
    {
        var ads = Make();
        online = onlineAtRequest;
        using var log = Log.Capture();
        ads.LoadInterstitialAd();
        online = onlineAtEnd;
        h.StepSeconds(1.5f);
        Assert.False(ads.IsInterstitialAdReady());
        // Both cases leave exactly one line, whether the load was refused at the request or failed
        // at its end.
        Assert.Single(log.Infos, l => l.Contains("offline", StringComparison.Ordinal));
        online = true;
        // An earlier failure must not block the slot: the next request loads as usual once the
        // network is back.
        ads.LoadInterstitialAd();
        h.StepSeconds(1.1f);
        Assert.True(ads.IsInterstitialAdReady());
    }

    [Fact]
    public void A_rewarded_advertisement_watched_to_its_end_reports_completed_once()
    {
        var ads = Make();
        ads.LoadRewardedAd();
        h.StepSeconds(1.1f);
        ads.ShowRewardedAd();
        // Taken while the advertisement is on screen, since its progress is read half-way through.
        var view = h.Rt.FindComponent<HouseAdView>()!;
        // The card's description reads in the body face, its title in the display face.
        var texts = h.Rt.FindComponents<KnockoutColumn.Engine.Ui.Label>();
        Assert.Same(h.Assets.Font("body"), texts.Single(l => l.Object.Name == "Tagline" && l.Object.Transform.Parent?.Object.Name == "Panel").Font);
        Assert.Same(h.Assets.Font("outline"), texts.Single(l => l.Object.Name == "Title" && l.Object.Transform.Parent?.Object.Name == "Panel").Font);
        // With a rewarded length of 5 seconds, 2.5 seconds give a progress of 0.5. The further 2.6
        // seconds bring the total to 5.1, just past the end.
        h.StepSeconds(2.5f);
        Assert.InRange(view.Progress, 0.45f, 0.55f);
        h.StepSeconds(2.6f);
        Assert.Equal(HouseAdKind.None, ads.Showing);
        h.Step(2);
        Assert.Equal(new[] { "completed" }, events);
        // Time runs on after the end so that a second completed event, if one were raised late,
        // would land in the list.
        h.StepSeconds(3);
        Assert.Equal(new[] { "completed" }, events);
    }

    [Fact]
    public void Closing_a_rewarded_advertisement_early_reports_skipped_once_even_for_a_double_click()
    {
        var ads = Make();
        ads.LoadRewardedAd();
        h.StepSeconds(1.1f);
        ads.ShowRewardedAd();
        h.StepSeconds(1);
        var view = h.Rt.FindComponent<HouseAdView>()!;
        var close = view.CloseButton;
        // The button's rectangle is worked out by the layout, so it has to run before the centre
        // is read for the raw pointer input.
        h.Rt.GetSystem<KnockoutColumn.Engine.Ui.UiSystem>().LayoutNow();
        var c = close.Rect.Center;
        // Two clicks in one frame, then another in the next.
        h.Input.PointerPresses.Add(c); h.Input.PointerReleases.Add(c);
        h.Input.PointerPresses.Add(c); h.Input.PointerReleases.Add(c);
        h.Step();
        // Whether this click still finds the button is left open; what counts is that it adds no
        // second event.
        h.Click(close);
        h.Step(3);
        Assert.Equal(new[] { "skipped" }, events);
        Assert.False(ads.IsRewardedAdReady());
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_two_seconds_and_reports_its_close()
    {
        var ads = Make();
        ads.LoadInterstitialAd();
        h.StepSeconds(1.1f);
        ads.ShowInterstitialAd();
        var close = h.Rt.FindComponent<HouseAdView>()!.CloseButton;
        // The close is refused at 1.5 seconds and accepted at 1.5 + 0.6 = 2.1 seconds. Click
        // returns whether the button took the click, and the refused one must leave the
        // advertisement showing.
        h.StepSeconds(1.5f);
        Assert.False(h.Click(close));
        Assert.Equal(HouseAdKind.Interstitial, ads.Showing);
        h.StepSeconds(0.6f);
        Assert.True(h.Click(close));
        h.Step();
        Assert.Equal(new[] { $"interstitial {HouseAdvertising.NetworkName} {HouseAdvertising.InterstitialPlacement}" }, events);
    }

    // Hands out the skins' creatives and remembers each one handed out.
    private sealed class Recording(IHouseAdCreatives inner) : IHouseAdCreatives
    {
        /// <summary>
        /// Entries stay in the order they were handed out, even after their release, so the last
        /// one is the creative just shown and older ones can still be asked whether their texture
        /// is gone.
        /// </summary>
        public readonly List<HouseAdCreative> Given = new();
        public int Count => inner.Count;
        public HouseAdCreative Get(int index) { var c = inner.Get(index); Given.Add(c); return c; }
        public void Release(HouseAdCreative creative) => inner.Release(creative);
    }

    [Fact]
    public void Only_the_creatives_on_screen_keep_their_pictures()
    {
        var creatives = new Recording(new SkinHouseAds(h.Rt, h.Data));
        var ads = new HouseAdvertising(h.Rt, h.Assets, AdSettings.Default, () => true, creatives, null);
        ads.ShowBanner();
        // Single also proves that showing the banner takes one creative and no more.
        var onBanner = creatives.Given.Single();
        var close = h.Rt.FindComponent<HouseAdView>()!.CloseButton;
        // A round loads for 1.1 seconds, then waits 2.1 seconds because the close button does not
        // work before two seconds have passed. The step after the click lets the closing finish
        // before the next round.
        for (var i = 0; i < 4; i++)
        {
            ads.LoadInterstitialAd();
            h.StepSeconds(1.1f);
            ads.ShowInterstitialAd();
            h.StepSeconds(2.1f);
            Assert.False(creatives.Given[^1].Art!.Texture.IsReleased);
            Assert.True(h.Click(close));
            h.Step();
        }
        // One creative for the banner and four for the interstitials. The banner's is the first
        // entry, which is why the release check below skips it.
        Assert.Equal(5, creatives.Given.Count);
        Assert.False(onBanner.Art!.Texture.IsReleased);
        Assert.All(creatives.Given.Skip(1), c => Assert.True(c.Art!.Texture.IsReleased));

        ads.HideBanner();
        h.Step();
        Assert.True(onBanner.Art.Texture.IsReleased);
        // Shown again, the creative reads its picture afresh.
        ads.ShowBanner();
        Assert.False(creatives.Given[^1].Art!.Texture.IsReleased);
    }

    /// <summary>
    /// Indices of owned skins: only the first, a few in between, and 0 to 18, which leaves just
    /// number 19 to advertise.
    /// </summary>
    public static TheoryData<int[]> OwnedSkins() => new([0], [0, 3, 5, 12], [.. Enumerable.Range(0, 19)]);

    [Theory]
    [MemberData(nameof(OwnedSkins))]
    public void Only_skins_the_player_has_not_unlocked_are_advertised(int[] owned)
    {
        var creatives = new SkinHouseAds(h.Rt, h.Data, isOwned: owned.Contains);
        // Asking for twice as many as there are walks through the rotation and past its end, so an
        // owned skin turning up on the second round would be caught too.
        var names = Enumerable.Range(0, 2 * creatives.Count).Select(i => creatives.Get(i).Name).Distinct().ToList();
        // Skin 0 is left out of the expected names even where a case does not own it by list. With
        // 0, 3, 5 and 12 owned, 19 - 3 = 16 names remain.
        var locked = Enumerable.Range(1, 19).Except(owned).Select(i => KnockoutColumn.Game.Economy.SkinCatalogue.All[i].skinStoreName.ToUpperInvariant());
        Assert.Equal(locked.Order(), names.Order());
    }

    [Fact]
    public void With_every_skin_owned_the_coin_shop_is_advertised_and_a_skin_bought_meanwhile_leaves_the_rotation()
    {
        var owned = new HashSet<int> { 0 };
        // The set's own Contains is handed over, so skins added to the set later count at once,
        // without making the creatives anew.
        var creatives = new SkinHouseAds(h.Rt, h.Data, isOwned: owned.Contains, coinShopArt: h.Assets.UiSprite(SkinHouseAds.CoinShopArt));
        var ads = new HouseAdvertising(h.Rt, h.Assets, AdSettings.Default, () => true, creatives, null);
        // Skins 0 to 18 are now owned, so 19 is the last one to advertise and Count drops to 1.
        for (var i = 1; i < 19; i++) owned.Add(i);
        Assert.Equal(1, creatives.Count);
        Assert.Equal("ZOMBIE", creatives.Get(0).Name);
        owned.Add(19);
        var shop = creatives.Get(0);
        Assert.True(shop.CoinShop);
        Assert.Equal(SkinHouseAds.CoinShopArt, shop.Art!.Name);

        ads.ShowBanner();
        h.Step();
        var texts = h.Rt.FindComponents<KnockoutColumn.Engine.Ui.Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToList();
        Assert.Contains("COIN SHOP", texts);
        Assert.DoesNotContain(texts, t => t.Contains("NEW SKIN", StringComparison.Ordinal));
        // The atlas picture is not the advertisement's to give back.
        ads.HideBanner();
        h.Step();
        Assert.False(shop.Art.Texture.IsReleased);
    }

    [Fact]
    public void The_banner_fills_only_while_online()
    {
        var ads = Make();
        ads.ShowBanner();
        Assert.True(ads.IsBannerShowing);
        online = false;
        h.StepSeconds(0.5f);
        Assert.True(ads.IsBannerShowing); // the network is asked about once a second
        h.StepSeconds(0.55f);
        Assert.False(ads.IsBannerShowing);
        online = true;
        // The return of the network is noticed within one step here, whereas its loss showed only
        // after the check that runs once a second.
        h.Step();
        Assert.True(ads.IsBannerShowing);
        ads.HideBanner();
        h.Step();
        Assert.False(ads.IsBannerShowing);
    }

    [Fact]
    public void Consent_is_kept_per_network_and_module_wide_across_runs()
    {
        var ads = Make();
        Assert.Equal(AdConsent.Unknown, ads.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
        ads.Consent.GrantDataPrivacyConsent();
        Assert.Equal(AdConsent.Granted, ads.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
        // The network's own answer goes before the module-wide one. A network without its own
        // answer, as in the last check below, gets the module-wide grant.
        ads.Consent.RevokeDataPrivacyConsent(AdNetworks.AdMob);

        // The first instance is neither closed nor told to save, so the choices must already be on
        // disk when they are made.
        var again = Make();
        Assert.Equal(AdConsent.Revoked, again.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
        Assert.Equal(AdConsent.Granted, again.Consent.GetDataPrivacyConsent());
        Assert.Equal(AdConsent.Granted, again.Consent.GetDataPrivacyConsent("UnityAds"));
    }

    [Fact]
    public void A_damaged_state_file_is_named_once_kept_aside_and_the_consent_starts_unknown()
    {
        var path = h.File("ads_state.json");
        File.WriteAllText(path, "{ \"consent\": \"gran");
        using var log = Log.Capture();
        var ads = Make(path);
        Assert.Single(log.Errors);
        Assert.Contains(path, log.Errors[0]);
        Assert.Equal(AdConsent.Unknown, ads.Consent.GetDataPrivacyConsent(AdNetworks.AdMob));
        // The damaged text is kept unchanged under a numbered name, so nothing the file held is
        // lost.
        Assert.Equal("{ \"consent\": \"gran", File.ReadAllText(path + ".damaged-1"));
    }
}

public sealed class HouseAdPauseTests : IDisposable
{
    private readonly PlatformHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_rewarded_progress_stands_still_while_the_app_is_paused()
    {
        var ads = new HouseAdvertising(h.Rt, h.Assets, AdSettings.Default, () => true, new SkinHouseAds(h.Rt, h.Data), null);
        var completed = 0;
        ads.RewardedAdCompleted += (_, _) => completed++;
        ads.LoadRewardedAd();
        h.StepSeconds(1.1f);
        ads.ShowRewardedAd();
        // Two of the 5 seconds give a progress of 0.4. The 10 seconds under pause would be enough
        // to finish, yet progress must stay there; the 3.1 seconds after the pause bring it to 5.1
        // and complete it once.
        h.StepSeconds(2);
        h.Rt.SetAppPaused(true);
        h.StepSeconds(10);
        Assert.Equal(0, completed);
        Assert.InRange(h.Rt.FindComponent<HouseAdView>()!.Progress, 0.35f, 0.45f);
        h.Rt.SetAppPaused(false);
        h.StepSeconds(3.1f);
        Assert.Equal(1, completed);
    }
}
