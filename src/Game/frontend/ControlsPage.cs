using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;
using KnockoutColumn.Game.Kit;

namespace KnockoutColumn.Game.Frontend;

/// <summary>
/// The controls page: every action the player can rebind, with its keyboard and its gamepad bindings
/// as glyphs. Pressing a cell captures the next key (or button) released and makes it that half's
/// binding; one another action uses is refused with a line saying which; Esc, a click elsewhere or
/// closing the page cancels. While a capture runs no action fires, so the key taken neither moves
/// the focus nor closes the page.
/// </summary>
public sealed class ControlsPage : Component
{
    /// <summary>One cell of the table: an action's half on one device.</summary>
    public sealed record Cell(string Id, InputAction Action, InputDevice Device, Button Button, Label Caption, string NameKey);

    public ControlBindings controls = null!;
    public SceneObject page = null!;
    public Label message = null!;
    public readonly List<Cell> cells = new();
    /// <summary>The name key of each action a refusal can name (the rebindable ones and the developer options).</summary>
    public readonly Dictionary<InputAction, string> nameKeys = new();

    private Cell? capturing;
    private bool armed;
    private int shownVersion = -1;
    private string? shownTemplate;

    public bool IsOpen => page.ActiveSelf;
    public Cell? Capturing => capturing;
    /// <summary>The message line as the player reads it.</summary>
    public string Message => message.Text;

    public void Open()
    {
        page.SetActive(true);
        message.Text = "";
        Refresh(force: true);
    }

    public void Close()
    {
        Cancel(quiet: true);
        page.SetActive(false);
    }

    /// <summary>Starts the capture of a new binding for one cell (its button's press).</summary>
    public void Capture(Cell cell)
    {
        capturing = cell;
        armed = false;
        Runtime.Input.SuspendActions();
        // A capture started over another one gives that cell its glyphs back.
        Refresh(force: true);
        cell.Caption.Text = "...";
        var key = cell.Device == InputDevice.Keyboard ? LocalizationManager.CONTROLS_PRESS_KEY : LocalizationManager.CONTROLS_PRESS_BUTTON;
        message.Text = Prompts.Format(Text(key), Text(cell.NameKey), Prompts.Glyph(Key.Escape));
    }

    public void ResetToDefaults()
    {
        Cancel(quiet: true);
        controls.ResetAll();
        message.Text = Text(LocalizationManager.CONTROLS_RESET_DONE);
        Refresh(force: true);
    }

    protected override void OnFrame()
    {
        if (capturing is { } cell)
        {
            // The frame the capture started in holds the press that started it.
            if (!armed) { armed = true; return; }
            var input = Runtime.Input;
            if (input.PointerReleases.Count > 0) { Cancel(quiet: false); return; }
            var keys = input.KeysReleased;
            for (var i = 0; i < keys.Count; i++)
            {
                if (keys[i] == Key.Escape) { Cancel(quiet: false); return; }
                if (cell.Device == InputDevice.Keyboard) { Finish(cell, keys[i]); return; }
            }
            var buttons = input.ButtonsReleased;
            if (cell.Device == InputDevice.Gamepad && buttons.Count > 0) { Finish(cell, buttons[0]); return; }
        }
        Refresh(force: false);
    }

    private void Finish(Cell cell, InputBinding binding)
    {
        EndCapture();
        var outcome = controls.Bind(cell.Action, binding, out var holder);
        message.Text = outcome == ControlBindings.Outcome.Refused
            ? Prompts.Format(Text(LocalizationManager.CONTROLS_REFUSED), Prompts.Glyph(binding), holder != null && nameKeys.TryGetValue(holder, out var k) ? Text(k) : holder?.Name ?? "")
            : Prompts.Format(Text(LocalizationManager.CONTROLS_BOUND), Text(cell.NameKey), Prompts.Glyph(binding));
        Refresh(force: true);
    }

    private void Cancel(bool quiet)
    {
        if (capturing == null) return;
        EndCapture();
        if (!quiet) message.Text = Text(LocalizationManager.CONTROLS_CANCELLED);
        Refresh(force: true);
    }

    private void EndCapture()
    {
        capturing = null;
        Runtime.Input.ResumeActionsNextFrame();
    }

    // The cells show the bindings as they are now; drawn again only when they or the language change.
    private void Refresh(bool force)
    {
        var bindings = controls.Current;
        var template = Text(LocalizationManager.CONTROLS_TITLE);
        if (!force && shownVersion == bindings.Version && ReferenceEquals(shownTemplate, template)) return;
        shownVersion = bindings.Version;
        shownTemplate = template;
        foreach (var c in cells)
            if (c != capturing) c.Caption.Text = Prompts.Glyphs(bindings.Of(c.Action, c.Device));
    }

    private static string Text(string key) => LocalizationManager.Instance?.getText(key) ?? key;
}
