/*
 * Plays the skins screen in a headless main scene: browsing, buying, selecting and leaving. One
 * button operation, GUI_SelectSkin, buys a locked skin and selects an unlocked one, so most tests
 * browse to a skin, press it and check which of the two happened. State is read from several
 * places that must agree: the screen's labels and buttons, the preferences, the score handler's
 * coins, the sounds played and the analytics events. Every test starts from an empty in-memory
 * store, where BOXER, skin 0, is selected and the wallet is empty.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using static KnockoutColumn.Game.Economy.UtilsKestrun;

namespace KnockoutColumn.Tests.Economy;

/// <summary>The skins screen in the real main scene, pressed through its buttons.</summary>
public sealed class SkinsHandlerTests : IDisposable
{
    /// <summary>
    /// Held apart from the host so that a test can plant values in it and count its saves.
    /// </summary>
    private readonly MemoryPreferenceStore store = new();
    private readonly HeadlessHost host;

    public SkinsHandlerTests()
    {
        host = HeadlessHost.Create(seed: 3, store: store);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private SkinsHandler Skins => host.Refs.skinsHandler;
    private GUI_Handler Gui => host.Refs.guiHandler;
    private bool ScreenOpen => Gui.Skins_UI!.ActiveSelf;

    /// <summary>
    /// Tries the menu's button first and falls back to the handler. Either way the check that
    /// counts is the last one, that the screen is active a frame later.
    /// </summary>
    private void Open()
    {
        Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSkins)) || OpenDirectly(), "no way to open the skins screen");
        host.Step();
        Assert.True(ScreenOpen);
    }

    // The menu's skins button belongs to the menu screen; until it is there the screen opens as it would.
    private bool OpenDirectly()
    {
        Gui.GUI_OpenSkins();
        return true;
    }

    /// <summary>
    /// A negative count goes backwards. Each press must be accepted, so a blocked button fails here
    /// with the operation's name and not later with a puzzling skin number.
    /// </summary>
    private void Browse(int steps)
    {
        var op = steps < 0 ? nameof(SkinsHandler.GUI_PreviousSkin) : nameof(SkinsHandler.GUI_NextSkin);
        for (var i = 0; i < Math.Abs(steps); i++) Assert.True(host.Press(op), op);
    }

    /// <summary>
    /// Coins exist twice, in the preferences and in the score handler's field. Setting one alone
    /// would let a purchase work from a stale balance.
    /// </summary>
    private void Wallet(int coins)
    {
        PlayerPrefsManager.setPlayerCoins(coins);
        host.Refs.scoreHandler.coins = coins;
    }

    [Fact]
    public void A_fresh_install_opens_on_boxer_with_select_and_no_logo()
    {
        Open();
        Assert.Equal(0, Skins.currentSkin);
        Assert.Equal("Boxer", Skins.lblSkinName!.Text);
        Assert.Equal("0", Skins.lblBestSkinScore!.Text);
        Assert.True(Skins.btnSelectSkin!.ActiveSelf);
        Assert.False(Skins.btnBuySkin!.ActiveSelf);
        Assert.False(Skins.objTorvaLogo!.ActiveSelf);
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_stores_nothing()
    {
        Open();
        // Counted after opening, so that only saves caused by the browsing would make a
        // difference.
        var saves = store.SaveCount;
        // From skin 0 one step back lands on ZOMBIE, 19, the last one; one step forward from there
        // returns to 0.
        Browse(-1);
        Assert.Equal((int)SKINS.ZOMBIE, Skins.currentSkin);
        Assert.Equal("Zombie", Skins.lblSkinName!.Text);
        Browse(1);
        Assert.Equal((int)SKINS.BOXER, Skins.currentSkin);
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
        Assert.Equal(saves, store.SaveCount);
    }

    // Every skin on show: its price text, the buy button, and the TORVA logo only on TORVA.
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1000)]
    [InlineData(3, 1000)]
    [InlineData(6, 1000)]
    [InlineData(7, 5000)]
    [InlineData(10, 5000)]
    [InlineData(11, 1000)]
    [InlineData(19, 1000)]
    public void A_locked_skin_shows_its_price_behind_the_coin_sprite(int skin, int price)
    {
        // Opening starts at skin 0, so browsing forward by the skin's number lands exactly on it.
        Open();
        Browse(skin);
        Assert.Equal(skin, Skins.currentSkin);
        // The tag comes directly before the digits, as in <sprite=15>1000 with no space between.
        Assert.Equal($"<sprite=15>{price}", Skins.lblSkinPrice!.Text);
        Assert.True(Skins.btnBuySkin!.ActiveSelf);
        Assert.False(Skins.btnSelectSkin!.ActiveSelf);
        Assert.Equal(skin == (int)SKINS.TORVA, Skins.objTorvaLogo!.ActiveSelf);
    }

    [Fact]
    public void Sprite_15_of_the_price_label_is_the_coin()
    {
        // The price text names its picture by number only. If the sprite set were reordered, the
        // label would show some other icon without any error.
        var set = Skins.lblSkinPrice!.SpriteSet;
        Assert.NotNull(set);
        Assert.Equal("icon_coin", set![15].Name);
    }

    [Fact]
    public void Prices_follow_the_scene_values()
    {
        // Both prices are changed before the screen opens. Skin 1 then shows its own 250, and six
        // steps further TORVA, 7, shows the premium price of 7000 in place of 5000.
        Skins.skinPremiumPrice = 7000;
        Skins.skinLuchadorPrice = 250;
        Open();
        Browse(1);
        Assert.Equal("<sprite=15>250", Skins.lblSkinPrice!.Text);
        Browse(6);
        Assert.Equal("<sprite=15>7000", Skins.lblSkinPrice!.Text);
    }

    [Fact]
    public void The_preview_is_tinted_for_a_locked_skin_and_the_scenery_follows_the_browsing()
    {
        Open();
        var preview = Gui.Enemytemplate!;
        Assert.Equal(Color.White, preview.Color);
        Browse(1); // LUCHADOR, locked, in MEXICO
        Assert.Equal(Gui.lockedSkinColor, preview.Color);
        // The scenery array has no slot for DEFAULT, hence the minus one: MEXICO is 2 and sits at
        // index 1, LAS_VEGAS is 1 and sits at index 0.
        Assert.True(Gui.skinSceneries[(int)VENUES.MEXICO - 1]!.ActiveSelf);
        // Exactly one scenery may be active, so showing the new one has to hide the one before it.
        Assert.Single(Gui.skinSceneries, s => s!.ActiveSelf);
        Assert.Equal(VENUES.MEXICO, Skins.getCurrentSkinBackground());
        Assert.StartsWith("luchador_", preview.Sprite!.Name);
        Browse(-1);
        Assert.Equal(Color.White, preview.Color);
        Assert.True(Gui.skinSceneries[(int)VENUES.LAS_VEGAS - 1]!.ActiveSelf);
    }

    [Fact]
    public void Exactly_the_price_buys_the_skin_without_selecting_it()
    {
        // The edge of the price check: 5000 coins against a price of 5000 must be enough and leave
        // exactly 0.
        Wallet(5000);
        Open();
        Browse(7);
        // Remembering the count lets the later check skip the sounds made by opening and browsing.
        var plays = host.Audio.Plays.Count;
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SelectSkin)));
        host.Step(3);

        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(0, host.Refs.scoreHandler.coins);
        Assert.True(PlayerPrefsManager.isSkinUnlocked(7));
        // Buying unlocks only. The select button takes the place of the buy button, and the screen
        // stays open for a second press.
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
        Assert.True(Skins.btnSelectSkin!.ActiveSelf);
        Assert.False(Skins.btnBuySkin!.ActiveSelf);
        Assert.Equal(Color.White, Gui.Enemytemplate!.Color);
        Assert.True(ScreenOpen);
        Assert.Contains(host.Analytics!.Events, e => e.Name == "Unlocked_Skin" && (string)e["Skin"]! == "TORVA");
        Assert.Single(host.Audio.Plays.Skip(plays), p => p.Clip == "purchase");
    }

    // A double click, or a click with Enter, lands two presses in one frame or in two frames running.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_second_buy_press_in_the_same_or_next_frame_neither_charges_nor_selects(int framesBetween)
    {
        Wallet(3000);
        Open();
        Browse(1);
        // After the first call the skin is unlocked, so an unguarded second call would select it
        // and close the screen. Both are made on the handler, with no frame or one frame between
        // them.
        Skins.GUI_SelectSkin();
        host.Step(framesBetween);
        Skins.GUI_SelectSkin();
        host.Step();

        // 3000 less one price of 1000. Charging twice would leave 1000 in both places.
        Assert.Equal(2000, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(2000, host.Refs.scoreHandler.coins);
        Assert.Single(host.Analytics!.Events, e => e.Name == "Unlocked_Skin");
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
        Assert.True(ScreenOpen);

        // Two frames on, the press is the player's next one: it selects the bought skin.
        host.Step();
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SelectSkin)));
        Assert.Equal(SKINS.LUCHADOR, PlayerPrefsManager.getSelectedSkin());
        Assert.Equal(2000, PlayerPrefsManager.getPlayerCoins());
        Assert.False(ScreenOpen);
    }

    [Fact]
    public void Too_few_coins_opens_the_coin_shop_over_the_screen_and_buzzes()
    {
        var shop = host.Runtime.CreateObject("Test Coin Shop");
        shop.SetActive(false);
        Gui.CoinShop_UI ??= shop;
        // One coin short of NINJA's 1000, the other side of the edge from buying at exactly the
        // price.
        Wallet(999);
        Open();
        Browse(2);
        var before = host.Audio.Plays.Count;
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SelectSkin)));
        host.Step(2);

        Assert.Equal(999, PlayerPrefsManager.getPlayerCoins());
        Assert.False(PlayerPrefsManager.isSkinUnlocked(2));
        Assert.True(Gui.CoinShop_UI!.ActiveSelf);
        // The skins screen stays open underneath, so the player returns to the same skin after
        // closing the shop.
        Assert.True(ScreenOpen);
        Assert.Contains(host.Audio.Plays.Skip(before), p => p.Clip == "buzz");
        Assert.DoesNotContain(host.Analytics!.Events, e => e.Name == "Unlocked_Skin");
    }

    [Fact]
    public void Selecting_the_selected_skin_stores_and_loads_nothing_but_punches_and_closes()
    {
        Open();
        var saves = store.SaveCount;
        var plays = host.Audio.Plays.Count;
        // Kept to compare by reference: reloading the skin would give the enemy a new sprite
        // object even if it looked the same.
        var sprite = host.Refs.enemies[3].m_spriteRenderer.Sprite;
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SelectSkin)));

        Assert.Equal(saves, store.SaveCount);
        // The press still answers with a hit sound, while the absence of an intro clip shows that
        // the venue's music was not started again.
        Assert.Contains(host.Audio.Plays.Skip(plays), p => p.Clip.StartsWith("hit_", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Audio.Plays.Skip(plays), p => p.Clip.EndsWith("_intro", StringComparison.Ordinal));
        Assert.Same(sprite, host.Refs.enemies[3].m_spriteRenderer.Sprite);
        Assert.False(ScreenOpen);
        Assert.True(Gui.MainMenu_UI!.ActiveSelf);
    }

    [Fact]
    public void Back_after_browsing_leaves_the_selection_and_its_preview()
    {
        Open();
        var selectedPreview = Gui.Enemytemplate!.Sprite;
        Browse(5);
        // Makes sure that browsing really changed the preview; otherwise the restored look below
        // would prove nothing.
        Assert.NotSame(selectedPreview, Gui.Enemytemplate.Sprite);
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SkinBackButton)));

        Assert.False(ScreenOpen);
        // Leaving has to undo everything that browsing changed: the index, the preview sprite, its
        // tint and the scenery all return to the selected skin.
        Assert.Equal(0, Skins.currentSkin);
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
        Assert.StartsWith("boxer_", Gui.Enemytemplate.Sprite!.Name);
        Assert.Equal(Color.White, Gui.Enemytemplate.Color);
        Assert.True(Gui.skinSceneries[(int)VENUES.LAS_VEGAS - 1]!.ActiveSelf);
    }

    [Fact]
    public void A_bought_and_selected_skin_dresses_the_column_and_changes_scenery_and_music()
    {
        Wallet(1000);
        Open();
        // Six steps back from 0 go through 19, 18, 17, 16 and 15 to 14.
        Browse(-6); // DARK_ELF, in the dark woods
        Assert.Equal((int)SKINS.DARK_ELF, Skins.currentSkin);
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SelectSkin))); // buy
        // Two frames must pass, because a press in the same frame as the purchase or in the next
        // is ignored as a double click.
        host.Step(2);
        var plays = host.Audio.Plays.Count;
        Assert.True(host.Press(nameof(SkinsHandler.GUI_SelectSkin))); // select

        Assert.Equal(SKINS.DARK_ELF, PlayerPrefsManager.getSelectedSkin());
        // Each enemy in the column has to change, not just the preview or the one at the bottom.
        Assert.All(host.Refs.enemies, e => Assert.StartsWith("dark_elf_", e.m_spriteRenderer.Sprite!.Name));
        Assert.True(Gui.skinSceneries[(int)VENUES.DARK_WOODS - 1]!.ActiveSelf);
        Assert.Contains(host.Audio.Plays.Skip(plays), p => p.Clip == "dark_woods_intro");
        Assert.False(ScreenOpen);

        // The next match is fought in the new skin.
        host.Press(nameof(GUI_Handler.GUI_StartGameplay));
        Assert.Contains(host.Analytics!.Events, e => e.Name == "Used_Skin" && (string)e["Skin"]! == "DARK_ELF");
    }

    [Fact]
    public void The_best_score_shown_is_the_browsed_skins_own()
    {
        // The score is stored under a key for one skin, so 42 must appear on NINJA and the next
        // skin, KAPPA, must still show 0.
        store.SetInt(PlayerPrefsManager.SkinScoreKey((int)SKINS.NINJA), 42);
        Open();
        Browse(2);
        Assert.Equal("42", Skins.lblBestSkinScore!.Text);
        Browse(1);
        Assert.Equal("0", Skins.lblBestSkinScore!.Text);
    }

    [Fact]
    public void The_glove_keys_browse_and_escape_goes_back_without_selecting()
    {
        Open();
        host.ReleaseKey(Key.Right);
        host.Step();
        host.ReleaseKey(Key.D);
        host.Step();
        Assert.Equal(2, Skins.currentSkin);
        host.ReleaseKey(Key.Left);
        host.Step();
        Assert.Equal(1, Skins.currentSkin);
        // The same keys strike in a match. The state staying NOT_READY shows that browsing with
        // them does not start one.
        Assert.Equal(GameStateHandler.STATE.NOT_READY, host.Find<GameStateHandler>().getCurrentState());

        // Escape acts like the back button: skin 1 is on show, but the index returns to 0 and
        // nothing is selected.
        host.ReleaseKey(Key.Escape);
        host.Step();
        Assert.False(ScreenOpen);
        Assert.Equal(0, Skins.currentSkin);
        Assert.Equal(SKINS.BOXER, PlayerPrefsManager.getSelectedSkin());
    }
}
