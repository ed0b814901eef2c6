using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>The credits screen: a title, the scrolling credits and a close button, above the settings.</summary>
public static class CreditsSceneBuilder
{
    public const int SortOrder = 45;
    /// <summary>
    /// Placed 80 below the middle, a view 1300 high spans -570 to 730, inside the panel's -720 to
    /// 840. Resize the two together.
    /// </summary>
    internal static readonly Vector2 ViewSize = new(860, 1300);

    public static void Build(Runtime rt, GuiUi ui, GUI_Handler gui, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var screen = ui.ModalLayer("Credits", SortOrder, out var root);
        // Opaque: the settings below must not show their own title and close button through it.
        ui.Shade(root, new Color(0.05f, 0.04f, 0.1f, 1f), name: "Background");
        ui.Image("Panel", root, "panel_dark", anchor: Center, pos: new Vector2(0, 60), size: new Vector2(940, 1560));

        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(0, -800), size: new Vector2(700, 130), fontSize: 100), LocalizationManager.CREDITS_TITLE);
        ui.Button("Close Button", root, "button_round", anchor: Center, pos: new Vector2(400, -830), size: new Vector2(110, 110),
            operation: nameof(GUI_Handler.GUI_CloseCredits), action: gui.GUI_CloseCredits, icon: "icon_close", click: click);

        var viewObj = rt.CreateObject("Credits Scroll", root.Transform);
        var view = viewObj.AddComponent<ScrollView>();
        view.SetLayout(Center, new Vector2(0, 80), ViewSize);
        view.Horizontal = false;
        var content = ui.Label("Lbl_Credits", viewObj, refs.Text(LocalizationManager.CREDITS_CONTENT), anchor: Vector2.Zero, pos: Vector2.Zero,
            size: new Vector2(ViewSize.X, ViewSize.Y), fontSize: 50, align: TextAlignment.TopCenter, body: true);
        content.Pivot = Vector2.Zero;
        // The list grows with its text; the font keeps its size, the view scrolls instead.
        content.AutoShrink = false;
        content.AutoHeight = true;
        content.LineSpacing = 1.15f;
        view.Content = content;
        refs.labelsHandler.Lbl_Credits = content;

        var handler = gui.creditsHandler = screen.AddComponent<CreditsHandler>();
        handler.creditsScrollRect = view;
        gui.creditsContent = screen;
        screen.SetActive(false);
    }
}
