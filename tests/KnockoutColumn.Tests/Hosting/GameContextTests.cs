/*
 * Checks that several games can live in one process without mixing their state. The static entry
 * points, such as GameStateHandler.Instance and PlayerPrefsManager, answer for the game that
 * stepped last on the current flow, so a static read here belongs right after the Step of the host
 * it is meant for. On a thread that inherits no flow they find no game. The later tests build a
 * runtime by hand, without HeadlessHost, to look at a scene build that lacks its screens and at
 * when a clip keeps its samples.
 */
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Tests.Scenes;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Economy;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Hosting;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Tests.Hosting;

/// <summary>Two games in one process share nothing: saves, analytics, instances, random draws.</summary>
public class GameContextTests
{
    [Fact]
    public void Two_hosts_stepped_in_turn_each_see_only_their_own_store_analytics_and_instances()
    {
        // Only the first host gets a store with 300 coins, so the static read must give 300 after
        // a steps and 0 after b steps.
        var savedA = new MemoryPreferenceStore();
        savedA.SetInt("PLAYER_COINS_KEY", 300);
        using var a = HeadlessHost.Create(seed: 2, store: savedA);
        using var b = HeadlessHost.Create(seed: 2);

        // Both hosts already exist at this point and b was created last, so a's own step has to
        // make a the current game again.
        a.Step();
        Assert.Same(a.Find<GameStateHandler>(), GameStateHandler.Instance);
        Assert.Same(a.Find<GUI_Handler>(), GUI_Handler.Instance);
        Assert.Equal(300, PlayerPrefsManager.getPlayerCoins());
        b.Step();
        Assert.Same(b.Find<GameStateHandler>(), GameStateHandler.Instance);
        Assert.Same(b.Find<GUI_Handler>(), GUI_Handler.Instance);
        Assert.Equal(0, PlayerPrefsManager.getPlayerCoins());

        FlowKit.StartMatch(a);
        FlowKit.Punch(a, 3);
        FlowKit.LoseByWrongGlove(a);
        // Stepping b after a's lost match gives anything that leaked the chance to show in b
        // before its store, analytics and state are read.
        b.Step(30);

        Assert.Equal(1, a.Store.GetInt("MATCHES_PLAYED_KEY"));
        Assert.False(b.Store.HasKey("MATCHES_PLAYED_KEY"));
        Assert.Contains("Final_Score", a.Analytics!.Names);
        Assert.DoesNotContain("Final_Score", b.Analytics!.Names);
        Assert.Equal(GameStateHandler.STATE.NOT_READY, FlowKit.State(b));
    }

    [Fact]
    public async Task Games_running_at_once_on_other_threads_play_exactly_as_one_alone()
    {
        // The local function is static and captures nothing, so the runs have only the seed, the
        // autoplay and the step count in common.
        static string Play()
        {
            using var host = HeadlessHost.Create(seed: 1, autoplay: true);
            host.Step(1800);
            return host.App.Summary();
        }

        var alone = Play();
        var together = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(Play)));
        Assert.All(together, summary => Assert.Equal(alone, summary));
    }

    [Fact]
    public void A_facade_used_where_no_game_runs_says_so_instead_of_saving_nowhere()
    {
        Exception? error = null;
        // A new thread normally inherits its creator's execution context, and with it any game
        // current there. Suppressing the flow gives the thread an empty one. The suppression must
        // be undone on the thread that made it, hence Join and not an await.
        using (ExecutionContext.SuppressFlow())
        {
            // The exception is recorded inside the thread, because one left unhandled on a plain
            // thread would end the test process.
            var t = new Thread(() => error = Record.Exception(() => PlayerPrefsManager.getPlayerCoins()));
            t.Start();
            t.Join();
        }
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("No game is running", error!.Message);
        // The instance lookup answers null where the preferences throw, so callers of Instance
        // have to expect null outside a game.
        Assert.Null(GameStateHandlerOnFreshFlow());
    }

    private static GameStateHandler? GameStateHandlerOnFreshFlow()
    {
        GameStateHandler? seen = null;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => seen = GameStateHandler.Instance);
            t.Start();
            t.Join();
        }
        return seen;
    }

    [Fact]
    public void A_match_built_without_the_screens_is_a_build_error_naming_what_is_missing()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var context = TestGame.Context(rt);
        context.Services = new HeadlessServices(context);
        var refs = new SceneRefs(context);
        var error = Assert.Throws<InvalidOperationException>(() => rt.Build(() =>
        {
            // Only the sprites and the sound manager are put into the refs. The guiHandler stays
            // unset, and the error must name it.
            refs.spritesHandler = rt.CreateObject("SpritesHandler").AddComponent<SpritesHandler>();
            refs.sfxManager = rt.CreateObject("UI_SFX_Manager").AddComponent<UI_SFX_Manager>();
            MatchSceneBuilder.Build(rt, refs);
            MatchSceneBuilder.Wire(refs);
        }));
        Assert.Contains(nameof(SceneRefs.guiHandler), error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clips_keep_their_samples_exactly_when_the_audio_output_plays_from_them(bool keeps)
    {
        var rt = new Runtime(new Platform(new Output(keeps)));
        var assets = new GameAssets(rt, new DataDirectory(TestPaths.Assets));
        var clip = assets.Sound("click");
        Assert.NotNull(clip);
        // One comparison covers both rows: samples present when the output keeps them, null when
        // it does not.
        Assert.Equal(keeps, clip!.Pcm != null);
    }

    private sealed class Output(bool keepsPcm) : IAudioOutput
    {
        public bool KeepsPcm { get; } = keepsPcm;
        public void Prepare(AudioClip clip) { }
        public IAudioVoice? Play(AudioClip clip, float volume, bool loop) => null;
    }

    private sealed class Platform(IAudioOutput audio) : IPlatform
    {
        public ITextureFactory Textures { get; } = new HeadlessTextureFactory();
        public IAudioOutput Audio { get; } = audio;
    }
}
