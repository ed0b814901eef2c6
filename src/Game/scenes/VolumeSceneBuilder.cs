using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Scenes;

/// <summary>The settings pop-up's two volume rows: a caption, a slider from 0 to 100 % and its value.</summary>
public static class VolumeSceneBuilder
{
    /// <summary>Percent one press of a slider key or pad button moves.</summary>
    public const int KEY_STEP = 5;
    private static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    public static VolumeHandler Build(GuiUi ui, SceneObject root, SceneRefs refs, float musicY, float effectsY, LabelSizeGroup? labels = null)
    {
        // The mix first: the handler sets the stored volumes as it is created.
        var handler = refs.Context.Runtime.CreateObject("VolumeHandler").AddComponent(new VolumeHandler { mix = refs.Context.Mix });
        (handler.musicSlider, handler.lblMusicValue) = Row(ui, root, refs, "Music", LocalizationManager.SETTINGS_MUSIC_VOLUME, y: musicY, labels);
        (handler.effectsSlider, handler.lblEffectsValue) = Row(ui, root, refs, "Effects", LocalizationManager.SETTINGS_EFFECTS_VOLUME, y: effectsY, labels);
        return handler;
    }

    private static (Slider, Label) Row(GuiUi ui, SceneObject root, SceneRefs refs, string name, string key, float y, LabelSizeGroup? labels)
    {
        var row = ui.Panel(name + " Volume Row", root, stretch: false);
        row.GetComponent<Widget>()!.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(SettingsSceneBuilder.RowWidth, 110));
        // The caption starts where the other settings rows' do.
        var caption = refs.Localize(ui.Label(name + " Label", row, "", anchor: Left, pos: new Vector2(SettingsSceneBuilder.LabelLeft + 135, 0), size: new Vector2(270, 100), fontSize: 58,
            align: TextAlignment.MiddleLeft), key);
        caption.SizeGroup = labels;

        // The track takes the presses; fill and knob only show the value.
        var track = ui.Image(name + " Slider", row, "slider_track", anchor: Left, pos: new Vector2(470, 0), size: new Vector2(340, 48));
        track.RaycastTarget = true;
        var slider = track.Object.AddComponent<Slider>();
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.KeyStep = KEY_STEP;
        var fill = ui.Image("Fill", track.Object, "slider_fill", anchor: Vector2.Zero, pos: Vector2.Zero);
        fill.Stretch();
        slider.Fill = fill;
        var knob = ui.Image("Knob", track.Object, "slider_knob", anchor: new Vector2(0f, 0.5f), pos: Vector2.Zero, size: new Vector2(72, 72));
        slider.Handle = knob;

        var value = ui.Label(name + " Value", row, "", anchor: Right, pos: new Vector2(-40, 0), size: new Vector2(110, 80), fontSize: 44);
        return (slider, value);
    }
}
