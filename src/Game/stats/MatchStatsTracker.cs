using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Stats;

/// <summary>
/// Follows the match for the stats: its start, continues and end (told by the end-of-match handler)
/// and every coin into or out of the wallet. It only counts; the writing is <see cref="PlayerStats"/>'s.
/// </summary>
public sealed class MatchStatsTracker : Component
{
    public PlayerStats? stats;
    public TimeHandler? timeHandler;
    public Func<DateTime> utcNow = () => DateTime.UnixEpoch;

    private bool inMatch;
    private int continues, earned, spent;

    /// <summary>The counts of the match under way (or the last one, once ended).</summary>
    public (int Continues, int CoinsEarned, int CoinsSpent) Current => (continues, earned, spent);

    public void Watch(ScoreHandler score) => score.coinsMoved += OnCoinsMoved;

    public void MatchStarted()
    {
        inMatch = true;
        continues = earned = spent = 0;
    }

    public void Continued()
    {
        if (inMatch) continues++;
    }

    public void MatchEnded(int score)
    {
        inMatch = false;
        var skin = (int)PlayerPrefsManager.getSelectedSkin();
        stats?.MatchEnded(new MatchRecord(utcNow(), skin, score, continues, earned, spent, timeHandler?.getMatchTime() ?? 0));
    }

    private void OnCoinsMoved(int delta)
    {
        var (inCoins, outCoins) = delta > 0 ? (delta, 0) : (0, delta == int.MinValue ? int.MaxValue : -delta);
        if (inMatch)
        {
            earned = PlayerPrefsManager.SaturatingAdd(earned, inCoins);
            spent = PlayerPrefsManager.SaturatingAdd(spent, outCoins);
        }
        stats?.CoinsMoved(inCoins, outCoins);
    }
}
