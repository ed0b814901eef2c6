using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Data;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Game.Audio;
using KnockoutColumn.Game.Data;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Analytics;
using KnockoutColumn.Game.Services;
using KnockoutColumn.Game.Stats;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// Everything one running game owns: its runtime, saves, analytics, audio, random source, folders,
/// assets, platform services and single instances. Nothing of it is shared with another game in the
/// same process.
/// </summary>
/// <remarks>
/// Scene builders get the context handed in and pass what their components need as references.
/// The static facades (<see cref="PlayerPrefsManager"/>, <see cref="AnalyticsManager"/>, the
/// <c>Instance</c> properties) resolve through <c>Current</c>: the game whose frame runs on
/// this flow of execution, set by <see cref="GameApp"/> on every entry.
/// </remarks>
public sealed class GameContext : IDisposable
{
    // Follows the flow rather than the thread, so work a frame starts (a request's continuation)
    // still reaches its own game, and tests that hop threads never see another test's game.
    private static readonly AsyncLocal<GameContext?> CurrentContext = new();
    private readonly List<IDisposable> owned = new();
    private ServiceSet? services;

    public GameContext(Runtime runtime, IPreferenceStore store, IAnalyticsService analytics, GameRandom random,
        DataDirectory data, GameAssets assets, GameOptions? options = null, string userDataDir = "", LogFile? logFile = null)
    {
        Runtime = runtime;
        Store = store;
        Analytics = analytics;
        Random = random;
        Data = data;
        Assets = assets;
        Options = options ?? new GameOptions();
        UserDataDir = userDataDir;
        LogFile = logFile;
        Controls = new ControlBindings(runtime.Input.Bindings, store);
    }

    /// <summary>The game running on this flow, or null before any game ran here.</summary>
    public static GameContext? Current => CurrentContext.Value;

    /// <summary>The game running on this flow; a clear error when there is none.</summary>
    public static GameContext Require() =>
        CurrentContext.Value ?? throw new InvalidOperationException("No game is running on this thread: create a GameApp (or a GameContext) first.");

    public Runtime Runtime { get; }
    public IPreferenceStore Store { get; }
    public IAnalyticsService Analytics { get; }
    public IAudioOutput Audio => Runtime.Platform.Audio;
    public GameRandom Random { get; }
    /// <summary>The read-only assets folder.</summary>
    public DataDirectory Data { get; }
    public GameAssets Assets { get; }
    public GameOptions Options { get; }
    /// <summary>Where saves, the log and the services' own files live.</summary>
    public string UserDataDir { get; }
    public LogFile? LogFile { get; }

    /// <summary>The desktop stand-ins (or headless fakes) of the platform's services; set once, by the host, before any scene.</summary>
    public ServiceSet Services
    {
        get => services ?? throw new InvalidOperationException("The platform services are not set up yet: the host sets them as the game starts.");
        set
        {
            if (services != null) throw new InvalidOperationException("The platform services are set up once per game.");
            services = value;
        }
    }

    /// <summary>The player's bindings of keys and buttons (read from the store by the game as it starts).</summary>
    public ControlBindings Controls { get; }

    /// <summary>Where this game's replays are kept; set by the host before any scene.</summary>
    public Replay.ReplayStore? Replays { get; set; }

    /// <summary>Plays a replay back in the window (the WATCH buttons); set by the host before any scene.</summary>
    public Replay.ReplayViewer? Viewer { get; set; }

    /// <summary>The player's stats (stats.db in the user data folder); null for a game without a data folder of its own.</summary>
    public PlayerStats? Stats { get; set; }

    /// <summary>The sound buses and their gains, which the main scene's sources play through.</summary>
    public AudioMix Mix { get; } = new();

    /// <summary>The single instances the game's <c>Instance</c> properties return.</summary>
    public InstanceSet Instances { get; } = new();

    /// <summary>Makes this the game of the current flow: facades, instances and the log file resolve to it.</summary>
    public void MakeCurrent()
    {
        CurrentContext.Value = this;
        Log.File = LogFile;
    }

    /// <summary>Closes <paramref name="resource"/> with the game (after its platform services, before its log file).</summary>
    public void Own(IDisposable resource) => owned.Add(resource);

    public void Dispose()
    {
        services?.Dispose();
        foreach (var r in owned)
        {
            try { r.Dispose(); }
            catch (Exception e) { Log.Warning($"{r.GetType().Name} did not close cleanly: {e.Message}"); }
        }
        owned.Clear();
        LogFile?.Dispose();
        if (CurrentContext.Value == this)
        {
            CurrentContext.Value = null;
            Log.File = null;
        }
    }
}

/// <summary>The game's single instances by their declared type; the one created last wins.</summary>
public sealed class InstanceSet
{
    private readonly Dictionary<Type, object> instances = new();

    public void Set<T>(T instance) where T : class => instances[typeof(T)] = instance;

    public T? Get<T>() where T : class => instances.TryGetValue(typeof(T), out var i) ? (T)i : null;

    /// <summary>
    /// Registers an instance that lives across scenes, unless a live one is already registered: then
    /// false, and the newcomer destroys itself.
    /// </summary>
    public bool TryClaim<T>(T instance) where T : Component
    {
        var existing = Get<T>();
        if (existing != null && existing != instance && !existing.Object.IsDestroyed) return false;
        Set(instance);
        return true;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is still the registered one.</summary>
    public void Clear<T>(T instance) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var i) && ReferenceEquals(i, instance)) instances.Remove(typeof(T));
    }
}
