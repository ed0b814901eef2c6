using System.Text.Json.Nodes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Platform;

/// <summary>
/// A FIFO, socket, device or folder at a stand-in's state file, or at the leaderboard database, is someone
/// else's: one line, the stand-in runs from its defaults, and the entry is never read, moved aside or replaced.
/// </summary>
public sealed class StateFileRefusalTests : IDisposable
{
    private readonly TempFolder temp = new("kc-state-refusal-");

    public void Dispose() => temp.Dispose();

    public static TheoryData<string> NotFiles => NonRegularFiles.All();

    // Each step on a worker, so a FIFO that is opened after all fails the test instead of holding it.
    private static Task<T> Soon<T>(Func<T> step) => Task.Run(step).WaitAsync(TimeSpan.FromSeconds(30));

    /// <summary>
    /// The entry must still be of the kind that was made, so replacing it with a regular file
    /// fails. The search for damaged copies catches an entry that was renamed out of the way.
    /// </summary>
    private void LeftAlone(string kind, string path)
    {
        Assert.Equal(kind, NonRegularFiles.TypeOf(path));
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path, "*.damaged-*"));
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_stand_in_state_file_is_refused_with_one_line_and_nothing_is_saved_over_it(string kind)
    {
        var path = temp.File("ads_state.json");
        NonRegularFiles.Make(kind, path);
        using var log = Log.Capture();
        var file = new JsonStateFile(path);
        Assert.Null(await Soon(() => file.Load()));
        file.Save(new JsonObject { ["shown"] = 3 });
        file.Save(new JsonObject { ["shown"] = 4 });
        Assert.StartsWith($"State file {path} is a", Assert.Single(log.Errors));
        LeftAlone(kind, path);
        // No temporary file may remain beside the entry from a save that could not be finished.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_purchase_journal_that_is_not_a_file_records_nothing_and_is_left_alone(string kind)
    {
        var path = temp.File(PurchaseJournal.FileName);
        NonRegularFiles.Make(kind, path);
        using var log = Log.Capture();
        var journal = await Soon(() => PurchaseJournal.Open(path, () => DateTime.UtcNow));
        // False tells the caller that the purchase was not recorded, so the refusal is not hidden
        // behind the log line.
        Assert.False(journal.Add("t-1", "coins_medium"));
        Assert.StartsWith($"Purchase journal {path} is a", Assert.Single(log.Errors));
        LeftAlone(kind, path);
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_game_service_state_that_is_not_a_file_keeps_the_sign_out_in_memory_only(string kind)
    {
        var path = temp.File(LocalGameService.StateFileName);
        NonRegularFiles.Make(kind, path);
        using var log = Log.Capture();
        var service = new LocalGameService(temp.Path, () => DateTime.UtcNow, null, "Tester");
        service.Activate();
        // An entry that cannot be read counts as not signed out. After SignOut the answer turns
        // true from memory, although nothing could be written.
        Assert.False(await Soon(() => service.SignedOutByPlayer));
        service.SignOut();
        Assert.True(service.SignedOutByPlayer);
        Assert.StartsWith($"Game service state {path} is a", Assert.Single(log.Errors));
        LeftAlone(kind, path);
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task A_user_settings_file_that_is_not_a_file_is_one_line_and_the_defaults(string kind)
    {
        var path = temp.File(GameSettings.FileName);
        NonRegularFiles.Make(kind, path);
        using var log = Log.Capture();
        var settings = await Soon(() => GameSettings.Load(new DataDirectory(TestPaths.Assets), temp.Path, _ => null));
        Assert.NotNull(settings.Connectivity);
        // The whole line is compared here, with its middle part taken from FileKind, so the
        // wording matches whichever kind was made.
        Assert.Equal($"Settings file {path} {FileKind.NotAFile(path)}; it is left alone and the defaults are used.", Assert.Single(log.Errors));
        LeftAlone(kind, path);
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task The_opt_out_page_is_never_written_into_or_over_what_is_not_a_file(string kind)
    {
        var page = new AnalyticsOptOutPage(temp.Path, temp.File("analytics.jsonl"), () => true);
        NonRegularFiles.Make(kind, page.PagePath);
        string? url = null, error = null;
        page.FetchOptOutUrl(u => url = u, e => error = e);
        // The request is answered during Tick, so that is the step run on the worker. The returned
        // 0 only satisfies Soon, which needs a result.
        await Soon(() => { page.Tick(1f); return 0; });
        Assert.Null(url);
        Assert.StartsWith($"{page.PagePath} is a", error);
        LeftAlone(kind, page.PagePath);
    }

    /// <summary>
    /// The kinds used elsewhere plus a symbolic link, which the database must refuse even though it
    /// leads to a regular file.
    /// </summary>
    public static TheoryData<string> DatabaseEntries()
    {
        var cases = NonRegularFiles.All();
        cases.Add("link");
        return cases;
    }

    [Theory]
    [MemberData(nameof(DatabaseEntries))]
    public async Task A_leaderboard_database_that_is_not_a_file_or_is_a_link_is_never_opened_and_costs_one_line(string kind)
    {
        var path = temp.File(LeaderboardDatabase.FileName);
        var victim = temp.File("victim.txt");
        // Serves as the link's target. Its text is compared at the end, which would reveal a
        // database that followed the link and wrote there.
        File.WriteAllText(victim, "not a database");
        if (kind == "link") File.CreateSymbolicLink(path, victim);
        else NonRegularFiles.Make(kind, path);
        using var log = Log.Capture();
        var db = new LeaderboardDatabase(path);
        await Soon(() =>
        {
            db.Add("best", "Tester", 12, DateTime.UtcNow);
            db.Add("best", "Tester", 13, DateTime.UtcNow);
            return db.Top("best", 10);
        });
        // A refused database answers with an empty list instead of throwing, and asking again adds
        // no second error line.
        Assert.Empty(db.Top("best", 10));
        Assert.StartsWith($"Leaderboard database {path} is a", Assert.Single(log.Errors));
        LeftAlone(kind, path);
        Assert.Equal("not a database", File.ReadAllText(victim));
        // SQLite puts its rollback journal beside the database under this name, so its absence is
        // a further sign that no write was begun.
        Assert.False(File.Exists(path + "-journal"));
    }

    /// <summary>
    /// The helpers report the same refusal in different ways: WriteAtomic and ClearEntry throw,
    /// SetAside returns null with the problem, and Refusal returns the text. The messages are
    /// compared so that callers can rely on one wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public void The_write_helpers_refuse_what_is_not_a_file_and_leave_it(string kind)
    {
        var path = temp.File("state.json");
        NonRegularFiles.Make(kind, path);
        var e = Assert.Throws<IOException>(() => StateFile.WriteAtomic(path, "{}"u8));
        Assert.StartsWith($"{path} is a", e.Message);
        Assert.Null(StateFile.SetAside(path, out var problem));
        Assert.Equal(e.Message, problem);
        Assert.Throws<IOException>(() => StateFile.ClearEntry(path));
        Assert.Equal(e.Message, StateFile.Refusal(path));
        LeftAlone(kind, path);
    }
}
