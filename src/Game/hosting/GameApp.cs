using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;

namespace KnockoutColumn.Game;

/// <summary>
/// The whole game on one runtime: user data, preferences, analytics stand-in, the two scenes.
/// The desktop window and the headless host both drive it frame by frame.
/// </summary>
public sealed class GameApp
{
    public const string AppFolderName = "KnockoutColumn";

    private readonly AutoplayInput? autoplay;
    private readonly InputFrame merged = new();
    private bool wasPaused;

    private GameApp(Runtime runtime, GameServices services, AutoplayInput? autoplay)
    {
        Runtime = runtime;
        Services = services;
        this.autoplay = autoplay;
    }

    public Runtime Runtime { get; }
    public GameServices Services { get; }

    /// <summary>Builds the game. <paramref name="store"/> and <paramref name="analytics"/> replace the files (tests).</summary>
    public static GameApp Create(GameOptions options, IPlatform platform, IPreferenceStore? store = null,
        IAnalyticsService? analytics = null, bool logToFile = true)
    {
        var userDir = UserDataFolder(options);
        Directory.CreateDirectory(userDir);
        if (logToFile) Log.OpenFile(Path.Combine(userDir, "game.log"));

        // Write-behind: a frame's saves become one write on a background writer, so no frame waits on the disk.
        store ??= new FilePreferenceStore(options.PrefsPath != null ? Path.GetFullPath(options.PrefsPath) : Path.Combine(userDir, "prefs.json"),
            writeBehind: true);
        PlayerPrefsManager.Store = store;
        Analytics.Service = analytics ?? new JsonlAnalyticsService(Path.Combine(userDir, "analytics.jsonl"));

        var runtime = new Runtime(platform) { ErrorSink = Log.Error };
        var data = options.AssetsDir != null ? new DataDirectory(Path.GetFullPath(options.AssetsDir)) : DataDirectory.FindDefault();
        var seed = options.Seed ?? Environment.TickCount;
        var services = new GameServices(runtime)
        {
            Store = store,
            Random = new GameRandom(seed),
            Data = data,
            UserDataDir = userDir,
            Options = options,
            Assets = new GameAssets(runtime, data),
        };
        runtime.SetService(services);
        runtime.SetService(services.Random);
        runtime.SetService(data);
        runtime.SetService(services.Assets);

        Log.Info($"Knockout Column starting: user data {userDir}, assets {data.Root}, seed {seed}");
        if (!Directory.Exists(data.Root))
            Log.Error($"The assets folder {data.Root} does not exist; pictures and sounds will be missing (pass --assets DIR)");

        AutoplayInput? autoplay = options.Autoplay ? new AutoplayInput(runtime, new GameRandom(seed ^ 0x5eed), options.AutoplayMissRate) : null;
        var app = new GameApp(runtime, services, autoplay);
        runtime.Scenes.Register(LoadingScene.Index, "Loading", LoadingScene.Build);
        runtime.Scenes.Register(MainScene.Index, "Main", MainScene.Build);
        runtime.Scenes.LoadNow(LoadingScene.Index);
        return app;
    }

    /// <summary>The folder for saves, log and analytics: --data-dir, or the user's data folder.</summary>
    public static string UserDataFolder(GameOptions options) =>
        options.DataDir != null ? Path.GetFullPath(options.DataDir) : UserDataDirectory.Resolve(AppFolderName);

    public void Update(float deltaTime, InputFrame input)
    {
        if (autoplay == null)
        {
            Runtime.Update(deltaTime, input);
            return;
        }
        merged.CopyFrom(input);
        autoplay.Fill(merged);
        Runtime.Update(deltaTime, merged);
    }

    public void Draw(DrawList list) => Runtime.Draw(list);
    public void EndFrame()
    {
        Runtime.EndFrame();
        // A player who pauses or switches away may well close the game next: put everything on disk now.
        var paused = Runtime.AppPaused || GameStateHandler.Instance?.getCurrentState() == GameStateHandler.STATE.PAUSE;
        if (paused && !wasPaused) Services.Store.Flush();
        else Services.Store.Commit();
        wasPaused = paused;
    }

    /// <summary>One line for scripts: the current or last match and the wallet.</summary>
    public string Summary()
    {
        var score = Runtime.FindComponent<ScoreHandler>();
        var matches = autoplay?.MatchesStarted ?? 0;
        return score == null
            ? "score 0 coins 0"
            : $"score {score.getCurrentScore()} best {score.getHighScore()} coins {score.getPlayerCoins()} matches {matches}";
    }

    public void Shutdown()
    {
        Services.Store.Flush();
        Log.Info("Knockout Column closed.");
        Log.CloseFile();
    }
}
