using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Bench;

/// <summary>
/// What a knock-out that sets a new best costs the frame loop in saving: the best and the skin's best
/// are written, each followed by a save, then the frame ends. WriteBehind=false is the old way (each
/// save written and flushed to disk on the frame loop); true hands the frame's one snapshot to the writer.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(PercentilesConfig))]
public class RecordKnockOutSaveBenchmark
{
    private string dir = "";
    private FilePreferenceStore store = null!;
    private int best;

    [Params(false, true)]
    public bool WriteBehind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        dir = Path.Combine(Path.GetTempPath(), "kc-bench-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        store = new FilePreferenceStore(Path.Combine(dir, "prefs.json"), WriteBehind);
        for (var i = 0; i < UtilsKestrun.IMPLEMENTED_SKINS; i++)
        {
            store.SetInt(PlayerPrefsManager.SkinScoreKey(i), i * 3);
            store.SetInt(PlayerPrefsManager.SkinUnlockKey(i), 1);
        }
        store.SetInt("PLAYER_COINS_KEY", 4000);
        store.Save();
        store.Flush();
    }

    [Benchmark]
    public void KnockOutWithNewBest()
    {
        best++;
        store.SetInt("GLOBAL_HIGHSCORE_KEY", best);
        store.Save();
        store.SetInt(PlayerPrefsManager.SkinScoreKey(0), best);
        store.Save();
        store.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Adds the 95th percentile and the worst case: a stall is about the tail, not the mean.</summary>
public sealed class PercentilesConfig : BenchmarkDotNet.Configs.ManualConfig
{
    public PercentilesConfig()
    {
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.P95, BenchmarkDotNet.Columns.StatisticColumn.Max);
    }
}
