using System.Buffers.Binary;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>The real window on a copy of the assets with a picture and a sound it must refuse.</summary>
[Trait("Category", "Window")]
public sealed class DamagedAssetsWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-dmg-window-");

    public DamagedAssetsWindowTests()
    {
        var assets = work.File("assets");
        TestPaths.CopyAssetsTo(assets);
    }

    public void Dispose() => work.Dispose();

    [Fact]
    public void An_oversized_picture_a_damaged_font_page_and_a_96_kHz_clip_are_refused_alone_and_the_rest_plays()
    {
        var assets = work.File("assets");
        // The menu's venue declares 16384×16384; the click is a valid WAV at 96 kHz.
        var huge = Engine.Data.SkinBundleTests.TextureHeader(16384, 16384);
        File.WriteAllBytes(Path.Combine(assets, "venues", "las_vegas.kct"), huge);
        var wav = File.ReadAllBytes(Path.Combine(assets, "sounds", "click.wav"));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 96000);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 96000 * BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        File.WriteAllBytes(Path.Combine(assets, "sounds", "click.wav"), wav);
        // The outline font's page, read while the window is still opening: its pixels cut short.
        var outline = Path.Combine(assets, "fonts", "outline.kct");
        File.WriteAllBytes(outline, File.ReadAllBytes(outline)[..4000]);

        // A few seconds of autoplay, its sound captured by OpenAL's wave driver.
        var shot = work.File("match.png");
        var capture = work.File("sound.wav");
        var (code, output) = GameProcess.RunWindow($"--autoplay --seed 1 --screenshot {shot} --after 4 --assets {assets} --data-dir {work.Path}/d",
            TimeSpan.FromSeconds(90), work.Path, GameProcess.CaptureAudioTo(capture));
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(shot), output);
        var log = File.ReadAllText(work.File("d", "game.log"));
        Assert.Contains("Picture venue_las_vegas is refused: it declares 16384×16384 pixels", log);
        Assert.Contains("Sound 'sounds/click.wav' is missing or not 16-bit PCM", log);
        Assert.Contains("Picture font_outline could not be decoded (its pixels are damaged).", log);
        Assert.DoesNotContain("No audio device", log);
        Assert.True(AudibleSamples(capture) > 10_000, "the punches and screams were not heard");
    }

    // The wave driver writes 32-bit float samples after the data chunk's header.
    private static int AudibleSamples(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        var data = bytes.AsSpan().IndexOf("data"u8) + 8;
        var audible = 0;
        for (var i = data; i + 4 <= bytes.Length; i += 4)
            if (MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i))) > 1e-4f) audible++;
        return audible;
    }
}
