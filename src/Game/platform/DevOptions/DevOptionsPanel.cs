using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Diagnostics;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Platform.DevOptions;

/// <summary>
/// The desktop options panel: a registry of containers and an overlay that lists their operations by
/// category. F12 toggles it when available; an operation runs on the frame loop, and one that throws
/// costs an error line, never the game.
/// </summary>
public sealed class DevOptionsPanel : IDevOptions, IFrameService
{
    private readonly Runtime runtime;
    private readonly GameAssets assets;
    private readonly List<(object Container, IReadOnlyList<DevOption> Options)> containers = new();
    private readonly List<DevOption> all = new();
    private DevOptionsOverlay? overlay;
    private readonly List<string> runAtStart = new();
    private int runAtStartScene = -1;
    private readonly List<(string Title, string Path)> serviceLogs = new();

    public DevOptionsPanel(Runtime runtime, GameAssets assets, bool available)
    {
        this.runtime = runtime;
        this.assets = assets;
        IsAvailable = available;
        if (available) runtime.GetSystem<ServicePump>().Add(this);
    }

    public bool IsAvailable { get; }

    public void Tick(float unscaledDeltaTime)
    {
        if (runAtStart.Count > 0 && runtime.Scenes.ActiveSceneIndex == runAtStartScene) RunAtStart();
        if (runtime.Input.WasReleased(InputMap.DevOptions)) Toggle();
    }

    /// <summary>Options to run by name once the scene <paramref name="mainSceneIndex"/> is up; "DevOptions" opens the panel.</summary>
    public void RunWhenMainSceneIsUp(IEnumerable<string> names, int mainSceneIndex)
    {
        var list = names.ToArray();
        runAtStartScene = mainSceneIndex;
        if (IsAvailable) runAtStart.AddRange(list);
        else if (list.Length > 0) Log.Warning("--dev-run is ignored without --dev.");
    }

    private void RunAtStart()
    {
        var names = runAtStart.ToArray();
        runAtStart.Clear();
        foreach (var name in names)
        {
            if (name == "DevOptions") { Open(); continue; }
            var option = all.FirstOrDefault(o => o.Name == name);
            if (option != null) Run(option);
            else Log.Warning($"No developer option named {name}.");
        }
    }

    /// <summary>Lines of each service log shown under the options.</summary>
    public const int SERVICE_LOG_LINES = 3;
    private const int TAIL_BYTES = 16 * 1024;

    public void ShowServiceLog(string title, string path) => serviceLogs.Add((title, path));

    public bool IsOpen => overlay is { IsOpen: true };
    public IReadOnlyList<DevOption> Options => all;
    /// <summary>The overlay once it was first opened (tests press its buttons).</summary>
    public DevOptionsOverlay? Overlay => overlay;

    public void AddOptionContainer(object container, IReadOnlyList<DevOption> options)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(options);
        var i = containers.FindIndex(c => ReferenceEquals(c.Container, container));
        if (i >= 0) containers[i] = (container, options.ToArray());
        else containers.Add((container, options.ToArray()));
        Rebuild();
    }

    public void RemoveOptionContainer(object container)
    {
        if (containers.RemoveAll(c => ReferenceEquals(c.Container, container)) > 0) Rebuild();
    }

    public void Open()
    {
        if (!IsAvailable) return;
        overlay ??= DevOptionsOverlay.Create(runtime, assets, Run);
        overlay.Show(all, LogTails());
    }

    public void Close() => overlay?.Hide();

    public void Toggle()
    {
        if (IsOpen) Close(); else Open();
    }

    /// <summary>Runs an option as its button does.</summary>
    public void Run(DevOption option)
    {
        Log.Info($"Developer option: {option.Category} / {option.Name}");
        try { option.Invoke(); }
        catch (Exception e) { Log.Error($"Developer option {option.Name} failed: {e.GetType().Name}: {e.Message}"); }
    }

    private IReadOnlyList<(string Title, IReadOnlyList<string> Lines)> LogTails() =>
        serviceLogs.Select(l => (l.Title, LastLines(l.Path, SERVICE_LOG_LINES))).ToArray();

    /// <summary>The last <paramref name="count"/> lines of a file being appended to; none when it is missing or unreadable.</summary>
    public static IReadOnlyList<string> LastLines(string path, int count)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var start = Math.Max(0, f.Length - TAIL_BYTES);
            f.Seek(start, SeekOrigin.Begin);
            using var reader = new StreamReader(f, System.Text.Encoding.UTF8);
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A tail that starts mid-file starts mid-line: drop that piece.
            var from = start > 0 ? 1 : 0;
            return lines.Skip(Math.Max(from, lines.Length - count)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    private void Rebuild()
    {
        all.Clear();
        foreach (var (_, options) in containers) all.AddRange(options);
        if (IsOpen) overlay!.Show(all, LogTails());
    }
}
