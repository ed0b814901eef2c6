/*
 * Exercises a TextField with a text label and a placeholder, fed through the harness's scripted
 * input. The constructor wires the labels and records each ValueChanged in a list, so tests can
 * check both the final text and the exact sequence of notifications. Text reaches the field while
 * it has focus, which a test gives it by a tap at (150, 120) or by calling Focus.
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
    /// xUnit creates a new instance for each test, so this list starts empty every time.
    /// </summary>
    private readonly List<string> changes = new();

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
    /// Queues the characters, and the Backspace key if asked, then runs one frame so the field
    /// handles them together.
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
        // The same keystroke arrives here as a character and as a key in one frame, and must
        // remove one character, not two.
        Type("\b", backspace: true);
        Assert.Equal("A", field.Text);
        Type("", backspace: true);
        // The field is already empty, so this press changes nothing and adds no fifth entry to the
        // list.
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
        Type("G");
        Assert.Equal("ABCD", field.Text);
        // The rejected G raises no notification. The check comes before the assignment below, so
        // it covers typing alone.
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
        // The carriage return is not added to the text: it submits the current value and gives up
        // the focus.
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
        // The frame run by Type gives the disabled field its chance to drop the focus, and the A
        // must not get in.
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
        // The setup does not touch this flag. With rich text on, the label would read the typed
        // tag as bold markup instead of showing it.
        Assert.False(text.RichText);
    }
}
