using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

/// <summary>Switches the main scene's screens on and off and shows the front opponent's preview.</summary>
public class GUI_Handler : Component
{
    public SceneObject? Logo;
    public SceneObject? MainMenu_UI;
    public SceneObject? Skins_UI;
    public SceneObject? CoinShop_UI;
    public SceneObject? Gameplay_UI;
    public SceneObject? Settings_Popup;
    public SceneObject? Pause_UI;
    public SceneObject? GameOver_UI;
    public SceneObject? Reward_UI;
    public SceneObject? Continue_UI;
    public SceneObject? GPGS_LoggedIn;
    public SceneObject? GPGS_NotLoggedIn;
    public SpriteRenderer? Enemytemplate;
    public IReadOnlyList<Skin> SkinArray = SkinCatalogue.All;
    public Color lockedSkinColor = new(0.15f, 0.15f, 0.2f, 1f);
    public Image? hitFlash;
    public Color transparentColor = Color.Clear;
    /// <summary>One venue scenery per venue from LAS_VEGAS (element 0) to MEDIEVAL (element 8).</summary>
    public SceneObject?[] skinSceneries = Array.Empty<SceneObject?>();
    public SceneObject? skinFilesNotice;

    public static GUI_Handler? Instance => GameContext.Current?.Instances.Get<GUI_Handler>();

    protected override void OnCreated() => GameContext.Require().Instances.Set<GUI_Handler>(this);

    protected override void OnFirstFrame()
    {
        Logo?.SetActive(true);
        MainMenu_UI?.SetActive(true);
    }

    /// <summary>True while the main menu is up and no panel covers it (autoplay starts from here).</summary>
    public virtual bool IsMenuShown =>
        MainMenu_UI is { ActiveInHierarchy: true }
        && !(Reward_UI?.ActiveSelf ?? false) && !(Continue_UI?.ActiveSelf ?? false)
        && !(Pause_UI?.ActiveSelf ?? false);

    public virtual void ShowGameOver()
    {
        Gameplay_UI?.SetActive(false);
        MainMenu_UI?.SetActive(true);
        GameOver_UI?.SetActive(true);
        GameStateHandler.Instance?.OnGameOverShown();
    }

    public virtual void GUI_HideGameOver() => GameOver_UI?.SetActive(false);
    public virtual void ShowReward() => Reward_UI?.SetActive(true);
    public virtual void HideReward() => Reward_UI?.SetActive(false);
    public virtual void ShowContinue() => Continue_UI?.SetActive(true);
    public virtual void HideContinue() => Continue_UI?.SetActive(false);

    public virtual void GUI_StartGameplay()
    {
        if (hitFlash != null) hitFlash.Color = transparentColor;
        GameStateHandler.Instance?.OnPlayerPressedStart();
        AnalyticsManager.OnSkinUsed(PlayerPrefsManager.getSelectedSkin());
        Logo?.SetActive(false);
        MainMenu_UI?.SetActive(false);
        Gameplay_UI?.SetActive(true);
        GameOver_UI?.SetActive(false);
    }

    public virtual void GUI_ShowPause()
    {
        var state = GameStateHandler.Instance;
        if (state == null || state.getCurrentState() == GameStateHandler.STATE.GAMEOVER) return;
        state.pauseGameplay();
        Pause_UI?.SetActive(true);
    }

    public virtual void GUI_HidePause()
    {
        GameStateHandler.Instance?.resumeGameplay();
        Pause_UI?.SetActive(false);
    }

    public virtual void GUI_GoBackToMenu()
    {
        Gameplay_UI?.SetActive(false);
        Pause_UI?.SetActive(false);
        Logo?.SetActive(true);
        MainMenu_UI?.SetActive(true);
        GameStateHandler.Instance?.returnToMenu();
    }

    /// <summary>The coin shop arrives with the economy screens; until then there is nothing to open.</summary>
    public virtual void GUI_OpenCoinShopUI() => CoinShop_UI?.SetActive(true);
    public virtual void GUI_CloseCoinShopUI() => CoinShop_UI?.SetActive(false);

    public virtual void SetEnemyTemplate(Sprite sprite, bool isSkinUnlocked)
    {
        if (Enemytemplate != null)
        {
            Enemytemplate.Sprite = sprite;
            Enemytemplate.Enabled = true;
            Enemytemplate.Color = isSkinUnlocked ? Color.White : lockedSkinColor;
        }
        ShowSkinScenery();
    }

    /// <summary>The venue of the skin on show behind the menu; it needs no opponent sprite.</summary>
    public virtual void ShowSkinScenery()
    {
        foreach (var s in skinSceneries) s?.SetActive(false);
        var v = (int)CurrentSkinBackground();
        if (v >= 1 && v - 1 < skinSceneries.Length) skinSceneries[v - 1]?.SetActive(true);
    }

    /// <summary>The menu's notice that the opponents' pictures could not be read.</summary>
    public virtual void ShowSkinFilesDamaged(bool damaged) => skinFilesNotice?.SetActive(damaged);

    public virtual void HideEnemyTemplate()
    {
        if (Enemytemplate != null) Enemytemplate.Enabled = false;
    }

    // The skins screen decides which skin is on show once it exists; until then it is the selected one.
    private static UtilsKestrun.VENUES CurrentSkinBackground() =>
        SkinCatalogue.Get(PlayerPrefsManager.getSelectedSkin()).background;
}
