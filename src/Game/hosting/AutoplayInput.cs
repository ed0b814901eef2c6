using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Ads;
using KnockoutColumn.Game.Platform.Consent;
using KnockoutColumn.Game.Platform.StoreReview;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// --autoplay: an input source that starts matches and punches the front opponent with the right
/// glove a few times a second (or at the pace asked); a miss rate makes it throw the wrong glove now and then. After a
/// lost match it answers the panels as a player would, by clicking their buttons: it takes a reward,
/// continues with coins when it has enough or else watches the rewarded advertisement, sometimes
/// declines the offer, closes an interstitial once it may and puts the rating dialog off. On a first
/// run it chooses English and accepts the terms or the consent dialog.
/// </summary>
public sealed class AutoplayInput
{
    public const float DEFAULT_PUNCH_INTERVAL = 0.22f;
    private const float RESTART_DELAY = 1.0f;
    // A player reads a panel before pressing anything.
    private const float ANSWER_DELAY = 0.8f;
    // A press that changed nothing (no advertisement came) is followed by another choice after this.
    private const float RETRY_DELAY = 1.5f;
    private const float DECLINE_SHARE = 0.25f;

    private readonly Runtime runtime;
    private readonly GameRandom random;
    private readonly float missRate;
    private readonly float punchInterval;
    private double nextAction;
    private double menuSince = -1;
    private double panelSince = -1;
    private bool askedForAd;
    private EnemyManager? column;
    private GameOverHandler? over;
    private Button? acceptButton, closeOfferButton;
    private HouseAdView? adView;
    private double nextAdViewLookup;
    private HouseAdKind lastShowing;
    private RatingDialogView? ratingView;
    private Button? postponeButton;
    private double nextRatingLookup;
    private double ratingSince = -1;

    public AutoplayInput(Runtime runtime, GameRandom random, float missRate, float punchInterval = DEFAULT_PUNCH_INTERVAL)
    {
        this.punchInterval = punchInterval;
        this.runtime = runtime;
        this.random = random;
        this.missRate = Math.Clamp(missRate, 0f, 1f);
    }

    public int MatchesStarted { get; private set; }
    public int RewardsAccepted { get; private set; }
    public int ContinuesWithCoins { get; private set; }
    public int AdsAskedFor { get; private set; }
    public int AdsWatched { get; private set; }
    public int OffersDeclined { get; private set; }
    public int RatingsPostponed { get; private set; }

    /// <summary>Adds this frame's synthetic input.</summary>
    public void Fill(InputFrame frame)
    {
        var now = runtime.Time.Time;
        if (runtime.Scenes.ActiveSceneIndex == LoadingScene.Index) { AnswerFirstRun(frame, now); return; }
        var state = GameStateHandler.Instance;
        if (state == null || runtime.Scenes.ActiveSceneIndex != MainScene.Index) return;
        var s = state.getCurrentState();
        if (s == GameStateHandler.STATE.READY || s == GameStateHandler.STATE.GAMEPLAY)
        {
            menuSince = -1;
            panelSince = -1;
            if (now < nextAction) return;
            nextAction = now + punchInterval;
            // Looked up once per main scene, not on every punch.
            if (column == null || column.Object.IsDestroyed) column = runtime.FindComponent<EnemyManager>();
            if (column == null) return;
            var front = column.FrontEnemy;
            var correct = front.getType() == Enemy.ENEMY_TYPE.RED ? InputMap.LeftGlove : InputMap.RightGlove;
            var wrong = correct == InputMap.LeftGlove ? InputMap.RightGlove : InputMap.LeftGlove;
            // As the player has bound it: a rebound glove is punched with its own key.
            runtime.Input.Bindings.Of(random.Value < missRate ? wrong : correct)[0].AddRelease(frame);
            return;
        }
        if (s == GameStateHandler.STATE.PAUSE) return;
        if (AnswerAdvertisement(frame, now)) return;
        if (AnswerRatingDialog(frame, now)) return;
        if (AnswerPanels(frame, now)) return;
        // On the menu (or behind the game-over panel): start the next match after a moment.
        if (!MenuIsUp()) { menuSince = -1; return; }
        if (menuSince < 0) { menuSince = now; return; }
        if (now - menuSince < RESTART_DELAY) return;
        menuSince = -1;
        MatchesStarted++;
        GUI_Handler.Instance?.GUI_StartGameplay();
    }

    public string Answers() => string.Create(CultureInfo.InvariantCulture,
        $"answered: rewards {RewardsAccepted}, coins {ContinuesWithCoins}, ads asked for {AdsAskedFor}, ads shown {AdsWatched}, declined {OffersDeclined}, ratings put off {RatingsPostponed}");

    // A house advertisement covers everything: a rewarded one is watched to its end, an interstitial closed when it may be.
    private bool AnswerAdvertisement(InputFrame frame, double now)
    {
        if (adView == null || adView.Object.IsDestroyed)
        {
            // The view appears with the first advertisement; looking for it is not worth doing every frame.
            if (now < nextAdViewLookup) return false;
            nextAdViewLookup = now + 1;
            adView = runtime.FindComponent<HouseAdView>();
            if (adView == null) return false;
        }
        var showing = adView.Showing;
        if (showing == HouseAdKind.Rewarded && lastShowing != HouseAdKind.Rewarded) AdsWatched++;
        lastShowing = showing;
        if (showing == HouseAdKind.None) return false;
        if (showing == HouseAdKind.Interstitial && adView.CloseButton.Interactable) Tap(frame, adView.CloseButton);
        // The panel under the card gets a fresh look once the card has gone and its answer has arrived.
        if (panelSince >= 0) panelSince = now;
        return true;
    }

    // The rating dialog is put off for later, as most players would.
    private bool AnswerRatingDialog(InputFrame frame, double now)
    {
        if (ratingView == null || ratingView.Object.IsDestroyed)
        {
            if (now < nextRatingLookup) return false;
            nextRatingLookup = now + 1;
            ratingView = runtime.FindComponent<RatingDialogView>();
            if (ratingView == null) return false;
            postponeButton = null;
            foreach (var b in runtime.FindComponents<ButtonOperation>())
                if (b.Operation == RatingDialogView.POSTPONE_OPERATION) postponeButton = b.Button;
        }
        if (!ratingView.IsOpen) { ratingSince = -1; return false; }
        if (ratingSince < 0) ratingSince = now;
        else if (now - ratingSince >= ANSWER_DELAY && Tap(frame, postponeButton)) { ratingSince = -1; RatingsPostponed++; }
        return true;
    }

    private bool AnswerPanels(InputFrame frame, double now)
    {
        var gui = GUI_Handler.Instance;
        if (gui == null) return false;
        var reward = gui.Reward_UI is { ActiveSelf: true };
        var offer = gui.Continue_UI is { ActiveSelf: true };
        if (!reward && !offer) { panelSince = -1; askedForAd = false; return false; }
        if (over == null || over.Object.IsDestroyed) FindPanelButtons();
        if (over == null) return true;
        if (panelSince < 0) { panelSince = now; return true; }
        if (now - panelSince < ANSWER_DELAY) return true;
        // One press, then a fresh look after the panel had time to answer it.
        panelSince = now - ANSWER_DELAY + RETRY_DELAY;
        if (reward)
        {
            if (Tap(frame, acceptButton)) RewardsAccepted++;
            return true;
        }
        if (askedForAd || random.Value < DECLINE_SHARE)
        {
            if (Tap(frame, closeOfferButton)) OffersDeclined++;
        }
        else if (over.scoreHandler.hasEnoughCoins(over.continueCoinPrice) && Tap(frame, over.CT_Coins)) ContinuesWithCoins++;
        else if (Tap(frame, over.CT_Ads)) { AdsAskedFor++; askedForAd = true; }
        else if (Tap(frame, closeOfferButton)) OffersDeclined++;
        return true;
    }

    // A fresh data folder: English, then the consent dialog's accept or the terms' accept, each after a moment's reading.
    private static readonly string[] FirstRunAnswers =
        { nameof(LoadingManager.GUI_SetLangEng), DesktopConsentDialogs.ButtonOperationPrefix + LoadingManager.button_accept_id, nameof(LoadingManager.GUI_AcceptTerms) };

    private void AnswerFirstRun(InputFrame frame, double now)
    {
        if (now < nextAction) return;
        foreach (var op in FirstRunAnswers)
        {
            foreach (var b in runtime.FindComponents<ButtonOperation>())
            {
                if (b.Operation != op || !b.CanPress) continue;
                if (panelSince < 0) { panelSince = now; return; }
                if (now - panelSince < ANSWER_DELAY) return;
                panelSince = -1;
                nextAction = now + ANSWER_DELAY;
                Tap(frame, b.Button);
                return;
            }
        }
    }

    private void FindPanelButtons()
    {
        over = runtime.FindComponent<GameOverHandler>();
        acceptButton = closeOfferButton = null;
        foreach (var b in runtime.FindComponents<ButtonOperation>())
        {
            if (b.Operation == nameof(GameOverHandler.GUI_PlayerAcceptedReward)) acceptButton = b.Button;
            else if (b.Operation == nameof(GameOverHandler.GUI_CloseContinue)) closeOfferButton = b.Button;
        }
    }

    // A click in the middle of the button, as the pointer would make it.
    private static bool Tap(InputFrame frame, Button? button)
    {
        if (button is not { Interactable: true, IsActiveAndEnabled: true }) return false;
        var p = button.Rect.Center;
        frame.PointerPresses.Add(p);
        frame.PointerReleases.Add(p);
        frame.PointerPosition = p;
        return true;
    }

    private bool MenuIsUp() => GUI_Handler.Instance?.IsMenuShown ?? false;
}
