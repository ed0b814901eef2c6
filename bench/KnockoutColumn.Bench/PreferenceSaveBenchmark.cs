using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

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
        // A realistic file: the keys a player who owns a few skins has.
        for (var i = 0; i < 40; i++) store.SetInt($"SKIN_{i}_HIGHSCORE_KEY", i * 3);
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
