/*
 * Builds the match part of the main scene on a headless runtime and gives the tests short ways to
 * drive and read it. The constructor makes the runtime, context and Refs, creates the objects the
 * match needs around it, lets MatchSceneBuilder build and wire the rest, and runs one frame. After
 * that, time moves only through Step, which the input and waiting helpers all use. RecordingGui
 * replaces the screens and counts calls, while audio and analytics go to recorders that tests can
 * inspect.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Match;

/// <summary>Screens stand-in: counts what the match asks of them and lays the column out like the real ones.</summary>
public sealed class RecordingGui : GUI_Handler
{
    public int GameOversShown;
    public int TemplateShown;
    public int TemplateHidden;

    public override void ShowGameOver()
    {
        GameOversShown++;
        // The end of a match runs on through this call: it reports the panel as shown, which a
        // test would otherwise wait for in vain. Without a current handler it does nothing.
        GameStateHandler.Instance?.OnGameOverShown();
    }

    public override void SetEnemyTemplate(Sprite sprite, bool isSkinUnlocked) => TemplateShown++;
    public override void HideEnemyTemplate() => TemplateHidden++;
}

/// <summary>The match objects of the main scene on a headless runtime, stepped at 60 frames a second.</summary>
public sealed class MatchFixture
{
    public const float Dt = 1f / 60;

    public readonly Runtime Rt;
    public readonly GameContext Context;
    public readonly SceneRefs Refs;
    public readonly MemoryPreferenceStore Store;
    public readonly RecordingAudioOutput Audio = new();
    /// <summary>
    /// This and the next two are set inside the build callback of the constructor, hence the null!
    /// here.
    /// </summary>
    public RecordingGui Gui = null!;
    public Button PauseButton = null!;
    public FakeAdvertising Ads = null!;

    /// <summary>
    /// A test that needs saved values fills a store and passes it in, so they are there before the
    /// scene is built. The fixed default seed makes runs repeatable.
    /// </summary>
    public MatchFixture(int seed = 7, MemoryPreferenceStore? store = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Rt = new Runtime(new HeadlessPlatform(Audio));
        // Events is declared further down but already exists here, as field initialisers run
        // before the constructor body.
        Context = TestGame.Context(Rt, Store, Events, seed: seed);
        // The match's builder hands the developer options to its column.
        Context.Services = new HeadlessServices(Context);
        Refs = new SceneRefs(Context);
        Rt.Build(() =>
        {
            Refs.spritesHandler = Rt.CreateObject("SpritesHandler").AddComponent<SpritesHandler>();
            Refs.spritesHandler.data = Context.Data;
            var sfx = Rt.CreateObject("UI_SFX_Manager");
            sfx.AddComponent<AudioSource>();
            Refs.sfxManager = sfx.AddComponent<UI_SFX_Manager>();
            Refs.sfxManager.sfxPickCoin = new AudioClip("coin", 1000, 1, 100);
            Refs.sfxManager.sfxRingBell = new AudioClip("bell", 1000, 1, 100);
            Gui = Rt.CreateObject("GUI").AddComponent<RecordingGui>();
            Refs.guiHandler = Gui;
            MatchSceneBuilder.Build(Rt, Refs);
            // The screens' pause button, where they place it.
            PauseButton = Rt.CreateObject("Pause Button", Refs.gameplayHud.Transform).AddComponent<Button>();
            PauseButton.SetLayout(GuiSceneBuilder.PauseButtonAnchor, GuiSceneBuilder.PauseButtonPosition, GuiSceneBuilder.PauseButtonSize);
            Refs.inputHandler.pauseButton = PauseButton;
            MatchSceneBuilder.Wire(Refs);
            // The ads objects come last because they are linked both ways with the game-over
            // handler, which Build provides.
            Ads = new FakeAdvertising(Rt);
            var ads = Refs.adsHandler = Rt.CreateObject("AdsHandler").AddComponent<AdsHandler>();
            ads.advertising = Ads;
            ads.gameOverHandler = Refs.gameOverHandler;
            Refs.gameOverHandler.adsHandler = ads;
        });
        // Runs one frame so that tests begin with a scene that has already been stepped.
        Step();
    }

    public readonly RecordingAnalyticsService Events = new();

    public GameStateHandler State => Refs.gameStateHandler;
    public EnemyManager Column => Refs.enemyManager;
    public TimeHandler Timer => Refs.timeHandler;
    public ScoreHandler Score => Refs.scoreHandler;
    public GameOverHandler GameOver => Refs.gameOverHandler;
    /// <summary>
    /// Looked up anew on each use, so it names another opponent after a knock-out. Keep it in a
    /// local to follow one.
    /// </summary>
    public Enemy Front => Column.enemies[Column.currentEnemyIndex];

    /// <summary>
    /// The input goes to the first frame only and the remaining frames get empty ones, so a release
    /// is not repeated.
    /// </summary>
    public void Step(int frames = 1, InputFrame? input = null)
    {
        // A test may own several fixtures, so the context is made current again before its runtime
        // steps.
        Context.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            Rt.Step(Dt, i == 0 && input != null ? input : new InputFrame());
            // Turns an exception recorded by the runtime into a test failure at the frame it
            // happened, with the cause kept as inner exception.
            if (Rt.LastException is { } e) throw new InvalidOperationException("A hook failed.", e);
        }
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error: 0.5 s may divide to
    /// slightly over 30 and would otherwise become 31 frames.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt - 1e-3f));

    /// <summary>
    /// Puts the keys into a single frame in the order given and steps it, so the match has already
    /// reacted on return.
    /// </summary>
    public void Release(params Key[] keys)
    {
        var f = new InputFrame();
        f.KeysReleased.AddRange(keys);
        Step(1, f);
    }

    /// <summary>
    /// Takes canvas pixels with y down, not world units.
    /// </summary>
    public void ReleasePointer(Vector2 canvas)
    {
        var f = new InputFrame();
        f.PointerReleases.Add(canvas);
        Step(1, f);
    }

    /// <summary>Start button, then the wait until the match takes taps.</summary>
    public void StartMatch()
    {
        State.OnPlayerPressedStart();
        Seconds(0.5f);
        Assert.Equal(GameStateHandler.STATE.READY, State.getCurrentState());
    }

    /// <summary>
    /// The left glove beats red and the right glove beats the other type; WrongKeyFor is the exact
    /// reverse and loses the match.
    /// </summary>
    public static Key RightKeyFor(Enemy e) => e.getType() == Enemy.ENEMY_TYPE.RED ? Key.Left : Key.Right;
    public static Key WrongKeyFor(Enemy e) => e.getType() == Enemy.ENEMY_TYPE.RED ? Key.Right : Key.Left;

    /// <summary>
    /// The front opponent is read just before the release. While the match takes no taps the call
    /// still steps a frame but knocks nobody out.
    /// </summary>
    public void KnockOutFront() => Release(RightKeyFor(Front));
    public void MissFront() => Release(WrongKeyFor(Front));

    /// <summary>Long enough for every knocked-out opponent to fade and stand at the back again.</summary>
    public void WaitForFades() => Step(70);

    /// <summary>The slot an opponent stands in, or -1 when it stands in none.</summary>
    public int SlotOf(Enemy e)
    {
        var p = e.Transform.Position;
        for (var i = 0; i < Column.positions.Count; i++)
            if (Vector3.DistanceSquared(Column.positions[i], p) < 1e-6f) return i;
        return -1;
    }
}
