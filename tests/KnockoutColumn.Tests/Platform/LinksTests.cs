/*
 * Follows a link from the policy check to the system's opener, and the check whether an app is
 * installed. UrlPolicy.Check returns the address to pass on or null for a refusal, and the openers
 * ask it before they start anything. Functions handed to the constructors take the place of
 * process start and scheme lookup, so the tests see what would be launched and choose how it ends.
 * Only the last test asks the machine itself.
 */
using System.Diagnostics;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.Links;
using KnockoutColumn.Game.Platform.Settings;

namespace KnockoutColumn.Tests.Platform;

public sealed class LinksTests
{
    /// <summary>
    /// The fb scheme is the one app scheme registered; the web, mail and file links below pass
    /// without being listed.
    /// </summary>
    private static readonly UrlPolicy Policy = new(new[] { "fb" });

    /// <summary>
    /// An accepted link comes back trimmed and escaped, such as a space turned into %20. Refused
    /// are schemes that are not registered, text without a scheme, a web address without a host,
    /// and a line break inside the link, which is not escaped but rejected.
    /// </summary>
    [Theory]
    [InlineData("https://twitter.com/KestrunGames", "https://twitter.com/KestrunGames")]
    [InlineData("http://example.com/a b", "http://example.com/a%20b")]
    [InlineData("mailto:team@example.com", "mailto:team@example.com")]
    [InlineData("file:///tmp/credits.html", "file:///tmp/credits.html")]
    [InlineData("fb://facewebmodal/f?href=https://www.facebook.com/KestrunGames", "fb://facewebmodal/f?href=https://www.facebook.com/KestrunGames")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ssh://host", null)]
    [InlineData("www.example.com", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("https://example.com/\nrm -rf", null)]
    [InlineData("https:///nohost", null)]
    [InlineData("--help", null)]
    public void Only_web_mail_file_and_registered_app_links_are_opened(string? url, string? passed)
    {
        Assert.Equal(passed, Policy.Check(url, out _));
        Assert.Equal(passed != null, new FakeUrlOpener(Policy).CanOpen(url));
    }

    [Fact]
    public void The_system_gets_the_url_as_one_argument_never_a_shell_line()
    {
        var started = new List<ProcessStartInfo>();
        var opener = new SystemUrlOpener(Policy, psi => { started.Add(psi); return true; });
        // The quotes are escaped to %22, while the ampersand and semicolon stay as they are: they
        // mean something only to a shell, and none reads this line.
        opener.OpenUrl("https://example.com/x?a=1&b=\"2\";reboot");
        var psi = Assert.Single(started);
        if (OperatingSystem.IsWindows())
        {
            // On Windows the address itself is the file name, and the shell execute call finds the
            // program registered for it.
            Assert.True(psi.UseShellExecute);
            Assert.Equal("https://example.com/x?a=1&b=%222%22;reboot", psi.FileName);
        }
        else
        {
            Assert.False(psi.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
            Assert.Equal(new[] { "https://example.com/x?a=1&b=%222%22;reboot" }, psi.ArgumentList);
            // Arguments must stay empty because Process.Start does not accept it together with
            // ArgumentList.
            Assert.Equal("", psi.Arguments);
        }
    }

    [Fact]
    public void A_refused_or_failing_link_costs_one_warning_and_starts_nothing()
    {
        var started = 0;
        // The counter goes up before the throw, so a failed attempt counts as a start while a
        // refused link leaves it at zero.
        var opener = new SystemUrlOpener(Policy, _ => { started++; throw new System.ComponentModel.Win32Exception("xdg-open not found"); });
        using var log = Log.Capture();
        opener.OpenUrl("javascript:alert(1)");
        Assert.Equal(0, started);
        opener.OpenUrl("https://example.com");
        Assert.Equal(1, started);
        Assert.Equal(2, log.Warnings.Count);
        Assert.Contains("xdg-open not found", log.Warnings[1]);
    }

    /// <summary>
    /// The refused link carries blanks to show that its notice holds the trimmed address. Its exit
    /// code of 0 plays no part, as the opener is not started.
    /// </summary>
    public static TheoryData<string, string, int?, string[]> Openings() => new()
    {
        // How the link fares, the link, the opener's exit code (null: it never started), the notices raised.
        { "the opener ends well", "https://example.com/ok", 0, [] },
        { "no handler for the link", "https://example.com/none", 3, ["https://example.com/none"] },
        { "the opener's action failed", "mailto:team@example.com", 4, ["mailto:team@example.com"] },
        { "the opener did not start", "https://example.com/x", null, ["https://example.com/x"] },
        { "the policy refuses it", "  ssh://host ", 0, ["ssh://host"] },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_link_that_cannot_open_raises_one_notice_with_its_address_once_the_opener_has_ended(string situation, string url, int? exitCode, string[] notices)
    {
        var ended = false;
        // The start function returns null when the program did not start, otherwise a poll that
        // gives null while it runs and the exit code once it has ended. Setting ended below
        // switches the poll over.
        var opener = SystemUrlOpener.Watching(Policy, _ => exitCode == null ? null : () => ended ? exitCode : null);
        var failed = new List<string>();
        opener.OpenFailed += failed.Add;
        using var log = Log.Capture();
        opener.OpenUrl(url);
        opener.Tick(0.016f);
        // Still running: no verdict yet, unless it never started or was refused.
        if (exitCode != null && Policy.Check(url, out _) != null) Assert.Empty(failed);
        ended = true;
        opener.Tick(0.016f);
        // One tick more than needed, so a notice raised twice would show in the list.
        opener.Tick(0.016f);
        Assert.True(notices.SequenceEqual(failed), $"{situation}: {string.Join(", ", failed)}");
        Assert.Equal(notices.Length, log.Warnings.Count);
    }

    [Fact]
    public void A_missing_opener_program_raises_the_notice_at_once()
    {
        var opener = new SystemUrlOpener(Policy, _ => throw new System.ComponentModel.Win32Exception("xdg-open not found"));
        var failed = new List<string>();
        opener.OpenFailed += failed.Add;
        using var log = Log.Capture();
        // There is no Tick in this test: the notice has to come from within OpenUrl when the start
        // throws.
        opener.OpenUrl("https://twitter.com/KestrunGames");
        Assert.Equal(new[] { "https://twitter.com/KestrunGames" }, failed);
    }

    [Fact]
    public void An_empty_link_in_the_settings_hides_its_button()
    {
        var settings = GameSettings.FromJson(File.ReadAllText(Path.Combine(TestPaths.Assets, "settings.json")), """{ "links": { "twitterUrl": "" } }""");
        var opener = new FakeUrlOpener(new UrlPolicy(settings.InstalledAppSchemes.Values));
        Assert.False(opener.CanOpen(settings.Links.TwitterUrl));
        Assert.True(opener.CanOpen(settings.Links.FacebookUrl));
        Assert.True(opener.CanOpen(settings.Links.FacebookIDUrl));
        Assert.True(opener.CanOpen(settings.Links.PlaystoreKestrunUrl));
    }

    [Theory]
    [InlineData("com.facebook.katana", true, "fb")]
    [InlineData("com.twitter.android", false, null)]   // no scheme known for it: never asked
    [InlineData("com.bad.scheme", false, null)]        // a scheme that is no scheme name is never asked
    public void An_app_is_present_when_its_scheme_has_a_handler(string package, bool present, string? asked)
    {
        var queries = new List<string>();
        // The scheme is stored in capitals but asked for as fb, so it is put in lower case first.
        // The semicolon cannot be part of a scheme name, so x-y;rm never reaches the query.
        var apps = new SchemeHandlerApps(new Dictionary<string, string> { ["com.facebook.katana"] = "FB", ["com.bad.scheme"] = "x-y;rm" },
            s => { queries.Add(s); return s == "fb"; });
        Assert.Equal(present, apps.IsAppPresent(package));
        Assert.Equal(asked == null ? Array.Empty<string>() : new[] { asked }, queries);
        // Asked afresh each time.
        apps.IsAppPresent(package);
        // Two calls make two queries, so an app installed or removed while the game runs is
        // noticed.
        Assert.Equal(asked == null ? 0 : 2, queries.Count);
    }

    [Fact]
    public void The_real_scheme_query_answers_without_throwing()
    {
        // Whatever this machine has registered, an unknown scheme has no handler.
        Assert.False(SchemeHandlerApps.HasSystemHandler("x-knockout-column-none"));
    }
}
