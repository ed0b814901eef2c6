using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Fakes;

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
        var rt = new Runtime(new HeadlessPlatform());
        var data = DataDirectory.FindDefault();
        new GameContext(rt, new MemoryPreferenceStore(), new RecordingAnalyticsService(), new GameRandom(1), data,
            new GameAssets(rt, data)).MakeCurrent();
        handler = rt.CreateObject("SpritesHandler").AddComponent<SpritesHandler>();
        handler.data = data;
    }

    [Benchmark]
    public SpritePack LoadPack() => handler.getSkinSpritesForIndex(next++ % UtilsKestrun.IMPLEMENTED_SKINS);
}
