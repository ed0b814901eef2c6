using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Platform.Fakes;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>The window's frame pacing: the rate it aims at, the waits that keep to it, and which pictures go out.</summary>
public class FramePacerTests
{
    public static TheoryData<int?, int, bool, bool, int> Rates => new()
    {
        // cap, display rate, focused, minimised -> target
        { null, 0, true, false, 60 },
        { null, 144, true, false, 144 },
        { 30, 144, true, false, 30 },
        { 240, 60, true, false, 240 },
        { 0, 60, true, false, 0 },
        { null, 60, false, false, FramePacer.UNFOCUSED_RATE },
        { 10, 60, false, false, 10 },
        { 0, 60, false, false, FramePacer.UNFOCUSED_RATE },
        { null, 60, false, true, FramePacer.MINIMISED_RATE },
        { 0, 60, true, true, FramePacer.MINIMISED_RATE },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_rate_is_the_cap_or_the_display_and_low_in_the_background(int? cap, int display, bool focused, bool minimised, int target)
    {
        var pacer = new FramePacer(cap) { DisplayRate = display, Focused = focused, Minimised = minimised };
        Assert.Equal(target, pacer.TargetRate);
    }

    /// <summary>Frames that take <paramref name="work"/> seconds each, the pacer's waits slept with <paramref name="late"/> seconds too many: the frames a second seen.</summary>
    private static double Run(FramePacer pacer, double work, double late, int frames = 600)
    {
        var now = 100.0;
        var start = now;
        for (var i = 0; i < frames; i++)
        {
            now += work;
            var wait = pacer.WaitAfterFrame(now);
            Assert.True(wait >= 0);
            if (wait > 0) now += wait + late;
        }
        return frames / (now - start);
    }

    [Theory]
    [InlineData(0.001, 0.0, 60)]
    // Every wait wakes half a millisecond late: the schedule takes it out of the next wait.
    [InlineData(0.001, 0.0005, 60)]
    [InlineData(0.010, 0.0002, 60)]
    // Slower than the rate already (vsync in effect, a slow machine): no waits, the frames' own rate.
    [InlineData(0.020, 0.0, 50)]
    public void Waits_hold_the_target_rate_on_average_and_never_slow_a_frame_that_is_late(double work, double late, double rate)
    {
        var pacer = new FramePacer();
        Assert.Equal(rate, Run(pacer, work, late), 0.5);
    }

    [Fact]
    public void Without_a_cap_frames_follow_at_once_and_a_long_frame_is_not_made_up_with_a_burst()
    {
        Assert.Equal(0, new FramePacer(0).WaitAfterFrame(5));
        var pacer = new FramePacer(60);
        pacer.WaitAfterFrame(10);
        // A hitch of half a second: the next frame starts at once, and the quick ones after it each wait out their
        // share again instead of racing to catch up.
        Assert.Equal(0, pacer.WaitAfterFrame(10.5));
        Assert.Equal(1 / 60.0 - 0.001, pacer.WaitAfterFrame(10.501), 6);
        Assert.Equal(1 / 60.0 - 0.001, pacer.WaitAfterFrame(10.5 + 1 / 60.0 + 0.001), 6);
    }

    [Fact]
    public void Going_to_the_background_and_back_switches_the_rate_from_the_next_frame()
    {
        var pacer = new FramePacer();
        Assert.Equal(60, Run(pacer, 0.001, 0), 0.5);
        pacer.Focused = false;
        Assert.Equal(FramePacer.UNFOCUSED_RATE, Run(pacer, 0.001, 0, frames: 60), 0.5);
        pacer.Focused = true;
        Assert.Equal(60, Run(pacer, 0.001, 0), 0.5);
    }

    [Fact]
    public void An_unchanged_picture_goes_out_only_when_asked_for_or_after_a_long_while_and_never_minimised()
    {
        var pacer = new FramePacer();
        Assert.True(pacer.ShouldPresent(0, pictureChanged: true));
        Assert.False(pacer.ShouldPresent(0.1, pictureChanged: false));
        Assert.True(pacer.ShouldPresent(0.2, pictureChanged: true));
        Assert.False(pacer.ShouldPresent(0.2 + FramePacer.STILL_PICTURE_REFRESH - 0.01, pictureChanged: false));
        Assert.True(pacer.ShouldPresent(0.2 + FramePacer.STILL_PICTURE_REFRESH, pictureChanged: false));
        // Uncovered or restored: the next frame goes out whatever it shows.
        pacer.PresentNext();
        Assert.True(pacer.ShouldPresent(6, pictureChanged: false));
        pacer.Minimised = true;
        Assert.False(pacer.ShouldPresent(20, pictureChanged: true));
        Assert.Equal((4L, 2L), (pacer.Presented, pacer.Unchanged));
    }

    [Fact]
    public void A_stored_cap_is_read_back_and_a_bad_one_leaves_the_display_rate()
    {
        using var host = HeadlessHost.Create(seed: 1, loadMainScene: false);
        Assert.Null(host.App.FrameRateCap());
        PlayerPrefsManager.setFrameRateCap(45);
        Assert.Equal(45, host.App.FrameRateCap());
        PlayerPrefsManager.setFrameRateCap(0);
        Assert.Equal(0, host.App.FrameRateCap());
        host.Store.SetInt("FRAME_RATE_CAP_KEY", 3);
        Assert.Null(host.App.FrameRateCap());
    }

    // Two taps apart by more than any frame: every rate lands each one in a frame of its own, in the same order.
    private const string SCRIPT = """
        1.5 click GUI_StartGameplay
        3.00 key Right
        3.35 key Right
        3.70 key Right
        4.05 key Right
        4.40 key Right
        4.75 key Right
        5.10 key Right
        5.45 key Right
        5.80 key Right
        6.15 key Right
        6.50 key Right
        """;

    /// <summary>
    /// The window's loop without the window: each frame costs a little work, then waits as the pacer says, and the
    /// game steps by the time from one frame's start to the next, waits and all.
    /// </summary>
    private static string PlayPaced(int? cap, bool focused = true, double work = 0.0012)
    {
        var script = InputScript.Parse(SCRIPT, "taps", out var errors);
        Assert.True(script != null, string.Join("\n", errors));
        using var temp = new TempFolder("kc-paced-");
        var options = new GameOptions { Headless = true, Seed = 3, DataDir = temp.Path, Script = script, SkipFirstRun = true };
        var app = GameApp.Create(options, new HeadlessPlatform(new RecordingAudioOutput()), new MemoryPreferenceStore(),
            new RecordingAnalyticsService(), logToFile: false, services: c => new HeadlessServices(c));
        try
        {
            var pacer = new FramePacer(cap) { Focused = focused };
            var input = new InputFrame();
            var list = new DrawList();
            double now = 0, frameStart = 0;
            while (app.Runtime.Time.UnscaledTime < 12)
            {
                app.Update((float)(now - frameStart), input);
                frameStart = now;
                app.Draw(list);
                app.EndFrame();
                now += work;
                now += pacer.WaitAfterFrame(now);
            }
            return app.Summary().Split('\n')[0].Trim();
        }
        finally { app.Shutdown(); }
    }

    [Fact]
    public void The_same_seeded_script_scores_the_same_at_every_cap()
    {
        var display = PlayPaced(cap: null);
        Assert.StartsWith("score 7 ", display);
        Assert.Equal(display, PlayPaced(cap: 0));
        Assert.Equal(display, PlayPaced(cap: 30));
        Assert.Equal(display, PlayPaced(cap: 144));
        Assert.Equal(display, PlayPaced(cap: FramePacer.MIN_CAP));
    }
}
