namespace KnockoutColumn.Engine;

/// <summary>Behaviour attached to a scene object. Hooks run on the frame loop.</summary>
/// <remarks>
/// Hook order in a component's life:
/// <list type="number">
/// <item><see cref="OnCreated"/> when added (after the whole batch, inside <c>Runtime.Build</c>), then
/// <see cref="OnEnabled"/> if the component is enabled and its object active.</item>
/// <item><see cref="OnFirstFrame"/> once, at frame step 4 of the first frame it is active and enabled.</item>
/// <item><see cref="OnFrame"/> every frame at step 5 while active and enabled; its routines at steps 6 and 10.</item>
/// <item><see cref="OnContactBegin"/> after the physics step (step 8), never inside it.</item>
/// <item><see cref="OnDisabled"/> / <see cref="OnEnabled"/> whenever the component or its object's hierarchy
/// changes state; deactivating the object also stops its routines.</item>
/// <item><see cref="OnAppPause"/> when the window loses or regains the focus.</item>
/// <item><see cref="OnDestroyed"/> last, after <see cref="OnDisabled"/>, at the end of the frame that destroyed it.</item>
/// </list>
/// </remarks>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? owner;

    public SceneObject Object => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime;
    public GameTime Time => Object.Runtime.Time;

    internal bool CreatedCalled { get; set; }
    /// <summary>
    /// Set just before OnFirstFrame runs and not reset by disabling, so enabling again does not
    /// repeat that hook.
    /// </summary>
    internal bool Started { get; set; }
    internal bool IsRemoved { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Runtime.StartablesChanged();
            if (!CreatedCalled || !Object.ActiveInHierarchy) return;
            if (value) InvokeEnabled(); else InvokeDisabled(stopRoutines: false);
        }
    }

    /// <summary>True when the hooks run: enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => owner != null && enabled && !IsRemoved && owner.ActiveInHierarchy;

    internal void Bind(SceneObject o)
    {
        if (owner != null) throw new InvalidOperationException("Component is already attached.");
        owner = o;
    }

    protected virtual void OnCreated() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnContactBegin(Contact2D contact) { }

    /// <summary>
    /// Not guarded here: an exception from the hook reaches the caller, which has to catch and
    /// report it.
    /// </summary>
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallCreated() => OnCreated();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallContactBegin(Contact2D contact) => OnContactBegin(contact);

    internal void InvokeEnabled() { Runtime.Guard(this, OnEnabled); }
    internal void InvokeDisabled(bool stopRoutines)
    {
        if (stopRoutines) StopAllRoutines();
        Runtime.Guard(this, OnDisabled);
    }
    internal void InvokeDestroyed() { Runtime.Guard(this, OnDestroyed); }

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Runtime.Routines.Start(this, steps);

    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);
    public void StopRoutine(IEnumerator<Wait> steps) => Runtime.Routines.Stop(this, steps);
    /// <summary>
    /// Does nothing while unattached, where Runtime would throw.
    /// </summary>
    public void StopAllRoutines() { if (owner != null) Runtime.Routines.StopAll(this); }

    /// <summary>Removes this component from its object.</summary>
    public void Remove() => Runtime.QueueRemove(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
}
