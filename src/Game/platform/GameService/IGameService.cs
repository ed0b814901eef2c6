namespace KnockoutColumn.Game.Platform.GameService;

/// <summary>The game's two leaderboards, by the names scores are reported to.</summary>
public static class Leaderboards
{
    public const string EnemiesDefeated = "Enemies Defeated";
    public const string Highscore = "Highscore";

    public static readonly IReadOnlyList<string> All = new[] { Highscore, EnemiesDefeated };
}

/// <summary>
/// The platform's game service: a player profile with sign-in and the online leaderboards. Every event
/// is raised on the frame loop.
/// </summary>
public interface IGameService
{
    /// <summary>True while the player is signed in (the service's "is initialized").</summary>
    bool IsInitialized { get; }

    /// <summary>Configures the client with its defaults and activates it as the game's social platform. Sign-in works only after this.</summary>
    void Activate();

    /// <summary>Signs in without asking, unless the player signed out; then it stays signed out until <see cref="SignIn"/>.</summary>
    void ManagedSignIn();

    /// <summary>The sign-in the player asked for: signs in even after a sign-out.</summary>
    void SignIn();

    /// <summary>Signs out at once; remembered, so the next managed sign-in stays out.</summary>
    void SignOut();

    /// <summary>Raised (on a later frame) when a sign-in has completed.</summary>
    event Action? SignInSucceeded;

    /// <summary>Posts a score to a leaderboard by its name; ignored with a warning while signed out.</summary>
    void ReportScore(long score, string leaderboardName);

    /// <summary>Opens the leaderboard screen; ignored with a warning while signed out.</summary>
    void ShowLeaderboards();
}
