/*
 * Exercises the developer cheats and the container that publishes them, from registration to their
 * effect on coins, stored settings and the next lost match. Most tests share a headless host whose
 * panel is a fake that runs a cheat by name; the constructor steps it first so the container has
 * registered. Two tests use SROptions and its nested annotations directly, without the panel. The
 * overlay class instead starts the game from dev options and reaches a cheat by key and tap, as a
 * player would.
 */
using System.ComponentModel;
using System.Reflection;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Tests.Scenes;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Debug;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.DevOptions;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Debug;

public sealed class SROptionsTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the host exists when it is stepped;
    /// xUnit disposes the class after each test.
    /// </summary>
    private readonly HeadlessHost host = HeadlessHost.Create();

    public SROptionsTests() => host.Step(3);

    public void Dispose() => host.Dispose();

    private FakeDevOptions Panel => (FakeDevOptions)host.Services.DevOptions;

    /// <summary>
    /// The order counts, since it is compared with the order in which the panel received the
    /// options.
    /// </summary>
    private static readonly string[] Six = { "ClearPlayerPrefs", "Get100Coins", "Get1000Coins", "Get10000Coins", "ShowContinue", "ShowTip" };

    [Fact]
    public void The_container_made_at_start_up_registers_its_six_cheats_with_the_panel()
    {
        Assert.NotNull(SROptions.Current);
        var cheats = Panel.Options.Where(o => o.Category == SROptions.CHEATS).ToList();
        Assert.Equal(Six, cheats.Select(o => o.Name));
        // Each carries the category and nothing else of the panel's annotations.
        foreach (var name in Six)
        {
            var m = typeof(SROptions).GetMethod(name)!;
            Assert.Equal("Cheats", m.GetCustomAttribute<CategoryAttribute>()!.Category);
            // The panel's annotations are also offered as types nested in SROptions, so the
            // declaring type shows whether a cheat carries one.
            Assert.DoesNotContain(m.GetCustomAttributes(), a => a.GetType().DeclaringType == typeof(SROptions));
            Assert.Empty(m.GetParameters());
        }
        Assert.Single(host.FindAll<CheatsManager>());
        Assert.Single(host.FindAll<VibrationHandler>());
    }

    [Fact]
    public void Get1000Coins_raises_the_stored_wallet_by_exactly_1000_and_refreshes_the_shop_with_one_purchase_sound()
    {
        var score = host.Refs.scoreHandler;
        // A starting balance other than zero proves that the cheat adds to the wallet: 37 becomes
        // 1037, not 1000.
        score.addCoins(37);
        var raised = 0;
        score.onPlayerCoinsUpdated += () => raised++;
        host.Refs.guiHandler.GUI_OpenCoinShopUI();
        // Counted after the shop has opened, so a sound queued by opening it is not mistaken for
        // the cheat's.
        var queued = host.Refs.sfxManager.QueuedCount;

        Assert.True(Panel.Run("Get1000Coins"));

        Assert.Equal(1037, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(1037, score.getPlayerCoins());
        Assert.Equal(1, raised);
        Assert.Equal("1037", host.Refs.coinShopHandler.lblCurrentCoins!.Text);
        Assert.Equal(queued + 1, host.Refs.sfxManager.QueuedCount);
        // Queued sounds start on a later frame, so the output is read only after stepping.
        host.Step(2);
        Assert.Single(host.Audio.Plays, p => p.Clip == host.Refs.sfxManager.sfxPurchase!.Name);
    }

    [Theory]
    [InlineData("Get100Coins", 100)]
    [InlineData("Get10000Coins", 10000)]
    public void Each_gift_adds_its_amount(string option, int coins)
    {
        Assert.True(Panel.Run(option));
        Assert.Equal(coins, PlayerPrefsManager.getPlayerCoins());
    }

    [Fact]
    public void A_gift_outside_the_main_scene_adds_nothing_and_says_so()
    {
        using var loading = HeadlessHost.Create(loadMainScene: false);
        loading.Step();
        using var log = Log.Capture();
        // Called on the container directly, since Panel belongs to the class's own host and not to
        // this one.
        SROptions.Current!.Get100Coins();
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        Assert.Single(log.Warnings, w => w.Contains("100 coins", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearPlayerPrefs_says_so_and_deletes_every_key_on_disk()
    {
        PlayerPrefsManager.setPlayerCoins(900);
        PlayerPrefsManager.unlockSkin(4, 1);
        PlayerPrefsManager.setAcceptedTerms(1);
        PlayerPrefsManager.RecordPromoCode("HELLO");
        // Capture starts after the setup, so the only information line is the one from the cheat.
        using var log = Log.Capture();
        Assert.True(Panel.Run("ClearPlayerPrefs"));
        Assert.Equal(new[] { "Clearing PlayerPrefs" }, log.Infos);
        var store = (KnockoutColumn.Engine.Storage.MemoryPreferenceStore)host.Store;
        // Looks at the whole key set, so a leftover that none of the getters below read would
        // still be found.
        Assert.Empty(store.Keys);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        Assert.False(PlayerPrefsManager.isSkinUnlocked(4));
        Assert.True(PlayerPrefsManager.isSkinUnlocked(0));
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode("HELLO"));
    }

    /// <summary>
    /// Starts a match, gives one wrong answer, then lets 2.5 seconds pass so that the end of the
    /// match has run before the caller looks at the flags.
    /// </summary>
    private void LoseAMatch()
    {
        FlowKit.StartMatch(host);
        host.ReleaseKey(FlowKit.WrongKey(host));
        host.StepSeconds(2.5f);
    }

    [Fact]
    public void ShowContinue_makes_a_lost_match_with_no_score_offer_the_continue_and_is_cleared_after()
    {
        Assert.True(Panel.Run("ShowContinue"));
        Assert.True(PlayerPrefsManager.getOverrideContinue());
        LoseAMatch();
        // The override serves once: the lost match uses it up, so later matches follow the normal
        // rule.
        Assert.False(PlayerPrefsManager.getOverrideContinue());
        // The offer's panel once the screens have one; the flag is honoured either way.
        if (host.Refs.guiHandler.Continue_UI is { } offer) Assert.True(offer.ActiveSelf);
    }

    [Fact]
    public void ShowTip_then_ShowContinue_the_continue_comes_first_and_the_tip_at_the_next_lost_match()
    {
        Assert.True(Panel.Run("ShowTip"));
        Assert.True(Panel.Run("ShowContinue"));
        LoseAMatch();
        Assert.False(PlayerPrefsManager.getOverrideContinue());
        // One lost match uses up one override, the continue, even though the tip was asked for
        // first; the tip stays stored for the next loss.
        Assert.True(PlayerPrefsManager.getOverrideTip());
    }

    [Fact]
    public void A_property_change_reaches_the_containers_own_handlers_first_then_the_interfaces()
    {
        // A container of its own, so handlers attached to the current one cannot add to the list.
        var options = new SROptions();
        var seen = new List<string>();
        SROptionsPropertyChanged own = (sender, name) => { Assert.Same(options, sender); seen.Add("own " + name); };
        PropertyChangedEventHandler standard = (sender, e) => { Assert.Same(options, sender); seen.Add("standard " + e.PropertyName); };
        options.OnPropertyChanged("Nothing"); // no handlers: nothing happens

        // Two separate events share this name: the container's, with its own delegate type, and
        // the interface's, reached only through the cast. Raising a change must call both, in this
        // order.
        options.PropertyChanged += own;
        ((INotifyPropertyChanged)options).PropertyChanged += standard;
        options.OnPropertyChanged("Coins");
        Assert.Equal(new[] { "own Coins", "standard Coins" }, seen);

        options.PropertyChanged -= own;
        options.OnPropertyChanged("Tip");
        ((INotifyPropertyChanged)options).PropertyChanged -= standard;
        // With both handlers gone this adds nothing, so the list stays at three entries.
        options.OnPropertyChanged("Gone");
        Assert.Equal(new[] { "own Coins", "standard Coins", "standard Tip" }, seen);
    }

    [Fact]
    public void The_nested_annotations_hand_their_arguments_to_the_panels_own()
    {
        // Assigning to the panel's attribute types shows that the nested ones can be used wherever
        // those are expected.
        DevOptionDisplayNameAttribute name = new SROptions.DisplayNameAttribute("Gift");
        DevOptionIncrementAttribute step = new SROptions.IncrementAttribute(0.5);
        DevOptionNumberRangeAttribute range = new SROptions.NumberRangeAttribute(-1, 10);
        DevOptionSortAttribute sort = new SROptions.SortAttribute(3);
        Assert.Equal("Gift", name.Name);
        Assert.Equal(0.5, step.Increment);
        Assert.Equal((-1.0, 10.0), (range.Min, range.Max));
        Assert.Equal(3, sort.Priority);
    }
}

public sealed class SROptionsOverlayTests
{
    [Fact]
    public void With_dev_the_overlay_lists_the_cheats_and_its_button_pays_the_gift()
    {
        // Declared before the host and so disposed after it, which keeps the data folder in place
        // while the host is running.
        using var temp = new TempFolder("kc-sro-");
        var dir = temp.File("data");
        using var host = HeadlessHost.FromOptions(new GameOptions { Headless = true, Dev = true, Seed = 1, DataDir = dir, AssetsDir = TestPaths.Assets, SkipFirstRun = true });
        // Start-up goes through scene loading here, so the test waits for the main scene instead
        // of assuming it is active.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
        host.Step(3);
        host.ReleaseKey(KnockoutColumn.Engine.Key.F12);
        host.Step(2);
        // With Dev set the service is the real panel, not the fake the other class casts to.
        var panel = (DevOptionsPanel)host.Services.DevOptions;
        Assert.True(panel.IsOpen);
        Assert.Contains("Cheats", panel.Overlay!.Headings);
        var gift = panel.Overlay.Buttons.Single(b => b.Option.Name == "Get1000Coins");
        // Taps the middle of the button's rectangle, so the gift passes through input handling
        // rather than a direct Run.
        host.Tap(gift.Button.Rect.Center);
        host.Step(2);
        Assert.Equal(1000, PlayerPrefsManager.getPlayerCoins());
    }
}
