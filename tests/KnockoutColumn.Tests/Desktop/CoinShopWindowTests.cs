using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>The shop in the real window: a bag bought through the sandbox sheet with the mouse, online over a loopback probe.</summary>
[Trait("Category", "Window")]
public sealed class CoinShopWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-shopwin-");

    public void Dispose() => work.Dispose();

    [Fact]
    public void A_medium_bag_is_bought_through_the_sandbox_sheet_in_the_window()
    {
        using var probe = new LoopbackProbe();
        var data = work.File("d");
        probe.WriteSettings(data);
        var sheet = work.File("sheet.png");
        var script = work.File("buy.txt");
        // A shop opened before the first probe answered shows no bags until it is opened again, so on a
        // loaded machine it is opened again (each time for as long as 5 s) until the bags are there.
        var reopen = string.Concat(Enumerable.Repeat("+0.1 click GUI_OpenCoinShopUI\n+0.1 wait GUI_BuyIAP_Medium 5\n+0.1 key Escape\n", 8));
        File.WriteAllText(script,
            "1.0 wait GUI_OpenCoinShopUI 60\n+1.0 wait GUI_OpenCoinShopUI 1\n" + reopen +
            $"+0.5 click GUI_OpenCoinShopUI\n+0.1 wait GUI_BuyIAP_Medium 30\n+0.5 click GUI_BuyIAP_Medium\n+0.1 wait SandboxStore_Confirm 30\n" +
            $"+0.5 shot {sheet}\n+0.3 click SandboxStore_Confirm\n+1.0 quit\n");
        var (code, output) = GameProcess.RunWindow($"--script {script} --seed 1 --data-dir {data}", TimeSpan.FromSeconds(180), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.NotEmpty(probe.Asked);
        Assert.True(File.Exists(sheet));

        using (var prefs = new FilePreferenceStore(Path.Combine(data, "prefs.json")))
        {
            Assert.Equal(5000, prefs.GetInt("PLAYER_COINS_KEY"));
            Assert.Equal(1, prefs.GetInt("PAID_USER_KEY"));
        }
        var journal = PurchaseJournal.Open(Path.Combine(data, PurchaseJournal.FileName), () => DateTime.UtcNow);
        var entry = Assert.Single(journal.Entries);
        Assert.Equal("Medium bag of coins", entry.Product);
        Assert.NotNull(entry.DeliveredUtc);
        Assert.DoesNotContain("[ERROR]", File.ReadAllText(Path.Combine(data, "game.log")));
    }

    [Fact]
    public void Offline_the_window_shows_no_bags_to_buy()
    {
        var data = work.File("d");
        var script = work.File("offline.txt");
        File.WriteAllText(script, "2.5 click GUI_OpenCoinShopUI\n3.5 click GUI_BuyIAP_Medium\n4.0 quit\n");
        var (code, output) = GameProcess.RunWindow($"--script {script} --seed 1 --offline --data-dir {data}", TimeSpan.FromSeconds(90), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        // The buy click found no bag on the screen.
        Assert.Contains("no visible button for GUI_BuyIAP_Medium", File.ReadAllText(Path.Combine(data, "game.log")));
        Assert.False(File.Exists(Path.Combine(data, PurchaseJournal.FileName)));
    }
}
