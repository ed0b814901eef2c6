/*
 * Takes the reward panel from the loss that opens it, through its button, to the game-over panel,
 * checking coins, saved values, ads and analytics on the way. The saved rotation index picks the
 * reward, and each reward shown moves it on. A panel is reached either with a saved loss count of
 * 4 or with the OVERRIDE_TIP_KEY flag, which opens it on any loss; despite its name the flag does
 * not choose a tip, because the rotation still decides. Accepting pays, brings the banner back and
 * ends the match, and it must do so only once.
 */
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using static KnockoutColumn.Tests.EndMatch.EndMatchKit;

namespace KnockoutColumn.Tests.EndMatch;

/// <summary>The reward panel in the real scene: rotation, pictures, texts, the character and paying it.</summary>
public class RewardFlowTests
{
    /// <summary>
    /// Rotation 3 is the last tip before the coins at 4, after which the index wraps to 0. Starting
    /// with 7 coins shows that the payment is added: 7 + 100 = 107 for coins, while a tip leaves 7.
    /// </summary>
    [Theory]
    [InlineData(0, GameOverHandler.REWARD_TYPE.TIP, 0)]
    [InlineData(3, GameOverHandler.REWARD_TYPE.TIP, 0)]
    [InlineData(4, GameOverHandler.REWARD_TYPE.COINS, 100)]
    public void Fifth_loss_shows_the_reward_of_the_rotation_and_its_button_pays_it(int rotation, GameOverHandler.REWARD_TYPE type, int paid)
    {
        using var host = Host(coins: 7, saved: s =>
        {
            s.SetInt("CURRENT_GAMEOVERS_KEY", 4);
            s.SetInt("REWARD_TYPE_INDEX_KEY", rotation);
        });
        var over = Over(host);
        var loc = LocalizationManager.Instance!;
        Lose(host);
        Assert.Equal("reward", PanelUp(host));
        Assert.Equal(type, over.rewardType);
        Assert.Equal(rotation == 4 ? 0 : rotation + 1, host.Store.GetInt("REWARD_TYPE_INDEX_KEY"));
        Assert.Equal(0, host.Store.GetInt("CURRENT_GAMEOVERS_KEY"));
        Assert.Equal(type == GameOverHandler.REWARD_TYPE.COINS, over.RW_Container!.ActiveSelf);
        // The enum value is the index into RW_Rewards, so the scene's pictures must keep the order
        // of the enum. The sprite name checked next would reveal two pictures that had changed
        // places.
        Assert.Same(over.RW_Rewards[(int)type], over.RW_Item!.Sprite);
        Assert.Equal(type == GameOverHandler.REWARD_TYPE.TIP ? "reward_item_tip" : "reward_item_coins", over.RW_Item.Sprite!.Name);
        Assert.Equal(loc.getRewardTitle(type), over.RW_Title!.Text);
        if (type == GameOverHandler.REWARD_TYPE.TIP)
        {
            Assert.Equal(loc.getText(LocalizationManager.REWARD_TIP_1), over.RW_Description!.Text);
            Assert.Equal(1, host.Store.GetInt("REWARD_TIP_INDEX_KEY"));
        }
        else Assert.Equal(loc.getText(LocalizationManager.REWARD_COINS_DESC), over.RW_Description!.Text);
        // The banner stays hidden while the reward panel is up and returns only once the reward is
        // accepted.
        Assert.False(Ads(host).BannerShown);

        Assert.True(host.Press(nameof(GameOverHandler.GUI_PlayerAcceptedReward)));
        Assert.Equal("gameover", PanelUp(host));
        Assert.Equal(7 + paid, Coins(host));
        Assert.Equal(7 + paid, host.Store.GetInt("PLAYER_COINS_KEY"));
        Assert.True(Ads(host).BannerShown);
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "Final_Score"));
    }

    [Fact]
    public void Reward_character_alternates_its_two_frames_every_quarter_second_from_frame_0()
    {
        using var host = Host(saved: s => s.SetInt("REWARD_TYPE_INDEX_KEY", 4));
        var over = Over(host);
        Lose(host, flag: "OVERRIDE_TIP_KEY");
        var frames = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // The frame is read before time is stepped, so the samples fall at 0, 0.25, 0.5 and
            // 0.75 seconds.
            frames.Add(over.RW_Character!.Sprite!.Name);
            host.StepSeconds(0.25f);
        }
        Assert.Equal(new[] { "reward_coins_0", "reward_coins_1", "reward_coins_0", "reward_coins_1" }, frames);

        // The next reward panel starts at its own first frame again.
        host.Press(nameof(GameOverHandler.GUI_PlayerAcceptedReward));
        // The coins were at rotation 4, so the index has wrapped to 0 and this second panel shows
        // a tip, with the tip's own first frame.
        Lose(host, flag: "OVERRIDE_TIP_KEY");
        Assert.Equal("reward_tip_0", over.RW_Character!.Sprite!.Name);
    }

    [Fact]
    public void Accepting_twice_in_one_frame_or_the_next_pays_once_and_ends_on_one_game_over_panel()
    {
        using var host = Host(coins: 0, saved: s => s.SetInt("REWARD_TYPE_INDEX_KEY", 4));
        var over = Over(host);
        Lose(host, flag: "OVERRIDE_TIP_KEY");
        var accept = host.Refs.rewardAcceptButton;
        host.Step();
        // The mouse and the keyboard's press in the same frame, then another click a frame later.
        host.Tap(accept.Rect.Center);
        over.GUI_PlayerAcceptedReward();
        host.Step();
        over.GUI_PlayerAcceptedReward();
        // This is another way to the end of the reward, so it too must neither pay nor finish the
        // match once the reward has been taken.
        over.SkippableAdIsOver();
        host.Step();
        // Starting from 0 coins, a second payment would show as 200.
        Assert.Equal(100, Coins(host));
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "Final_Score"));
        Assert.Equal(1, host.Store.GetInt("ENEMIES_DEFEATED_KEY"));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void Accepted_reward_shows_an_interstitial_only_online_with_one_loaded_and_pays_either_way(bool online, bool loaded, int shown)
    {
        using var host = Host(online: online, saved: s => s.SetInt("REWARD_TYPE_INDEX_KEY", 4));
        var ads = Ads(host);
        // Loading has to be stopped before the loss, or an interstitial could be ready by the time
        // the button is pressed.
        if (!loaded) NoAdsLoad(host);
        Lose(host, flag: "OVERRIDE_TIP_KEY");
        // Set in the offline row too, so that there only the missing connection can hold the
        // interstitial back.
        if (loaded) ads.InterstitialReady = true;
        host.Press(nameof(GameOverHandler.GUI_PlayerAcceptedReward));
        Assert.Equal(shown, ads.InterstitialsShown);
        // The game-over panel does not wait for the interstitial to close.
        Assert.Equal("gameover", PanelUp(host));
        Assert.Equal(100, Coins(host));
        if (shown == 1)
        {
            // Counted just before closing, so the check below sees the one load that closing
            // starts, to have the next interstitial ready.
            var loads = ads.InterstitialLoads;
            ads.CloseInterstitial();
            host.Step();
            Assert.Equal(loads + 1, ads.InterstitialLoads);
            Assert.Equal(100, Coins(host));
        }
    }

    [Fact]
    public void Every_reward_text_fits_the_panel_in_both_languages()
    {
        // The language comes from the saved preferences, so each one needs a host of its own. The
        // panel is opened once, and every text is then written straight into its live labels.
        foreach (var lang in new[] { LocalizationManager.LANGUAGES.EN, LocalizationManager.LANGUAGES.ES })
        {
            using var host = Host(saved: s => s.SetInt("LANGUAGE_KEY", (int)lang));
            var over = Over(host);
            var loc = LocalizationManager.Instance!;
            Lose(host, flag: "OVERRIDE_TIP_KEY");
            host.Step();
            var texts = loc.RewardTipsSequence.Select(loc.getText).Append(loc.getText(LocalizationManager.REWARD_COINS_DESC));
            foreach (var text in texts)
            {
                over.RW_Description!.Text = text;
                Fits(over.RW_Description, lang);
            }
            foreach (var t in Enum.GetValues<GameOverHandler.REWARD_TYPE>())
            {
                over.RW_Title!.Text = loc.getRewardTitle(t);
                Fits(over.RW_Title, lang);
            }
        }
    }

    /// <summary>
    /// Rect includes the canvas scale but TextSize does not, so the box is divided by the scale
    /// first: a width of 300 at scale 1.5 leaves 200 units, and text up to 200.5 wide passes. Abs
    /// keeps the box positive under a mirrored scale. The font size is checked as well, because a
    /// label can shrink its text to fit.
    /// </summary>
    private static void Fits(KnockoutColumn.Engine.Ui.Label l, LocalizationManager.LANGUAGES lang)
    {
        var scale = l.CanvasScale;
        var w = l.Rect.W / MathF.Abs(scale.X);
        var h = l.Rect.H / MathF.Abs(scale.Y);
        var size = l.TextSize;
        Assert.True(l.RenderedFontSize >= l.MinFontSize - 0.01f, $"{lang} \"{l.Text}\" shrinks below its limit");
        Assert.True(size.X <= w + 0.5f && size.Y <= h + 0.5f, $"{lang} \"{l.Text}\": {size.X:0}x{size.Y:0} in {w:0}x{h:0}");
    }

    /// <summary>
    /// The first Enter only makes the focus visible, so a player who has not yet seen which button
    /// is selected does not take the reward by accident. The key is released in two separate
    /// frames, and the panel must still be up between them.
    /// </summary>
    [Fact]
    public void Enter_shows_the_focus_on_the_reward_button_and_a_second_enter_takes_the_reward()
    {
        using var host = Host(saved: s => s.SetInt("REWARD_TYPE_INDEX_KEY", 4));
        Lose(host, flag: "OVERRIDE_TIP_KEY");
        host.Step();
        host.ReleaseKey(KnockoutColumn.Engine.Key.Enter);
        host.Step();
        Assert.Same(host.Refs.rewardAcceptButton, host.Runtime.GetSystem<KnockoutColumn.Engine.Ui.UiSystem>().FocusedWidget);
        Assert.Equal("reward", PanelUp(host));
        host.ReleaseKey(KnockoutColumn.Engine.Key.Enter);
        host.Step();
        Assert.Equal("gameover", PanelUp(host));
        Assert.Equal(100, Coins(host));
    }
}
