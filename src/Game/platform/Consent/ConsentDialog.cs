using KnockoutColumn.Engine;

namespace KnockoutColumn.Game.Platform.Consent;

/// <summary>A switch of the consent dialog; its description may follow its state.</summary>
public sealed class ConsentToggle
{
    public ConsentToggle(string id) { Id = id ?? throw new ArgumentNullException(nameof(id)); }

    public string Id { get; }
    public string Title { get; set; } = "";
    public string OnDescription { get; set; } = "";
    public string OffDescription { get; set; } = "";
    /// <summary>When false the on-description is shown whatever the state.</summary>
    public bool ShouldToggleDescription { get; set; }
    public bool IsOn { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>The description for a state, as the dialog shows it.</summary>
    public string DescriptionFor(bool on) => ShouldToggleDescription && !on ? OffDescription : OnDescription;
}

/// <summary>A button of the consent dialog; pressing one completes the dialog.</summary>
public sealed class ConsentButton
{
    public ConsentButton(string id) { Id = id ?? throw new ArgumentNullException(nameof(id)); }

    public string Id { get; }
    public string Title { get; set; } = "";
    public Color TitleColor { get; set; } = Color.White;
    public Color BodyColor { get; set; } = new(0.25882354f, 0.7019608f, 1f, 1f);
}

/// <summary>What a completed dialog reports: each toggle's final state in the dialog's order, and the button pressed.</summary>
public sealed class ConsentDialogResults
{
    public ConsentDialogResults(IReadOnlyList<KeyValuePair<string, bool>> toggleValues, string buttonId)
    {
        ToggleValues = toggleValues ?? throw new ArgumentNullException(nameof(toggleValues));
        ButtonId = buttonId ?? "";
    }

    /// <summary>Toggle id → final state, in the order the toggles stand in the dialog.</summary>
    public IReadOnlyList<KeyValuePair<string, bool>> ToggleValues { get; }
    public string ButtonId { get; }

    public bool? this[string toggleId]
    {
        get
        {
            foreach (var (id, on) in ToggleValues) if (id == toggleId) return on;
            return null;
        }
    }
}

/// <summary>
/// The consent dialog as the game describes it: a title and, in order, rich-text blocks, toggles and
/// buttons. Shown by the <see cref="IConsentDialogService"/>; it reports once, either dismissed or
/// completed.
/// </summary>
public sealed class ConsentDialog
{
    private readonly List<object> content = new();
    private readonly List<ConsentToggle> toggles = new();
    private readonly List<ConsentButton> buttons = new();

    public string Title { get; set; } = "";

    /// <summary>Text blocks (string), toggles and buttons in the order they were appended.</summary>
    public IReadOnlyList<object> Content => content;
    public IReadOnlyList<ConsentToggle> Toggles => toggles;
    public IReadOnlyList<ConsentButton> Buttons => buttons;

    public event Action<ConsentDialog>? Dismissed;
    public event Action<ConsentDialog, ConsentDialogResults>? Completed;

    public void AppendText(string richText) => content.Add(richText ?? "");

    public void AppendToggle(ConsentToggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (toggles.Any(t => t.Id == toggle.Id)) throw new ArgumentException($"The dialog already has a toggle {toggle.Id}.", nameof(toggle));
        toggles.Add(toggle);
        content.Add(toggle);
    }

    public void AppendButton(ConsentButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        buttons.Add(button);
        content.Add(button);
    }

    public ConsentToggle? Toggle(string id) => toggles.FirstOrDefault(t => t.Id == id);

    /// <summary>For the dialog services: raises the outcome.</summary>
    public void RaiseDismissed() => Dismissed?.Invoke(this);

    /// <summary>For the dialog services: raises the outcome.</summary>
    public void RaiseCompleted(ConsentDialogResults results) => Completed?.Invoke(this, results);
}

/// <summary>The consent package's dialog: one at a time; the outcome arrives on the frame loop.</summary>
public interface IConsentDialogService
{
    bool IsShowing { get; }

    /// <summary>
    /// Shows the dialog; false (and nothing shown) while another one is on screen. A dismissible dialog
    /// can be closed without an answer (Esc, the close button); one that is not can only be completed.
    /// </summary>
    bool Show(ConsentDialog dialog, bool dismissible);
}
