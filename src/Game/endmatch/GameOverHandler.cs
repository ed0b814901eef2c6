using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

/// <summary>Decides what follows a lost match: the game-over panel, a reward or the continue offer.</summary>
public class GameOverHandler : Component
{
    public enum REWARD_TYPE { TIP = 0, COINS = 1 }
    public enum TYPE { GAMEOVER = 0, REWARD = 1, CONTINUE = 2 }

    public GUI_Handler guiHandler = null!;
    public ScoreHandler scoreHandler = null!;
    public SpritesHandler spritesHandler = null!;
    public Animator? KnockOutAnimator;
    public SceneObject? GO_newHighscoreIcon;
    public Label? GO_score;
    public Label? GO_highscore;
    public Label? GO_skinHighscore;
    public Image? GO_portraitSprite;
    internal int currentGameOvers;
    public int scoreThreshold = 20;
    public int coinReward = 100;
    public int continueCoinPrice = 500;
    internal int currentRewardIndex;
    internal bool isAlreadyGameOver;
    public REWARD_TYPE[] rewardSequence = { REWARD_TYPE.TIP, REWARD_TYPE.TIP, REWARD_TYPE.TIP, REWARD_TYPE.TIP, REWARD_TYPE.COINS };
    internal REWARD_TYPE rewardType = REWARD_TYPE.TIP;

    protected override void OnFirstFrame() => currentGameOvers = PlayerPrefsManager.getCurrentGameOvers();

    public void OnGameStart() => isAlreadyGameOver = false;

    public void OnGameOver()
    {
        if (isAlreadyGameOver) return;
        isAlreadyGameOver = true;
        currentGameOvers++;

        var s = scoreHandler.currentScore;
        var g = scoreHandler.getGlobalHighscore();
        var k = scoreHandler.getCurrentSkinHighscore();
        resetKOEffect();

        var tipFlag = PlayerPrefsManager.getOverrideTip();
        var continueFlag = PlayerPrefsManager.getOverrideContinue();
        if (continueFlag)
        {
            showContinue();
            PlayerPrefsManager.setOverrideContinue(false);
        }
        else if (tipFlag)
        {
            showReward();
            PlayerPrefsManager.setOverrideTip(false);
        }
        else if (s > scoreThreshold && OffersContinue(s, g, k))
        {
            showContinue();
        }
        else if (currentGameOvers % 5 == 0)
        {
            showReward();
        }
        else
        {
            showGameOver();
        }

        if (currentGameOvers >= 5) currentGameOvers = 0;
        PlayerPrefsManager.setCurrentGameOvers(currentGameOvers);
    }

    private bool OffersContinue(int s, int g, int k)
    {
        var r = MatchRandom.Range(0, 2);
        return s > g || (r == 1 && 0.75f * k <= s);
    }

    private void showGameOver()
    {
        var s = scoreHandler.currentScore;
        AnalyticsManager.OnFinalScore(s);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (GO_score != null) GO_score.Text = s.ToString(inv);
        if (GO_highscore != null) GO_highscore.Text = scoreHandler.getGlobalHighscore().ToString(inv);
        if (GO_skinHighscore != null) GO_skinHighscore.Text = scoreHandler.getCurrentSkinHighscore().ToString(inv);
        GO_newHighscoreIcon?.SetActive(scoreHandler.isNewHighScore || scoreHandler.isNewSkinHighScore);
        if (GO_portraitSprite != null) GO_portraitSprite.Sprite = spritesHandler.getSelectedSkinPortrait();
        PlayerPrefsManager.addDefeatedEnemies(s);
        guiHandler.ShowGameOver();
    }

    private void resetKOEffect()
    {
        if (KnockOutAnimator == null) return;
        KnockOutAnimator.SetTrigger("Retry");
        KnockOutAnimator.ResetTrigger("KO");
        KnockOutAnimator.ResetTrigger("TimeUp");
    }

    private void showReward()
    {
        // Until the screens have a reward panel the lost match ends on the game-over panel, so the
        // cycle never leaves the player waiting on a panel nobody can close.
        if (guiHandler.Reward_UI == null) { showGameOver(); return; }

        var i = PlayerPrefsManager.getRewardTypeIndex();
        // A stored position past a shortened sequence starts the rotation again.
        if (i < 0 || i >= rewardSequence.Length) i = 0;
        rewardType = rewardSequence[i];
        var next = i + 1 >= rewardSequence.Length ? 0 : i + 1;
        currentRewardIndex = next;
        PlayerPrefsManager.setRewardTypeIndex(next);
        guiHandler.ShowReward();
    }

    private void showContinue()
    {
        if (GameStateHandler.Instance?.hasAlreadyShownContinue == true) { showGameOver(); return; }
        // Likewise until the screens have the continue offer.
        if (guiHandler.Continue_UI == null) { showGameOver(); return; }
        guiHandler.ShowContinue();
    }
}
