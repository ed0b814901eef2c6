/*
 * Plays the continue offer in a headless game, from the lost match to the resumed match or the
 * game-over panel. Each test builds its own host, and Lose plays and loses a match until a panel
 * is up. The offer is then ended by a button press, a direct handler call, the fake advertising
 * package or the passing of time. Direct calls and ad answers are followed by a step before
 * results are read. Those come from the visible panel, the match state, coins, the preference
 * store and the analytics names, where the number of "Final_Score" entries tells how often a match
 * was ended.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Ads;
using static KnockoutColumn.Game.Match.GameStateHandler;
using static KnockoutColumn.Tests.EndMatch.EndMatchKit;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.EndMatch;

/// <summary>The continue offer in the real scene: countdown, paying with coins, the rewarded advertisement and its late answers.</summary>
public class ContinueFlowTests
{
    /// <summary>
    /// Lose writes 1 to this key before the match, which brings the offer at scores where it would
    /// not be certain. It is reset to 0 by the loss, so a test that wants it to act on a second
    /// loss must set it again.
    /// </summary>
    private const string CONTINUE_FLAG = "OVERRIDE_CONTINUE_KEY";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offer_shows_scores_full_gauge_and_the_ad_button_only_online(bool online)
    {
        using var host = Host(online: online);
        var over = Over(host);
        Lose(host, 4, CONTINUE_FLAG);
        Assert.Equal("continue", PanelUp(host));
        Assert.Equal(0, host.Store.GetInt(CONTINUE_FLAG));
        Assert.Equal("4", over.CT_CurrentScore!.Text);
        // No best score is saved beforehand, so the 4 knock-outs just made are also the best.
        Assert.Equal(LocalizationManager.Instance!.getText(LocalizationManager.CONTINUE_BEST) + ":    4", over.CT_BestScore!.Text);
        Assert.True(over.CT_Coins!.Interactable);
        Assert.Equal(online, over.CT_Ads!.Interactable);
        // Not exactly 1, because the frame that opened the panel may already have drained a
        // little.
        Assert.InRange(over.CT_Timer!.FillAmount, 0.99f, 1f);
        Assert.False(Ads(host).BannerShown);
        Assert.Equal(STATE.GAMEOVER, State(host));
    }

    [Fact]
    public void Countdown_left_alone_greys_both_buttons_after_5_s_and_ends_on_the_game_over_panel_half_a_second_later()
    {
        using var host = Host();
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        // Lose returns on the step where the panel is first seen, so this is the opening time to
        // within a frame.
        var opened = host.Runtime.Time.Time;
        var fills = new List<float>();
        for (var i = 0; i < 4; i++) { host.StepSeconds(1f); fills.Add(over.CT_Timer!.FillAmount); }
        // Sorting in descending order must change nothing, which means the gauge did not rise
        // between samples.
        Assert.Equal(fills.OrderByDescending(f => f), fills);
        // The second sample is taken 2 s into the 5 s countdown: (5 - 2) / 5 = 0.6.
        Assert.InRange(fills[1], 0.55f, 0.65f);
        // 4 s have gone by, so 1.2 s is enough to cross the 5 s mark but would expose a countdown
        // that runs noticeably long.
        Assert.True(host.StepUntil(() => !over.CT_Coins!.Interactable, 1.2f));
        Assert.InRange(host.Runtime.Time.Time - opened, 4.95, 5.1);
        Assert.False(over.CT_Ads!.Interactable);
        Assert.True(over.CT_Timer!.FillAmount > 0, "the gauge never shows exactly empty");
        var greyed = host.Runtime.Time.Time;
        Assert.True(host.StepUntil(() => PanelUp(host) == "gameover", 1f));
        Assert.InRange(host.Runtime.Time.Time - greyed, 0.45, 0.55);
        Assert.False(host.Refs.guiHandler.Continue_UI!.ActiveSelf);
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "Final_Score"));
        // A late press of the greyed buttons (a script, a stale focus) changes nothing.
        over.GUI_ContinueWithCoins();
        over.GUI_CloseContinue();
        host.Step();
        Assert.Equal(1, host.Analytics.Names.Count(n => n == "Final_Score"));
    }

    /// <summary>
    /// Two separate pauses must hold the countdown: the application's own, and the match state set
    /// to PAUSE while the offer is open.
    /// </summary>
    [Theory]
    [InlineData("app")]
    [InlineData("match")]
    public void Countdown_holds_while_the_window_is_in_the_background_or_the_game_is_paused(string pause)
    {
        using var host = Host();
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        host.StepSeconds(1f);
        var before = over.CT_Timer!.FillAmount;
        if (pause == "app") host.App.SetAppPaused(true);
        else host.Find<GameStateHandler>().currentState = STATE.PAUSE;
        // Longer than the whole 5 s countdown, so an offer that ignored the pause would have
        // expired by now.
        host.StepSeconds(8f);
        // The gauge shows the time before each step: the frame that was running still counts.
        Assert.InRange(over.CT_Timer.FillAmount, before - 0.004f, before);
        Assert.Equal("continue", PanelUp(host));
        Assert.True(over.CT_Coins!.Interactable);

        // The match pause is undone by restoring GAMEOVER, the state the match has while the offer
        // is up.
        if (pause == "app") host.App.SetAppPaused(false);
        else host.Find<GameStateHandler>().currentState = STATE.GAMEOVER;
        // 1 s was used before the pause, so 4 s of countdown and the closing half second remain:
        // 4.5 s, within the limit of 5.
        Assert.True(host.StepUntil(() => PanelUp(host) == "gameover", 5f));
    }

    [Fact]
    public void Expired_offer_waits_out_its_half_second_while_paused_too()
    {
        using var host = Host();
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        Assert.True(host.StepUntil(() => !over.CT_Coins!.Interactable, 5.5f));
        // The pause begins after the buttons have greyed, inside the half second before the panel
        // changes. The 2 s that follow would cover that wait four times over.
        host.App.SetAppPaused(true);
        host.StepSeconds(2f);
        Assert.Equal("continue", PanelUp(host));
        host.App.SetAppPaused(false);
        // Nearly the full half second is still owed after the pause, since time spent paused does
        // not count towards it.
        Assert.True(host.StepUntil(() => PanelUp(host) == "gameover", 0.6f));
    }

    [Fact]
    public void Paying_500_coins_resumes_the_same_match_with_its_score_and_keeps_the_banner_hidden()
    {
        // Exactly the price, so the payment must be accepted at its lower bound and leave 0.
        using var host = Host(coins: 500);
        var over = Over(host);
        var score = host.Find<ScoreHandler>();
        Lose(host, 3, CONTINUE_FLAG);
        Assert.True(host.Press(nameof(GameOverHandler.GUI_ContinueWithCoins)));
        Assert.Equal(0, Coins(host));
        // The store is checked beside the score handler, so a payment that was only made in memory
        // would fail here.
        Assert.Equal(0, host.Store.GetInt("PLAYER_COINS_KEY"));
        Assert.Equal("none", PanelUp(host));
        Assert.False(over.isAlreadyGameOver);
        // This mark is what later denies the same match a second offer.
        Assert.True(host.Find<GameStateHandler>().hasAlreadyShownContinue);
        Assert.Contains("Continue_With_Coins", host.Analytics!.Names);
        Assert.Equal(1, host.Store.GetInt("CONTINUES_PURCHASED_KEY"));
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f));
        Assert.Equal(3, score.getCurrentScore());
        Assert.False(Ads(host).BannerShown);
        // The score goes on from where it stood, 3 + 2 = 5, instead of starting again at 0.
        Punch(host, 2);
        Assert.Equal(5, score.getCurrentScore());

        // Lost again: no second offer in this match.
        host.ReleaseKey(WrongKey(host));
        host.Step();
        Assert.True(host.StepUntil(() => PanelUp(host) != "none", 3f));
        Assert.Equal("gameover", PanelUp(host));
        // Knock-outs from before and after the continue are tallied once: 5, not 3 + 5 = 8.
        Assert.Equal(5, host.Store.GetInt("ENEMIES_DEFEATED_KEY"));
    }

    [Fact]
    public void With_499_coins_the_coin_button_opens_the_shop_freezes_the_countdown_and_takes_nothing()
    {
        // One coin below the price, the highest balance that must still be refused.
        using var host = Host(coins: 499);
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        Assert.True(host.Press(nameof(GameOverHandler.GUI_ContinueWithCoins)));
        var gui = host.Refs.guiHandler;
        Assert.True(gui.CoinShop_UI!.ActiveSelf, "the coin shop did not open");
        var fill = over.CT_Timer!.FillAmount;
        // Longer than the full countdown, so only a frozen gauge can still hold the same value
        // afterwards.
        host.StepSeconds(7f);
        Assert.Equal(fill, over.CT_Timer.FillAmount);
        Assert.Equal(499, Coins(host));
        Assert.True(gui.Continue_UI!.ActiveSelf);
        Assert.True(over.CT_Coins!.Interactable);

        // A coin bought meanwhile, and the same button pays.
        host.Find<ScoreHandler>().addCoins(1);
        gui.GUI_CloseCoinShopUI();
        over.GUI_ContinueWithCoins();
        host.Step();
        Assert.Equal(0, Coins(host));
        Assert.Equal("none", PanelUp(host));
    }

    [Fact]
    public void Two_presses_of_the_coin_button_in_one_frame_or_the_next_charge_once()
    {
        // Enough for four payments, so a double charge cannot be hidden by a lack of coins.
        using var host = Host(coins: 2000);
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        host.Step();
        var button = host.Refs.continueCoinsButton;
        host.Tap(button.Rect.Center);
        over.GUI_ContinueWithCoins();
        host.Step();
        over.GUI_ContinueWithCoins();
        host.Step();
        // One charge leaves 2000 - 500 = 1500, while a second would leave 1000. The single
        // analytics entry confirms that the extra presses were dropped before they were logged.
        Assert.Equal(1500, Coins(host));
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "Continue_With_Coins"));
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f));
    }

    [Fact]
    public void Rewarded_ad_watched_to_its_end_resumes_the_match_and_shows_the_banner()
    {
        using var host = Host();
        var ads = Ads(host);
        // The ad must be ready before the button is pressed, because the press shows an ad only if
        // one is loaded.
        ads.RewardedReady = true;
        var over = Over(host);
        Lose(host, 6, CONTINUE_FLAG);
        using var log = Log.Capture();
        Assert.True(host.Press(nameof(GameOverHandler.GUI_ContinueWithAds)));
        Assert.Equal(1, ads.RewardedShown);
        Assert.Contains("Continue_With_Ads", host.Analytics!.Names);
        var fill = over.CT_Timer!.FillAmount;
        // While the ad plays the countdown must stand still: 6 s would otherwise have used up the
        // offer and put up the game-over panel behind the ad.
        host.StepSeconds(6f);
        Assert.Equal(fill, over.CT_Timer.FillAmount);
        Assert.Equal("continue", PanelUp(host));

        // Taken just before the ad ends and compared as a difference, so loads made earlier in the
        // scene do not matter.
        var loads = ads.RewardedLoads;
        ads.FinishRewarded();
        host.Step();
        Assert.Contains(GameOverHandler.AD_SHOWN_LINE, log.Infos);
        Assert.Equal("none", PanelUp(host));
        Assert.True(ads.BannerShown);
        Assert.Equal(loads + 1, ads.RewardedLoads);
        Assert.False(over.isAlreadyGameOver);
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f));
        Assert.Equal(6, host.Find<ScoreHandler>().getCurrentScore());
        // A resumed match is not over yet, so no final score may have been sent.
        Assert.Equal(0, host.Analytics.Names.Count(n => n == "Final_Score"));
    }

    [Fact]
    public void Rewarded_ad_closed_early_ends_on_the_game_over_panel_and_shows_the_banner()
    {
        using var host = Host();
        var ads = Ads(host);
        ads.RewardedReady = true;
        Lose(host, 2, CONTINUE_FLAG);
        using var log = Log.Capture();
        host.Press(nameof(GameOverHandler.GUI_ContinueWithAds));
        ads.SkipRewarded();
        host.Step();
        Assert.Contains(GameOverHandler.AD_SKIPPED_LINE, log.Infos);
        Assert.Equal("gameover", PanelUp(host));
        Assert.True(ads.BannerShown);
        // The flag reads false although the match has ended and its panel is up, so it cannot be
        // used to tell whether the game-over panel is showing.
        Assert.False(Over(host).isAlreadyGameOver);
        Assert.Equal(STATE.GAMEOVER, State(host));
    }

    [Fact]
    public void Without_a_loaded_ad_the_offer_waits_and_the_player_can_still_pay_or_press_again()
    {
        using var host = Host(coins: 600);
        var ads = Ads(host);
        // Only the advertising package goes offline here. The connectivity probe uses a separate
        // fake that still reports a network, so the ad button stays pressable while no ad can
        // load.
        NoAdsLoad(host);
        Lose(host, 2, CONTINUE_FLAG);
        host.Press(nameof(GameOverHandler.GUI_ContinueWithAds));
        Assert.Equal(0, ads.RewardedShown);
        // Past the 5 s limit with the offer still open: the press stops the countdown even when no
        // ad could be shown, which leaves the player time to pay or try again.
        host.StepSeconds(6f);
        Assert.Equal("continue", PanelUp(host));
        ads.RewardedReady = true;
        host.Press(nameof(GameOverHandler.GUI_ContinueWithAds));
        Assert.Equal(1, ads.RewardedShown);
        ads.SkipRewarded();
        host.Step();
        Assert.Equal("gameover", PanelUp(host));
        Assert.Equal(600, Coins(host));
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "Final_Score"));
    }

    /// <summary>
    /// Ways the offer can end while the ad is still playing. "new match" goes furthest: the answer
    /// arrives during a different match, which it must not touch.
    /// </summary>
    public static TheoryData<string> LateAnswers => new() { "closed", "paid", "new match" };

    [Theory]
    [MemberData(nameof(LateAnswers))]
    public void An_ad_answer_after_its_offer_closed_neither_resumes_nor_ends_the_match_again(string how)
    {
        using var host = Host(coins: 500);
        var ads = Ads(host);
        ads.RewardedReady = true;
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        host.Press(nameof(GameOverHandler.GUI_ContinueWithAds));
        Assert.Equal(HouseAdKind.Rewarded, ads.Showing);
        // However the offer ended while the ad played, its answer comes too late.
        if (how == "closed") over.GUI_CloseContinue();
        else if (how == "paid") over.GUI_ContinueWithCoins();
        else
        {
            over.GUI_CloseContinue();
            host.Step();
            StartMatch(host);
            Punch(host, 1);
        }
        host.Step();
        // This snapshot is taken after the offer has ended and before the ad answers, so any
        // difference found below was caused by the late answer alone. It covers the state, final
        // scores, coins, tally and both flags.
        var state = State(host);
        var finals = host.Analytics!.Names.Count(n => n == "Final_Score");
        var coins = Coins(host);
        var defeated = host.Store.GetInt("ENEMIES_DEFEATED_KEY");
        var gameOver = over.isAlreadyGameOver;
        var continued = host.Find<GameStateHandler>().hasAlreadyShownContinue;

        using var log = Log.Capture();
        // Finishing rather than skipping is the stricter choice, as a completed ad is the answer
        // that would resume a match if it were accepted.
        ads.FinishRewarded();
        host.Step();
        Assert.Equal(state, State(host));
        Assert.Equal(finals, host.Analytics.Names.Count(n => n == "Final_Score"));
        Assert.Equal(coins, Coins(host));
        Assert.Equal(defeated, host.Store.GetInt("ENEMIES_DEFEATED_KEY"));
        Assert.Equal(gameOver, over.isAlreadyGameOver);
        Assert.DoesNotContain(GameOverHandler.AD_SHOWN_LINE, log.Infos);
        Assert.Equal(continued, host.Find<GameStateHandler>().hasAlreadyShownContinue);
        // The used ad is still replaced.
        Assert.True(ads.RewardedLoads >= 1);
    }

    [Fact]
    public void A_second_answer_for_one_ad_is_ignored()
    {
        using var host = Host();
        var ads = Ads(host);
        ads.RewardedReady = true;
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        host.Press(nameof(GameOverHandler.GUI_ContinueWithAds));
        ads.FinishRewarded();
        host.Step();
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f));
        // The handler is called directly, past the package. SKIPPED would end the running match
        // and COMPLETED would resume it a second time if the handler still accepted answers after
        // the first one.
        over.ContinueAdResult(AdsHandler.AD_RESULT.SKIPPED);
        over.ContinueAdResult(AdsHandler.AD_RESULT.COMPLETED);
        host.Step();
        Assert.Equal("none", PanelUp(host));
        Assert.Equal(STATE.READY, State(host));
        Assert.Equal(0, host.Analytics!.Names.Count(n => n == "Final_Score"));
    }

    [Fact]
    public void Declining_ends_on_the_game_over_panel_once()
    {
        using var host = Host();
        Lose(host, 2, CONTINUE_FLAG);
        Assert.True(host.Press(nameof(GameOverHandler.GUI_CloseContinue)));
        // A second decline, made on the handler itself. The 6 s that follow then run past the end
        // of the original countdown, so a timer left alive would end the match again and raise the
        // count to 2.
        Over(host).GUI_CloseContinue();
        host.StepSeconds(6f);
        Assert.Equal("gameover", PanelUp(host));
        Assert.Equal(1, host.Analytics!.Names.Count(n => n == "Final_Score"));
        Assert.Equal(2, host.Store.GetInt("ENEMIES_DEFEATED_KEY"));
    }

    /// <summary>
    /// The number serves twice: it selects the expected panel, 1 for "gameover" and 0 for "none",
    /// and it is the exact count of "Final_Score" entries.
    /// </summary>
    public static TheoryData<string, int> Exits => new()
    {
        // how the offer ends, game-over panels shown
        { "declined", 1 },
        { "declined while running out", 1 },
        { "ran out", 1 },
        { "paid", 0 },
        { "ad watched", 0 },
        { "ad skipped", 1 },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void However_the_offer_ends_its_countdown_and_character_stop_and_the_match_ends_at_most_once(string how, int gameOvers)
    {
        using var host = Host(coins: 500);
        var ads = Ads(host);
        ads.RewardedReady = true;
        var over = Over(host);
        Lose(host, 2, CONTINUE_FLAG);
        // Lets the countdown and the character animation get under way, so there is something to
        // stop.
        host.StepSeconds(0.5f);
        switch (how)
        {
            case "declined": over.GUI_CloseContinue(); break;
            case "declined while running out":
                // Waits for the greyed buttons and then declines within the closing half second,
                // when the expiry is already on its way. Both paths lead to the game-over panel,
                // yet only one may count.
                Assert.True(host.StepUntil(() => !over.CT_Coins!.Interactable, 5f));
                over.GUI_CloseContinue();
                break;
            case "ran out": Assert.True(host.StepUntil(() => PanelUp(host) == "gameover", 6f)); break;
            case "paid": over.GUI_ContinueWithCoins(); break;
            // Covers both ad rows, which differ only in how the ad ends.
            default:
                over.GUI_ContinueWithAds();
                if (how == "ad watched") ads.FinishRewarded();
                else ads.SkipRewarded();
                break;
        }
        host.Step();
        Assert.Equal(GameOverHandler.OfferState.None, over.continueOffer);
        Assert.Equal(gameOvers == 1 ? "gameover" : "none", PanelUp(host));
        // Read after the offer has ended and compared again after 0.75 s, so a countdown still
        // running would show as a changed gauge.
        var fill = over.CT_Timer!.FillAmount;
        // Three samples a character frame apart: a running animation would change between any two.
        var frames = new List<string>();
        for (var i = 0; i < 3; i++) { frames.Add(over.CT_Character!.Sprite!.Name); host.StepSeconds(0.25f); }
        Assert.Single(frames.Distinct());
        Assert.Equal(fill, over.CT_Timer.FillAmount);
        Assert.Equal(gameOvers, host.Analytics!.Names.Count(n => n == "Final_Score"));
    }

    [Fact]
    public void Continue_character_goes_on_from_the_frame_the_last_offer_stopped_at()
    {
        using var host = Host();
        var over = Over(host);
        Lose(host, 1, CONTINUE_FLAG);
        // Half a frame period in, so each sample sits well inside one frame of the animation.
        host.StepSeconds(0.125f);
        var first = new List<string>();
        for (var i = 0; i < 3; i++) { first.Add(over.CT_Character!.Sprite!.Name); host.StepSeconds(0.25f); }
        // With 0.25 s per frame, the samples fall at 0.125, 0.375 and 0.625 s, each in the middle
        // of a frame: 0, 1, then 0 again.
        Assert.Equal(new[] { "continue_0", "continue_1", "continue_0" }, first);
        // Stopped on frame 0 (or just before it turns): the next offer picks up there, not from a fresh start.
        host.Press(nameof(GameOverHandler.GUI_CloseContinue));
        var stoppedAt = over.CT_Character!.Sprite!.Name;
        host.StepSeconds(1f);
        Assert.Equal(stoppedAt, over.CT_Character.Sprite!.Name);
        Lose(host, 1, CONTINUE_FLAG);
        // The animation has turned by one frame when the new offer is first seen, so the expected
        // picture is the other one of the two: stopped on continue_1, it shows continue_0.
        var next = stoppedAt == "continue_0" ? "continue_1" : "continue_0";
        Assert.Equal(next, over.CT_Character.Sprite!.Name);
    }

    /// <summary>
    /// Three quarters of 40 is 30, so a score of 30 is the lowest that qualifies. No flag is passed
    /// to Lose, which leaves the decision to chance. One seed could only show one side of the toss,
    /// so the panels of eight seeds are gathered and both outcomes must occur among them.
    /// </summary>
    [Fact]
    public void Score_above_20_and_three_quarters_of_the_skin_best_gets_the_offer_on_a_coin_toss()
    {
        var panels = new List<string>();
        for (var seed = 1; seed <= 8; seed++)
        {
            using var host = Host(seed: seed, saved: s =>
            {
                s.SetInt("GLOBAL_HIGHSCORE_KEY", 40);
                s.SetInt("BOXER_SKIN_SCORE_KEY", 40);
            });
            Lose(host, 30);
            panels.Add(PanelUp(host));
        }
        Assert.Contains("continue", panels);
        Assert.Contains("gameover", panels);
        Assert.DoesNotContain("reward", panels);
    }

    [Fact]
    public void Score_29_against_a_skin_best_of_40_never_gets_the_offer()
    {
        // 29 is above 20 but below 30, so it fails on the three-quarters rule alone. Several seeds
        // are needed because a single "gameover" could also come from a lost toss.
        for (var seed = 1; seed <= 6; seed++)
        {
            using var host = Host(seed: seed, saved: s =>
            {
                s.SetInt("GLOBAL_HIGHSCORE_KEY", 40);
                s.SetInt("BOXER_SKIN_SCORE_KEY", 40);
            });
            Lose(host, 29);
            Assert.Equal("gameover", PanelUp(host));
        }
    }

    [Fact]
    public void Keyboard_alone_moves_over_the_offer_buttons_and_declines_with_enter()
    {
        // The game must be offline before the loss, since that is what greys the ad button and
        // leaves two buttons for the focus to visit.
        using var host = Host(online: false);
        var ui = host.Runtime.GetSystem<KnockoutColumn.Engine.Ui.UiSystem>();
        Lose(host, 2, CONTINUE_FLAG);
        host.Step();
        // Offline the ad button is greyed, so it is skipped: coins, then "no, thanks".
        host.ReleaseKey(KnockoutColumn.Engine.Key.Down);
        host.Step();
        Assert.Same(host.Refs.continueCoinsButton, ui.FocusedWidget);
        host.ReleaseKey(KnockoutColumn.Engine.Key.Down);
        host.Step();
        Assert.Same(host.Refs.continueCloseButton, ui.FocusedWidget);
        host.ReleaseKey(KnockoutColumn.Engine.Key.Enter);
        host.Step();
        Assert.Equal("gameover", PanelUp(host));
    }

    [Fact]
    public void A_continued_match_lost_as_the_fifth_of_a_cycle_ends_on_the_game_over_panel_without_a_reward()
    {
        // Three game-overs are already counted: the first loss makes 4, and losing again after the
        // continue makes the fifth, which closes the cycle.
        using var host = Host(coins: 500, saved: s => s.SetInt("CURRENT_GAMEOVERS_KEY", 3));
        Lose(host, 2, CONTINUE_FLAG);
        // The loss is counted as soon as the offer appears, before the player has answered it.
        Assert.Equal(4, host.Store.GetInt("CURRENT_GAMEOVERS_KEY"));
        host.Press(nameof(GameOverHandler.GUI_ContinueWithCoins));
        Assert.True(host.StepUntil(() => State(host) == STATE.READY, 1f));
        // Lost again, where an offer would come: the match had its continue, so the game-over panel.
        host.Store.SetInt(CONTINUE_FLAG, 1);
        Punch(host, 1);
        host.ReleaseKey(WrongKey(host));
        host.Step();
        Assert.True(host.StepUntil(() => PanelUp(host) != "none", 3f));
        Assert.Equal("gameover", PanelUp(host));
        // The counter has wrapped from the fifth game-over to 0, but the reward index has not
        // moved, so the cycle closed without giving a reward.
        Assert.Equal(0, host.Store.GetInt("CURRENT_GAMEOVERS_KEY"));
        Assert.Equal(0, host.Store.GetInt("REWARD_TYPE_INDEX_KEY"));
        // 2 knock-outs before the continue and 1 after it.
        Assert.Equal(3, host.Store.GetInt("ENEMIES_DEFEATED_KEY"));
        // The flag is used up by this loss too, although no offer was made, so it does not carry
        // over into the next match.
        Assert.Equal(0, host.Store.GetInt(CONTINUE_FLAG));
    }
}
