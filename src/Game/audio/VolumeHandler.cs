using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;

namespace KnockoutColumn.Game.Audio;

/// <summary>
/// The music and effects volume sliders of the settings pop-up: they show the stored volumes, and a
/// move of either sets its own bus at once and stores the new value.
/// </summary>
public sealed class VolumeHandler : Component
{
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Label? lblMusicValue;
    public Label? lblEffectsValue;

    /// <summary>The buses the sliders set; the scene sets it.</summary>
    public AudioMix mix = null!;

    protected override void OnCreated()
    {
        // Before any sound starts: the music's first frame already plays at the stored volume.
        mix.SetMusicVolume(PlayerPrefsManager.getMusicVolume());
        mix.SetEffectsVolume(PlayerPrefsManager.getEffectsVolume());
    }

    protected override void OnFirstFrame()
    {
        Show(musicSlider, lblMusicValue, mix.MusicVolume);
        Show(effectsSlider, lblEffectsValue, mix.EffectsVolume);
        if (musicSlider != null) musicSlider.ValueChanged += v => GUI_SetMusicVolume((int)MathF.Round(v));
        if (effectsSlider != null) effectsSlider.ValueChanged += v => GUI_SetEffectsVolume((int)MathF.Round(v));
    }

    public void GUI_SetMusicVolume(int percent)
    {
        mix.SetMusicVolume(percent);
        PlayerPrefsManager.setMusicVolume(mix.MusicVolume);
        Show(musicSlider, lblMusicValue, mix.MusicVolume);
    }

    public void GUI_SetEffectsVolume(int percent)
    {
        mix.SetEffectsVolume(percent);
        PlayerPrefsManager.setEffectsVolume(mix.EffectsVolume);
        Show(effectsSlider, lblEffectsValue, mix.EffectsVolume);
    }

    private static void Show(Slider? slider, Label? value, int percent)
    {
        slider?.SetValueWithoutNotify(percent);
        if (value != null) value.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
