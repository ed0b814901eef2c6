using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Bench;

/// <summary>
/// One frame of the skins screen standing on a locked skin (the preview, the scenery, the price with
/// its coin sprite, the wallet, the venue music's loop): it should allocate nothing.
/// </summary>
public class SkinsScreenFrameBenchmark : HostFrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        host = HeadlessHost.Create(seed: 1);
        host.Step();
        host.Refs.guiHandler.GUI_OpenSkins();
        for (var i = 0; i < 7; i++) host.Refs.skinsHandler.GUI_NextSkin(); // TORVA: locked, logo shown
        // Past the bundles' close, the clicks and the music's intro.
        for (var i = 0; i < 600; i++) host.StepDrawn(list);
        if (!host.Refs.skinsHandler.btnBuySkin!.ActiveSelf || !host.Refs.musicManager.IsPlayingLoop)
            throw new InvalidOperationException("The skins screen is not on a locked skin with the music looping.");
    }
}
