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
/// A skin switch as the window does it, short of the GPU: the bundle read, both sheets' pages
/// inflated through the strip buffer the window uploads from, the eight sprites cut, and the pages
/// of a skin no longer kept released. Twenty skins in turn, so every switch misses the page cache.
/// The window's own figure, upload included, comes from the BrowseAllSkins developer option.
/// </summary>
[MemoryDiagnoser]
public class SkinSwitchBenchmark
{
    private SpritesHandler handler = null!;
    private int next = 1;

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        var rt = new Runtime(new InflatingPlatform());
        var data = DataDirectory.FindDefault();
        new GameContext(rt, new MemoryPreferenceStore(), new RecordingAnalyticsService(), new GameRandom(1), data,
            new GameAssets(rt, data)).MakeCurrent();
        handler = rt.CreateObject("SpritesHandler").AddComponent<SpritesHandler>();
        handler.data = data;
        handler.getSelectedSkinSprites();
    }

    [Benchmark]
    public SpritePack SwitchSkin()
    {
        var pack = handler.getSkinSpritesForIndex(next);
        next = next % (UtilsKestrun.IMPLEMENTED_SKINS - 1) + 1;
        return pack;
    }

    // The window's texture path without the device: every page inflated in strips, its size checked first.
    private sealed class InflatingTextures : ITextureFactory
    {
        private readonly byte[] strip = new byte[64 * 1024];

        public Texture? Load(string name, byte[] file)
        {
            if (!TextureFile.TryAccept(name, file, out var w, out var h)) return null;
            using var stream = TextureFile.OpenPixels(file);
            var stride = w * 4;
            var rows = strip.Length / stride;
            for (var y = 0; y < h; y += rows)
                if (!TextureFile.ReadRows(stream, strip.AsSpan(0, Math.Min(rows, h - y) * stride))) return null;
            return TextureFile.End(stream) ? new Texture(name, w, h) : null;
        }

        public Texture FromPixels(string name, int width, int height, byte[] rgba) => new(name, width, height);
        public Texture Solid(string name, int width, int height, Color color) => new(name, width, height);
        public void Release(Texture texture) => texture.TakeNative();
    }

    private sealed class InflatingPlatform : IPlatform
    {
        public ITextureFactory Textures { get; } = new InflatingTextures();
        public IAudioOutput Audio { get; } = new SilentAudioOutput();
    }
}
