/*
 * Checks the texts of the running game: which language file is loaded at start, how a change of
 * language reaches the labels, and what is shown when a key, a file or a stored number is bad.
 * Tests create a headless host and then use the static Instance that its start sets up; the ones
 * about stored values fill a preference store before the host is created. Restarts are played by
 * disposing one host and creating another on the same store.
 */
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using static KnockoutColumn.Game.EndMatch.GameOverHandler;
using static KnockoutColumn.Game.Frontend.LocalizationManager;

namespace KnockoutColumn.Tests.Frontend;

public class LocalizationManagerTests
{
    [Fact]
    public void A_fresh_install_starts_in_english_from_the_english_file()
    {
        using var host = HeadlessHost.Create();
        var loc = Instance!;
        Assert.Equal(LANGUAGES.EN, loc.currentLang);
        Assert.Equal("Localization_EN.json", loc.localizationDataFileName);
        Assert.Equal("PLAY", loc.getText(MAIN_MENU_START));
        // It came with the loading scene and stayed for the main one.
        Assert.Equal(-1, loc.Object.SceneIndex);
    }

    [Fact]
    public void Next_language_cycles_stores_reloads_and_rewrites_every_label()
    {
        using var host = HeadlessHost.Create();
        var loc = Instance!;
        var labels = host.Refs.labelsHandler;
        var raised = 0;
        // Counts the change events: one for each NextLanguage, so 1 after the first and 2 after
        // the second.
        loc.onLanguageChanged += () => raised++;

        loc.NextLanguage();
        Assert.Equal(LANGUAGES.ES, loc.currentLang);
        // The store holds the number of the language, 1 for Spanish and 0 for English.
        Assert.Equal(1, host.Store.GetInt("LANGUAGE_KEY", 0));
        Assert.Equal("Localization_ES.json", loc.localizationDataFileName);
        Assert.Equal(1, raised);
        Assert.Equal("JUGAR", labels.Lbl_Menu_Start_Btn!.Text);
        Assert.Equal("AJUSTES", labels.Lbl_Settings_Title!.Text);
        Assert.Equal(loc.getText(CREDITS_CONTENT), labels.Lbl_Credits!.Text);

        loc.NextLanguage();
        Assert.Equal(LANGUAGES.EN, loc.currentLang);
        // The default is 1 here, so a missing key cannot pass for a stored English.
        Assert.Equal(0, host.Store.GetInt("LANGUAGE_KEY", 1));
        Assert.Equal(2, raised);
        Assert.Equal("PLAY", labels.Lbl_Menu_Start_Btn.Text);
    }

    /// <summary>
    /// setLang changes the manager but does not refresh the labels, not even a frame later. Code
    /// that calls it must have the labels rewritten itself, as the direct call to OnLanguageChanged
    /// does here; NextLanguage does both.
    /// </summary>
    [Fact]
    public void Set_lang_alone_leaves_the_labels_until_the_next_refresh()
    {
        using var host = HeadlessHost.Create();
        var labels = host.Refs.labelsHandler;
        Instance!.setLang(LANGUAGES.ES);
        host.Step();
        Assert.Equal("PLAY", labels.Lbl_Menu_Start_Btn!.Text);
        labels.OnLanguageChanged();
        Assert.Equal("JUGAR", labels.Lbl_Menu_Start_Btn.Text);
    }

    [Fact]
    public void Tips_rotate_one_to_four_and_go_on_after_a_restart()
    {
        var store = new MemoryPreferenceStore();
        var seen = new List<string>();
        using (var host = HeadlessHost.Create(store: store))
        {
            // Five reads of four tips give 1, 2, 3, 4 and 1 again, so the wrap happens before the
            // restart.
            for (var i = 0; i < 5; i++) seen.Add(Instance!.getRewardText(REWARD_TYPE.TIP));
        }
        using (var host = HeadlessHost.Create(store: store))
        {
            seen.Add(Instance!.getRewardText(REWARD_TYPE.TIP));
            var loc = Instance!;
            string Tip(int n) => loc.getText("REWARD_TIP_" + n);
            Assert.Equal(new[] { Tip(1), Tip(2), Tip(3), Tip(4), Tip(1), Tip(2) }, seen);
            // The stored index counts from zero and points at the next tip. Six reads leave 6 mod
            // 4 = 2, which is tip 3.
            Assert.Equal(2, store.GetInt("REWARD_TIP_INDEX_KEY", -1));
        }
    }

    [Fact]
    public void Reward_texts_by_type_and_nothing_for_an_unknown_type()
    {
        using var host = HeadlessHost.Create();
        var loc = Instance!;
        Assert.Equal(loc.getText(REWARD_TIP_TITLE), loc.getRewardTitle(REWARD_TYPE.TIP));
        Assert.Equal(loc.getText(REWARD_COINS_TITLE), loc.getRewardTitle(REWARD_TYPE.COINS));
        Assert.Equal(loc.getText(REWARD_COINS_DESC), loc.getRewardText(REWARD_TYPE.COINS));
        // The value 7 stands for no reward type; the result is an empty string and not an
        // exception.
        Assert.Equal("", loc.getRewardTitle((REWARD_TYPE)7));
        Assert.Equal("", loc.getRewardText((REWARD_TYPE)7));
        // Only reading a tip's text moves the rotation. Titles, coin texts and unknown types must
        // not even create the key.
        Assert.False(host.Store.HasKey("REWARD_TIP_INDEX_KEY"));
    }

    /// <summary>
    /// Valid indexes run from 0 to 3. With 5 or -1 the first tip is shown and 1 is stored, so the
    /// rotation goes on normally from there.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void A_tip_index_out_of_range_starts_again_from_the_first(int stored)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("REWARD_TIP_INDEX_KEY", stored);
        using var host = HeadlessHost.Create(store: store);
        Assert.Equal(Instance!.getText(REWARD_TIP_1), Instance.getRewardText(REWARD_TYPE.TIP));
        Assert.Equal(1, store.GetInt("REWARD_TIP_INDEX_KEY", -1));
    }

    [Theory]
    [InlineData(LANGUAGES.EN, "Accept", "Privacy Consent")]
    [InlineData(LANGUAGES.ES, "Aceptar", "Consentimiento de Privacidad")]
    public void Consent_texts_follow_the_language(LANGUAGES lang, string button, string title)
    {
        using var host = HeadlessHost.Create();
        var loc = Instance!;
        loc.setLang(lang);
        Assert.Equal(button, loc.getButtonTitle());
        Assert.Equal(title, loc.getConsentTitle());
        Assert.Contains("/zorbak/privacy-policy.html", loc.getFirstParagraph());
        Assert.Contains("/zorbak/terms-and-conditions.html", loc.getFirstParagraph());
        // The manager returns this text with the placeholder still in it; the address is put in
        // when the dialog is built.
        Assert.Contains(AnalyticsOptOutURLPlaceholder, loc.getAnalyticsToogleDesc());
        Assert.Contains(AdMobPolicyURL, loc.getAdsToggleOnDesc());
        Assert.Equal("", loc.getNotifsToggleDesc());
    }

    [Fact]
    public void A_stored_language_we_do_not_have_starts_in_english()
    {
        var store = new MemoryPreferenceStore();
        // 9 is the number of no language; the start has to fall back to English and still fill the
        // labels.
        store.SetInt("LANGUAGE_KEY", 9);
        using var host = HeadlessHost.Create(store: store);
        Assert.Equal(LANGUAGES.EN, Instance!.currentLang);
        Assert.Equal("PLAY", host.Refs.labelsHandler.Lbl_Menu_Start_Btn!.Text);
    }

    /// <summary>
    /// getText returns the key itself for a missing entry. Two reads give one error line, so a
    /// label refreshed often does not flood the log, and the line names both the key and the file
    /// to look in.
    /// </summary>
    [Fact]
    public void A_missing_key_is_logged_once_and_shows_the_key()
    {
        using var host = HeadlessHost.Create();
        using var log = Log.Capture();
        Assert.Equal("NO_SUCH_KEY", Instance!.getText("NO_SUCH_KEY"));
        Assert.Equal("NO_SUCH_KEY", Instance.getText("NO_SUCH_KEY"));
        Assert.Single(log.Errors, e => e.Contains("NO_SUCH_KEY") && e.Contains("Localization_EN.json"));
    }

    /// <summary>
    /// The cases are a file cut off in the middle, an empty one, valid JSON of the wrong shape, and
    /// null, which stands for a missing file.
    /// </summary>
    [Theory]
    [InlineData("{ \"items\": [ { \"key\": \"MAIN_MENU_START\", ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData(null)]
    public void A_damaged_language_file_still_starts_the_game_with_one_error_line(string? content)
    {
        using var copy = new TempFolder("kc-loc-");
        var assets = copy.Path;
        // The damage is done to a copy in a temporary folder, so the assets that other tests load
        // stay whole.
        TestPaths.CopyAssetsTo(assets);
        var file = Path.Combine(assets, "Localization_EN.json");
        if (content == null) File.Delete(file); else File.WriteAllText(file, content);
        // Must come before the host is created, because the file is read, and its error logged,
        // during the start.
        using var log = Log.Capture();
        using var host = HeadlessHost.Create(assetsDir: assets);
        host.Step(3);
        Assert.Null(host.Runtime.LastException);
        Assert.Single(log.Errors, e => e.Contains(file));
        // With no entries loaded, the label shows its key.
        Assert.Equal(MAIN_MENU_START, host.Refs.labelsHandler.Lbl_Menu_Start_Btn!.Text);
        // The other language still works.
        Instance!.NextLanguage();
        Assert.Equal("JUGAR", host.Refs.labelsHandler.Lbl_Menu_Start_Btn.Text);
        Assert.Single(log.Errors, e => e.Contains(file));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_says_so()
    {
        using var host = HeadlessHost.Create();
        var first = Instance!;
        using var log = Log.Capture();
        var dup = host.Runtime.CreateObject("Another").AddComponent<LocalizationManager>();
        // The duplicate's removal is checked after a frame has run. The first manager must stay
        // the Instance, or texts would come from an object that is about to go.
        host.Step();
        Assert.Same(first, Instance);
        Assert.True(dup.Object.IsDestroyed);
        Assert.Contains("An instance of LocalizationManager already exists", log.Infos);
    }
}
