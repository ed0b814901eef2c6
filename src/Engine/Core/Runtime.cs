using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace KnockoutColumn.Engine;

/// <summary>Backend services the runtime draws and plays through.</summary>
public interface IPlatform
{
    ITextureFactory Textures { get; }
    IAudioOutput Audio { get; }
    /// <summary>The system clipboard a text field pastes from; none where there is no system to ask.</summary>
    IClipboard? Clipboard => null;
}

/// <summary>Reads the system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}

/// <summary>
/// One game world: objects, components, routines, systems and scenes, stepped one frame at a time.
/// A frame is <see cref="Update"/>, then <see cref="Draw"/> (desktop only), then <see cref="EndFrame"/>.
/// A backend may skip the draw (a minimised window, a slow fixed-step tick) and with it its call to
/// <see cref="EndFrame"/>: the next <see cref="Update"/> then ends the open frame first, so end-of-frame
/// routines and deferred destruction never wait on drawing.
/// </summary>
public sealed class Runtime
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    // In the order of components: those whose first frame has not run, and those with a frame hook of
    // their own. Most components have neither, and the frame need not visit them.
    private readonly List<Component> unstarted = new();
    private readonly List<Component> framed = new();
    private static readonly ConcurrentDictionary<Type, bool> FrameHooks = new();
    private readonly List<Component> pendingCreated = new();
    private readonly List<SceneObject> pendingDestroy = new();
    // Replaced, never changed in place: a system created during a phase (the interface's white texture
    // asked for while drawing, say) joins from the next phase instead of shifting the running loop.
    private RuntimeSystem[] systems = Array.Empty<RuntimeSystem>();
    private int buildDepth;
    private bool frameOpen;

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
    public bool AppPaused { get; private set; }

    /// <summary>The game asked to close; the backend ends the loop after this frame, saving as on a closed window.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>True between <see cref="Update"/> and the <see cref="EndFrame"/> that closes its frame.</summary>
    public bool IsFrameOpen => frameOpen;

    /// <summary>Where hook failures go; the game points it at its log.</summary>
    public Action<string> ErrorSink { get; set; } = s => Console.Error.WriteLine(s);

    /// <summary>Set when a component hook threw; tests assert on it.</summary>
    public Exception? LastException { get; private set; }

    internal bool IsBuilding => buildDepth > 0;

    /// <summary>Changes whenever an object is activated, deactivated, destroyed or moved to another parent.</summary>
    internal long HierarchyVersion { get; private set; }

    internal void HierarchyChanged()
    {
        HierarchyVersion++;
        startables++;
    }

    // Counts every change that decides whose hooks run (a component added, created, started, switched on or
    // off or removed, a change of the hierarchy). While it stands still, the first-frame pass that found
    // nothing more to start would find nothing again, and the components whose frame hook runs are the same.
    private long startables;
    private long startablesScanned = -1;
    // Positions in framed of the components whose frame hook ran, as of startables = liveFramedAt.
    private readonly List<int> liveFramed = new();
    private long liveFramedAt = -1;

    internal void StartablesChanged() => startables++;

    // Something was destroyed or removed since the lists were last compacted.
    private bool compactDue;

    internal void ObjectDestroyed() => compactDue = true;

    // ---- systems ----
    public T GetSystem<T>() where T : RuntimeSystem, new()
    {
        foreach (var s in systems) if (s is T t) return t;
        var sys = new T { Runtime = this };
        var i = 0;
        while (i < systems.Length && systems[i].Order <= sys.Order) i++;
        var grown = new RuntimeSystem[systems.Length + 1];
        Array.Copy(systems, grown, i);
        grown[i] = sys;
        Array.Copy(systems, i, grown, i + 1, systems.Length - i);
        systems = grown;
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
        unstarted.Add(c);
        startables++;
        if (HasFrameHook(c.GetType())) framed.Add(c);
        if (IsBuilding) { pendingCreated.Add(c); return; }
        CallCreated(c);
    }

    private void CallCreated(Component c)
    {
        if (c.CreatedCalled || c.IsRemoved || c.Object.IsDestroyed) return;
        c.CreatedCalled = true;
        startables++;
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
        compactDue = true;
        startables++;
        c.Object.RemoveComponent(c);
    }

    internal void DestroySceneObjects(int sceneIndex)
    {
        foreach (var o in objects.ToArray())
            if (!o.IsDestroyed && o.SceneIndex == sceneIndex && o.Transform.Parent == null) o.DestroyNow();
        Compact();
        foreach (var s in systems) s.SceneSwapped();
    }

    // ---- the frame ----

    /// <summary>Frame steps 1 to 8, after ending the previous frame if nothing ended it.</summary>
    /// <remarks>
    /// The frame, in order: 1 time advances (scaled and unscaled); 2 the input snapshot, then each
    /// system's <c>AfterInput</c> (the interface's clicks and focus); 3 a pending scene swap; 4 first-frame
    /// hooks; 5 frame hooks; 6 routines waiting on time, the next frame or a condition; 7 tweens,
    /// animators and audio play heads; 8 physics and its contact events; 9 drawing (<see cref="Draw"/>);
    /// 10 end-of-frame routines and deferred destruction (<see cref="EndFrame"/>).
    /// </remarks>
    public void Update(float rawDelta, InputFrame input)
    {
        EndFrame();
        frameOpen = true;
        Time.Advance(rawDelta);
        Input.Snapshot(input);
        foreach (var s in systems) s.AfterInput();
        Scenes.ProcessPending();

        // Components added by these hooks wait for the next frame.
        var n = unstarted.Count;
        var framedCount = framed.Count;
        var anyStarted = false;
        // Nothing changed since a pass that left the rest unable to start: this one would start nothing either.
        if (startablesScanned == startables) n = 0;
        else startablesScanned = startables;
        for (var i = 0; i < n && i < unstarted.Count; i++)
        {
            var c = unstarted[i];
            if (c.Started || !c.CreatedCalled || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            anyStarted = true;
            try { c.CallFirstFrame(); } catch (Exception e) { ReportException(c, e); }
        }
        if (anyStarted)
        {
            unstarted.RemoveAll(c => c.Started);
            startables++;
        }
        RunFrameHooks(framedCount);

        Routines.RunUpdatePhase();
        var dt = Time.DeltaTime;
        foreach (var s in systems) s.Animate(dt);
        foreach (var s in systems) s.Physics(dt);
    }

    private void RunFrameHooks(int count)
    {
        if (liveFramedAt != startables)
        {
            liveFramed.Clear();
            for (var i = 0; i < framed.Count; i++)
                if (framed[i].Started && framed[i].IsActiveAndEnabled) liveFramed.Add(i);
            liveFramedAt = startables;
        }
        var version = startables;
        for (var k = 0; k < liveFramed.Count; k++)
        {
            var i = liveFramed[k];
            if (i >= count || i >= framed.Count) return;
            var c = framed[i];
            try { c.CallFrame(); } catch (Exception e) { ReportException(c, e); }
            if (startables == version) continue;
            // The hook changed who runs: the rest of the pass asks each component again.
            for (var j = i + 1; j < count && j < framed.Count; j++)
            {
                var d = framed[j];
                if (!d.Started || !d.IsActiveAndEnabled) continue;
                try { d.CallFrame(); } catch (Exception e) { ReportException(d, e); }
            }
            return;
        }
    }

    /// <summary>Frame step 9: every system's layer in order (world sprites, then the interface).</summary>
    public void Draw(DrawList list)
    {
        list.Clear();
        foreach (var s in systems) s.Draw(list);
    }

    /// <summary>Frame step 10 and deferred destruction; does nothing once the frame has ended.</summary>
    public void EndFrame()
    {
        if (!frameOpen) return;
        frameOpen = false;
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
        if (!compactDue) return;
        compactDue = false;
        var any = false;
        foreach (var c in components) if (c.IsRemoved || c.Object.IsDestroyed) { any = true; break; }
        if (any)
        {
            startables++;
            components.RemoveAll(IsGone);
            unstarted.RemoveAll(IsGone);
            framed.RemoveAll(IsGone);
        }
        var anyObj = false;
        foreach (var o in objects) if (o.IsDestroyed) { anyObj = true; break; }
        if (anyObj) objects.RemoveAll(o => o.IsDestroyed);
    }

    private static readonly Predicate<Component> IsGone = c => c.IsRemoved || c.Object.IsDestroyed;

    // Whether the type overrides OnFrame; the base hook does nothing, so a type without one is never called.
    [UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "An override that is called is kept with its metadata; a method not found counts as a hook, so at worst an empty one is called.")]
    private static bool HasFrameHook(Type type) => FrameHooks.GetOrAdd(type, static t =>
        t.GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));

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
}
