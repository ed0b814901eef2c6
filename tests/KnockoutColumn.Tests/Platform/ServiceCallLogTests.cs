using System.Text.Json;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Attribution;
using KnockoutColumn.Game.Platform.DevOptions;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.Mediation;
using KnockoutColumn.Game.Platform.Settings;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Platform;

public sealed class ServiceCallLogTests
{
    // Shaped like real keys, made up here.
    private const string TEST_API_KEY = "ZQ7XK2M9LP4RT8VW3NB6YC1HD5FJ0GSA";
    private const string TEST_APP_KEY = "k3v9q2zx";

    [Fact]
    public void The_desktop_services_record_their_calls_beside_analytics_and_never_write_or_log_a_key()
    {
        using var dir = new TempFolder("kc-calllog-");
        // Written before the host starts, so the services really receive the keys that must not
        // turn up later.
        File.WriteAllText(dir.File(GameSettings.FileName),
            $$"""{ "secrets": { "API_KEY": "{{TEST_API_KEY}}", "APP_KEY": "{{TEST_APP_KEY}}" } }""");
        // The host gets its own block, so it is disposed before the files it wrote are read.
        using (var host = HeadlessHost.FromOptions(new GameOptions
        {
            Headless = true,
            Dev = true,
            Seed = 1,
            DataDir = dir.Path,
            AssetsDir = TestPaths.Assets,
            SkipFirstRun = true,
            Region = "US",
        }))
        {
            Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
            host.Step(5);
            // A pause and a resume give mediation the two onApplicationPause calls checked below.
            host.App.SetAppPaused(true);
            host.App.SetAppPaused(false);
            host.Step(2);

            host.ReleaseKey(Key.F12);
            host.Step(2);
            var panel = (DevOptionsPanel)host.Services.DevOptions;
            Assert.True(panel.IsOpen);
            var logs = panel.Overlay!.Logs;
            // The order matters here, as the next checks pick the logs by index.
            Assert.Equal(new[] { "Analytics", "Second analytics", "Attribution", "Mediation" }, logs.Select(l => l.Title));
            Assert.Contains("\"call\":\"initialize\"", logs[1].Text, StringComparison.Ordinal);
            Assert.EndsWith("\"call\":\"connect\",\"optIn\":true}", logs[2].Text, StringComparison.Ordinal);
            Assert.Contains("\"paused\":false", logs[3].Text, StringComparison.Ordinal);
            Assert.DoesNotContain(TEST_API_KEY, string.Join("\n", logs.Select(l => l.Text)), StringComparison.Ordinal);
        }

        Assert.Equal(
            new[] { "getInstance", "optIn", "connect", "getInstance", "optIn", "connect" },
            Calls(dir.File(AttributionStandIn.FileName)).Select(c => c.GetProperty("call").GetString()));
        // The word set stands where the key would have been.
        Assert.Equal("set", Calls(dir.File(AttributionStandIn.FileName))[0].GetProperty("key").GetString());
        var mediation = Calls(dir.File(MediationStandIn.FileName));
        Assert.Equal(new[] { "init", "onApplicationPause", "onApplicationPause" }, mediation.Select(c => c.GetProperty("call").GetString()));
        Assert.Equal("set", mediation[0].GetProperty("appKey").GetString());
        // One line only: pausing and resuming must not initialize the second analytics again.
        Assert.Single(Calls(dir.File(SecondAnalyticsStandIn.FileName)));

        // Every file the run left, the log included.
        Assert.True(File.Exists(dir.File("game.log")));
        // Goes through the whole folder rather than the known logs, so a key written somewhere
        // unexpected is found too.
        foreach (var file in Directory.EnumerateFiles(dir.Path, "*", SearchOption.AllDirectories))
        {
            // The test put the keys in this file itself, so it is the one exception.
            if (Path.GetFileName(file) == GameSettings.FileName) continue;
            var text = File.ReadAllText(file);
            // Case is ignored, so a key written in lower case is caught as well.
            Assert.False(text.Contains(TEST_API_KEY, StringComparison.OrdinalIgnoreCase), $"{file} holds the API key");
            Assert.False(text.Contains(TEST_APP_KEY, StringComparison.OrdinalIgnoreCase), $"{file} holds the app key");
        }
    }

    [Fact]
    public void A_call_log_rotates_past_its_size_like_the_analytics_log()
    {
        using var dir = new TempFolder("kc-calllog-");
        var path = dir.File(MediationStandIn.FileName);
        // With a limit of 400 bytes, the 41 calls below are enough to rotate the log several
        // times.
        using (var log = new JsonlServiceCalls(path, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), maxBytes: 400))
        {
            var mediation = new MediationStandIn(log);
            mediation.Init(TEST_APP_KEY);
            for (var i = 0; i < 40; i++) mediation.OnApplicationPause(i % 2 == 0);
        }
        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".3"));
        // At most three old files are kept beside the live one.
        Assert.False(File.Exists(path + ".4"));
        foreach (var f in new[] { path, path + ".1", path + ".2", path + ".3" })
        {
            Assert.True(new FileInfo(f).Length <= 400);
            // The init call was written first and is in none of the files, which shows that
            // rotation dropped the oldest lines.
            Assert.All(Calls(f), c => Assert.Equal("onApplicationPause", c.GetProperty("call").GetString()));
        }
    }

    /// <summary>
    /// With zero lines the file is not even created, and the answer is an empty list. The last row
    /// makes a file of about 50,000 bytes, whose last three lines must still come back whole and in
    /// order.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(2, new[] { "line 0", "line 1" })]
    [InlineData(5, new[] { "line 2", "line 3", "line 4" })]
    [InlineData(5000, new[] { "line 4997", "line 4998", "line 4999" })]
    public void The_panel_shows_the_last_whole_lines_of_a_file(int lines, string[] expected)
    {
        using var dir = new TempFolder("kc-calllog-");
        var path = dir.File("calls.jsonl");
        if (lines > 0) File.WriteAllLines(path, Enumerable.Range(0, lines).Select(i => $"line {i}"));
        Assert.Equal(expected, DevOptionsPanel.LastLines(path, DevOptionsPanel.SERVICE_LOG_LINES));
    }

    [Fact]
    public void A_tail_that_starts_mid_line_drops_the_piece()
    {
        using var dir = new TempFolder("kc-calllog-");
        var path = dir.File("calls.jsonl");
        // Three lines are asked for but one comes back: the tail begins inside the run of x, and a
        // line whose start was not read is left out.
        File.WriteAllText(path, new string('x', 40_000) + "\nlast\n");
        Assert.Equal(new[] { "last" }, DevOptionsPanel.LastLines(path, 3));
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("", "missing")]
    [InlineData(TEST_API_KEY, "set")]
    public void A_line_says_whether_a_key_was_given_never_which(string? key, string state)
    {
        var calls = new RecordedServiceCalls();
        var attribution = new AttributionStandIn(calls);
        var instance = attribution.GetInstance(key!);
        // Null and empty keys give no instance, yet the call is still recorded.
        Assert.Equal(state == "set", instance != null);
        Assert.Equal(state, calls.Calls[0]["key"]);
        Assert.DoesNotContain(TEST_API_KEY, calls.Lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each line must be a complete JSON value, or parsing throws and the test fails. Clone
    /// detaches the element from its document, so it stays usable on its own.
    /// </summary>
    private static List<JsonElement> Calls(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
}
