using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The assists page over the settings pop-up: the colour-blind arrows and reduced motion, each a
/// switch with a line saying what it does. <see cref="BuildRows"/> lays the two rows on any page.
/// </summary>
public static class AssistsSceneBuilder
{
    public const int SortOrder = SettingsSceneBuilder.SortOrder + 1;
    private static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>The page, and its button at the settings pop-up's top left corner (the close button's mirror).</summary>
    public static AssistsHandler Build(GuiUi ui, SceneObject settingsRoot, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var handler = refs.Context.Runtime.CreateObject("AssistsHandler").AddComponent(new AssistsHandler
        {
            spritesHandler = refs.spritesHandler,
            enemyManager = refs.enemyManager,
            gloveMarks = new SceneObject?[] { refs.redGloveMark, refs.blueGloveMark },
        });
        ui.Button("Assists Button", settingsRoot, "button_round", anchor: Center, pos: new Vector2(-380, -750), size: new Vector2(110, 110),
            operation: nameof(AssistsHandler.GUI_OpenAssists), action: handler.GUI_OpenAssists, icon: "icon_assists", click: click);

        var popup = ui.ModalLayer("Assists_Popup", SortOrder, out var root);
        ui.Shade(root, new Color(0, 0, 0, 0.6f));
        ui.Image("Panel", root, "panel", anchor: Center, pos: new Vector2(0, -130), size: new Vector2(920, 820));
        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(0, -430), size: new Vector2(640, 120), fontSize: 96), LocalizationManager.ASSISTS_TITLE);
        ui.Button("Close Button", root, "button_round", anchor: Center, pos: new Vector2(380, -470), size: new Vector2(110, 110),
            operation: nameof(AssistsHandler.GUI_CloseAssists), action: handler.GUI_CloseAssists, icon: "icon_close", click: click);
        BuildRows(ui, root, refs, handler, y: -250);
        handler.Assists_Popup = popup;
        popup.SetActive(false);
        return handler;
    }

    /// <summary>The two switches and their lines, from <paramref name="y"/> down 250 units each.</summary>
    public static void BuildRows(GuiUi ui, SceneObject parent, SceneRefs refs, AssistsHandler handler, float y)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        (handler.colourBlindOn, handler.colourBlindOff) = Row(ui, parent, refs, "Colour Blind", y,
            LocalizationManager.ASSISTS_COLOUR_BLIND, LocalizationManager.ASSISTS_COLOUR_BLIND_HINT,
            nameof(AssistsHandler.GUI_ToggleColourBlindAssist), handler.GUI_ToggleColourBlindAssist, click);
        (handler.reducedMotionOn, handler.reducedMotionOff) = Row(ui, parent, refs, "Reduced Motion", y + 250,
            LocalizationManager.ASSISTS_REDUCED_MOTION, LocalizationManager.ASSISTS_REDUCED_MOTION_HINT,
            nameof(AssistsHandler.GUI_ToggleReducedMotion), handler.GUI_ToggleReducedMotion, click);
    }

    private static (SceneObject On, SceneObject Off) Row(GuiUi ui, SceneObject parent, SceneRefs refs, string name, float y,
        string caption, string hint, string operation, Action toggle, Action click)
    {
        var row = ui.Panel(name + " Row", parent, stretch: false);
        row.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, y), new Vector2(SettingsSceneBuilder.RowWidth, SettingsSceneBuilder.RowHeight));
        refs.Localize(ui.Label(name + " Label", row, "", anchor: Left, pos: new Vector2(270, 0), size: new Vector2(540, 100), fontSize: 58, align: TextAlignment.MiddleLeft), caption);
        var button = ui.Button(name + " Button", row, "button", anchor: Right, pos: new Vector2(-110, 0), size: new Vector2(220, 110),
            operation: operation, action: toggle, click: click);
        var on = refs.Localize(ui.Label(name + " On", button.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(180, 80), fontSize: 56), LocalizationManager.ASSISTS_ON);
        var off = refs.Localize(ui.Label(name + " Off", button.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(180, 80), fontSize: 56), LocalizationManager.ASSISTS_OFF);
        off.Color = new Color(0.85f, 0.85f, 0.85f, 1f);
        var line = ui.Label(name + " Hint", parent, "", anchor: Center, pos: new Vector2(0, y + 115), size: new Vector2(780, 110), fontSize: 42, body: true);
        line.WordWrap = true;
        // Dark ink on the cream panel: the reading face has no outline.
        line.Color = new Color(0.16f, 0.12f, 0.26f, 1f);
        refs.Localize(line, hint);
        return (on.Object, off.Object);
    }
}
