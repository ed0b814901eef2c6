using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;

namespace KnockoutColumn.Bench;

/// <summary>One preference write followed by the save to disk (temporary file, flush, rename).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PreferenceSaveBenchmark
{
    private string dir = "";
    private FilePreferenceStore store = null!;
    private int value;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        dir = Path.Combine(Path.GetTempPath(), "kc-bench-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        store = new FilePreferenceStore(Path.Combine(dir, "prefs.json"));
        // A realistic file: a best score and an unlock flag under the game's own keys for every skin.
        for (var i = 0; i < UtilsKestrun.IMPLEMENTED_SKINS; i++)
        {
            store.SetInt(PlayerPrefsManager.SkinScoreKey(i), i * 3);
            store.SetInt(PlayerPrefsManager.SkinUnlockKey(i), 1);
        }
        store.SetString("LANGUAGE_KEY", "EN");
        store.Save();
    }

    [Benchmark]
    public void WriteAndSave()
    {
        store.SetInt("PLAYER_COINS_KEY", ++value);
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
