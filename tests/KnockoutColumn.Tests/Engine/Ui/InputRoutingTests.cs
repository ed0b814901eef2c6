/*
 * Checks which widget receives a pointer press or release, and what buttons and sliders do with
 * it. Most tests act through h.Press, h.Move, h.Release and h.Tap. Where a test asks whether a
 * release was consumed, it fills h.Input itself and calls h.Rt.Update, reads the answer, and only
 * then calls EndFrame. Consumption is kept per release, by its index in the order added, so that
 * other code can tell which releases the interface has already used.
 */
using System.Numerics;
using KnockoutColumn.Engine;
using KnockoutColumn.Engine.Ui;

namespace KnockoutColumn.Tests.Engine.Ui;

public class InputRoutingTests
{
    private readonly UiHarness h = new();

    /// <summary>
    /// Places the button by its top-left corner and adds no click handler; each test attaches its
    /// own. The sprite uses the atlas texture, so h.ItemsOf(h.Atlas) finds the button's quad.
    /// </summary>
    private Button NewButton(string name, Vector2 topLeft, Vector2 size, Transform? parent = null)
    {
        var img = h.Add<Image>(name, parent);
        img.SetLayout(Vector2.Zero, topLeft, size, Vector2.Zero);
        img.Sprite = new Sprite(name, h.Atlas, new RectI(0, 0, 16, 16), Vector2.Zero);
        return img.Object.AddComponent<Button>();
    }

    [Fact]
    public void Click_fires_on_release_inside_the_pressed_button_only()
    {
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100));
        var clicks = 0;
        b.OnClick(() => clicks++);
        h.Frame();

        h.Press(new Vector2(150, 150));
        Assert.Equal(0, clicks);
        Assert.True(b.IsPressed);
        h.Release(new Vector2(160, 160));
        Assert.Equal(1, clicks);
        Assert.False(b.IsPressed);

        h.Press(new Vector2(150, 150));
        // Dragging off the button before letting go gives up the click, so the count stays at 1.
        h.Move(new Vector2(500, 500));
        h.Release(new Vector2(500, 500));
        Assert.Equal(1, clicks);

        // Pressed outside, released inside: not a click either.
        h.Press(new Vector2(500, 500));
        h.Release(new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_and_release_in_one_frame_is_a_click_and_the_release_is_consumed()
    {
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100));
        var clicks = 0;
        b.Clicked += () => clicks++;
        h.Input.PointerPresses.Add(new Vector2(150, 150));
        h.Input.PointerReleases.Add(new Vector2(150, 150));
        // A second release in the same frame, away from the button, shows that consuming the first
        // one leaves the others free for the game.
        h.Input.PointerReleases.Add(new Vector2(900, 1500));
        h.Rt.Update(1 / 60f, h.Input);
        Assert.Equal(1, clicks);
        Assert.True(h.Rt.Input.IsReleaseConsumed(0));
        Assert.False(h.Rt.Input.IsReleaseConsumed(1));
        h.Rt.EndFrame();
    }

    [Fact]
    public void A_release_without_a_press_taps_on_the_spot()
    {
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100));
        var clicks = 0;
        b.OnClick(() => clicks++);
        // No pointer was down before, so the release counts as a whole tap. This differs from a
        // press that began elsewhere, which never clicks where it ends.
        h.Release(new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Non_interactable_button_does_not_click_shows_the_disabled_look_and_lets_the_release_through()
    {
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100));
        var disabled = new Sprite("off", h.Atlas, new RectI(16, 0, 16, 16), Vector2.Zero);
        b.DisabledSprite = disabled;
        var clicks = 0;
        b.OnClick(() => clicks++);
        b.Interactable = false;
        h.Input.PointerReleases.Add(new Vector2(150, 150));
        // The frame is run by hand so that the consumed flag can be read between Update and
        // EndFrame. Draw is needed for the checks on the quad below, and the input has to be
        // cleared by hand as well.
        h.Rt.Update(1 / 60f, h.Input);
        Assert.False(h.Rt.Input.IsReleaseConsumed(0));
        h.Rt.Draw(h.List);
        h.Rt.EndFrame();
        h.Input.Clear();
        Assert.Equal(0, clicks);
        // Clicking from code is refused too, and the return value says so.
        Assert.False(b.Click());
        var q = h.ItemsOf(h.Atlas).Single();
        Assert.Equal(disabled.Rect, q.Source);
        Assert.Equal(b.DisabledColor, q.Color);
    }

    [Fact]
    public void Pressed_sprite_shows_while_held()
    {
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100));
        var pressed = new Sprite("down", h.Atlas, new RectI(32, 0, 16, 16), Vector2.Zero);
        b.PressedSprite = pressed;
        h.Press(new Vector2(150, 150));
        Assert.Equal(pressed.Rect, h.ItemsOf(h.Atlas).Single().Source);
        h.Release(new Vector2(150, 150));
        // After the release the image shows its own sprite again, so the pressed look must not
        // overwrite Image.Sprite for good.
        Assert.Equal(new RectI(0, 0, 16, 16), h.ItemsOf(h.Atlas).Single().Source);
    }

    [Fact]
    public void A_held_button_that_is_deactivated_cancels_its_press()
    {
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100));
        var clicks = 0;
        b.OnClick(() => clicks++);
        h.Press(new Vector2(150, 150));
        b.Object.SetActive(false);
        // The frame while the button is inactive is what drops the press. Reactivating does not
        // bring it back, and the later release does not count as a tap without a press either.
        h.Frame();
        b.Object.SetActive(true);
        h.Release(new Vector2(150, 150));
        Assert.Equal(0, clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Topmost_canvas_wins_and_a_blocking_canvas_swallows_what_it_does_not_hit()
    {
        // Fills the whole canvas, so any tap that the modal canvas lets through is counted here.
        var under = NewButton("under", new Vector2(0, 0), new Vector2(1080, 1920));
        var underClicks = 0;
        under.OnClick(() => underClicks++);

        var modal = h.NewCanvas("modal", 5);
        var ok = NewButton("ok", new Vector2(400, 800), new Vector2(200, 100), modal.Transform);
        var okClicks = 0;
        ok.OnClick(() => okClicks++);

        h.Tap(new Vector2(450, 850));
        Assert.Equal((1, 0), (okClicks, underClicks));

        h.Tap(new Vector2(100, 100));
        Assert.Equal((1, 1), (okClicks, underClicks));

        modal.BlocksInput = true;
        // The point misses "ok", yet the release must be reported as consumed: a blocking canvas
        // uses up the input even when no widget is hit.
        h.Input.PointerReleases.Add(new Vector2(100, 100));
        h.Rt.Update(1 / 60f, h.Input);
        Assert.True(h.Rt.Input.IsReleaseConsumed(0));
        h.Rt.EndFrame();
        h.Input.Clear();
        Assert.Equal((1, 1), (okClicks, underClicks));

        // Higher sort order wins even when the lower canvas was created later.
        modal.SortOrder = -1;
        // The point lies on both buttons. BlocksInput is still set, but the modal canvas is now
        // underneath and no longer gets asked first.
        h.Tap(new Vector2(450, 850));
        Assert.Equal((1, 2), (okClicks, underClicks));
    }

    [Fact]
    public void Children_over_parents_take_the_hit_and_non_targets_are_ignored()
    {
        var parent = NewButton("parent", new Vector2(0, 0), new Vector2(500, 500));
        var child = NewButton("child", new Vector2(100, 100), new Vector2(100, 100), parent.Transform);
        var overlay = h.Add<Image>("overlay");
        overlay.Stretch();
        // The overlay is added last and covers everything, so it would take both taps if it were a
        // raycast target.
        overlay.RaycastTarget = false;
        var log = new List<string>();
        parent.OnClick(() => log.Add("parent"));
        child.OnClick(() => log.Add("child"));
        h.Tap(new Vector2(150, 150));
        h.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "child", "parent" }, log);
    }

    [Fact]
    public void Buttons_under_an_inactive_parent_or_a_disabled_canvas_get_no_clicks()
    {
        var panel = h.Add<Image>("panel");
        panel.Stretch();
        panel.RaycastTarget = false;
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100), panel.Transform);
        var clicks = 0;
        b.OnClick(() => clicks++);
        panel.Object.SetActive(false);
        h.Tap(new Vector2(150, 150));
        panel.Object.SetActive(true);
        // The panel is active again here, so the disabled canvas alone has to stop this tap, and
        // it must stop the drawing as well.
        h.Canvas.Enabled = false;
        h.Tap(new Vector2(150, 150));
        Assert.Equal(0, clicks);
        Assert.Empty(h.ItemsOf(h.Atlas));
        h.Canvas.Enabled = true;
        // With both conditions restored the same point clicks, which shows that the earlier taps
        // were aimed correctly.
        h.Tap(new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_handler_that_throws_is_reported_and_the_other_handlers_still_run()
    {
        var b = NewButton("b", new Vector2(100, 100), new Vector2(200, 100));
        var errors = new List<string>();
        h.Rt.ErrorSink = errors.Add;
        var ran = false;
        // The throwing handler is registered first on purpose: the second handler and the
        // system-wide ButtonClicked event must both run after it, with one error sent to
        // ErrorSink.
        b.OnClick(() => throw new InvalidOperationException("boom"));
        b.OnClick(() => ran = true);
        Button? global = null;
        h.Rt.GetSystem<UiSystem>().ButtonClicked += x => global = x;
        h.Tap(new Vector2(150, 150));
        Assert.True(ran);
        Assert.Same(b, global);
        Assert.Single(errors);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_reports_changes()
    {
        var s = h.Add<Slider>("slider");
        s.SetLayout(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40), Vector2.Zero);
        var fill = h.Add<Image>("fill", s.Transform);
        fill.Stretch();
        var handle = h.Add<Image>("handle", s.Transform);
        s.Fill = fill;
        s.Handle = handle;
        s.MinValue = 0; s.MaxValue = 10;
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        // The track runs from x = 100 to 500. At 200 the pointer is a quarter of the way along,
        // which gives 2.5 of 10; at 900 it is past the end, so the value stops at 10.
        h.Press(new Vector2(200, 120));
        Assert.Equal(2.5f, s.Value, 4);
        h.Move(new Vector2(900, 120));
        Assert.Equal(10f, s.Value, 4);
        h.Release(new Vector2(900, 120));
        // Letting go at the same place adds no third entry, because the event follows changes of
        // the value and not pointer events.
        Assert.Equal(new[] { 2.5f, 10f }, seen);
        Assert.Equal(1f, fill.FillAmount);
        // Fill and handle both receive the value as a fraction of the range, so 10 of 10 appears
        // as 1.
        Assert.Equal(1f, handle.AnchorMin.X);
        // Assigning from code is held to the range just like dragging.
        s.Value = -3;
        Assert.Equal(0f, s.Value);
    }
}
