namespace KnockoutColumn.Engine;

/// <summary>
/// A group of sources with one gain over all of them (music, effects). A source's voices play at
/// its own volume times its bus's gain; a change of the gain reaches the voices already sounding.
/// </summary>
public sealed class AudioBus
{
    private readonly List<AudioSource> sources = new();
    private float gain;

    public AudioBus(string name, float gain = 1f)
    {
        Name = name;
        this.gain = Clamp(gain);
    }

    public string Name { get; }

    /// <summary>0..1; a voice cannot be louder than its clip.</summary>
    public float Gain
    {
        get => gain;
        set
        {
            var g = Clamp(value);
            if (g == gain) return;
            gain = g;
            for (var i = sources.Count - 1; i >= 0; i--)
            {
                if (sources[i].Object.IsDestroyed) sources.RemoveAt(i);
                else sources[i].ApplyVolume();
            }
        }
    }

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s) => sources.Remove(s);

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
