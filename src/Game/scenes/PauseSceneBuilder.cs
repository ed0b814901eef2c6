using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>The pause panel: resume, back to the menu, and the sound switch.</summary>
public static class PauseSceneBuilder
{
    public static void Build(GuiUi ui, SceneObject root, GUI_Handler gui, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var pause = ui.Panel("Pause_UI", root);
        // Covers the match, so a release on the panel is never a punch and the focus stays on the panel.
        ui.Shade(pause, new Color(0, 0, 0, 0.6f));
        ui.Image("Panel", pause, "panel_dark", anchor: Center, pos: new Vector2(0, 0), size: new Vector2(760, 800));
        refs.labelsHandler.Lbl_Pause_Title = ui.Label("Title", pause, refs.Text(LocalizationManager.GAMEPLAY_PAUSE),
            anchor: Center, pos: new Vector2(0, -260), size: new Vector2(660, 130), fontSize: 110);
        var resume = refs.LocalizeCaption(ui.Button("Resume Button", pause, "button_green", anchor: Center, pos: new Vector2(0, -60), size: new Vector2(520, 150),
            operation: nameof(GUI_Handler.GUI_HidePause), action: gui.GUI_HidePause, caption: "", click: click), LocalizationManager.GAMEPLAY_PLAY);
        var menu = refs.LocalizeCaption(ui.Button("Menu Button", pause, "button", anchor: Center, pos: new Vector2(0, 120), size: new Vector2(520, 150),
            operation: nameof(GUI_Handler.GUI_GoBackToMenu), action: gui.GUI_GoBackToMenu, caption: "", click: click), LocalizationManager.GAMEPLAY_MENU);
        GuiUi.ShareCaptionSize(resume, menu);
        var sound = ui.Button("Sound Button", pause, "button_round", anchor: Center, pos: new Vector2(0, 290), size: new Vector2(130, 130),
            operation: nameof(GUI_Handler.GUI_ToggleAudio), action: gui.GUI_ToggleAudio, icon: "icon_sound_on", click: click);
        gui.Img_Pause_Audio_Button = FindIcon(sound);
        // Below the panel: the key or button that resumes, as bound on the device used last.
        PromptLabel.Attach(ui.Label("Resume Hint", pause, "", anchor: Center, pos: new Vector2(0, 460), size: new Vector2(600, 70), fontSize: 46),
            () => refs.Text(LocalizationManager.PAUSE_RESUME_HINT), InputMap.PauseOrBack);
        // The panel's closing animation (when one is given) hides it through this hook.
        pause.AddComponent<KnockoutMessage>();
        gui.Pause_UI = pause;
        pause.SetActive(false);
    }

    /// <summary>The icon image of a button built with one.</summary>
    internal static Image FindIcon(Button button) =>
        button.Object.FindChild(button.Object.Name + " Icon")?.GetComponent<Image>()
        ?? throw new InvalidOperationException($"The button {button.Object.Name} has no icon.");
}
