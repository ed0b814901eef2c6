using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Hosting;

/// <summary>What the player did in one frame besides punching: the presses that reach the match.</summary>
[Flags]
public enum MatchActions
{
    None = 0,
    /// <summary>The start button (the menu's, or the game-over panel's).</summary>
    Start = 1,
    Pause = 2,
    Resume = 4,
    /// <summary>The continue offer paid with coins.</summary>
    ContinueWithCoins = 8,
    /// <summary>The continue offer closed without continuing.</summary>
    DeclineContinue = 16,
    /// <summary>The reward panel's button.</summary>
    AcceptReward = 32,
}

/// <summary>
/// The match and nothing else, for checking a recorded match: the game's own match components, bodies
/// and end-of-match handler on a runtime of their own, stepped with the recorded frame times and inputs.
/// No pictures, interface, draw list, sound data, files or services beyond what the match calls (its
/// screens and advertisements are the real handlers with nothing to show). The same seed, saves and
/// inputs give the same score, wallet and state as the full game, frame by frame.
/// </summary>
public sealed class MatchSimulation : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly InputFrame input = new();
    private readonly SceneRefs refs;
    private readonly Presses presses;

    private MatchSimulation(GameContext context, SceneRefs refs)
    {
        Context = context;
        this.refs = refs;
        presses = context.Runtime.GetSystem<Presses>();
        presses.screens = refs.guiHandler;
        presses.gameOver = refs.gameOverHandler;
    }

    public GameContext Context { get; }
    internal SceneRefs Refs => refs;
    public Runtime Runtime => Context.Runtime;
    public IPreferenceStore Store => Context.Store;

    public GameStateHandler.STATE State => refs.gameStateHandler.getCurrentState();
    public int Score => refs.scoreHandler.currentScore;
    public int Coins => refs.scoreHandler.coins;
    public int KnockOuts => refs.enemyManager.getDeadEnemies();
    /// <summary>True from the loss until the next start or continue.</summary>
    public bool IsOver => refs.gameOverHandler.isAlreadyGameOver || State == GameStateHandler.STATE.GAMEOVER;
    public bool ContinueOffered => refs.gameOverHandler.continueOffer == GameOverHandler.OfferState.Open;

    /// <summary>
    /// A simulation on the menu, its column laid out as the main scene lays it out on its first frame
    /// (that frame is stepped here). <paramref name="store"/> holds the player's saves (wallet, best
    /// scores, selected skin, game-over count); an empty one is a fresh install.
    /// </summary>
    public static MatchSimulation Create(int seed, IPreferenceStore? store = null, float firstFrameTime = FrameTime)
    {
        var runtime = new Runtime(new HeadlessPlatform(new SilentAudioOutput(), new HeadlessTextureFactory()));
        // No file is read: the folder only completes the context.
        var data = new DataDirectory(AppContext.BaseDirectory);
        var context = new GameContext(runtime, store ?? new MemoryPreferenceStore(), NoAnalyticsService.Instance, new GameRandom(seed),
            data, new GameAssets(runtime, data));
        context.MakeCurrent();
        var refs = new SceneRefs(context);
        runtime.Build(() =>
        {
            // In the main scene's order: the interface's sound queue, the match, the screens, the advertisements.
            var sfx = runtime.CreateObject("UI_SFX_Manager");
            refs.sfxManager = sfx.AddComponent<UI_SFX_Manager>();
            refs.sfxManager.m_audioSource = sfx.AddComponent<AudioSource>();
            MatchSceneBuilder.Build(runtime, refs, withInterface: false);
            refs.guiHandler = runtime.CreateObject("GUI_Handler").AddComponent<GUI_Handler>();
            var ads = runtime.CreateObject("AdsHandler").AddComponent(new NoAdvertisements());
            ads.gameOverHandler = refs.gameOverHandler;
            refs.enemyManager.sfxManager = refs.sfxManager;
            refs.timeHandler.sfxManager = refs.sfxManager;
            foreach (var coin in refs.coins) coin.sfxManager = refs.sfxManager;
            refs.gameOverHandler.guiHandler = refs.guiHandler;
            refs.gameOverHandler.adsHandler = ads;
        });
        var simulation = new MatchSimulation(context, refs);
        simulation.Step(firstFrameTime, ReadOnlySpan<InputHandler.Sides>.Empty);
        return simulation;
    }

    /// <summary>
    /// One frame: the presses land where a click lands (right after the input, before any component's
    /// frame), the punches in the order given, as released glove keys.
    /// </summary>
    public void Step(float deltaTime, ReadOnlySpan<InputHandler.Sides> punches, MatchActions actions = MatchActions.None)
    {
        Context.MakeCurrent();
        input.Clear();
        var bindings = Runtime.Input.Bindings;
        foreach (var side in punches) bindings.Of(side == InputHandler.Sides.LEFT ? InputMap.LeftGlove : InputMap.RightGlove)[0].AddRelease(input);
        presses.due = actions;
        Runtime.Step(deltaTime, input);
    }

    /// <summary>A start pressed between frames, as --autoplay presses it.</summary>
    public void StartNow()
    {
        Context.MakeCurrent();
        refs.guiHandler.GUI_StartGameplay();
    }

    public void Dispose() => Context.Dispose();

    /// <summary>The frame's presses, at the point of the frame where the interface delivers clicks.</summary>
    private sealed class Presses : RuntimeSystem
    {
        public MatchActions due;
        public GUI_Handler screens = null!;
        public GameOverHandler gameOver = null!;

        public override void AfterInput()
        {
            var a = due;
            due = MatchActions.None;
            if (a == MatchActions.None) return;
            if ((a & MatchActions.Start) != 0) screens.GUI_StartGameplay();
            if ((a & MatchActions.Pause) != 0) screens.GUI_ShowPause();
            if ((a & MatchActions.Resume) != 0) screens.GUI_HidePause();
            if ((a & MatchActions.ContinueWithCoins) != 0) gameOver.GUI_ContinueWithCoins();
            if ((a & MatchActions.DeclineContinue) != 0) gameOver.GUI_CloseContinue();
            if ((a & MatchActions.AcceptReward) != 0) gameOver.GUI_PlayerAcceptedReward();
        }
    }

    /// <summary>The end-of-match handler's advertisements: there is none to show, and no answer comes.</summary>
    private sealed class NoAdvertisements : AdsHandler
    {
        protected override void OnEnabled() { }
        protected override void OnDisabled() { }
        public override void showBanner() { }
        public override void hideBanner() { }
        public override void showSkippableAd() { }
        public override void showRewardedAd() { }
    }
}
