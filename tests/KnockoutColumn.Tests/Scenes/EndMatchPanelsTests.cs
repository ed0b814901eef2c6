/*
 * Loses a seeded match on purpose with either the continue offer or the reward panel forced by a
 * preference override, then checks what is visible behind and on that panel. Visibility is read as
 * laid-out alpha, so a widget that is still active but faded out counts as hidden. The second test
 * pays for a continue, follows the coins from the score handler to the wallet label, and expects
 * the match interface to return at full alpha.
 */
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Hosting;
using static KnockoutColumn.Game.Match.GameStateHandler;
using static KnockoutColumn.Tests.Scenes.FlowKit;

namespace KnockoutColumn.Tests.Scenes;

/// <summary>The reward and continue panels over a lost match: what shows through them and what they show.</summary>
public class EndMatchPanelsTests
{
    /// <summary>
    /// Two correct punches put the match in play, then one wrong glove loses it. The override is
    /// set first, so that it is in place when the loss picks its panel; the last step lets one more
    /// frame run after the panel turns active.
    /// </summary>
    private static void LoseInto(HeadlessHost host, bool continueOffer)
    {
        if (continueOffer) PlayerPrefsManager.setOverrideContinue(true); else PlayerPrefsManager.setOverrideTip(true);
        StartMatch(host);
        Punch(host, 2);
        host.ReleaseKey(WrongKey(host));
        var gui = host.Refs.guiHandler;
        Assert.True(host.StepUntil(() => (continueOffer ? gui.Continue_UI : gui.Reward_UI)!.ActiveSelf, 3f), "no panel");
        host.Step();
    }

    /// <summary>
    /// Runs the layout first because the alpha is a layout result and could be a frame old. An
    /// inactive widget counts as 0 whatever alpha it last had.
    /// </summary>
    private static float Shown(HeadlessHost host, Widget w)
    {
        host.Runtime.GetSystem<UiSystem>().LayoutNow();
        return w.IsActiveAndEnabled ? w.LayoutAlphaValue : 0;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_time_bar_coin_counter_and_pause_button_do_not_show_through_the_panel(bool continueOffer)
    {
        using var host = HeadlessHost.Create(seed: 9);
        var refs = host.Refs;
        LoseInto(host, continueOffer);
        Assert.Equal(0, Shown(host, refs.timeBarFrame));
        Assert.Equal(0, Shown(host, refs.gameplayCoinsLabel));
        Assert.Equal(0, Shown(host, refs.inputHandler.pauseButton!));
        NoHookThrew(host);
    }

    [Fact]
    public void The_continue_panel_shows_the_wallet_and_a_paid_continue_brings_the_match_interface_back()
    {
        using var host = HeadlessHost.Create(seed: 9);
        var refs = host.Refs;
        refs.scoreHandler.addCoins(1200);
        LoseInto(host, continueOffer: true);
        var wallet = refs.coinsHandler.continueCoins;
        Assert.NotNull(wallet);
        Assert.True(wallet.IsActiveAndEnabled);
        Assert.Equal(refs.scoreHandler.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.Text);
        // The balance is read again instead of assuming 1200, so the check rests only on the price
        // being taken off once.
        var before = refs.scoreHandler.coins;

        Assert.True(host.Press(nameof(GameOverHandler.GUI_ContinueWithCoins)));
        Assert.Equal(before - refs.gameOverHandler.continueCoinPrice, refs.scoreHandler.coins);
        Assert.Equal(refs.scoreHandler.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), wallet.Text);
        Assert.True(host.StepUntil(() => State(host) != STATE.GAMEOVER, 2f), "the match did not resume");
        host.Step();
        Assert.Equal(1, Shown(host, refs.timeBarFrame));
        Assert.Equal(1, Shown(host, refs.inputHandler.pauseButton!));
        NoHookThrew(host);
    }
}
