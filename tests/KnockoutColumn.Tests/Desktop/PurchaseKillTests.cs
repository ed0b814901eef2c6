using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>
/// Killing the game at random moments while it buys medium bags one after another in the sandbox store:
/// no purchase is ever paid twice, and once a last run has settled what was pending, the wallet holds
/// exactly 5000 coins for each purchase the store took. The suite kills a few times; tools/kill-storm.sh
/// purchases sets KC_PURCHASE_KILL_ROUNDS for a storm of hundreds.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    private const int MEDIUM_BAG_COINS = 5000;
    private readonly TempFolder work = new("kc-buykill-");
    private readonly LoopbackProbe probe = new();

    public void Dispose()
    {
        probe.Dispose();
        work.Dispose();
    }

    private static int Rounds =>
        int.TryParse(Environment.GetEnvironmentVariable("KC_PURCHASE_KILL_ROUNDS"), out var n) && n > 0 ? n : 10;

    /// <summary>Open the shop, buy a medium bag, confirm it in the sheet, close the shop; again and again.</summary>
    private string BuyingScript()
    {
        var lines = new List<string> { "0.5 wait GUI_OpenCoinShopUI 10" };
        for (var i = 0; i < 1000; i++)
        {
            lines.Add("+0.1 click GUI_OpenCoinShopUI");
            // Offline at the opening (the probe not answered yet) hides the bags: this round is skipped.
            lines.Add("+0.1 wait GUI_BuyIAP_Medium 1");
            lines.Add("+0.1 click GUI_BuyIAP_Medium");
            lines.Add("+0.1 wait SandboxStore_Confirm 1");
            lines.Add("+0.1 click SandboxStore_Confirm");
            lines.Add("+0.3 click GUI_CloseCoinShopUI");
        }
        var path = work.File("buy.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static (int Coins, int Taken, int Pending) OnDisk(string data)
    {
        var store = new FilePreferenceStore(Path.Combine(data, "prefs.json"));
        Assert.Null(store.DamagedCopyPath);
        var journal = PurchaseJournal.Open(Path.Combine(data, PurchaseJournal.FileName), () => DateTime.UtcNow);
        return (store.GetInt("PLAYER_COINS_KEY"), journal.Entries.Count, journal.Pending.Count());
    }

    // Read while the game writes: a file caught between its writes counts as none yet.
    private static int Journalled(string data)
    {
        try { return File.ReadAllText(Path.Combine(data, PurchaseJournal.FileName)).Split("\"id\"").Length - 1; }
        catch (IOException) { return 0; }
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Killed_while_buying_the_game_never_pays_twice_and_loses_no_purchase()
    {
        var data = work.File("d");
        probe.WriteSettings(data);
        var script = BuyingScript();
        var rng = new Random(11);
        var rounds = Rounds;
        var killedPending = 0;
        var maxPending = 0;
        for (var round = 0; round < rounds; round++)
        {
            using var p = GameProcess.Start($"--headless --skip-first-run --seed {round + 1} --script {script} --data-dir {data}");
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (round % 2 == 0)
            {
                // A random moment from the start: during the start itself (which pays what was pending) or later.
                Thread.Sleep(300 + rng.Next(2700));
            }
            else
            {
                // A random moment amid purchases, however slow the start is on a loaded machine.
                var before = Journalled(data);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (Journalled(data) <= before && clock.Elapsed < TimeSpan.FromMinutes(1) && !p.HasExited) Thread.Sleep(10);
                Assert.True(Journalled(data) > before, $"round {round}: no purchase within a minute");
                Thread.Sleep(rng.Next(1500));
            }
            GameProcess.Kill(p);
            Assert.Equal(137, p.ExitCode);

            var (coins, taken, pending) = OnDisk(data);
            Assert.True(coins <= MEDIUM_BAG_COINS * taken, $"round {round}: {coins} coins for {taken} purchases: paid twice");
            if (pending > 0) killedPending++;
            maxPending = Math.Max(maxPending, pending);
        }

        // A last run that is not killed pays what the kills left pending.
        var settle = GameProcess.Run($"--headless --skip-first-run --frames 600 --data-dir {data}");
        Assert.True(settle.Code == 0, settle.Stderr);
        var (final, purchases, left) = OnDisk(data);
        Assert.Equal(0, left);
        Assert.True(purchases > rounds / 2, $"only {purchases} purchases in {rounds} runs");
        Assert.Equal(MEDIUM_BAG_COINS * purchases, final);
        Console.WriteLine($"purchase kill storm: {rounds} kills, {purchases} purchases taken by the store, " +
            $"{killedPending} kills left a purchase pending (up to {maxPending} at once), coins {final} = {MEDIUM_BAG_COINS} x {purchases}: " +
            "0 paid twice, 0 lost");
    }
}
