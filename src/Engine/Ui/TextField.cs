using System.Numerics;
using System.Text;

namespace KnockoutColumn.Engine.Ui;

/// <summary>
/// A text entry: focus by clicking it, then type; Backspace removes the last character (held, it goes on
/// with the system's key repeat), and the paste shortcut adds the clipboard's text.
/// </summary>
public sealed class TextField : Widget
{
    private readonly StringBuilder buffer = new();
    private string text = "";
    private bool focused;
    private bool interactable = true;

    /// <summary>Shows the text; its Text is kept equal to <see cref="Text"/>.</summary>
    public Label? TextLabel { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }
    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>The characters it takes, typed, pasted or set; null takes every printable one.</summary>
    public Func<char, bool>? Accepts { get; set; }
    public Color CaretColor { get; set; } = Color.White;
    public float CaretWidth { get; set; } = 4f;
    /// <summary>Seconds per caret blink phase.</summary>
    public float CaretBlinkRate { get; set; } = 0.53f;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value && focused) Object.Runtime.FindSystem<UiSystem>()?.Focus(null);
        }
    }

    public bool IsFocused => focused;

    /// <summary>The text; setting it trims to <see cref="CharacterLimit"/> and raises <see cref="ValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public event Action<string>? ValueChanged;
    /// <summary>Enter pressed while focused; the field loses focus.</summary>
    public event Action<string>? Submitted;

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Takes the keyboard (same as clicking it).</summary>
    public void Focus() { if (interactable && IsActiveAndEnabled) Runtime.GetSystem<UiSystem>().Focus(this); }

    public void Blur() { if (focused) Object.Runtime.FindSystem<UiSystem>()?.Focus(null); }

    protected override void OnCreated() => RefreshLabels();

    protected override void OnDisabled() => Blur();

    internal void SetFocused(bool value) { focused = value; caretClock = 0; }

    /// <summary>
    /// Unscaled seconds, advanced in OnDraw while focused. SetFocused and typing reset it to 0, so
    /// the caret starts in its visible phase.
    /// </summary>
    private double caretClock;

    private void SetText(string value, bool notify)
    {
        value = Sanitize(value);
        // Labels are refreshed even for equal text, so a label assigned later is filled by the
        // next set.
        if (value == text) { RefreshLabels(); return; }
        text = value;
        RefreshLabels();
        if (notify) Raise(ValueChanged, text);
    }

    private string Sanitize(string value)
    {
        buffer.Clear();
        var count = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var ch = value[i];
            if (char.IsControl(ch)) continue;
            var pair = char.IsHighSurrogate(ch) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            if (!pair && char.IsSurrogate(ch)) continue;
            if (!pair && Accepts != null && !Accepts(ch)) continue;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            buffer.Append(ch);
            if (pair) buffer.Append(value[++i]);
            count++;
        }
        return buffer.ToString();
    }

    internal void ApplyTyping(string typed, bool backspaceKey, bool enterKey, string pasted = "")
    {
        if (typed.Length == 0 && !backspaceKey && !enterKey && pasted.Length == 0) return;
        var s = text + pasted;
        var typedBackspace = false;
        var submit = enterKey;
        foreach (var ch in typed)
        {
            if (ch == '\b') { typedBackspace = true; s = RemoveLast(s); continue; }
            if (ch == '\r' || ch == '\n') { submit = true; continue; }
            s += ch;
        }
        // Some backends send Backspace both as a key and as '\b' text; delete once.
        if (backspaceKey && !typedBackspace) s = RemoveLast(s);
        if (s != text)
        {
            var before = text;
            SetText(s, notify: false);
            if (text != before) Raise(ValueChanged, text);
        }
        caretClock = 0;
        if (submit)
        {
            Blur();
            Raise(Submitted, text);
        }
    }

    private static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        var cut = s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1;
        return s[..^cut];
    }

    /// <summary>
    /// Exceptions from handlers are reported, not passed on, so a failing ValueChanged handler does
    /// not stop ApplyTyping from going on to Submitted.
    /// </summary>
    private void Raise(Action<string>? h, string value)
    {
        if (h == null) return;
        try { h(value); } catch (Exception e) { Runtime.ReportException(this, e); }
    }

    private void RefreshLabels()
    {
        // Markup is off, so typed tags show as they were typed.
        if (TextLabel != null) { TextLabel.RichText = false; TextLabel.Text = text; }
        if (Placeholder != null) Placeholder.Object.SetActive(text.Length == 0);
    }

    internal override bool WantsPointer(Vector2 p) => interactable;
    internal override void PointerUp(Vector2 p, bool inside) { if (inside) Focus(); }

    protected override void OnDraw(DrawList list)
    {
        if (!focused) return;
        caretClock += Runtime.Time.UnscaledDeltaTime;
        // Odd phases are hidden: at 0.53 s per phase, 0.6 s falls in phase 1 and 1.1 s in phase 2,
        // which is visible again. A rate of 0 or less keeps the caret steady.
        if (CaretBlinkRate > 0 && ((int)(caretClock / CaretBlinkRate) & 1) == 1) return;
        var tex = Runtime.GetSystem<SpriteSystem>().WhiteTexture;
        var label = TextLabel;
        var rect = LayoutRect;
        // Without an active label the caret takes the middle 60% of the field's height: for a
        // height of 40 it starts 8 down and is 24 high.
        float x, top, h;
        if (label != null && label.IsActiveAndEnabled)
        {
            var end = label.GetCaretPosition();
            x = end.X; top = end.Y; h = end.Z;
        }
        else { x = rect.X + 8; top = rect.Y + rect.H * 0.2f; h = rect.H * 0.6f; }
        var c = CaretColor;
        list.AddRect(tex, new RectI(0, 0, tex.Width, tex.Height), new RectF(x, top, CaretWidth * LayoutScale.X, h), c.WithAlpha(c.A * LayoutAlpha));
    }
}
