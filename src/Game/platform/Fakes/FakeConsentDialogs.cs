using KnockoutColumn.Game.Platform.Consent;

namespace KnockoutColumn.Game.Platform.Fakes;

/// <summary>
/// The consent dialog for tests: keeps the dialog on screen until a test completes or dismisses it; the
/// outcome arrives at the next service tick, like the desktop dialog's.
/// </summary>
public sealed class FakeConsentDialogs : IConsentDialogService, IFrameService
{
    private readonly PendingEvents frame = new();

    public ConsentDialog? Showing { get; private set; }
    public bool ShowingDismissible { get; private set; }
    /// <summary>Every dialog shown, in order (refused requests are not in it).</summary>
    public List<ConsentDialog> Shown { get; } = new();
    public int Refused { get; private set; }

    public bool IsShowing => Showing != null;

    public void Tick(float unscaledDeltaTime) => frame.Deliver();

    public bool Show(ConsentDialog dialog, bool dismissible)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (Showing != null) { Refused++; return false; }
        Showing = dialog;
        ShowingDismissible = dismissible;
        Shown.Add(dialog);
        return true;
    }

    /// <summary>Presses a button with the toggles as they stand, after setting the interactable ones named in <paramref name="set"/>.</summary>
    public bool Complete(string? buttonId = null, params (string Id, bool On)[] set)
    {
        if (Showing is not { } d) return false;
        foreach (var (id, on) in set)
            if (d.Toggle(id) is { Interactable: true } t) t.IsOn = on;
        var results = new ConsentDialogResults(d.Toggles.Select(t => new KeyValuePair<string, bool>(t.Id, t.IsOn)).ToArray(),
            buttonId ?? d.Buttons.FirstOrDefault()?.Id ?? "");
        Showing = null;
        frame.Post(() => d.RaiseCompleted(results));
        return true;
    }

    /// <summary>Closes the dialog without an answer, even one that is not dismissible (the platform may report that).</summary>
    public bool Dismiss()
    {
        if (Showing is not { } d) return false;
        Showing = null;
        frame.Post(d.RaiseDismissed);
        return true;
    }
}
