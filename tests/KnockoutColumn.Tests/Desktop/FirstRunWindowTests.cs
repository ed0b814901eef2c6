/*
 * Clicks through the first-run panels of the real window by script, then starts the game again on
 * the same folder to show that the answers were kept. Between the two runs the test reads the
 * preferences, the ads state and the fetched opt-out page from the data folder. Both runs pass
 * firstRun: true, because RunWindow would otherwise add --skip-first-run and no panel could
 * appear.
 */
using System.Text.Json;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Tests.Desktop;

[Trait("Category", "Window")]
public sealed class FirstRunWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-firstrun-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void In_the_EEA_a_fresh_folder_asks_language_then_consent_then_loads_the_menu_and_the_next_start_goes_straight_in()
    {
        // Online through a loopback probe, so the opt-out page can be fetched.
        using var probe = new LoopbackProbe();
        var data = work.File("d");
        probe.WriteSettings(data);
        var script = work.File("first.txt");
        // Each button is waited for before it is clicked, so a slow start does not turn a click
        // into a miss. The consent switch has to be clicked before the consent button, which
        // closes the question with the switch as it stands.
        File.WriteAllText(script, """
            0.5 wait GUI_SetLangSpa 20
            +1.0 wait GUI_SetLangSpa 20
            +0.3 click GUI_SetLangSpa
            +0.1 wait Consent:btn_consent 20
            +0.3 click ConsentToggle:TG2073505792
            +0.3 click Consent:btn_consent
            +0.1 wait GUI_StartGameplay 20
            +0.3 quit
            """);
        var (code, output) = GameProcess.RunWindow($"--script {script} --seed 1 --region DE --data-dir {data}", TimeSpan.FromSeconds(120), work.Path, firstRun: true);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.DoesNotContain("[ERROR]", output);
        // The block disposes the store before the second start uses the same prefs.json.
        using (var prefs = new FilePreferenceStore(Path.Combine(data, "prefs.json")))
        {
            Assert.Equal(1, prefs.GetInt("INITIAL_LANG_SELECTED"));
            Assert.Equal(1, prefs.GetInt("ACCEPTED_CONSENT_KEY"));
            Assert.Equal(1, prefs.GetInt("ACCEPTED_TERMS_KEY"));
            Assert.Equal(1, prefs.GetInt("LANGUAGE_KEY"));
        }
        // The advertising switch was turned on: consent granted for every network.
        using (var ads = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "ads_state.json"))))
            Assert.Equal("granted", ads.RootElement.GetProperty("consent").GetString());
        Assert.True(File.Exists(Path.Combine(data, "analytics-opt-out.html")));

        // The next start: no panel to answer; the menu comes by itself.
        File.WriteAllText(script, "0.5 wait GUI_StartGameplay 20\n+0.1 quit\n");
        (code, output) = GameProcess.RunWindow($"--script {script} --seed 1 --region DE --data-dir {data}", TimeSpan.FromSeconds(120), work.Path, firstRun: true);
        Assert.True(code == 0, $"exit {code}\n{output}");
        // The log can still hold the first run, which did fetch the page, so only the text after
        // the last starting line is searched.
        Assert.DoesNotContain("opt-out address", File.ReadAllText(Path.Combine(data, "game.log")).Split("Knockout Column starting").Last());
    }
}
