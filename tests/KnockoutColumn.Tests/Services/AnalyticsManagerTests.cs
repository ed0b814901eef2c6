/*
 * Checks the analytics calls at two levels. AnalyticsManagerTests calls the static manager and
 * looks at the events a recording service receives, along with the counters the manager keeps in
 * the preferences. JsonlAnalyticsServiceTests drives the file-writing service directly and reads
 * the files it leaves. The manager is static and finds its service through the current game
 * context, so each test needs a context set up before its first call.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Fakes;
using static KnockoutColumn.Game.Services.AnalyticsManager;

namespace KnockoutColumn.Tests.Services;

public class AnalyticsManagerTests
{
    /// <summary>
    /// Must be the same object the constructor puts in the context; xUnit builds a new test
    /// instance per case, so the list starts empty.
    /// </summary>
    private readonly RecordingAnalyticsService sent = new();

    public AnalyticsManagerTests()
    {
        TestGame.Context(analytics: sent);
    }

    [Fact]
    public void The_paid_user_event_is_sent_for_the_first_purchase_only_until_a_reset()
    {
        OnIAPSuccessful();
        OnIAPSuccessful();
        Assert.Equal(new[] { "New_Paid_User" }, sent.Names);
        Assert.Equal(1, PlayerPrefsManager.getPaidUserStatus());

        // The stored paid status is what holds back a second event, so wiping the preferences lets
        // the next purchase send it again.
        PlayerPrefsManager.DeleteAll();
        OnIAPSuccessful();
        Assert.Equal(new[] { "New_Paid_User", "New_Paid_User" }, sent.Names);
        Assert.Empty(sent.Events[0].Parameters);
    }

    [Fact]
    public void Each_final_score_counts_a_match_played()
    {
        OnFinalScore(17);
        // A score of zero is still a finished match, so it is sent and counted like any other.
        OnFinalScore(0);
        Assert.Equal(new object?[] { 17, 0 }, sent.Events.Select(e => e["Score"]));
        Assert.IsType<int>(sent.Events[0]["Score"]);
        Assert.Equal(2, PlayerPrefsManager.getMatchesPlayed());
    }

    [Fact]
    public void Continues_are_reported_and_only_coin_continues_are_counted()
    {
        OnContinueWithAds();
        OnContinueWithCoins();
        Assert.Equal(new[] { "Continue_With_Ads", "Continue_With_Coins" }, sent.Names);
        // Two continues were reported, but the stored counter moves only for the one paid with
        // coins.
        Assert.Equal(1, PlayerPrefsManager.getContinuesPurchased());
    }

    [Theory]
    [InlineData(14, "DARK_ELF")]
    [InlineData(7, "TORVA")]
    [InlineData(0, "BOXER")]
    [InlineData(25, "25")]
    public void Skin_events_carry_the_member_name(int skin, string name)
    {
        // A number with no member in SKINS, such as 25, is sent as its digits instead of failing.
        // One call takes the plain number and the other the enum, and both must give the same
        // text.
        OnSkinUsed(skin);
        OnSkinUnlock((UtilsKestrun.SKINS)skin);
        Assert.Equal(new[] { "Used_Skin", "Unlocked_Skin" }, sent.Names);
        Assert.All(sent.Events, e => Assert.Equal(name, e["Skin"]));
    }

    [Fact]
    public void Language_choice_is_named_and_an_unknown_language_sends_nothing()
    {
        OnLanguageSelected(LANG.EN);
        OnLanguageSelected(LANG.ES);
        using var log = Log.Capture();
        // The value 2 lies outside the two known languages: it leaves an error line and the event
        // list stays at two.
        OnLanguageSelected((LANG)2);
        Assert.Equal(new object?[] { "English", "Spanish" }, sent.Events.Select(e => e["Language"]));
        Assert.Equal(new[] { "[OnLanguageSelected] Invalid lang." }, log.Errors);
    }

    [Fact]
    public void A_time_up_sends_the_game_over_then_the_duration()
    {
        OnGameOverByTime();
        SetMatchDuration(42.5f);
        OnGameOverByWrongTap();
        // Events go out in the order of the calls, and setting the duration is itself what sends
        // Match_Duration.
        Assert.Equal(new[] { "GameOver_By_Time", "Match_Duration", "GameOver_By_Tap" }, sent.Names);
        Assert.Equal(42.5f, sent.Events[1]["Duration"]);
    }

    [Theory]
    [InlineData(CONTINUE_TYPE.COINS, "Coins")]
    [InlineData(CONTINUE_TYPE.ADS, "Ads")]
    [InlineData(CONTINUE_TYPE.NONE, "None")]
    [InlineData((CONTINUE_TYPE)9, "None")]
    public void Coins_per_match_lists_its_parameters_in_order(CONTINUE_TYPE how, string text)
    {
        // A continue type outside the enum, such as 9, is reported as None, just like the real
        // NONE value.
        SetCoinsObtainedPerMatch(35, 61.25f, how);
        var e = Assert.Single(sent.Events);
        Assert.Equal("Coins_Per_Match", e.Name);
        Assert.Equal(new[] { "Coins", "MatchTime", "Continue" }, e.Parameters.Select(p => p.Key));
        Assert.Equal(new object[] { 35, 61.25f, text }, e.Parameters.Select(p => p.Value));
    }

    [Fact]
    public void A_failing_service_never_reaches_the_caller()
    {
        // Replaces the context the constructor made, so the manager now talks to the failing
        // service.
        TestGame.Context(analytics: new ThrowingService());
        using var log = Log.Capture();
        OnFinalScore(3);
        // The match is counted although its event could not be sent; the failure ends as one
        // warning.
        Assert.Equal(1, PlayerPrefsManager.getMatchesPlayed());
        Assert.Single(log.Warnings);
    }

    private sealed class ThrowingService : IAnalyticsService
    {
        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
            throw new InvalidOperationException("offline");
    }
}

public class JsonlAnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, so one test's files never show up in the file listing of
    /// another.
    /// </summary>
    private readonly TempFolder dir = new("kc-analytics-");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Appends_one_json_line_per_event()
    {
        // The sub folder does not exist yet, so the service has to create it before it can append.
        var path = dir.File("sub", "analytics.jsonl");
        // A fixed clock makes the whole line predictable, down to the milliseconds: 890 becomes
        // .890Z.
        var clock = new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);
        var service = new JsonlAnalyticsService(path, () => clock);
        service.Send("Used_Skin", new[] { new KeyValuePair<string, object>("Skin", "DARK_ELF") });
        service.Send("Match_Duration", new[] { new KeyValuePair<string, object>("Duration", 12.5f) });
        service.Send("New_Paid_User", Array.Empty<KeyValuePair<string, object>>());

        Assert.Equal(new[]
        {
            """{"time":"2026-03-04T05:06:07.890Z","event":"Used_Skin","params":{"Skin":"DARK_ELF"}}""",
            """{"time":"2026-03-04T05:06:07.890Z","event":"Match_Duration","params":{"Duration":12.5}}""",
            """{"time":"2026-03-04T05:06:07.890Z","event":"New_Paid_User","params":{}}""",
        }, File.ReadAllLines(path));
    }

    [Fact]
    public void A_value_json_cannot_hold_is_written_as_null()
    {
        // JSON has no notation for NaN, so null is written and the line stays readable for a
        // parser.
        var line = JsonlAnalyticsService.Format(DateTime.UnixEpoch, "Match_Duration",
            new[] { new KeyValuePair<string, object>("Duration", float.NaN) });
        Assert.EndsWith("""{"Duration":null}}""", line);
    }

    [Fact]
    public void The_analytics_file_rotates_instead_of_growing_without_bound()
    {
        var path = dir.File("analytics.jsonl");
        var service = new JsonlAnalyticsService(path, () => DateTime.UnixEpoch, maxBytes: 4096);
        // A line here takes about 80 bytes, so 1000 events come to roughly 80,000 bytes, while
        // four files of 4096 hold 16,384. The oldest lines must therefore be dropped, not just
        // moved to another file.
        for (var i = 0; i < 1000; i++) service.Send("Final_Score", new[] { new KeyValuePair<string, object>("Score", i) });
        var files = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2", "analytics.jsonl.3" }, files);
        Assert.All(files, f => Assert.True(new FileInfo(dir.File(f!)).Length <= 4096));
        // The file without a number is the one being appended to, so the newest event is its last
        // line.
        Assert.Contains("\"Score\":999", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void An_unwritable_file_warns_once_and_never_throws()
    {
        var service = new JsonlAnalyticsService(dir.Path); // a directory cannot be appended to
        using var log = Log.Capture();
        service.Send("GameOver_By_Tap", Array.Empty<KeyValuePair<string, object>>());
        service.Send("GameOver_By_Time", Array.Empty<KeyValuePair<string, object>>());
        // Two sends failed but only the first one warned, so a lasting fault does not fill the
        // log.
        Assert.Single(log.Warnings);
    }
}
