using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The second settings page, reached from the corner button of the settings pop-up: the desktop's own
/// settings, one row each, top to bottom in the order <see cref="Build"/> adds them. A new setting is
/// one more <see cref="Rows.Add"/> there, with a label key and a control on the row's right.
/// </summary>
public static class MoreSettingsSceneBuilder
{
    public const int SortOrder = 46;

    /// <summary>Lays the page's rows out one under the other, in the settings pop-up's style.</summary>
    public sealed class Rows
    {
        public const float FirstY = -560, Step = 130;
        private readonly GuiUi ui;
        private readonly SceneObject root;
        private readonly SceneRefs refs;
        private float y = FirstY;

        public Rows(GuiUi ui, SceneObject root, SceneRefs refs)
        {
            this.ui = ui;
            this.root = root;
            this.refs = refs;
        }

        public GuiUi Ui => ui;
        public SceneRefs Refs => refs;

        /// <summary>The next row, with its label in the language shown; put its control on the right (see <see cref="RoundButton"/>).</summary>
        public SceneObject Add(string name, string labelKey)
        {
            var row = ui.Panel(name, root, stretch: false);
            row.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, y), new Vector2(SettingsSceneBuilder.RowWidth, SettingsSceneBuilder.RowHeight));
            y += Step;
            refs.Localize(ui.Label(name + " Label", row, "", anchor: new Vector2(0f, 0.5f), pos: new Vector2(250, 0), size: new Vector2(480, 100),
                fontSize: 58, align: TextAlignment.MiddleLeft), labelKey);
            return row;
        }

        /// <summary>A round button with an icon at the row's right end, as on the settings pop-up.</summary>
        public Button RoundButton(SceneObject row, string name, string icon, string operation, Action action) =>
            ui.Button(name, row, "button_round", anchor: new Vector2(1f, 0.5f), pos: new Vector2(-70, 0), size: new Vector2(120, 120),
                operation: operation, action: action, icon: icon, click: refs.sfxManager.UI_PlayMenuClickSfx);
    }

    public static void Build(GuiUi ui, GUI_Handler gui, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var popup = ui.ModalLayer("MoreSettings_Popup", SortOrder, out var root);
        // Opaque: the settings pop-up below must not show its rows through it.
        ui.Shade(root, new Color(0.05f, 0.04f, 0.1f, 1f), name: "Background");
        ui.Image("Panel", root, "panel", anchor: Center, pos: new Vector2(0, -40), size: new Vector2(920, 1560));
        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(-10, -710), size: new Vector2(600, 110), fontSize: 84),
            LocalizationManager.SETTINGS_MORE_TITLE);
        ui.Button("Close Button", root, "button_round", anchor: Center, pos: new Vector2(380, -750), size: new Vector2(110, 110),
            operation: nameof(GUI_Handler.GUI_CloseMoreSettings), action: gui.GUI_CloseMoreSettings, icon: "icon_close", click: click);

        var rows = new Rows(ui, root, refs);
        var controls = rows.Add("Controls Row", LocalizationManager.SETTINGS_CONTROLS);
        rows.RoundButton(controls, "Controls Button", "icon_gamepad", nameof(GUI_Handler.GUI_OpenControls), gui.GUI_OpenControls);
        // The assists, with a line each under the rows saying what they do.
        refs.assistsHandler = AssistsSceneBuilder.Build(rows, root, hintsY: -150);

        gui.MoreSettings_Popup = popup;
        popup.SetActive(false);
    }
}
