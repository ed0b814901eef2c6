/*
 * Checks what the consent dialog says in English and Spanish, and that it can be read. The wording
 * tests start a host through In, which sets the language, and then search the strings of
 * LocalizationManager or of the dialog built from them for vendor names, foreign links and
 * required phrases. The contrast test shows a small dialog of its own and measures its label and
 * link colours against the darkest pixel of the panel picture, decoded from the assets. Shown and
 * the generated patterns separate the text a player sees from its markup.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Consent;
using static KnockoutColumn.Game.Frontend.LocalizationManager;

namespace KnockoutColumn.Tests.Frontend;

/// <summary>The consent dialog must describe this build: house ads, a local analytics log, no vendors.</summary>
public partial class ConsentTextsTests
{
    // Services this build does not use; a dialog naming one would promise data handling that is not there.
    private static readonly string[] Vendors =
        ["AdMob", "Google", "GameAnalytics", "Unity", "ironSource", "AppLovin", "Tenjin", "Firebase", "Facebook", "Meta"];

    /// <summary>
    /// The host has to come first, because Instance is used straight after it without a null check.
    /// The caller gets the host back and must dispose it.
    /// </summary>
    private static (LocalizationManager Text, IDisposable Host) In(LANGUAGES lang)
    {
        var host = HeadlessHost.Create();
        Instance!.setLang(lang);
        return (Instance!, host);
    }

    /// <summary>
    /// A string added to the dialog is covered by the vendor and link checks only once it is listed
    /// here.
    /// </summary>
    private static IEnumerable<string> AllTexts(LocalizationManager t) =>
    [
        t.getConsentTitle(), t.getFirstParagraph(), t.getAdsToggleTitle(), t.getAdsToggleOnDesc(), t.getAdsToggleOffDesc(),
        t.getAnalyticsToggleTitle(), t.getAnalyticsToogleDesc(), t.getAnalyticsToggleUnavailDesc(), t.getSecondParagraph(), t.getButtonTitle(),
    ];

    /// <summary>
    /// Drops the tags with their attributes, so a word inside a link address is not taken for text
    /// on the screen.
    /// </summary>
    private static string Shown(string markup) => TagPattern().Replace(markup, "");

    /// <summary>
    /// Matches from each "&lt;" to the next "&gt;", so &lt;b&gt;On&lt;/b&gt; is left as On.
    /// </summary>
    [GeneratedRegex("<[^>]*>")]
    private static partial Regex TagPattern();

    /// <summary>
    /// Group 1 holds the address between the quotes; only double-quoted attributes match.
    /// </summary>
    [GeneratedRegex("href=\"([^\"]*)\"")]
    private static partial Regex HrefPattern();

    // A sentence end run into the next word ("personalizados.Nuestro").
    [GeneratedRegex(@"\p{Ll}[.!?;:]\p{Lu}")]
    private static partial Regex GluedSentence();

    [Theory]
    [InlineData(LANGUAGES.EN)]
    [InlineData(LANGUAGES.ES)]
    public void The_texts_name_no_vendor_and_link_only_our_own_pages(LANGUAGES lang)
    {
        var (text, host) = In(lang);
        // Here the underscore is a real variable, not a discard, so the host lives until the test
        // method ends.
        using var _ = host;
        foreach (var t in AllTexts(text))
        {
            // A plain substring search that ignores case, so a harmless word such as "metadata"
            // would also fail because of "Meta".
            foreach (var vendor in Vendors)
                Assert.DoesNotContain(vendor, Shown(t), StringComparison.OrdinalIgnoreCase);
            // The slash after the host name matters: without it, a longer host name that merely
            // begins with ours would pass. The opt-out placeholder is accepted only as an exact
            // match, since it is no address yet.
            foreach (System.Text.RegularExpressions.Match m in HrefPattern().Matches(t))
                Assert.True(m.Groups[1].Value.StartsWith(MakerWebHost + "/", StringComparison.Ordinal) || m.Groups[1].Value == AnalyticsOptOutURLPlaceholder,
                    $"a link leaves our pages: {m.Groups[1].Value}");
            // Looks at the text without tags, because markup can hide the join: "end.</b>Next"
            // turns into "end.Next" and is caught.
            Assert.False(GluedSentence().IsMatch(Shown(t)), $"a sentence runs into the next: {t}");
        }
    }

    [Theory]
    [InlineData(LANGUAGES.EN, "On:", "Off:")]
    [InlineData(LANGUAGES.ES, "Activada:", "Desactivada:")]
    public void Each_advertising_switch_state_has_its_own_text(LANGUAGES lang, string on, string off)
    {
        var (_, host) = In(lang);
        using var _ = host;
        // The dialog is built after In has set the language, so its descriptions come out in the
        // language under test.
        var toggle = ConsentMachinery.ConstructConsentDialog(new ConsentState(), adsInitiallyOn: false).Toggle(ConsentMachinery.toggle_ads_id)!;
        // Without this flag the two descriptions would not follow the switch, and a text per state
        // would be pointless.
        Assert.True(toggle.ShouldToggleDescription);
        Assert.StartsWith(on, toggle.DescriptionFor(true), StringComparison.Ordinal);
        Assert.StartsWith(off, toggle.DescriptionFor(false), StringComparison.Ordinal);
        // Neither state promises ads chosen from collected data, and both say the ads are the game's own.
        foreach (var t in new[] { toggle.DescriptionFor(true), toggle.DescriptionFor(false) })
        {
            Assert.DoesNotContain("relevant", t, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("identifier on your device", t, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Theory]
    [InlineData(LANGUAGES.EN, "never sent")]
    [InlineData(LANGUAGES.ES, "nunca se envía")]
    public void The_analytics_texts_say_what_is_recorded_where_and_how_to_stop_it(LANGUAGES lang, string staysHere)
    {
        var (text, host) = In(lang);
        using var _ = host;
        // Both wordings, for a switch that can be used and for one that can't, must name the log,
        // the file that stops it, and the fact that nothing is sent.
        foreach (var t in new[] { text.getAnalyticsToogleDesc(), text.getAnalyticsToggleUnavailDesc() })
        {
            Assert.Contains("analytics.jsonl", t, StringComparison.Ordinal);
            Assert.Contains("analytics.off", t, StringComparison.Ordinal);
            Assert.Contains(staysHere, t, StringComparison.Ordinal);
        }
        Assert.Contains("<b>", text.getAnalyticsToggleUnavailDesc(), StringComparison.Ordinal);
        // The opt-out link is demanded only of the text for the usable switch.
        Assert.Contains(AnalyticsOptOutURLPlaceholder, text.getAnalyticsToogleDesc(), StringComparison.Ordinal);
    }

    // WCAG relative luminance of an sRGB colour.
    private static double Luminance(double r, double g, double b)
    {
        // Undoes the sRGB curve, with its straight part near black, because luminance must be
        // summed from linear light.
        static double Lin(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        // The weights add up to 1, so white gives 1 and black gives 0.
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    /// <summary>
    /// The order of the arguments doesn't matter. White against black gives 1.05 / 0.05 = 21, and
    /// two equal luminances give 1.
    /// </summary>
    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The darkest luminance of the panel's stretched middle, the cream behind the dialog's texts, from the shipped atlas.</summary>
    private static double DarkestPanelLuminance(Sprite panel)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestPaths.Assets, "ui", "atlas.json")));
        var bytes = File.ReadAllBytes(Path.Combine(TestPaths.Assets, "ui", doc.RootElement.GetProperty("page").GetString()!));
        // Problem returns null for a usable file and also yields the size, which the buffer for
        // Decode needs at four bytes a pixel.
        Assert.Null(TextureFile.Problem(bytes, out var w, out var h));
        var rgba = new byte[w * h * 4];
        Assert.True(TextureFile.Decode(bytes, rgba));
        var s = doc.RootElement.GetProperty("sprites").GetProperty("panel");
        int x0 = s.GetProperty("x").GetInt32(), y0 = s.GetProperty("y").GetInt32();
        int sw = s.GetProperty("w").GetInt32(), sh = s.GetProperty("h").GetInt32();
        // As used below, entries 0 and 2 trim the left and right, 1 and 3 the low and high y. With
        // x0 = 10, sw = 100 and side borders of 20 and 30, x runs from 30 to 79.
        var border = s.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        // Ties the atlas entry to the sprite the dialog really shows, so the pixels measured
        // belong to the same picture.
        Assert.Equal(sw, panel.Rect.W);
        var darkest = double.MaxValue;
        for (var y = y0 + border[1]; y < y0 + sh - border[3]; y++)
            for (var x = x0 + border[0]; x < x0 + sw - border[2]; x++)
            {
                // Rows lie one after another: in a page 100 wide, x = 5 and y = 2 give (2 * 100 +
                // 5) * 4 = 820.
                var i = (y * w + x) * 4;
                // A see-through pixel would mix with whatever lies behind the panel, and its own
                // colour would not be the one seen.
                Assert.Equal(255, rgba[i + 3]);
                darkest = Math.Min(darkest, Luminance(rgba[i] / 255.0, rgba[i + 1] / 255.0, rgba[i + 2] / 255.0));
            }
        return darkest;
    }

    [Fact]
    public void Every_text_of_the_dialog_reads_at_least_four_and_a_half_to_one_on_its_panel()
    {
        var context = TestGame.Context();
        var rt = context.Runtime;
        var dialogs = DesktopConsentDialogs.Create(rt, context.Assets, null);
        rt.Step(1f / 60, new InputFrame());
        // This dialog is made up so that a paragraph, a changing description and a locked switch
        // each carry a link to measure.
        var d = new ConsentDialog { Title = "Privacy Consent" };
        d.AppendText("Read our <a href=\"https://example.org/p\">privacy policy</a>.");
        d.AppendToggle(new ConsentToggle("ads") { Title = "Advertising", OnDescription = "on <a href=\"https://example.org/a\">link</a>", OffDescription = "off", ShouldToggleDescription = true });
        d.AppendToggle(new ConsentToggle("stats") { Title = "Analytics*", OnDescription = "always <a href=\"https://example.org/s\">link</a>", IsOn = true, Interactable = false });
        d.AppendButton(new ConsentButton("ok") { Title = "Accept" });
        Assert.True(dialogs.Show(d, canDismiss: true));
        rt.Step(1f / 60, new InputFrame());

        // Single throws unless exactly one active panel matches, so a second open dialog can't be
        // measured by mistake.
        var panel = rt.FindComponents<Image>().Single(i => i.IsActiveAndEnabled && i.Object.Name == "Panel" && i.Sprite?.Name == "panel");
        // A white tint leaves the sprite's pixels unchanged; any other would make the atlas
        // colours differ from those on the screen.
        Assert.Equal(Color.White, panel.Color);
        // For text darker than the panel, its darkest pixel is the worst case, so a pass there
        // holds for the whole middle.
        var cream = DarkestPanelLuminance(panel.Sprite!);
        // The texts set straight on the cream: the paragraphs and the switches' descriptions.
        var texts = rt.FindComponents<Label>().Where(l => l.IsActiveAndEnabled && l.Object.Name is "Text" or "Description").ToList();
        // One paragraph and two descriptions. The count also stops the loop from passing on an
        // empty list if the objects are renamed.
        Assert.Equal(3, texts.Count);
        foreach (var label in texts)
        {
            // The ratio is worked out from the bare colour, which is right only for an opaque
            // label.
            Assert.Equal(1f, label.Color.A);
            var ratio = Contrast(Luminance(label.Color.R, label.Color.G, label.Color.B), cream);
            Assert.True(ratio >= 4.5, $"'{label.Text}' is {ratio:F2}:1 on the panel");
            // A link fades with its label, so the two alphas are multiplied and the product must
            // still be 1.
            var link = label.LinkColor.WithAlpha(label.LinkColor.A * label.Color.A);
            Assert.Equal(1f, link.A);
            var linkRatio = Contrast(Luminance(link.R, link.G, link.B), cream);
            Assert.True(linkRatio >= 4.5, $"the links of '{label.Text}' are {linkRatio:F2}:1 on the panel");
        }
    }
}
