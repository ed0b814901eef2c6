/*
 * Checks a text field's focus, editing, limits, submitting and pasting. The constructor builds a
 * field with a text label and a placeholder and records its value changes; a test then feeds keys,
 * characters or pastes into the harness input and runs a frame, in which the field takes them.
 * Input reaches the field only while it has focus, so most tests call Focus or tap it first.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

public class TextFieldTests
{
    private readonly UiHarness h = new();
    private readonly TextField field;
    private readonly Label text;
    private readonly Label placeholder;
    /// <summary>
    /// Holds one entry per ValueChanged event. Tests compare the whole list, so a missing, repeated
    /// or needless event fails them.
    /// </summary>
    private readonly List<string> changes = new();

    /// <summary>
    /// Runs anew for each test. The field covers x 100 to 500 and y 100 to 160, which is why taps
    /// at (150, 120) hit it and (900, 1500) misses.
    /// </summary>
    public TextFieldTests()
    {
        var page = new Texture("font", 256, 256);
        field = h.Add<TextField>("field");
        field.SetLayout(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60), Vector2.Zero);
        text = h.Add<Label>("text", field.Transform);
        text.Stretch();
        text.Font = TestFont.Load(page);
        placeholder = h.Add<Label>("placeholder", field.Transform);
        placeholder.Text = "Enter code";
        field.TextLabel = text;
        field.Placeholder = placeholder;
        field.ValueChanged += changes.Add;
        h.Frame();
    }

    /// <summary>
    /// The whole string arrives within one frame, so it counts as a single edit: typing "ABC"
    /// raises one change, not three.
    /// </summary>
    private void Type(string s, bool backspace = false)
    {
        h.Input.Text.Append(s);
        if (backspace) h.Input.KeysPressed.Add(Key.Backspace);
        h.Frame();
    }

    [Fact]
    public void Typing_goes_nowhere_until_the_field_is_clicked()
    {
        Type("AB");
        Assert.Equal("", field.Text);
        h.Tap(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        Type("AB");
        Type("C");
        // Not "ABABC": what was typed before the click is discarded, not kept until the field
        // gains focus.
        Assert.Equal("ABC", field.Text);
        Assert.Equal("ABC", text.Text);
        Assert.False(placeholder.Object.ActiveSelf);
        Assert.Equal(new[] { "AB", "ABC" }, changes);
    }

    [Fact]
    public void Backspace_removes_the_last_character_once_even_when_sent_as_key_and_text()
    {
        field.Focus();
        Type("ABC");
        Type("", backspace: true);
        Assert.Equal("AB", field.Text);
        // One press can arrive both as a key and as a '\b' character; counting both would erase
        // two characters.
        Type("\b", backspace: true);
        Assert.Equal("A", field.Text);
        Type("", backspace: true);
        // The field is already empty here, so this press neither fails nor adds a second "" to the
        // changes.
        Type("", backspace: true);
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Object.ActiveSelf);
        Assert.Equal(new[] { "ABC", "AB", "A", "" }, changes);
    }

    [Fact]
    public void Character_limit_cuts_typed_and_assigned_text()
    {
        field.CharacterLimit = 4;
        field.Focus();
        Type("ABCDEF");
        Assert.Equal("ABCD", field.Text);
        // A full field drops the letter and raises no event, since its value stays the same.
        Type("G");
        Assert.Equal("ABCD", field.Text);
        Assert.Equal(new[] { "ABCD" }, changes);
        field.Text = "XYZ123";
        Assert.Equal("XYZ1", field.Text);
    }

    [Fact]
    public void Control_characters_are_dropped_and_enter_submits_and_blurs()
    {
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.Focus();
        Type("A\tB\u0001");
        Assert.Equal("AB", field.Text);
        // Enter comes in as a carriage return in the text. It submits the value but does not
        // become part of it.
        Type("\r");
        Assert.Equal(new[] { "AB" }, submitted);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Clicking_elsewhere_or_disabling_the_field_drops_the_focus()
    {
        field.Focus();
        h.Tap(new Vector2(900, 1500));
        Assert.False(field.IsFocused);
        field.Focus();
        field.Interactable = false;
        // The frame run here is what the disabled field loses its focus in, and the letter sent
        // with it must be ignored.
        Type("A");
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
        h.Tap(new Vector2(150, 120));
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Markup_typed_into_the_field_is_shown_as_typed()
    {
        field.Focus();
        Type("<b>");
        Assert.Equal("<b>", field.Text);
        // Turned off by the field itself. Labels read tags by default, so the typed "<b>" would
        // otherwise vanish from view.
        Assert.False(text.RichText);
    }

    [Fact]
    public void A_held_backspace_erases_on_with_the_system_key_repeat()
    {
        field.Focus();
        Type("ABCDE");
        // The window's events for one press and two repeats: each key-down brings its '\b'.
        var queue = new KeyEventQueue();
        for (var i = 0; i < 3; i++)
        {
            queue.KeyDown(Key.Backspace);
            queue.Typed('\b');
        }
        // Six queued events reach the input together and must erase three characters in a single
        // frame: each key-down and its '\b' count as one.
        queue.Drain(h.Input, report: true);
        h.Frame();
        Assert.Equal("AB", field.Text);
        queue.KeyUp(Key.Backspace);
        queue.Drain(h.Input, report: true);
        h.Frame();
        // Letting go of the key erases nothing more.
        Assert.Equal("AB", field.Text);
    }

    /// <summary>
    /// Hands back the text it was built with; null stands for a clipboard that holds no text.
    /// </summary>
    private sealed class FakeClipboard(string? text) : IClipboard
    {
        public string? GetText() => text;
    }

    [Theory]
    [InlineData("XY", 1, true, "ABXY")]
    [InlineData("X\r\nY\t", 1, true, "ABXY")]   // a copied line's end and tabs are no characters of the field
    [InlineData("XY", 2, true, "ABXYXY")]
    [InlineData(null, 1, true, "AB")]               // nothing on the clipboard
    [InlineData("XY", 1, false, "AB")]              // only the focused field pastes
    public void The_paste_shortcut_adds_the_clipboards_text(string? clipboard, int pastes, bool focused, string expected)
    {
        ((HeadlessPlatform)h.Rt.Platform).Clipboard = new FakeClipboard(clipboard);
        field.Focus();
        Type("AB");
        if (!focused) field.Blur();
        // A count, not a flag: two shortcuts within one frame paste the text twice.
        h.Input.Pastes = pastes;
        h.Frame();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_field_takes_only_the_characters_it_accepts_typed_pasted_or_set()
    {
        ((HeadlessPlatform)h.Rt.Platform).Clipboard = new FakeClipboard("c-d!");
        // The filter works per character and keeps the rest: "a b-1" becomes "ab1", and the paste
        // of "c-d!" adds "cd". Assigning Text passes through it too.
        field.Accepts = char.IsAsciiLetterOrDigit;
        field.Focus();
        Type("a b-1");
        h.Input.Pastes = 1;
        h.Frame();
        Assert.Equal("ab1cd", field.Text);
        field.Text = "x.y";
        Assert.Equal("xy", field.Text);
    }
}
