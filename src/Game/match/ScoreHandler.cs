/*
 * Counts knock-outs as the match score, keeps the two best scores up to date and holds the coin
 * wallet. Each onEnemyDefeated event from EnemyManager adds one point, and a beaten best is stored
 * at that moment, not at the end of the match. Coin changes go through addCoins and
 * substractCoins, which store the new balance before raising the events, so listeners find it
 * already saved. The score is reset at a match start but not on a continue, so it carries on from
 * where it stood.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;

namespace KnockoutColumn.Game.Match;

/// <summary>Score of the running match, the two best scores and the coin wallet.</summary>
public class ScoreHandler : Component
{
    public delegate void OnPlayerCoinsUpdated();

    public int currentScore;
    public int highScore;
    public int skinHighscore;
    public bool isNewHighScore;
    public bool isNewSkinHighScore;
    public int coins;
    public Engine.Ui.Label? currentScoreText;
    public EnemyManager enemyManager = null!;

    public event OnPlayerCoinsUpdated? onPlayerCoinsUpdated;
    /// <summary>The wallet's change as it was applied (after saturation): positive in, negative out.</summary>
    public event Action<int>? coinsMoved;

    protected override void OnFirstFrame()
    {
        resetScore();
        enemyManager.onEnemyDefeated += OnEnemyDefeated;
        coins = PlayerPrefsManager.getPlayerCoins();
        highScore = PlayerPrefsManager.getGlobalHighscore();
        skinHighscore = PlayerPrefsManager.getSkinHighscore(-1);
    }

    public void resetScore()
    {
        // Cleared only here, so a record set before a continue still counts as new when the match
        // finally ends.
        isNewHighScore = false;
        isNewSkinHighScore = false;
        currentScore = 0;
        highScore = PlayerPrefsManager.getGlobalHighscore();
        skinHighscore = PlayerPrefsManager.getSkinHighscore(-1);
        setEnemyProgressText(0);
    }

    public int getCurrentScore() => currentScore;
    public int getHighScore() => highScore;
    public int getGlobalHighscore() => PlayerPrefsManager.getGlobalHighscore();
    public int getCurrentSkinHighscore() => PlayerPrefsManager.getSkinHighscore(-1);
    public bool isNewHighscoreAvailable() => isNewHighScore;
    public bool isNewSkinHighscoreAvailable() => isNewSkinHighScore;
    /// <summary>
    /// An exact balance is enough: 100 coins cover a price of 100.
    /// </summary>
    public bool hasEnoughCoins(int coinsToSubstract) => coins >= coinsToSubstract;
    public int getPlayerCoins() => coins;

    public void addCoins(int value)
    {
        // A wallet at the top stays there, as the counters do; wrapping would show a debt.
        var before = coins;
        coins = PlayerPrefsManager.SaturatingAdd(coins, value);
        PlayerPrefsManager.setPlayerCoins(coins);
        // Reports what really changed: adding 50 to a wallet 10 short of the top reports 10, and
        // no change reports nothing.
        if (coins != before) coinsMoved?.Invoke(coins - before);
        onPlayerCoinsUpdated?.Invoke();
    }

    public void substractCoins(int value)
    {
        var before = coins;
        // Negating int.MinValue overflows back to itself, so the largest int stands in for it.
        coins = PlayerPrefsManager.SaturatingAdd(coins, value == int.MinValue ? int.MaxValue : -value);
        PlayerPrefsManager.setPlayerCoins(coins);
        if (coins != before) coinsMoved?.Invoke(coins - before);
        onPlayerCoinsUpdated?.Invoke();
    }

    private void OnEnemyDefeated()
    {
        currentScore += 1;
        // Equalling the best is no record: with a best of 12, the 13th knock-out is the first to
        // count.
        if (currentScore > highScore)
        {
            highScore = currentScore;
            PlayerPrefsManager.setGlobalHighscore(currentScore);
            isNewHighScore = true;
        }
        // Checked separately, since one best can fall while the other stands.
        if (currentScore > skinHighscore)
        {
            skinHighscore = currentScore;
            PlayerPrefsManager.setSkinHighscore(currentScore);
            isNewSkinHighScore = true;
        }
        setEnemyProgressText(currentScore);
    }

    private void setEnemyProgressText(int _enemies)
    {
        if (currentScoreText != null) currentScoreText.Text = _enemies.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
