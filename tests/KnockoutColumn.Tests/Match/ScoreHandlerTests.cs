/*
 * Checks the score, the two stored bests and the coin wallet. Knock-outs raise the score, and a
 * best, overall or for the selected skin, is written as soon as it is passed, without waiting for
 * the end of the match. Wallet changes go to the store, the label and the onPlayerCoinsUpdated
 * event together. Tests fill a MemoryPreferenceStore before building the fixture on it, then read
 * the same store to see what was saved.
 */
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Tests.Match;

public class ScoreHandlerTests
{
    [Fact]
    public void Fresh_install_first_knockout_stores_both_bests_at_once()
    {
        var m = new MatchFixture();
        m.StartMatch();
        m.KnockOutFront();
        Assert.Equal(1, m.Score.currentScore);
        Assert.True(m.Score.isNewHighScore);
        Assert.True(m.Score.isNewSkinHighScore);
        // Read while the match is still running, so the value cannot come from a save at game
        // over.
        Assert.Equal(1, m.Store.GetInt("GLOBAL_HIGHSCORE_KEY"));
        Assert.Equal(1, m.Store.GetInt("BOXER_SKIN_SCORE_KEY"));
        Assert.Equal("1", m.Refs.scoreLabel.Text);
    }

    /// <summary>
    /// Reaching a best is not passing it: 4 knock-outs against a skin best of 4 change nothing, 5
    /// store a new one, and 11 pass the overall best of 10 as well.
    /// </summary>
    [Theory]
    // global best, skin best, knock-outs -> new global?, new skin?, stored global, stored skin
    [InlineData(10, 4, 4, false, false, 10, 4)]
    [InlineData(10, 4, 5, false, true, 10, 5)]
    [InlineData(10, 4, 11, true, true, 11, 11)]
    [InlineData(10, 10, 10, false, false, 10, 10)]
    public void A_best_is_stored_only_once_it_is_passed(int global, int skin, int knockOuts,
        bool newGlobal, bool newSkin, int storedGlobal, int storedSkin)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("GLOBAL_HIGHSCORE_KEY", global);
        store.SetInt("BOXER_SKIN_SCORE_KEY", skin);
        var m = new MatchFixture(store: store);
        m.StartMatch();
        for (var i = 0; i < knockOuts; i++) m.KnockOutFront();
        Assert.Equal(newGlobal, m.Score.isNewHighScore);
        Assert.Equal(newSkin, m.Score.isNewSkinHighScore);
        Assert.Equal(storedGlobal, store.GetInt("GLOBAL_HIGHSCORE_KEY"));
        Assert.Equal(storedSkin, store.GetInt("BOXER_SKIN_SCORE_KEY"));
    }

    [Fact]
    public void Another_skin_is_measured_against_its_own_best_from_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("GLOBAL_HIGHSCORE_KEY", 30);
        store.SetInt("NINJA_SKIN_SCORE_KEY", 2);
        var m = new MatchFixture(store: store);
        // Chosen after the scene is built but before the start, which is when the skin's own best
        // has to be picked up.
        PlayerPrefsManager.setSelectedSkin((int)UtilsKestrun.SKINS.NINJA);
        m.StartMatch();
        // Three beat the skin's 2 but not the overall 30, so only the skin's entry may change.
        for (var i = 0; i < 3; i++) m.KnockOutFront();
        Assert.True(m.Score.isNewSkinHighScore);
        Assert.False(m.Score.isNewHighScore);
        Assert.Equal(3, store.GetInt("NINJA_SKIN_SCORE_KEY"));
        Assert.Equal(0, store.GetInt("BOXER_SKIN_SCORE_KEY"));
        Assert.Equal(30, store.GetInt("GLOBAL_HIGHSCORE_KEY"));
    }

    [Fact]
    public void Wallet_changes_are_stored_and_announced_once_each()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("PLAYER_COINS_KEY", 40);
        var m = new MatchFixture(store: store);
        Assert.Equal(40, m.Score.coins);
        Assert.Equal("40", m.Refs.gameplayCoinsLabel.Text);
        // Counts from here on, so anything raised while the scene was built is left out.
        var calls = 0;
        m.Score.onPlayerCoinsUpdated += () => calls++;
        m.Score.addCoins(5);
        Assert.Equal((45, 45, 1), (m.Score.coins, store.GetInt("PLAYER_COINS_KEY"), calls));
        // A change of zero is still announced, though the balance stays at 45.
        m.Score.substractCoins(0);
        Assert.Equal(2, calls);
        // Having exactly the price is enough.
        Assert.True(m.Score.hasEnoughCoins(45));
        Assert.False(m.Score.hasEnoughCoins(46));
        Assert.Equal("45", m.Refs.gameplayCoinsLabel.Text);
    }

    /// <summary>
    /// 2,147,483,640 is 7 below the largest int: adding 5 still fits, adding 155 must stop at the
    /// limit. The low end works alike, and 10 - 25 = -15 shows that the wallet does not stop at
    /// zero.
    /// </summary>
    [Theory]
    // stored wallet, change (+ add, - subtract) -> wallet
    [InlineData(2_147_483_640, 5, 2_147_483_645)]
    [InlineData(2_147_483_640, 155, int.MaxValue)]
    [InlineData(int.MaxValue, 5, int.MaxValue)]
    [InlineData(-2_147_483_640, -100, int.MinValue)]
    [InlineData(10, -25, -15)]
    public void The_wallet_stops_at_the_ends_instead_of_wrapping(int stored, int change, int expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("PLAYER_COINS_KEY", stored);
        var m = new MatchFixture(store: store);
        if (change >= 0) m.Score.addCoins(change);
        else m.Score.substractCoins(-change);
        Assert.Equal((expected, expected), (m.Score.coins, store.GetInt("PLAYER_COINS_KEY")));
        // The invariant culture fixes the minus sign and digits, so the result does not depend on
        // the machine's language.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Refs.gameplayCoinsLabel.Text);
    }
}
