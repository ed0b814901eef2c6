namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// Root of an interface layer drawn over the world in <see cref="ReferenceCanvas"/> pixels. Higher
/// <see cref="SortOrder"/> draws on top and gets the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>Presses and releases never reach canvases below (or the game), even where nothing here is hit.</summary>
    public bool BlocksInput { get; set; }

    /// <summary>Opacity of the whole layer.</summary>
    public float Alpha { get; set; } = 1f;

    internal int Sequence;
    private UiSystem? system;

    protected override void OnEnabled()
    {
        system = Runtime.GetSystem<UiSystem>();
        system.Register(this);
    }

    protected override void OnDisabled() => system?.Unregister(this);
    protected override void OnDestroyed() => system?.Unregister(this);
}
