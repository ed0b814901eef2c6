using KnockoutColumn.Game.Platform.GameService;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>Headless game service for tests: records calls, reports and screens; a sign-in completes at the next tick.</summary>
public sealed class FakeGameService : IGameService, IFrameService
{
    private bool signInPending;

    public bool IsInitialized { get; set; }
    public bool IsActivated { get; private set; }
    /// <summary>False: sign-ins never complete (no account, no network).</summary>
    public bool SignInSucceeds { get; set; } = true;
    /// <summary>Set by a sign-out, cleared by a plain sign-in; a managed sign-in stays out while set.</summary>
    public bool SignedOutByPlayer { get; set; }

    /// <summary>"Activate", "ManagedSignIn", "SignIn", "SignOut", "ShowLeaderboards", in call order.</summary>
    public List<string> Calls { get; } = new();
    public List<(long Score, string Leaderboard)> Reports { get; } = new();
    public int LeaderboardsShown { get; private set; }

    public event Action? SignInSucceeded;

    public int SignInSubscribers => SignInSucceeded?.GetInvocationList().Length ?? 0;

    public void Activate() { Calls.Add("Activate"); IsActivated = true; }

    public void ManagedSignIn()
    {
        Calls.Add("ManagedSignIn");
        if (!IsInitialized && !SignedOutByPlayer) signInPending = true;
    }

    public void SignIn()
    {
        Calls.Add("SignIn");
        SignedOutByPlayer = false;
        if (!IsInitialized) signInPending = true;
    }

    public void SignOut()
    {
        Calls.Add("SignOut");
        IsInitialized = false;
        SignedOutByPlayer = true;
        signInPending = false;
    }

    public void ReportScore(long score, string leaderboardName)
    {
        Calls.Add("ReportScore");
        if (IsInitialized) Reports.Add((score, leaderboardName));
    }

    public void ShowLeaderboards()
    {
        Calls.Add("ShowLeaderboards");
        if (IsInitialized) LeaderboardsShown++;
    }

    public void Tick(float unscaledDeltaTime)
    {
        if (!signInPending || !SignInSucceeds) return;
        signInPending = false;
        IsInitialized = true;
        SignInSucceeded?.Invoke();
    }
}
