using BenchmarkDotNet.Attributes;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Bench;

/// <summary>
/// Starting a venue's music as a selection of another venue does: the previous venue's clips
/// released, the new intro read from assets/music with its samples kept (as the window's
/// sound device needs them), the intro started. Las Vegas and Mexico in turn. The loop is read
/// when the intro ends, in a frame of its own.
/// </summary>
[MemoryDiagnoser]
public class MusicStartBenchmark
{
    private SkinsHandler skins = null!;
    private MusicManager music = null!;
    private bool mexico;

    private sealed class SamplesKept : IAudioOutput
    {
        public bool KeepsPcm => true;
        public void Prepare(AudioClip clip) { }
        public IAudioVoice? Play(AudioClip clip, float volume, bool loop) => null;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Quiet = true;
        var rt = new Runtime(new HeadlessPlatform(new SamplesKept()));
        var data = DataDirectory.FindDefault();
        var assets = new GameAssets(rt, data);
        new GameContext(rt, new MemoryPreferenceStore(), new RecordingAnalyticsService(), new GameRandom(1), data, assets).MakeCurrent();
        rt.Build(() =>
        {
            skins = rt.CreateObject("SkinsHandler").AddComponent<SkinsHandler>();
            var o = rt.CreateObject("MusicManager");
            o.AddComponent<AudioSource>();
            music = o.AddComponent<MusicManager>();
            music.skinsHandler = skins;
            music.musicAssets = assets;
        });
        rt.Step(1f / 60, new InputFrame());
    }

    [Benchmark]
    public void StartVenueMusic()
    {
        mexico = !mexico;
        skins.currentSkin = mexico ? (int)UtilsKestrun.SKINS.LUCHADOR : (int)UtilsKestrun.SKINS.BOXER;
        music.UpdateMusicTrack();
    }
}
