/*
 * Drives the game's promo code screen over real HTTP, so that typing, the request, the server's
 * use counting and the payout are checked together. Each server test adds codes to the SQLite
 * database through the command line tool, starts the server on that database, then creates
 * devices, which need the running server's address. Requests finish in real time while the game
 * advances by frames, so the helpers step frames and sleep briefly until a reply is handled or a
 * minute has passed. Player state is read through the static PlayerPrefsManager, which answers for
 * the device created last. The timeout test needs no server, only a listening socket that stays
 * silent.
 */
using System.Diagnostics;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Net;
using KnockoutColumn.PromoServer;
using KnockoutColumn.Tests.PromoServer;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Promo;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Economy;

/// <summary>The game's code section against the real promo server on a free loopback port with its own SQLite file.</summary>
public sealed class PromoServerEndToEndTests : IAsyncLifetime
{
    private const string SECRET = "k4n0ck";
    private const string CODE = "ABCD-EFGH-IJKL-MNOP";
    private readonly SqliteBackend backend = new();
    private readonly List<HeadlessHost> hosts = new();
    private PromoStore? store;
    private RunningPromoServer? server;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Goes from the clients inwards: hosts, then the server, then its store, then the database
    /// beneath. The null checks cover a test that failed before StartServerAsync had set the
    /// fields.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var h in hosts) h.Dispose();
        if (server != null) await server.DisposeAsync();
        if (store != null) await store.DisposeAsync();
        await backend.DisposeAsync();
    }

    private async Task StartServerAsync(int rateLimit = 1000)
    {
        store = backend.OpenStore();
        await store.InitializeAsync();
        // Port 0 lets the system pick a free port, so the address is known only afterwards, from
        // server.BaseAddress. The default limit of 1000 keeps rate limiting out of tests that are
        // not about it.
        server = await PromoApp.StartAsync(new PromoSettings { Secret = SECRET, Urls = ["http://127.0.0.1:0"], RateLimit = rateLimit }, store, TextWriter.Null);
    }

    /// <summary>
    /// Runs the tool in-process against the same database the server will open. A non-zero exit
    /// fails the test with the tool's own error text as the message.
    /// </summary>
    private async Task AddAsync(string code, string prize, int uses = 1)
    {
        var error = new StringWriter();
        var exit = await PromoCli.RunAsync(["add", code, prize, "--uses", uses.ToString(System.Globalization.CultureInfo.InvariantCulture), .. backend.DatabaseArgs],
            TextWriter.Null, error, _ => null);
        Assert.True(exit == 0, error.ToString());
    }

    /// <summary>A player's device: its own store, pointed at the server the way the settings point it.</summary>
    private PromoCodesHandler Device(string secret = SECRET)
    {
        var host = HeadlessHost.Create();
        hosts.Add(host);
        var promo = host.Find<PromoCodesHandler>();
        promo.http = SystemHttpClient.Instance;
        promo.secretKey = secret;
        promo.coderUrl = new PromoServerSettings(server!.BaseAddress.ToString(), secret, PromoServerSettings.DefaultTimeout).CoderUrl;
        return promo;
    }

    /// <summary>
    /// Matches by reference, since each host has its own handler; Single throws if the handler did
    /// not come from Device.
    /// </summary>
    private HeadlessHost HostOf(PromoCodesHandler promo) => hosts.Single(h => h.Find<PromoCodesHandler>() == promo);

    /// <summary>Types the code as a player would, presses REDEEM and steps frames until the reply is handled.</summary>
    private void Type(PromoCodesHandler promo, string typed)
    {
        var host = HostOf(promo);
        // On a second call the section is still open, so only the field is cleared; the first call
        // has to open it through the settings.
        if (promo.redeemCodeSection!.ActiveSelf) promo.redeemCodeText!.Text = "";   // the player clears the field
        else
        {
            host.Press(nameof(GUI_Handler.GUI_OpenSettings));
            Assert.True(host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection)));
        }
        // Appending one character at a time lets the field reformat after each, as with real
        // typing; a lower-case code without dashes ends up as ABCD-EFGH-IJKL-MNOP.
        foreach (var ch in typed) promo.redeemCodeText!.Text += ch;
        Assert.True(host.Press(nameof(PromoCodesHandler.GUI_CheckPromoCode)));
        var clock = Stopwatch.StartNew();
        while (promo.IsRequestRunning && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.False(promo.IsRequestRunning, "the promo server did not answer within a minute");
        host.Step();
    }

    private static bool Notice(PromoCodesHandler promo) => promo.txtInvalidCode!.Object.ActiveSelf;

    /// <summary>The desktop game on a data folder, its saves in files, pointed at the server by its settings.</summary>
    private HeadlessHost Desktop(string data)
    {
        var host = HeadlessHost.FromOptions(new GameOptions
        {
            Headless = true,
            Seed = 1,
            DataDir = data,
            AssetsDir = TestPaths.Assets,
            SkipFirstRun = true,
            PromoUrl = server!.BaseAddress.ToString(),
        });
        // Start-up passes through other scenes, so the handler is looked up only once the main
        // scene is active; StepUntil gives that 5 seconds.
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f));
        return host;
    }

    /// <summary>
    /// For conditions that hang on a server reply: the limit is wall-clock time, not game time,
    /// because a fixed number of frames could run out before the reply arrives.
    /// </summary>
    private static void StepUntilReal(HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(condition(), "not reached within a minute");
    }

    [Fact]
    public async Task A_game_killed_after_sending_a_code_is_paid_once_at_the_next_start_and_the_server_spends_one_use()
    {
        await AddAsync(CODE, "1500%7", uses: 3);
        await StartServerAsync();
        using var dir = new TempFolder("kc-promo-kill-");
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "secrets": { "PromoSecret": "{{SECRET}}" } }""");

        // REDEEM pressed; the server takes the use and answers, and the game dies before it reads the answer:
        // its files as they are then are all the next start has.
        var afterKill = dir.File("after-kill");
        Directory.CreateDirectory(afterKill);
        using (var host = Desktop(data))
        {
            var promo = host.Find<PromoCodesHandler>();
            host.Press(nameof(GUI_Handler.GUI_OpenSettings));
            Assert.True(host.Press(nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection)));
            promo.redeemCodeText!.Text = CODE;
            Assert.True(host.Press(nameof(PromoCodesHandler.GUI_CheckPromoCode)));
            Assert.True(promo.IsRequestRunning);
            // Polls the server's store and deliberately does not step the host, so the use is
            // spent while the game has not yet handled the answer.
            var clock = Stopwatch.StartNew();
            while (await store!.CountRedemptionsAsync() == 0 && clock.Elapsed < TimeSpan.FromMinutes(1)) await Task.Delay(5);
            // Copied while the host is still alive, so nothing written during its disposal can
            // reach the files the next start uses.
            foreach (var file in new[] { "settings.json", "prefs.json" })
                File.Copy(Path.Combine(data, file), Path.Combine(afterKill, file));
        }

        // The first start must finish the interrupted redemption, which takes a server reply. The
        // second has nothing to wait for, so 30 frames are enough to show that no coins or popup
        // come again.
        for (var start = 0; start < 2; start++)
        {
            using var host = Desktop(afterKill);
            if (start == 0) StepUntilReal(host, () => PlayerPrefsManager.HasRedeemedPromoCode(CODE));
            else host.Step(30);
            Assert.Equal(1500, PlayerPrefsManager.getPlayerCoins());
            Assert.True(PlayerPrefsManager.isSkinUnlocked(7));
            Assert.Equal(start == 0, host.Find<PromoCodesHandler>().redeemCodeLootPopup!.ActiveSelf);
            var row = Assert.Single(await store!.ListAsync());
            // Of 3 uses, 2 are left with 1 redemption: the repeated request after the restart is
            // answered without spending another use.
            Assert.Equal((3, 2, 1L), (row.Uses, row.UsesLeft, row.Redemptions));
        }
    }

    [Fact]
    public async Task A_one_use_code_pays_its_coins_and_skins_once_then_is_refused_locally_and_by_the_server()
    {
        // The prize is split at the percent signs: 1000 coins, then skins 3 and 12, which gives
        // the three loot labels checked below.
        await AddAsync("ABCD-EFGH-IJKL-MNOP", "1000%3%12");
        await StartServerAsync();

        var first = Device();
        var coins = PlayerPrefsManager.getPlayerCoins();
        Type(first, "abcdefghijklmnop");
        Assert.Equal("ABCD-EFGH-IJKL-MNOP", first.redeemCodeText!.Text);
        Assert.True(first.redeemCodeLootPopup!.ActiveSelf);
        Assert.Equal(coins + 1000, PlayerPrefsManager.getPlayerCoins());
        Assert.True(PlayerPrefsManager.isSkinUnlocked(3) && PlayerPrefsManager.isSkinUnlocked(12));
        Assert.Equal(["1,000", "1", "1"], first.lootItems.Where(i => i.Object.ActiveSelf).Select(i => i.quantityLabel!.Text).ToArray());
        first.GUI_HideLootPopup();

        // The same device: refused at once, the server is not asked.
        var redemptions = await store!.CountRedemptionsAsync();
        Type(first, "abcdefghijklmnop");
        Assert.True(Notice(first));
        Assert.Equal(coins + 1000, PlayerPrefsManager.getPlayerCoins());
        Assert.Equal(redemptions, await store.CountRedemptionsAsync());

        // Another device: the server says the code is used up.
        var second = Device();
        // Read again because the second device has its own wallet; the first one's 1000 coins do
        // not show here.
        var before = PlayerPrefsManager.getPlayerCoins();
        Type(second, "ABCDEFGHIJKLMNOP");
        Assert.True(Notice(second));
        Assert.False(second.redeemCodeLootPopup!.ActiveSelf);
        Assert.Equal(before, PlayerPrefsManager.getPlayerCoins());
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode("ABCD-EFGH-IJKL-MNOP"));
    }

    [Fact]
    public async Task An_unknown_code_shows_the_notice_and_a_wrong_secret_is_one_error_line()
    {
        await AddAsync("ABCD-EFGH-IJKL-MNOP", "500");
        await StartServerAsync();

        var device = Device();
        Type(device, "zzzzzzzzzzzzzzzz");
        Assert.True(Notice(device));

        var wrong = Device(secret: "wr0ng1");
        // Capturing starts after the unknown code was tried, so the log holds only what the wrong
        // secret causes.
        using var log = Log.Capture();
        var coins = PlayerPrefsManager.getPlayerCoins();
        Type(wrong, "abcdefghijklmnop");
        Assert.Equal(["Error: HTTP 403 Forbidden"], log.Errors);
        // A 403 says nothing about the code itself, so the player is not told that it is invalid.
        Assert.False(Notice(wrong));
        Assert.Equal(coins, PlayerPrefsManager.getPlayerCoins());
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode("ABCD-EFGH-IJKL-MNOP"));

        // The code was not used by the refused request.
        Type(device, "abcdefghijklmnop");
        Assert.True(device.redeemCodeLootPopup!.ActiveSelf);
    }

    [Fact]
    public async Task Past_the_rate_limit_the_game_logs_the_refusal_and_the_code_can_be_tried_later()
    {
        await AddAsync("ABCD-EFGH-IJKL-MNOP", "250");
        // The two unknown codes use up the limit of 2, so the valid third one is refused with 429
        // before it can pay.
        await StartServerAsync(rateLimit: 2);
        var device = Device();
        Type(device, "zzzzzzzzzzzzzzz1");
        Type(device, "zzzzzzzzzzzzzzz2");

        using var log = Log.Capture();
        Type(device, "abcdefghijklmnop");
        Assert.Equal(["Error: HTTP 429 Too Many Requests"], log.Errors);
        Assert.False(device.redeemCodeLootPopup!.ActiveSelf);
        // Had the code been recorded as redeemed, the device would refuse it locally on a later
        // try.
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode("ABCD-EFGH-IJKL-MNOP"));
    }
}

public sealed class PromoRequestTimeoutTests
{
    [Fact]
    public void A_server_that_never_answers_ends_in_one_timeout_error_line_and_frees_the_button()
    {
        // The system completes connections to a listening socket even though nothing accepts them,
        // so the request connects and then waits for a reply that does not come.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        using var host = HeadlessHost.Create();
        var promo = host.Find<PromoCodesHandler>();
        promo.http = SystemHttpClient.Instance;
        // The doubled braces leave {0} and {1} in the string, to be filled with the code and its
        // hash when the request is made.
        promo.coderUrl = $"http://127.0.0.1:{port}/zorbak/pcoder.php?code={{0}}&hash={{1}}";
        // Far below the one-minute guard of the loop, so it is the request's own timeout that ends
        // the wait.
        promo.requestTimeout = TimeSpan.FromMilliseconds(300);
        using var log = Log.Capture();
        promo.PushCodeToDB("ABCD-EFGH-IJKL-MNOP");
        var clock = Stopwatch.StartNew();
        while (promo.IsRequestRunning && clock.Elapsed < TimeSpan.FromMinutes(1)) { host.Step(); Thread.Sleep(5); }
        Assert.Equal(["Error: timeout"], log.Errors);
        Assert.False(promo.txtInvalidCode!.Object.ActiveSelf);
        Assert.False(PlayerPrefsManager.HasRedeemedPromoCode("ABCD-EFGH-IJKL-MNOP"));
    }
}
