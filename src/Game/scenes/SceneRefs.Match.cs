using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Match;

namespace KnockoutColumn.Game.Scenes;

public sealed partial class SceneRefs
{
    public Camera2D mainCamera = null!;
    public CameraShake cameraShake = null!;
    public GameStateHandler gameStateHandler = null!;
    public InputHandler inputHandler = null!;
    public EnemyManager enemyManager = null!;
    public List<Enemy> enemies = new();
    public TimeHandler timeHandler = null!;
    public ScoreHandler scoreHandler = null!;
    public CoinsHandler coinsHandler = null!;
    public List<CoinLoot> coins = new();
    public GameOverHandler gameOverHandler = null!;
    public Transform redGlove = null!;
    public Transform blueGlove = null!;
    /// <summary>The colour-blind assist's arrows on the two gloves, shown while it is on.</summary>
    public SceneObject redGloveMark = null!, blueGloveMark = null!;
    public Frontend.AssistsHandler assistsHandler = null!;

    /// <summary>The knock-out / time-up banner; triggers "KO", "TimeUp", "Retry".</summary>
    public Animator knockOutAnimator = null!;

    /// <summary>
    /// The in-match interface on its own canvas (score, coins, time bar, the wrong-hit flash); the
    /// screens add the pause button to it and show it while a match runs.
    /// </summary>
    public SceneObject gameplayHud = null!;
    public Label scoreLabel = null!;
    public Label gameplayCoinsLabel = null!;
    public Image coinCounterIcon = null!;
    public Image timeBarFrame = null!;
    public Image timeBarFill = null!;
    /// <summary>Full-screen flash of a blocked punch; the start button makes it transparent again.</summary>
    public Image hitFlash = null!;
}
