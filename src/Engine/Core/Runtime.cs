namespace KnockoutColumn.Engine;

/// <summary>Backend services the runtime draws and plays through.</summary>
public interface IPlatform
{
    ITextureFactory Textures { get; }
    IAudioOutput Audio { get; }
}

/// <summary>
/// One game world: objects, components, routines, systems and scenes, stepped one frame at a time.
/// A frame is <see cref="Update"/>, then <see cref="Draw"/> (desktop only), then <see cref="EndFrame"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingCreated = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<RuntimeSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<SpriteRenderer> renderers = new();
    // A cached delegate: sorting through an IComparer would allocate one every frame.
    private readonly Comparison<SpriteRenderer> compareSprites = CompareSprites;
    private SpriteRenderer[] sortBuffer = new SpriteRenderer[64];
    private int buildDepth;

    public Runtime(IPlatform platform)
    {
        Platform = platform;
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
    }

    public IPlatform Platform { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public Camera2D? MainCamera { get; set; }
    public IReadOnlyList<SceneObject> Objects => objects;
    public bool AppPaused { get; private set; }

    /// <summary>Where hook failures go; the game points it at its log.</summary>
    public Action<string> ErrorSink { get; set; } = s => Console.Error.WriteLine(s);

    /// <summary>Set when a component hook threw; tests assert on it.</summary>
    public Exception? LastException { get; private set; }

    internal bool IsBuilding => buildDepth > 0;

    // ---- services (injected by the host) ----
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not set.");

    // ---- systems ----
    public T GetSystem<T>() where T : RuntimeSystem, new()
    {
        foreach (var s in systems) if (s is T t) return t;
        var sys = new T { Runtime = this };
        var i = 0;
        while (i < systems.Count && systems[i].Order <= sys.Order) i++;
        systems.Insert(i, sys);
        return sys;
    }

    public T? FindSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ---- objects ----
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, parent, Scenes.BuildingIndex ?? Scenes.ActiveSceneIndex);
        objects.Add(o);
        return o;
    }

    public SceneObject CreateObject(string name, SceneObject parent) => CreateObject(name, parent.Transform);

    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var c in components)
            if (c is T t && IsFindable(c, includeInactive)) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && IsFindable(c, includeInactive)) list.Add(t);
        return list;
    }

    private static bool IsFindable(Component c, bool includeInactive) =>
        !c.IsRemoved && !c.Object.IsDestroyed && (includeInactive || c.IsActiveAndEnabled);

    public SceneObject? FindObject(string name)
    {
        foreach (var o in objects) if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    internal void OnComponentAdded(Component c)
    {
        components.Add(c);
        if (IsBuilding) { pendingCreated.Add(c); return; }
        CallCreated(c);
    }

    private void CallCreated(Component c)
    {
        if (c.CreatedCalled || c.IsRemoved || c.Object.IsDestroyed) return;
        c.CreatedCalled = true;
        Guard(c, c.CallCreated);
        if (c.IsActiveAndEnabled) c.InvokeEnabled();
    }

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        for (var i = 0; i < pendingCreated.Count; i++) CallCreated(pendingCreated[i]);
        pendingCreated.Clear();
    }

    /// <summary>Runs <paramref name="build"/> as one batch: creation hooks run after it, in order of creation.</summary>
    public void Build(Action build)
    {
        BeginBuild();
        try { build(); }
        finally { EndBuild(); }
    }

    internal void QueueDestroy(SceneObject o)
    {
        if (!o.IsDestroyed && !pendingDestroy.Contains(o)) pendingDestroy.Add(o);
    }

    internal void QueueRemove(Component c)
    {
        if (c.IsRemoved) return;
        if (c.CreatedCalled && c.IsActiveAndEnabled) c.InvokeDisabled(stopRoutines: true);
        c.StopAllRoutines();
        c.IsRemoved = true;
        c.Object.RemoveComponent(c);
    }

    internal void DestroySceneObjects(int sceneIndex)
    {
        foreach (var o in objects.ToArray())
            if (!o.IsDestroyed && o.SceneIndex == sceneIndex && o.Transform.Parent == null) o.DestroyNow();
        Compact();
        foreach (var s in systems) s.SceneSwapped();
    }

    // ---- rendering registry ----
    internal void RegisterRenderer(SpriteRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void UnregisterRenderer(SpriteRenderer r) => renderers.Remove(r);

    // ---- the frame ----

    /// <summary>Frame steps 1 to 8.</summary>
    public void Update(float rawDelta, InputFrame input)
    {
        Time.Advance(rawDelta);
        Input.Snapshot(input);
        foreach (var s in systems) s.AfterInput();
        Scenes.ProcessPending();

        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.Started || !c.CreatedCalled || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try { c.CallFirstFrame(); } catch (Exception e) { ReportException(c, e); }
        }
        for (var i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallFrame(); } catch (Exception e) { ReportException(c, e); }
        }

        Routines.RunUpdatePhase();
        var dt = Time.DeltaTime;
        for (var i = 0; i < systems.Count; i++) systems[i].Animate(dt);
        for (var i = 0; i < systems.Count; i++) systems[i].Physics(dt);
    }

    /// <summary>Frame step 9: world sprites sorted far to near, then the systems' layers (interface).</summary>
    public void Draw(DrawList list)
    {
        list.Clear();
        var cam = MainCamera;
        if (cam != null && cam.IsActiveAndEnabled)
        {
            var count = 0;
            foreach (var r in renderers)
            {
                if (!r.IsActiveAndEnabled || r.Sprite == null || r.Color.A <= 0) continue;
                if (count == sortBuffer.Length) Array.Resize(ref sortBuffer, count * 2);
                r.SortKeyZ = r.Transform.Position.Z;
                r.SortSequence = count;
                sortBuffer[count++] = r;
            }
            sortBuffer.AsSpan(0, count).Sort(compareSprites);
            for (var i = 0; i < count; i++) { sortBuffer[i].Emit(list, cam); sortBuffer[i] = null!; }
        }
        for (var i = 0; i < systems.Count; i++) systems[i].Draw(list);
    }

    /// <summary>Frame step 10 and deferred destruction.</summary>
    public void EndFrame()
    {
        Routines.RunEndPhase();
        if (pendingDestroy.Count > 0)
        {
            foreach (var o in pendingDestroy.ToArray()) o.DestroyNow();
            pendingDestroy.Clear();
        }
        Compact();
    }

    /// <summary>One whole frame without drawing (headless).</summary>
    public void Step(float rawDelta, InputFrame input)
    {
        Update(rawDelta, input);
        EndFrame();
    }

    public void SetAppPaused(bool paused)
    {
        AppPaused = paused;
        foreach (var c in components.ToArray())
            if (c.Started && c.IsActiveAndEnabled) Guard(c, () => c.CallAppPause(paused));
    }

    private void Compact()
    {
        var any = false;
        foreach (var c in components) if (c.IsRemoved || c.Object.IsDestroyed) { any = true; break; }
        if (any) components.RemoveAll(c => c.IsRemoved || c.Object.IsDestroyed);
        var anyObj = false;
        foreach (var o in objects) if (o.IsDestroyed) { anyObj = true; break; }
        if (anyObj) objects.RemoveAll(o => o.IsDestroyed);
    }

    internal void Guard(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { ReportException(c, e); }
    }

    internal void ReportException(Component? c, Exception e)
    {
        LastException = e;
        ErrorSink($"{e.GetType().Name} in {c?.GetType().Name ?? "routine"} on '{(c == null ? "?" : c.Object.Name)}': {e.Message}\n{e.StackTrace}");
    }

    internal void ReportError(string message) => ErrorSink(message);

    // Farther (larger z) first; then sorting order; then registration for a stable result.
    private static int CompareSprites(SpriteRenderer a, SpriteRenderer b)
    {
        var z = b.SortKeyZ.CompareTo(a.SortKeyZ);
        if (z != 0) return z;
        var o = a.SortingOrder.CompareTo(b.SortingOrder);
        return o != 0 ? o : a.SortSequence.CompareTo(b.SortSequence);
    }
}
