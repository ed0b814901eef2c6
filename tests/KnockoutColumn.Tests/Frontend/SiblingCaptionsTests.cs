/*
 * Checks how captions are fitted in English and Spanish, on labels laid out by a headless game.
 * For each named group it finds the labels by object name beneath an ancestor, then requires one
 * shared rendered size, text that stays inside its rectangle, and a size equal to the smallest
 * that any sibling would choose alone. The new best badge is checked separately: its words must
 * keep their full size on a single line between the badge's borders.
 */
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Tests.Frontend;

/// <summary>
/// The captions of one row of buttons, or of one group of labels, are drawn at one size in both languages:
/// the largest at which all of them fit, so a longer word in one language never leaves its neighbour larger.
/// </summary>
public class SiblingCaptionsTests
{
    // Where the siblings sit (an ancestor's name) and their own names; a name repeats once per sibling.
    private static readonly Dictionary<string, (string Under, string[] Names)> Groups = new()
    {
        ["menu SKINS and SHOP"] = ("MainMenu_UI", ["Skins Button Label", "Shop Button Label"]),
        ["game over BEST and SKIN BEST"] = ("GameOver_UI", ["Best Caption", "Skin Best Caption"]),
        ["pause buttons"] = ("Pause_UI", ["Resume Button Label", "Menu Button Label"]),
        ["promo code buttons"] = ("RedeemCode_Section", ["Redeem Button Label", "Close Code Button Label"]),
        ["continue buttons"] = ("Continue_UI", ["CT_Coins Label", "CT_Ads Label"]),
        ["coin shop bag names"] = ("objIAPPackages", ["Name", "Name", "Name"]),
        ["coin shop bag coins"] = ("objIAPPackages", ["Coins", "Coins", "Coins"]),
        ["settings row captions"] = ("Settings_Popup", ["Language Label", "Sound Label", "Music Label", "Effects Label", "GPGS_NotLoggedIn", "GPGS_LoggedIn",
            "Leaderboards Label", "Credits Label", "Data Privacy Label", "Redeem Code Label"]),
        ["coin shop prices"] = ("objIAPPackages", ["Buy Button Label", "Buy Button Label", "Buy Button Label"]),
    };

    /// <summary>
    /// Pairs each group with both languages, so a group added to the dictionary is tested in each
    /// without further change.
    /// </summary>
    public static TheoryData<string, LocalizationManager.LANGUAGES> Cases()
    {
        var data = new TheoryData<string, LocalizationManager.LANGUAGES>();
        foreach (var g in Groups.Keys)
        {
            data.Add(g, LocalizationManager.LANGUAGES.EN);
            data.Add(g, LocalizationManager.LANGUAGES.ES);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sibling_captions_share_the_largest_size_at_which_all_fit(string group, LocalizationManager.LANGUAGES lang)
    {
        using var host = HeadlessHost.Create();
        host.Step(2);
        if (lang != LocalizationManager.LANGUAGES.EN)
        {
            // The language button, as a player switches: every caption is rewritten and fitted again.
            Assert.True(host.Press(nameof(GUI_Handler.GUI_OpenSettings)));
            Assert.True(host.Press(nameof(GUI_Handler.GUI_ToggleLanguage)));
            host.Step();
        }
        // Guards the cases themselves: without it, a switch that did nothing would let the Spanish
        // case pass on English captions.
        Assert.Equal(lang, LocalizationManager.Instance!.currentLang);

        var (under, names) = Groups[group];
        var all = host.FindAll<Label>();
        // Distinct matters for repeated names: "Name" three times is searched once and finds three
        // labels, where searching for each entry would find nine.
        var labels = names.Distinct().SelectMany(n => all.Where(l => l.Object.Name == n && Under(l, under))).ToArray();
        // Compares totals, so a renamed, missing or extra label fails here instead of quietly
        // leaving the group. Inside a group with several names, the total does not say which one
        // is off.
        Assert.Equal(names.Length, labels.Length);
        Assert.All(labels, l => Assert.NotEmpty(l.Text));

        var sizes = labels.Select(l => l.RenderedFontSize).ToArray();
        var described = string.Join(", ", labels.Select(l => $"\"{l.Text}\" at {l.RenderedFontSize}"));
        Assert.True(sizes.All(s => s == sizes[0]), described);
        foreach (var l in labels)
        {
            // Rect includes the canvas scale and TextSize does not, so the rectangle is divided by
            // it. A 300 wide rectangle at scale 1.5 offers 200, and text up to 200.5 passes. Abs
            // keeps the width positive under a mirrored scale.
            var scale = l.CanvasScale;
            Assert.True(l.TextSize.X <= l.Rect.W / MathF.Abs(scale.X) + 0.5f, $"\"{l.Text}\" is wider than its place: {described}");
            Assert.True(l.TextSize.Y <= l.Rect.H / MathF.Abs(scale.Y) + 0.5f, $"\"{l.Text}\" is taller than its place: {described}");
        }
        // No smaller than the longest caption needs.
        Assert.Equal(labels.Min(l => l.OwnFittedSize()), sizes[0]);
    }

    [Theory]
    [InlineData(LocalizationManager.LANGUAGES.EN)]
    [InlineData(LocalizationManager.LANGUAGES.ES)]
    public void The_new_best_badge_holds_its_words_at_full_size_between_its_tails(LocalizationManager.LANGUAGES lang)
    {
        var store = new KnockoutColumn.Engine.Storage.MemoryPreferenceStore();
        // Stored before the host is created, so the game starts in this language rather than being
        // switched to it as in the test above.
        store.SetInt("LANGUAGE_KEY", (int)lang);
        using var host = HeadlessHost.Create(store: store);
        host.Step(2);
        var caption = host.Refs.labelsHandler.Lbl_GameOver_New!;
        var badge = caption.Transform.Parent!.Object.GetComponent<Image>()!;
        Assert.NotEmpty(caption.Text);
        // Equal sizes mean the fitting did not shrink the caption; the line count below rules out
        // that it wrapped instead.
        Assert.Equal(caption.FontSize, caption.RenderedFontSize);
        Assert.Equal(1, caption.LineCount);
        // The band's face lies between the sliced tails.
        var face = badge.Rect.W / MathF.Abs(badge.CanvasScale.X) - badge.Sprite!.Border.X - badge.Sprite.Border.Z;
        // The face is the badge's unscaled width less its left and right borders: 200 wide with
        // borders of 30 leaves 140 for the text.
        Assert.True(caption.TextSize.X <= face, $"\"{caption.Text}\" is {caption.TextSize.X:0} px wide on a {face:0} px band");
    }

    private static bool Under(Label l, string ancestor)
    {
        // Starts at the parent, so a label's own name never counts as its ancestor, and climbs to
        // the root, so the depth between them does not matter.
        for (var t = l.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.Name == ancestor) return true;
        return false;
    }
}
