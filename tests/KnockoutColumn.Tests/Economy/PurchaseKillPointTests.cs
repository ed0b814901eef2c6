using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Purchases;

namespace KnockoutColumn.Tests.Economy;

/// <summary>
/// Two medium bags bought through the sandbox store, with the process stopped between any two of its
/// writes (the saves and the store's journal), at every such point; each time the game is started again on
/// the files as they were left. Every purchase the store took is paid exactly once.
/// </summary>
public sealed class PurchaseKillPointTests : IDisposable
{
    private const string MEDIUM = "Medium bag of coins";
    private readonly TempFolder work = new("kc-killpoint-");
    private readonly StoreCatalogue catalogue = StoreCatalogue.Load(new DataDirectory(TestPaths.Assets));

    public void Dispose() => work.Dispose();

    /// <summary>Every write of one process, in order; from the kill point on, none reaches the files.</summary>
    private sealed class Disk
    {
        private int killAt = int.MaxValue;
        public readonly List<string> Written = new();
        public bool Killed { get; private set; }

        /// <summary>The next <paramref name="writes"/> writes land, no later one.</summary>
        public void KillAfter(int writes) => killAt = writes == int.MaxValue ? writes : Written.Count + writes;

        public void Write(string what, Action write)
        {
            if (Written.Count >= killAt) { Killed = true; return; }
            write();
            Written.Add(what);
        }
    }

    /// <summary>The game's preferences file, written behind as the game's own store is: a frame's saves become one write.</summary>
    private sealed class DiskStore(string path, Disk disk) : IPreferenceStore
    {
        private readonly FilePreferenceStore file = new(path);
        private bool changed;

        public int GetInt(string key, int defaultValue = 0) => file.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => file.GetString(key, defaultValue);
        public void SetInt(string key, int value) => file.SetInt(key, value);
        public void SetString(string key, string value) => file.SetString(key, value);
        public bool HasKey(string key) => file.HasKey(key);
        public void DeleteKey(string key) => file.DeleteKey(key);
        public void DeleteAll() => file.DeleteAll();
        public void Save() => changed = true;
        public string? SaveProblem => file.SaveProblem;
        public void Commit() => Flush();

        public void Flush()
        {
            if (!changed) return;
            changed = false;
            disk.Write("prefs", file.Save);
        }
    }

    private sealed class Sheet : IPurchaseSheet
    {
        public Action? Confirm;
        public void Show(StoreProduct product, string priceText, Action confirm, Action cancel) => Confirm = confirm;
        public void Hide() { }
    }

    private sealed record Files(string Prefs, string Journal);

    /// <summary>A run of the game on the files, with the sandbox store as its purchase service, ready to sell.</summary>
    private (HeadlessHost Host, SandboxStore Store, Sheet Sheet) Start(Files files, Disk disk, string idPrefix)
    {
        var store = new DiskStore(files.Prefs, disk);
        var host = HeadlessHost.Create(store: store);
        var sheet = new Sheet();
        var n = 0;
        var journal = PurchaseJournal.Open(files.Journal, () => DateTime.UtcNow,
            (path, bytes) => disk.Write("journal", () => StateFile.WriteAtomic(path, bytes)));
        var sandbox = new SandboxStore(catalogue, journal, sheet, () =>
        {
            store.Flush();
            return store.SaveProblem == null;
        }, () => $"{idPrefix}-{++n}");
        var iap = host.Refs.iapHandler;
        iap.Object.SetActive(false);
        iap.purchases = sandbox;
        iap.Object.SetActive(true);
        host.Runtime.GetSystem<ServicePump>().Add(sandbox);
        sandbox.Initialize();
        host.StepSeconds(SandboxStore.InitializationSeconds + 0.1f);
        Assert.True(sandbox.IsInitialized);
        return (host, sandbox, sheet);
    }

    /// <summary>Two purchases with the disk dying after <paramref name="killAfter"/> of their writes; the writes they made.</summary>
    private List<string> BuyTwo(Files files, int killAfter)
    {
        var disk = new Disk();
        var (host, store, sheet) = Start(files, disk, "killed");
        var start = disk.Written.Count;
        using (host)
        {
            disk.KillAfter(killAfter);
            for (var i = 0; i < 2 && !disk.Killed; i++)
            {
                store.Purchase(MEDIUM);
                host.Step();
                sheet.Confirm!();
                for (var f = 0; f < 5 && !disk.Killed; f++) host.Step();
            }
        }
        return disk.Written.Skip(start).ToList();
    }

    /// <summary>A start on the files left behind: coins in the wallet, purchases the journal holds, still pending.</summary>
    private (int Coins, int Taken, int Pending) Restart(Files files)
    {
        var (host, _, _) = Start(files, new Disk(), "restart");
        using (host)
        {
            host.StepSeconds(1f);
            host.App.Context.Store.Flush();
        }
        var journal = PurchaseJournal.Open(files.Journal, () => DateTime.UtcNow);
        return (new FilePreferenceStore(files.Prefs).GetInt("PLAYER_COINS_KEY"), journal.Entries.Count, journal.Pending.Count());
    }

    [Fact]
    public void A_purchase_stopped_between_any_two_writes_is_paid_exactly_once_after_restarts()
    {
        var clean = new Files(work.File("clean/prefs.json"), work.File("clean/purchases.json"));
        var writes = BuyTwo(clean, int.MaxValue);
        // Each purchase: journalled, coins and id saved, then delivered in the journal.
        Assert.True(writes.Count(w => w == "journal") >= 4, string.Join(", ", writes));
        Assert.True(writes.Count(w => w == "prefs") >= 2, string.Join(", ", writes));
        Assert.Equal((10000, 2, 0), Restart(clean));

        for (var point = 0; point <= writes.Count; point++)
        {
            var files = new Files(work.File($"p{point}/prefs.json"), work.File($"p{point}/purchases.json"));
            var made = BuyTwo(files, point);
            Assert.Equal(writes.Take(point), made);
            var (coins, taken, pending) = Restart(files);
            Assert.True(coins == 5000 * taken, $"stopped after {point} writes ({string.Join(", ", made)}): {coins} coins for {taken} purchases");
            Assert.Equal(0, pending);
            // And the start after that pays nothing more.
            Assert.Equal((coins, taken, 0), Restart(files));
        }
    }
}
