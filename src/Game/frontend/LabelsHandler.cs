using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Frontend;

/// <summary>Writes the texts of the fixed labels: on the first frame and whenever the language changes.</summary>
public class LabelsHandler : Component
{
    public Label? Lbl_Menu_Start_Btn;
    public Label? Lbl_Menu_Skin_Btn;
    public Label? Lbl_ComingSoon;
    public Label? Lbl_Settings_Title;
    public Label? Lbl_Skins_Title;
    public Label? Lbl_Skins_BestScore;
    public Label? Lbl_Skins_Select_Btn;
    public Label? Lbl_Pause_Title;
    public Label? Lbl_GameOver_Title;
    public Label? Lbl_GameOver_New;
    public Label? Lbl_GameOver_Highscore;
    public Label? Lbl_GameOver_Score;
    public Label? Lbl_GameOver_SkinBest;
    public Label? Lbl_Bonus_Title;
    /// <summary>Held for the reward panel; its text comes with each reward.</summary>
    public Label? Lbl_Bonus_Description;
    public Label? Lbl_Continue_Title;
    public Label? Lbl_Continue_Free;
    public Label? Lbl_Continue_Close;
    public Label? Lbl_CoinShop_Title;
    public Label? Lbl_Credits;

    /// <summary>Labels of the desktop screens beyond the fixed set, each with its key.</summary>
    public readonly List<(Label Label, string Key, string? Argument)> extraLabels = new();

    private LocalizationManager localization = null!;

    protected override void OnFirstFrame()
    {
        localization = LocalizationManager.Instance
            ?? throw new InvalidOperationException("LabelsHandler needs the LocalizationManager of the loading scene.");
        localization.onLanguageChanged += OnLanguageChanged;
        OnLanguageChanged();
    }

    protected override void OnDestroyed()
    {
        // The manager outlives this scene: a reloaded main scene must not leave a dead handler behind.
        if (localization != null) localization.onLanguageChanged -= OnLanguageChanged;
    }

    public void OnLanguageChanged()
    {
        Set(Lbl_Menu_Start_Btn, LocalizationManager.MAIN_MENU_START);
        Set(Lbl_Menu_Skin_Btn, LocalizationManager.MAIN_MENU_SKIN);
        Set(Lbl_ComingSoon, LocalizationManager.MAIN_MENU_COMING_SOON);
        Set(Lbl_Settings_Title, LocalizationManager.SETTINGS_TITLE);
        Set(Lbl_Skins_Title, LocalizationManager.SKINS_TITLE);
        Set(Lbl_Skins_BestScore, LocalizationManager.SKINS_BEST_SCORE);
        Set(Lbl_Skins_Select_Btn, LocalizationManager.SKINS_SELECT);
        Set(Lbl_Pause_Title, LocalizationManager.GAMEPLAY_PAUSE);
        Set(Lbl_GameOver_Title, LocalizationManager.GAMEOVER_TITLE);
        Set(Lbl_GameOver_New, LocalizationManager.GAMEPLAY_GAMEOVER_NEW);
        Set(Lbl_GameOver_Highscore, LocalizationManager.GAMEPLAY_GAMEOVER_HIGHSCORE);
        Set(Lbl_GameOver_Score, LocalizationManager.GAMEPLAY_GAMEOVER_SCORE_TITLE);
        Set(Lbl_GameOver_SkinBest, LocalizationManager.GAMEOVER_SKIN_BEST);
        Set(Lbl_Bonus_Title, LocalizationManager.REWARD_TITLE);
        Set(Lbl_Continue_Title, LocalizationManager.GAMEPLAY_CONTINUE_TITLE);
        Set(Lbl_Continue_Free, LocalizationManager.CONTINUE_FREE);
        Set(Lbl_Continue_Close, LocalizationManager.GAMEPLAY_CLOSE_CONTINUE);
        Set(Lbl_CoinShop_Title, LocalizationManager.COINSHOP_TITLE);
        Set(Lbl_Credits, LocalizationManager.CREDITS_CONTENT);
        foreach (var (label, key, argument) in extraLabels) label.Text = Format(localization.getText(key), argument);
    }

    /// <summary>Adds a label of a desktop screen to the refresh (scene builders call this).</summary>
    /// <summary>Adds a label of a desktop screen to the refresh (scene builders call this); <paramref name="argument"/> fills a {0} in the text.</summary>
    public Label Localize(Label label, string key, string? argument = null)
    {
        extraLabels.Add((label, key, argument));
        return label;
    }

    /// <summary>The text with its {0} filled in; a text without one is left as it is.</summary>
    public static string Format(string text, string? argument) =>
        argument == null ? text : text.Replace("{0}", argument, StringComparison.Ordinal);

    private void Set(Label? label, string key)
    {
        if (label != null) label.Text = localization.getText(key);
    }
}
