using System.Text.Json;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game.Platform.GameService;

/// <summary>One board as the leaderboard screen shows it.</summary>
public sealed record LeaderboardView(string Name, IReadOnlyList<LeaderboardEntry> Top);

/// <summary>Where the local game service shows itself.</summary>
public interface IGameServiceScreens
{
    void ShowLeaderboards(IReadOnlyList<LeaderboardView> boards);
    /// <summary>The leaderboard screen saying the boards cannot be read now (a locked or failing database).</summary>
    void ShowLeaderboardsUnavailable();
    /// <summary>The short welcome a sign-in shows.</summary>
    void ShowSignedIn(string player);
}

/// <summary>
/// The desktop stand-in for the game service: a local profile and local leaderboards. Whether the
/// player signed out is kept in game_service.json so a managed sign-in at the next start stays out.
/// The database is touched only by a worker of its own: another program holding leaderboards.db
/// costs the leaderboards, never a frame; its answers reach the game on the frame loop.
/// </summary>
public sealed class LocalGameService : IGameService, IFrameService, IDisposable
{
    public const string StateFileName = "game_service.json";
    public const int TopCount = 10;
    public const long MaxStateBytes = 64 * 1024;

    private readonly string statePath;
    private readonly LeaderboardDatabase database;
    private readonly Func<DateTime> utcNow;
    private readonly IGameServiceScreens? screens;
    private bool activated;
    private bool stateLoaded;
    private bool signedOut;
    private bool stateBlocked;
    private bool signInPending;
    private readonly PendingEvents events = new();
    private readonly SerialWorker worker = new("Leaderboard database", "Leaderboard database work failed");

    public LocalGameService(string userDataDir, Func<DateTime> utcNow, IGameServiceScreens? screens, string playerName)
    {
        statePath = Path.Combine(userDataDir, StateFileName);
        database = new LeaderboardDatabase(Path.Combine(userDataDir, LeaderboardDatabase.FileName));
        this.utcNow = utcNow;
        this.screens = screens;
        // A blank name becomes "Player"; otherwise outer spaces go, so "  Ann " is stored as
        // "Ann".
        PlayerName = string.IsNullOrWhiteSpace(playerName) ? "Player" : playerName.Trim();
    }

    public string PlayerName { get; }
    public LeaderboardDatabase Database => database;
    public bool IsInitialized { get; private set; }
    public bool IsActivated => activated;
    /// <summary>The player's own sign-out, remembered across starts.</summary>
    public bool SignedOutByPlayer { get { LoadState(); return signedOut; } }

    public event Action? SignInSucceeded;

    public void Activate()
    {
        if (activated) return;
        activated = true;
        LoadState();
        Queue(database.Open);
    }

    /// <summary>
    /// The automatic sign-in: unlike SignIn, it respects a remembered sign-out and leaves it in
    /// place.
    /// </summary>
    public void ManagedSignIn()
    {
        if (!CheckActivated("sign in")) return;
        if (IsInitialized || signedOut) return;
        signInPending = true;
    }

    public void SignIn()
    {
        if (!CheckActivated("sign in")) return;
        // An explicit sign-in cancels the remembered sign-out and saves that at once, without
        // waiting for Tick.
        if (signedOut) { signedOut = false; SaveState(); }
        if (!IsInitialized) signInPending = true;
    }

    public void SignOut()
    {
        // Drops a request Tick has not handled yet, which would otherwise sign the player back in
        // on the next frame.
        signInPending = false;
        IsInitialized = false;
        if (!signedOut) { signedOut = true; SaveState(); }
    }

    public void ReportScore(long score, string leaderboardName)
    {
        if (!IsInitialized) { Log.Warning($"Score {score} for '{leaderboardName}' not reported: not signed in to the game service"); return; }
        if (!Leaderboards.All.Contains(leaderboardName)) { Log.Warning($"Score {score} not reported: there is no leaderboard '{leaderboardName}'"); return; }
        var (player, at) = (PlayerName, utcNow());
        Queue(() => database.Add(leaderboardName, player, score, at));
    }

    /// <summary>Opens the screen when the worker has read the boards, on a later frame.</summary>
    public void ShowLeaderboards()
    {
        if (!IsInitialized) { Log.Warning("Leaderboards not shown: not signed in to the game service"); return; }
        Queue(() =>
        {
            var boards = ReadBoards();
            var available = database.Available;
            events.Post(() =>
            {
                if (available) screens?.ShowLeaderboards(boards);
                else screens?.ShowLeaderboardsUnavailable();
            });
        });
    }

    /// <summary>The top ten of each board, Highscore first, after everything reported before; waits for the worker, so never on the frame loop.</summary>
    public List<LeaderboardView> Boards()
    {
        List<LeaderboardView> boards = new();
        using var done = new ManualResetEventSlim();
        if (Queue(() => { boards = ReadBoards(); done.Set(); })) done.Wait();
        return boards;
    }

    /// <summary>Waits until the database work asked for so far has run (false when it did not within the time).</summary>
    public bool WaitForDatabase(TimeSpan timeout)
    {
        var done = new ManualResetEventSlim();
        return Queue(done.Set) && done.Wait(timeout);
    }

    private List<LeaderboardView> ReadBoards() =>
        Leaderboards.All.Select(b => new LeaderboardView(b, database.Top(b, TopCount))).ToList();

    private bool Queue(Action job)
    {
        if (worker.Queue(job)) return true;
        Log.Warning("Leaderboard work asked for after the game service closed; ignored");
        return false;
    }


    /// <summary>Lets reported scores reach the file, for a bounded time, then stops the worker.</summary>
    public void Dispose()
    {
        if (!worker.Close(TimeSpan.FromSeconds(3)))
            Log.Warning($"Leaderboard database {database.FilePath} still busy at quit; scores not yet written are lost");
    }

    public void Tick(float unscaledDeltaTime)
    {
        events.Deliver();
        if (!signInPending) return;
        signInPending = false;
        IsInitialized = true;
        screens?.ShowSignedIn(PlayerName);
        try { SignInSucceeded?.Invoke(); }
        catch (Exception e) { Log.Error($"A sign-in handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    private bool CheckActivated(string what)
    {
        if (activated) return true;
        Log.Warning($"Game service asked to {what} before it was activated");
        return false;
    }

    private void LoadState()
    {
        if (stateLoaded) return;
        stateLoaded = true;
        if (StateFile.Refusal(statePath) is { } refusal)
        {
            stateBlocked = true;
            Log.Error($"Game service state {refusal}; it is left alone, and a sign-out will not be remembered this session");
            return;
        }
        if (!File.Exists(statePath)) return;
        try
        {
            // A few dozen bytes are written; a larger file is damage, not read into memory.
            using var doc = JsonDocument.Parse(StateFile.WithoutBom(StateFile.ReadAllBytes(statePath, MaxStateBytes)
                ?? throw new InvalidOperationException($"larger than {StateFile.Describe(MaxStateBytes)}")));
            signedOut = doc.RootElement.GetProperty("signedOut").GetBoolean();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            var aside = StateFile.SetAside(statePath, out var problem);
            if (aside == null) stateBlocked = true;
            Log.Error(aside != null
                ? $"Game service state {statePath} was damaged ({e.Message}); kept it as {aside} and started signed in"
                : $"Game service state {statePath} was damaged ({e.Message}) and could not be kept aside ({problem})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stateBlocked = true;
            Log.Error($"Game service state {statePath} could not be read ({e.Message}); a sign-out will not be remembered this session");
        }
    }

    private void SaveState()
    {
        if (stateBlocked) return;
        try
        {
            StateFile.WriteAtomic(statePath, JsonSerializerUtf8(signedOut));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game service state {statePath} could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// The literals are spelled out because JSON needs lowercase true and false, while formatting a
    /// C# bool gives "True" or "False".
    /// </summary>
    private static byte[] JsonSerializerUtf8(bool signedOut) =>
        System.Text.Encoding.UTF8.GetBytes($"{{\n  \"version\": 1,\n  \"signedOut\": {(signedOut ? "true" : "false")}\n}}\n");
}
