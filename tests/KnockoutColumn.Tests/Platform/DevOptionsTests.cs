/*
 * Checks the developer panel from its gate to its buttons, and the command line that can trigger
 * the same options at start-up. Most tests register three options under one owner, open the panel
 * by F12 or in code, and click through a headless harness. The final test builds a whole game
 * instead and lets it run until the main scene has had time to start the requested options.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Connectivity;
using KnockoutColumn.Game.Platform.DevOptions;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Tests.Platform;

public sealed class DevOptionsTests : IDisposable
{
    private readonly PlatformHarness h = new();
    /// <summary>
    /// The options add to this list when they run, so a test can tell which ones a click reached.
    /// </summary>
    private readonly List<string> ran = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Registers the options with the test object as the owner; that same key is what later
    /// replaces or removes them. The third option throws on purpose, and its position gives it
    /// index 2 among the overlay's buttons.
    /// </summary>
    private DevOptionsPanel Make(bool available)
    {
        var panel = new DevOptionsPanel(h.Rt, h.Assets, available);
        panel.AddOptionContainer(this, new[]
        {
            new DevOption("Cheats", "Get1000Coins", () => ran.Add("coins")),
            new DevOption("Cheats", "ShowTip", () => ran.Add("tip")),
            new DevOption("Ads", "ShowRewarded", () => throw new InvalidOperationException("boom")),
        });
        return panel;
    }

    [Fact]
    public void Without_dev_the_panel_never_opens()
    {
        var panel = Make(available: false);
        h.KeyUp(Key.F12);
        // Opening in code is tried as well as the key, since both have to respect the gate.
        panel.Open();
        h.Step();
        Assert.False(panel.IsOpen);
        Assert.Null(h.Rt.FindComponent<DevOptionsOverlay>());
    }

    [Fact]
    public void F12_toggles_the_overlay_which_lists_the_operations_by_category()
    {
        var panel = Make(available: true);
        h.KeyUp(Key.F12);
        Assert.True(panel.IsOpen);
        var overlay = panel.Overlay!;
        Assert.Equal(new[] { "Cheats", "Ads" }, overlay.Headings);
        // Its close hint names the key as a key cap, even after a gamepad button: the options have no button.
        var hint = h.Rt.FindObject("Close Hint")!.GetComponent<KnockoutColumn.Engine.Ui.Label>()!;
        Assert.Equal("<sprite name=\"key_F12\"> closes this panel", hint.Text);
        // Headings and buttons both keep the order of registration, which is why index 0 below is
        // Get1000Coins.
        Assert.Equal(new[] { "Get1000Coins", "ShowTip", "ShowRewarded" }, overlay.Buttons.Select(b => b.Option.Name));
        Assert.True(h.Click(overlay.Buttons[0].Button));
        Assert.Equal(new[] { "coins" }, ran);
        h.KeyUp(Key.F12);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void An_option_that_throws_costs_one_error_line()
    {
        var panel = Make(available: true);
        panel.Open();
        h.Step();
        // Capture begins just before the click, so the single error line belongs to the option.
        // The click still counts as handled, and the exception does not reach the frame loop or
        // close the panel.
        using var log = Log.Capture();
        Assert.True(h.Click(panel.Overlay!.Buttons[2].Button));
        Assert.Single(log.Errors, e => e.Contains("ShowRewarded", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        Assert.True(panel.IsOpen);
    }

    [Fact]
    public void Registering_a_container_again_replaces_its_options_and_an_open_panel_follows()
    {
        var panel = Make(available: true);
        panel.Open();
        // The same owner registers again, so the old three options go instead of growing to four.
        // The overlay is read without a step in between, so it has to rebuild during the call.
        panel.AddOptionContainer(this, new[] { new DevOption("Cheats", "ClearPlayerPrefs", () => ran.Add("clear")) });
        Assert.Equal(new[] { "ClearPlayerPrefs" }, panel.Overlay!.Buttons.Select(b => b.Option.Name));
        panel.RemoveOptionContainer(this);
        Assert.Empty(panel.Options);
    }

    /// <summary>
    /// Either condition is enough; only a build without debug and without --dev shuts the panel
    /// out.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_panel_is_available_with_dev_or_in_a_debug_build(bool dev, bool debug, bool available) =>
        Assert.Equal(available, DevOptionsPolicy.IsAvailable(dev, debug));

    [Fact]
    public void Dev_is_a_command_line_option()
    {
        Assert.True(GameOptions.Parse(new[] { "--dev" }, out _)!.Dev);
        Assert.False(GameOptions.Parse(Array.Empty<string>(), out _)!.Dev);
    }

    /// <summary>
    /// Words split where a capital or a run of digits begins, and at underscores: Get1000Coins
    /// becomes Get, 1000 and Coins, then upper case.
    /// </summary>
    [Theory]
    [InlineData("Get1000Coins", "GET 1000 COINS")]
    [InlineData("ClearPlayerPrefs", "CLEAR PLAYER PREFS")]
    [InlineData("ShowTip", "SHOW TIP")]
    [InlineData("show_banner", "SHOW BANNER")]
    public void Buttons_read_the_operation_name_in_words(string name, string shown) =>
        Assert.Equal(shown, DevOptionsOverlay.DisplayName(name));
}

public sealed class DevRunTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dev_run_shows_a_stand_in_once_the_main_scene_is_up_only_when_the_panel_is_available(bool dev)
    {
        // The names form one comma-separated argument. One case has a space after the comma, which
        // must be trimmed or the second name would not match.
        var o = GameOptions.Parse(dev ? new[] { "--dev", "--dev-run", "ShowBanner, DevOptions" } : new[] { "--dev-run", "ShowBanner,DevOptions" }, out _)!;
        Assert.Equal(new[] { "ShowBanner", "DevOptions" }, o.DevRun);
        using var temp = new TempFolder("kc-devrun-");
        var dir = temp.Path;
        o.DataDir = dir;
        o.AssetsDir = TestPaths.Assets;
        o.SkipFirstRun = true;
        // Online through a loopback probe: the banner fills only then.
        using var probe = new LoopbackProbe();
        // The probe's address has to be in the data folder before the app is created from it.
        probe.WriteSettings(dir);
        // The desktop stand-ins on a headless runtime, as --headless runs them.
        var app = GameApp.Create(o, new HeadlessPlatform(), new KnockoutColumn.Engine.Storage.MemoryPreferenceStore(),
            new RecordingAnalyticsService(), logToFile: false);
        var input = new InputFrame();
        // 240 frames are four simulated seconds, enough to reach the main scene and run both
        // options. The empty input means that nothing here was clicked or typed.
        for (var i = 0; i < 240; i++) { app.Update(1 / 60f, input); app.EndFrame(); }
        // A debug build makes the panel available even without --dev, so the expectation follows
        // the policy and not the dev flag alone.
        var expected = DevOptionsPolicy.IsAvailable(dev, DevOptionsPolicy.IsDebugBuild);
        var ads = (HouseAdvertising)app.Context.Services.Advertising;
        // The banner fills only online; a machine without a network shows none.
        Assert.Equal(expected && DesktopConnectivity.HasUsableInterface(), ads.IsBannerShowing);
        Assert.Equal(expected, app.Context.Services.DevOptions.IsOpen);
        // Shut down by hand before the using declarations dispose of the probe and the temp folder
        // that the app works with.
        app.Shutdown();
    }
}
