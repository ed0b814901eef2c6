namespace KnockoutColumn.Engine;

/// <summary>No sound device: the model still runs, nothing is heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool KeepsPcm => false;
    public void Prepare(AudioClip clip) { }
    public IAudioVoice? Play(AudioClip clip, float volume, bool loop) => null;
}
