/*
 * Counts a panel when it is active now but was not at the previous Observe, so one that stays open
 * for 200 frames counts once. Observe has to run every frame: a panel that closes and reopens
 * between two calls is not counted again.
 */
using System.Globalization;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;

namespace KnockoutColumn.Game.Hosting;

/// <summary>Counts the end-of-match panels as they open, for the summary line of a scripted run.</summary>
public sealed class PanelTally
{
    private bool gameOverUp, rewardUp, continueUp;

    public int GameOvers { get; private set; }
    public int Tips { get; private set; }
    public int CoinGifts { get; private set; }
    public int ContinueOffers { get; private set; }

    /// <summary>Looks at the panels once, after a frame's update.</summary>
    public void Observe(GUI_Handler? gui, GameOverHandler? over)
    {
        // Without an interface the remembered states stay as they were.
        if (gui == null) return;
        var g = gui.GameOver_UI is { ActiveSelf: true };
        var r = gui.Reward_UI is { ActiveSelf: true };
        var c = gui.Continue_UI is { ActiveSelf: true };
        if (g && !gameOverUp) GameOvers++;
        if (r && !rewardUp)
        {
            // Any reward other than coins counts as a tip, and so does a missing handler.
            if (over?.rewardType == GameOverHandler.REWARD_TYPE.COINS) CoinGifts++;
            else Tips++;
        }
        if (c && !continueUp) ContinueOffers++;
        gameOverUp = g;
        rewardUp = r;
        continueUp = c;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"panels game over {GameOvers} tip {Tips} coin gift {CoinGifts} continue {ContinueOffers}");
}
