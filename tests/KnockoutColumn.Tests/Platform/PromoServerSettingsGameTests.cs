/*
 * Checks how the promo server's address and secret are put together from several sources, and
 * which addresses the command line accepts. The first test goes through GameSettings.FromJson and
 * then PromoServerSettings.From; the second stops at GameOptions.Parse.
 */
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Promo;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Platform;

public sealed class PromoServerSettingsGameTests
{
    /// <summary>
    /// Rows in order: no source at all, the user file alone, the environment alone, the option over
    /// the user file's address, and an address without a secret. The second loses its trailing
    /// slash before the path is added. The last still builds its address but counts as not
    /// configured.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, "", false)]
    [InlineData("""{ "secrets": { "PromoUrl": "https://promo.example.org/", "PromoSecret": "abc123" } }""", null, null, null, "https://promo.example.org/zorbak/pcoder.php?code={0}&hash={1}", true)]
    [InlineData(null, "https://env.example.org", "abc123", null, "https://env.example.org/zorbak/pcoder.php?code={0}&hash={1}", true)]
    [InlineData("""{ "secrets": { "PromoUrl": "https://promo.example.org" } }""", null, "abc123", "http://127.0.0.1:5080", "http://127.0.0.1:5080/zorbak/pcoder.php?code={0}&hash={1}", true)]
    [InlineData("""{ "secrets": { "PromoUrl": "https://promo.example.org" } }""", null, null, null, "https://promo.example.org/zorbak/pcoder.php?code={0}&hash={1}", false)]
    public void The_address_comes_from_the_option_then_the_user_file_or_environment_and_the_secret_never_from_assets(
        string? userJson, string? envUrl, string? envSecret, string? option, string coderUrl, bool configured)
    {
        // A dictionary takes the place of the environment, so variables set on the machine cannot
        // change the result.
        var env = new Dictionary<string, string?> { ["KNOCKOUT_COLUMN_PROMOURL"] = envUrl, ["KNOCKOUT_COLUMN_PROMOSECRET"] = envSecret };
        // The assets' JSON holds a secret on purpose: it must be ignored, so a row with no other
        // secret stays unconfigured.
        var settings = GameSettings.FromJson("""{ "secrets": { "PromoSecret": "shipped" } }""", userJson, n => env.GetValueOrDefault(n));
        var promo = PromoServerSettings.From(settings, option);
        Assert.Equal(coderUrl, promo.CoderUrl);
        Assert.Equal(configured, promo.IsConfigured);
        Assert.NotEqual("shipped", promo.Secret);
    }

    [Theory]
    [InlineData("--promo-url", "http://127.0.0.1:5080", null)]
    [InlineData("--promo-url", "https://promo.example.org", null)]
    [InlineData("--promo-url", "promo.example.org", "--promo-url needs an http:// or https:// address, like https://promo.example.org.")]
    [InlineData("--promo-url", "ftp://promo.example.org", "--promo-url needs an http:// or https:// address, like https://promo.example.org.")]
    public void The_promo_url_option_takes_an_http_or_https_address(string option, string value, string? error)
    {
        var o = GameOptions.Parse([option, value], out var e);
        Assert.Equal(error, e);
        // The parsed options are read only when no error is expected, as o may be null otherwise.
        if (error == null) Assert.Equal(value, o!.PromoUrl);
    }
}
