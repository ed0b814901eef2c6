/*
 * Builds the pop-up in which a player types and saves a world name, and the settings button that
 * opens it. The button and the layer meet only through refs.worldNameHandler: Build creates the
 * handler and stores it there, and a press of the button looks it up and asks it to show the
 * section. Build then lays out the field, messages and buttons, gives the handler the widgets it
 * works on, and leaves the layer hidden.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Wire;

namespace KnockoutColumn.Game.Scenes;

/// <summary>The world name section (a layer over the settings, as the promo code section) and its button on the leaderboards row.</summary>
public static class WorldNameSceneBuilder
{
    /// <summary>Over the settings (40), beside the promo code section (42).</summary>
    public const int SectionSortOrder = 42;

    /// <summary>
    /// Offsets from this anchor run downwards and place a widget's middle: the title at y -270 sits
    /// above the field at -100, and the buttons at 230 below.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.25f, 0.2f, 0.15f, 1f);

    /// <summary>The NAME button on the settings' leaderboards row, shown only with a score server.</summary>
    public static void BuildSettingsButton(GuiUi ui, SceneObject row, SceneRefs refs, Action click)
    {
        // The lambda reads refs.worldNameHandler at the press, so this button may be built before
        // Build has set it; a method group would need the handler here already.
        var button = refs.LocalizeCaption(ui.Button("World Name Button", row, "button_green", anchor: new Vector2(1f, 0.5f), pos: new Vector2(-235, 0), size: new Vector2(190, 96),
            operation: nameof(WorldNameHandler.GUI_ShowWorldNameSection), action: () => refs.worldNameHandler.GUI_ShowWorldNameSection(), caption: "", click: click),
            LocalizationManager.SETTINGS_WORLD_NAME_BUTTON);
        // Decided once, while building: a score server configured later does not bring the button
        // up by itself.
        button.Object.SetActive(refs.Context.Services.World.IsConfigured);
    }

    public static void Build(Runtime rt, GuiUi ui, SceneRefs refs)
    {
        // Taken from refs.sfxManager at once, so that must be set before Build is called.
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        var handler = refs.worldNameHandler = rt.CreateObject("WorldNameHandler").AddComponent<WorldNameHandler>();
        handler.world = refs.Context.Services.World;

        var section = ui.ModalLayer("WorldName_Section", SectionSortOrder, out var root);
        ui.Shade(root, new Color(0, 0, 0, 0.5f));
        ui.Image("Panel", root, "panel", anchor: Center, pos: Vector2.Zero, size: new Vector2(900, 760));
        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(0, -270), size: new Vector2(700, 110), fontSize: 80), LocalizationManager.WORLD_NAME_TITLE);

        var fieldBack = ui.Image("Name Field", root, "panel_dark", anchor: Center, pos: new Vector2(0, -100), size: new Vector2(780, 140));
        // The plate carries the TextField and takes the presses, so its full 780 by 140 area
        // responds, not just the text.
        fieldBack.RaycastTarget = true;
        var field = fieldBack.Object.AddComponent<TextField>();
        field.CharacterLimit = WorldScores.MAX_NAME_LENGTH;
        field.Accepts = WorldNameHandler.IsNameCharacter;
        var text = ui.Label("Text", fieldBack.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(720, 110), fontSize: 56, outline: false);
        // A long name stays on one line and shrinks to the label's 720 width, 30 short of the
        // plate at either side.
        text.WordWrap = false;
        text.AutoShrink = true;
        field.TextLabel = text;
        // Submitting from the field takes the same path as the save button; the event's argument
        // is ignored.
        field.Submitted += _ => handler.GUI_SaveWorldName();

        var hint = refs.Localize(ui.Label("Name Hint", root, "", anchor: Center, pos: new Vector2(0, 20), size: new Vector2(780, 70), fontSize: 36, body: true),
            LocalizationManager.WORLD_NAME_HINT);
        hint.Color = Ink;
        // Shares its place with the saved message below, so showing both at once would overprint
        // them; both start hidden.
        var invalid = refs.Localize(ui.Label("txtInvalidName", root, "", anchor: Center, pos: new Vector2(0, 100), size: new Vector2(780, 70), fontSize: 42, body: true),
            LocalizationManager.WORLD_NAME_INVALID);
        invalid.Color = new Color(0.85f, 0.15f, 0.12f, 1f);
        invalid.Object.SetActive(false);
        var saved = refs.Localize(ui.Label("txtNameSaved", root, "", anchor: Center, pos: new Vector2(0, 100), size: new Vector2(780, 70), fontSize: 42, body: true),
            LocalizationManager.WORLD_NAME_SAVED);
        saved.Color = new Color(0.1f, 0.5f, 0.15f, 1f);
        saved.Object.SetActive(false);

        refs.LocalizeCaption(ui.Button("Save Name Button", root, "button_green", anchor: Center, pos: new Vector2(-200, 230), size: new Vector2(360, 130),
            operation: nameof(WorldNameHandler.GUI_SaveWorldName), action: handler.GUI_SaveWorldName, caption: "", click: click), LocalizationManager.WORLD_NAME_SAVE);
        refs.LocalizeCaption(ui.Button("Close Name Button", root, "button", anchor: Center, pos: new Vector2(200, 230), size: new Vector2(360, 130),
            operation: nameof(WorldNameHandler.GUI_HideWorldNameSection), action: handler.GUI_HideWorldNameSection, caption: "", click: click), LocalizationManager.PROMO_CLOSE);

        handler.section = section;
        handler.nameField = field;
        handler.txtInvalidName = invalid;
        handler.txtSaved = saved;
        section.SetActive(false);
    }
}
