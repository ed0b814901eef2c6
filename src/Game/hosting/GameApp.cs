using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Debug;
using KnockoutColumn.Game.Frontend;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Match;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Replay;
using KnockoutColumn.Game.Scenes;
using KnockoutColumn.Game.Stats;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// The whole game on one runtime: user data, preferences, analytics stand-in, the two scenes.
/// The desktop window and the headless host both drive it frame by frame.
/// </summary>
public sealed class GameApp
{
    public const string AppFolderName = "KnockoutColumn";
    public const string AnalyticsFileName = "analytics.jsonl";

    private readonly AutoplayInput? autoplay;
    private readonly InputFrame merged = new();
    private readonly PanelTally panels = new();
    private bool wasPaused;
    private MatchRecorder? recorder;
    // Start of the main scene's build, until its first frame has ended; then 0.
    private long mainLoadStart;

    private GameApp(GameContext context, AutoplayInput? autoplay, ScriptPlayer? script)
    {
        Context = context;
        this.autoplay = autoplay;
        Script = script;
    }

    /// <summary>The --script being played, or null.</summary>
    public ScriptPlayer? Script { get; }

    public GameContext Context { get; }
    public Runtime Runtime => Context.Runtime;

    /// <summary>Where the matches' replays are kept.</summary>
    public ReplayStore Replays { get; private set; } = null!;

    /// <summary>Plays replays back in the window.</summary>
    public ReplayViewer Viewer { get; private set; } = null!;

    /// <summary>Records the main scene's matches; null before it loads.</summary>
    public MatchRecorder? Recorder => recorder;

    /// <summary>The references of the main scene as built last; null before it loads.</summary>
    public SceneRefs? MainRefs { get; private set; }

    /// <summary>Builds the game. <paramref name="store"/> and <paramref name="analytics"/> replace the files (tests).</summary>
    /// <param name="services">Makes the platform services; the desktop stand-ins when null.</param>
    public static GameApp Create(GameOptions options, IPlatform platform, IPreferenceStore? store = null,
        IAnalyticsService? analytics = null, bool logToFile = true, Func<GameContext, ServiceSet>? services = null)
    {
        var userDir = UserDataFolder(options);
        Directory.CreateDirectory(userDir);
        var logFile = logToFile ? LogFile.Open(Path.Combine(userDir, "game.log")) : null;
        // Lines of the start-up (a damaged save) already go to this game's file.
        Log.File = logFile;

        var ownStore = store == null;
        // Write-behind: a frame's saves become one write on a background writer, so no frame waits on the disk.
        store ??= new FilePreferenceStore(PreferencesPath(options), writeBehind: true);
        analytics ??= new JsonlAnalyticsService(Path.Combine(userDir, AnalyticsFileName));

        if (options.SkipFirstRun) MarkFirstRunDone(store);
        var runtime = new Runtime(platform) { ErrorSink = Log.Error };
        runtime.GetSystem<UiSystem>().Navigation = InputMap.Navigation;
        var data = options.AssetsDir != null ? new DataDirectory(Path.GetFullPath(options.AssetsDir)) : DataDirectory.FindDefault();
#pragma warning disable RS0030 // A run without --seed draws its seed from the clock, once, here.
        var seed = options.Seed ?? Environment.TickCount;
#pragma warning restore RS0030
        var context = new GameContext(runtime, store, analytics, new GameRandom(seed), data, new GameAssets(runtime, data),
            options, userDir, logFile);
        context.MakeCurrent();
        context.Controls.Load();
        context.Stats = new PlayerStats(Path.Combine(userDir, StatsDatabase.FileName), Economy.UtilsKestrun.IMPLEMENTED_SKINS);
        context.Own(context.Stats);
        if (ownStore && store is IDisposable closing) context.Own(closing);
        // The host's service set, before any scene: the desktop stand-ins or the headless fakes.
        context.Services = services?.Invoke(context) ?? new DesktopServices(context);
        // The developer options container registers as the app starts, before any scene.
        SROptions.OnStartup(context);

        Log.Info($"Knockout Column starting: user data {userDir}, assets {data.Root}, seed {seed}");
        if (!Directory.Exists(data.Root))
            Log.Error($"The assets folder {data.Root} does not exist; pictures and sounds will be missing (pass --assets DIR)");

        AutoplayInput? autoplay = options.Autoplay ? new AutoplayInput(runtime, new GameRandom(seed ^ 0x5eed), options.AutoplayMissRate, options.AutoplayInterval) : null;
        var script = options.Script != null ? new ScriptPlayer(options.Script, runtime) : null;
        var app = new GameApp(context, autoplay, script);
        app.Replays = context.Replays = new ReplayStore(userDir);
        context.Own(app.Replays);
        app.Viewer = context.Viewer = new ReplayViewer(context);
        context.Own(app.Viewer);
        if (context.Services is DesktopServices { LeaderboardScreens: { } boards })
        {
            boards.Watch = bytes => app.Viewer.Watch(bytes);
            boards.OwnBestReplay = app.Replays.BestOverall;
            boards.HasOwnBest = app.Replays.HasBest;
        }
        // With a score server and a signed-in player, every ended match also goes to the world journal, which sends it when online.
        var world = context.Services.World;
        var gameService = context.Services.GameService;
        app.Replays.Encoded += (_, bytes) => { if (world.IsConfigured && gameService.IsInitialized) world.Submit(bytes); };
        runtime.Scenes.Register(LoadingScene.Index, "Loading", rt => LoadingScene.Build(rt, context));
        runtime.Scenes.Register(MainScene.Index, "Main", rt =>
        {
            app.mainLoadStart = System.Diagnostics.Stopwatch.GetTimestamp();
            app.MainRefs = MainScene.Build(rt, context);
            app.AttachRecorder(app.MainRefs);
        });
        if (options.Show != null)
        {
            var show = runtime.CreateObject("Stand-in Showcase");
            show.KeepAcrossScenes();
            var c = show.AddComponent<StandInShowcase>();
            c.what = options.Show;
            c.purchases = context.Services.Purchases;
            c.gameService = context.Services.GameService;
        }
        runtime.Scenes.LoadNow(LoadingScene.Index);
        return app;
    }

    /// <summary>Sets the language-chosen and terms-accepted flags that are not stored yet, so the game goes straight to loading.</summary>
    public static void MarkFirstRunDone(IPreferenceStore store)
    {
        foreach (var key in FirstRunKeys)
        {
            if (store.HasKey(key)) continue;
            store.SetInt(key, 1);
            // Each write saved at once, as every preference write is; a store that cannot save is the game's to report.
            try { store.Save(); }
            catch (Exception e) { Log.Warning($"The first-run flags could not be saved: {e.Message}"); }
        }
    }

    private static readonly string[] FirstRunKeys = { "INITIAL_LANG_SELECTED", "ACCEPTED_TERMS_KEY" };

    /// <summary>The folder for saves, log and analytics: --data-dir, or the user's data folder.</summary>
    public static string UserDataFolder(GameOptions options) =>
        options.DataDir != null ? Path.GetFullPath(options.DataDir) : UserDataDirectory.Resolve(AppFolderName);

    /// <summary>The preferences file: --prefs, else prefs.json in the user data folder.</summary>
    public static string PreferencesPath(GameOptions options) =>
        options.PrefsPath != null ? Path.GetFullPath(options.PrefsPath) : Path.Combine(UserDataFolder(options), "prefs.json");

    // Every match of the main scene goes to the replay store as it ends.
    private void AttachRecorder(SceneRefs refs)
    {
        var parts = new MatchParts(refs.gameStateHandler, refs.scoreHandler, refs.enemyManager, refs.timeHandler,
            refs.coinsHandler, refs.cameraShake, refs.inputHandler);
        recorder = new MatchRecorder(parts, Context.Random, Runtime.GetSystem<Engine.Physics.PhysicsSystem>(), Runtime.Time, Replays.Add);
        refs.gameStateHandler.observer = recorder;
    }

    public void Update(float deltaTime, InputFrame input)
    {
        Context.MakeCurrent();
        // A frame the backend left open (no draw) ends here, so its hash is taken before the next one begins.
        if (Runtime.IsFrameOpen) EndOpenFrame();
        if (autoplay == null && Script == null) { recorder?.BeginFrame(deltaTime); Runtime.Update(deltaTime, input); }
        else
        {
            merged.CopyFrom(input);
            autoplay?.Fill(merged);
            // The script's clock is the one this frame is about to reach, unscaled so a pause cannot stall it.
            Script?.Fill(merged, Runtime.Time.UnscaledTime + Math.Clamp(float.IsFinite(deltaTime) ? deltaTime : 0f, 0f, GameTime.MaxDelta));
            recorder?.BeginFrame(deltaTime);
            Runtime.Update(deltaTime, merged);
        }
        panels.Observe(GUI_Handler.Instance, MainRefs?.gameOverHandler);
        // The replay on screen plays on from the time this frame took; --replay opens once the menu is up.
        Viewer.Update(deltaTime);
        if (Context.Options.ReplayPath is { } path && !replayOpened && MainRefs != null && Runtime.Scenes.ActiveSceneIndex == MainScene.Index)
        {
            replayOpened = true;
            OpenReplayFile(path);
        }
    }

    private bool replayOpened;

    private void OpenReplayFile(string path)
    {
        try
        {
            Viewer.Watch(ReplayStore.Load(path));
            return;
        }
        catch (ReplayFormatException e) { Log.Error($"{path}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"The replay {path} cannot be read: {e.Message}"); }
        Viewer.Watch(Array.Empty<byte>());
    }

    /// <summary>The end-of-match panels opened so far.</summary>
    public PanelTally Panels => panels;

    public void Draw(DrawList list)
    {
        Context.MakeCurrent();
        // Watching, the window shows the replay's match and the viewer's controls instead of the game.
        if (Viewer.Draw(list)) return;
        Runtime.Draw(list);
    }

    private void EndOpenFrame()
    {
        Runtime.EndFrame();
        recorder?.EndFrame();
    }

    public void EndFrame()
    {
        Context.MakeCurrent();
        Runtime.EndFrame();
        recorder?.EndFrame();
        if (mainLoadStart != 0) ReportMainSceneReady();
        // A player who pauses or switches away may well close the game next: put everything on disk now.
        var paused = Runtime.AppPaused || GameStateHandler.Instance?.getCurrentState() == GameStateHandler.STATE.PAUSE;
        if (paused && !wasPaused) Context.Store.Flush();
        else Context.Store.Commit();
        wasPaused = paused;
    }

    /// <summary>True once the menu's first frame has run and been drawn (the window presents it next).</summary>
    public bool MainSceneReady { get; private set; }

    // The menu's first frame has run and been drawn: from here on it takes clicks.
    private void ReportMainSceneReady()
    {
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(mainLoadStart).TotalMilliseconds;
        mainLoadStart = 0;
        MainSceneReady = true;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Main scene ready after {ms:0.0} ms; collections so far gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}"));
    }

    /// <summary>The window's frame-rate cap: --fps, else the player's preference; null keeps to the display's rate.</summary>
    public int? FrameRateCap()
    {
        Context.MakeCurrent();
        return Context.Options.Fps ?? PlayerPrefsManager.getFrameRateCap();
    }

    /// <summary>The window lost or got back the focus.</summary>
    public void SetAppPaused(bool paused)
    {
        Context.MakeCurrent();
        // The window reports focus it already had (the first activation): not a resume.
        if (paused == Runtime.AppPaused) return;
        Runtime.SetAppPaused(paused);
        if (paused) Context.Store.Flush();
    }

    /// <summary>For scripts: the current or last match and the wallet, then the panels seen and how autoplay answered them.</summary>
    public string Summary()
    {
        Context.MakeCurrent();
        var score = Runtime.FindComponent<ScoreHandler>();
        var matches = autoplay?.MatchesStarted ?? 0;
        var line = score == null
            ? "score 0 coins 0"
            : $"score {score.getCurrentScore()} best {score.getHighScore()} coins {score.getPlayerCoins()} matches {matches}";
        return line + Environment.NewLine + panels + (autoplay != null ? "; " + autoplay.Answers() : "");
    }

    public void Shutdown()
    {
        Context.MakeCurrent();
        Context.Store.Flush();
        Log.Info("Knockout Column closed.");
        Context.Dispose();
    }
}
