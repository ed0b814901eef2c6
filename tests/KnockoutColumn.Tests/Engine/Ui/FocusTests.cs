/*
 * Drives the interface by keys, gamepad and pointer through a UiHarness and checks which widget
 * holds the focus and what it does. Input is put into the harness, then h.Frame() lets the
 * UiSystem act on it. FocusTests covers buttons: reading order, clicks, reachability, the
 * highlight and text fields, with clicks counted per button. SliderFocusTests adds the two actions
 * that turn the focused slider. Both constructors set ui.Navigation, without which key and pad
 * releases leave the interface alone.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

public class FocusTests
{
    private static readonly InputAction Press = new("Press", Key.Enter, GamepadButton.A);
    private static readonly InputAction Next = new("Next", Key.Down, GamepadButton.DPadDown);
    private static readonly InputAction Previous = new("Previous", Key.Up);

    private readonly UiHarness h = new();
    private readonly UiSystem ui;
    private readonly Dictionary<Button, int> clicks = new();

    public FocusTests()
    {
        ui = h.Rt.GetSystem<UiSystem>();
        ui.Navigation = new UiNavigation(Press, Next, Previous);
    }

    /// <summary>
    /// Puts an Image and a Button on one object, 200 by 100 unless a size is given. The counter is
    /// set to 0 first because clicks[b]++ reads the entry and would throw on a missing key.
    /// </summary>
    private Button NewButton(string name, Vector2 topLeft, Transform? parent = null, Vector2? size = null)
    {
        var img = h.Add<Image>(name, parent);
        img.SetLayout(Vector2.Zero, topLeft, size ?? new Vector2(200, 100), Vector2.Zero);
        img.Sprite = new Sprite(name, h.Atlas, new RectI(0, 0, 16, 16), Vector2.Zero);
        var b = img.Object.AddComponent<Button>();
        clicks[b] = 0;
        b.OnClick(() => clicks[b]++);
        return b;
    }

    /// <summary>
    /// Navigation and clicks act on the release, so no press is needed beforehand; the frame then
    /// processes it.
    /// </summary>
    private void Release(InputAction action)
    {
        action.AddRelease(h.Input);
        h.Frame();
    }

    private string Focused => ui.FocusedWidget?.Object.Name ?? "none";

    [Fact]
    public void Nothing_is_focused_until_the_player_navigates_then_focus_goes_in_reading_order_and_wraps()
    {
        // Built out of order: the focus follows the screen, top to bottom, then left to right.
        NewButton("bottom", new Vector2(100, 900));
        NewButton("top right", new Vector2(600, 100));
        NewButton("top left", new Vector2(100, 100));
        h.Frame();
        Assert.Equal("none", Focused);

        var seen = new List<string>();
        // The fourth step wraps from the last button to the first; Previous then wraps the other
        // way, from "top left" to "bottom".
        for (var i = 0; i < 4; i++) { Release(Next); seen.Add(Focused); }
        Assert.Equal(new[] { "top left", "top right", "bottom", "top left" }, seen);
        Release(Previous);
        Assert.Equal("bottom", Focused);
    }

    [Fact]
    public void Previous_from_nothing_starts_at_the_last_button()
    {
        NewButton("a", new Vector2(100, 100));
        NewButton("b", new Vector2(100, 400));
        h.Frame();
        Release(Previous);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void The_press_action_clicks_the_focused_button_once_on_release()
    {
        var a = NewButton("a", new Vector2(100, 100));
        var b = NewButton("b", new Vector2(100, 400));
        h.Frame();
        Release(Next);
        Release(Next);
        // The key goes down without coming up, which must not click.
        h.Input.KeysPressed.Add(Key.Enter);
        h.Frame();
        Assert.Equal(0, clicks[b]);
        Release(Press);
        Assert.Equal(0, clicks[a]);
        Assert.Equal(1, clicks[b]);
        h.Frame();
        Assert.Equal(1, clicks[b]);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void A_press_with_nothing_focused_shows_the_first_button_and_clicks_nothing()
    {
        var a = NewButton("a", new Vector2(100, 100));
        h.Frame();
        // The first press only moves the focus to a button; it takes a second to click what the
        // player can now see.
        Release(Press);
        Assert.Equal("a", Focused);
        Assert.Equal(0, clicks[a]);
        Release(Press);
        Assert.Equal(1, clicks[a]);
    }

    [Fact]
    public void Buttons_the_pointer_could_not_press_are_skipped()
    {
        // The buttons after "open" are each out of reach for a different reason: switched off,
        // inactive, covered, transparent or partly covered.
        NewButton("open", new Vector2(100, 100));
        NewButton("off", new Vector2(100, 300)).Interactable = false;
        NewButton("hidden", new Vector2(100, 500)).Object.SetActive(false);
        NewButton("covered", new Vector2(100, 700));
        // A panel drawn over the last button takes its presses, so it takes its focus too.
        var cover = UiHarness.Panel(h, "cover", new Vector2(200, 750), new Vector2(300, 200));
        cover.RaycastTarget = true;
        var faded = NewButton("faded", new Vector2(100, 1000));
        faded.Alpha = 0;
        // A strip on a layer above over its top edge only (an advertising banner): the centre is free, the edge is not.
        NewButton("under a strip", new Vector2(100, 1200));
        // The panel is centred on the given point: 40 high at y 1210, it spans 1190 to 1230, while
        // the button spans 1200 to 1300 with its centre free at 1250. Testing the centre alone
        // would let this button through.
        var strip = UiHarness.Panel(h, "strip", new Vector2(540, 1210), new Vector2(1080, 40), h.NewCanvas("strip layer", 5).Transform);
        strip.RaycastTarget = true;
        h.Frame();
        Assert.Equal(new[] { "open" }, ui.FocusableWidgets().Select(w => w.Object.Name));
    }

    [Fact]
    public void A_modal_canvas_on_top_keeps_the_focus_among_its_own_buttons()
    {
        NewButton("below", new Vector2(100, 100));
        var modal = h.NewCanvas("modal", 5);
        // While active, this canvas shuts out the button below, although "ok" is nowhere near it;
        // hiding the canvas gives it back after the next frame.
        modal.BlocksInput = true;
        NewButton("ok", new Vector2(100, 1500), modal.Transform);
        h.Frame();
        Assert.Equal(new[] { "ok" }, ui.FocusableWidgets().Select(w => w.Object.Name));
        modal.Object.SetActive(false);
        h.Frame();
        Assert.Equal(new[] { "below" }, ui.FocusableWidgets().Select(w => w.Object.Name));
    }

    [Fact]
    public void The_focus_leaves_a_button_that_can_no_longer_take_it()
    {
        var a = NewButton("a", new Vector2(100, 100));
        NewButton("b", new Vector2(100, 400));
        h.Frame();
        Release(Next);
        Assert.Equal("a", Focused);
        // The focus is dropped in the next frame, not passed on to "b"; the press after it then
        // finds nothing focused and goes to the first reachable button.
        a.Interactable = false;
        h.Frame();
        Assert.Equal("none", Focused);
        Release(Press); // nothing is clicked through a stale focus
        Assert.Equal(0, clicks[a]);
        Assert.Equal("b", Focused);
        ui.FocusedWidget!.Object.SetActive(false);
        h.Frame();
        Assert.Equal("none", Focused);
    }

    [Fact]
    public void Any_pointer_press_clears_the_focus_and_its_highlight()
    {
        var a = NewButton("a", new Vector2(100, 100));
        h.Frame();
        Release(Next);
        Assert.Equal(4, HighlightBars().Length);
        // The tap lands away from the button, which spans 100 to 300 across and 100 to 200 down,
        // so clearing the focus does not depend on hitting it.
        h.Tap(new Vector2(900, 1800));
        Assert.Equal("none", Focused);
        Assert.Empty(HighlightBars());
        Assert.Equal(0, clicks[a]);
    }

    [Fact]
    public void The_focused_button_is_framed_in_the_focus_colour_just_outside_its_rect()
    {
        NewButton("a", new Vector2(100, 100));
        h.Frame();
        Assert.Empty(HighlightBars());
        Release(Next);
        var bars = HighlightBars();
        Assert.Equal(4, bars.Length);
        Assert.All(bars, d => Assert.Equal(ui.FocusColor, d.Color));
        // The outer edge lies gap plus thickness beyond the rect, which runs from 100 to 300
        // across and 100 to 200 down. If g were 10, the bars would reach from 90 to 310 and from
        // 90 to 210.
        var g = ui.FocusGap + ui.FocusThickness;
        Assert.Equal(100 - g, bars.Min(d => d.Position.X));
        Assert.Equal(100 - g, bars.Min(d => d.Position.Y));
        Assert.Equal(300 + g, bars.Max(d => d.Position.X + d.Source.W * d.Scale.X), 3);
        Assert.Equal(200 + g, bars.Max(d => d.Position.Y + d.Source.H * d.Scale.Y), 3);
    }

    [Fact]
    public void The_highlight_is_drawn_with_its_canvas_under_the_canvases_above()
    {
        NewButton("a", new Vector2(100, 100));
        var above = h.NewCanvas("above", 5);
        var top = h.Add<Image>("top", above.Transform);
        top.SetLayout(Vector2.Zero, new Vector2(900, 1700), new Vector2(10, 10), Vector2.Zero);
        h.Frame();
        Release(Next);
        var items = h.Items;
        var white = h.Rt.GetSystem<SpriteSystem>().WhiteTexture;
        var lastBar = Array.FindLastIndex(items, d => d.Texture == white && d.Color == ui.FocusColor);
        var topItem = Array.FindIndex(items, d => d.Texture == white && d.Position == new Vector2(900, 1700));
        // A search without a match gives -1; checking lastBar is enough, as topItem must then
        // exceed it.
        Assert.True(lastBar >= 0 && topItem > lastBar);
    }

    [Fact]
    public void Keys_that_go_down_while_typing_belong_to_the_text_field()
    {
        var a = NewButton("a", new Vector2(100, 100));
        var field = h.Add<TextField>("field");
        field.SetLayout(Vector2.Zero, new Vector2(100, 600), new Vector2(400, 100), Vector2.Zero);
        var submitted = 0;
        field.Submitted += _ => submitted++;
        h.Frame();
        Release(Next);
        field.Focus();
        h.Frame();
        // Enter submits the field when it goes down; its release must not press the focused button too.
        h.Input.KeysPressed.Add(Key.Enter);
        // The field submits and loses its focus in this very frame, so it is no longer focused
        // when the release arrives. The release therefore has to be judged by where the key went
        // down.
        h.Frame();
        Assert.Equal(1, submitted);
        Assert.False(field.IsFocused);
        Release(Press);
        Assert.Equal(0, clicks[a]);
        // Just the one release is swallowed; the next, with no typing before it, clicks.
        Release(Press);
        Assert.Equal(1, clicks[a]);
    }

    [Fact]
    public void Without_navigation_keys_and_gamepads_leave_the_interface_alone()
    {
        ui.Navigation = null;
        var a = NewButton("a", new Vector2(100, 100));
        h.Frame();
        Release(Next);
        Release(Press);
        Assert.Equal("none", Focused);
        Assert.Equal(0, clicks[a]);
    }

    [Fact]
    public void Code_can_focus_only_a_widget_the_player_could_reach()
    {
        var a = NewButton("a", new Vector2(100, 100));
        var off = NewButton("off", new Vector2(100, 400));
        off.Interactable = false;
        h.Frame();
        // SetFocus tells whether it took effect. A refusal leaves the earlier focus in place,
        // while null clears it and counts as success.
        Assert.True(ui.SetFocus(a));
        Assert.False(ui.SetFocus(off));
        Assert.Equal("a", Focused);
        Assert.True(ui.SetFocus(null));
        Assert.Equal("none", Focused);
    }

    /// <summary>
    /// Finds the highlight by its look, white texture in the focus colour, so a test that drew
    /// anything else like that would count it too.
    /// </summary>
    private DrawItem[] HighlightBars()
    {
        var white = h.Rt.GetSystem<SpriteSystem>().WhiteTexture;
        return h.Items.Where(d => d.Texture == white && d.Color == ui.FocusColor).ToArray();
    }
}

public class SliderFocusTests
{
    private static readonly InputAction Press = new("Press", Key.Enter);
    private static readonly InputAction Next = new("Next", Key.Down);
    private static readonly InputAction Previous = new("Previous", Key.Up);
    private static readonly InputAction Down = new("Down", Key.Left, GamepadButton.DPadLeft);
    private static readonly InputAction Up = new("Up", Key.Right, GamepadButton.DPadRight);

    private readonly UiHarness h = new();
    private readonly UiSystem ui;

    public SliderFocusTests()
    {
        ui = h.Rt.GetSystem<UiSystem>();
        ui.Navigation = new UiNavigation(Press, Next, Previous, Down, Up);
    }

    /// <summary>
    /// Whole numbers up to 100, in steps of 5 per key release. MaxValue is set before Value, so the
    /// range already admits the starting value.
    /// </summary>
    private Slider NewSlider(string name, float y, float value)
    {
        var img = h.Add<Image>(name);
        img.SetLayout(Vector2.Zero, new Vector2(100, y), new Vector2(400, 50), Vector2.Zero);
        img.Sprite = new Sprite(name, h.Atlas, new RectI(0, 0, 16, 16), Vector2.Zero);
        img.RaycastTarget = true;
        var s = img.Object.AddComponent<Slider>();
        s.MaxValue = 100;
        s.WholeNumbers = true;
        s.KeyStep = 5;
        s.Value = value;
        return s;
    }

    private void Release(InputAction action, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            action.AddRelease(h.Input);
            h.Frame();
        }
    }

    [Fact]
    public void Keys_and_pad_turn_only_the_focused_slider_in_steps_and_stop_at_the_ends()
    {
        var music = NewSlider("music", 100, 80);
        var effects = NewSlider("effects", 300, 100);
        var changes = new List<float>();
        music.ValueChanged += changes.Add;
        h.Frame();

        // Nothing focused: the keys belong to the gloves, not to a slider.
        Release(Down);
        Assert.Equal((80f, 100f), (music.Value, effects.Value));

        Release(Next);
        Assert.Same(music, ui.FocusedWidget);
        Release(Down, 3);
        Assert.Equal(65f, music.Value);
        Release(Up);
        Assert.Equal(70f, music.Value);
        // One event per step: 80 falls to 75, 70, 65, then rises to 70.
        Assert.Equal(new[] { 75f, 70f, 65f, 70f }, changes);
        // Six steps go from 70 to 100; the other four have no effect.
        Release(Up, 10);
        Assert.Equal(100f, music.Value);

        Release(Next);
        Assert.Same(effects, ui.FocusedWidget);
        // The pad button does the same as the Left key, and music stays at 100 now that the focus
        // has moved.
        h.Input.ButtonsReleased.Add(GamepadButton.DPadLeft);
        h.Frame();
        Assert.Equal((100f, 95f), (music.Value, effects.Value));
        // Nineteen steps bring 95 to 0, and the remaining 21 must not pass it.
        Release(Down, 40);
        Assert.Equal(0f, effects.Value);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_takes_no_focus()
    {
        var s = NewSlider("off", 100, 50);
        s.Interactable = false;
        h.Frame();
        Release(Next);
        Assert.Null(ui.FocusedWidget);
        // A direct call to Step changes nothing either, so the rule does not rest on the focus
        // alone.
        s.Step(3);
        Assert.Equal(50f, s.Value);
    }
}
