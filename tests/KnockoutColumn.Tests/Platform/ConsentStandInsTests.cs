/*
 * Covers the desktop side of privacy consent: finding out whether the player is in the EEA, the
 * page that explains how to stop analytics, the marker file that stops it, and the consent dialog
 * itself. The region tests inject the environment, culture and platform, so the machine's own
 * locale plays no part. The file tests work in a temp folder and advance time with Tick. The
 * dialog tests run a headless game, where input is built by hand and takes effect on the next
 * runtime step.
 */
using System.Globalization;
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Platform.Links;

namespace KnockoutColumn.Tests.Platform;

public class RegionQueryTests
{
    /// <summary>
    /// Builds the query with faked sources and returns its direct answer. No runtime is needed for
    /// that, so null is passed; only the callback route in a later test uses one.
    /// </summary>
    private static EEARegionStatus Ask(string? lcAll, string? lcMessages, string? lang, string culture = "", bool unix = true, string? region = null)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var q = new OsRegionQuery(null, region, n => env.GetValueOrDefault(n), () => CultureInfo.GetCultureInfo(culture), unix);
        return q.Answer();
    }

    /// <summary>
    /// The first non-empty variable of LC_ALL, LC_MESSAGES and LANG decides, even if it names no
    /// region. The territory after "_" or "-" is looked up and any "." or "@" suffix is ignored:
    /// "de_DE.UTF-8" gives DE, which is in the EEA, while "en" has no territory and stays Unknown.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", EEARegionStatus.InEEA)]
    [InlineData(null, null, "en_US.UTF-8", EEARegionStatus.NotInEEA)]
    [InlineData(null, null, "es_ES@euro", EEARegionStatus.InEEA)]
    [InlineData(null, null, "nb_NO", EEARegionStatus.InEEA)]            // Norway: EEA, not EU
    [InlineData(null, null, "de_CH.UTF-8", EEARegionStatus.NotInEEA)]   // Switzerland is neither
    [InlineData(null, null, "en_GB.UTF-8", EEARegionStatus.NotInEEA)]
    [InlineData(null, null, "pt-BR", EEARegionStatus.NotInEEA)]
    [InlineData(null, null, "C", EEARegionStatus.Unknown)]
    [InlineData(null, null, "C.UTF-8", EEARegionStatus.Unknown)]
    [InlineData(null, null, "POSIX", EEARegionStatus.Unknown)]
    [InlineData(null, null, "en", EEARegionStatus.Unknown)]             // a language without a territory
    [InlineData(null, null, "de_D3", EEARegionStatus.Unknown)]          // unreadable
    [InlineData("fr_FR.UTF-8", "en_US.UTF-8", "en_US.UTF-8", EEARegionStatus.InEEA)]   // LC_ALL first
    [InlineData("", "it_IT.UTF-8", "en_US.UTF-8", EEARegionStatus.InEEA)]             // then LC_MESSAGES; empty is unset
    [InlineData("C", "it_IT.UTF-8", "it_IT.UTF-8", EEARegionStatus.Unknown)]          // a set C wins
    public void Unix_locale_variables_answer_the_region(string? lcAll, string? lcMessages, string? lang, EEARegionStatus expected) =>
        Assert.Equal(expected, Ask(lcAll, lcMessages, lang));

    [Theory]
    [InlineData("de-AT", EEARegionStatus.InEEA)]
    [InlineData("en-US", EEARegionStatus.NotInEEA)]
    [InlineData("es", EEARegionStatus.Unknown)]   // neutral culture: no region
    [InlineData("", EEARegionStatus.Unknown)]     // invariant
    public void Without_locale_variables_the_culture_answers(string culture, EEARegionStatus expected)
    {
        // With the three variables unset, the query falls through to the culture.
        Assert.Equal(expected, Ask(null, null, null, culture));
        // Where there are no such variables at all, the culture is the only source.
        Assert.Equal(expected, Ask("en_US.UTF-8", null, null, culture, unix: false));
    }

    /// <summary>
    /// LANG is "C", which alone would give Unknown, so a definite answer can come only from the
    /// override. Lower case is accepted.
    /// </summary>
    [Theory]
    [InlineData("DE", EEARegionStatus.InEEA)]
    [InlineData("us", EEARegionStatus.NotInEEA)]
    public void An_override_wins_over_the_machine(string region, EEARegionStatus expected) =>
        Assert.Equal(expected, Ask(null, null, "C", region: region));

    [Fact]
    public void The_list_holds_the_thirty_EEA_countries() => Assert.Equal(30, OsRegionQuery.EeaCountries.Count);

    [Fact]
    public void The_answer_arrives_a_frame_later_never_inside_the_question()
    {
        var rt = new Runtime(new HeadlessPlatform());
        // The override fixes the answer to FR, so the test is about timing alone. A caller may
        // rely on its callback not running before CheckEEARegion returns.
        var q = new OsRegionQuery(rt, "FR", _ => null, () => CultureInfo.InvariantCulture, unix: true);
        var answers = new List<EEARegionStatus>();
        q.CheckEEARegion(answers.Add);
        Assert.Empty(answers);
        rt.Step(1f / 60, new InputFrame());
        Assert.Equal(new[] { EEARegionStatus.InEEA }, answers);
    }

    [Theory]
    [InlineData("--region de", "DE", null)]
    [InlineData("--region DEU", null, "--region needs a two-letter country code, like DE or US.")]
    [InlineData("--region", null, "--region needs a two-letter country code, like DE or US.")]
    public void The_region_option_takes_a_two_letter_code(string args, string? region, string? error)
    {
        // A refused option yields null options together with the message, hence the
        // null-conditional below. A valid code is stored in upper case.
        var o = GameOptions.Parse(args.Split(' '), out var e);
        Assert.Equal(error, e);
        Assert.Equal(region, o?.Region);
    }
}

public sealed class AnalyticsOptOutPageTests : IDisposable
{
    private readonly TempFolder dir = new("kc-optout-");

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_fetch_takes_a_moment_then_answers_the_file_URL_of_a_page_saying_what_is_recorded_and_how_to_stop_it()
    {
        // A data folder not made yet, as on a first start.
        var log = dir.File("data", "analytics.jsonl");
        var page = new AnalyticsOptOutPage(dir.File("data"), log, () => true);
        string? url = null, error = null;
        page.FetchOptOutUrl(u => url = u, e => error = e);
        // The two ticks add up to 0.45 s, so the answer must fall between 0.2 s and that. Nothing
        // is reported before it.
        page.Tick(0.2f);
        Assert.Null(url);
        page.Tick(0.25f);
        Assert.Null(error);
        // The page exists on disk by now, though its folder did not when the fetch began, so the
        // fetch had to create both.
        Assert.Equal(new Uri(page.PagePath).AbsoluteUri, url);
        var html = File.ReadAllText(page.PagePath);
        Assert.Contains(log, html);
        Assert.Contains("analytics.off", html);
        // Check returns null for a refused link, so a non-null result means the game would be
        // willing to open it.
        Assert.True(new UrlPolicy().Check(url, out _) != null, "the link must pass the link policy");
    }

    [Fact]
    public void Offline_the_fetch_fails_and_writes_nothing()
    {
        var page = new AnalyticsOptOutPage(dir.File("data"), dir.File("data", "analytics.jsonl"), () => false);
        string? url = null, error = null;
        page.FetchOptOutUrl(u => url = u, e => error = e);
        // A full second is well beyond the wait in the online test, so a late success would be
        // caught as well.
        page.Tick(1f);
        Assert.Null(url);
        Assert.Equal("no connection", error);
        Assert.False(File.Exists(page.PagePath));
    }

    [Fact]
    public void A_marker_file_beside_the_log_turns_recording_off_and_removing_it_turns_it_on()
    {
        var log = dir.File("analytics.jsonl");
        // One service instance is used throughout, so the marker has to be looked up at each Send
        // and not only at creation. Its presence is what counts; the file is empty.
        var service = new JsonlAnalyticsService(log);
        service.Send("Before", Array.Empty<KeyValuePair<string, object>>());
        File.WriteAllText(JsonlAnalyticsService.OptOutMarkerFor(log), "");
        service.Send("While_Off", Array.Empty<KeyValuePair<string, object>>());
        File.Delete(JsonlAnalyticsService.OptOutMarkerFor(log));
        service.Send("After", Array.Empty<KeyValuePair<string, object>>());
        var lines = File.ReadAllLines(log);
        // Two lines remain, for Before and After. The event sent while off is dropped, not held
        // back and written later.
        Assert.Equal(2, lines.Length);
        Assert.DoesNotContain(lines, l => l.Contains("While_Off", StringComparison.Ordinal));
    }
}

public sealed class DesktopConsentDialogTests : IDisposable
{
    private readonly Runtime rt;
    private readonly FakeUrlOpener urls = new();
    private readonly DesktopConsentDialogs dialogs;
    private readonly GameAssets assets;

    public DesktopConsentDialogTests()
    {
        var context = TestGame.Context();
        rt = context.Runtime;
        assets = context.Assets;
        dialogs = DesktopConsentDialogs.Create(rt, context.Assets, urls);
        // One frame runs before any test so that the newly created objects are set up.
        Step();
    }

    public void Dispose() { }

    private void Step(InputFrame? input = null) => rt.Step(1f / 60, input ?? new InputFrame());

    /// <summary>
    /// Presses and releases the button's centre within a single frame. Single makes the click fail
    /// if no pressable button, or more than one, carries the operation, so a hidden or locked
    /// button cannot be clicked by accident.
    /// </summary>
    private void Click(string operation)
    {
        var b = rt.FindComponents<ButtonOperation>().Single(o => o.Operation == operation && o.CanPress);
        var input = new InputFrame();
        input.PointerPresses.Add(b.ScreenCenter);
        input.PointerReleases.Add(b.ScreenCenter);
        input.PointerPosition = b.ScreenCenter;
        Step(input);
    }

    /// <summary>
    /// Builds one dialog for the tests: a text that opens with a link, a switchable toggle that
    /// starts off, a locked one that is on, and an accept button. What happens to it is appended to
    /// outcome as text, such as "completed ok ads=True,stats=True".
    /// </summary>
    private static ConsentDialog Dialog(out List<string> outcome)
    {
        var d = new ConsentDialog { Title = "Privacy Consent" };
        d.AppendText("<a href=\"https://example.org/privacy\">Our privacy policy</a> is a link from its first letter.");
        d.AppendToggle(new ConsentToggle("ads") { Title = "Advertising", OnDescription = "on text", OffDescription = "off text", ShouldToggleDescription = true });
        d.AppendToggle(new ConsentToggle("stats") { Title = "Analytics*", OnDescription = "always", IsOn = true, Interactable = false });
        d.AppendButton(new ConsentButton("ok") { Title = "Accept" });
        // A lambda cannot capture an out parameter, so the handlers write through a local that
        // refers to the same list.
        var log = outcome = new List<string>();
        d.Dismissed += _ => log.Add("dismissed");
        d.Completed += (_, r) => log.Add($"completed {r.ButtonId} " + string.Join(",", r.ToggleValues.Select(v => $"{v.Key}={v.Value}")));
        return d;
    }

    [Fact]
    public void A_toggle_flips_its_description_the_locked_one_stays_and_the_button_reports_the_map()
    {
        var d = Dialog(out var outcome);
        Assert.True(dialogs.Show(d, canDismiss: false));
        // The labels are looked up after a frame, when the dialog is laid out and active.
        Step();
        var labels = rt.FindComponents<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text).ToList();
        Assert.Contains("off text", labels);
        // The texts read in the body face; the toggle names keep the display face.
        var shown = rt.FindComponents<Label>().Where(l => l.IsActiveAndEnabled).ToList();
        Assert.Same(assets.Font("body"), shown.Single(l => l.Text == "off text").Font);
        Assert.Same(assets.Font("body"), shown.Single(l => l.Text.Contains("privacy policy", StringComparison.Ordinal)).Font);
        Assert.Same(assets.Font("outline"), shown.Single(l => l.Text == "Advertising").Font);
        Click("ConsentToggle:ads");
        Assert.DoesNotContain(rt.FindComponents<ButtonOperation>(), b => b.Operation == "ConsentToggle:stats" && b.CanPress);
        // Flipping in code is refused too, so the lock does not depend only on the button being
        // unpressable.
        Assert.False(dialogs.Flip("stats"));
        Assert.Equal(true, dialogs.ToggleState("ads"));
        Assert.Equal(true, dialogs.ToggleState("stats"));
        Assert.Contains("on text", rt.FindComponents<Label>().Where(l => l.IsActiveAndEnabled).Select(l => l.Text));
        Click(DesktopConsentDialogs.ButtonOperationPrefix + "ok");
        // The locked toggle is reported as well, with its fixed value, and in the order in which
        // the toggles were added.
        Assert.Equal(new[] { "completed ok ads=True,stats=True" }, outcome);
        Assert.False(dialogs.IsShowing);
    }

    [Fact]
    public void One_dialog_at_a_time()
    {
        Assert.True(dialogs.Show(Dialog(out _), canDismiss: true));
        // The second dialog is refused, not queued; the caller learns of it from the false result.
        Assert.False(dialogs.Show(Dialog(out _), canDismiss: true));
    }

    [Fact]
    public void Only_a_dismissible_dialog_closes_without_an_answer()
    {
        var locked = Dialog(out var lockedOutcome);
        dialogs.Show(locked, canDismiss: false);
        Step();
        Assert.DoesNotContain(rt.FindComponents<ButtonOperation>(), b => b.Operation == DesktopConsentDialogs.CLOSE_OPERATION && b.CanPress);
        // Escape acts on release. The same frame object is used again for the dismissible dialog,
        // so the only difference between the two cases is canDismiss.
        var esc = new InputFrame();
        esc.KeysReleased.Add(Key.Escape);
        Step(esc);
        Step();
        Assert.True(dialogs.IsShowing);
        Assert.Empty(lockedOutcome);
        // The locked dialog has to be answered first, because another cannot be shown while it is
        // up.
        Click(DesktopConsentDialogs.ButtonOperationPrefix + "ok");
        Step();

        var open = Dialog(out var openOutcome);
        dialogs.Show(open, canDismiss: true);
        Step();
        Step(esc);
        Step();
        Assert.Equal(new[] { "dismissed" }, openOutcome);
        // The second way out, the close button, must report the same outcome as Escape.
        dialogs.Show(Dialog(out var third), canDismiss: true);
        Step();
        Click(DesktopConsentDialogs.CLOSE_OPERATION);
        Step();
        Assert.Equal(new[] { "dismissed" }, third);
    }

    [Fact]
    public void Links_in_the_texts_open_in_the_browser()
    {
        dialogs.Show(Dialog(out _), canDismiss: true);
        Step();
        var label = rt.FindComponents<Label>().Single(l => l.IsActiveAndEnabled && l.Links.Count > 0);
        Assert.Equal(new[] { "https://example.org/privacy" }, label.Links);
        // A point just inside the label's top left corner. It lands on the link because the link
        // starts at the first letter of the text.
        var p = new Vector2(label.Rect.X + 30, label.Rect.Y + 20);
        var input = new InputFrame();
        input.PointerPresses.Add(p);
        input.PointerReleases.Add(p);
        input.PointerPosition = p;
        Step(input);
        Assert.Equal(new[] { "https://example.org/privacy" }, urls.Opened);
    }
}
