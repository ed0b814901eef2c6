using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>
/// One press of the skins screen's next arrow in the real main scene: the browsed skin's bundle read
/// and cut into its eight sprites, the preview, the labels and the buttons. Twenty skins in turn, so
/// the sprite handler's small page cache misses every time. Headless textures read only the PNG
/// header; the window's decode and upload are timed by the BrowseAllSkins developer option.
/// </summary>
[MemoryDiagnoser]
public class SkinBrowseBenchmark
{
    private HeadlessHost host = null!;
    private SkinsHandler skins = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1);
        host.Step();
        host.Refs.guiHandler.GUI_OpenSkins();
        host.Step();
        skins = host.Refs.skinsHandler;
    }

    [Benchmark]
    public void NextSkin() => skins.GUI_NextSkin();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
