using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;

namespace KnockoutColumn.Game.Audio;

/// <summary>
/// Short interface and event sounds on one source of its own. Callers only queue a clip; one queued
/// clip starts per frame, as a one-shot over whatever is still sounding.
/// </summary>
public sealed class UI_SFX_Manager : Component
{
    public AudioSource? m_audioSource;
    public AudioClip? sfxMenuClick;
    public AudioClip? sfxPurchase;
    public AudioClip? sfxPickCoin;
    public AudioClip? sfxNegativeUI;
    public AudioClip? sfxRingBell;

    // Exists from construction so a sound queued during start-up is kept rather than lost or fatal.
    private readonly Queue<AudioClip> audioClipQueue = new();

    /// <summary>How many queued clips have not started yet.</summary>
    public int QueuedCount => audioClipQueue.Count;

    public void UI_PlayMenuClickSfx() => Enqueue(sfxMenuClick);
    public void UI_PlayNegativeBuzz() => Enqueue(sfxNegativeUI);
    public void UI_PlayPurchaseSfx() => Enqueue(sfxPurchase);
    public void playPickCoinSfx() => Enqueue(sfxPickCoin);
    public void playRingBellSfx() => Enqueue(sfxRingBell);

    /// <summary>The audio switch for these sounds: full volume when on, silent when off.</summary>
    public void toggleAudio(bool activated)
    {
        var source = Source();
        if (source != null) source.Volume = activated ? 1f : 0f;
    }

    protected override void OnFirstFrame()
    {
        // The source on our own object; one is added if the scene forgot it, so the sounds still play.
        m_audioSource ??= Object.GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        toggleAudio(PlayerPrefsManager.getIsAudioEnabled());
    }

    protected override void OnFrame()
    {
        // Sounds queued while audio is off still drain, at volume 0, so nothing replays later.
        if (audioClipQueue.Count == 0) return;
        var clip = audioClipQueue.Dequeue();
        Source()?.PlayOneShot(clip);
    }

    private void Enqueue(AudioClip? clip)
    {
        if (clip != null) audioClipQueue.Enqueue(clip);
    }

    private AudioSource? Source() => m_audioSource ??= Object.GetComponent<AudioSource>();
}
