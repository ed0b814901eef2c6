using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.GameService;
using KnockoutColumn.Game.Platform.StoreReview;
using KnockoutColumn.Game.Services;
using KnockoutColumn.Game.Stats;
using static KnockoutColumn.Game.EndMatch.AdsHandler;

namespace KnockoutColumn.Game.EndMatch;

/// <summary>
/// Decides what follows a lost match and runs that screen: the game-over panel, a reward (a tip or a
/// gift of coins) or the offer to continue the same match once, for coins or a rewarded advertisement.
/// The game-over panel also adds up the lifetime knock-outs. The offer's state and its two routines are
/// kept by <see cref="ContinueOffer"/>; the leaderboard reports and the rating request are
/// <see cref="LeaderboardReports"/> and <see cref="RatingPrompt"/>.
/// </summary>
public class GameOverHandler : Component
{
    public enum REWARD_TYPE { TIP = 0, COINS = 1 }
    public enum TYPE { GAMEOVER = 0, REWARD = 1, CONTINUE = 2 }

    public GUI_Handler guiHandler = null!;
    public ScoreHandler scoreHandler = null!;
    public SpritesHandler spritesHandler = null!;
    public AdsHandler adsHandler = null!;
    public Animator? KnockOutAnimator;
    public SceneObject? GO_newHighscoreIcon;
    public Label? GO_score;
    public Label? GO_highscore;
    public Label? GO_skinHighscore;
    public Image? GO_portraitSprite;
    public Image? RW_Character;
    /// <summary>Two frames per reward type: frame f of type t is element 2 × t + f.</summary>
    public Sprite?[] RW_Characters = Array.Empty<Sprite?>();
    public Image? RW_Item;
    /// <summary>One picture per reward type, by its value.</summary>
    public Sprite?[] RW_Rewards = Array.Empty<Sprite?>();
    public SceneObject? RW_Container;
    public Label? RW_Title;
    public Label? RW_Description;
    public Image? CT_Character;
    public Sprite?[] CT_CharacterSprites = Array.Empty<Sprite?>();
    public Image? CT_Timer;
    public Label? CT_BestScore;
    public Label? CT_CurrentScore;
    public Button? CT_Coins;
    public Button? CT_Ads;
    internal int currentGameOvers;
    public int scoreThreshold = 20;
    public int coinReward = 100;
    public int continueCoinPrice = 500;
    internal int currentRewardIndex;
    internal bool isAlreadyGameOver;
    public REWARD_TYPE[] rewardSequence = { REWARD_TYPE.TIP, REWARD_TYPE.TIP, REWARD_TYPE.TIP, REWARD_TYPE.TIP, REWARD_TYPE.COINS };
    internal REWARD_TYPE rewardType = REWARD_TYPE.TIP;
    internal IEnumerator<Wait> continueTimerRoutine => Offer.Countdown;
    internal IEnumerator<Wait>? animateRewardRoutine;
    internal IEnumerator<Wait> animateContinueRoutine => Offer.Character;

    // The platform's services (set by the scene): leaderboards and the store-review prompt.
    public IGameService? gameService;
    public IStoreReview? storeReview;
    /// <summary>Counts the match for the stats screen; absent in the verification simulation.</summary>
    public MatchStatsTracker? stats;

    /// <summary>Where the continue offer stands; its buttons and a late advertisement answer check it.</summary>
    internal enum OfferState { None, Open, Expiring }

    private ContinueOffer? offer;

    // Made on the first frame, or by an offer that comes before it.
    private ContinueOffer Offer => offer ??= new ContinueOffer(this, continueTimer, AnimateContinueCharacter());

    internal OfferState continueOffer => Offer.State;
    internal bool isWaitingForAd => Offer.IsWaitingForAd;
    // The reward panel is up and not yet paid.
    internal bool isRewardShown;

    private const float CONTINUE_SECONDS = 5f;
    private const float EXPIRED_DELAY = 0.5f;
    private const float CHARACTER_FRAME_SECONDS = 0.25f;

    public const string AD_SHOWN_LINE = "The ad was successfully shown.";
    public const string AD_SKIPPED_LINE = "The ad was skipped before reaching the end.";
    public const string AD_FAILED_LINE = "The ad failed to be shown.";

    protected override void OnFirstFrame()
    {
        currentGameOvers = PlayerPrefsManager.getCurrentGameOvers();
        _ = Offer; // makes the countdown and the continue character
        animateRewardRoutine = AnimateRewardCharacter();
    }

    public virtual void OnGameStart()
    {
        isAlreadyGameOver = false;
        stats?.MatchStarted();
        // Whatever the last match left open is over now: a late answer must not reach this match.
        Offer.Close();
        isRewardShown = false;
    }

    public virtual void OnGameOver()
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

    private static bool OffersContinue(int s, int g, int k)
    {
        var r = MatchRandom.Range(0, 2);
        GameStateHandler.Instance?.observer?.OnOutsideDraw();
        return s > g || (r == 1 && 0.75f * k <= s);
    }

    // ---- game over ----

    private void showGameOver()
    {
        var s = scoreHandler.currentScore;
        AnalyticsManager.OnFinalScore(s);
        var inv = CultureInfo.InvariantCulture;
        if (GO_score != null) GO_score.Text = s.ToString(inv);
        if (GO_highscore != null) GO_highscore.Text = scoreHandler.getGlobalHighscore().ToString(inv);
        if (GO_skinHighscore != null) GO_skinHighscore.Text = scoreHandler.getCurrentSkinHighscore().ToString(inv);
        GO_newHighscoreIcon?.SetActive(scoreHandler.isNewHighScore || scoreHandler.isNewSkinHighScore);
        if (GO_portraitSprite != null) GO_portraitSprite.Sprite = spritesHandler.getSelectedSkinPortrait();
        PlayerPrefsManager.addDefeatedEnemies(s);
        stats?.MatchEnded(s);
        LeaderboardReports.MatchEnded(gameService, PlayerPrefsManager.getDefeatedEnemies(), s, scoreHandler.isNewHighScore);
        guiHandler.ShowGameOver();
        if (currentGameOvers == 4) checkForRateDialog();
    }

    private void resetKOEffect()
    {
        if (KnockOutAnimator == null) return;
        KnockOutAnimator.SetTrigger("Retry");
        KnockOutAnimator.ResetTrigger("KO");
        KnockOutAnimator.ResetTrigger("TimeUp");
    }

    private void checkForRateDialog() => RatingPrompt.Request(storeReview, LocalizationManager.Instance);

    // ---- reward ----

    private void showReward()
    {
        adsHandler.hideBanner();
        var i = PlayerPrefsManager.getRewardTypeIndex();
        // A stored position past a shortened sequence (or an edited save) starts the rotation again.
        if (i < 0 || i >= rewardSequence.Length) i = 0;
        rewardType = rewardSequence[i];
        var next = i + 1 >= rewardSequence.Length ? 0 : i + 1;
        currentRewardIndex = next;
        PlayerPrefsManager.setRewardTypeIndex(next);

        RW_Container?.SetActive(rewardType != REWARD_TYPE.TIP);
        if (RW_Item != null) RW_Item.Sprite = Frame(RW_Rewards, (int)rewardType);
        var loc = LocalizationManager.Instance;
        if (loc != null)
        {
            // The text first: for a tip it takes the next tip of the rotation.
            var text = loc.getRewardText(rewardType);
            if (RW_Description != null) RW_Description.Text = text;
            var title = loc.getRewardTitle(rewardType);
            if (RW_Title != null) RW_Title.Text = title;
        }
        isRewardShown = true;
        guiHandler.ShowReward();
        Restart(ref animateRewardRoutine, AnimateRewardCharacter());
    }

    public void GUI_PlayerAcceptedReward()
    {
        // A second press in the same or the next frame finds the reward paid already.
        if (!isRewardShown) return;
        Stop(animateRewardRoutine);
        if (HasInternetConnection()) adsHandler.showSkippableAd();
        SkippableAdIsOver();
    }

    public void SkippableAdIsOver()
    {
        if (!isRewardShown) return;
        isRewardShown = false;
        giveRewardToPlayer();
        guiHandler.HideReward();
        adsHandler.showBanner();
        showGameOver();
    }

    private void giveRewardToPlayer()
    {
        if (rewardType == REWARD_TYPE.COINS) scoreHandler.addCoins(coinReward);
    }

    // ---- continue ----

    private void showContinue()
    {
        if (GameStateHandler.Instance?.hasAlreadyShownContinue == true) { showGameOver(); return; }
        adsHandler.hideBanner();
        if (CT_Coins != null) CT_Coins.Interactable = true;
        if (CT_Ads != null) CT_Ads.Interactable = HasInternetConnection();
        if (CT_Timer != null) CT_Timer.FillAmount = 1f;
        var inv = CultureInfo.InvariantCulture;
        if (CT_BestScore != null)
            CT_BestScore.Text = (LocalizationManager.Instance?.getText(LocalizationManager.CONTINUE_BEST) ?? LocalizationManager.CONTINUE_BEST)
                + ":    " + scoreHandler.getGlobalHighscore().ToString(inv);
        if (CT_CurrentScore != null) CT_CurrentScore.Text = scoreHandler.currentScore.ToString(inv);
        guiHandler.ShowContinue();
        Offer.Open();
    }

    public void GUI_ContinueWithCoins()
    {
        // Only while the offer is open: a second press, or one after the countdown ran out, charges nothing.
        if (continueOffer != OfferState.Open) return;
        if (scoreHandler.coins < continueCoinPrice)
        {
            Offer.HoldCountdown();
            GUI_Handler.Instance?.GUI_OpenCoinShopUI();
            return;
        }
        isAlreadyGameOver = false;
        scoreHandler.substractCoins(continueCoinPrice);
        EndContinue(resume: true);
        AnalyticsManager.OnContinueWithCoins();
    }

    public void GUI_ContinueWithAds()
    {
        if (continueOffer != OfferState.Open) return;
        Offer.AskForAd();
        adsHandler.showRewardedAd();
        AnalyticsManager.OnContinueWithAds();
    }

    public void GUI_CloseContinue()
    {
        if (continueOffer != OfferState.None) EndContinue(resume: false);
    }

    public virtual void ContinueAdResult(AD_RESULT result)
    {
        // An answer for an offer that has closed (the player paid or declined, or a new match began)
        // must neither resume a finished match nor end it a second time.
        if (continueOffer != OfferState.Open || !isWaitingForAd)
        {
            Log.Info($"A rewarded ad ended ({result}) with no continue offer waiting for it; nothing changes.");
            return;
        }
        switch (result)
        {
            case AD_RESULT.COMPLETED: Log.Info(AD_SHOWN_LINE); break;
            case AD_RESULT.SKIPPED: Log.Info(AD_SKIPPED_LINE); break;
            default: Log.Error(AD_FAILED_LINE); break;
        }
        EndContinue(resume: result == AD_RESULT.COMPLETED);
        isAlreadyGameOver = false;
        adsHandler.showBanner();
    }

    // Every end of the offer: its state and both routines end first, then the panel closes and the match
    // either resumes or ends on the game-over panel.
    private void EndContinue(bool resume)
    {
        Offer.Close();
        if (resume)
        {
            guiHandler.HideContinue();
            stats?.Continued();
            GameStateHandler.Instance?.OnContinue();
        }
        else
        {
            showGameOver();
            guiHandler.HideContinue();
        }
    }

    // ---- routines ----

    private IEnumerator<Wait> continueTimer()
    {
        var maxTime = CONTINUE_SECONDS;
        var currentTime = CONTINUE_SECONDS;
        while (currentTime > 0)
        {
            if (CT_Timer != null) CT_Timer.FillAmount = currentTime / maxTime;
            // The offer waits while the game is paused or the window is in the background.
            if (!IsHeld()) currentTime -= Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        if (CT_Coins != null) CT_Coins.Interactable = false;
        if (CT_Ads != null) CT_Ads.Interactable = false;
        Offer.Expire();
        var wait = EXPIRED_DELAY;
        while (wait > 0)
        {
            yield return Wait.NextFrame;
            if (!IsHeld()) wait -= Time.DeltaTime;
        }
        EndContinue(resume: false);
    }

    private bool IsHeld() =>
        Runtime.AppPaused || GameStateHandler.Instance?.getCurrentState() == GameStateHandler.STATE.PAUSE;

    private IEnumerator<Wait> AnimateRewardCharacter()
    {
        var t = (int)rewardType;
        var f = 0;
        while (true)
        {
            if (RW_Character != null) RW_Character.Sprite = Frame(RW_Characters, 2 * t + f);
            yield return Wait.Seconds(CHARACTER_FRAME_SECONDS);
            f = 1 - f;
        }
    }

    private IEnumerator<Wait> AnimateContinueCharacter()
    {
        var f = 0;
        while (true)
        {
            if (CT_Character != null) CT_Character.Sprite = Frame(CT_CharacterSprites, f);
            yield return Wait.Seconds(CHARACTER_FRAME_SECONDS);
            f = 1 - f;
        }
    }

    // ---- helpers ----

    private static Sprite? Frame(Sprite?[] sprites, int i) => i >= 0 && i < sprites.Length ? sprites[i] : null;

    private static bool HasInternetConnection() => InternetChecker.Instance?.hasInternetConnection == true;

    private void Restart(ref IEnumerator<Wait>? handle, IEnumerator<Wait> fresh)
    {
        Stop(handle);
        handle = fresh;
        StartRoutine(fresh);
    }

    private void Stop(IEnumerator<Wait>? routine)
    {
        if (routine != null) StopRoutine(routine);
    }
}
