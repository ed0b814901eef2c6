/*
 * Builds the promo code section and the prize popup, both hidden at first, around one
 * PromoCodesHandler that receives the widgets as fields and the button and text field events as
 * calls. Build creates the handler, gives it its services and then builds both layers; Wire
 * follows once the score and sprites handlers are on the SceneRefs. The popup's cells are made
 * once, and the handler and LootRowsLayout share the same array of them. The layout looks each
 * frame at which cells are active and arranges just those.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The promo code section (a layer over the settings: the code field, the check button, the invalid
/// notice) and the prize popup with its rows, plus the settings row that opens the section.
/// </summary>
public static class PromoCodesSceneBuilder
{
    /// <summary>Over the settings (40), under the coin shop and credits (45).</summary>
    public const int SectionSortOrder = 42, PopupSortOrder = 43;
    /// <summary>A prize shows at most its coins and every skin once.</summary>
    public const int LOOT_ROWS = UtilsKestrun.IMPLEMENTED_SKINS + 1;
    /// <summary>
    /// Used from nine shown cells on; smaller prizes take at most four to a line.
    /// </summary>
    internal const int RowsPerLine = 7;
    /// <summary>A row at full size; a prize of many rows shrinks them all to fit <see cref="RowsArea"/>.</summary>
    internal const float CellWidth = 230, CellHeight = 330;
    /// <summary>
    /// Both the size of the rows panel and the limit the scale is worked out from, so the two
    /// cannot drift apart.
    /// </summary>
    internal static readonly Vector2 RowsArea = new(860, 640);
    /// <summary>
    /// What the field holds before the handler regroups it: a paste far longer than a code is cut here
    /// first (the handler then keeps sixteen letters and digits).
    /// </summary>
    public const int MAX_CODE_LENGTH = 40;

    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Color Ink = new(0.25f, 0.2f, 0.15f, 1f);

    /// <summary>The settings row whose button opens the section.</summary>
    public static void BuildSettingsRow(GuiUi ui, SceneObject row, SceneRefs refs, Label label, Action click)
    {
        // The caller has already built the label; it gets its text here.
        refs.Localize(label, LocalizationManager.SETTINGS_REDEEM_CODE);
        // The lambda looks up promoCodesHandler at the press, not now, so this row can be built
        // before Build has created the handler.
        ui.Button("Redeem Code Button", row, "button_round", anchor: new Vector2(1f, 0.5f), pos: new Vector2(-70, 0), size: new Vector2(120, 120),
            operation: nameof(PromoCodesHandler.GUI_ShowRedeemCodeSection), action: () => refs.promoCodesHandler.GUI_ShowRedeemCodeSection(), icon: "icon_gift", click: click);
    }

    public static void Build(Runtime rt, GuiUi ui, SceneRefs refs)
    {
        var click = refs.sfxManager.UI_PlayMenuClickSfx;
        // The handler's fields are filled after the component is added, so code that ran during
        // its creation would find them unset.
        var promo = refs.promoCodesHandler = rt.CreateObject("PromoCodesHandler").AddComponent<PromoCodesHandler>();
        var server = refs.Context.Services.PromoServer;
        promo.secretKey = server.Secret;
        promo.coderUrl = server.CoderUrl;
        promo.requestTimeout = server.Timeout;
        promo.http = refs.Context.Services.Http;
        promo.coinSprite = refs.Context.Assets.UiSprite("icon_coin");

        BuildSection(ui, refs, promo, click);
        BuildPopup(ui, refs, promo, click);
    }

    /// <summary>
    /// Call after Build, which creates the handler, and after scoreHandler and spritesHandler are
    /// set on refs: their values are copied once, and a later change on refs does not reach the
    /// handler.
    /// </summary>
    public static void Wire(SceneRefs refs)
    {
        refs.promoCodesHandler.scoreHandler = refs.scoreHandler;
        refs.promoCodesHandler.spritesHandler = refs.spritesHandler;
    }

    private static void BuildSection(GuiUi ui, SceneRefs refs, PromoCodesHandler promo, Action click)
    {
        var section = ui.ModalLayer("RedeemCode_Section", SectionSortOrder, out var root);
        ui.Shade(root, new Color(0, 0, 0, 0.5f));
        ui.Image("Panel", root, "panel", anchor: Center, pos: new Vector2(0, 0), size: new Vector2(900, 760));
        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(0, -270), size: new Vector2(700, 110), fontSize: 80), LocalizationManager.PROMO_REDEEM_CODE);

        var entry = ui.Panel("Code Entry", root, stretch: false);
        entry.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, -90), new Vector2(780, 150));
        var fieldBack = ui.Image("Code Field", entry, "panel_dark", anchor: Center, pos: Vector2.Zero, size: new Vector2(780, 150));
        // Lets the pointer hit the box, which carries the TextField.
        fieldBack.RaycastTarget = true;
        var field = fieldBack.Object.AddComponent<TextField>();
        field.CharacterLimit = MAX_CODE_LENGTH;
        // Filters by character only; whether the whole code is valid is left to the check.
        field.Accepts = PromoCodesHandler.IsCodeCharacter;
        var text = ui.Label("Text", fieldBack.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(720, 120), fontSize: 56, outline: false);
        // One line inside the box, whatever the letters: the widest code shrinks rather than wraps.
        text.WordWrap = false;
        text.AutoShrink = true;
        field.TextLabel = text;
        var placeholder = refs.Localize(ui.Label("Placeholder", fieldBack.Object, "", anchor: Center, pos: Vector2.Zero, size: new Vector2(720, 120), fontSize: 50, outline: false),
            LocalizationManager.PROMO_ENTER_CODE);
        placeholder.Color = new Color(0.62f, 0.66f, 0.85f, 1f);
        field.Placeholder = placeholder;
        // The event's argument is dropped, as the handler's method takes none; the handler gets
        // the field itself as redeemCodeText below.
        field.ValueChanged += _ => promo.GUI_OnRedeemCodeChanged();
        // Submitting from the field runs the same check as the redeem button.
        field.Submitted += _ => promo.GUI_CheckPromoCode();

        // Takes the same spot as the code entry, so the two would overlap if both were shown; the
        // handler gets both objects to switch between them.
        var unavailable = refs.Localize(ui.Label("Codes Unavailable", root, "", anchor: Center, pos: new Vector2(0, -90), size: new Vector2(780, 180), fontSize: 52, body: true),
            LocalizationManager.PROMO_UNAVAILABLE);
        unavailable.WordWrap = true;
        unavailable.Color = Ink;
        unavailable.Object.SetActive(false);

        var invalid = refs.Localize(ui.Label("txtInvalidCode", root, "", anchor: Center, pos: new Vector2(0, 50), size: new Vector2(780, 80), fontSize: 48, body: true),
            LocalizationManager.PROMO_INVALID_CODE);
        invalid.Color = new Color(0.85f, 0.15f, 0.12f, 1f);
        invalid.Object.SetActive(false);

        // In the invalid notice's place: only one of the two shows at a time.
        var failed = refs.Localize(ui.Label("txtRequestFailed", root, "", anchor: Center, pos: new Vector2(0, 50), size: new Vector2(780, 100), fontSize: 44, body: true),
            LocalizationManager.PROMO_REQUEST_FAILED);
        failed.WordWrap = true;
        failed.AutoShrink = true;
        // Copied from the invalid notice, so this has to come after that colour is set.
        failed.Color = invalid.Color;
        failed.Object.SetActive(false);

        var check = refs.LocalizeCaption(ui.Button("Redeem Button", root, "button_green", anchor: Center, pos: new Vector2(-200, 230), size: new Vector2(360, 130),
            operation: nameof(PromoCodesHandler.GUI_CheckPromoCode), action: promo.GUI_CheckPromoCode, caption: "", click: click), LocalizationManager.PROMO_REDEEM);
        var close = refs.LocalizeCaption(ui.Button("Close Code Button", root, "button", anchor: Center, pos: new Vector2(200, 230), size: new Vector2(360, 130),
            operation: nameof(PromoCodesHandler.GUI_HideRedeemCodeSection), action: promo.GUI_HideRedeemCodeSection, caption: "", click: click), LocalizationManager.PROMO_CLOSE);
        GuiUi.ShareCaptionSize(check, close);

        // The handler works on these references alone, so a widget it must show, hide or read has
        // to be handed over here.
        promo.redeemCodeSection = section;
        promo.redeemCodeText = field;
        promo.txtInvalidCode = invalid;
        promo.txtRequestFailed = failed;
        promo.codeEntry = entry;
        promo.txtUnavailable = unavailable.Object;
        promo.btnCheckCode = check;
        section.SetActive(false);
    }

    /// <summary>
    /// Creates all LOOT_ROWS cells up front and hides them, so showing a prize means filling and
    /// activating cells, not creating them.
    /// </summary>
    private static void BuildPopup(GuiUi ui, SceneRefs refs, PromoCodesHandler promo, Action click)
    {
        var popup = ui.ModalLayer("RedeemCode_LootPopup", PopupSortOrder, out var root);
        ui.Shade(root, new Color(0, 0, 0, 0.6f));
        ui.Image("Panel", root, "panel", anchor: Center, pos: new Vector2(0, 0), size: new Vector2(940, 1000));
        refs.Localize(ui.Label("Title", root, "", anchor: Center, pos: new Vector2(0, -400), size: new Vector2(720, 110), fontSize: 84), LocalizationManager.PROMO_YOU_GET);

        var rows = ui.Panel("Loot Rows", root, stretch: false);
        rows.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, -15), RowsArea);
        var items = new LootItem[LOOT_ROWS];
        for (var i = 0; i < items.Length; i++)
        {
            var cell = ui.Panel("LootItem " + i, rows, stretch: false);
            // Every cell starts at the centre; LootRowsLayout moves the active ones to their
            // places.
            cell.GetComponent<Widget>()!.SetLayout(Center, Vector2.Zero, new Vector2(CellWidth, CellHeight));
            var item = items[i] = cell.AddComponent<LootItem>();
            // Offsets run from the cell's centre: the picture covers -165 to 55 and the name 57 to
            // 113, with the quantity beneath. Changing CellHeight means revisiting these numbers.
            item.lootImage = ui.Image("lootImage", cell, "white", anchor: Center, pos: new Vector2(0, -55), size: new Vector2(200, 220));
            item.lootImage.PreserveAspect = true;
            item.nameLabel = ui.Label("nameLabel", cell, "", anchor: Center, pos: new Vector2(0, 85), size: new Vector2(CellWidth - 10, 56), fontSize: 40, outline: false);
            item.nameLabel.Color = Ink;
            item.quantityLabel = ui.Label("quantityLabel", cell, "", anchor: Center, pos: new Vector2(0, 140), size: new Vector2(CellWidth, 56), fontSize: 44);
            cell.SetActive(false);
        }
        // The same array goes to the handler below, so a cell the handler activates is placed
        // without any call between the two.
        rows.AddComponent<LootRowsLayout>().items = items;

        refs.LocalizeCaption(ui.Button("Accept Button", root, "button_green", anchor: Center, pos: new Vector2(0, 380), size: new Vector2(400, 130),
            operation: nameof(PromoCodesHandler.GUI_HideLootPopup), action: promo.GUI_HideLootPopup, caption: "", click: click), LocalizationManager.PROMO_ACCEPT);

        promo.lootItems = items;
        promo.redeemCodeLootPopup = popup;
        popup.SetActive(false);
    }
}

/// <summary>
/// Centres the shown prize rows, so a one-item prize sits in the middle: up to four to a line at full size,
/// more shrink together (seven to a line) until they fit the popup.
/// </summary>
public sealed class LootRowsLayout : Component
{
    /// <summary>
    /// Empty rather than null, so a frame that comes before the cells are assigned simply finds
    /// nothing to place.
    /// </summary>
    public LootItem[] items = Array.Empty<LootItem>();

    /// <summary>
    /// Works out the whole grid anew each frame, so activating or hiding a cell needs no notice to
    /// the layout.
    /// </summary>
    protected override void OnFrame()
    {
        var shown = items.Count(i => i.Object.ActiveSelf);
        // Without this, perLine would be 0 and the division below would throw.
        if (shown == 0) return;
        // One to four cells share one line, five to eight go four to a line, and nine or more go
        // seven to a line.
        var perLine = shown <= 4 ? shown : shown <= 8 ? 4 : PromoCodesSceneBuilder.RowsPerLine;
        // Division rounded up: 9 cells at 7 to a line give (9 + 6) / 7 = 2 lines.
        var lines = (shown + perLine - 1) / perLine;
        var area = PromoCodesSceneBuilder.RowsArea;
        var w = PromoCodesSceneBuilder.CellWidth;
        var h = PromoCodesSceneBuilder.CellHeight;
        // The tighter of width and height decides, and cells never grow past full size. Three
        // cells stay at 1; four need 920 of the 860 width and get about 0.93; nine get 860 / 1610,
        // about 0.53. From four lines of seven on, the height decides.
        var scale = MathF.Min(1f, MathF.Min(area.X / (perLine * w), area.Y / (lines * h)));
        // Counts active cells only, so a hidden cell in the middle of the array leaves no gap.
        var k = 0;
        foreach (var item in items)
        {
            if (!item.Object.ActiveSelf) continue;
            var line = k / perLine;
            // The last line may be short: with 9 cells the second line holds min(7, 9 - 7) = 2.
            var inLine = Math.Min(perLine, shown - line * perLine);
            var col = k % perLine;
            // Centres each line on its own count: those 2 cells get columns -0.5 and 0.5, so x is
            // about -61 and 61 at scale 0.53.
            var x = (col - (inLine - 1) / 2f) * w * scale;
            // The first line gets the smallest y and so sits on top: with two lines at that scale,
            // about -88 and 88.
            var y = (line - (lines - 1) / 2f) * h * scale;
            item.Object.GetComponent<Widget>()!.AnchoredPosition = new Vector2(x, y);
            // Shrinks picture and labels together. The cell's position is not affected by its own
            // scale, which is why x and y are multiplied by it above.
            item.Transform.LocalScale = new Vector3(scale, scale, 1);
            k++;
        }
    }
}
