using System.Globalization;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Game.Kit;

/// <summary>
/// How a hint names a key or a button: as its glyph (a key cap, a pad button) inline in a label's text,
/// from the bindings of the device the player used last.
/// </summary>
public static class Prompts
{
    /// <summary>The atlas's inline sprite of a key or button (drawn by the asset tool for every one of them).</summary>
    public static string SpriteName(InputBinding b) =>
        b.Device == InputDevice.Gamepad ? "pad_" + b.Button : "key_" + b.Key;

    /// <summary>The markup that shows one binding; a dash for none.</summary>
    public static string Glyph(InputBinding b) => b.IsNone ? "-" : "<sprite name=\"" + SpriteName(b) + "\">";

    /// <summary>Several bindings side by side.</summary>
    public static string Glyphs(IReadOnlyList<InputBinding> list)
    {
        if (list.Count == 0) return "-";
        var parts = new string[list.Count];
        for (var i = 0; i < list.Count; i++) parts[i] = Glyph(list[i]);
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The binding a hint names for <paramref name="action"/>: the first on the device used last, or the
    /// first on the other device when it has none there (the developer options have no button).
    /// </summary>
    public static InputBinding For(InputState input, InputAction action)
    {
        var b = input.Bindings.First(action, input.LastDevice);
        if (!b.IsNone) return b;
        return input.Bindings.First(action, input.LastDevice == InputDevice.Keyboard ? InputDevice.Gamepad : InputDevice.Keyboard);
    }

    /// <summary>A template's {0}, {1}… filled with glyphs; a template that does not format is shown as it is.</summary>
    public static string Format(string template, params string[] glyphs)
    {
        try { return string.Format(CultureInfo.InvariantCulture, template, glyphs); }
        catch (FormatException) { return template; }
    }
}

/// <summary>
/// A label whose text names actions by their glyphs: drawn again when the player rebinds, switches
/// between keyboard and gamepad, or the template changes (a new language). Nothing is built on a frame
/// where none of those changed.
/// </summary>
public sealed class PromptLabel : Component
{
    public Label label = null!;
    /// <summary>The text with {0}, {1}… for the actions, in the language shown now.</summary>
    public Func<string> template = null!;
    public InputAction[] actions = Array.Empty<InputAction>();

    private string? lastTemplate;
    private int lastVersion = -1;
    private InputDevice lastDevice;

    public static PromptLabel Attach(Label label, Func<string> template, params InputAction[] actions)
    {
        var p = label.Object.AddComponent<PromptLabel>();
        p.label = label;
        p.template = template;
        p.actions = actions;
        p.Refresh();
        return p;
    }

    // Shown again (a panel opening): drawn at once, not a frame late.
    protected override void OnEnabled()
    {
        if (template != null) Refresh();
    }

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        var input = Runtime.Input;
        var t = template();
        if (ReferenceEquals(t, lastTemplate) && lastVersion == input.Bindings.Version && lastDevice == input.LastDevice) return;
        lastTemplate = t;
        lastVersion = input.Bindings.Version;
        lastDevice = input.LastDevice;
        var glyphs = new string[actions.Length];
        for (var i = 0; i < actions.Length; i++) glyphs[i] = Prompts.Glyph(Prompts.For(input, actions[i]));
        label.Text = Prompts.Format(t, glyphs);
    }
}
