/*
 * Runs the interface sound queue one frame at a time and checks what reaches a recording audio
 * output. The constructor builds a headless runtime, sets up the game context, and puts an audio
 * source and the manager on one object with five clips. Each test queues sounds through the
 * manager's play methods, advances time with Frame and then reads the recorded plays. The order
 * matters, because a queued sound starts only when a later frame is stepped.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;

namespace KnockoutColumn.Tests.Audio;

public class UI_SFX_ManagerTests
{
    private readonly RecordingAudioOutput audio = new();
    private readonly Runtime rt;
    private readonly UI_SFX_Manager sfx;

    public UI_SFX_ManagerTests()
    {
        rt = new Runtime(new HeadlessPlatform(audio));
        TestGame.Context(rt);
        var obj = rt.CreateObject("sfx");
        obj.AddComponent<AudioSource>();
        sfx = obj.AddComponent<UI_SFX_Manager>();
        sfx.sfxMenuClick = Clip("click");
        sfx.sfxPurchase = Clip("purchase");
        sfx.sfxPickCoin = Clip("coin");
        sfx.sfxNegativeUI = Clip("buzz");
        sfx.sfxRingBell = Clip("bell");
    }

    private static AudioClip Clip(string name) => new(name, 1000, 1, 1000); // one second

    private void Frame() => rt.Step(1f / 60, new InputFrame());

    private List<string> PlayedSince(int from) => audio.Plays.Skip(from).Select(p => p.Clip).ToList();

    [Fact]
    public void Sounds_queued_together_start_one_per_frame_oldest_first_and_overlap()
    {
        Frame();
        sfx.UI_PlayPurchaseSfx();
        sfx.playPickCoinSfx();
        sfx.playRingBellSfx();
        Assert.Empty(audio.Plays); // queuing plays nothing by itself

        Frame();
        Assert.Equal(new[] { "purchase" }, PlayedSince(0));
        Frame();
        Assert.Equal(new[] { "purchase", "coin" }, PlayedSince(0));
        Frame();
        Assert.Equal(new[] { "purchase", "coin", "bell" }, PlayedSince(0));
        // The clips last a second and the oldest began only two frames (about 0.03 s) ago, so all
        // three still sound.
        Assert.Equal(3, sfx.Object.GetComponent<AudioSource>()!.OneShotsPlaying);
        Frame();
        Assert.Equal(3, audio.Plays.Count);
    }

    [Fact]
    public void With_audio_off_queued_sounds_drain_silently_and_never_replay()
    {
        PlayerPrefsManager.setAudioEnabled(false);
        Frame(); // first frame applies the stored switch
        sfx.UI_PlayNegativeBuzz();
        sfx.UI_PlayMenuClickSfx();
        Frame();
        Frame();
        // Muted sounds still reach the output, at volume 0, one per frame, which is how the queue
        // empties.
        Assert.Equal(new[] { ("buzz", 0f), ("click", 0f) }, audio.Plays.Select(p => (p.Clip, p.Volume)));

        sfx.toggleAudio(true);
        Frame();
        Frame();
        // Two more frames with sound back on add no play, so nothing was held back while muted.
        Assert.Equal(2, audio.Plays.Count);
        Assert.Equal(0, sfx.QueuedCount);

        sfx.UI_PlayPurchaseSfx();
        Frame();
        Assert.Equal(("purchase", 1f), (audio.Plays[^1].Clip, audio.Plays[^1].Volume));
    }

    [Fact]
    public void A_sound_queued_before_the_first_frame_is_kept()
    {
        sfx.playRingBellSfx();
        Frame();
        Assert.Equal(new[] { "bell" }, PlayedSince(0));
    }

    [Fact]
    public void A_clip_the_scene_left_empty_plays_nothing_and_does_not_fail()
    {
        sfx.sfxRingBell = null;
        Frame();
        sfx.playRingBellSfx();
        sfx.playPickCoinSfx();
        Frame();
        // Only one frame has passed since both were queued, so the empty clip did not cost the
        // coin its turn.
        Assert.Equal(new[] { "coin" }, PlayedSince(0));
        Assert.Null(rt.LastException);
    }

    [Fact]
    public void A_scene_without_an_audio_source_still_plays()
    {
        // No audio source is added here, so the manager has to end up with one by itself.
        var bare = rt.CreateObject("bare").AddComponent<UI_SFX_Manager>();
        bare.sfxPurchase = Clip("purchase");
        bare.UI_PlayPurchaseSfx();
        Frame();
        Assert.Equal(new[] { "purchase" }, PlayedSince(0));
        Assert.NotNull(bare.m_audioSource);
    }
}
