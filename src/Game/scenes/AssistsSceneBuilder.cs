using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The two assists on the second settings page: the colour-blind arrows and reduced motion, each a
/// row with an ON / OFF switch, and a line under the rows saying what each does.
/// </summary>
public static class AssistsSceneBuilder
{
    public static AssistsHandler Build(MoreSettingsSceneBuilder.Rows rows, SceneObject root, float hintsY)
    {
        var refs = rows.Refs;
        var ui = rows.Ui;
        var handler = refs.Context.Runtime.CreateObject("AssistsHandler").AddComponent(new AssistsHandler
        {
            spritesHandler = refs.spritesHandler,
            enemyManager = refs.enemyManager,
            gloveMarks = new SceneObject?[] { refs.redGloveMark, refs.blueGloveMark },
        });
        (handler.colourBlindOn, handler.colourBlindOff) = Switch(rows, rows.Add("Colour Blind Row", LocalizationManager.ASSISTS_COLOUR_BLIND), "Colour Blind",
            nameof(AssistsHandler.GUI_ToggleColourBlindAssist), handler.GUI_ToggleColourBlindAssist);
        (handler.reducedMotionOn, handler.reducedMotionOff) = Switch(rows, rows.Add("Reduced Motion Row", LocalizationManager.ASSISTS_REDUCED_MOTION), "Reduced Motion",
            nameof(AssistsHandler.GUI_ToggleReducedMotion), handler.GUI_ToggleReducedMotion);
        Hint(ui, root, refs, "Colour Blind Hint", hintsY, LocalizationManager.ASSISTS_COLOUR_BLIND_HINT);
        Hint(ui, root, refs, "Reduced Motion Hint", hintsY + 130, LocalizationManager.ASSISTS_REDUCED_MOTION_HINT);
        return handler;
    }

    // An ON / OFF button at the row's right end, one caption showing at a time.
    private static (SceneObject On, SceneObject Off) Switch(MoreSettingsSceneBuilder.Rows rows, SceneObject row, string name, string operation, Action toggle)
    {
        var refs = rows.Refs;
        var ui = rows.Ui;
        var button = ui.Button(name + " Button", row, "button", anchor: new Vector2(1f, 0.5f), pos: new Vector2(-100, 0), size: new Vector2(200, 110),
            operation: operation, action: toggle, click: refs.sfxManager.UI_PlayMenuClickSfx);
        var on = refs.Localize(ui.Label(name + " On", button.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(160, 80), fontSize: 56), LocalizationManager.ASSISTS_ON);
        var off = refs.Localize(ui.Label(name + " Off", button.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(160, 80), fontSize: 56), LocalizationManager.ASSISTS_OFF);
        off.Color = new Color(0.85f, 0.85f, 0.85f, 1f);
        return (on.Object, off.Object);
    }

    private static void Hint(GuiUi ui, SceneObject root, SceneRefs refs, string name, float y, string key)
    {
        var line = ui.Label(name, root, "", anchor: Center, pos: new Vector2(0, y), size: new Vector2(780, 110), fontSize: 42, body: true);
        line.WordWrap = true;
        // Dark ink on the cream panel: the reading face has no outline.
        line.Color = new Color(0.16f, 0.12f, 0.26f, 1f);
        refs.Localize(line, key);
    }
}
