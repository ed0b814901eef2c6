/*
 * Builds the hidden page where keys and gamepad buttons are reassigned, with one row for each
 * entry of InputMap.Rebindable. Build creates a modal layer, puts a ControlsPage on it and fills
 * that component with the cells, the name keys by action and the message line. Pressing a cell
 * calls Capture on the page with that cell, and the reset button calls ResetToDefaults. The sound
 * manager and the Context must already be set in refs.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The controls page over the second settings page: a row per action with its name, its keyboard cell
/// and its gamepad cell, a message line and "reset to defaults".
/// </summary>
public static class ControlsSceneBuilder
{
    public const int SortOrder = 47;
    /// <summary>
    /// Rows 118 apart with cells 104 high leave a gap of 14; columns 250 apart with cells 240 wide
    /// leave 10. Seven rows would end at y -500 + 6 * 118 = 208, above the message line at 400.
    /// </summary>
    private const float FIRST_ROW_Y = -500, ROW_STEP = 118, KEYS_X = 95, PAD_X = 345;
    private static readonly Vector2 CellSize = new(240, 104);

    /// <summary>The text key of each action's name on the page.</summary>
    public static readonly IReadOnlyDictionary<string, string> NameKeys = new Dictionary<string, string>
    {
        ["LEFT_GLOVE"] = LocalizationManager.CONTROLS_LEFT_GLOVE,
        ["RIGHT_GLOVE"] = LocalizationManager.CONTROLS_RIGHT_GLOVE,
        ["PAUSE_BACK"] = LocalizationManager.CONTROLS_PAUSE_BACK,
        ["PRESS"] = LocalizationManager.CONTROLS_PRESS,
        ["FOCUS_NEXT"] = LocalizationManager.CONTROLS_FOCUS_NEXT,
        ["FOCUS_PREVIOUS"] = LocalizationManager.CONTROLS_FOCUS_PREVIOUS,
        ["FULLSCREEN"] = LocalizationManager.CONTROLS_FULLSCREEN,
    };

    /// <summary>
    /// Written out as text because the method behind the button is called ResetToDefaults, so
    /// nameof would give a different string.
    /// </summary>
    public const string ResetOperation = "GUI_ResetControls";

    /// <summary>The operation of one cell's button (scripts and tests press it by this name).</summary>
    public static string CellOperation(string id, InputDevice device) =>
        "Controls_" + id + (device == InputDevice.Keyboard ? "_KEYS" : "_PAD");

    public static void Build(GuiUi ui, GUI_Handler gui, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var layer = ui.ModalLayer("Controls_Page", SortOrder, out var root);
        ui.Shade(root, new Color(0.05f, 0.04f, 0.1f, 1f), name: "Background");
        ui.Image("Panel", root, "panel_dark", anchor: Center, pos: new Vector2(0, 0), size: new Vector2(1000, 1700));
        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(0, -740), size: new Vector2(640, 120), fontSize: 96),
            LocalizationManager.CONTROLS_TITLE);
        ui.Button("Close Button", root, "button_round", anchor: Center, pos: new Vector2(410, -760), size: new Vector2(110, 110),
            operation: nameof(GUI_Handler.GUI_CloseControls), action: gui.GUI_CloseControls, icon: "icon_close", click: click);

        refs.Localize(ui.Label("Keyboard Heading", root, "", anchor: Center, pos: new Vector2(KEYS_X, -610), size: new Vector2(240, 60), fontSize: 44),
            LocalizationManager.CONTROLS_KEYBOARD);
        refs.Localize(ui.Label("Gamepad Heading", root, "", anchor: Center, pos: new Vector2(PAD_X, -610), size: new Vector2(240, 60), fontSize: 44),
            LocalizationManager.CONTROLS_GAMEPAD);

        var page = layer.AddComponent<ControlsPage>();
        page.controls = refs.Context.Controls;
        page.page = layer;
        var y = FIRST_ROW_Y;
        foreach (var (id, action) in InputMap.Rebindable)
        {
            // The lookup throws when an id has no entry, so an action added to InputMap.Rebindable
            // needs a line in NameKeys as well.
            var nameKey = NameKeys[id];
            page.nameKeys[action] = nameKey;
            refs.Localize(ui.Label(id + " Name", root, "", anchor: Center, pos: new Vector2(-265, y), size: new Vector2(400, 90), fontSize: 46,
                align: TextAlignment.MiddleLeft), nameKey);
            foreach (var (device, x) in new[] { (InputDevice.Keyboard, KEYS_X), (InputDevice.Gamepad, PAD_X) })
            {
                // The button's action needs the cell and the cell needs the button, so the
                // variable starts null and is filled once the button exists, before a press can
                // come. Declared inside the loop, it is a separate variable for each button;
                // declared outside, all of them would capture the last cell.
                ControlsPage.Cell? cell = null;
                var button = ui.Button(id + (device == InputDevice.Keyboard ? " Keys" : " Pad"), root, "button", anchor: Center, pos: new Vector2(x, y), size: CellSize,
                    operation: CellOperation(id, device), action: () => page.Capture(cell!), caption: "", click: click);
                var caption = button.Object.GetComponentInChildren<Label>()!;
                // The glyphs stand on the button's face at the label's full height; long lists shrink.
                caption.FontSize = 64;
                cell = new ControlsPage.Cell(id, action, device, button, caption, nameKey);
                page.cells.Add(cell);
            }
            // Moves down only after both devices are done, so the two cells and the name share one
            // line.
            y += ROW_STEP;
        }
        // This action has no id in NameKeys, so its name is given to the page directly, without a
        // row being built for it here.
        page.nameKeys[InputMap.DevOptions] = LocalizationManager.CONTROLS_DEV_OPTIONS;

        page.message = ui.Label("Message", root, "", anchor: Center, pos: new Vector2(0, 400), size: new Vector2(900, 130), fontSize: 44, body: true);
        page.message.WordWrap = true;
        refs.LocalizeCaption(ui.Button("Reset Button", root, "button", anchor: Center, pos: new Vector2(0, 600), size: new Vector2(620, 140),
            operation: ResetOperation, action: page.ResetToDefaults, caption: "", click: click), LocalizationManager.CONTROLS_RESET);

        gui.controlsPage = page;
        layer.SetActive(false);
    }
}
