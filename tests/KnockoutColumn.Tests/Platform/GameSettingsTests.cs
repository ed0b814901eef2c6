/*
 * Checks how the game settings are put together from built-in defaults, the shipped JSON, the
 * environment and the player's own JSON. A later source replaces single values of an earlier one,
 * while secrets in the shipped JSON are refused. Load takes the two JSON texts from folders and
 * FromJson takes them directly, both with a lookup function for environment variables. Problems
 * never throw here: they show up as log lines, which a test collects by opening Log.Capture before
 * it loads.
 */
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Platform;

public sealed class GameSettingsTests : IDisposable
{
    private readonly TempFolder dir = new("kc-settings-");
    private static readonly string Shipped = File.ReadAllText(Path.Combine(TestPaths.Assets, "settings.json"));

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_shipped_file_loads_cleanly_with_every_value_set()
    {
        using var log = Log.Capture();
        // The lookup that finds nothing keeps variables set on the test machine out of the result.
        var s = GameSettings.Load(new DataDirectory(TestPaths.Assets), dir.Path, _ => null);
        Assert.Empty(log.Lines);
        Assert.NotEqual("", s.Links.FacebookUrl);
        Assert.NotEqual("", s.Links.FacebookIDUrl);
        Assert.NotEqual("", s.Links.TwitterUrl);
        Assert.NotEqual("", s.Links.PlaystoreKestrunUrl);
        Assert.NotEqual("", s.StoreReview.StorePageUrl);
        Assert.EndsWith("?format=0", s.Connectivity.ProbeAddress);
        // The shipped file and the built-in defaults hold the same values here, so a change to one
        // needs the same change in the other.
        Assert.Equal(ConnectivitySettings.Default, s.Connectivity);
        Assert.Equal(AdSettings.Default, s.Ads);
        Assert.Equal("fb", s.InstalledAppSchemes["com.facebook.katana"]);
    }

    [Fact]
    public void The_user_file_overrides_single_values_and_keeps_the_rest()
    {
        // Only loadSeconds is given under ads, so the rewarded length must stay at 5 seconds:
        // sections merge value by value and are not replaced whole.
        File.WriteAllText(dir.File("settings.json"), """{ "ads": { "loadSeconds": 0.25 }, "links": { "twitterUrl": "" } }""");
        var s = GameSettings.Load(new DataDirectory(TestPaths.Assets), dir.Path);
        Assert.Equal(TimeSpan.FromSeconds(0.25), s.Ads.LoadTime);
        Assert.Equal(TimeSpan.FromSeconds(5), s.Ads.RewardedLength);
        Assert.Equal("", s.Links.TwitterUrl);
        Assert.NotEqual("", s.Links.FacebookUrl);
    }

    [Fact]
    public void A_damaged_user_file_is_named_in_one_error_line_and_the_shipped_values_stay()
    {
        var path = dir.File("settings.json");
        // The text stops in the middle of a value, so nothing in it can be used and the shipped
        // values have to stand alone.
        File.WriteAllText(path, "{ \"ads\": { \"loadSeconds\": ");
        using var log = Log.Capture();
        var s = GameSettings.Load(new DataDirectory(TestPaths.Assets), dir.Path);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Text);
        Assert.Equal(AdSettings.Default, s.Ads);
        Assert.NotEqual("", s.Links.FacebookUrl);
        // The player's file is left for them to mend.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_damaged_or_missing_shipped_file_falls_back_to_the_built_in_defaults()
    {
        using var log = Log.Capture();
        // An unclosed array stands for the shipped text and null means there is no player's file,
        // which leaves only the built-in defaults.
        var s = GameSettings.FromJson("[1, 2", null, _ => null);
        Assert.Single(log.Errors, e => e.Contains("settings.json", StringComparison.Ordinal));
        Assert.Equal(ConnectivitySettings.Default, s.Connectivity);
        Assert.Equal("", s.Links.TwitterUrl);
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_named_once_and_its_default_used()
    {
        using var log = Log.Capture();
        // One value is text where a number belongs, the other is a number below zero. Both are
        // dropped for 3 requests and 5 seconds, with one warning apiece, which makes the two
        // counted below.
        var s = GameSettings.FromJson(Shipped, """{ "storeReview": { "requestsPerYear": "many" }, "ads": { "rewardedSeconds": -3 } }""");
        Assert.Equal(3, s.StoreReview.RequestsPerYear);
        Assert.Equal(TimeSpan.FromSeconds(5), s.Ads.RewardedLength);
        Assert.Equal(2, log.Warnings.Count);
    }

    [Fact]
    public void Secrets_come_from_the_user_file_or_the_environment_never_from_the_shipped_file()
    {
        // The variable's name is the secret's name in capitals behind KNOCKOUT_COLUMN_, so
        // mediation_key is looked up as KNOCKOUT_COLUMN_MEDIATION_KEY.
        var env = new Dictionary<string, string> { ["KNOCKOUT_COLUMN_MEDIATION_KEY"] = "from-env" };
        using var log = Log.Capture();
        var s = GameSettings.FromJson("""{ "secrets": { "promo_secret": "shipped" } }""", """{ "secrets": { "promo_secret": "mine" } }""",
            n => env.GetValueOrDefault(n));
        Assert.Equal("mine", s.GetSecret("promo_secret"));
        Assert.Equal("from-env", s.GetSecret("mediation_key"));
        Assert.Equal("", s.GetSecret("game_id"));
        var warning = Assert.Single(log.Warnings);
        // The warning may tell that a secret was shipped but must not repeat its value, or the
        // secret would end up in the log.
        Assert.DoesNotContain("shipped", warning);

        var shippedOnly = GameSettings.FromJson("""{ "secrets": { "promo_secret": "shipped" } }""", null, _ => null);
        Assert.Equal("", shippedOnly.GetSecret("promo_secret"));
    }

    [Fact]
    public void The_probe_address_from_the_environment_replaces_the_shipped_one_and_the_players_file_still_wins()
    {
        // The blanks around the address are deliberate: they have to be trimmed before the address
        // is used.
        var env = new Dictionary<string, string> { [GameSettings.ProbeAddressVariable] = " http://127.0.0.1:9/?format=0 " };
        const string shipped = """{ "connectivity": { "probeAddress": "https://shipped.test/?format=0", "timeoutSeconds": 2 } }""";
        var s = GameSettings.FromJson(shipped, null, n => env.GetValueOrDefault(n));
        // Only the address is taken from the environment; the 2 second timeout still comes from
        // the shipped text.
        Assert.Equal(new ConnectivitySettings("http://127.0.0.1:9/?format=0", TimeSpan.FromSeconds(2)), s.Connectivity);
        Assert.Equal("http://127.0.0.1:9/?format=0", GameSettings.FromJson(null, null, n => env.GetValueOrDefault(n)).Connectivity.ProbeAddress);
        var mine = GameSettings.FromJson(shipped, """{ "connectivity": { "probeAddress": "http://127.0.0.1:8080/?format=0" } }""", n => env.GetValueOrDefault(n));
        Assert.Equal("http://127.0.0.1:8080/?format=0", mine.Connectivity.ProbeAddress);
        // A variable holding only blanks counts as not set, so the shipped address stays.
        Assert.Equal("https://shipped.test/?format=0", GameSettings.FromJson(shipped, null, _ => " ").Connectivity.ProbeAddress);
    }
}
