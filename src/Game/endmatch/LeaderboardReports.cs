using KnockoutColumn.Game.Platform.GameService;

namespace KnockoutColumn.Game.EndMatch;

/// <summary>What a finished match posts to the game service's leaderboards.</summary>
internal static class LeaderboardReports
{
    /// <summary>The lifetime knock-outs, then the score when it is a new best. Signed out: nothing is reported and nothing waits for a later sign-in.</summary>
    public static void MatchEnded(IGameService? service, long defeatedEnemies, int score, bool isNewHighScore)
    {
        if (service is not { IsInitialized: true }) return;
        service.ReportScore(defeatedEnemies, Leaderboards.EnemiesDefeated);
        if (isNewHighScore) service.ReportScore(score, Leaderboards.Highscore);
    }
}
