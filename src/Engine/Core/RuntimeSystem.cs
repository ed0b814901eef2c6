namespace KnockoutColumn.Engine;

/// <summary>An engine system stepped by the runtime at fixed points of the frame.</summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Right after the input snapshot (interface events).</summary>
    public virtual void AfterInput() { }
    /// <summary>Frame step 7: tweens, animators, audio play heads.</summary>
    public virtual void Animate(float deltaTime) { }
    /// <summary>Frame step 8: physics and its contact events.</summary>
    public virtual void Physics(float deltaTime) { }
    /// <summary>Frame step 9, after world sprites.</summary>
    public virtual void Draw(DrawList list) { }
    /// <summary>After a scene swap destroyed the old scene's objects.</summary>
    public virtual void SceneSwapped() { }
}
