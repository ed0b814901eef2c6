using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game;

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
    public SceneObject floor = null!;

    /// <summary>The knock-out / time-up banner; triggers "KO", "TimeUp", "Retry".</summary>
    public Animator knockOutAnimator = null!;

    /// <summary>
    /// The in-match widgets (score, coins, time bar). They sit on their own canvas until the screens'
    /// gameplay panel exists, and then move into it so they show and hide with it.
    /// </summary>
    public SceneObject matchHud = null!;
    public Label scoreLabel = null!;
    public Label gameplayCoinsLabel = null!;
    public Image coinCounterIcon = null!;
    public Image timeBarFrame = null!;
    public Image timeBarFill = null!;
}
