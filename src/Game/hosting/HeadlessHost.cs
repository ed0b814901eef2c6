using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Storage;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;
using KnockoutColumn.Game.Platform;
using KnockoutColumn.Game.Platform.Fakes;
using KnockoutColumn.Game.Scenes;

namespace KnockoutColumn.Game.Hosting;

/// <summary>
/// The real scenes without a window: fixed frame time, a seed, an in-memory store and recording
/// stand-ins. Tests, benchmarks and --headless drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly InputFrame next = new();
    private readonly string? tempDir;

    private HeadlessHost(GameApp app, IPreferenceStore store, RecordingAnalyticsService? analytics,
        IAudioOutput audio, string? tempDir)
    {
        App = app;
        Store = store;
        Analytics = analytics;
        AudioOutput = audio;
        this.tempDir = tempDir;
    }

    public GameApp App { get; }
    public Runtime Runtime => App.Runtime;
    public IPreferenceStore Store { get; }
    public RecordingAnalyticsService? Analytics { get; }
    public IAudioOutput AudioOutput { get; }
    /// <summary>The record of every sound started; only the hosts tests build keep one.</summary>
    public RecordingAudioOutput Audio => AudioOutput as RecordingAudioOutput
        ?? throw new InvalidOperationException("This host plays into a silent output and keeps no record of its sounds.");
    /// <summary>The service fakes (or, for --headless, the desktop stand-ins).</summary>
    public ServiceSet Services => App.Context.Services;

    /// <summary>The main scene's references as the build handed them out.</summary>
    public SceneRefs Refs => App.MainRefs ?? throw new InvalidOperationException("The main scene has not been built yet.");

    /// <summary>A host on the main scene, ready for a match. Pass a store to start from saved data.</summary>
    /// <param name="firstRunDone">
    /// The language chosen and the terms accepted, where the store does not say otherwise, so the game goes
    /// straight to loading; false starts as a fresh install does, on the first-run panels.
    /// </param>
    /// <param name="serviceKeys">The attribution and mediation keys by setting name; the made-up fake keys when null.</param>
    public static HeadlessHost Create(int seed = 1, IPreferenceStore? store = null, bool autoplay = false,
        float missRate = 0f, string? assetsDir = null, bool loadMainScene = true, float autoplayInterval = AutoplayInput.DEFAULT_PUNCH_INTERVAL,
        bool firstRunDone = true, IReadOnlyDictionary<string, string>? serviceKeys = null)
    {
        var temp = Path.Combine(Path.GetTempPath(), "kc-host-" + Guid.NewGuid().ToString("N"));
        var options = new GameOptions
        {
            Headless = true,
            Seed = seed,
            Autoplay = autoplay,
            AutoplayMissRate = missRate,
            AutoplayInterval = autoplayInterval,
            DataDir = temp,
            AssetsDir = assetsDir,
        };
        store ??= new MemoryPreferenceStore();
        if (firstRunDone) GameApp.MarkFirstRunDone(store);
        var analytics = new RecordingAnalyticsService();
        var audio = new RecordingAudioOutput();
        var app = GameApp.Create(options, new HeadlessPlatform(audio), store, analytics, logToFile: false,
            services: c => new HeadlessServices(c, serviceKeys));
        var host = new HeadlessHost(app, store, analytics, audio, temp);
        if (loadMainScene) host.StepUntil(() => host.Runtime.Scenes.ActiveSceneIndex == MainScene.Index, 5f);
        return host;
    }

    /// <summary>The --headless mode: real files under the given or default user data folder.</summary>
    /// <param name="audio">Where sounds go; silent when null, since a long run must not keep a record of every sound.</param>
    public static HeadlessHost FromOptions(GameOptions options, ITextureFactory? textures = null, IAudioOutput? audio = null)
    {
        audio ??= new SilentAudioOutput();
        var app = GameApp.Create(options, new HeadlessPlatform(audio, textures));
        return new HeadlessHost(app, app.Context.Store, null, audio, null);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame(null);
    }

    /// <summary>Steps and also builds the draw list, as the window would.</summary>
    public void StepDrawn(DrawList list) => Frame(list);

    private void Frame(DrawList? list)
    {
        App.Update(FrameTime, next);
        next.Clear();
        if (list != null) App.Draw(list);
        App.EndFrame();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-3f));

    /// <summary>Steps until the condition holds; false when it did not within the time.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Releases a key in the next frame.</summary>
    public void ReleaseKey(Key key) => next.KeysReleased.Add(key);

    /// <summary>Types text in the next frame ('\b' erases, as the window's Backspace does).</summary>
    public void Type(string text) => next.Text.Append(text);

    /// <summary>Presses the paste shortcut in the next frame.</summary>
    public void Paste() => next.Pastes++;

    /// <summary>Releases a gamepad button in the next frame.</summary>
    public void ReleaseButton(GamepadButton button) => next.ButtonsReleased.Add(button);

    /// <summary>A press and release at a canvas point in the next frame.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        next.PointerPresses.Add(canvasPoint);
        next.PointerReleases.Add(canvasPoint);
        next.PointerPosition = canvasPoint;
    }

    public void TapLeft() => Tap(new Vector2(270, 1500));
    public void TapRight() => Tap(new Vector2(810, 1500));

    /// <summary>
    /// Clicks the active, interactable button bound to the operation where it is drawn now; false when there is
    /// none a player could press there (a button under a panel, a pop-up or the banner is not pressed).
    /// </summary>
    public bool Press(string operation)
    {
        var ui = Runtime.GetSystem<UiSystem>();
        ui.LayoutNow();
        foreach (var b in Runtime.FindComponents<ButtonOperation>())
        {
            if (b.Operation != operation || !b.CanPress || ui.PressTargetAt(b.ScreenCenter) != b.Button) continue;
            Tap(b.ScreenCenter);
            Step();
            return true;
        }
        return false;
    }

    public T Find<T>() where T : class =>
        Runtime.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public List<T> FindAll<T>() where T : class => Runtime.FindComponents<T>();

    public void Dispose()
    {
        App.Shutdown();
        if (tempDir != null)
        {
            try { if (Directory.Exists(tempDir)) Directory.Delete(tempDir, recursive: true); }
            catch (IOException) { }
        }
    }
}
