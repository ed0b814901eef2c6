using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using static KnockoutColumn.Game.Scenes.GuiSceneBuilder;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The settings pop-up: language with its flag, sound, sign-in and sign-out, leaderboards, data
/// privacy, credits, and the social and store links; the bottom corner's button opens the second page
/// (<see cref="MoreSettingsSceneBuilder"/>). A modal layer of its own over the menu.
/// </summary>
public static class SettingsSceneBuilder
{
    public const int SortOrder = 40;
    internal const float RowWidth = 800, RowHeight = 130;
    /// <summary>Where every row's caption starts, from the row's left edge.</summary>
    internal const float LabelLeft = 10;
    private const float LINKS_Y = 590, PRIVACY_Y = 250, ROW_STEP = 120;
    /// <summary>
    /// Anchors as fractions of the parent: the middle of its left and right edges. Center comes
    /// from GuiSceneBuilder.
    /// </summary>
    private static readonly Vector2 Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    public static void Build(GuiUi ui, GUI_Handler gui, SceneRefs refs)
    {
        var assets = refs.Context.Assets;
        var click = refs.sfxManager.UI_PlayMenuClickSfx;

        var popup = ui.ModalLayer("Settings_Popup", SortOrder, out var root);
        ui.Shade(root, new Color(0, 0, 0, 0.6f));
        ui.Image("Panel", root, "panel", anchor: Center, pos: new Vector2(0, -40), size: new Vector2(920, 1560));

        refs.labelsHandler.Lbl_Settings_Title = ui.Label("Title", root, refs.Text(LocalizationManager.SETTINGS_TITLE),
            anchor: Center, pos: new Vector2(0, -710), size: new Vector2(640, 120), fontSize: 96);
        ui.Button("Close Button", root, "button_round", anchor: Center, pos: new Vector2(380, -750), size: new Vector2(110, 110),
            operation: nameof(GUI_Handler.GUI_CloseSettings), action: gui.GUI_CloseSettings, icon: "icon_close", click: click);

        // The rows' captions read as one column: one size, set by the longest.
        var labels = new LabelSizeGroup();

        // Language: the flag and the language's own name on one button.
        var langRow = Row(ui, root, "Language Row", y: -560);
        refs.Localize(RowLabel(ui, langRow, "Language Label", labels, width: 440), LocalizationManager.SETTINGS_LANGUAGE_LABEL);
        var lang = ui.Button("Language Button", langRow, "button", anchor: Right, pos: new Vector2(-170, 0), size: new Vector2(340, 120),
            operation: nameof(GUI_Handler.GUI_ToggleLanguage), action: gui.GUI_ToggleLanguage, click: click);
        gui.settingsFlag = ui.Image("Flag", lang.Object, "flag_en", anchor: Left, pos: new Vector2(70, 0), size: new Vector2(84, 56));
        refs.Localize(ui.Label("Language Value", lang.Object, "", anchor: Right, pos: new Vector2(-110, 0), size: new Vector2(190, 80), fontSize: 46),
            LocalizationManager.SETTINGS_LANGUAGE_VALUE);
        gui.sprFlags = new Sprite?[] { assets.UiSprite("flag_en"), assets.UiSprite("flag_es") };

        var soundRow = Row(ui, root, "Sound Row", y: -440);
        refs.Localize(RowLabel(ui, soundRow, "Sound Label", labels), LocalizationManager.SETTINGS_SOUND_LABEL);
        gui.Img_Audio_Button = PauseSceneBuilder.FindIcon(RowButton(ui, soundRow, "Sound Button", "icon_sound_on",
            nameof(GUI_Handler.GUI_ToggleAudio), gui.GUI_ToggleAudio, click));
        gui.sprAudioOn = assets.UiSprite("icon_sound_on");
        gui.sprAudioOff = assets.UiSprite("icon_sound_off");
        refs.volumeHandler = VolumeSceneBuilder.Build(ui, root, refs, musicY: -330, effectsY: -220, labels);

        // Sign-in and sign-out share one button; its caption and face say which comes next.
        var signRow = Row(ui, root, "Sign In Row", y: -110);
        var notSigned = RowLabel(ui, signRow, "GPGS_NotLoggedIn", labels);
        refs.Localize(notSigned, LocalizationManager.SETTINGS_LOGIN);
        var signed = RowLabel(ui, signRow, "GPGS_LoggedIn", labels);
        refs.Localize(signed, LocalizationManager.SETTINGS_LOGOUT);
        gui.GPGS_NotLoggedIn = notSigned.Object;
        gui.GPGS_LoggedIn = signed.Object;
        signed.Object.SetActive(false);
        var sign = RowButton(ui, signRow, "Sign In Button", "gpgs_login", nameof(GUI_Handler.GUI_GPGS_LogOut), gui.GUI_GPGS_LogOut, click, faceIsIcon: false);
        gui.Img_GPGS_Button = sign.TargetImage;
        gui.sprGPGS_Login = assets.UiSprite("gpgs_login");
        gui.sprGPGS_Logout = assets.UiSprite("gpgs_logout");

        var boardsRow = Row(ui, root, "Leaderboards Row", y: 10);
        refs.Localize(RowLabel(ui, boardsRow, "Leaderboards Label", labels, width: 450), LocalizationManager.SETTINGS_LEADERBOARDS);
        RowButton(ui, boardsRow, "Leaderboards Button", "icon_leaderboard", nameof(GUI_Handler.GUI_ShowLeaderboards), gui.GUI_ShowLeaderboards, click);
        WorldNameSceneBuilder.BuildSettingsButton(ui, boardsRow, refs, click);

        var creditsRow = Row(ui, root, "Credits Row", y: 130);
        refs.Localize(RowLabel(ui, creditsRow, "Credits Label", labels), LocalizationManager.SETTINGS_CREDITS);
        RowButton(ui, creditsRow, "Credits Button", "icon_credits", nameof(GUI_Handler.GUI_OpenCredits), gui.GUI_OpenCredits, click);

        // Shown once the region is known to need consent (the EEA or an unknown region).
        var privacyRow = Row(ui, root, "Data Privacy Row", y: PRIVACY_Y);
        refs.Localize(RowLabel(ui, privacyRow, "Data Privacy Label", labels), LocalizationManager.SETTINGS_PRIVACY);
        RowButton(ui, privacyRow, "Data Privacy Button", "icon_privacy", nameof(GUI_Handler.GUI_OpenConsentDialog), gui.GUI_OpenConsentDialog, click);
        gui.dataPrivacyButton = privacyRow;
        privacyRow.SetActive(false);

        var promoRow = Row(ui, root, "Redeem Code Row", y: PRIVACY_Y);
        PromoCodesSceneBuilder.BuildSettingsRow(ui, promoRow, refs, RowLabel(ui, promoRow, "Redeem Code Label", labels), click);

        // Links: follow us (Facebook, Twitter) and more games (the store page).
        refs.Localize(ui.Label("Follow Us", root, "", anchor: Center, pos: new Vector2(-200, LINKS_Y - 120), size: new Vector2(400, 70), fontSize: 52), LocalizationManager.SETTINGS_FOLLOW_US);
        refs.Localize(ui.Label("More Games", root, "", anchor: Center, pos: new Vector2(240, LINKS_Y - 120), size: new Vector2(360, 70), fontSize: 52), LocalizationManager.SETTINGS_MORE_GAMES);
        gui.facebookButton = ui.Button("Facebook Button", root, "button_round", anchor: Center, pos: new Vector2(-290, LINKS_Y), size: new Vector2(130, 130),
            operation: nameof(GUI_Handler.GUI_OpenFacebook), action: gui.GUI_OpenFacebook, icon: "icon_community", click: click).Object;
        gui.twitterButton = ui.Button("Twitter Button", root, "button_round", anchor: Center, pos: new Vector2(-110, LINKS_Y), size: new Vector2(130, 130),
            operation: nameof(GUI_Handler.GUI_OpenTwitter), action: gui.GUI_OpenTwitter, icon: "icon_megaphone", click: click).Object;
        gui.playstoreButton = ui.Button("Store Button", root, "button_round", anchor: Center, pos: new Vector2(240, LINKS_Y), size: new Vector2(130, 130),
            operation: nameof(GUI_Handler.GUI_OpenKestrunPlaystore), action: gui.GUI_OpenKestrunPlaystore, icon: "icon_more_games", click: click).Object;

        // The second page of settings (controls and the desktop's own): the panel's last corner, so the
        // focus reaches it after every row and link.
        ui.Button("More Settings Button", root, "button_round", anchor: Center, pos: new Vector2(398, 662), size: new Vector2(86, 86),
            operation: nameof(GUI_Handler.GUI_OpenMoreSettings), action: gui.GUI_OpenMoreSettings, icon: "icon_more", click: click);

        var version = ui.Label("Version", root, "", anchor: Center, pos: new Vector2(0, 705), size: new Vector2(700, 50), fontSize: 36, outline: false);
        version.Color = new Color(0.35f, 0.3f, 0.25f, 1f);
        refs.Localize(version, LocalizationManager.SETTINGS_VERSION, AppVersion);

        gui.Settings_Popup = popup;
        popup.SetActive(false);
    }

    /// <summary>The game's version as players see it: major.minor.patch of the assembly.</summary>
    public static string AppVersion => typeof(GUI_Handler).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";

    /// <summary>The redeem row takes the privacy row's place while that is hidden, so no empty row shows.</summary>
    internal static void PlaceRowsBelowPrivacy(SceneObject privacyRow, bool shown)
    {
        var promo = privacyRow.Transform.Parent?.Object.FindChild("Redeem Code Row");
        promo?.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, shown ? PRIVACY_Y + ROW_STEP : PRIVACY_Y), new Vector2(RowWidth, RowHeight));
    }

    /// <summary>
    /// A fixed box around the parent's centre, not stretched, so its children can anchor to its
    /// left and right edges. A greater y is further down: -560 is the top row and 370 the last.
    /// </summary>
    private static SceneObject Row(GuiUi ui, SceneObject parent, string name, float y)
    {
        var row = ui.Panel(name, parent, stretch: false);
        row.GetComponent<Widget>()!.SetLayout(Center, new Vector2(0, y), new Vector2(RowWidth, RowHeight));
        return row;
    }

    // Up to the round button at the row's end unless told narrower (a wider button, or a second one).
    private static Label RowLabel(GuiUi ui, SceneObject row, string name, LabelSizeGroup group, float width = 640)
    {
        var label = ui.Label(name, row, "", anchor: Left, pos: new Vector2(LabelLeft + width / 2, 0), size: new Vector2(width, 100), fontSize: 58, align: TextAlignment.MiddleLeft);
        label.SizeGroup = group;
        return label;
    }

    private static Button RowButton(GuiUi ui, SceneObject row, string name, string face, string operation, Action action, Action click, bool faceIsIcon = true) =>
        faceIsIcon
            ? ui.Button(name, row, "button_round", anchor: Right, pos: new Vector2(-70, 0), size: new Vector2(120, 120), operation: operation, action: action, icon: face, click: click)
            : ui.Button(name, row, face, anchor: Right, pos: new Vector2(-70, 0), size: new Vector2(120, 120), operation: operation, action: action, click: click);
}
