namespace KnockoutColumn.Engine;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    public int SceneIndex { get; init; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal long RequestFrame;
}

/// <summary>Scenes by index; a load swaps at a frame boundary and keeps objects marked to survive.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<int, (string Name, Action<Runtime> Build)> scenes = new();
    private SceneLoad? pending;

    internal SceneManager(Runtime runtime) { this.runtime = runtime; }

    public int ActiveSceneIndex { get; private set; } = -1;
    internal int? BuildingIndex { get; private set; }
    public event Action<int>? SceneLoaded;

    public void Register(int index, string name, Action<Runtime> build) => scenes[index] = (name, build);

    /// <summary>Starts loading; the swap happens two frame boundaries later so progress can be shown.</summary>
    public SceneLoad LoadAsync(int index)
    {
        if (!scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index}.");
        if (pending != null && !pending.IsDone) return pending;
        pending = new SceneLoad { SceneIndex = index, RequestFrame = runtime.Time.FrameCount };
        return pending;
    }

    /// <summary>Loads a scene at once (start-up, tests).</summary>
    public void LoadNow(int index)
    {
        if (!scenes.TryGetValue(index, out var scene)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index}.");
        if (ActiveSceneIndex >= 0) runtime.DestroySceneObjects(ActiveSceneIndex);
        ActiveSceneIndex = index;
        BuildingIndex = index;
        try { runtime.Build(() => scene.Build(runtime)); }
        finally { BuildingIndex = null; }
        SceneLoaded?.Invoke(index);
    }

    internal void ProcessPending()
    {
        var p = pending;
        if (p == null || p.IsDone) return;
        var age = runtime.Time.FrameCount - p.RequestFrame;
        if (age < 1) return;
        if (age == 1) { p.Progress = 0.9f; return; }
        LoadNow(p.SceneIndex);
        p.Progress = 1f;
        p.IsDone = true;
    }
}
