using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game;

namespace KnockoutColumn.Bench;

/// <summary>
/// Loading one skin bundle into a sprite pack: zip, sheet list, pages and the eight sprites. Skins are
/// taken in turn so every call misses the handler's small page cache. Headless textures read only the
/// PNG header; the window's upload to the GPU is not part of this figure.
/// </summary>
[MemoryDiagnoser]
public class SkinBundleBenchmark
{
    private SpritesHandler handler = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        PlayerPrefsManager.Store = new MemoryPreferenceStore();
        var rt = new Runtime(new HeadlessPlatform());
        rt.SetService(DataDirectory.FindDefault());
        handler = rt.CreateObject("SpritesHandler").AddComponent<SpritesHandler>();
    }

    [Benchmark]
    public SpritePack LoadPack() => handler.getSkinSpritesForIndex(next++ % UtilsKestrun.IMPLEMENTED_SKINS);
}
