/*
 * Holds one node of the scene tree: a list of components, plus a Transform that links it to its
 * parent and children. Whether it is active is derived from its own switch, its destroyed flag and
 * its ancestors, then cached against the runtime's hierarchy version. SetActive and reparenting
 * raise that version first, then RefreshActive walks down the subtree and sends enable or disable
 * hooks where the answer changed. Destroy only queues the object; DestroyNow does the teardown.
 */
namespace KnockoutColumn.Engine;

/// <summary>A named object in a scene: a transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// The state the hooks were last told about; RefreshActive compares it with the current one, so
    /// an unchanged object gets no repeated hook.
    /// </summary>
    private bool lastActiveInHierarchy;
    private bool isDestroyed;
    // ActiveInHierarchy as last worked out, valid while the runtime's hierarchy version is unchanged:
    // components ask it several times a frame, and the walk up the parents is most of a frame's cost.
    private bool cachedActive;
    /// <summary>
    /// The runtime's version starts at 0 and only rises, so -1 forces the first read to compute.
    /// </summary>
    private long cachedVersion = -1;

    internal SceneObject(Runtime runtime, string name, Transform? parent, int sceneIndex)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        SceneIndex = sceneIndex;
        if (parent != null) Transform.SetParent(parent);
        // A root never passes through SetParent here, so without this line its first deactivation
        // would look like no change and skip OnDisabled.
        lastActiveInHierarchy = ActiveInHierarchy;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            if (isDestroyed == value) return;
            isDestroyed = value;
            Runtime.HierarchyChanged();
            Runtime.ObjectDestroyed();
        }
    }

    /// <summary>Scene that owns the object; -1 when kept across scenes.</summary>
    public int SceneIndex { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            var version = Runtime.HierarchyVersion;
            if (cachedVersion == version) return cachedActive;
            cachedActive = activeSelf && !isDestroyed && (Transform.Parent?.Object.ActiveInHierarchy ?? true);
            cachedVersion = version;
            return cachedActive;
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // Bind throws if the component already has an owner, so it comes before the list changes.
        // The runtime is told last because, outside a batch, it runs OnCreated at once, and that
        // hook may look up Object or its sibling components.
        c.Bind(this);
        components.Add(c);
        Runtime.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    /// <summary>
    /// Searches depth first, own components before children. With includeInactive false, a
    /// switched-off child hides its whole branch, but this object's own state is not tested.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (GetComponent<T>() is T mine) return mine;
        foreach (var child in Transform.Children)
            if (includeInactive || child.Object.ActiveSelf)
                if (child.Object.GetComponentInChildren<T>(includeInactive) is T t) return t;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components) if (c is T t) into.Add(t);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(into);
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        activeSelf = active;
        Runtime.HierarchyChanged();
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    /// <summary>Delivers enable/disable hooks to this object and its children when the hierarchy flag changed.</summary>
    internal void RefreshActive()
    {
        var now = ActiveInHierarchy;
        if (now != lastActiveInHierarchy)
        {
            lastActiveInHierarchy = now;
            foreach (var c in components.ToArray())
            {
                // A component still waiting for OnCreated is skipped; CallCreated sends its
                // OnEnabled later if it is active by then.
                if (!c.Enabled || !c.CreatedCalled) continue;
                if (now) c.InvokeEnabled();
                else c.InvokeDisabled(stopRoutines: true);
            }
        }
        // Visited even when this object did not change, since each child compares its own flag.
        foreach (var child in Transform.Children.ToArray()) child.Object.RefreshActive();
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Runtime.QueueDestroy(this);

    /// <summary>Keeps a root object alive when another scene is loaded.</summary>
    public void KeepAcrossScenes()
    {
        // Scene teardown starts from roots with a matching SceneIndex, so the object must leave
        // its parent to survive; its children keep their own index and survive by not being roots.
        Transform.SetParent(null, keepWorld: true);
        SceneIndex = -1;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.Object.Name == name) return child.Object;
        return null;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Iterates a copy because each child detaches itself from Children as it is destroyed.
        foreach (var child in Transform.Children.ToArray()) child.Object.DestroyNow();
        var wasActive = ActiveInHierarchy;
        foreach (var c in components)
        {
            if (wasActive && c.Enabled && c.CreatedCalled) c.InvokeDisabled(stopRoutines: true);
            c.StopAllRoutines();
            c.InvokeDestroyed();
        }
        // Set before detaching: otherwise a switched-on child of an inactive parent would become
        // an active root and receive OnEnabled during its own destruction.
        IsDestroyed = true;
        lastActiveInHierarchy = false;
        Transform.SetParent(null);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
