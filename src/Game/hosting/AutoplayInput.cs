using KnockoutColumn.Engine;

namespace KnockoutColumn.Game;

/// <summary>
/// --autoplay: an input source that starts matches and punches the front opponent with the right
/// glove a few times a second; a miss rate makes it throw the wrong glove now and then.
/// </summary>
public sealed class AutoplayInput
{
    private const float PUNCH_INTERVAL = 0.22f;
    private const float RESTART_DELAY = 1.0f;

    private readonly Runtime runtime;
    private readonly GameRandom random;
    private readonly float missRate;
    private double nextAction;
    private double menuSince = -1;
    private EnemyManager? column;

    public AutoplayInput(Runtime runtime, GameRandom random, float missRate)
    {
        this.runtime = runtime;
        this.random = random;
        this.missRate = Math.Clamp(missRate, 0f, 1f);
    }

    public int MatchesStarted { get; private set; }

    /// <summary>Adds this frame's synthetic input.</summary>
    public void Fill(InputFrame frame)
    {
        var state = GameStateHandler.Instance;
        if (state == null || runtime.Scenes.ActiveSceneIndex != MainScene.Index) return;
        var now = runtime.Time.Time;
        var s = state.getCurrentState();
        if (s == GameStateHandler.STATE.READY || s == GameStateHandler.STATE.GAMEPLAY)
        {
            menuSince = -1;
            if (now < nextAction) return;
            nextAction = now + PUNCH_INTERVAL;
            // Looked up once per main scene, not on every punch.
            if (column == null || column.Object.IsDestroyed) column = runtime.FindComponent<EnemyManager>();
            if (column == null) return;
            var front = column.FrontEnemy;
            var correct = front.getType() == Enemy.ENEMY_TYPE.RED ? InputMap.LeftGlove : InputMap.RightGlove;
            var wrong = correct == InputMap.LeftGlove ? InputMap.RightGlove : InputMap.LeftGlove;
            (random.Value < missRate ? wrong : correct).AddRelease(frame);
            return;
        }
        if (s == GameStateHandler.STATE.PAUSE) return;
        // On the menu (or behind the game-over panel): start the next match after a moment.
        if (!MenuIsUp()) { menuSince = -1; return; }
        if (menuSince < 0) { menuSince = now; return; }
        if (now - menuSince < RESTART_DELAY) return;
        menuSince = -1;
        MatchesStarted++;
        GUI_Handler.Instance?.GUI_StartGameplay();
    }

    private bool MenuIsUp() => GUI_Handler.Instance?.IsMenuShown ?? false;
}
