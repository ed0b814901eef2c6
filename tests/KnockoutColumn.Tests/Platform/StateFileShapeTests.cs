/*
 * Puts settings, state, preference and leaderboard files that are mistyped, damaged, oversized or
 * of a foreign schema in front of the classes that load them. The tests write a file into a
 * temporary folder, start a log capture, build the loader on that file, then check both the values
 * it gives and the lines it logged. Where a capture starts matters, because its line count covers
 * what runs after it. A bad file is expected to cost one log line and fall back to defaults; apart
 * from the settings file, the rejected bytes are moved aside. Files the game wrote itself must
 * load again with no log line.
 */
using System.Text;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.Purchases;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Platform.StoreReview;
using Microsoft.Data.Sqlite;

namespace KnockoutColumn.Tests.Platform;

/// <summary>The settings and state files of the wrong shape or size: one line, the defaults, nothing lost.</summary>
public sealed class StateFileShapeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and the
    /// fixed file names can't collide between cases.
    /// </summary>
    private readonly TempFolder temp = new("kc-shapes-");
    /// <summary>
    /// Handed to the loaders as a clock delegate so that results don't depend on the day of the
    /// run; the clock test below relies on it lying one month before 2026-07-01.
    /// </summary>
    private readonly DateTime now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Paired with each of the wrong kinds below, which makes 6 × 6 = 36 cases. A new settings
    /// section needs its name here and its value in Values, or the comparison won't notice it
    /// changing.
    /// </summary>
    private static readonly string[] Sections = ["links", "installedApps", "connectivity", "ads", "storeReview", "promo"];
    /// <summary>
    /// Raw JSON texts that go into the file unquoted, so the string case has to carry its own
    /// quotes. An object is left out on purpose: it is the one kind a section may have.
    /// </summary>
    private static readonly string[] WrongKinds = ["[1]", "[]", "5", "\"x\"", "true", "null"];

    public static TheoryData<string, string> SectionsOfTheWrongKind()
    {
        var data = new TheoryData<string, string>();
        foreach (var s in Sections)
            foreach (var k in WrongKinds) data.Add(s, k);
        return data;
    }

    /// <summary>
    /// Flattens the settings into an array that Assert.Equal compares item by item. The schemes are
    /// joined into one string such as "a=b,c=d", so they compare by content and in enumeration
    /// order. The -1 is the fallback for a missing timeout, so one that is lost on one side only
    /// shows as a difference.
    /// </summary>
    private static object[] Values(GameSettings s) =>
        [s.Links, string.Join(",", s.InstalledAppSchemes.Select(kv => kv.Key + "=" + kv.Value)), s.Connectivity, s.Ads, s.StoreReview,
         s.Int("promo", "timeoutSeconds", -1)];

    [Theory]
    [MemberData(nameof(SectionsOfTheWrongKind))]
    public void A_settings_section_that_is_not_an_object_costs_one_line_and_keeps_its_defaults(string section, string kind)
    {
        // Answers null to every name, so this lookup contributes nothing to either side of the
        // comparisons.
        var none = (string _) => (string?)null;
        // The baseline is loaded without a player's folder and before any capture starts, so its
        // own log lines can't disturb the counts below.
        var shipped = GameSettings.Load(new DataDirectory(TestPaths.Assets), null, none);
        // With two dollar signs, only double braces insert a value and single ones stay literal:
        // section "ads" and kind "5" write { "ads": 5 }.
        File.WriteAllText(temp.File(GameSettings.FileName), $$"""{ "{{section}}": {{kind}} }""");

        // Each load gets a capture in a block of its own, so the two single-line checks each count
        // one load.
        using (var log = Log.Capture())
        {
            // The player's file: the shipped values of that section stay.
            var s = GameSettings.Load(new DataDirectory(TestPaths.Assets), temp.Path, none);
            var line = Assert.Single(log.Lines);
            Assert.Contains($"\"{section}\"", line.Text);
            Assert.Equal(Values(shipped), Values(s));
        }
        using (var log = Log.Capture())
        {
            // The shipped file itself: the built-in defaults.
            var s = GameSettings.FromJson($$"""{ "{{section}}": {{kind}} }""", null, none);
            Assert.Single(log.Lines);
            // The baseline is built after the line count has been checked, so whatever it logs
            // doesn't matter here.
            Assert.Equal(Values(GameSettings.FromJson(null, null, none)), Values(s));
        }
    }

    /// <summary>
    /// Three kinds of damage: a section given twice, a key given twice inside a section, and half a
    /// surrogate pair. The raw string literal keeps the backslash, so the file holds the escape
    /// itself and the JSON reader has to deal with it.
    /// </summary>
    [Theory]
    [InlineData("""{ "ads": { "loadSeconds": 1 }, "ads": { "loadSeconds": 2 } }""")]
    [InlineData("""{ "links": { "twitterUrl": "a", "twitterUrl": "b" } }""")]
    [InlineData("""{ "storeReview": { "storePageUrl": "\ud800" } }""")]
    public void A_settings_file_with_a_key_twice_or_broken_text_is_damaged_not_a_crash(string text)
    {
        File.WriteAllText(temp.File(GameSettings.FileName), text);
        using var log = Log.Capture();
        var s = GameSettings.Load(new DataDirectory(TestPaths.Assets), temp.Path, _ => null);
        var line = Assert.Single(log.Lines);
        Assert.Contains("is damaged", line.Text);
        // Nothing from the damaged text is taken, not even a part that would parse by itself. The
        // shipped ads section must also equal the built-in defaults for this to hold, so changing
        // only one of them breaks the test.
        Assert.Equal(AdSettings.Default, s.Ads);
        Assert.NotEqual("", s.StoreReview.StorePageUrl);
    }

    // ---- sizes ----

    private const long HUGE = 64L * 1024 * 1024;

    /// <summary>A file of <see cref="HUGE"/> bytes that starts like JSON (the rest reads as zeros, costing no disk).</summary>
    private string HugeFile(string name)
    {
        var path = temp.File(name);
        // CreateNew throws if the file exists, so a test can't silently overwrite a file it has
        // already prepared.
        using var fs = new FileStream(path, FileMode.CreateNew);
        fs.Write("{"u8);
        fs.SetLength(HUGE);
        return path;
    }

    /// <summary>
    /// The name is both the test case and the key of the switch below. A name added here needs its
    /// own case there, or it falls to the default branch and is opened as a purchase journal.
    /// </summary>
    public static TheoryData<string> StateFiles => new()
    {
        GameSettings.FileName, DesktopServices.AdsStateFile, DesktopServices.StoreReviewStateFile, LocalGameService.StateFileName, PurchaseJournal.FileName,
    };

    [Theory]
    [MemberData(nameof(StateFiles))]
    public void A_state_file_beyond_its_limit_is_refused_before_it_is_read(string name)
    {
        // The file has to lie directly in the temporary folder under its real name, because
        // GameSettings and LocalGameService are given the folder and find the file themselves.
        var path = HugeFile(name);
        using var log = Log.Capture();
        // Counts this thread's allocations only, so the loaders must run here and not on a worker.
        // It is read after the file and the capture are made, which keeps their cost out of the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        switch (name)
        {
            case GameSettings.FileName:
                Assert.Equal(AdSettings.Default, GameSettings.Load(new DataDirectory(TestPaths.Assets), temp.Path, _ => null).Ads);
                break;
            case DesktopServices.AdsStateFile:
                Assert.Equal(AdConsent.Unknown, new AdConsentStore(new JsonStateFile(path)).GetDataPrivacyConsent());
                break;
            case DesktopServices.StoreReviewStateFile:
                Assert.Empty(new StoreReviewQuota(StoreReviewSettings.Default, new JsonStateFile(path), () => now).Requests);
                break;
            case LocalGameService.StateFileName:
                Assert.False(new LocalGameService(temp.Path, () => now, null, "P").SignedOutByPlayer);
                break;
            default:
                Assert.Empty(PurchaseJournal.Open(path, () => now).Entries);
                break;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The 8 MiB allowance leaves room for ordinary start-up work, yet is 1/8192 of the 64 GiB
        // file, so a loader that buffers the content before checking its size fails here.
        Assert.True(allocated < 8 * 1024 * 1024, $"{allocated} bytes allocated to refuse a {HUGE}-byte {name}");
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Text);
        Assert.Contains("larger than", line.Text);
        // The player's own settings are left for them to mend; a stand-in's file is kept aside.
        Assert.Equal(name == GameSettings.FileName, File.Exists(path));
    }

    [Fact]
    public void Preferences_read_just_under_the_limit_are_saved_within_it_and_load_at_the_next_start()
    {
        var path = temp.File("prefs.json");
        // Compact, as a player's tool or an older save may have written it: 9,000 keys just under 4 MB.
        var value = new string('v', 420);
        var text = new StringBuilder("{");
        // Each entry takes 447 characters, 448 with its comma, so the whole text is 9000 × 448 - 1
        // + 2 = 4,032,001 characters. All are ASCII, so characters and bytes are the same number.
        for (var i = 0; i < 9000; i++) text.Append(i == 0 ? "" : ",").Append($"\"key{i:D5}\":{{\"t\":\"s\",\"v\":\"{value}\"}}");
        text.Append('}');
        // At most 200,000 bytes may be left below the limit, about 22 for each key. A writer that
        // spends more than that on indentation would push the same content over the limit, which
        // is what this test guards against.
        Assert.InRange(text.Length, FilePreferenceStore.MaxFileBytes - 200_000, FilePreferenceStore.MaxFileBytes);
        File.WriteAllText(path, text.ToString());

        using (var store = new FilePreferenceStore(path))
        {
            Assert.Equal(value, store.GetString("key08999"));
            // Two saves: the file and its backup are both our own writing.
            store.SetInt("PLAYER_COINS_KEY", 320);
            store.Save();
            store.SetInt("PLAYER_COINS_KEY", 330);
            store.Save();
            Assert.Null(store.SaveProblem);
        }
        // Checked on the file as saved, which now holds the coins key as well as the 9,000 keys
        // that were loaded.
        Assert.InRange(new FileInfo(path).Length, 0, FilePreferenceStore.MaxFileBytes);
        // Starts before the next store is built, because a complaint about size or damage would be
        // logged while loading.
        using var log = Log.Capture();
        using var next = new FilePreferenceStore(path);
        Assert.Empty(log.Lines);
        Assert.Equal(330, next.GetInt("PLAYER_COINS_KEY"));
        Assert.Equal(value, next.GetString("key00000"));
    }

    [Fact]
    public void Preferences_that_would_write_a_file_beyond_the_limit_are_not_saved_and_the_last_file_stays()
    {
        var path = temp.File("prefs.json");
        using var store = new FilePreferenceStore(path);
        store.SetInt("PLAYER_COINS_KEY", 320);
        store.Save();
        // Taken before the values grow, as the reference that the refused save must leave
        // untouched byte for byte.
        var saved = File.ReadAllBytes(path);
        using var log = Log.Capture();
        // Escaped, each of these characters takes six bytes: 100 values of 64 K characters are far beyond 4 MB.
        for (var i = 0; i < 100; i++) store.SetString("note" + i, new string('é', FilePreferenceStore.MaxValueLength));
        store.Save();
        // Save reports the refusal through SaveProblem and doesn't throw, so a caller has to look
        // there to learn that nothing was written.
        Assert.NotNull(store.SaveProblem);
        Assert.Contains("4 MB", store.SaveProblem);
        Assert.Equal(saved, File.ReadAllBytes(path));
        Assert.Single(log.Lines);
    }

    // ---- wrong types in the stand-ins' files ----

    [Theory]
    [InlineData("""{ "consent": 5, "networkConsent": {} }""")]
    [InlineData("""{ "consent": "maybe" }""")]
    [InlineData("""{ "consent": ["granted"] }""")]
    [InlineData("""{ "consent": "granted", "networkConsent": [] }""")]
    [InlineData("""{ "consent": "granted", "networkConsent": { "house": 1 } }""")]
    [InlineData("""{ "networkConsent": "granted" }""")]
    public void Ads_state_of_the_wrong_types_is_kept_aside_with_one_line(string content)
    {
        var path = temp.File(DesktopServices.AdsStateFile);
        File.WriteAllText(path, content);
        using var log = Log.Capture();
        // Kept in a variable because the path of the copy put aside is read from it at the end.
        var file = new JsonStateFile(path);
        var store = new AdConsentStore(file);
        // One bad part condemns the whole file: where "consent" is a valid "granted" beside a
        // broken "networkConsent", the answer is still Unknown. Both reads together cost one log
        // line.
        Assert.Equal(AdConsent.Unknown, store.GetDataPrivacyConsent());
        Assert.Equal(AdConsent.Unknown, store.GetDataPrivacyConsent("house"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line.Text);
        Assert.Equal(content, File.ReadAllText(file.DamagedCopyPath!));
    }

    [Theory]
    [InlineData("""{ "disabled": "yes", "requests": [] }""")]
    [InlineData("""{ "disabled": 1 }""")]
    [InlineData("""{ "requests": "2026-01-01T00:00:00Z" }""")]
    [InlineData("""{ "requests": [5] }""")]
    [InlineData("""{ "requests": ["soon"] }""")]
    public void Store_review_state_of_the_wrong_types_is_kept_aside_with_one_line(string content)
    {
        var path = temp.File(DesktopServices.StoreReviewStateFile);
        File.WriteAllText(path, content);
        using var log = Log.Capture();
        var file = new JsonStateFile(path);
        var quota = new StoreReviewQuota(StoreReviewSettings.Default, file, () => now);
        // The file is dropped as a whole here too. "soon" has the right JSON type but isn't a
        // date, and it is treated like a wrong type.
        Assert.False(quota.Disabled);
        Assert.Empty(quota.Requests);
        Assert.Single(log.Lines);
        Assert.Equal(content, File.ReadAllText(file.DamagedCopyPath!));
    }

    [Fact]
    public void A_request_recorded_before_a_later_one_on_file_leaves_the_latest_last_as_the_next_start_reads_it()
    {
        var path = temp.File(DesktopServices.StoreReviewStateFile);
        // The clock went back a month since the last request.
        File.WriteAllText(path, """{ "disabled": false, "requests": [ "2026-07-01T12:00:00.000Z" ] }""");
        var quota = new StoreReviewQuota(StoreReviewSettings.Default, new JsonStateFile(path), () => now);
        // Records 2026-06-01 while 2026-07-01 is already on file, so simply appending would leave
        // the older date last.
        quota.RecordRequest();
        var next = new StoreReviewQuota(StoreReviewSettings.Default, new JsonStateFile(path), () => now);
        // The comparison respects order, so the list in memory must match what a fresh quota reads
        // back from disk. LastRequest then gives July 1, not the June 1 just recorded.
        Assert.Equal(next.Requests, quota.Requests);
        Assert.Equal(new DateTime(2026, 7, 1, 12, 0, 0, DateTimeKind.Utc), quota.LastRequest);
        Assert.Equal(next.CanRequest(), quota.CanRequest());
    }

    // ---- a leaderboard database of someone else's ----

    [Theory]
    [InlineData("CREATE TABLE contacts (name TEXT, phone TEXT); INSERT INTO contacts VALUES ('Ann', '555')")]
    [InlineData("CREATE TABLE scores (name TEXT, points REAL); INSERT INTO scores VALUES ('Ann', 1.5)")]
    [InlineData("CREATE TABLE scores (id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL); CREATE TABLE notes (t TEXT)")]
    public void A_leaderboard_database_of_a_foreign_schema_is_kept_aside_and_a_new_one_takes_scores(string schema)
    {
        var path = temp.File(LeaderboardDatabase.FileName);
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open while it is read and moved below.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The schemas get steadily closer to a real one: no scores table, a scores table with
            // other columns, and a full scores table beside one extra table. The extra table alone
            // is enough to make the database foreign.
            cmd.CommandText = schema;
            cmd.ExecuteNonQuery();
        }
        var foreign = File.ReadAllBytes(path);
        using var log = Log.Capture();
        var db = new LeaderboardDatabase(path);
        db.Open();
        var line = Assert.Single(log.Lines);
        Assert.Contains("not a leaderboard database", line.Text);
        Assert.Equal(foreign, File.ReadAllBytes(db.DamagedCopyPath!));
        db.Add("Highscore", "P", 42, now);
        Assert.Equal(42, Assert.Single(db.Top("Highscore", 10)).Score);
    }

    [Fact]
    public void Our_own_leaderboard_database_opens_again_untouched()
    {
        var path = temp.File(LeaderboardDatabase.FileName);
        var db = new LeaderboardDatabase(path);
        // Add and Top work here without a call to Open first.
        db.Add("Highscore", "P", 42, now);
        // Starts after the first write, so the empty log speaks for the reopening alone.
        using var log = Log.Capture();
        var again = new LeaderboardDatabase(path);
        Assert.Equal(42, Assert.Single(again.Top("Highscore", 10)).Score);
        Assert.Null(again.DamagedCopyPath);
        Assert.Empty(log.Lines);
    }
}
