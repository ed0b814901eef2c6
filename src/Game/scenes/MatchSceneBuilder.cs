using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Animation;
using KnockoutColumn.Engine.Physics;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Debug;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Ads;

namespace KnockoutColumn.Game.Scenes;

/// <summary>
/// The match objects of the main scene: camera, column of opponents, gloves, coins and floor, the
/// knock-out banner and the in-match interface.
/// </summary>
public static class MatchSceneBuilder
{
    // Physics layers: opponents fly through everything; coins touch only the floor.
    public const int LAYER_ENEMY = 8;
    public const int LAYER_COIN = 9;
    public const int LAYER_GROUND = 10;

    // Tuned so a knocked-out opponent clears the 5.4-unit-wide view in well under a second, and a
    // coin hops a little and always lands on the floor inside the view (a coin that never lands
    // never pays): at most 3.2 units/s each way under double gravity keeps it within 2 units of the
    // centre.
    internal static readonly Vector2 ENEMY_THROW_FORCE = new(300f, 420f);
    internal static readonly Vector2 ENEMY_THROW_ROTATION = new(550f, 850f);
    internal const float ENEMY_GRAVITY_SCALE = 1.2f;
    /// <summary>
    /// The 3.2 units/s quoted above fits the larger value, 160, acting on a mass of 1 for 0.02 s:
    /// 160 × 0.02 = 3.2. The mass set in RestingBody is therefore part of this tuning, and changing
    /// it changes how far coins travel.
    /// </summary>
    internal static readonly Vector2 COIN_THROW_FORCE = new(100f, 160f);
    internal const float COIN_GRAVITY_SCALE = 2f;
    internal static readonly Vector2 COIN_THROW_ROTATION = new(2f, 6f);
    internal const float COIN_REDEEM_SPEED = 2f;
    /// <summary>
    /// Centre of the floor box, not its surface. The box is 0.2 high, so coins land on its top at
    /// -2.45 + 0.1 = -2.35.
    /// </summary>
    internal const float FLOOR_Y = -2.45f;
    // The match shows the banner strip at the top: the HUD sits below it.
    private const float BANNER_HEIGHT = HouseAdView.BannerHeight;
    /// <summary>
    /// Far below the view, whose lower edge is at -4.8, so resting coins stay out of sight although
    /// their renderers are left enabled.
    /// </summary>
    internal static readonly Vector3 COIN_REST_POSITION = new(0f, -30f, 0f);

    // Each opponent sound comes in this many takes; the column draws one at random for every sound.
    internal const int SOUND_TAKES = EnemyManager.SOUND_VARIANTS;

    public static void Build(Runtime rt, SceneRefs refs) => Build(rt, refs, withInterface: true);

    /// <summary>
    /// The match objects. Without the interface (the verification simulation) the match keeps every
    /// component and body that decides its course, in the same order, and goes without pictures, gloves,
    /// the HUD, the banner, the developer options and sound data: its sounds are silent takes, still drawn
    /// at random as the game draws them.
    /// </summary>
    internal static void Build(Runtime rt, SceneRefs refs, bool withInterface) =>
        Build<GameOverHandler>(rt, refs, withInterface ? refs.Context.Assets : null, devOptions: withInterface);

    /// <summary>
    /// The match with <typeparamref name="TOver"/> deciding what follows a loss. Without
    /// <paramref name="assets"/> it is the bare rules (no pictures, sounds, interface or banner), as a
    /// replay is checked; everything that moves or draws from the match's random source is there either way.
    /// </summary>
    public static void Build<TOver>(Runtime rt, SceneRefs refs, GameAssets? assets, bool devOptions) where TOver : GameOverHandler, new()
    {
        var physics = rt.GetSystem<PhysicsSystem>();
        physics.SetLayerCollision(LAYER_ENEMY, LAYER_ENEMY, false);
        physics.SetLayerCollision(LAYER_ENEMY, LAYER_COIN, false);
        physics.SetLayerCollision(LAYER_ENEMY, LAYER_GROUND, false);
        physics.SetLayerCollision(LAYER_COIN, LAYER_COIN, false);

        BuildCamera(rt, refs);

        var match = rt.CreateObject("Match");
        refs.gameStateHandler = match.AddComponent<GameStateHandler>();
        // The wallet must be loaded before the coin counters are filled: the score comes first.
        refs.scoreHandler = rt.CreateObject("ScoreHandler", match).AddComponent<ScoreHandler>();
        BuildColumn(rt, refs, match, assets, devOptions);
        refs.timeHandler = rt.CreateObject("TimeHandler", match).AddComponent<TimeHandler>();
        if (assets != null)
        {
            BuildGloves(rt, refs, assets);
            BuildHud(rt, refs, assets);
        }
        else
        {
            refs.inputHandler = rt.CreateObject("InputHandler").AddComponent<InputHandler>();
            // The coins fly to the counter's place on the canvas; the counter itself is not drawn.
            refs.coinCounterIcon = rt.CreateObject("CoinCounter").AddComponent<Image>();
            LayOutCoinCounter(refs.coinCounterIcon);
        }
        BuildFloor(rt, assets);
        BuildCoins(rt, refs, match, assets);
        refs.gameOverHandler = rt.CreateObject("GameOverHandler", match).AddComponent<TOver>();
        if (assets != null) BuildBanner(rt, refs, assets);

        LinkMatch(refs);
    }

    /// <summary>
    /// Links the match to the components other builders made (sounds, sprites, screens). A scene
    /// without one of them is a build error, not a match that silently goes without.
    /// </summary>
    public static void Wire(SceneRefs refs)
    {
        // The three lookups come before the first assignment, so a scene with a missing part fails
        // without being left half wired.
        var sfx = Required(refs.sfxManager, nameof(refs.sfxManager));
        var sprites = Required(refs.spritesHandler, nameof(refs.spritesHandler));
        var gui = Required(refs.guiHandler, nameof(refs.guiHandler));
        refs.enemyManager.sfxManager = sfx;
        refs.timeHandler.sfxManager = sfx;
        foreach (var coin in refs.coins) coin.sfxManager = sfx;
        refs.enemyManager.spriteHandler = sprites;
        refs.gameOverHandler.spritesHandler = sprites;
        refs.gameOverHandler.guiHandler = gui;
    }

    /// <summary>
    /// The name is passed by the caller through nameof, so the exception says which reference is
    /// missing and follows a rename of the property.
    /// </summary>
    private static T Required<T>(T? reference, string name) where T : class =>
        reference ?? throw new InvalidOperationException($"The match needs the scene's {name}, and it was not built.");

    private static void BuildCamera(Runtime rt, SceneRefs refs)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        refs.mainCamera = cam.AddComponent<Camera2D>();
        // Half the height of the view: 4.8 gives 9.6 units, and at a 9:16 portrait shape the width
        // is 9.6 × 9 / 16 = 5.4. The floor box and the throw constants count on that width, so
        // change them together.
        refs.mainCamera.OrthographicSize = 4.8f;
        refs.mainCamera.Background = new Color(0.07f, 0.05f, 0.1f);
        rt.MainCamera = refs.mainCamera;
        refs.cameraShake = cam.AddComponent<CameraShake>();
        refs.cameraShake.camTransform = cam.Transform;
    }

    private static void BuildColumn(Runtime rt, SceneRefs refs, SceneObject match, GameAssets? assets, bool devOptions)
    {
        var managerObj = rt.CreateObject("EnemyManager", match);
        var manager = refs.enemyManager = managerObj.AddComponent<EnemyManager>();
        manager.offset = EnemyManager.ADVANCE_STEP;
        manager.audioSourceScreams = rt.CreateObject("Screams", managerObj).AddComponent<AudioSource>();
        manager.audioSourceHits = rt.CreateObject("Hits", managerObj).AddComponent<AudioSource>();
        manager.screams = assets?.Sounds("scream", SOUND_TAKES) ?? SilentTakes("scream");
        manager.hitSounds = assets?.Sounds("hit", SOUND_TAKES) ?? SilentTakes("hit");
        manager.missSounds = assets?.Sounds("miss", SOUND_TAKES) ?? SilentTakes("miss");
        if (devOptions)
        {
            var dev = managerObj.AddComponent<MatchDevOptions>();
            dev.devOptions = refs.Context.Services.DevOptions;
            dev.enemyManager = manager;
        }

        var column = rt.CreateObject("Enemies");
        refs.enemies.Clear();
        for (var i = 0; i < EnemyManager.MAX_ENEMIES; i++)
        {
            var o = rt.CreateObject($"Enemy_{i}", column);
            // Laid out in its slot already, so nothing jumps before the column's own set-up runs.
            o.Transform.Position = manager.SlotPosition(i);
            o.Transform.LocalScale = new Vector3(Enemy.STAND_SCALE, Enemy.STAND_SCALE, Enemy.STAND_SCALE);
            // The renderer's colour times the fade of a knocked-out opponent, drawn or not.
            var renderer = o.AddComponent<SpriteRenderer>();
            renderer.Enabled = false;
            var body = RestingBody(o, ENEMY_GRAVITY_SCALE);
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1.6f, 2.2f);
            box.Layer = LAYER_ENEMY;
            var enemy = o.AddComponent<Enemy>();
            enemy.enemyIndex = i;
            enemy.enemyManager = manager;
            enemy.m_spriteRenderer = renderer;
            enemy.m_rigidbody = body;
            enemy.throwForce = ENEMY_THROW_FORCE;
            enemy.throwRotation = ENEMY_THROW_ROTATION;
            refs.enemies.Add(enemy);
        }
        manager.enemies = new List<Enemy>(refs.enemies);
    }

    // Clips without samples: drawing one costs the same random number as a real take, and plays nothing.
    private static AudioClip[] SilentTakes(string name)
    {
        var takes = new AudioClip[SOUND_TAKES];
        for (var i = 0; i < takes.Length; i++) takes[i] = new AudioClip($"{name}_{i}", 44100, 1, 0);
        return takes;
    }

    // Opponents and coins: dynamic bodies of unit mass, held still until their throw.
    private static Body2D RestingBody(SceneObject o, float gravityScale)
    {
        var body = o.AddComponent<Body2D>();
        body.BodyType = BodyType.Dynamic;
        // Freezing also holds off gravity. The body is dynamic from the start, so without this the
        // opponents would drop out of their slots and the coins would fall from their resting
        // place before any throw.
        body.Constraints = BodyConstraints.FreezeAll;
        body.GravityScale = gravityScale;
        body.Mass = 1f;
        return body;
    }

    private static void BuildGloves(Runtime rt, SceneRefs refs, GameAssets assets)
    {
        var input = refs.inputHandler = rt.CreateObject("InputHandler").AddComponent<InputHandler>();
        refs.redGlove = Glove(rt, "RedGlove", new Vector3(-1.75f, -3.7f, -3f), assets.UiSprite("glove_red"));
        refs.blueGlove = Glove(rt, "BlueGlove", new Vector3(1.75f, -3.7f, -3f), assets.UiSprite("glove_blue"));
        refs.redGloveMark = GloveMark(rt, refs.redGlove, assets.UiSprite("mark_left"));
        refs.blueGloveMark = GloveMark(rt, refs.blueGlove, assets.UiSprite("mark_right"));
        input.redPunch = refs.redGlove;
        input.bluePunch = refs.blueGlove;
        // A quick jab: big push, few swings, settles in a fifth of a second.
        input.punchScale = new Vector3(0.35f, 0.35f, 0f);
        input.punchDuration = 0.2f;
        input.vibrato = 5;
        input.elasticity = 0.5f;
    }

    private static Transform Glove(Runtime rt, string name, Vector3 position, Sprite? sprite)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = 20;
        return o.Transform;
    }

    // On the glove's back, above its cuff; it swings with the punch as part of the glove.
    private static SceneObject GloveMark(Runtime rt, Transform glove, Sprite? sprite)
    {
        var o = rt.CreateObject("Mark", glove.Object);
        o.Transform.LocalPosition = new Vector3(0, GLOVE_MARK_Y, -0.01f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = 21;
        o.SetActive(false);
        return o;
    }

    internal const float GLOVE_MARK_Y = 0.15f;

    private static void BuildFloor(Runtime rt, GameAssets? assets)
    {
        var floor = rt.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, FLOOR_Y, 0.1f);
        if (assets != null)
        {
            var r = floor.AddComponent<SpriteRenderer>();
            r.Sprite = assets.UiSprite("floor");
            r.Color = new Color(1, 1, 1, 0.35f);
        }
        var box = floor.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(5.4f, 0.2f);
        box.Layer = LAYER_GROUND;
    }

    private static void BuildCoins(Runtime rt, SceneRefs refs, SceneObject match, GameAssets? assets)
    {
        var handler = refs.coinsHandler = rt.CreateObject("CoinsHandler", match).AddComponent<CoinsHandler>();
        handler.scoreHandler = refs.scoreHandler;
        handler.gameplayCoins = refs.gameplayCoinsLabel;
        handler.coinProgressTransform = refs.coinCounterIcon;
        var sprite = assets?.UiSprite("coin");
        refs.coins.Clear();
        for (var i = 0; i < CoinsHandler.MAX_COINS; i++)
        {
            var o = rt.CreateObject($"Coin_{i}", handler.Object);
            o.Transform.Position = COIN_REST_POSITION;
            o.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            if (assets != null)
            {
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingOrder = 10;
            }
            var body = RestingBody(o, COIN_GRAVITY_SCALE);
            body.IsBullet = true;
            var circle = o.AddComponent<CircleCollider2D>();
            circle.Radius = 0.24f;
            circle.Layer = LAYER_COIN;
            circle.Bounciness = 0.2f;
            var coin = o.AddComponent<CoinLoot>();
            coin.m_rigidbody = body;
            coin.coinsHandler = handler;
            coin.scoreHandler = refs.scoreHandler;
            coin.throwForce = COIN_THROW_FORCE;
            coin.throwRotation = COIN_THROW_ROTATION;
            coin.redeemSpeed = COIN_REDEEM_SPEED;
            refs.coins.Add(coin);
        }
        handler.coins = new List<CoinLoot>(refs.coins);
    }

    private static void BuildHud(Runtime rt, SceneRefs refs, GameAssets assets)
    {
        var hud = refs.gameplayHud = rt.CreateObject("Gameplay_UI");
        hud.AddComponent<Canvas>().SortOrder = 10;
        var font = assets.Font("main");

        refs.hitFlash = Widget<Image>(rt, hud, "HitFlash", w => w.Stretch());
        refs.hitFlash.Color = new Color(1, 0, 0, 0);

        refs.timeBarFrame = Widget<Image>(rt, hud, "TimeBar",
            w => w.SetLayout(new Vector2(0.5f, 0f), new Vector2(0, BANNER_HEIGHT + 170), new Vector2(800, 80)));
        refs.timeBarFrame.Sprite = assets.UiSprite("timebar_frame");
        refs.timeBarFrame.Type = ImageType.Sliced;
        refs.timeBarFill = Widget<Image>(rt, refs.timeBarFrame.Object, "TimeBarFill",
            w => w.SetLayout(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(768, 48)));
        refs.timeBarFill.Sprite = assets.UiSprite("timebar_fill");
        refs.timeBarFill.FillMethod = FillMethod.Horizontal;
        refs.timeBarFill.FillAmount = 0.5f;
        refs.timeBarFill.Color = new Color(1, 0, 0, 1);

        refs.scoreLabel = Widget<Label>(rt, hud, "Score",
            w => w.SetLayout(new Vector2(0.5f, 0f), new Vector2(0, BANNER_HEIGHT + 330), new Vector2(700, 200)));
        refs.scoreLabel.Font = font;
        refs.scoreLabel.FontSize = 150;
        refs.scoreLabel.Alignment = TextAlignment.MiddleCenter;
        refs.scoreLabel.Text = "0";

        refs.coinCounterIcon = Widget<Image>(rt, hud, "CoinCounter", LayOutCoinCounter);
        refs.coinCounterIcon.Sprite = assets.UiSprite("icon_coin");
        refs.gameplayCoinsLabel = Widget<Label>(rt, hud, "CoinCount",
            w => w.SetLayout(new Vector2(1f, 0f), new Vector2(-110, BANNER_HEIGHT + 70), new Vector2(180, 80)));
        refs.gameplayCoinsLabel.Font = font;
        refs.gameplayCoinsLabel.FontSize = 64;
        refs.gameplayCoinsLabel.Alignment = TextAlignment.MiddleLeft;
        refs.gameplayCoinsLabel.Text = "0";

        var score = refs.scoreHandler;
        score.currentScoreText = refs.scoreLabel;
    }

    private static void LayOutCoinCounter(Widget w) =>
        w.SetLayout(new Vector2(1f, 0f), new Vector2(-250, BANNER_HEIGHT + 70), new Vector2(80, 80));

    /// <summary>
    /// Creates a named child, adds the widget and lets the caller's layout place it. The pointer
    /// setting comes after the layout callback, so a layout cannot turn it back on. The banner
    /// images are made here too, which keeps them from blocking punches while they show.
    /// </summary>
    private static T Widget<T>(Runtime rt, SceneObject parent, string name, Action<T> layout) where T : Widget, new()
    {
        var o = rt.CreateObject(name, parent);
        var w = o.AddComponent<T>();
        layout(w);
        // Match widgets never take the pointer: every tap belongs to the gloves.
        w.RaycastTarget = false;
        return w;
    }

    private static void BuildBanner(Runtime rt, SceneRefs refs, GameAssets assets)
    {
        var o = rt.CreateObject("KnockOutBanner");
        o.AddComponent<Canvas>().SortOrder = 20;
        var ko = Widget<Image>(rt, o, "KO", w => w.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(640, 440)));
        ko.Sprite = assets.UiSprite("banner_ko");
        var timeUp = Widget<Image>(rt, o, "TimeUp", w => w.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(900, 320)));
        timeUp.Sprite = assets.UiSprite("banner_timeup");
        ko.Alpha = 0;
        timeUp.Alpha = 0;

        var animator = refs.knockOutAnimator = o.AddComponent<Animator>();
        animator.Bind("ko.alpha", v => ko.Alpha = v);
        // Reduced motion keeps a fifth of the banner's zoom: it fades in almost at its size.
        animator.Bind("ko.scale", v => ko.Transform.LocalScale = Banner(v));
        animator.Bind("timeup.alpha", v => timeUp.Alpha = v);
        animator.Bind("timeup.scale", v => timeUp.Transform.LocalScale = Banner(v));

        var hidden = new AnimationClip("Hidden", 0.1f)
            .Curve("ko.alpha", new Keyframe(0, 0))
            .Curve("timeup.alpha", new Keyframe(0, 0));
        var koClip = new AnimationClip("KO", 0.45f)
            .Curve("timeup.alpha", new Keyframe(0, 0))
            .Curve("ko.alpha", new Keyframe(0, 0, Ease.OutQuad), new Keyframe(0.1f, 1))
            .Curve("ko.scale", new Keyframe(0, 2.2f, Ease.OutBack), new Keyframe(0.3f, 1f), new Keyframe(0.45f, 1f));
        var timeUpClip = new AnimationClip("TimeUp", 0.45f)
            .Curve("ko.alpha", new Keyframe(0, 0))
            .Curve("timeup.alpha", new Keyframe(0, 0, Ease.OutQuad), new Keyframe(0.1f, 1))
            .Curve("timeup.scale", new Keyframe(0, 0.3f, Ease.OutBack), new Keyframe(0.3f, 1f), new Keyframe(0.45f, 1f));
        animator.AddState("Hidden", hidden);
        animator.AddState("KO", koClip);
        animator.AddState("TimeUp", timeUpClip);
        animator.DefaultState = "Hidden";
        animator.AddAnyStateTransition("KO", "KO");
        animator.AddAnyStateTransition("TimeUp", "TimeUp");
        animator.AddAnyStateTransition("Hidden", "Retry");
    }

    internal const float REDUCED_BANNER_ZOOM = 0.2f;

    private static Vector3 Banner(float scale)
    {
        if (PlayerPrefsManager.getReducedMotion()) scale = 1 + (scale - 1) * REDUCED_BANNER_ZOOM;
        return new Vector3(scale, scale, 1);
    }

    private static void LinkMatch(SceneRefs refs)
    {
        // Game state, column, timer and game-over handler are joined here because their links
        // cross: each is created before some of the others it needs, so no creation order could
        // fill them all.
        var state = refs.gameStateHandler;
        state.enemyManager = refs.enemyManager;
        state.timeHandler = refs.timeHandler;
        state.scoreHandler = refs.scoreHandler;
        state.gameOverHandler = refs.gameOverHandler;

        var manager = refs.enemyManager;
        manager.inputHandler = refs.inputHandler;
        manager.gameOverHandler = refs.gameOverHandler;
        manager.cameraShake = refs.cameraShake;
        foreach (var enemy in refs.enemies)
        {
            enemy.coinsHandler = refs.coinsHandler;
            enemy.hitFlash = refs.hitFlash;
            enemy.KnockOutAnimator = refs.knockOutAnimator;
        }

        var time = refs.timeHandler;
        // One image serves as both bar and flash, so a colour set through timeFlash recolours the
        // bar itself, while timeSlider drives its fill amount.
        time.timeSlider = refs.timeBarFill;
        time.timeFlash = refs.timeBarFill;
        time.enemyManager = manager;
        time.inputHandler = refs.inputHandler;
        time.gameOverHandler = refs.gameOverHandler;
        time.KnockOutAnimator = refs.knockOutAnimator;

        refs.scoreHandler.enemyManager = manager;

        var over = refs.gameOverHandler;
        over.scoreHandler = refs.scoreHandler;
        over.KnockOutAnimator = refs.knockOutAnimator;
    }
}
