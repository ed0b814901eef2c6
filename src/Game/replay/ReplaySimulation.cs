using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Physics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.EndMatch;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Replay;

/// <summary>
/// A replay's match on a world of its own: the game's own match components, built by the main scene's match builder,
/// on their own runtime, random source and in-memory preferences, with no menu, screens or services.
/// Bare (no pictures or sounds) it checks replays; dressed in a skin it plays one back in the window.
/// Nothing of it touches the game that made it.
/// </summary>
public sealed class ReplaySimulation : IDisposable
{
    private readonly InputFrame noInput = new();

    private ReplaySimulation(GameContext context, SceneRefs refs, ReplayEndOfMatch end)
    {
        Context = context;
        Refs = refs;
        End = end;
        Match = new MatchParts(refs.gameStateHandler, refs.scoreHandler, refs.enemyManager, refs.timeHandler,
            refs.coinsHandler, refs.cameraShake, refs.inputHandler);
        Physics = context.Runtime.GetSystem<PhysicsSystem>();
    }

    public GameContext Context { get; }
    public Runtime Runtime => Context.Runtime;
    public SceneRefs Refs { get; }
    public MatchParts Match { get; }
    public PhysicsSystem Physics { get; }
    public GameRandom Random => Context.Random;
    /// <summary>Tells whether the match has been lost (and not continued yet).</summary>
    public ReplayEndOfMatch End { get; }

    /// <summary>The bare match: nothing drawn, nothing heard, nothing read from disk.</summary>
    public static ReplaySimulation CreateBare(int seed = 1) =>
        Create(new HeadlessPlatform(new SilentAudioOutput()), null, 0, seed);

    /// <summary>
    /// The match in <paramref name="skin"/>'s opponents, venue and interface, drawn through the game's
    /// <paramref name="assets"/> (its interface atlas and fonts are shared; the skin's pages are this world's own).
    /// </summary>
    /// <param name="audioOn">The player's audio switch: off, the match's sounds play at volume 0 as the game's do.</param>
    public static ReplaySimulation CreateDressed(IPlatform platform, DataDirectory data, GameAssets assets, int skin, bool audioOn) =>
        Create(platform, data, skin, 1, assets, audioOn);

    private static ReplaySimulation Create(IPlatform platform, DataDirectory? data, int skin, int seed, GameAssets? shared = null, bool audioOn = false)
    {
        var runtime = new Runtime(platform) { ErrorSink = Engine.Diagnostics.Log.Error };
        var folder = data ?? new DataDirectory(Path.Combine(AppContext.BaseDirectory, "no-assets"));
        var context = new GameContext(runtime, new MemoryPreferenceStore(), NoAnalyticsService.Instance, new GameRandom(seed), folder,
            shared ?? new GameAssets(runtime, folder));
#pragma warning disable RS0030 // A simulation made from inside a running game hands the flow back to that game.
        var previous = GameContext.Current;
#pragma warning restore RS0030
        context.MakeCurrent();
        try
        {
            PlayerPrefsManager.setSelectedSkin(UtilsKestrun.IsSkinIndex(skin) ? skin : 0);
            PlayerPrefsManager.setAudioEnabled(audioOn);
            var refs = new SceneRefs(context);
            ReplayEndOfMatch end = null!;
            runtime.Build(() =>
            {
                var sfx = runtime.CreateObject("UI_SFX_Manager");
                refs.sfxManager = sfx.AddComponent<UI_SFX_Manager>();
                if (data != null)
                {
                    refs.spritesHandler = runtime.CreateObject("SpritesHandler").AddComponent<SpritesHandler>();
                    refs.spritesHandler.data = data;
                }
                MatchSceneBuilder.Build<ReplayEndOfMatch>(runtime, refs, data != null ? context.Assets : null, devOptions: false);
                if (data != null) BuildVenue(runtime, context.Assets, skin);
                refs.enemyManager.sfxManager = refs.sfxManager;
                refs.timeHandler.sfxManager = refs.sfxManager;
                foreach (var coin in refs.coins) coin.sfxManager = refs.sfxManager;
                refs.enemyManager.spriteHandler = refs.spritesHandler!;
                end = (ReplayEndOfMatch)refs.gameOverHandler;
            });
            var sim = new ReplaySimulation(context, refs, end) { dressed = data != null };
            refs.enemyManager.toggleAudio(audioOn);
            // The first frame's hooks: the column is laid out, the handlers subscribe to each other.
            sim.Step(0f);
            return sim;
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>
    /// Puts the match where <paramref name="replay"/>'s began: the clocks, the random source, the column. The
    /// start itself is the replay's first action.
    /// </summary>
    public void Prepare(Replay replay)
    {
        Runtime.Time.SetClock(replay.Clock);
        Physics.PendingTime = replay.PhysicsPending;
        Random.Restore(replay.Random0, replay.Random1);
        Match.State.currentState = replay.StartState;
        var column = Match.Column;
        column.redOpponentsOnly = (replay.Flags & ReplayFlags.RedOpponentsOnly) != 0;
        for (var i = 0; i < column.enemies.Count; i++)
        {
            var b = replay.Column[i];
            column.enemies[i].Restore((b & 1) != 0 ? Enemy.ENEMY_TYPE.RED : Enemy.ENEMY_TYPE.BLUE, (b & 2) != 0);
        }
    }

    /// <summary>One whole frame of <paramref name="step"/> seconds (its actions come from the input handler's feed).</summary>
    public void Step(float step)
    {
        Context.MakeCurrent();
        Runtime.Update(step, noInput);
        Runtime.EndFrame();
    }

    /// <summary>The hash of the match as it stands.</summary>
    public ulong Hash() => MatchStateHash.Of(Match, Random, Physics, Match.Coins.CoinsDropped);

    private bool dressed;

    // Behind the match, as the main scene shows the selected skin's venue.
    private static void BuildVenue(Runtime runtime, GameAssets assets, int skin)
    {
        var venue = UtilsKestrun.IsSkinIndex(skin) ? SkinCatalogue.All[skin].background : UtilsKestrun.VENUES.DEFAULT;
        if (venue == UtilsKestrun.VENUES.DEFAULT) return;
        var o = runtime.CreateObject("Scenery");
        o.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 100);
        // A little larger than the view so the camera shake never shows its edges.
        o.Transform.LocalScale = new System.Numerics.Vector3(1.12f, 1.12f, 1);
        o.AddComponent<SpriteRenderer>().Sprite = assets.Venue(UtilsKestrun.VenueFileName(venue));
    }

    public void Dispose()
    {
        // The skin's pages were this world's; the shared atlas, fonts and venue stay with the game.
        if (dressed) Refs.spritesHandler?.ReleaseAll();
        Context.Dispose();
    }
}

/// <summary>
/// What follows a loss in a replayed match: nothing but the note that it was lost. The panels, rewards and the
/// continue offer are the player's game's; a continue comes in as one of the replay's actions.
/// </summary>
public sealed class ReplayEndOfMatch : GameOverHandler
{
    /// <summary>True from a loss to the next start or continue.</summary>
    public bool Lost { get; private set; }

    public override void OnGameStart()
    {
        isAlreadyGameOver = false;
        Lost = false;
    }

    public override void OnGameOver()
    {
        if (isAlreadyGameOver) return;
        isAlreadyGameOver = true;
        Lost = true;
    }

    internal void Continued()
    {
        isAlreadyGameOver = false;
        Lost = false;
    }
}
