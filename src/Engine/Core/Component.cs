/*
 * Gives behaviours their lifecycle hooks and shortcuts to the owning object, its runtime and that
 * runtime's routines. Bind sets the owner once; the runtime then drives the hooks through the
 * internal Call and Invoke methods, in the order created, enabled, first frame, frame. The
 * internal flags record how far that has gone and decide which hooks may still run.
 */
namespace KnockoutColumn.Engine;

/// <summary>Behaviour attached to a scene object. Hooks run on the frame loop.</summary>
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
            // CreatedCalled is tested first because Object throws while unattached. Before
            // creation only the flag changes; the runtime reads it after OnCreated to decide on
            // OnEnabled.
            if (!CreatedCalled || !Object.ActiveInHierarchy) return;
            // Switching off just this component leaves its routines running, whereas deactivating
            // or destroying the object stops them.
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
