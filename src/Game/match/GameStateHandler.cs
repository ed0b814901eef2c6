using KnockoutColumn.Engine;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Hosting;

namespace KnockoutColumn.Game.Match;

/// <summary>
/// State of the running match. Drives the column, the timer, the score and the end-of-match handler
/// at the match's turning points; holds no rules of its own.
/// </summary>
public class GameStateHandler : Component
{
    public enum STATE { NOT_READY = 0, READY = 1, GAMEPLAY = 2, GAMEOVER = 3, PAUSE = 4 }

    public EnemyManager enemyManager = null!;
    public TimeHandler timeHandler = null!;
    public ScoreHandler scoreHandler = null!;
    public GameOverHandler gameOverHandler = null!;
    internal STATE currentState = STATE.NOT_READY;
    public bool hasAlreadyShownContinue;
    /// <summary>The replay recorder, told of every action before it acts; null when nothing records.</summary>
    public IMatchObserver? observer;

    public static GameStateHandler? Instance => SingleInstance.Of<GameStateHandler>();

    // The start or resume routine still waiting to write its state.
    private Routine pendingStateRoutine;

    protected override void OnCreated() => SingleInstance.Set(this);

    public STATE getCurrentState() => currentState;

    public void startGameplay() => currentState = STATE.GAMEPLAY;

    public void pauseGameplay()
    {
        observer?.OnMatchAction(MatchAction.Pause);
        // A start or resume still pending would switch the match back on behind the pause panel.
        StopRoutine(pendingStateRoutine);
        currentState = STATE.PAUSE;
        timeHandler.stopTimer();
    }

    public void resumeGameplay()
    {
        observer?.OnMatchAction(MatchAction.Resume);
        ReplacePending(GameplayResumeCoroutine());
    }

    public void returnToMenu()
    {
        observer?.OnMatchAction(MatchAction.Quit);
        // A start pressed just before would otherwise make the match live behind the menu.
        StopRoutine(pendingStateRoutine);
        timeHandler.stopTimer();
        enemyManager.OnGoingBackToMenu();
        currentState = STATE.NOT_READY;
        observer?.OnMatchEnded();
    }

    public void OnPlayerPressedStart()
    {
        observer?.OnMatchAction(MatchAction.Start);
        hasAlreadyShownContinue = false;
        scoreHandler.resetScore();
        timeHandler.resetTimer();
        timeHandler.resetMatchTime();
        enemyManager.OnGameplayStart(true);
        gameOverHandler.OnGameStart();
        ReplacePending(GameplayStartCoroutine());
    }

    public void OnGameOver()
    {
        timeHandler.stopTimer();
        currentState = STATE.GAMEOVER;
    }

    public void OnGameOverShown()
    {
        observer?.OnMatchEnded();
        enemyManager.OnGoingBackToMenu();
    }

    public void OnContinue()
    {
        observer?.OnMatchAction(MatchAction.Continue);
        hasAlreadyShownContinue = true;
        timeHandler.resetTimer();
        enemyManager.OnGoingBackToMenu();
        enemyManager.OnGameplayStart(false);
        ReplacePending(GameplayStartCoroutine());
    }

    private void ReplacePending(IEnumerator<Wait> routine)
    {
        StopRoutine(pendingStateRoutine);
        pendingStateRoutine = StartRoutine(routine);
    }

    private IEnumerator<Wait> GameplayStartCoroutine()
    {
        yield return Wait.Seconds(0.5f);
        currentState = STATE.READY;
    }

    private IEnumerator<Wait> GameplayResumeCoroutine()
    {
        yield return Wait.Seconds(0.1f);
        currentState = STATE.GAMEPLAY;
        timeHandler.unpauseTimer();
    }
}
