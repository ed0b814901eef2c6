using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Economy;

/// <summary>
/// The skins screen: browse the twenty skins with a preview, see each one's best score, name and
/// price, buy a locked one with coins and select an owned one. Browsing stores nothing; only a
/// selection changes the skin the column, the scenery and the music use.
/// </summary>
public class SkinsHandler : Component
{
    public Label? lblBestSkinScore;
    public Label? lblSkinName;
    public IReadOnlyList<Skin> skinArray = SkinCatalogue.All;
    public EnemyManager? enemyManager;
    public SceneObject? btnSelectSkin;
    public SceneObject? btnBuySkin;
    public Label? lblSkinPrice;
    public ScoreHandler? scoreHandler;
    public UI_SFX_Manager? sfxManager;
    public SceneObject? objTorvaLogo;
    public int skinNinjaPrice = 1000;
    public int skinLuchadorPrice = 1000;
    public int skinKappaPrice = 1000;
    public int skinYokkoPrice = 1000;
    public int skinPremiumPrice = 5000;
    public int currentSkin;
    public int lastSkinSelected;
    public string priceTemplate = "<sprite=15>{0}";

    // A double click (or a click and Enter together) must not buy and then at once select: the
    // frame of the last buy press, whose own and following frame take no further press.
    private long lastBuyFrame = -2;

    // Browsing must not allocate a text per skin it has already shown.
    private readonly string?[] scoreTexts = new string?[UtilsKestrun.IMPLEMENTED_SKINS];
    private readonly int[] scoreTextValues = new int[UtilsKestrun.IMPLEMENTED_SKINS];
    private readonly Dictionary<int, string> priceTexts = new();
    private string? priceTextTemplate;

    protected override void OnCreated() => currentSkin = (int)PlayerPrefsManager.getSelectedSkin();

    public virtual void OnSkinsOpen()
    {
        currentSkin = (int)PlayerPrefsManager.getSelectedSkin();
        checkSkinUnlockStatus();
        ShowTorvaLogo();
        lastSkinSelected = currentSkin;
        SetTextLabelsForCurrentSkin();
    }

    public virtual void GUI_PreviousSkin()
    {
        currentSkin = currentSkin <= 0 ? skinArray.Count - 1 : currentSkin - 1;
        ShowBrowsedSkin();
    }

    public virtual void GUI_NextSkin()
    {
        currentSkin = currentSkin >= skinArray.Count - 1 ? 0 : currentSkin + 1;
        ShowBrowsedSkin();
    }

    public virtual void GUI_SelectSkin()
    {
        if (Time.FrameCount - lastBuyFrame <= 1) return;
        if (isSkinUnlocked(currentSkin))
        {
            if (currentSkin != lastSkinSelected)
            {
                PlayerPrefsManager.setSelectedSkin(currentSkin);
                enemyManager?.OnSkinConfirmed();
                MusicManager.Instance?.UpdateMusicTrack();
            }
            enemyManager?.playRandomHit();
            GUI_Handler.Instance?.CloseSkinsUI();
            return;
        }

        lastBuyFrame = Time.FrameCount;
        var price = getSkinPrice();
        if (PlayerPrefsManager.getPlayerCoins() < price)
        {
            GUI_Handler.Instance?.GUI_OpenCoinShopUI();
            sfxManager?.UI_PlayNegativeBuzz();
            return;
        }
        scoreHandler?.substractCoins(price);
        UnlockSkin();
    }

    public virtual void GUI_SkinBackButton()
    {
        currentSkin = (int)PlayerPrefsManager.getSelectedSkin();
        enemyManager?.OnSkinChanged(currentSkin, true);
        GUI_Handler.Instance?.CloseSkinsUI();
    }

    /// <summary>The venue of the skin on show: the browsed one while the screen is open, otherwise the selected one.</summary>
    public virtual UtilsKestrun.VENUES getCurrentSkinBackground() =>
        currentSkin >= 0 && currentSkin < skinArray.Count ? skinArray[currentSkin].background : UtilsKestrun.VENUES.DEFAULT;

    private void ShowBrowsedSkin()
    {
        ShowTorvaLogo();
        enemyManager?.OnSkinChanged(currentSkin, isSkinUnlocked(currentSkin));
        SetTextLabelsForCurrentSkin();
        checkSkinUnlockStatus();
    }

    private void ShowTorvaLogo() => objTorvaLogo?.SetActive(currentSkin == (int)UtilsKestrun.SKINS.TORVA);

    private void SetTextLabelsForCurrentSkin()
    {
        if (lblBestSkinScore != null) lblBestSkinScore.Text = ScoreText(currentSkin, PlayerPrefsManager.getSkinHighscore(currentSkin));
        if (lblSkinName != null && currentSkin >= 0 && currentSkin < skinArray.Count) lblSkinName.Text = skinArray[currentSkin].skinStoreName;
    }

    private void UnlockSkin()
    {
        PlayerPrefsManager.unlockSkin(currentSkin, 1);
        AnalyticsManager.OnSkinUnlock(currentSkin);
        enemyManager?.OnSkinChanged(currentSkin, isSkinUnlocked(currentSkin));
        SetTextLabelsForCurrentSkin();
        checkSkinUnlockStatus();
        sfxManager?.UI_PlayPurchaseSfx();
    }

    private static bool isSkinUnlocked(int skinIndex) => PlayerPrefsManager.isSkinUnlocked(skinIndex);

    private void checkSkinUnlockStatus()
    {
        if (isSkinUnlocked(currentSkin))
        {
            btnSelectSkin?.SetActive(true);
            btnBuySkin?.SetActive(false);
            return;
        }
        if (lblSkinPrice != null) lblSkinPrice.Text = PriceText(getSkinPrice());
        btnSelectSkin?.SetActive(false);
        btnBuySkin?.SetActive(true);
    }

    private int getSkinPrice() => currentSkin switch
    {
        0 => 0,
        1 => skinLuchadorPrice,
        2 => skinNinjaPrice,
        3 => skinKappaPrice,
        >= 4 and <= 6 => skinYokkoPrice,
        >= 7 and <= 10 => skinPremiumPrice,
        _ => 1000,
    };

    private string ScoreText(int skin, int score)
    {
        if (skin < 0 || skin >= scoreTexts.Length) return score.ToString(CultureInfo.InvariantCulture);
        if (scoreTexts[skin] == null || scoreTextValues[skin] != score)
        {
            scoreTexts[skin] = score.ToString(CultureInfo.InvariantCulture);
            scoreTextValues[skin] = score;
        }
        return scoreTexts[skin]!;
    }

    private string PriceText(int price)
    {
        // The scene may change the template or a price after start; the texts follow it.
        if (!ReferenceEquals(priceTextTemplate, priceTemplate))
        {
            priceTexts.Clear();
            priceTextTemplate = priceTemplate;
        }
        if (!priceTexts.TryGetValue(price, out var text))
        {
            text = string.Format(CultureInfo.InvariantCulture, priceTemplate, price.ToString(CultureInfo.InvariantCulture));
            priceTexts[price] = text;
        }
        return text;
    }
}
