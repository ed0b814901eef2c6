/*
 * Seeds a data folder with a hand-written prefs.json, runs the window on a list of developer
 * actions, then reads back the stored preferences, the log and the captured sound. Two tests go
 * through Run, which also demands a clean exit and a screenshot; the browsing test calls the game
 * directly because it is bounded by frames. Each test has its own folder, so no state passes
 * between them.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace KnockoutColumn.Tests.Desktop;

/// <summary>The skins screen and the venue music in the real window under Xvfb, driven by the developer options.</summary>
[Trait("Category", "Window")]
public sealed class SkinsWindowTests : IDisposable
{
    private readonly TempFolder work = new("kc-skins-window-");

    public void Dispose() => work.Dispose();

    private string DataDir(string name, string prefsJson)
    {
        var dir = work.File(name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefsJson);
        return dir;
    }

    /// <summary>
    /// Gives -1 for an absent key, so a value that was never stored differs from a stored 0.
    /// Integers sit in an object under "v", the same shape the seeded JSON uses.
    /// </summary>
    private static int StoredInt(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetProperty("v").GetInt32() : -1;
    }

    private (int Code, string Output, string Capture) Run(string dataDir, string devRun, float after)
    {
        var shot = Path.Combine(dataDir, "shot.png");
        var capture = Path.Combine(dataDir, "sound.wav");
        // The invariant culture keeps 2.5 from becoming "2,5" on a machine with a decimal comma.
        var (code, output) = GameProcess.RunWindow($"--dev --dev-run {devRun} --screenshot {shot} --after {after.ToString(System.Globalization.CultureInfo.InvariantCulture)} --data-dir {dataDir}",
            TimeSpan.FromSeconds(120), work.Path, GameProcess.CaptureAudioTo(capture));
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.True(File.Exists(shot), output);
        return (code, output, capture);
    }

    [Fact]
    public void A_skin_bought_and_selected_in_the_window_is_stored_and_its_venue_music_plays()
    {
        var dir = DataDir("buy", "{\"PLAYER_COINS_KEY\":{\"t\":\"i\",\"v\":1200}}");
        // ALIEN (eleven to the right of BOXER): the first press buys it, the second selects it.
        var next = string.Join(',', Enumerable.Repeat("NextSkin", 11));
        var (_, output, capture) = Run(dir, $"OpenSkins,{next},SelectSkin,SelectSkin", 3f);

        Assert.Equal(11, StoredInt(dir, "SELECTED_SKIN_KEY"));
        Assert.Equal(1, StoredInt(dir, "ALIEN_SKIN_UNLOCK_KEY"));
        // 1200 seeded coins less 200 left means 1000 were spent, so the second press selected the
        // skin without charging again.
        Assert.Equal(200, StoredInt(dir, "PLAYER_COINS_KEY"));
        Assert.DoesNotContain("[ERROR]", output);
        Assert.True(AudibleSamples(capture) > 10_000, "no music was heard");
    }

    [Fact]
    public void Sound_switched_off_keeps_the_window_silent()
    {
        var dir = DataDir("quiet", "{\"AUDIO_TOGGLE_KEY\":{\"t\":\"i\",\"v\":0}}");
        var (_, _, capture) = Run(dir, "OpenSkins,NextSkin", 2.5f);
        Assert.Equal(0, AudibleSamples(capture));
    }

    [Fact]
    public void Browsing_all_twenty_skins_in_the_window_logs_its_frame_times()
    {
        var dir = DataDir("browse", "{}");
        // A count of frames, not seconds: the browse presses every fifteenth frame, however slow the machine.
        var (code, output) = GameProcess.RunWindow($"--dev --dev-run BrowseAllSkins --frames 1500 --data-dir {dir}", TimeSpan.FromSeconds(150), work.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        // Twenty skins at fifteen frames each make the 300; the limit of 1500 leaves 1200 frames
        // for the start and the rest.
        Assert.Contains("Browsed 20 skins over 300 frames", output);
        Assert.DoesNotContain("Failed to load Sprites!", output);
    }

    // The wave driver writes 32-bit float samples after the data chunk's header.
    private static int AudibleSamples(string wav)
    {
        if (!File.Exists(wav)) return 0;
        var bytes = File.ReadAllBytes(wav);
        // Skips the four-byte id and four-byte size: an id at byte 36 puts the first sample at 44.
        // The size is not read; the loop runs to the end of the file and drops an incomplete last
        // sample.
        var data = bytes.AsSpan().IndexOf("data"u8) + 8;
        var audible = 0;
        for (var i = data; i + 4 <= bytes.Length; i += 4)
            if (MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i))) > 1e-4f) audible++;
        return audible;
    }
}
