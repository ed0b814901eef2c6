using KnockoutColumn.Engine;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Services;

namespace KnockoutColumn.Game.Match;

/// <summary>
/// The match's time bar: drains from the first tap, faster with every knock-out of the run, refills a
/// little per knock-out; an empty bar loses the match.
/// </summary>
public class TimeHandler : Component
{
    /// <summary>The bar: its fill amount is the time left over a full bar.</summary>
    public Image timeSlider = null!;
    public float maxTime = 10f;
    public float timeForKill = 1f;
    public float timeReductionSpeed = 1f;
    public float timeReductionMultiplier = 0.025f;
    public EnemyManager enemyManager = null!;
    public InputHandler inputHandler = null!;
    public GameOverHandler gameOverHandler = null!;
    public UI_SFX_Manager sfxManager = null!;
    public Animator? KnockOutAnimator;
    public Image? timeFlash;
    internal float currentTime = 5f;
    internal float totalMatchTime;
    internal bool isTimerPaused = true;
    internal IEnumerator<Wait>? timerRoutine;

    private static readonly Color FlashRest = new(1, 0, 0, 1);
    internal const float REDUCED_FLASH = 0.2f;

    protected override void OnFirstFrame()
    {
        inputHandler.onTapRegistered += OnTapRegistered;
        enemyManager.onEnemyDefeated += OnEnemyDefeated;
        timerRoutine = startTimerRoutine();
        StartRoutine(ReturnTimeBarColor());
    }

    public void resetTimer()
    {
        currentTime = 5f;
        resetTimeSliderValue();
    }

    /// <summary>Starts the match's running time from zero; a fresh start calls it, a continue does not.</summary>
    public void resetMatchTime() => totalMatchTime = 0;

    public void resetTimeSliderValue() => SetBar(0.5f);

    public void OnTapRegistered(InputHandler.Sides side)
    {
        // Taps come only in READY and GAMEPLAY, where a stopped timer is one waiting for the match's
        // first tap: a resume restarts the drain in the step that sets GAMEPLAY.
        if (!isTimerPaused) return;
        var gsh = GameStateHandler.Instance;
        if (gsh == null) return;
        var state = gsh.getCurrentState();
        // GAMEPLAY without a first tap: the player paused and resumed before punching.
        if (state == GameStateHandler.STATE.READY) gsh.startGameplay();
        else if (state != GameStateHandler.STATE.GAMEPLAY) return;
        startTimer();
    }

    public void startTimer()
    {
        isTimerPaused = false;
        if (timerRoutine != null) StopRoutine(timerRoutine);
        timerRoutine = startTimerRoutine();
        StartRoutine(timerRoutine);
    }

    public void OnEnemyDefeated()
    {
        currentTime = Math.Min(maxTime, currentTime + timeForKill);
        // The bar lights up at each knock-out; with reduced motion only a little, never a white flash.
        if (timeFlash != null) timeFlash.Color = PlayerPrefsManager.getReducedMotion() ? Color.Lerp(FlashRest, Color.White, REDUCED_FLASH) : Color.White;
    }

    public void stopTimer()
    {
        if (timerRoutine != null) StopRoutine(timerRoutine);
        isTimerPaused = true;
    }

    public void unpauseTimer()
    {
        // Before the match's first tap there is nothing to resume (the routine is an older match's):
        // that tap starts the drain. The column owns the flag; it is set by each start and continue.
        if (enemyManager.isWaitingForFirstTap || timerRoutine == null) return;
        isTimerPaused = false;
        StopRoutine(timerRoutine);
        StartRoutine(timerRoutine);
    }

    public float getMatchTime() => totalMatchTime;

    public void activateTimeUpAnimation()
    {
        sfxManager.playRingBellSfx();
        KnockOutAnimator?.SetTrigger("TimeUp");
        KnockOutAnimator?.ResetTrigger("Retry");
    }

    private void SetBar(float value) { if (timeSlider != null) timeSlider.FillAmount = value; }

    private IEnumerator<Wait> startTimerRoutine()
    {
        float p;
        do
        {
            var d = enemyManager.getDeadEnemies();
            currentTime -= Time.DeltaTime * (timeReductionSpeed + timeReductionMultiplier * d);
            p = currentTime / maxTime;
            if (p <= 0)
            {
                p = 0;
                GameStateHandler.Instance?.OnGameOver();
                activateTimeUpAnimation();
                AnalyticsManager.OnGameOverByTime();
                AnalyticsManager.SetMatchDuration(totalMatchTime);
                StartRoutine(callGameoverHandler());
            }
            SetBar(p);
            yield return Wait.EndOfFrame;
            totalMatchTime += Time.DeltaTime;
        } while (p > 0);
    }

    private IEnumerator<Wait> callGameoverHandler()
    {
        yield return Wait.Seconds(1.5f);
        gameOverHandler.OnGameOver();
    }

    private IEnumerator<Wait> ReturnTimeBarColor()
    {
        while (true)
        {
            if (timeFlash != null && timeFlash.Color != FlashRest)
                timeFlash.Color = Color.Lerp(timeFlash.Color, FlashRest, 0.1f);
            yield return Wait.EndOfFrame;
        }
    }
}
